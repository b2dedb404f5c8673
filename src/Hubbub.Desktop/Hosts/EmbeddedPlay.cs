using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Hubbub.Client.Platform;
using Hubbub.Engine.Platform;
using Hubbub.Server;
using Microsoft.Extensions.Logging;
using EngineLogLevel = Hubbub.Engine.Platform.LogLevel;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Hubbub.Desktop.Hosts;

/// <summary>
/// One-command play: with no server host given, starts the backend in this process on loopback
/// with its embedded defaults, and the bot players as processes of their own, so the person at
/// the window is matched into a full room at once. With a server host, starts nothing.
/// </summary>
public static class EmbeddedPlay
{
    /// <summary>The address tried first; the client's ports are fixed, so a busy one moves us to another loopback address.</summary>
    public const string PreferredAddress = "127.0.0.1";

    private static readonly object gate = new();
    private static BackendHost? backend;
    private static ILoggerFactory? backendLogs;
    private static readonly List<BotProcess> bots = new();

    /// <summary>The embedded backend, while one runs.</summary>
    public static BackendHost? Backend => backend;

    /// <summary>
    /// The server host to play against, which the client's boot then makes its setting: the one
    /// configured (command line, environment or settings file), or the embedded backend's, which
    /// this starts together with the bots when none is configured.
    /// </summary>
    public static string Start(ClientOptions options)
    {
        var profile = Path.GetFullPath(options.Profile ?? Preferences.DefaultProfileDirectory());
        var settings = ClientSettings.Resolve(options.ServerHost, options.Font, profile, options.ServerTls);
        if (settings.ServerHostConfigured) return settings.ServerHost;
        lock (gate)
        {
            if (backend != null) return backend.BindAddress;
            var botCount = Math.Clamp(options.Bots, 0, 16);
            backendLogs = LoggerFactory.Create(b => b.AddProvider(new EngineLogProvider()).SetMinimumLevel(MsLogLevel.Information)
                .AddFilter("Microsoft", MsLogLevel.Warning));
            backend = startBackend(profile, botCount, backendLogs);
            var host = backend.BindAddress;
            if (host != PreferredAddress)
                Log.Warning($"embedded backend: {PreferredAddress} has its ports {HeadlessHost.RestPort}/7000 taken, using {host} instead");
            Log.Info($"embedded backend: on {host} (REST {backend.RestPort}, lobby {backend.LobbyPort}, rooms {backend.RoomPort}), data in {dataFolder(profile, host)}");
            for (var k = 1; k <= botCount; k++)
            {
                var bot = BotProcess.Start(host, k, Path.Combine(profile, "bots", $"bot-{k}"));
                if (bot != null) bots.Add(bot);
            }
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            return host;
        }
    }

    /// <summary>Stops the bots and the backend that <see cref="Start"/> started; does nothing otherwise.</summary>
    public static void Stop()
    {
        lock (gate)
        {
            foreach (var bot in bots) bot.Stop();
            bots.Clear();
            if (backend != null)
            {
                try
                {
                    backend.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
                }
                catch (AggregateException ex)
                {
                    Log.Warning($"embedded backend: stopping failed: {ex.InnerException?.Message}");
                }
                backend = null;
                Log.Info("embedded backend: stopped");
            }
            backendLogs?.Dispose();
            backendLogs = null;
        }
    }

