using System.Text;
using System.Text.Json;
using Hubbub.Game.Net;
using Hubbub.Server.Net;
using Hubbub.Server.Rooms;
using Hubbub.Server.Store;

namespace Hubbub.Server.Tests;

/// <summary>A room on a virtual clock (1 tick = 1 ms) with fake peers, stepped tick by tick.</summary>
internal sealed class RoomRig : IRoomHost
{
    public const long RoomId = 77;

    public RoomRig(long[] players, Action<BackendOptions>? configure = null, VerificationPool? verification = null)
    {
        Verification = verification;
        Options = new BackendOptions
        {
            Rooms =
            {
                LockFrameRate = 10,
                LockFramesPerGame = 5,
                SelectionTimeoutSeconds = 3,
                ReadyTimeoutSeconds = 2,
                // Frame 0 right after the ready, as the tests of what follows it expect; the
                // countdown's own tests set it.
                StartCountdownSeconds = 0,
                SettlementTimeoutSeconds = 2,
                BetweenGamesSeconds = 1,
                RoomEndDelaySeconds = 1,
                RoomAbandonSeconds = 20,
                MaxActionsPerSecond = 30,
            },
        };
        configure?.Invoke(Options);
        Timings = new RoomTimings(Options.Rooms, 1000);
        Logs = new LogSink();
        Room = new Room(RoomId, 1234567890123, players, "ws://h:1/room/77", Timings, this, Logs.Factory.CreateLogger("room"), Now,
            new Random(5));
        foreach (var id in players.Where(p => p > 0)) Peers[id] = new FakePeer($"peer {id}");
    }

    public BackendOptions Options { get; }
    public RoomTimings Timings { get; }
    public LogSink Logs { get; }
    public Room Room { get; }
    public long Now { get; private set; } = 1_000_000;
    public Dictionary<long, FakePeer> Peers { get; } = [];
    public List<(long UserId, string Text)> LobbySent { get; } = [];
    public List<(long RoomId, AwardLine[] Lines)> AwardWrites { get; } = [];
    /// <summary>When set, what every award write answers instead of the balances (a failure, or a write still under way).</summary>
    public Task<Dictionary<long, long>>? AwardAnswer { get; set; }
    /// <summary>The real simulation, when given; otherwise each game's check is a <see cref="FakeCheck"/>.</summary>
    public VerificationPool? Verification { get; }
    /// <summary>What the fake checks of the coming games find, in game order; a game beyond the list ends at the last frame with zeros.</summary>
    public Queue<FakeCheck> Outcomes { get; } = new();
    public List<IGameCheck> Checks { get; } = [];
    public List<GameArchive> Archived { get; } = [];
    public List<DesyncReport> Desyncs { get; } = [];
    public int Voided { get; private set; }
    public bool Released { get; private set; }
    public bool Removed { get; private set; }
    public bool Finished { get; private set; }

    public void ConnectAll()
    {
        foreach (var (id, peer) in Peers) Assert.True(Room.Attach(id, peer, Now));
    }

    /// <summary>
    /// The message goes in under the peer made by the constructor, and an id without a peer throws.
    /// </summary>
    public void Send(long userId, string text) => Room.HandleMessage(userId, Peers[userId], Encoding.UTF8.GetBytes(text), Now);

    public void SendAll(string text)
    {
        foreach (var id in Peers.Keys) Send(id, text);
    }

    /// <summary>Advances the clock by one frame period and ticks the room.</summary>
    public void Tick()
    {
        // At the default 10 frames a second one step is 100 ms of virtual time.
        Now += Timings.FramePeriod;
        // Once the room's Tick has returned false it is not ticked again, though the clock still
        // moves.
        if (!Finished && !Room.Tick(Now)) Finished = true;
    }

    public void Ticks(int count)
    {
        for (var i = 0; i < count; i++) Tick();
    }

    /// <summary>Ticks until the condition holds; fails after a bound.</summary>
    public int TickUntil(Func<bool> condition, int limit = 2000)
    {
        // The condition is tested before each tick, so one that already holds returns 0 and leaves
        // the clock alone. The default bound is 2000 ticks, or 200 virtual seconds at 10 frames a
        // second.
        for (var i = 0; i < limit; i++)
        {
            if (condition()) return i;
            Tick();
        }
        throw new Xunit.Sdk.XunitException("condition never held");
    }

    public const string Ready = "{\"name\": \"SetGameReadyReq\", \"seq\": 1010, \"data\": { }}";

    public static string Select(params long[] ids) => "{\"seq\":1014, \"data\":{\"gameIDs\":[" + string.Join(", ", ids) + "]}}";

    public static string Settle(params long[] points) => "{\"seq\":1004, \"data\":{\"winnerIDs\":[" + string.Join(", ", points) + "]}}";

    /// <summary>
    /// The claimed player is only what the body says; the real sender is the id given to Send, so a
    /// test can make the two differ.
    /// </summary>
    public static string Action(long claimedPlayer, int action) =>
        $"{{\"seq\":1006,\"data\":{{\"roomID\":{RoomId},\"inputData\":{{\"playerID\":{claimedPlayer},\"actionID\":{action}}}}}}}";

