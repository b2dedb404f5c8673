using Hubbub.Client.App.Presentation;
using Hubbub.Game.Sim;

namespace Hubbub.Client.App.Replay;

/// <summary>One player's line in a replay's result: place, seat colour, name, whether it is the viewer's, points.</summary>
public sealed record ReplayResultRow(int Place, int QueueId, string Name, bool IsViewer, long Points);

/// <summary>
/// What makes a replay look like the game as it was played: the viewer's own tag, the room's
/// names and the seat colours play gives each seat. Presentation only: a session that names the
/// viewer, names on the room's members and a tag with no body, none of which the simulation reads.
/// </summary>
public static class ReplayLooks
{
    /// <summary>A seat's colour, as play shows it wherever the seat appears.</summary>
    public static Color SeatColor(int queueId) => CommonUtil.GetColorByQueueID(queueId);

    /// <summary>Dresses a replay's scene, before its first frame, as the client's scene is dressed for play.</summary>
    internal static void Dress(SimulationRun run, ReplaySource source)
    {
        var scene = run.Engine.Scene;
        var members = run.Manager.RoomInfo?.roomInfo.players;
        if (members != null && source.Names is { } names)
        {
            for (var i = 0; i < members.Count && i < names.Count; i++) members[i].nickname = names[i];
        }
        // A viewer who did not play it (a replay the backend serves someone else) tags nobody.
        if (source.Viewer == 0 || members == null || !members.Exists(m => m.playerID == source.Viewer)) return;
        scene.SetSingle<IPlayerSession>(new Viewer(source.Viewer));
        LocalPlayerMarker.Attach(scene);
    }

    /// <summary>The game's result once its settlement is built, best place first; empty before.</summary>
    public static IReadOnlyList<ReplayResultRow> Result(ReplayPlayback playback)
    {
        var driver = playback.Run.Driver;
        var ranking = driver.Ranking;
        var logic = driver.gameLogic;
        if (!playback.Finished || ranking == null || logic == null) return [];
        var scores = driver.SettlementScores;
        var room = playback.Run.Manager.RoomInfo;
        var rows = new List<ReplayResultRow>();
        for (var group = 0; group < ranking.Count; group++)
        {
            foreach (var queue in ranking[group])
            {
                foreach (var player in logic.CheckoutQueue(queue))
                {
                    var seat = player.PlayerIdx;
                    var points = scores != null && seat >= 0 && seat < scores.Count ? scores[seat] : 0;
                    rows.Add(new ReplayResultRow(group + 1, queue, PlayerNames.Of(room, seat), player.PlayerID == playback.Source.Viewer && playback.Source.Viewer != 0, points));
                }
            }
        }
        return rows;
    }

    private sealed class Viewer(long id) : IPlayerSession
    {
        public string? Token => null;

        public long UserId => id;
    }
}
