using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Hubbub.LoadTest;

/// <summary>
/// Load generator for a running backend on loopback: signs in 4 × rooms device accounts (then
/// signs them in again by token), binds their lobbies, matches them into rooms of four, plays the
/// selection and ready steps like the client and then receives lock frames for the measured
/// window, sending an action now and then. Frame delay is the arrival time minus the room's tick
/// schedule (frame k due k periods after the room's first tick, estimated from the earliest
/// arrival of the room), so it covers the server's scheduling lateness plus delivery.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var settings = Settings.Parse(args);
        if (settings is null)
        {
            Console.Error.WriteLine("usage: Hubbub.LoadTest --rooms N --seconds S [--host 127.0.0.1] [--rest-port 8081] [--lobby-port 7000] [--rate 15] [--server-pid PID[,PID...]] [--match-rate R] [--password P]");
            return 2;
        }
        if (!settings.Host.StartsWith("127.", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("the load test runs against loopback (127.0.0.0/8) only");
            return 2;
        }
        ThreadPool.SetMinThreads(64, 64);
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        var run = new LoadRun(settings);
        return await run.RunAsync();
    }
}

/// <param name="ServerPids">The server's process, or every node's of a cluster: their CPU and memory are reported.</param>
/// <param name="MatchRate">Match requests a second, evenly paced; 0: as fast as 16 in flight allow.</param>
internal sealed record Settings(int Rooms, int Seconds, string Host, int RestPort, int LobbyPort, int Rate, int[] ServerPids, int MatchRate, string Password)
{
    public static Settings? Parse(string[] args)
    {
        var map = new Dictionary<string, string>();
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) return null;
            map[args[i][2..]] = args[i + 1];
        }
        int Int(string key, int fallback) => map.TryGetValue(key, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
        try
        {
            return new Settings(Int("rooms", 10), Int("seconds", 30), map.GetValueOrDefault("host", "127.0.0.1"), Int("rest-port", 8081),
                Int("lobby-port", 7000), Int("rate", 15),
                map.TryGetValue("server-pid", out var pids) ? pids.Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray() : [],
                Int("match-rate", 0), map.GetValueOrDefault("password", "kqmrtoy5818pwzxuv@h"));
        }
        catch (FormatException)
        {
            return null;
        }
    }
}

internal sealed class LoadRun(Settings settings)
{
    internal const string Ready = "{\"name\": \"SetGameReadyReq\", \"seq\": 1010, \"data\": { }}";
    private static readonly byte[] FrameMarker = "\"frameID\":"u8.ToArray();

    private readonly HttpClient http = new() { BaseAddress = new Uri($"http://{settings.Host}:{settings.RestPort}"), Timeout = TimeSpan.FromSeconds(60) };
    private readonly Histogram delays = new();
    // One clock per room and game: frame ids start again at 0 with every game.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(long RoomId, int Game), RoomClock> clocks = new();

    public RoomClock ClockOf(long roomId, int game) => clocks.GetOrAdd((roomId, game), _ => new RoomClock());
    private long framesInWindow;
    private long missedFrames;
    private long windowStart = long.MaxValue;
    private long windowEnd = long.MaxValue;

