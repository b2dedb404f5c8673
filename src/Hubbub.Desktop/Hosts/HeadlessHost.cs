using System.Diagnostics;
using System.Net.Sockets;
using Hubbub.Engine;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Runtime;

namespace Hubbub.Desktop.Hosts;

/// <summary>
/// The client without a window: the same start scene and loop, nothing drawn. On the real clock
/// by default (a bot plays at the speed of the room), or on a virtual clock that runs as fast as
/// the machine can. With `--bot` the bot brain plays; a bot whose backend stays unreachable for
/// <see cref="BackendLossSeconds"/> stops by itself, so bots never outlive the game they serve.
/// </summary>
public static class HeadlessHost
{
    /// <summary>How long a bot keeps going without a reachable backend.</summary>
    public const double BackendLossSeconds = 10;

    /// <summary>REST port of every backend; the one a bot watches to know its backend is alive.</summary>
    public const int RestPort = 8081;

    public static int Run(ClientOptions options)
    {
        ProcessLog.Attach(options.Bot ? options.DeviceId ?? "bot" : options.DeviceId);
        using var stop = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        Console.CancelKeyPress += onCancel;
        EventHandler onExit = (_, _) => stop.Cancel();
        AppDomain.CurrentDomain.ProcessExit += onExit;

        string serverHost;
        try
        {
            serverHost = EmbeddedPlay.Start(options);
        }
        catch (Exception ex) when (EmbeddedPlay.CannotStart(ex))
        {
            Log.Error($"headless: cannot start the embedded backend: {ex.Message}");
            // The token source goes with this method: the process's exit must not cancel it later.
            Console.CancelKeyPress -= onCancel;
            AppDomain.CurrentDomain.ProcessExit -= onExit;
            return 1;
        }

        var exitReason = "stopped";
        try
        {
            IClock clock = options.VirtualClock ? new VirtualClock() : new RealClock();
            using var scene = new Scene();
            ClientBoot.Prepare(options, scene, serverHost);
            var loop = new EngineLoop(scene, clock);
            Log.Info($"headless: client for {serverHost} on the {(options.VirtualClock ? "virtual" : "real")} clock{(options.Bot ? ", bot playing" : "")}");

            using var watch = options.Bot ? new BackendWatch(serverHost, RestPort, BackendLossSeconds) : null;
            var wall = Stopwatch.StartNew();
            loop.Run(stop.Token, 60, () =>
            {
                if (options.MaxSeconds is double max && (options.VirtualClock ? scene.Time : wall.Elapsed.TotalSeconds) >= max)
                {
                    exitReason = $"ran the {max:0.#} s asked for";
                    stop.Cancel();
                }
                else if (watch is { Lost: true })
                {
                    exitReason = $"backend {serverHost} unreachable for {BackendLossSeconds:0} s, leaving";
                    stop.Cancel();
                }
            });
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            AppDomain.CurrentDomain.ProcessExit -= onExit;
            EmbeddedPlay.Stop();
        }
        Log.Info($"headless: {exitReason}");
        Console.Out.Flush();
        return 0;
    }
}

/// <summary>
/// Watches, on a thread of its own, whether anything answers on the backend's REST port, and
/// reports the backend lost once nothing has for the given time.
/// </summary>
internal sealed class BackendWatch : IDisposable
{
    private readonly CancellationTokenSource stop = new();
    private readonly Thread thread;
    private volatile bool lost;

    public BackendWatch(string host, int port, double lossSeconds)
    {
        thread = new Thread(() => run(host, port, lossSeconds)) { IsBackground = true, Name = "backend watch" };
        thread.Start();
    }

    public bool Lost => lost;

    private void run(string host, int port, double lossSeconds)
    {
        var lastSeen = Stopwatch.StartNew();
        var wasDown = false;
        while (!stop.IsCancellationRequested)
        {
            if (reachable(host, port))
            {
                if (wasDown) Log.Info($"bot: backend {host}:{port} answers again");
                wasDown = false;
                lastSeen.Restart();
            }
            else
            {
                if (!wasDown) Log.Warning($"bot: backend {host}:{port} does not answer");
                wasDown = true;
                if (lastSeen.Elapsed.TotalSeconds >= lossSeconds)
                {
                    lost = true;
                    return;
                }
            }
            stop.Token.WaitHandle.WaitOne(TimeSpan.FromSeconds(1));
        }
    }

    private bool reachable(string host, int port)
    {
        try
        {
            using var client = new TcpClient();
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            timeout.CancelAfter(TimeSpan.FromSeconds(1));
            client.ConnectAsync(host, port, timeout.Token).AsTask().GetAwaiter().GetResult();
            return true;
        }
        catch (Exception ex) when (ex is SocketException or OperationCanceledException or IOException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        thread.Join(TimeSpan.FromSeconds(2));
        stop.Dispose();
    }
}
