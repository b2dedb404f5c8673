using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Hubbub.Server;
using Microsoft.Extensions.Logging;

namespace Hubbub.EndToEnd;

/// <summary>
/// A real backend in this process on a loopback address of its own, with the ports every client
/// expects (REST 8081, lobby 7000), a temp SQLite file and the production timings.
/// </summary>
internal sealed class E2eBackend : IAsyncDisposable
{
    private E2eBackend(BackendHost host, string directory, BackendLog log)
    {
        Host = host;
        Directory = directory;
        Log = log;
    }

    public BackendHost Host { get; }
    public string Directory { get; }
    public BackendLog Log { get; }
    public string Address => Host.BindAddress;

    public static async Task<E2eBackend> StartAsync(string name, Action<BackendOptions>? configure = null)
    {
        var directory = RunDirectory.Create(name);
        var log = new BackendLog();
        for (var attempt = 0; ; attempt++)
        {
            var address = Loopback.FreeAddress();
            var options = new BackendOptions
            {
                Network = { BindAddress = address },
                Rest = { NewAccountsPerMinute = 10_000 },
                Rooms =
                {
                    RoomSize = 4,
                    MinRoomPlayers = 4,
                },
                Store = { Database = Path.Combine(directory, "hubbub.db") },
            };
            configure?.Invoke(options);
            try
            {
                return new E2eBackend(await BackendHost.StartAsync(options, log.Factory), directory, log);
            }
            catch (IOException) when (attempt < 5)
            {
                // Another run took the address between the check and the bind.
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        Log.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }
}

/// <summary>Unique loopback addresses, so that runs in parallel never meet on the fixed ports.</summary>
internal static class Loopback
{
    private static readonly int[] Ports = [8081, 7000, 7001];

    public static string FreeAddress()
    {
        for (var i = 0; i < 200; i++)
        {
            var address = $"127.{Random.Shared.Next(100, 250)}.{Random.Shared.Next(0, 256)}.{Random.Shared.Next(1, 255)}";
            if (Ports.All(p => Hubbub.TestSupport.LoopbackPort.IsFree(address, p))) return address;
        }
        throw new InvalidOperationException("no free loopback address");
    }
}

/// <summary>The backend's log lines, for the desync, rejoin and award lines a test looks for.</summary>
internal sealed class BackendLog : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();

    public BackendLog() => Factory = LoggerFactory.Create(b => b.AddProvider(this).SetMinimumLevel(LogLevel.Information));

    public ILoggerFactory Factory { get; }

    public IReadOnlyList<string> Lines => lines.ToArray();

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose() => Factory.Dispose();

    private sealed class Logger(BackendLog sink) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            sink.lines.Enqueue($"{logLevel}: {formatter(state, exception)}");
    }
}

