using System.Diagnostics;
using System.Net;
using Hubbub.Engine.Runtime;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Hubbub.Engine.Tests.Platform;

/// <summary>A Kestrel server on a free loopback port with the test's routes.</summary>
internal sealed class KestrelOnLoopback : IAsyncDisposable
{
    private readonly WebApplication app;

    public KestrelOnLoopback(Action<WebApplication> routes)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        app = builder.Build();
        app.UseWebSockets();
        routes(app);
        app.StartAsync().GetAwaiter().GetResult();
        Port = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
    }

    public int Port { get; }

    public string Http => $"http://127.0.0.1:{Port}";

    public string Ws => $"ws://127.0.0.1:{Port}";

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

internal static class Drain
{
    /// <summary>Drains <paramref name="dispatcher"/> as a frame would until the condition holds; bounded in real time.</summary>
    public static bool Until(FrameDispatcher dispatcher, Func<bool> condition, int maxMilliseconds = 10000) =>
        Poll(() =>
        {
            dispatcher.Drain();
            return condition();
        }, maxMilliseconds);

    /// <summary>Waits, without draining, until the network threads have posted something to <paramref name="dispatcher"/>.</summary>
    public static bool UntilPending(FrameDispatcher dispatcher, int maxMilliseconds = 10000) =>
        Poll(() => dispatcher.Pending > 0, maxMilliseconds);

    // The network threads announce nothing to wait on: poll, returning as soon as the condition
    // holds; the bound only keeps a broken build from hanging.
    private static bool Poll(Func<bool> condition, int maxMilliseconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < maxMilliseconds)
        {
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return condition();
    }
}
