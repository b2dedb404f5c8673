using System.Diagnostics;
using Hubbub.Client.App;
using Hubbub.Client.Net;
using Hubbub.Desktop.Hosts;
using Hubbub.Engine;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Runtime;
using Hubbub.Engine.UI;
using Hubbub.Game.Net;
using Hubbub.Game.Room;
using Hubbub.TestSupport;

namespace Hubbub.Desktop.Tests;

/// <summary>
/// A room server on loopback that the test scripts message by message: it notes what the client
/// sends and pushes what the test gives it to the connected client.
/// </summary>
public sealed class ScriptedRoom : IAsyncDisposable
{
    private readonly ScriptedWebSocketServer server = new((_, _, _) => Task.FromResult(true));

    public string Url => server.Ws + "/ws";

    /// <summary>Texts the client sent, in order.</summary>
    public IReadOnlyCollection<string> Received => server.Saw;

    public int Connections => server.Accepted;

    public void Send(string text) => server.SendToAllAsync(text).GetAwaiter().GetResult();

    public static string Message<T>(int seq, T data) => JsonRecord.Write(new WsGameData<T> { seq = seq, data = data });

    public static string FramesMessage(IEnumerable<FrameData> frames) => Message(Seq.FrameDatas, new FrameDatas { frameDatas = frames.ToList() });

    public ValueTask DisposeAsync() => server.DisposeAsync();
}

/// <summary>
/// One client process's scene, built the way every host builds it (the start scene and what
/// every client adds to it), on a virtual clock, with its own profile folder. Its backend is a
/// loopback address where nothing answers; the room is given directly, as a room assignment would.
/// </summary>
public sealed class RoomClient : IDisposable
{
    public const long RoomId = 123;
    public const int GameId = 3;
    public static readonly long[] Players = [11, 22, 33, 44];

    private readonly bool keepProfile;

    public RoomClient(string? profile = null, bool keepProfile = false)
    {
        this.keepProfile = keepProfile;
        Profile = profile ?? Path.Combine(Path.GetTempPath(), "hubbub-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Profile);
        Log = new LogCapture();
        Engine = new HeadlessEngine();
        var nowhere = $"127.{Random.Shared.Next(1, 255)}.{Random.Shared.Next(0, 256)}.{Random.Shared.Next(1, 255)}";
        ClientBoot.Prepare(new ClientOptions { Profile = Profile, ServerHost = nowhere, TraceHashes = TracePath }, Engine.Scene, nowhere);
        Manager = Engine.Scene.GetSingle<GameManager>()!;
        Recorder = Engine.Scene.Find("ReplayRecorder")!.GetComponent<ReplayRecorder>()!;
        Engine.Frames(1);
    }

    public string Profile { get; }

    public string TracePath => System.IO.Path.Combine(Profile, "trace.jsonl");

    public string Replays => System.IO.Path.Combine(Profile, "replays");

    public HeadlessEngine Engine { get; }

    public GameManager Manager { get; }

    public ReplayRecorder Recorder { get; }

    public LogCapture Log { get; }

    /// <summary>Seats the client in the room of <paramref name="server"/> with bomb tag in the catalogue.</summary>
    public void Join(ScriptedRoom server, long seed)
    {
        Manager.Games.Add(new GameData { id = GameId, name = "炸弹", prefabName = "BombTag" });
        var info = new WsRoomInfo { roomId = RoomId, randomSeed = seed };
        foreach (var id in Players) info.players.Add(new WsPlayer { playerID = id });
        Manager.RoomInfo = new WsRoom { roomInfo = info, serverUrl = server.Url };
        // The channel hands its messages to the frame thread of the scene that opened it.
        Engine.Scene.Dispatcher.Post(Manager.Connect);
        Assert.True(RunUntil(() => server.Connections == 1), "the client did not connect to the room");
    }

    /// <summary>
    /// Runs frames of 1/60 s until <paramref name="condition"/> holds, resting a moment now and
    /// then for the network; bounded in frames and in real time.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 20000)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < maxFrames && clock.Elapsed < TimeSpan.FromSeconds(30); i++)
        {
            if (condition()) return true;
            Engine.Frames(1);
            if (i % 8 == 0 && Engine.Scene.Dispatcher.Pending == 0) Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Texts of the toasts now on screen.</summary>
    public IReadOnlyList<string> Toasts()
    {
        var node = Engine.Scene.GetSingle<UIManagerTa>()?.toastNode;
        if (node == null) return [];
        return node.Children.Where(c => !c.IsDestroyed && c.Name.StartsWith("toast", StringComparison.Ordinal))
            .Select(c => c.FindChild("content")?.GetComponent<Text>()?.Content ?? "").ToArray();
    }

    /// <summary>This client's hash lines of one game from its hash trace, in the simulator's format.</summary>
    public IReadOnlyList<string> TracedHashLines(long game)
    {
        var lines = new List<string>();
        foreach (var line in File.ReadAllLines(TracePath))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (!root.TryGetProperty("frame", out var frame) || root.GetProperty("game").GetInt64() != game) continue;
            lines.Add(Hubbub.Game.Sim.SimulationResult.HashLine(frame.GetInt32(), Convert.ToUInt64(root.GetProperty("hash").GetString(), 16)));
        }
        return lines;
    }

    /// <summary>Ends the client as a process that stops does: the scene goes, and everything in it.</summary>
    public void Stop()
    {
        Manager.WsUtil?.Close();
        Engine.Dispose();
    }

    public void Dispose()
    {
        Stop();
        Log.Dispose();
        if (keepProfile) return;
        try { Directory.Delete(Profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