/// <summary>One `hubbub` process started the way a person or the embedded play starts it, with its output kept.</summary>
internal sealed class ClientProcess : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();
    private readonly StreamWriter log;
    private readonly Action<string>? onLine;

    private ClientProcess(string name, Process process, StreamWriter log, string profile, Action<string>? onLine)
    {
        Name = name;
        this.process = process;
        this.log = log;
        Profile = profile;
        this.onLine = onLine;
    }

    public string Name { get; }
    public string Profile { get; }
    public string TracePath => Path.Combine(Profile, "trace.jsonl");
    public IReadOnlyList<string> Lines => lines.ToArray();
    public bool HasExited => process.HasExited;
    public int ExitCode => process.ExitCode;

    /// <summary>How often a test looks again at what the processes wrote: logs, traces and pictures take reading.</summary>
    public static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(250);

    /// <summary>The built `hubbub` program next to the tests.</summary>
    public static string Program => Path.Combine(AppContext.BaseDirectory, "hubbub.dll");

    /// <summary>The `dotnet` that runs the tests.</summary>
    public static string Dotnet
    {
        get
        {
            var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli)) return fromCli;
            var self = Environment.ProcessPath;
            return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        }
    }

    /// <param name="logName">The log's file name in <paramref name="directory"/> (default: the name), so a client started again on its profile keeps the first log.</param>
    /// <param name="onLine">Hears each output line as it comes, for a test that needs to know when.</param>
    /// <param name="profile">The profile to give instead of a new folder in <paramref name="directory"/>, made by the test as it needs it.</param>
    public static ClientProcess Start(string name, string directory, IEnumerable<string> arguments, IDictionary<string, string>? environment = null,
        string? logName = null, Action<string>? onLine = null, string? profile = null)
    {
        if (profile == null)
        {
            profile = Path.Combine(directory, name);
            Directory.CreateDirectory(profile);
        }
        var info = new ProcessStartInfo(Dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Program);
        foreach (var a in arguments) info.ArgumentList.Add(a);
        info.ArgumentList.Add("--profile");
        info.ArgumentList.Add(profile);
        if (environment != null) foreach (var kv in environment) info.Environment[kv.Key] = kv.Value;
        var log = new StreamWriter(Path.Combine(directory, (logName ?? name) + ".log")) { AutoFlush = true };
        var process = new Process { StartInfo = info };
        var client = new ClientProcess(name, process, log, profile, onLine);
        process.OutputDataReceived += (_, e) => client.add(e.Data);
        process.ErrorDataReceived += (_, e) => client.add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return client;
    }

    /// <summary>A headless bot against <paramref name="host"/> with its hash trace in its profile; it stops after 400 s unless <paramref name="extra"/> gives its own --max-seconds.</summary>
    public static ClientProcess StartBot(string name, string directory, string host, params string[] extra) =>
        Start(name, directory, ["--headless", "--bot", "--server-host", host, "--device-id", name,
            "--trace-hashes", Path.Combine(directory, name, "trace.jsonl"), .. extra.Contains("--max-seconds") ? [] : new[] { "--max-seconds", "400" }, .. extra]);

    private void add(string? line)
    {
        if (line == null) return;
        lines.Enqueue(line);
        onLine?.Invoke(line);
        lock (log) log.WriteLine(line);
    }

    public bool Saw(string text) => lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public async Task<bool> WaitForExitAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cts.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    public ClientTrace ReadTrace() => ClientTrace.Read(TracePath);

    /// <summary>Ends the process at once (SIGKILL): no clean-up, no goodbye to the server.</summary>
    public void Kill() => KillNow(process);

    /// <summary>SIGKILL to the process and its children, if it still runs; waits a little for it to go.</summary>
    public static void KillNow(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
        lock (log) log.Dispose();
    }
}

/// <summary>What a client wrote to its hash trace, line by line.</summary>
internal sealed class ClientTrace
{
    public List<(long Room, long Game, int Frame, string Hash)> Hashes { get; } = new();
    public List<(long Room, long Game, long[] Points)> Settlements { get; } = new();
    public List<(long Room, long Game, long[] Origin, long[] Scores, bool IsOver, long[] Awards)> Results { get; } = new();
    public List<(long Room, long[] Players)> Rooms { get; } = new();
    public List<(long User, int Integral)> Balances { get; } = new();

    public static ClientTrace Read(string path)
    {
        var trace = new ClientTrace();
        if (!File.Exists(path)) return trace;
        string[] text;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var reader = new StreamReader(stream))
            text = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        foreach (var line in text)
        {
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(line);
            }
            catch (JsonException)
            {
                continue; // the line being written as we read
            }
            using (doc)
            {
                var e = doc.RootElement;
                var room = e.GetProperty("room").GetInt64();
                if (e.TryGetProperty("hash", out var hash))
                    trace.Hashes.Add((room, e.GetProperty("game").GetInt64(), e.GetProperty("frame").GetInt32(), hash.GetString()!));
                else if (e.TryGetProperty("settlement", out var points))
                    trace.Settlements.Add((room, e.GetProperty("game").GetInt64(), longs(points)));
                else if (e.TryGetProperty("originScores", out var origin))
                    trace.Results.Add((room, e.GetProperty("game").GetInt64(), longs(origin), longs(e.GetProperty("scores")),
                        e.GetProperty("isOver").GetBoolean(), longs(e.GetProperty("awards"))));
                else if (e.TryGetProperty("players", out var players))
                    trace.Rooms.Add((room, longs(players)));
                else if (e.TryGetProperty("user", out var user))
                    trace.Balances.Add((user.GetInt64(), e.GetProperty("integral").GetInt32()));
            }
        }
        return trace;
    }

    private static long[] longs(JsonElement array) => array.EnumerateArray().Select(x => x.GetInt64()).ToArray();
}
