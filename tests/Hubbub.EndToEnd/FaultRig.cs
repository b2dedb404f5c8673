using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Hubbub.Engine.Platform;
using Hubbub.TestSupport;

namespace Hubbub.EndToEnd;

/// <summary>
/// The standalone backend (`Hubbub.Server.dll`) as a process of its own, so that it can be killed
/// without a word (SIGKILL) and started again on the same database, with every output line kept
/// along with when it came.
/// </summary>
internal sealed class BackendProcess : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<(long At, string Line)> lines = new();
    private readonly StreamWriter log;

    private BackendProcess(Process process, StreamWriter log)
    {
        this.process = process;
        this.log = log;
    }

    public IReadOnlyList<(long At, string Line)> Lines => lines.ToArray();

    public bool HasExited => process.HasExited;

    /// <summary>Starts the backend with <paramref name="settings"/> (each a Hubbub setting name and value), logging to <paramref name="logPath"/>.</summary>
    public static BackendProcess Start(string logPath, IEnumerable<(string Name, string Value)> settings)
    {
        var info = new ProcessStartInfo(ClientProcess.Dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Hubbub.Server.dll"));
        foreach (var (name, value) in settings) info.ArgumentList.Add($"--Hubbub:{name}={value}");
        var log = new StreamWriter(logPath, append: true) { AutoFlush = true };
        var process = new Process { StartInfo = info };
        var backend = new BackendProcess(process, log);
        process.OutputDataReceived += (_, e) => backend.add(e.Data);
        process.ErrorDataReceived += (_, e) => backend.add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return backend;
    }

    private void add(string? line)
    {
        if (line == null) return;
        lines.Enqueue((Stopwatch.GetTimestamp(), line));
        lock (log) log.WriteLine(line);
    }

    /// <summary>True once the listeners are up; false when the process ended first or the bound passed.</summary>
    public Task<bool> WaitReadyAsync(TimeSpan bound) =>
        Eventually.HoldsAsync(() => process.HasExited || lines.Any(l => l.Line.Contains("Backend on ", StringComparison.Ordinal)), bound, TimeSpan.FromMilliseconds(50))
            .ContinueWith(t => t.Result && !process.HasExited, TaskScheduler.Default);

    /// <summary>SIGKILL, as a crash or an operator's kill -9: no listener closes cleanly, no room says goodbye.</summary>
    public void Kill() => ClientProcess.KillNow(process);

    public void Dispose()
    {
        Kill();
        process.Dispose();
        lock (log) log.Dispose();
    }
}

/// <summary>
/// A backend and four headless bots that reach it only through a <see cref="FaultProxy"/>, one
/// link per bot. A client takes just a host name and uses the fixed ports on it (REST 8081, lobby
/// 7000), so each bot gets a loopback address of its own where the proxy listens on both ports
/// for its link alone. The room address comes from the backend in each assignment: the backend
/// writes its PublicHost setting into it, and that is one more loopback address where the proxy
/// listens on the room port for everybody and gives each connection to the link of the client
/// whose login token the upgrade request carries. Backend and proxy listen on distinct addresses,
/// so all three ports keep their production numbers.
/// </summary>
internal sealed class FaultRig : IAsyncDisposable
{
    public const int Players = 4;
    public const int RestPort = 8081;
    public const int LobbyPort = 7000;
    public const int RoomPort = 7001;

    private readonly List<(string Name, string Value)> settings;
    private readonly List<BackendProcess> backends = [];
    private int backendStarts;

    private FaultRig(string name, string directory, FaultProxy proxy, List<(string Name, string Value)> settings)
    {
        Name = name;
        Directory = directory;
        Proxy = proxy;
        this.settings = settings;
    }

    public string Name { get; }
    public string Directory { get; }
    public FaultProxy Proxy { get; }
    public List<Seat> Seats { get; } = [];

    /// <summary>The backend process now running (or the last one killed).</summary>
    public BackendProcess Backend => backends[^1];

    /// <summary>Every line of every backend process of the run, in order of their starts.</summary>
    public IEnumerable<(long At, string Line)> BackendLines => backends.SelectMany(b => b.Lines);

