using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Hubbub.Game.Net;
using Hubbub.Server.Adverts;
using Hubbub.Server.Cluster;
using Hubbub.Server.Matching;
using Hubbub.Server.Operations;
using Hubbub.Server.Store;
using Hubbub.Server.Wire;
using static Hubbub.Server.Rest.Envelope;

namespace Hubbub.Server.Rest;

/// <summary>
/// The REST endpoints. Every answer is an HTTP 200 with the envelope, so that a refusal reaches
/// the caller with its message; every /api/act/ path needs a valid token in the "token" header.
/// </summary>
internal sealed partial class RestApi
{
    private const string UserKey = "hubbub.user";
    internal const string WarmUpToken = "warm-up";

    private readonly RestOptions options;
    private readonly AdvertOptions advertOptions;
    private readonly ServerMetrics metrics;
    private readonly AccountStore store;
    private readonly LobbyRouting lobby;
    private readonly Matchmaker matchmaker;
    private readonly AdvertSides adverts;
    private readonly PerMinuteLimiter limiter;
    private readonly PerMinuteLimiter badRequests;
    private readonly PerMinuteLimiter newAccounts;
    /// <summary>
    /// One allowance per address for both Handle and WarnAbout: a warning about a malformed body
    /// can hold back a login warning from the same address.
    /// </summary>
    private readonly SourceLogThrottle badInputLog;
    private readonly TimeProvider time;
    private readonly ILogger logger;
    /// <summary>
    /// Digest of the login password in the options, which is the same for every account. It is
    /// computed once here, and a change of the option takes effect only with a new RestApi.
    /// </summary>
    private readonly byte[] passwordHash;

    public RestApi(RestOptions options, AdvertOptions advertOptions, AccountStore store, LobbyRouting lobby, Matchmaker matchmaker, AdvertSides adverts,
        ServerMetrics metrics, ILogger<RestApi> logger, TimeProvider? time = null)
    {
        this.options = options;
        this.advertOptions = advertOptions;
        this.metrics = metrics;
        this.store = store;
        this.lobby = lobby;
        this.matchmaker = matchmaker;
        this.adverts = adverts;
        this.logger = logger;
        this.time = time ?? TimeProvider.System;
        limiter = new PerMinuteLimiter(options.LoginAttemptsPerMinute, this.time);
        badRequests = new PerMinuteLimiter(options.BadRequestsPerMinute, this.time);
        newAccounts = new PerMinuteLimiter(options.NewAccountsPerMinute, this.time);
        badInputLog = new SourceLogThrottle(TimeSpan.FromSeconds(options.BadInputLogSeconds), this.time);
        passwordHash = SHA256.HashData(Encoding.UTF8.GetBytes(options.LoginPassword));
    }

    /// <summary>
    /// Where the handlers and the token checks run: they call the store synchronously, so never
    /// on the thread that read the request. Without it (a test's own host), on the caller's thread.
    /// </summary>
    public StoreThreads? StoreThreads { get; init; }

    /// <summary>The certificate the listener serves, when TLS is on: the warm-up requests trust exactly it.</summary>
    public TlsCertificate? Tls { get; init; }

    /// <summary>
    /// The bytes the warm-up opens its connections with: a PROXY protocol LOCAL header when the
    /// listener expects one from this very address (the front door shares it), else null.
    /// </summary>
    public byte[]? ProxyHeader { get; init; }

    public void Map(WebApplication app)
    {
        app.Lifetime.ApplicationStarted.Register(() => _ = Task.Run(() => WarmUpAsync(app)));
        app.Use(async (context, next) =>
        {
            if (context.Request.Path.StartsWithSegments("/api/act"))
            {
                TokenOwner? owner;
                try
                {
                    owner = await OnStoreThread(() => Task.FromResult(TokenOwnerOf(context))).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is not OperationCanceledException)
                {
                    // The store failed the token check: an answer in the usual envelope, never a bare 500.
                    Log.TokenCheckFailed(logger, ex, context.Request.Path);
                    await Envelope.Write(context, metrics, Refuse(ResultCode.ServerError, "服务器内部错误")).ConfigureAwait(false);
                    return;
                }
                if (SignedInRefusal(owner) is { } refusal)
                {
                    await Envelope.Write(context, metrics, refusal).ConfigureAwait(false);
                    return;
                }
                context.Items[UserKey] = owner!.Value.UserId;
            }
            await next(context).ConfigureAwait(false);
        });

        MapAccounts(app);
        MapMatches(app);
        MapGames(app);
        MapAdverts(app);
    }

