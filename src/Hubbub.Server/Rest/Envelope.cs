using Hubbub.Game.Net;
using Hubbub.Server.Operations;
using Hubbub.Server.Wire;

namespace Hubbub.Server.Rest;

/// <summary>
/// The REST envelope: every answer is an HTTP 200 whose body carries a result code, a text
/// for the player and the data, so that a refusal reaches the caller with its message. Refusals
/// are counted by what was refused.
/// </summary>
internal static class Envelope
{
    public static ResponseData<object> Ok(object data) => new() { desc = "成功", result = ResultCode.Ok, data = data };

    public static ResponseData<object> Refuse(int result, string desc) => new() { desc = desc, result = result, data = new EmptyData() };

    public static async Task Write(HttpContext context, ServerMetrics metrics, ResponseData<object> answer)
    {
        // The warm-up's own requests are refused by design: no player was.
        if (answer.result is not ResultCode.Ok and not ResultCode.ServerError && context.Request.Headers["token"] != RestApi.WarmUpToken)
        {
            metrics.Refusal(RefusalKind(context.Request.Path, answer.result));
        }
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        var bytes = WireJson.SerializeToUtf8(answer);
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The metrics' word for a refusal: what was refused, or why.</summary>
    private static string RefusalKind(PathString path, int result) => result switch
    {
        _ when path.StartsWithSegments("/api/sys/accountLogin") || path.StartsWithSegments("/api/sys/tokenLogin") => "login",
        ResultCode.BadToken => "token",
        ResultCode.BadRequest => "request",
        _ when path.StartsWithSegments("/api/act/match") => "match",
        _ when path.StartsWithSegments("/api/adnet") || path.StartsWithSegments("/api/act/advert") || path.StartsWithSegments("/api/sys/adviseConfig") => "advert",
        _ => "other",
    };
}
