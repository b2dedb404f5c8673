using System.Globalization;
using System.Text;
using Hubbub.Client.App;
using Hubbub.Engine;
using Hubbub.Engine.Platform;
using Hubbub.Game;
using Hubbub.Game.Net;
using Hubbub.Game.Room;
using Hubbub.Game.Sim;

namespace Hubbub.Desktop.Hosts;

/// <summary>
/// Saves every room game this client plays to "replays/" in its profile folder, as a simulation
/// script that `hubbub simulate --inputs FILE` runs again: the room's players and seed, and every
/// frame the room manager's buffer held for the game, in the order it received them, duplicates
/// and all (the driver deals the first frame of each id, so a backlog resent after a reconnect
/// changes nothing, and the file holds exactly what the simulation saw). A game is saved when its
/// result comes (seq 2005), or when it ends otherwise: the room ends, the client leaves or stops.
/// When the result's points differ from the settlement this client sent, its own hash of every
/// lock frame goes beside the replay in the simulator's line format, so that a line diff with
/// `simulate --hashes` shows the first lock frame at which this client went apart.
/// </summary>
public sealed class ReplayRecorder : LockFrameWatch
{
    /// <summary>Games kept; older replays and their reports are deleted.</summary>
    public const int Kept = 50;

    /// <summary>What a desync report's name adds to its replay's name without ".json".</summary>
    public const string ReportSuffix = ".hashes.txt";

    /// <summary>The toast shown when the room's result differs from this client's.</summary>
    public const string MismatchToast = "本局结果与服务器不一致，已保存报告";

    private string folder = "";

    // What the room manager's frame buffer held since it was last cleared. A clear (the game's
    // result, or leaving the room) starts a new list, so a game's record keeps the frames it had.
    private List<FrameData> mirror = new();
    private int mirrored;
    private FrameData? mirroredFirst;
    private FrameData? mirroredLast;

    private GameRecord? open;
    private Task saving = Task.CompletedTask;
    private SyncMgr? lastDriver;
    private GameScoresNotify? lastScores;
    private int settlementCount;

    /// <summary>The replay saved last; null before the first.</summary>
    public string? LastSaved { get; private set; }

    /// <summary>Adds a recorder to the scene, saving to "replays/" in <paramref name="profile"/>.</summary>
    public static ReplayRecorder Attach(Scene scene, string profile)
    {
        var recorder = new ReplayRecorder { folder = Path.Combine(Path.GetFullPath(profile), "replays") };
        var obj = new SceneObject("ReplayRecorder");
        obj.AddComponent(recorder);
        scene.Add(obj);
        return recorder;
    }

    protected override string NoManagerWarning => "replay: no room manager in the scene, no game will be saved";

    protected override void Unhooked()
    {
        // Leaving: what the game had so far is the replay, and every file is on disk before the process goes.
        if (open != null) close(null, waitForIt: true);
        else saving.Wait();
    }

    public override void Update()
    {
        var manager = Hooked;
        if (manager == null) return;
        syncFrames(manager);
        if (open != null)
        {
            noteEnd(manager);
            var scores = manager.GameScores;
            if (scores != null && !ReferenceEquals(scores, lastScores)) close(scores);
            else if (open.Driver.IsDestroyed || manager.RoomInfo?.roomInfo.roomId != open.RoomId) close(null);
        }
        lastScores = manager.GameScores;
        if (open == null && SyncMgr.Instance is { } driver) tryOpen(manager, driver);
    }

    protected override void OnLockFrame(SyncMgr driver, int lockFrame)
    {
        var manager = Hooked;
        if (manager == null) return;
        syncFrames(manager);
        if (open != null && !ReferenceEquals(open.Driver, driver)) close(null);
        if (open == null) tryOpen(manager, driver);
        if (open != null) open.Hashes.Add((lockFrame, driver.ComputeStateHash()));
    }

