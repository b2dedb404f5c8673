using Hubbub.Client.App.Presentation;
using Hubbub.Engine.Platform;
using Hubbub.Game.Net;

namespace Hubbub.Client.App.Screens;

/// <summary>
/// One player's line on the result screen: who (the name, and whether it is this client's
/// player), the team colour, the points of the game just played, the match total so far and the
/// place it gives, and after the last game the award.
/// </summary>
public sealed record ResultRow(int Seat, int QueueId, string Name, bool IsMe, long Points, long? Total, int? Place, long? Award);

public class UIGameOverViewModel : ViewModelBase
{
    private IReadOnlyList<ResultRow> rows = [];
    private bool isOver;

    /// <summary>The lines in seat order.</summary>
    public IReadOnlyList<ResultRow> Rows
    {
        get => rows;
        private set => SetProperty(ref rows, value);
    }

    /// <summary>True after the match's last game.</summary>
    public bool IsOver
    {
        get => isOver;
        private set => SetProperty(ref isOver, value);
    }

    /// <summary>
    /// Fills the lines from a game's result (seq 2005) for the seats given (seat and team of each
    /// player, in order), naming them from the room assignment and marking <paramref name="mySeat"/>.
    /// A seat the result has no points for gets no line; missing totals or awards leave those
    /// blank. Each gap is logged.
    /// </summary>
    public void Show(GameScoresNotify scores, IReadOnlyList<(int Seat, int QueueId)> seats, WsRoom? room, int mySeat)
    {
        var over = scores.isOver;
        var points = scores.originScores ?? [];
        var totals = scores.scores ?? [];
        var awards = scores.awradIntegrals ?? [];
        var lines = new List<ResultRow>(seats.Count);
        foreach (var (seat, queue) in seats)
        {
            if (seat < 0 || seat >= points.Count || (over && seat >= awards.Count))
            {
                Log.Warning($"结算数据缺少玩家 {seat}");
                continue;
            }
            long? total = seat < totals.Count ? totals[seat] : null;
            if (total == null) Log.Warning($"结算数据缺少玩家 {seat} 的总分");
            lines.Add(new ResultRow(seat, queue, PlayerNames.Of(room, seat), seat == mySeat, points[seat], total, null, over ? awards[seat] : null));
        }
        IsOver = over;
        Rows = Placed(lines);
    }

    /// <summary>
    /// The podium's players: the first three lines by place (ties in seat order), the first
    /// first; empty while the places are unknown.
    /// </summary>
    public IReadOnlyList<ResultRow> Podium =>
        rows.Any(r => r.Place == null) ? [] : rows.OrderBy(r => r.Place).ThenBy(r => r.Seat).Take(3).ToList();

    /// <summary>Whoever leads the match (everyone sharing the first place); empty while the places are unknown.</summary>
    public IReadOnlyList<ResultRow> Leaders => Podium.Where(r => r.Place == 1).ToList();

    // Places by match total, ties sharing one (two firsts, then a third); none while a total is missing.
    private static List<ResultRow> Placed(List<ResultRow> lines)
    {
        if (lines.Count == 0 || lines.Any(l => l.Total == null)) return lines;
        return lines.Select(l => l with { Place = 1 + lines.Count(o => o.Total > l.Total) }).ToList();
    }
}
