/*
 * Takes a signed-in user into the match queue or back to a running room, and out of the queue
 * again. Joining passes through MatchOrRefuse, whose checks run in a fixed order: simulation
 * version, rejoin, advert reward, queue. The matchmaker holds the queue state; these handlers only
 * translate its outcomes into answers.
 */
using Hubbub.Game.Net;
using Hubbub.Game.Sim;
using Hubbub.Server.Cluster;
using Hubbub.Server.Matching;
using Hubbub.Server.Operations;
using static Hubbub.Server.Rest.Envelope;

namespace Hubbub.Server.Rest;

/// <content>Matchmaking: joining the queue, or the room that still runs, and leaving the queue.</content>
internal sealed partial class RestApi
{
    private void MapMatches(WebApplication app)
    {
        // A missing header arrives as an empty string, which fails the version parse and is
        // refused like a wrong version.
        PostAsync(app, "/api/act/match/match", (c, _) => Match(UserOf(c), c.Request.Headers[SimulationVersion.Header].ToString()));
        PostAsync(app, "/api/act/match/cancelMatch", (c, _) => CancelMatch(UserOf(c)));
    }

    private async Task<ResponseData<object>> Match(long userId, string version)
    {
        var answer = await MatchOrRefuse(userId, version).ConfigureAwait(false);
        if (answer.result != ResultCode.Ok) metrics.Refusal("match");
        return answer;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5" or " 5" is refused even when 5 is current.
    /// </summary>
    private async Task<ResponseData<object>> MatchOrRefuse(long userId, string version)
    {
        // A client of another simulation would disagree with the server on every game it plays.
        if (!int.TryParse(version, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var given)
            || given != SimulationVersion.Current)
        {
            // Caps what a client can put in the log: a 40-character header is cut to its first 16.
            Log.OtherSimulationVersion(logger, userId, version.Length == 0 ? "(none)" : version.Length > 16 ? version[..16] : version,
                SimulationVersion.Current);
            return Refuse(ResultCode.OtherSimulationVersion, "游戏版本与服务器不一致，请更新游戏");
        }
        // A user whose room still runs gets the seat back: the assignment comes on the lobby.
        var rejoin = await matchmaker.RejoinAsync(userId).ConfigureAwait(false);
        if (rejoin.Kind == RejoinKind.Offered) return Ok(new MatchData { time = 0 });
        if (rejoin.Kind == RejoinKind.Busy) return Refuse(ResultCode.AlreadyMatching, "正在匹配中");
        // Comes after the version and rejoin checks, so a user refused there, or given the seat
        // back, spends no reward. With the option off, the store is not asked.
        if (advertOptions.RequireAdvertBeforeMatch && !store.ConsumeAdReward(userId))
        {
            Log.NoAdvertReward(logger, userId);
            return Refuse(ResultCode.AdvertRequired, "请先观看一段广告再匹配");
        }
        var queued = await matchmaker.EnqueueAsync(userId).ConfigureAwait(false);
        if (queued.Outcome == MatchOutcome.AlreadyMatching)
        {
            return Refuse(ResultCode.AlreadyMatching, "正在匹配中");
        }
        return Ok(new MatchData { time = queued.Estimate.Seconds, waitingForPlayers = queued.Estimate.WaitingForPlayers });
    }

    /// <summary>
    /// Only InRoom is refused; any other outcome is answered as success.
    /// </summary>
    private async Task<ResponseData<object>> CancelMatch(long userId) => await matchmaker.CancelAsync(userId).ConfigureAwait(false) switch
    {
        CancelOutcome.InRoom => Refuse(ResultCode.InRoom, "已匹配成功，无法取消"),
        _ => Ok(new EmptyData()),
    };
}