    public async Task<int> RunAsync()
    {
        var users = settings.Rooms * 4;
        var runId = Guid.NewGuid().ToString("N")[..8];
        Console.WriteLine($"load test: {settings.Rooms} rooms, {users} players, {settings.Seconds} s window, {settings.Rate} frames/s, server {settings.Host}");

        // Device logins, then token logins, on connections opened before the clock starts: the generator's own connects and first compiles are not the server's latency.
        await Measure(64, 64, async _ => (await http.GetAsync("/api/sys/adviseConfig")).Dispose());
        var tokens = new string[users];
        var deviceLat = await Measure(users, 64, async i =>
        {
            var body = $"{{\"account\":\"load-{runId}-{i}\", \"password\":\"{settings.Password}\", \"deviceId\":\"load-{runId}-{i}\"}}";
            var answer = await Post("/api/sys/accountLogin", body, null);
            tokens[i] = answer.GetProperty("data").GetProperty("token").GetString()!;
        });
        Report("device login", users, deviceLat);
        var tokenLat = await Measure(users, 64, async i => await Post("/api/sys/tokenLogin", null, tokens[i]));
        Report("token login", users, tokenLat);

        // Lobbies, bound to their users.
        var players = new Player[users];
        await Measure(users, 64, async i =>
        {
            var player = new Player(i, tokens[i]);
            await player.OpenLobbyAsync(new Uri($"ws://{settings.Host}:{settings.LobbyPort}/ws?systemId=123"));
            var answer = await Post("/api/act/user/userInfo", null, tokens[i], get: true);
            player.UserId = answer.GetProperty("data").GetProperty("id").GetInt64();
            await Post("/api/act/user/setClientId", $"{{\"clientId\":\"{player.ClientId}\"}}", tokens[i]);
            players[i] = player;
        });
        Console.WriteLine($"lobbies: {users} bound");

        // Match in order, so that every four consecutive requests form one room at once.
        var assigned = players.Select(p => p.WaitAssignmentAsync()).ToArray();
        var asked = new long[users];
        if (settings.MatchRate > 0) await MatchPacedAsync(tokens, asked);
        else await Measure(users, 16, async i =>
        {
            asked[i] = Stopwatch.GetTimestamp();
            await Post("/api/act/match/match", null, tokens[i], version: true);
        });
        await Task.WhenAll(assigned);
        Console.WriteLine($"rooms: {players.Select(p => p.RoomId).Distinct().Count()} assigned on {players.Select(p => new Uri(p.ServerUrl).Host).Distinct().Count()} hosts");
        var waits = players.Select(p => (p.AssignedAt - asked[p.Index]) * 1000.0 / Stopwatch.Frequency).Order().ToArray();
        Console.WriteLine($"match request to assignment: p50 {waits[users / 2]:F1} ms, p99 {waits[(int)(users * 0.99)]:F1} ms, max {waits[^1]:F1} ms" +
                          (settings.MatchRate > 0 ? $" ({settings.MatchRate} requests/s asked, {users / LastElapsed.TotalSeconds:F0}/s sent)" : ""));

        var period = Stopwatch.Frequency / settings.Rate;
        await Measure(users, 64, async i =>
        {
            var player = players[i];
            await player.OpenRoomAsync(this, period);
            // Rooms play the six games in turn, so that games end throughout the window as they
            // would on a live server (they are played to their real end), not all at one moment.
            var first = (int)(player.RoomId % 6);
            await player.SendRoomAsync("{\"seq\":1014, \"data\":{\"gameIDs\":[" + string.Join(", ", Enumerable.Range(0, 3).Select(k => (first + k) % 6 + 1)) + "]}}");
        });
        Console.WriteLine($"room sockets: {users} open; waiting for every game to start");
        await Task.WhenAll(players.Select(p => p.Started.Task));
        foreach (var player in players) await player.SendRoomAsync(Ready);

        // Warm up, then measure.
        var warm = Stopwatch.GetTimestamp() + 3 * Stopwatch.Frequency;
        while (Stopwatch.GetTimestamp() < warm) await Task.Delay(100);
        var cpuBefore = ServerCpuSeconds();
        var workerBefore = WorkerCpu;
        var ownBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var ownPauseBefore = GC.GetTotalPauseDuration();
        var ownGcBefore = GC.CollectionCount(0);
        Volatile.Write(ref windowStart, Stopwatch.GetTimestamp());
        Volatile.Write(ref windowEnd, windowStart + settings.Seconds * Stopwatch.Frequency);
        using var actions = new CancellationTokenSource();
        var actionTask = Task.Run(() => SendActionsAsync(players, actions.Token));
        await Task.Delay(TimeSpan.FromSeconds(settings.Seconds));
        var cpuAfter = ServerCpuSeconds();
        var workerAfter = WorkerCpu;
        var ownAfter = Process.GetCurrentProcess().TotalProcessorTime;
        var ownPause = GC.GetTotalPauseDuration() - ownPauseBefore;
        var ownGcs = GC.CollectionCount(0) - ownGcBefore;
        actions.Cancel();
        await actionTask;
        // Frames still in flight at the end of the window are counted by arrival; give them a moment.
        await Task.Delay(500);

        var seconds = settings.Seconds;
        Console.WriteLine($"frames delivered in window: {framesInWindow} ({framesInWindow / (double)seconds:F0}/s; at most {users * settings.Rate}/s, as rooms pause between games)");
        Console.WriteLine($"missed frames (gaps in frameID): {Interlocked.Read(ref missedFrames)}");
        Console.WriteLine($"frame delay p50 {delays.Percentile(0.50):F2} ms, p99 {delays.Percentile(0.99):F2} ms, p99.9 {delays.Percentile(0.999):F2} ms, max {delays.Max:F2} ms");
        if (cpuBefore is not null && cpuAfter is not null)
        {
            Console.WriteLine($"server CPU: {(cpuAfter.Value - cpuBefore.Value) / seconds:F2} cores over the window," +
                              $" of which its verification workers {(workerAfter - workerBefore) / seconds:F2}" +
                              $" (load generator: {(ownAfter - ownBefore).TotalSeconds / seconds:F2} cores)");
            Console.WriteLine($"server cores per room: {(cpuAfter.Value - cpuBefore.Value) / seconds / settings.Rooms:F4}");
        }
        // The generator's own collections stall every socket it reads at once and show up as
        // frame delay; report them so that a bad figure can be told apart from a slow server.
        Console.WriteLine($"load generator GC: {ownGcs} collections, {ownPause.TotalMilliseconds:F0} ms paused over the window");
        foreach (var pid in settings.ServerPids)
        {
            var status = File.ReadAllLines($"/proc/{pid}/status");
            Console.WriteLine($"server {pid} memory: " + string.Join(", ", status.Where(l => l.StartsWith("VmRSS", StringComparison.Ordinal) || l.StartsWith("VmHWM", StringComparison.Ordinal)).Select(l => string.Join(' ', l.Split(' ', StringSplitOptions.RemoveEmptyEntries)))));
            foreach (var child in Directory.EnumerateDirectories("/proc").Where(d => int.TryParse(Path.GetFileName(d), out _)))
            {
                try
                {
                    var lines = File.ReadAllLines(Path.Combine(child, "status"));
                    if (!lines.Any(l => l.StartsWith("PPid:", StringComparison.Ordinal) && l.Split('\t', StringSplitOptions.RemoveEmptyEntries)[^1].Trim() == pid.ToString(CultureInfo.InvariantCulture))) continue;
                    Console.WriteLine($"verification worker {Path.GetFileName(child)} memory: " + string.Join(", ", lines.Where(l => l.StartsWith("VmRSS", StringComparison.Ordinal) || l.StartsWith("VmHWM", StringComparison.Ordinal)).Select(l => string.Join(' ', l.Split(' ', StringSplitOptions.RemoveEmptyEntries)))));
                }
                catch (IOException)
                {
                }
            }
        }
        foreach (var player in players) player.Abort();
        return 0;
    }