    /// <summary>Proxy, backend and bots up; the bots are started and will sign in and match on their own.</summary>
    public static async Task<FaultRig> StartAsync(string name, TimeSpan roundTrip, double jitter)
    {
        var directory = RunDirectory.Create("net-" + name);
        var proxyLog = new StreamWriter(Path.Combine(directory, "proxy.log")) { AutoFlush = true };
        var proxy = new FaultProxy(line =>
        {
            lock (proxyLog) proxyLog.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {line}");
        });
        var backendAddress = Loopback.FreeAddress();
        var roomAddress = Loopback.FreeAddress();
        var settings = new List<(string, string)>
        {
            ("BindAddress", backendAddress),
            ("PublicHost", roomAddress),
            ("RestPort", RestPort.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("LobbyPort", LobbyPort.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("RoomPort", RoomPort.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("Database", Path.Combine(directory, "hubbub.db")),
            ("RoomSize", "4"),
            ("MinRoomPlayers", "4"),
            ("NewAccountsPerMinute", "10000"),
            // Threads, not a worker process: a kill of the backend is then the kill of one process.
            ("VerificationProcesses", "0"),
        };
        var rig = new FaultRig(name, directory, proxy, settings);
        try
        {
            var backend = IPAddress.Parse(backendAddress);
            proxy.Forward("room", new IPEndPoint(IPAddress.Parse(roomAddress), RoomPort), new IPEndPoint(backend, RoomPort), rig.linkForRoomRequest,
                watchWebSocket: true);
            for (var k = 0; k < Players; k++)
            {
                var seatName = $"{name}-{k}";
                var link = proxy.Link(seatName).SetRoundTrip(roundTrip, jitter);
                var address = ForwardSeat(proxy, backend, link);
                rig.Seats.Add(new Seat(seatName, address, link, directory));
            }
            if (!await rig.StartBackendAsync()) throw new InvalidOperationException("the backend did not start; see " + directory);
            foreach (var seat in rig.Seats) seat.Start();
            return rig;
        }
        catch
        {
            await rig.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// A seat's own address with its REST and lobby ports forwarded to the backend. An address is
    /// free when picked but only taken when bound, and the scenarios pick theirs side by side: one
    /// that another took meanwhile is given up for the next.
    /// </summary>
    private static string ForwardSeat(FaultProxy proxy, IPAddress backend, FaultLink link)
    {
        for (var attempt = 1; ; attempt++)
        {
            var address = Loopback.FreeAddress();
            try
            {
                proxy.Forward("rest", new IPEndPoint(IPAddress.Parse(address), RestPort), new IPEndPoint(backend, RestPort), link);
                proxy.Forward("lobby", new IPEndPoint(IPAddress.Parse(address), LobbyPort), new IPEndPoint(backend, LobbyPort), link);
                return address;
            }
            catch (System.Net.Sockets.SocketException e) when (e.SocketErrorCode == System.Net.Sockets.SocketError.AddressAlreadyInUse && attempt < 5)
            {
            }
        }
    }

    /// <summary>Starts a backend process on the run's settings and database; false when it did not come up.</summary>
    public Task<bool> StartBackendAsync()
    {
        var backend = BackendProcess.Start(Path.Combine(Directory, $"backend-{++backendStarts}.log"), settings);
        backends.Add(backend);
        return backend.WaitReadyAsync(TimeSpan.FromSeconds(30));
    }

    private FaultLink? linkForRoomRequest(string requestLine)
    {
        // "GET /room/12?token=... HTTP/1.1"
        var at = requestLine.IndexOf("token=", StringComparison.Ordinal);
        if (at < 0) return null;
        var end = requestLine.IndexOfAny([' ', '&'], at);
        var token = Uri.UnescapeDataString(requestLine[(at + 6)..(end < 0 ? requestLine.Length : end)]);
        return Seats.FirstOrDefault(s => s.Token() == token)?.Link;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var seat in Seats) seat.Dispose();
        foreach (var backend in backends) backend.Dispose();
        await Proxy.DisposeAsync();
    }
}

/// <summary>One bot's place in the rig: its address, its link, and every process run on its profile.</summary>
internal sealed class Seat(string name, string address, FaultLink link, string directory) : IDisposable
{
    private readonly List<ClientProcess> runs = [];
    private readonly ConcurrentQueue<(long At, string Line)> lines = new();

    public string Name => name;
    public string Address => address;
    public FaultLink Link => link;
    public string Profile => Path.Combine(directory, name);
    public ClientProcess Client => runs[^1];

    /// <summary>The hash trace of each run on this profile, the first run's first.</summary>
    public IEnumerable<string> TracePaths => Enumerable.Range(1, runs.Count).Select(tracePath);

    /// <summary>Every output line of every run, with when it came.</summary>
    public IReadOnlyList<(long At, string Line)> Lines => lines.ToArray();

    private string tracePath(int run) => Path.Combine(Profile, run == 1 ? "trace.jsonl" : $"trace-{run}.jsonl");

    /// <summary>Starts a bot on the profile, the first time or again after a kill.</summary>
    public void Start()
    {
        var run = runs.Count + 1;
        runs.Add(ClientProcess.Start(name, directory,
            ["--headless", "--bot", "--server-host", address, "--device-id", name, "--trace-hashes", tracePath(run), "--max-seconds", "600"],
            logName: run == 1 ? name : $"{name}-{run}",
            onLine: line => lines.Enqueue((Stopwatch.GetTimestamp(), line))));
    }

    public string? Token() => Preferences.ForProfile(Profile).GetString("token");

    /// <summary>What every run on the profile traced.</summary>
    public List<ClientTrace> Traces() => TracePaths.Select(ClientTrace.Read).ToList();

    public void Dispose()
    {
        foreach (var run in runs) run.Dispose();
    }
}
