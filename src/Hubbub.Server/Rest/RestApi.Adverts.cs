/*
 * Runs the advert round trip, from settings to a redeemed reward. A client fetches the settings,
 * asks the network side for a creative, and reports the viewing under the adId it was given; that
 * report returns a receipt, which the game side turns into a reward. Each handler checks
 * AdvertsEnabled before anything else, so switching adverts off closes all four endpoints at once.
 * The network handlers call SignedIn themselves, while RedeemReward takes its user from UserOf.
 */
using System.Text.Json;
using Hubbub.Game.Net;
using Hubbub.Server.Adverts;
using Hubbub.Server.Wire;
using static Hubbub.Server.Rest.Envelope;

namespace Hubbub.Server.Rest;

/// <content>Adverts: the settings the client's SDK needs, the advert network's creative and reward receipt, and the game's redemption of a receipt.</content>
internal sealed partial class RestApi
{
    /// <summary>
    /// Envelope.RefusalKind recognises these path prefixes when it counts a refusal as "advert"; a
    /// route moved out from under them would count as "other".
    /// </summary>
    private void MapAdverts(WebApplication app)
    {
        Get(app, "/api/sys/adviseConfig", (_, _) => AdviseConfigAnswer());
        // Easily confused with /api/adnet/reward below: that one issues the receipt, this one
        // spends it.
        Post(app, "/api/act/advert/reward", RedeemReward);
        GetAsync(app, "/api/adnet/creative", Creative);
        PostAsync(app, "/api/adnet/reward", CompleteAdvert);
    }

    private ResponseData<object> AdviseConfigAnswer()
    {
        if (!advertOptions.AdvertsEnabled) return Refuse(ResultCode.AdvertsOff, "广告未开启");
        return Ok(new AdviseConfig
        {
            isOpen = true,
            appId = advertOptions.AdvertAppId,
            appKey = advertOptions.AdvertAppKey,
            matchAdvId = advertOptions.AdvertPlacementId,
        });
    }

    /// <summary>
    /// The advert network serves a creative to the signed-in user only: it must know whom it
    /// served, to reward that user and nobody else.
    /// </summary>
    private async Task<ResponseData<object>> Creative(HttpContext context, JsonElement body)
    {
        if (!advertOptions.AdvertsEnabled) return Refuse(ResultCode.AdvertsOff, "广告未开启");
        if (SignedIn(context, out var userId) is { } refusal) return refusal;
        var query = context.Request.Query;
        // A missing query value turns into an empty string here, not null, so Matches gets text
        // either way.
        var placementId = query["placementId"].ToString();
        if (!adverts.Network.Matches(query["appId"].ToString(), placementId))
        {
            return Refuse(ResultCode.AdvertRefused, "广告位不存在");
        }
        var advert = await adverts.Network.Serve(userId, placementId).ConfigureAwait(false);
        if (advert is null) return Refuse(ResultCode.AdvertRefused, "暂无广告");
        return Ok(new CreativeData { adId = advert.AdId, title = "欢乐派对 新游戏上线", seconds = advert.Seconds });
    }

    /// <summary>The advert network's answer to a viewing watched to its end: the reward receipt.</summary>
    private async Task<ResponseData<object>> CompleteAdvert(HttpContext context, JsonElement body)
    {
        if (!advertOptions.AdvertsEnabled) return Refuse(ResultCode.AdvertsOff, "广告未开启");
        if (SignedIn(context, out var userId) is { } refusal) return refusal;
        var appId = StringMember(body, "appId", 128);
        var placementId = StringMember(body, "placementId", 128);
        var adId = StringMember(body, "adId", 64);
        // Only adId is tested for null here; the null-forgiving placementId in the Complete call
        // relies on Matches turning down a missing one.
        if (adId is null || !adverts.Network.Matches(appId, placementId))
        {
            // WarnAbout decides only whether the line is logged; the refusal goes out regardless.
            if (WarnAbout(RemoteAddress(context), out var held)) Log.UnknownViewing(logger, userId, held);
            return Refuse(ResultCode.BadRequest, "请求格式错误");
        }
        var (outcome, receipt) = await adverts.Network.Complete(userId, placementId!, adId).ConfigureAwait(false);
        if (outcome != RewardOutcome.Rewarded)
        {
            if (WarnAbout(RemoteAddress(context), out var held)) Log.RewardRefused(logger, adId, outcome, held);
            return RefuseReward(outcome);
        }
        return Ok(new RewardReceiptData { receipt = receipt! });
    }

    /// <summary>The game's side: a receipt of the advert network becomes one reward of the user who holds it.</summary>
    private ResponseData<object> RedeemReward(HttpContext context, JsonElement body)
    {
        if (!advertOptions.AdvertsEnabled) return Refuse(ResultCode.AdvertsOff, "广告未开启");
        var userId = UserOf(context);
        var receipt = StringMember(body, "receipt", RewardReceipt.MaxLength);
        // Without a receipt Redeem is not called, and BadRequest joins the same log line and
        // refusal path as a failed redemption.
        var outcome = receipt is null ? RewardOutcome.BadRequest : adverts.Rewards.Redeem(userId, receipt);
        if (outcome != RewardOutcome.Rewarded)
        {
            if (WarnAbout(RemoteAddress(context), out var held)) Log.ReceiptRefused(logger, userId, outcome, held);
            return RefuseReward(outcome);
        }
        return Ok(new EmptyData());
    }

    /// <summary>
    /// The named outcomes share one result code, so only the text tells them apart. Callers must
    /// rule out Rewarded first, because it would fall into the last arm and be refused as a bad
    /// request, as would a new outcome without an arm.
    /// </summary>
    private static ResponseData<object> RefuseReward(RewardOutcome outcome) => outcome switch
    {
        RewardOutcome.AlreadyRewarded => Refuse(ResultCode.AdvertRefused, "该广告奖励已发放"),
        RewardOutcome.BadSignature => Refuse(ResultCode.AdvertRefused, "签名错误"),
        RewardOutcome.UnknownAdvert => Refuse(ResultCode.AdvertRefused, "广告不存在或已过期"),
        RewardOutcome.NotWatched => Refuse(ResultCode.AdvertRefused, "广告尚未播放完毕"),
        RewardOutcome.Expired => Refuse(ResultCode.AdvertRefused, "奖励凭证已过期"),
        RewardOutcome.OtherUser => Refuse(ResultCode.AdvertRefused, "奖励凭证不属于该用户"),
        _ => Refuse(ResultCode.BadRequest, "请求格式错误"),
    };
}
