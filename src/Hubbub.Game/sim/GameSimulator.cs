using System.Globalization;
using System.Text;
using System.Text.Json;
using Hubbub.Engine.Content;
using Hubbub.Engine.Runtime;
using Hubbub.Game.Net;
using Hubbub.Game.Room;

namespace Hubbub.Game.Sim;

/// <summary>
/// A room's record and frames as one file: the players in room order, the room's seed and every
/// frame the server sent, read in record form. A replay is the same file with what the game was:
/// its prefab name, room, catalogue id, date and the simulation version it was played under
/// (all optional, so a hand-written script needs none of them).
/// </summary>
public sealed class SimulationScript
{
    public List<long> players = new();
    public long randomSeed;
    public List<FrameData> frameDatas = new();

    /// <summary>The game's prefab name (e.g. "BombTag"); null in a plain script.</summary>
    public string? gameName;

    /// <summary>The room the game was played in; 0 in a plain script.</summary>
    public long roomId;

    /// <summary>The game's catalogue id; 0 in a plain script.</summary>
    public long gameId;

    /// <summary>When the game was played, ISO 8601 in UTC; null in a plain script.</summary>
    public string? date;

    /// <summary>
    /// The simulation version the game was played under, and so the rules it plays; 0 in a plain
    /// script, which plays the rules of <see cref="SimulationVersion.PlainScript"/>.
    /// </summary>
    public int simulationVersion;

    /// <summary>
    /// The player id of the client that saved the game, whose player a viewer of the replay marks
    /// as its own; null in a plain script and in a replay the backend serves. The simulation never reads it.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public long? recordedBy;

    private static readonly JsonSerializerOptions options = new() { IncludeFields = true, DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull };

    /// <summary>Reads a script; null with <paramref name="error"/> when the text is not one.</summary>
    public static SimulationScript? Parse(string json, out string? error)
    {
        try
        {
            var script = JsonSerializer.Deserialize<SimulationScript>(json, options);
            if (script == null)
            {
                error = "the script is empty";
                return null;
            }
            script.players ??= new List<long>();
            script.frameDatas ??= new List<FrameData>();
            script.frameDatas.RemoveAll(static f => f == null);
            foreach (var frame in script.frameDatas) frame.inputDatas ??= new List<FrameInputData>();
            foreach (var frame in script.frameDatas) frame.inputDatas.RemoveAll(static i => i == null);
            error = null;
            return script;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Writes the script in record form.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, options);

    /// <summary>
    /// What keeps the frames from playing as a room played them, in a few words that follow the
    /// script's name ("has its frames out of order: …"); null when nothing does. A room relays
    /// frames in id order and only its members' inputs: anything else is a damaged or made-up file,
    /// which would play some other game without a word.
    /// </summary>
    public string? FramesFault() => FrameOrderFault(frameDatas) ?? strangerFault();

    /// <summary>
    /// Frames come in id order. A run may start again from a frame the list already had: the room
    /// resends every frame so far to a client that comes back, and the client deals the first of
    /// each id, so such a run changes nothing. A lower id the list has not had is out of order.
    /// </summary>
    public static string? FrameOrderFault(List<FrameData> frames)
    {
        for (var i = 1; i < frames.Count; i++)
        {
            var id = frames[i].frameID;
            if (id < frames[i - 1].frameID && !hadBefore(frames, i, id))
                return $"has its frames out of order: frame {id} after frame {frames[i - 1].frameID}";
        }
        return null;
    }

    private static bool hadBefore(List<FrameData> frames, int before, int id)
    {
        for (var j = 0; j < before; j++)
        {
            if (frames[j].frameID == id) return true;
        }
        return false;
    }

    private string? strangerFault()
    {
        foreach (var frame in frameDatas)
        {
            foreach (var input in frame.inputDatas)
            {
                if (!players.Contains(input.playerID))
                    return $"has an input of player {input.playerID} in frame {frame.frameID}, who is not in the room";
            }
        }
        return null;
    }
}

/// <summary>The outcome of one simulated game.</summary>
public sealed class SimulationResult
{
    /// <summary>The rank groups the settlement was built from; empty when the game did not end.</summary>
    public List<List<int>> Ranking { get; init; } = new();

    /// <summary>The settlement: points per player, in player order; empty when the game did not end.</summary>
    public List<long> Settlement { get; init; } = new();

    /// <summary>Simulation frames run.</summary>
    public int Frames { get; init; }

    /// <summary>The state hash at the end.</summary>
    public ulong Hash { get; init; }

    /// <summary>True when the game ended and built its settlement; false when the frames ran out first.</summary>
    public bool Finished { get; init; }

    /// <summary>The state hash after every lock frame, by lock frame number, when asked for.</summary>
    public List<(int Frame, ulong Hash)> LockFrameHashes { get; init; } = new();

    /// <summary>The hash as printed: 16 lower-case hex digits.</summary>
    public static string FormatHash(ulong hash) => hash.ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>The result line: ranking, settlement, frames, hash (and whether the game finished).</summary>
    public string ToJsonLine()
    {
        var sb = new StringBuilder();
        sb.Append("{\"ranking\":[");
        for (var g = 0; g < Ranking.Count; g++)
        {
            if (g > 0) sb.Append(',');
            sb.Append('[').AppendJoin(',', Ranking[g]).Append(']');
        }
        sb.Append("],\"settlement\":[").AppendJoin(',', Settlement).Append(']');
        sb.Append(",\"frames\":").Append(Frames.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"hash\":\"").Append(FormatHash(Hash)).Append('"');
        sb.Append(",\"finished\":").Append(Finished ? "true" : "false").Append('}');
        return sb.ToString();
    }