    /// <summary>Copies what was added to the manager's frame buffer since the last look.</summary>
    private void syncFrames(GameManager manager)
    {
        var buffer = manager.Frames;
        var continues = mirrored == 0
            || (buffer.Count >= mirrored && ReferenceEquals(buffer[0], mirroredFirst) && ReferenceEquals(buffer[mirrored - 1], mirroredLast));
        if (!continues)
        {
            mirror = new List<FrameData>();
            mirrored = 0;
        }
        for (var i = mirrored; i < buffer.Count; i++) mirror.Add(buffer[i]);
        mirrored = buffer.Count;
        mirroredFirst = mirrored > 0 ? buffer[0] : null;
        mirroredLast = mirrored > 0 ? buffer[mirrored - 1] : null;
    }

    private void tryOpen(GameManager manager, SyncMgr driver)
    {
        // A game played alone in local test mode has no room, and nothing to compare with.
        if (ReferenceEquals(driver, lastDriver) || driver.IsDestroyed || manager.RoomInfo is not { } room || manager.CurGame is not { } game) return;
        lastDriver = driver;
        settlementCount = manager.SettlementCount;
        open = new GameRecord
        {
            Driver = driver,
            RoomId = room.roomInfo.roomId,
            Players = room.roomInfo.players.Select(p => p.playerID).ToList(),
            // Whose replay it is: a viewer of the file tags this player as its own.
            RecordedBy = GameShell.SessionOf(Scene)?.UserId ?? 0,
            Seed = room.roomInfo.randomSeed,
            GameId = game.id,
            GameName = game.prefabName,
            Started = DateTime.UtcNow,
            Frames = mirror,
        };
    }

    /// <summary>Notes the game's end state and this client's settlement as they come.</summary>
    private void noteEnd(GameManager manager)
    {
        var record = open!;
        var driver = record.Driver;
        // The state as the game ended; the result (seq 2005) resets the counters it hashes.
        if (record.EndHash == null && driver.MakeOverCount > 0 && !driver.IsDestroyed)
        {
            record.EndHash = driver.ComputeStateHash();
            record.EndFrames = manager.CurFrameIndex;
        }
        if (manager.SettlementCount == settlementCount) return;
        settlementCount = manager.SettlementCount;
        if (manager.LastSettlement is { } sent) record.Settlement = new List<long>(sent);
        record.Ranking = driver.Ranking;
    }

