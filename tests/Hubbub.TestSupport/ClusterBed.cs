using System.Diagnostics;
using System.Globalization;

namespace Hubbub.TestSupport;

/// <summary>
/// A running cluster test bed (cluster/bed.sh): Redis, PostgreSQL, the built server's nodes, each
/// on a loopback address of its own, and haproxy as the front door on the address before them.
/// Each bed takes a fresh 127.x.y.1 so that beds of runs in parallel never meet on the fixed ports.
/// Stopping it stops everything it started; its folder (logs, haproxy.cfg) stays for diagnosis.
/// </summary>
public sealed class ClusterBed : IAsyncDisposable
{
    private readonly string directory;
    private readonly List<BedNode> nodes;

    private ClusterBed(string directory, IReadOnlyDictionary<string, string> env)
    {
        this.directory = directory;
        FrontDoor = env["FRONT"];
        RestPort = Number(env, "REST_PORT");
        LobbyPort = Number(env, "LOBBY_PORT");
        Database = env["DATABASE"];
        Redis = env["REDIS"];
        nodes = Enumerable.Range(1, Number(env, "NODES")).Select(k => NodeOf(env, k)).ToList();
    }

    private static BedNode NodeOf(IReadOnlyDictionary<string, string> env, int k) =>
        new($"node{k}", env[$"NODE{k}_ADDRESS"], Number(env, "REST_PORT"), Number(env, "LOBBY_PORT"), Number(env, "ROOM_PORT"),
            Number(env, "OPS_PORT"), Number(env, $"NODE{k}_PID"), env[$"NODE{k}_LOG"]);

    /// <summary>The front door's address: clients take it as their server host.</summary>
    public string FrontDoor { get; }

    public int RestPort { get; }

    public int LobbyPort { get; }

    public string RestUrl => $"http://{FrontDoor}:{RestPort}";

    public string LobbyUrl => $"ws://{FrontDoor}:{LobbyPort}/ws";

    /// <summary>The Npgsql connection string of the nodes' shared database.</summary>
    public string Database { get; }

    /// <summary>host:port of the shared Redis.</summary>
    public string Redis { get; }

    /// <summary>The nodes' current runs: a node restarted is a new <see cref="BedNode"/> in its place.</summary>
    public IReadOnlyList<BedNode> Nodes => nodes;

    /// <summary>haproxy's output: the nodes' health changes, and a line for each connection it hands to a node.</summary>
    public string FrontDoorLog => Path.Combine(directory, "logs", "haproxy.log");

    public IReadOnlyList<string> FrontDoorLines() => BedNode.ReadLines(FrontDoorLog);

    /// <summary>The node each lobby connection through the front door went to, in order ("node2").</summary>
    public IReadOnlyList<string> LobbyHandOffs() =>
        FrontDoorLines().Select(l => l.Split(" lobby lobby_nodes/", 2)).Where(p => p.Length == 2).Select(p => p[1].Split(' ')[0]).ToList();

    /// <summary>The front door has taken <paramref name="node"/> out of the lobby's rotation.</summary>
    public bool TookOut(BedNode node) =>
        FrontDoorLines().Any(l => l.Contains($"Server lobby_nodes/{node.Name} is DOWN", StringComparison.Ordinal));