    /// <summary>
    /// Valid only on paths under /api/act/, where the token check has filled the entry. Elsewhere
    /// the entry is missing and the cast throws.
    /// </summary>
    private static long UserOf(HttpContext context) => (long)context.Items[UserKey]!;

    private TokenOwner? TokenOwnerOf(HttpContext context) => store.FindTokenOwner(context.Request.Headers["token"].ToString());

    /// <summary>
    /// The answer to a request signed in as <paramref name="owner"/> when it may not go on: the
    /// token is not valid, or its user is banned (whatever token they hold); null when it may.
    /// </summary>
    private ResponseData<object>? SignedInRefusal(TokenOwner? owner)
    {
        if (owner is not { } signedIn) return Refuse(ResultCode.BadToken, "登录已失效，请重新登录");
        return store.IsBanned(signedIn.BanTime) ? Refuse(ResultCode.Banned, "账号已被封禁") : null;
    }

    /// <summary>For the paths outside /api/act that need a user: the refusal when the token does not sign one in, else null and the user.</summary>
    private ResponseData<object>? SignedIn(HttpContext context, out long userId)
    {
        var owner = TokenOwnerOf(context);
        userId = owner?.UserId ?? 0;
        return SignedInRefusal(owner);
    }

    private void Post(WebApplication app, string path, Func<HttpContext, JsonElement, ResponseData<object>> handler) =>
        app.MapPost(path, context => Handle(context, path, Answered(handler), readBody: true));

    private void PostAsync(WebApplication app, string path, Func<HttpContext, JsonElement, Task<ResponseData<object>>> handler) =>
        app.MapPost(path, context => Handle(context, path, handler, readBody: true));

    private void Get(WebApplication app, string path, Func<HttpContext, JsonElement, ResponseData<object>> handler) =>
        app.MapGet(path, context => Handle(context, path, Answered(handler), readBody: false));

    private void GetAsync(WebApplication app, string path, Func<HttpContext, JsonElement, Task<ResponseData<object>>> handler) =>
        app.MapGet(path, context => Handle(context, path, handler, readBody: false));

    /// <summary>
    /// Lets synchronous handlers share Handle with the asynchronous ones. An exception from the
    /// handler comes straight out of this call instead of a failed task, and Handle catches it
    /// either way.
    /// </summary>
    private static Func<HttpContext, JsonElement, Task<ResponseData<object>>> Answered(Func<HttpContext, JsonElement, ResponseData<object>> handler) =>
        (context, body) => Task.FromResult(handler(context, body));