    private void close(GameScoresNotify? scores, bool waitForIt = false)
    {
        var record = open!;
        open = null;
        List<long>? differing = null;
        if (scores != null && record.Settlement != null)
        {
            if (scores.gameID != record.GameId)
                Log.Warning($"replay: the room's result names game {scores.gameID}, but game {record.GameId} was played; not compared");
            else if (!(scores.originScores ?? new List<long>()).SequenceEqual(record.Settlement)) differing = scores.originScores ?? new List<long>();
        }
        var save = new SaveJob(folder, record, differing);
        if (waitForIt || Scene is not { } scene)
        {
            saving.Wait();
            report(save.Run());
            return;
        }
        // Writing and pruning take a few milliseconds, a good part of a frame: a worker does them,
        // one save after another, and the outcome is told on the frame thread.
        var dispatcher = scene.Dispatcher;
        saving = saving.ContinueWith(_ =>
        {
            var outcome = save.Run();
            dispatcher.Post(() => report(outcome));
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void report(SaveOutcome outcome)
    {
        if (outcome.Error != null)
        {
            Log.Error(outcome.Error);
            return;
        }
        LastSaved = outcome.Replay;
        Log.Info(outcome.Saved!);
        if (outcome.Mismatch != null)
        {
            Log.Warning(outcome.Mismatch);
            UIManagerTa.ShowToast(MismatchToast);
        }
        if (outcome.PruneError != null) Log.Warning(outcome.PruneError);
    }

    /// <summary>The report that belongs to a replay.</summary>
    public static string ReportPath(string replay) => Path.ChangeExtension(replay, null) + ReportSuffix;

    /// <summary>
    /// Deletes all but the newest <paramref name="keep"/> replays in <paramref name="folder"/>, with
    /// their reports; null, or what went wrong. Replay names begin with their time, so name order
    /// is time order; only files named the way this recorder names them are touched.
    /// </summary>
    public static string? KeepNewest(string folder, int keep)
    {
        try
        {
            var replays = Directory.GetFiles(folder, "*.json").Where(isReplayName).Order(StringComparer.Ordinal).ToList();
            for (var i = 0; i < replays.Count - keep; i++)
            {
                File.Delete(replays[i]);
                File.Delete(ReportPath(replays[i]));
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"replay: cannot delete old replays in {folder}: {ex.Message}";
        }
    }

    // "20261224T101500Z-room…": the time first, as the recorder writes it.
    private static bool isReplayName(string path)
    {
        var name = Path.GetFileName(path);
        if (name.Length < 17 || name[8] != 'T' || name[15] != 'Z' || name[16] != '-') return false;
        for (var i = 0; i < 15; i++)
        {
            if (i != 8 && !char.IsAsciiDigit(name[i])) return false;
        }
        return true;
    }

    /// <summary>What a save found: the files written and the lines to log, or the one error line.</summary>
    private sealed record SaveOutcome(string? Replay, string? Saved, string? Mismatch, string? PruneError, string? Error);

    /// <summary>One game's files, made from a copy of its record so that a worker can write them.</summary>
    private sealed class SaveJob(string folder, GameRecord record, List<long>? differing)
    {
        private readonly List<FrameData> frames = new(record.Frames);

        public SaveOutcome Run()
        {
            var script = new SimulationScript
            {
                players = record.Players,
                randomSeed = record.Seed,
                frameDatas = frames,
                gameName = record.GameName,
                roomId = record.RoomId,
                gameId = record.GameId,
                date = record.Started.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
                simulationVersion = SimulationVersion.Current,
                recordedBy = record.RecordedBy != 0 ? record.RecordedBy : null,
            };
            var game = $"game {record.GameId} of room {record.RoomId}";
            string path;
            string? report = null;
            try
            {
                Directory.CreateDirectory(folder);
                path = freeName();
                writeAtomically(path, script.ToJson());
                if (differing != null)
                {
                    report = ReportPath(path);
                    writeAtomically(report, reportText());
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                var what = differing != null ? " (its result differs from the room's)" : "";
                return new SaveOutcome(null, null, null, null, $"replay: cannot save {game}{what} to {folder}: {ex.Message}");
            }
            var mismatch = differing == null ? null
                : $"replay: the room's result {format(differing)} for {game} differs from this client's {format(record.Settlement)}; hash trace in {report}";
            return new SaveOutcome(path, $"replay: saved {game} to {path}", mismatch, KeepNewest(folder, Kept), null);
        }

        private string freeName()
        {
            var stem = $"{record.Started.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}-room{record.RoomId}-game{record.GameId}";
            var path = Path.Combine(folder, stem + ".json");
            for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}.json");
            return path;
        }

        // A replay is never seen half written: a stop in the middle leaves only the temporary file.
        private static void writeAtomically(string path, string text)
        {
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, text, new UTF8Encoding(false));
            File.Move(temporary, path, overwrite: true);
        }

        /// <summary>This client's lock-frame hashes and its result, line for line as `simulate --hashes` prints a replay.</summary>
        private string reportText()
        {
            var text = new StringBuilder();
            foreach (var (frame, hash) in record.Hashes) text.Append(SimulationResult.HashLine(frame, hash)).Append('\n');
            var result = new SimulationResult
            {
                Ranking = record.Ranking ?? new List<List<int>>(),
                Settlement = record.Settlement ?? new List<long>(),
                Frames = record.EndFrames,
                Hash = record.EndHash ?? 0,
                Finished = record.Settlement != null,
            };
            text.Append(result.ToJsonLine()).Append('\n');
            return text.ToString();
        }

        private static string format(List<long>? points) => "[" + string.Join(",", points ?? new List<long>()) + "]";
    }

    /// <summary>One game as it is being recorded.</summary>
    private sealed class GameRecord
    {
        public required SyncMgr Driver { get; init; }
        public long RoomId { get; init; }
        public required List<long> Players { get; init; }
        public long RecordedBy { get; init; }
        public long Seed { get; init; }
        public long GameId { get; init; }
        public required string GameName { get; init; }
        public DateTime Started { get; init; }
        public required List<FrameData> Frames { get; init; }
        public List<(int Frame, ulong Hash)> Hashes { get; } = new();
        public List<long>? Settlement { get; set; }
        public List<List<int>>? Ranking { get; set; }
        public ulong? EndHash { get; set; }
        public int EndFrames { get; set; }
    }
}