    /// <summary>The repository's cluster/bed.sh, found above the running tests.</summary>
    public static string Script
    {
        get
        {
            for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
            {
                var script = Path.Combine(folder.FullName, "cluster", "bed.sh");
                if (File.Exists(script)) return script;
            }
            throw new FileNotFoundException("cluster/bed.sh is not above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Starts a bed of <paramref name="nodes"/> nodes in <paramref name="directory"/>; <paramref name="settings"/> ("Name=value") go to every node.</summary>
    public static async Task<ClusterBed> StartAsync(string directory, int nodes = 3, IEnumerable<string>? settings = null)
    {
        var front = FreeFrontDoor(nodes);
        List<string> arguments = ["start", "--nodes", nodes.ToString(CultureInfo.InvariantCulture), "--dir", directory, "--front", front];
        foreach (var setting in settings ?? []) arguments.AddRange(["--set", setting]);
        var (exit, output) = await RunScriptAsync(arguments, TimeSpan.FromMinutes(4));
        if (exit != 0) throw new InvalidOperationException($"cluster/bed.sh start failed ({exit}):\n{output}");
        return new ClusterBed(directory, ReadEnv(Path.Combine(directory, "bed.env")));
    }

    /// <summary>Stops every part, the nodes first (SIGTERM, then SIGKILL after <paramref name="wait"/>).</summary>
    public async Task StopAsync(TimeSpan wait)
    {
        var seconds = ((int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        await RunScriptAsync(["stop", "--dir", directory, "--wait", seconds], wait + TimeSpan.FromMinutes(1));
    }

    /// <summary>
    /// Restarts <paramref name="node"/> as an orchestrator would: SIGTERM, up to <paramref name="wait"/>
    /// for its drain (then SIGKILL), and the node again with the same address, ports and settings,
    /// once its /readyz answers 200. Answers its new run; the old one's <see cref="BedNode.ExitCode"/> says how it ended.
    /// </summary>
    public async Task<BedNode> RestartNodeAsync(BedNode node, TimeSpan wait)
    {
        var k = nodes.FindIndex(n => n.Name == node.Name);
        if (k < 0) throw new ArgumentException($"{node} is not a node of this bed", nameof(node));
        var seconds = ((int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        var (exit, output) = await RunScriptAsync(["restart-node", (k + 1).ToString(CultureInfo.InvariantCulture), "--dir", directory, "--wait", seconds],
            wait + TimeSpan.FromMinutes(2));
        if (exit != 0) throw new InvalidOperationException($"cluster/bed.sh restart-node failed ({exit}):\n{output}");
        var again = NodeOf(ReadEnv(Path.Combine(directory, "bed.env")), k + 1);
        nodes[k] = again;
        return again;
    }

    public ValueTask DisposeAsync() => new(StopAsync(TimeSpan.FromSeconds(10)));

    private static Task<(int Exit, string Output)> RunScriptAsync(IEnumerable<string> arguments, TimeSpan bound) =>
        BoundedProcess.RunAsync("bash", arguments.Prepend(Script), bound);

    private static Dictionary<string, string> ReadEnv(string path)
    {
        var env = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in File.ReadAllLines(path))
        {
            var equals = line.IndexOf('=', StringComparison.Ordinal);
            if (equals > 0) env[line[..equals]] = line[(equals + 1)..].Trim('\'');
        }
        return env;
    }

    private static int Number(IReadOnlyDictionary<string, string> env, string key) => int.Parse(env[key], CultureInfo.InvariantCulture);

    /// <summary>A 127.x.y.1 whose front door ports and whose nodes' addresses after it nobody listens on.</summary>
    private static string FreeFrontDoor(int nodes)
    {
        int[] ports = [8081, 7000, 7001, 8082];
        for (var attempt = 0; attempt < 200; attempt++)
        {
            var prefix = $"127.{Random.Shared.Next(20, 100)}.{Random.Shared.Next(0, 256)}";
            var addresses = Enumerable.Range(0, nodes + 1).Select(k => $"{prefix}.{k + 1}");
            if (addresses.All(a => ports.All(p => LoopbackPort.IsFree(a, p)))) return prefix + ".1";
        }
        throw new InvalidOperationException("no free loopback range for a cluster bed");
    }
}

/// <summary>One node of a <see cref="ClusterBed"/>: where it listens, its process and its log.</summary>
public sealed class BedNode(string name, string address, int restPort, int lobbyPort, int roomPort, int operationsPort, int pid, string logPath)
{
    public string Name { get; } = name;

    public string Address { get; } = address;

    public int RestPort { get; } = restPort;

    public int LobbyPort { get; } = lobbyPort;

    public int RoomPort { get; } = roomPort;

    public int OperationsPort { get; } = operationsPort;

    public int Pid { get; } = pid;

    public string LogPath { get; } = logPath;

    public string OperationsUrl => $"http://{Address}:{OperationsPort}";

    /// <summary>The process still runs (a zombie not yet reaped does not count).</summary>
    public bool IsRunning
    {
        get
        {
            try
            {
                var stat = File.ReadAllText($"/proc/{Pid}/stat");
                var state = stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[0];
                return state != "Z" && state != "X";
            }
            catch (IOException)
            {
                return false;
            }
        }
    }

    /// <summary>
    /// How this run of the node ended, as the bed noted it in the log (null while it runs):
    /// 0 after a clean drain or stop, 128 + n when signal n ended it.
    /// </summary>
    public int? ExitCode
    {
        get
        {
            var prefix = $"bed: {Name} (pid {Pid}) exited with ";
            var line = Lines().LastOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
            return line is null ? null : int.Parse(line[prefix.Length..].Split(' ')[0], CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Every line the node has written so far, in all its runs: a restarted node's log goes on where the last run's ended.</summary>
    public IReadOnlyList<string> Lines() => ReadLines(LogPath);

    internal static IReadOnlyList<string> ReadLines(string path)
    {
        if (!File.Exists(path)) return [];
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public bool Logged(string text) => Lines().Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// The value of the first sample in the node's /metrics whose line starts with <paramref name="name"/>
    /// and holds <paramref name="label"/> (e.g. "hubbub_sockets", "kind=\"lobby\""); null when there is none.
    /// </summary>
    public async Task<double?> MetricAsync(HttpClient http, string name, string label = "")
    {
        var text = await http.GetStringAsync(OperationsUrl + "/metrics");
        var line = text.Split('\n').FirstOrDefault(l => l.StartsWith(name + "{", StringComparison.Ordinal) && l.Contains(label, StringComparison.Ordinal));
        return line is null ? null : double.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
    }

    /// <summary>kill -9: no drain, no goodbye to the other nodes or the clients.</summary>
    public void Kill() => Signal("KILL");

    /// <summary>SIGTERM, as an orchestrator stops a node: it drains, then exits.</summary>
    public void Terminate() => Signal("TERM");

    private void Signal(string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, Pid.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    public override string ToString() => $"{Name} ({Address}, pid {Pid})";
}