    /// <summary>
    /// The match requests at <see cref="Settings.MatchRate"/> a second, each sent at its own due
    /// time whatever the answers before it do, so that a slow answer shows as its own latency.
    /// </summary>
    private async Task MatchPacedAsync(string[] tokens, long[] asked)
    {
        var started = Stopwatch.GetTimestamp();
        var sent = new List<Task>(tokens.Length);
        for (var i = 0; i < tokens.Length; i++)
        {
            var due = started + i * Stopwatch.Frequency / settings.MatchRate;
            while (Stopwatch.GetTimestamp() < due) await Task.Delay(1);
            asked[i] = Stopwatch.GetTimestamp();
            sent.Add(Post("/api/act/match/match", null, tokens[i], version: true));
        }
        LastElapsed = Stopwatch.GetElapsedTime(started);
        await Task.WhenAll(sent);
    }

    private async Task SendActionsAsync(Player[] players, CancellationToken ct)
    {
        // About two actions a second per player, spread evenly.
        var random = new Random(1);
        var interval = TimeSpan.FromMilliseconds(1000.0 / Math.Max(1, players.Length * 2 / 100));
        try
        {
            while (!ct.IsCancellationRequested)
            {
                for (var i = 0; i < 100; i++)
                {
                    var player = players[random.Next(players.Length)];
                    // Made once per player: the generator's own collections stall every socket it
                    // reads and would show up as frame delay.
                    _ = player.SendRoomAsync(player.Actions[random.Next(player.Actions.Length)]);
                }
                await Task.Delay(interval, ct);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Called on every frame message a room socket receives.</summary>
    public void OnFrame(RoomClock clock, long period, ReadOnlySpan<byte> message, long arrival, ref int lastFrameId)
    {
        var at = message.IndexOf(FrameMarker);
        if (at < 0) return;
        var rest = message[(at + FrameMarker.Length)..];
        var frameId = 0;
        var i = 0;
        while (i < rest.Length && rest[i] is >= (byte)'0' and <= (byte)'9') frameId = frameId * 10 + (rest[i++] - '0');
        if (message.Length > 200 && message.IndexOf("},{\"frameID\""u8) >= 0) return; // a backlog batch, not a live frame

        if (lastFrameId >= 0 && frameId != lastFrameId + 1 && arrival >= Volatile.Read(ref windowStart) && arrival < Volatile.Read(ref windowEnd))
        {
            Interlocked.Add(ref missedFrames, Math.Max(1, frameId - lastFrameId - 1));
        }
        lastFrameId = frameId;
        var origin = clock.Observe(arrival - frameId * period);
        if (arrival < Volatile.Read(ref windowStart) || arrival >= Volatile.Read(ref windowEnd)) return;
        Interlocked.Increment(ref framesInWindow);
        delays.Add((arrival - frameId * period - origin) * 1000.0 / Stopwatch.Frequency);
    }

    /// <summary>CPU time of the server (of every node) and of its children (the verification workers), in seconds.</summary>
    private double? ServerCpuSeconds()
    {
        if (settings.ServerPids.Length == 0) return null;
        double Of(string stat)
        {
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        var total = settings.ServerPids.Sum(pid => Of(File.ReadAllText($"/proc/{pid}/stat")));
        var parents = settings.ServerPids.Select(pid => pid.ToString(CultureInfo.InvariantCulture)).ToHashSet();
        WorkerCpu = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out _)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (parents.Contains(fields[1])) WorkerCpu += Of(stat);
            }
            catch (IOException)
            {
                // The process ended while we looked.
            }
        }
        return total + WorkerCpu;
    }

    /// <summary>The children's share of the last <see cref="ServerCpuSeconds"/>.</summary>
    private double WorkerCpu { get; set; }

    private async Task<JsonElement> Post(string path, string? body, string? token, bool get = false, bool version = false)
    {
        using var request = new HttpRequestMessage(get ? HttpMethod.Get : HttpMethod.Post, path);
        if (token is not null) request.Headers.TryAddWithoutValidation("token", token);
        // The server matches only clients of its own simulation version.
        if (version) request.Headers.TryAddWithoutValidation(Hubbub.Game.Sim.SimulationVersion.Header, Hubbub.Game.Sim.SimulationVersion.Current.ToString(CultureInfo.InvariantCulture));
        if (!get)
        {
            request.Content = new ByteArrayContent(body is null ? [] : Encoding.UTF8.GetBytes(body));
            request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        }
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement.Clone();
        if (root.GetProperty("result").GetInt32() != 0) throw new InvalidOperationException($"{path}: {text}");
        return root;
    }

    private static async Task<double[]> Measure(int count, int parallel, Func<int, Task> work)
    {
        var latencies = new double[count];
        var next = -1;
        var started = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, parallel).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < count)
            {
                var t = Stopwatch.GetTimestamp();
                await work(i);
                latencies[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
        }));
        latencies[0] = latencies[0]; // keep the array; total time reported by the caller
        LastElapsed = started.Elapsed;
        return latencies;
    }

    private static TimeSpan LastElapsed { get; set; }

    private static void Report(string what, int count, double[] latencies)
    {
        var sorted = latencies.Order().ToArray();
        Console.WriteLine($"{what}: {count / LastElapsed.TotalSeconds:F0}/s over {count} requests (64 in flight), p50 {sorted[count / 2]:F2} ms, p99 {sorted[(int)(count * 0.99)]:F2} ms");
    }
}

