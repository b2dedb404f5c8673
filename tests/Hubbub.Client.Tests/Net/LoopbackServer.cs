using System.Collections.Concurrent;
using System.Diagnostics;
using Hubbub.Engine.Runtime;
using Hubbub.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Hubbub.Client.Tests.Net;

/// <summary>One request as the server saw it.</summary>
internal sealed record SeenRequest(string Method, string RawTarget, string? Token, string? ContentType, long? ContentLength, string Body);

/// <summary>A Kestrel server on a free loopback port, with routes given by the test, that notes every request it sees.</summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    private KestrelOnLoopback kestrel = null!;

    public string HttpBase => kestrel.Http;

    public string WsBase => kestrel.Ws;

    public ConcurrentQueue<SeenRequest> Seen { get; } = new();

    public static LoopbackServer Start(Action<WebApplication, LoopbackServer> routes)
    {
        var server = new LoopbackServer();
        server.kestrel = new KestrelOnLoopback(app =>
        {
            app.Use(async (context, next) =>
            {
                context.Request.EnableBuffering();
                var body = await new StreamReader(context.Request.Body).ReadToEndAsync();
                context.Request.Body.Position = 0;
                server.Seen.Enqueue(new SeenRequest(
                    context.Request.Method,
                    context.Features.Get<IHttpRequestFeature>()!.RawTarget,
                    context.Request.Headers.TryGetValue("token", out var t) ? t.ToString() : null,
                    context.Request.Headers.ContentType.Count > 0 ? context.Request.Headers.ContentType.ToString() : null,
                    context.Request.ContentLength,
                    body));
                await next(context);
            });
            routes(app, server);
        });
        return server;
    }

    public ValueTask DisposeAsync() => kestrel.DisposeAsync();
}

internal static class Pump
{
    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, waiting a little real time between
    /// frames while nothing is queued for the frame thread. Bounded by frames and by real time.
    /// </summary>
    public static bool Until(HeadlessEngine engine, Func<bool> condition, int maxFrames = 2000, int maxMilliseconds = 10000)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < maxFrames && clock.ElapsedMilliseconds < maxMilliseconds; i++)
        {
            if (condition()) return true;
            if (engine.Scene.Dispatcher.Pending == 0) Thread.Sleep(2);
            engine.Frames(1);
        }
        return condition();
    }
}
