using Hubbub.Game.Net;
using Hubbub.Game.Sim;
using Hubbub.Server.Store;
using Hubbub.Server.Wire;

namespace Hubbub.Server.Rooms;

/// <content>The results: settling each game against the server's simulation, the scores, the awards and the room's end.</content>
internal sealed partial class Room
{
    private void BeginSettling(long now)
    {
        phase = RoomPhase.Settling;
        deadline = now + timings.Settlement;
    }

    /// <summary>
    /// Waits for the settlements (everyone connected, or the timeout) once the server's result is
    /// known. A game out of frames or time whose simulation has not found its end has no result
    /// the server can vouch for.
    /// </summary>
    private void Settle(long now)
    {
        if (check!.Status == CheckStatus.Running)
        {
            if (now >= deadline) FinishGame(now, "the simulation did not finish by the settlement timeout");
        }
        else if (now >= deadline || EveryConnected(m => m.Settlement is not null))
        {
            FinishGame(now, check.Failure);
        }
    }

    /// <summary>
    /// True once the frames sent let every client reach the end the server's simulation found. A
    /// void game (its simulation failed) runs on until the clients have settled or the frames run
    /// out, so that the players finish what they are playing; its result is zero either way.
    /// </summary>
    private bool ClientsCanReachTheEnd() => check!.Status switch
    {
        CheckStatus.Finished => nextFrameId >= check.FramesNeeded,
        CheckStatus.Failed => EveryConnected(m => m.Settlement is not null),
        _ => false,
    };

    private void FinishGame(long now, string? voidReason)
    {
        var gameId = games[gameIndex];
        var agreed = DecideSettlement(gameId, voidReason);
        lastOrigin = agreed;
        check!.Close();
        host.ArchiveGame(new GameArchive(Id, gameIndex, gameId, gameName, Seed, PlayerIds,
            SimulationVersion.Current, frames.ToJsonArray()));
        for (var i = 0; i < cumulative.Length; i++) cumulative[i] += agreed[i];
        Log.GameScored(logger, Id, gameId, string.Join(",", agreed), string.Join(",", cumulative));

        if (gameIndex + 1 < GamesPerRoom)
        {
            Broadcast(Seq.GameScoresNotify, Scores(agreed, isOver: false, new long[members.Length]), keepForAbsent: true);
            phase = RoomPhase.BetweenGames;
            deadline = now + timings.BetweenGames;
            return;
        }

        awards = cumulative.Select(c => c * AwardPerPoint).ToArray();
        var lines = members.Select((m, i) => (m, i)).Where(x => !x.m.IsBot)
            .Select(x => new AwardLine(x.m.UserId, awards[x.i], cumulative[x.i])).ToArray();
        phase = RoomPhase.Awarding;
        awardTask = host.WriteAwardsAsync(Id, lines);
    }

    private GameScoresNotify Scores(long[] origin, bool isOver, long[] awarded) => new()
    {
        roomID = Id,
        originScores = origin.ToList(),
        scores = cumulative.ToList(),
        isOver = isOver,
        gameID = games[gameIndex],
        awradIntegrals = awarded.ToList(),
    };

    /// <summary>
    /// The game's result: the server's simulation, with zero for every seat given up before now,
    /// or zero for everyone when the game is void. Each settlement that differs from the computed
    /// result (not the zeroed one) is reported; a void game has nothing to compare with.
    /// </summary>
    private long[] DecideSettlement(long gameId, string? voidReason)
    {
        if (voidReason is not null || check!.Result is not { } computed)
        {
            Log.GameVoid(logger, Id, gameId, voidReason ?? "no result");
            host.CountVoid();
            return new long[members.Length];
        }
        if (settlementOrder.Count == 0)
        {
            Log.NoSettlement(logger, Id, gameId);
        }
        var computedText = string.Join(",", computed);
        foreach (var seat in settlementOrder)
        {
            var member = members[seat];
            if (member.Settlement!.AsSpan().SequenceEqual(computed)) continue;
            var reported = string.Join(",", member.Settlement!);
            Log.Desync(logger, Id, gameId, member.UserId, reported, member.SettledAtFrame, computedText);
            host.ReportDesync(new DesyncReport(Id, gameId, member.UserId, member.SettledAtFrame, reported, computedText));
        }
        // A seat given up before the game was scored earns nothing in it: an idle player can
        // outlast others, and a leaver would otherwise be paid for a game it walked out of and
        // for every game after, while matching again at once. The others keep what the
        // simulation gives them; nobody moves up in the leaver's place.
        var result = (long[])computed.Clone();
        for (var i = 0; i < members.Length; i++)
        {
            if (members[i].Left) result[i] = 0;
        }
        return result;
    }

    private void CompleteAwards(long now)
    {
        var awarded = awards;
        if (awardTask!.IsCompletedSuccessfully)
        {
            balances = awardTask.Result;
        }
        else
        {
            Log.AwardsFailed(logger, awardTask.Exception, Id);
            awarded = new long[members.Length];
            awards = awarded;
        }
        Broadcast(Seq.GameScoresNotify, Scores(lastOrigin, isOver: true, awarded), keepForAbsent: true);
        phase = RoomPhase.Ending;
        deadline = now + timings.EndDelay;
    }

    private void EndRoom(long now)
    {
        Broadcast(Seq.EndGameNotify, new EndGameNotify { scores = cumulative.ToList(), awradIntegral = awards.ToList() }, keepForAbsent: true);
        foreach (var member in members)
        {
            if (!member.IsBot && balances.TryGetValue(member.UserId, out var balance))
            {
                host.SendLobby(member.UserId, WireJson.LobbyMessage(Seq.MatchAwardNotify, new MatchAwardNotify { integral = balance }));
            }
        }
        Log.Ended(logger, Id, string.Join(",", awards));
        host.ReleaseMembers(this);
        phase = RoomPhase.Closing;
        deadline = now + timings.Linger;
    }

    /// <summary>
    /// Sends one message to every connected member. With <paramref name="keepForAbsent"/> a
    /// human member who is away gets it when they come back (see <see cref="Attach"/>); one who
    /// gave up the seat never comes back.
    /// </summary>
    private void Broadcast(int seq, object record, bool keepForAbsent = false)
    {
        var message = WireJson.RoomMessage(seq, record);
        foreach (var member in members)
        {
            if (member.Connection is { } connection) connection.Send(message);
            else if (keepForAbsent && !member.IsBot && !member.Left) member.Missed.Add(message);
        }
    }
}