    /// <summary>One lock frame's line.</summary>
    public static string HashLine(int frame, ulong hash) =>
        "{\"frame\":" + frame.ToString(CultureInfo.InvariantCulture) + ",\"hash\":\"" + FormatHash(hash) + "\"}";
}

/// <summary>
/// Runs one mini-game headless on the virtual clock as fast as it can: in local test mode, or as
/// a room whose frames all arrived in one batch. Works for every game whose template
/// "Prefabs/{name}/{name}" is registered.
/// </summary>
public static class GameSimulator
{
    /// <summary>The template path of a game name, or null when the name is not a registered game.</summary>
    public static string? TemplatePathOf(TemplateRegistry registry, string gameName)
    {
        if (string.IsNullOrEmpty(gameName) || gameName.Length > 64) return null;
        foreach (var c in gameName)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return null;
        }
        var path = $"Prefabs/{gameName}/{gameName}";
        return registry.Contains(path) ? path : null;
    }

    /// <summary>
    /// Sets up <paramref name="gameName"/> on a fresh headless engine, as a room when
    /// <paramref name="script"/> is given (its frames already in the buffer), else in local test
    /// mode; the game object exists and starts on the first <see cref="SimulationRun.Frame"/>.
    /// Null when the name is not a registered game.
    /// </summary>
    public static SimulationRun? Start(string gameName, SimulationScript? script = null, TemplateRegistry? templates = null)
    {
        templates ??= GameContent.RegisterAll();
        var path = TemplatePathOf(templates, gameName);
        if (path == null) return null;
        var engine = new HeadlessEngine(templates);
        // A room plays the rules its script was made under; local test mode plays this build's.
        engine.Scene.SetSingle(script == null ? GameRules.Current : GameRules.ForScript(script.simulationVersion));
        var root = new SceneObject("GameRoot");
        var manager = root.AddComponent(new GameManager());
        engine.Scene.Add(root);
        if (script != null)
        {
            var info = new WsRoomInfo { randomSeed = script.randomSeed };
            foreach (var id in script.players) info.players.Add(new WsPlayer { playerID = id });
            manager.RoomInfo = new WsRoom { roomInfo = info };
            // As if the whole game had come in one batch.
            manager.ReceiveFrames(script.frameDatas);
        }
        engine.Frames(1);
        var game = engine.Scene.Instantiate(path, root);
        var driver = game?.FindInChildren("SyncMgr")?.GetComponent<SyncMgr>();
        if (game == null || driver == null)
        {
            engine.Dispose();
            return null;
        }
        return new SimulationRun(engine, manager, driver);
    }

    /// <summary>
    /// Runs <paramref name="gameName"/>; with <paramref name="script"/> as that room, without it in
    /// local test mode. <paramref name="onLockFrame"/> receives every lock frame's hash as it is
    /// taken. Returns null when the game name is not a registered game.
    /// </summary>
    public static SimulationResult? Run(string gameName, SimulationScript? script = null, bool collectHashes = false,
        Action<int, ulong>? onLockFrame = null, TemplateRegistry? templates = null)
    {
        var hashes = new List<(int, ulong)>();
        using var run = Start(gameName, script, templates);
        if (run == null) return null;
        if (collectHashes || onLockFrame != null)
        {
            run.Manager.LockFrameHook = (driver, frame) =>
            {
                var hash = driver.ComputeStateHash();
                if (collectHashes) hashes.Add((frame, hash));
                onLockFrame?.Invoke(frame, hash);
            };
        }
        run.RunToEnd();
        var finished = run.Finished;
        return new SimulationResult
        {
            Ranking = finished && run.Driver.Ranking != null ? run.Driver.Ranking : new List<List<int>>(),
            Settlement = finished && run.Driver.SettlementScores != null ? run.Driver.SettlementScores : new List<long>(),
            Frames = run.Manager.CurFrameIndex,
            Hash = run.Driver.ComputeStateHash(),
            Finished = finished,
            LockFrameHashes = hashes,
        };
    }
}

/// <summary>One game set up by <see cref="GameSimulator.Start"/>: step it frame by frame or run it out.</summary>
public sealed class SimulationRun : IDisposable
{
    /// <summary>Frames after the game ends that the settlement sequence may take (it waits three seconds).</summary>
    private const int SettlementFrames = 60 * 4;

    internal SimulationRun(HeadlessEngine engine, GameManager manager, SyncMgr driver)
    {
        Engine = engine;
        Manager = manager;
        Driver = driver;
    }

    public HeadlessEngine Engine { get; }

    public GameManager Manager { get; }

    public SyncMgr Driver { get; }

    /// <summary>True once the game has built its settlement.</summary>
    public bool Finished => Manager.SettlementCount > 0;

    /// <summary>Runs one engine frame (one fixed tick).</summary>
    public void Frame() => Engine.Frames(1);

    /// <summary>Runs until the settlement is built, or until the frames run out and the driver waits for good.</summary>
    public void RunToEnd()
    {
        var maxFrames = GameManager.MaxFrame * 2 + SettlementFrames;
        var idle = 0;
        var lastFrame = -1;
        for (var i = 0; i < maxFrames && !Finished; i++)
        {
            Engine.Frames(1);
            if (Driver.MakeOverCount > 0) continue;
            // Out of frames: the driver waits at the limit for frames that will never come.
            idle = Manager.CurFrameIndex == lastFrame ? idle + 1 : 0;
            lastFrame = Manager.CurFrameIndex;
            if (idle > 2) break;
        }
    }

    public void Dispose() => Engine.Dispose();
}
