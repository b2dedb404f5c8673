using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Hubbub.Engine.Runtime;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Hubbub.Client.Tests.Net;

/// <summary>One request as the server saw it.</summary>
internal sealed record SeenRequest(string Method, string RawTarget, string? Token, string? ContentType, long? ContentLength, string Body);

/// <summary>A Kestrel server on a free loopback port, with routes given by the test.</summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    private WebApplication app = null!;

    public int Port { get; private set; }

    public string HttpBase => $"http://127.0.0.1:{Port}";

    public string WsBase => $"ws://127.0.0.1:{Port}";

    public ConcurrentQueue<SeenRequest> Seen { get; } = new();

    public static LoopbackServer Start(Action<WebApplication, LoopbackServer> routes)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.UseWebSockets();
        var server = new LoopbackServer { app = app };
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
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        return server;
    }

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static int ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await app.StopAsync(stop.Token);
        await app.DisposeAsync();
    }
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