    private async Task Handle(HttpContext context, string endpoint, Func<HttpContext, JsonElement, Task<ResponseData<object>>> handler, bool readBody)
    {
        ResponseData<object> answer;
        try
        {
            var body = default(JsonElement);
            JsonDocument? document = null;
            if (readBody)
            {
                var caller = BadInputKey(context, endpoint);
                if (badRequests.IsBlocked(caller))
                {
                    var address = RemoteAddress(context);
                    if (WarnAbout(address, out var held)) Log.TooManyBadRequests(logger, context.Request.Path, address, held);
                    context.Response.Headers.Connection = "close";
                    await Envelope.Write(context, metrics, Refuse(ResultCode.TooManyAttempts, "请求格式错误次数过多，请稍后再试")).ConfigureAwait(false);
                    return;
                }
                (document, var problem) = await ReadBody(context).ConfigureAwait(false);
                if (problem is not null)
                {
                    // Bad input counts against its sender at this endpoint only: a client that sends
                    // nothing but malformed bodies is soon refused there, and only there, so that
                    // its neighbours behind the same address still sign in.
                    var address = RemoteAddress(context);
                    badRequests.Record(caller);
                    if (WarnAbout(address, out var held)) Log.BodyRefused(logger, context.Request.Path, address, problem, held);
                    // The rest of an unread body would be taken for the next request: end this connection.
                    context.Response.Headers.Connection = "close";
                    await Envelope.Write(context, metrics, Refuse(ResultCode.BadRequest, "请求格式错误")).ConfigureAwait(false);
                    return;
                }
                body = document!.RootElement;
            }
            using (document)
            {
                answer = await OnStoreThread(() => handler(context, body)).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException && context.RequestAborted.IsCancellationRequested)
        {
            // The caller hung up: nobody is left to answer.
            return;
        }
        catch (Exception ex)
        {
            Log.RequestFailed(logger, ex, context.Request.Path);
            answer = Refuse(ResultCode.ServerError, "服务器内部错误");
        }
        await Envelope.Write(context, metrics, answer).ConfigureAwait(false);
    }

    /// <summary>
    /// The work is passed as a function and not as a started task, so that its synchronous part
    /// runs on the chosen thread too.
    /// </summary>
    private Task<T> OnStoreThread<T>(Func<Task<T>> work) => StoreThreads is { } threads ? threads.RunAsync(work) : work();

    private async Task<(JsonDocument? Document, string? Problem)> ReadBody(HttpContext context)
    {
        var limit = options.MaxRequestBytes;
        // Refuses a declared oversize before reading a byte. Without a Content-Length the
        // comparison with null is false, and the loop below does the counting.
        if (context.Request.ContentLength > limit) return (null, "body too large");
        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        try
        {
            int read;
            while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted).ConfigureAwait(false)) > 0)
            {
                // Checked before the bytes are added, so the buffer never holds more than the
                // limit. With a limit of 10,000 and 8,192 bytes held, a read of 1,808 still fits
                // and one of 1,809 is refused.
                if (buffer.Length + read > limit) return (null, "body too large");
                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException ex)
        {
            // The web server's complaint about the body becomes a problem text, so the caller gets
            // a bad request and not a server error. The text itself goes only to the log.
            return (null, ex.Message);
        }
        // GetBuffer returns the stream's whole array without copying, usually longer than the
        // data, hence the slice. The document keeps reading from that array after the stream is
        // disposed, so the array must not be reused or pooled.
        return Parse(buffer.GetBuffer().AsMemory(0, (int)buffer.Length));
    }

    /// <summary>
    /// A request body as the handlers read it: a JSON object (an empty body is an empty object)
    /// whose every string reads as text, or why it is refused. Nothing in a body can make it throw.
    /// </summary>
    internal static (JsonDocument? Document, string? Problem) Parse(ReadOnlyMemory<byte> bytes)
    {
        // Finds nothing when the body is empty or holds only JSON whitespace, so a POST without
        // arguments reaches its handler as an object without members.
        if (bytes.Span.IndexOfAnyExcept(" \r\n\t"u8) < 0) return (JsonDocument.Parse("{}"), null);
        // Runs before the parser and with the same depth limit, so both agree on how deep a body
        // may nest. NotJson is reworded to match the text of the catch below.
        if (JsonText.Problem(bytes.Span, WireJson.ReadOptions.MaxDepth) is { } problem)
        {
            return (null, problem == JsonText.NotJson ? "body is not JSON" : problem);
        }
        try
        {
            // On success the document passes to the caller, which must dispose it: Handle does so
            // after the handler.
            var document = JsonDocument.Parse(bytes, WireJson.ReadOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                // A valid body such as [1] is refused here, so the document is not handed on and
                // has to be released at once. Handlers can therefore count on an object and call
                // TryGetProperty without checking.
                document.Dispose();
                return (null, "body is not a JSON object");
            }
            return (document, null);
        }
        catch (JsonException)
        {
            return (null, "body is not JSON");
        }
    }

    /// <summary>
    /// The port is left out, so all connections from one address share one login limit and one log
    /// allowance. Connections without an address share the entry "unknown".
    /// </summary>
    private static string RemoteAddress(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>Whom bad input to <paramref name="endpoint"/> counts against: the signed-in user, else the remote address.</summary>
    private static string BadInputKey(HttpContext context, string endpoint) =>
        context.Items.TryGetValue(UserKey, out var user) && user is long id
            ? endpoint + " user " + id.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : endpoint + " " + RemoteAddress(context);

    /// <summary>
    /// Gives null for a member that is missing, not a string, empty or too long, so callers need a
    /// single null check. Long text is refused, not cut: with a limit of 64, a clientId of 65
    /// characters counts as missing.
    /// </summary>
    private static string? StringMember(JsonElement body, string name, int maxLength)
    {
        if (body.ValueKind != JsonValueKind.Object || !body.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
        {
            return null;
        }
        var text = value.GetString();
        return string.IsNullOrEmpty(text) || text.Length > maxLength ? null : text;
    }

    /// <summary>
    /// Whether a warning about bad input from <paramref name="address"/> is written now: at most one
    /// per address per interval. <paramref name="held"/> is then the words the line ends in for
    /// the lines held back since the last one.
    /// </summary>
    private bool WarnAbout(string address, out string held)
    {
        var allowed = badInputLog.Allow(address, out var count);
        held = SourceLogThrottle.Suffix(count);
        return allowed;
    }
}
