using System.Globalization;
using System.Text;
using System.Text.Json;
using Hubbub.Client.App;
using Hubbub.Engine;
using Hubbub.Engine.Platform;
using Hubbub.Game.Net;
using Hubbub.Game.Room;

namespace Hubbub.Desktop.Hosts;

/// <summary>
/// Records what this client computed, one JSON object per line: the simulation's state hash at
/// every lock frame, and around each game the settlement it sent, the room's result and the
/// balance the lobby pushed. Clients of one room that compare these lines find the first frame at
/// which they went apart, not only that their settlements differ. Written to a file when one is
/// given, and to the debug log either way.
/// </summary>
public sealed class HashTrace : LockFrameWatch
{
    private TextWriter? writer;
    private readonly StringBuilder line = new(128);
    private long roomId = -1;
    private long gameId = -1;
    private int settlementCount;
    private GameScoresNotify? lastScores;
    private long lastUserId = -1;
    private int lastIntegral;

    /// <summary>Adds a trace to the scene; <paramref name="path"/> may be null (debug log only).</summary>
    public static HashTrace Attach(Scene scene, string? path)
    {
        var trace = new HashTrace();
        if (!string.IsNullOrWhiteSpace(path))
        {
            try
            {
                var full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                trace.writer = new StreamWriter(full, append: false, new UTF8Encoding(false)) { AutoFlush = true };
                Log.Info($"hash trace: writing to {full}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error($"hash trace: cannot write {path}: {ex.Message}");
            }
        }
        var obj = new SceneObject("HashTrace");
        obj.AddComponent(trace);
        scene.Add(obj);
        return trace;
    }

    /// <summary>True when lines go anywhere.</summary>
    public bool Recording => writer != null || Log.DebugEnabled;

    protected override string NoManagerWarning => "hash trace: no room manager in the scene, no lock frame will be traced";

    protected override void Unhooked()
    {
        writer?.Dispose();
        writer = null;
    }

    public override void Update()
    {
        var manager = GameManager.Instance;
        if (!Recording || manager == null) return;
        if (manager.RoomInfo is { } room && room.roomInfo.roomId != roomId)
        {
            roomId = room.roomInfo.roomId;
            begin();
            line.Append(",\"players\":").Append(JsonSerializer.Serialize(room.roomInfo.players.Select(p => p.playerID).ToList()));
            end();
        }

        // The room's answer may have cleared the current game by the time the settlement is seen
        // here, so it is named after the game last seen running.
        if (manager.CurGame != null) gameId = manager.CurGame.id;
        if (manager.SettlementCount != settlementCount)
        {
            settlementCount = manager.SettlementCount;
            begin();
            line.Append(",\"game\":").Append(gameId);
            line.Append(",\"settlement\":").Append(JsonSerializer.Serialize(manager.LastSettlement ?? new List<long>()));
            end();
        }

        var scores = manager.GameScores;
        if (scores != null && !ReferenceEquals(scores, lastScores))
        {
            begin();
            line.Append(",\"game\":").Append(scores.gameID);
            line.Append(",\"originScores\":").Append(JsonSerializer.Serialize(scores.originScores));
            line.Append(",\"scores\":").Append(JsonSerializer.Serialize(scores.scores));
            line.Append(",\"isOver\":").Append(scores.isOver ? "true" : "false");
            line.Append(",\"awards\":").Append(JsonSerializer.Serialize(scores.awradIntegrals));
            end();
        }
        lastScores = scores;

        var user = GlobalManager.Instance()?.user;
        if (user != null && (user.id != lastUserId || user.integral != lastIntegral))
        {
            lastUserId = user.id;
            lastIntegral = user.integral;
            begin();
            line.Append(",\"user\":").Append(user.id).Append(",\"integral\":").Append(user.integral);
            end();
        }
    }

    protected override void OnLockFrame(SyncMgr driver, int lockFrame)
    {
        if (!Recording) return;
        var manager = GameManager.Instance;
        var hash = driver.ComputeStateHash();
        if (manager?.CurGame != null) gameId = manager.CurGame.id;
        begin();
        line.Append(",\"game\":").Append(gameId);
        line.Append(",\"frame\":").Append(lockFrame);
        line.Append(",\"hash\":\"").Append(hash.ToString("x16", CultureInfo.InvariantCulture)).Append('"');
        end();
    }

    private void begin()
    {
        line.Clear();
        line.Append("{\"room\":").Append(roomId);
    }

    private void end()
    {
        line.Append('}');
        var text = line.ToString();
        writer?.WriteLine(text);
        Log.Debug("trace " + text);
    }
}