    void IRoomHost.SendLobby(long userId, byte[] message) => LobbySent.Add((userId, Encoding.UTF8.GetString(message)));

    /// <summary>
    /// The lines are recorded before the answer is chosen, so a write that fails is counted too. By
    /// default each player is answered as if they held 1000 before: an award of 130 gives 1130.
    /// </summary>
    Task<Dictionary<long, long>> IRoomHost.WriteAwardsAsync(long roomId, IReadOnlyList<AwardLine> lines)
    {
        AwardWrites.Add((roomId, lines.ToArray()));
        return AwardAnswer ?? Task.FromResult(lines.ToDictionary(l => l.UserId, l => 1000 + l.Integral));
    }

    void IRoomHost.ReleaseMembers(Room room) => Released = true;

    void IRoomHost.RemoveRoom(Room room) => Removed = true;

    IGameCheck IRoomHost.StartCheck(string gameName, IReadOnlyList<long> players, long seed)
    {
        IGameCheck? check = Verification?.Start(gameName, players, seed);
        check ??= Outcomes.Count > 0 ? Outcomes.Dequeue() : new FakeCheck(new long[players.Count], Options.Rooms.LockFramesPerGame);
        if (check is FakeCheck fake) fake.GameName = gameName;
        Checks.Add(check);
        return check;
    }

    void IRoomHost.ArchiveGame(GameArchive game) => Archived.Add(game);

    void IRoomHost.ReportDesync(DesyncReport report) => Desyncs.Add(report);

    void IRoomHost.CountVoid() => Voided++;

    Operations.ServerMetrics IRoomHost.Metrics { get; } = new();
}

/// <summary>
/// A check that "finds" a given result once a given number of frames has come, or fails at a
/// given frame, or (with <paramref name="framesNeeded"/> beyond the game) never finishes.
/// </summary>
internal sealed class FakeCheck(long[] result, int framesNeeded, int failAt = -1) : IGameCheck
{
    public List<FrameData> Frames { get; } = [];
    public string GameName { get; set; } = "";
    public bool Closed { get; private set; }

    /// <summary>
    /// Worked out from the frame count at each read, with failure tested first. With failAt 2 and
    /// framesNeeded 100 it is Running at one frame and Failed from the second; a failAt of -1 never
    /// fails.
    /// </summary>
    public CheckStatus Status =>
        failAt >= 0 && Frames.Count >= failAt ? CheckStatus.Failed
        : Frames.Count >= framesNeeded ? CheckStatus.Finished
        : CheckStatus.Running;

    public long[]? Result => Status == CheckStatus.Finished ? result : null;
    public int FramesNeeded => Status == CheckStatus.Finished ? framesNeeded : -1;
    public string? Failure => Status == CheckStatus.Failed ? "the simulation threw InvalidOperationException: test" : null;

    /// <summary>
    /// The actions come as a span, which cannot be kept, so they are copied into a frame of their
    /// own.
    /// </summary>
    public void Add(int frameId, ReadOnlySpan<(long PlayerId, int ActionId)> actions)
    {
        var frame = new FrameData { frameID = frameId };
        foreach (var (playerId, actionId) in actions) frame.inputDatas.Add(new FrameInputData { playerID = playerId, actionID = actionId });
        Frames.Add(frame);
    }

    /// <summary>
    /// Add counts a frame at once, so nothing is left to push on.
    /// </summary>
    public void Flush()
    {
    }

    public void Close() => Closed = true;
}

internal sealed class FakePeer(string name) : IPeer
{
    private readonly List<string> sent = [];

    public string Name { get; } = name;
    public LogThrottle DropLog { get; } = new(1000);
    public bool Closed { get; private set; }
    public bool Aborted { get; private set; }

    public IReadOnlyList<string> Sent => sent;

    /// <summary>
    /// Decoding here makes a string of its own, so the record stays right even if the caller uses
    /// the buffer again.
    /// </summary>
    public bool Send(ReadOnlyMemory<byte> message)
    {
        sent.Add(Encoding.UTF8.GetString(message.Span));
        return true;
    }

    public void Close() => Closed = true;

    public void Abort() => Aborted = true;

    /// <summary>
    /// Evaluated afresh on each enumeration, so a kept query also sees later messages. Each message
    /// must be an object with an integer seq, or this throws.
    /// </summary>
    public IEnumerable<JsonElement> Messages(int seq) => sent.Select(Parse).Where(m => m.GetProperty("seq").GetInt32() == seq);

    /// <summary>The frames received so far, flattened over every batch.</summary>
    public List<JsonElement> Frames() =>
        Messages(2000).SelectMany(m => m.GetProperty("data").GetProperty("frameDatas").EnumerateArray()).ToList();

    public static JsonElement Parse(string text)
    {
        using var document = JsonDocument.Parse(text);
        // The clone outlives the document, which is disposed on return.
        return document.RootElement.Clone();
    }
}