/// <summary>The earliest "arrival minus schedule" seen in a room: the room's tick origin.</summary>
internal sealed class RoomClock
{
    private long origin = long.MaxValue;

    public long Observe(long candidate)
    {
        long current;
        while (candidate < (current = Volatile.Read(ref origin)))
        {
            if (Interlocked.CompareExchange(ref origin, candidate, current) == current) return candidate;
        }
        return current;
    }
}

/// <summary>Delay histogram in 10 µs buckets up to one second.</summary>
internal sealed class Histogram
{
    private readonly long[] buckets = new long[100_000];
    private long count;
    private double max;

    public double Max => max;

    public void Add(double ms)
    {
        var bucket = (int)Math.Clamp(ms * 100, 0, buckets.Length - 1);
        Interlocked.Increment(ref buckets[bucket]);
        Interlocked.Increment(ref count);
        if (ms > max) max = ms;
    }

    public double Percentile(double p)
    {
        var target = (long)Math.Ceiling(count * p);
        long seen = 0;
        for (var i = 0; i < buckets.Length; i++)
        {
            seen += buckets[i];
            if (seen >= target && seen > 0) return (i + 1) / 100.0;
        }
        return 0;
    }
}

internal sealed class Player(int index, string token)
{
    private readonly TaskCompletionSource<JsonElement> assignment = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly SemaphoreSlim sendGate = new(1, 1);
    private ClientWebSocket? lobby;
    private ClientWebSocket? room;