    /// <summary>
    /// A failure of the embedded backend's start that the player is told of in a line: no free
    /// ports, a database that cannot be opened, a profile folder that cannot be written.
    /// </summary>
    public static bool CannotStart(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException
            or System.Net.Sockets.SocketException or Hubbub.Server.Store.StoreUnavailableException;

    /// <summary>The settings of the embedded backend for a room of the player and <paramref name="botCount"/> bots.</summary>
    public static BackendOptions EmbeddedOptions(string address, string profile, int botCount)
    {
        var players = Math.Clamp(botCount + 1, 1, 4);
        return new BackendOptions
        {
            Network = { BindAddress = address },
            Rooms =
            {
                RoomSize = Math.Max(2, players),
                // Wait for everyone who is coming; with no bots the player plays alone.
                MinRoomPlayers = players,
                MatchWaitSeconds = players == 1 ? 0.5 : 10,
            },
            Store = { Database = Path.Combine(dataFolder(profile, address), "hubbub.db") },
            Operations =
            {
                // Nobody probes or scrapes a backend inside the client: any free port, never one that
                // could push it to another address (and so another database).
                OperationsPort = 0,
            },
        };
    }

    private static BackendHost startBackend(string profile, int botCount, ILoggerFactory logs)
    {
        Exception? last = null;
        foreach (var address in candidates())
        {
            var options = EmbeddedOptions(address, profile, botCount);
            if (!portsFree(address, options)) continue;
            OwnerOnly.CreateFolder(dataFolder(profile, address));
            try
            {
                return BackendHost.StartAsync(options, logs).GetAwaiter().GetResult();
            }
            catch (IOException ex)
            {
                // Someone took a port between the check and the bind: try the next address.
                last = ex;
            }
        }
        throw new IOException("no loopback address with free ports for the embedded backend", last);
    }

    private static IEnumerable<string> candidates()
    {
        yield return PreferredAddress;
        for (var i = 2; i < 40; i++) yield return $"127.0.0.{i}";
    }

    private static bool portsFree(string address, BackendOptions options)
    {
        foreach (var port in new[] { options.Rest.RestPort, options.Lobby.LobbyPort, options.Rooms.RoomPort })
        {
            try
            {
                var listener = new TcpListener(IPAddress.Parse(address), port);
                listener.Start();
                listener.Stop();
            }
            catch (SocketException)
            {
                return false;
            }
        }
        return true;
    }

    // The default address keeps the plain folder; another address gets its own store, so that two
    // embedded backends never share a database file.
    private static string dataFolder(string profile, string address) =>
        Path.Combine(profile, address == PreferredAddress ? "server-data" : "server-data-" + address);

    /// <summary>Forwards the backend's log lines into the engine log, so one console shows both.</summary>
    private sealed class EngineLogProvider : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Forward();

        public void Dispose()
        {
        }

        private sealed class Forward : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(MsLogLevel logLevel) => logLevel >= MsLogLevel.Information;

            public void Log<TState>(MsLogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                var level = logLevel switch
                {
                    >= MsLogLevel.Error => EngineLogLevel.Error,
                    MsLogLevel.Warning => EngineLogLevel.Warning,
                    _ => EngineLogLevel.Info,
                };
                var text = "server: " + formatter(state, exception);
                if (exception != null) text += " (" + exception.GetType().Name + ": " + exception.Message + ")";
                Hubbub.Engine.Platform.Log.Write(level, text);
            }
        }
    }
}

/// <summary>One bot player: a headless client process of this same program, with its log in its profile folder.</summary>
internal sealed class BotProcess
{
    private readonly Process process;
    private readonly StreamWriter log;
    private readonly string name;

    private BotProcess(Process process, StreamWriter log, string name)
    {
        this.process = process;
        this.log = log;
        this.name = name;
    }

    /// <summary>How this program is started again: its own executable, or `dotnet` with its entry assembly.</summary>
    public static ProcessStartInfo Command(IEnumerable<string> arguments)
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        var file = Path.GetFileNameWithoutExtension(exe);
        if (string.Equals(file, "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            // Found by name beside the program rather than by Assembly.Location, which a
            // single-file build leaves empty (such a build never runs through `dotnet` anyway).
            var entry = Assembly.GetEntryAssembly()?.GetName().Name;
            if (!string.IsNullOrEmpty(entry)) info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, entry + ".dll"));
        }
        foreach (var a in arguments) info.ArgumentList.Add(a);
        return info;
    }

    public static BotProcess? Start(string host, int k, string profile)
    {
        var name = $"bot-{k}";
        Directory.CreateDirectory(profile);
        // The embedded backend speaks plain http and ws, whatever the environment says of TLS.
        var info = Command(["--headless", "--bot", "--server-host", host, "--server-tls", "false", "--device-id", name, "--profile", profile]);
        var logPath = Path.Combine(profile, "hubbub.log");
        StreamWriter log;
        try
        {
            log = new StreamWriter(logPath, append: false) { AutoFlush = true };
        }
        catch (IOException ex)
        {
            Log.Error($"embedded play: cannot write {logPath}: {ex.Message}");
            return null;
        }
        try
        {
            var process = new Process { StartInfo = info, EnableRaisingEvents = true };
            void write(object? sender, DataReceivedEventArgs e)
            {
                if (e.Data == null) return;
                lock (log) log.WriteLine(e.Data);
            }
            process.OutputDataReceived += write;
            process.ErrorDataReceived += write;
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            Log.Info($"embedded play: started {name} (process {process.Id}), log in {logPath}");
            return new BotProcess(process, log, name);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"embedded play: cannot start {name}: {ex.Message}");
            log.Dispose();
            return null;
        }
    }

    public void Stop()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(3000);
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Log.Warning($"embedded play: stopping {name}: {ex.Message}");
        }
        process.Dispose();
        lock (log) log.Dispose();
    }
}