    public int Index { get; } = index;
    public long UserId { get; set; }
    public string ClientId { get; private set; } = "";
    public long RoomId { get; private set; }
    public string ServerUrl { get; private set; } = "";
    public TaskCompletionSource Started { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>When the room assignment arrived on the lobby (a <see cref="Stopwatch"/> timestamp).</summary>
    public long AssignedAt { get; private set; }

    public async Task OpenLobbyAsync(Uri uri)
    {
        lobby = new ClientWebSocket();
        await lobby.ConnectAsync(uri, CancellationToken.None);
        var hello = await ReceiveTextAsync(lobby, new byte[4096]);
        using var document = JsonDocument.Parse(hello!);
        ClientId = document.RootElement.GetProperty("data").GetProperty("clientId").GetString()!;
        _ = Task.Run(LobbyLoopAsync);
    }

    private async Task LobbyLoopAsync()
    {
        var buffer = new byte[4096];
        while (lobby!.State == WebSocketState.Open)
        {
            string? text;
            try
            {
                text = await ReceiveTextAsync(lobby, buffer);
            }
            catch (WebSocketException)
            {
                return;
            }
            if (text is null) return;
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.TryGetProperty("seq", out var seq) && seq.GetInt32() == 2003)
            {
                var at = Stopwatch.GetTimestamp();
                using var inner = JsonDocument.Parse(document.RootElement.GetProperty("data").GetString()!);
                // The first assignment counts; the room may offer the seat again later.
                if (!assignment.Task.IsCompleted) AssignedAt = at;
                assignment.TrySetResult(inner.RootElement.Clone());
            }
        }
    }

    public async Task WaitAssignmentAsync()
    {
        var room = await assignment.Task.WaitAsync(TimeSpan.FromMinutes(2));
        RoomId = room.GetProperty("roomInfo").GetProperty("roomId").GetInt64();
        Actions = Enumerable.Range(0, 5).Select(a => Encoding.UTF8.GetBytes(
            $"{{\"seq\":1006,\"data\":{{\"roomID\":{RoomId},\"inputData\":{{\"playerID\":{UserId},\"actionID\":{a}}}}}}}")).ToArray();
        ServerUrl = room.GetProperty("serverUrl").GetString()!;
    }

    public async Task OpenRoomAsync(LoadRun run, long period)
    {
        room = new ClientWebSocket();
        await room.ConnectAsync(new Uri(ServerUrl + "?token=" + token), CancellationToken.None);
        _ = Task.Run(() => RoomLoopAsync(run, period));
    }

    private async Task RoomLoopAsync(LoadRun run, long period)
    {
        var buffer = new byte[16 * 1024];
        var lastFrameId = -1;
        var game = 0;
        var clock = run.ClockOf(RoomId, game);
        try
        {
            while (room!.State == WebSocketState.Open)
            {
                var count = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    result = await room.ReceiveAsync(buffer.AsMemory(count), CancellationToken.None);
                    count += result.Count;
                } while (!result.EndOfMessage && count < buffer.Length);
                var arrival = Stopwatch.GetTimestamp();
                if (result.MessageType == WebSocketMessageType.Close) return;
                var message = buffer.AsSpan(0, count);
                if (message.StartsWith("{\"seq\":2000"u8))
                {
                    run.OnFrame(clock, period, message, arrival, ref lastFrameId);
                }
                else if (message.StartsWith("{\"seq\":2006"u8))
                {
                    // The first game's ready waits for every room; the later ones are ready at once.
                    if (!Started.TrySetResult())
                    {
                        clock = run.ClockOf(RoomId, ++game);
                        lastFrameId = -1;
                        _ = SendRoomAsync(LoadRun.Ready);
                    }
                }
            }
        }
        catch (WebSocketException)
        {
        }
    }

    /// <summary>This player's five action messages, made once the room is known.</summary>
    public byte[][] Actions { get; private set; } = [];

    public Task SendRoomAsync(string text) => SendRoomAsync(Encoding.UTF8.GetBytes(text));

    public async Task SendRoomAsync(byte[] bytes)
    {
        await sendGate.WaitAsync();
        try
        {
            if (room?.State == WebSocketState.Open) await room.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None);
        }
        catch (WebSocketException)
        {
        }
        finally
        {
            sendGate.Release();
        }
    }

    public void Abort()
    {
        lobby?.Abort();
        room?.Abort();
    }

    private static async Task<string?> ReceiveTextAsync(ClientWebSocket socket, byte[] buffer)
    {
        var count = 0;
        ValueWebSocketReceiveResult result;
        do
        {
            result = await socket.ReceiveAsync(buffer.AsMemory(count), CancellationToken.None);
            count += result.Count;
        } while (!result.EndOfMessage);
        return result.MessageType == WebSocketMessageType.Close ? null : Encoding.UTF8.GetString(buffer, 0, count);
    }
}
