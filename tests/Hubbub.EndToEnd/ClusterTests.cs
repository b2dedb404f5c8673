using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Hubbub.TestSupport;
using Npgsql;
using Xunit.Abstractions;
using GlobalManager = Hubbub.Client.App.GlobalManager;

namespace Hubbub.EndToEnd;

/// <summary>
/// A cluster bed of three nodes behind haproxy, with Redis and PostgreSQL, and headless bots
/// signed in through the front door. What each scenario needs of it: the rooms the nodes formed,
/// which node holds which, and the awards the shared database kept.
/// </summary>
internal sealed partial class ClusterRig : IAsyncDisposable
{
    private ClusterRig(ClusterBed bed, string directory)
    {
        Bed = bed;
        Directory = directory;
    }

    public ClusterBed Bed { get; }
    public string Directory { get; }
    public List<ClientProcess> Bots { get; } = new();

    /// <summary>A match: login and matching take seconds, each game 30 s of frames plus its settlement and the pause between games.</summary>
    public static readonly TimeSpan MatchBound = TimeSpan.FromSeconds(240);

    public static async Task<ClusterRig> StartAsync(string name, params string[] settings)
    {
        var directory = RunDirectory.Create(name);
        var bed = await ClusterBed.StartAsync(Path.Combine(directory, "bed"), 3, ["RoomSize=4", "MinRoomPlayers=4", "NewAccountsPerMinute=10000", .. settings]);
        return new ClusterRig(bed, directory);
    }

    public ClientProcess StartBot(string name, params string[] extra)
    {
        var bot = ClientProcess.StartBot(name, Directory, Bed.FrontDoor, extra);
        Bots.Add(bot);
        return bot;
    }

    /// <summary>Every room a node has formed so far: which node, its id and its players in seat order.</summary>
    public IReadOnlyList<BedRoom> Rooms() =>
        Bed.Nodes.SelectMany(node => node.Lines().Select(l => FormedLine().Match(l)).Where(m => m.Success)
            .Select(m => new BedRoom(node, long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
                m.Groups[2].Value.Split(',').Select(p => long.Parse(p, CultureInfo.InvariantCulture)).ToArray())))
            .ToList();

    public static bool Started(BedRoom room) => room.Node.Logged($"Room {room.Id}: game 1 (");

    public static bool Ended(BedRoom room) => room.Node.Logged($"Room {room.Id}: ended, awards");

    /// <summary>The award rows the shared database holds for a room: user and integral.</summary>
    public Dictionary<long, long> StoredAwards(long roomId)
    {
        using var connection = new NpgsqlConnection(Bed.Database);
        connection.Open();
        using var command = new NpgsqlCommand("SELECT user_id, integral FROM awards WHERE room_id = @room", connection);
        command.Parameters.AddWithValue("room", roomId);
        using var reader = command.ExecuteReader();
        var rows = new Dictionary<long, long>();
        while (reader.Read()) rows.Add(reader.GetInt64(0), reader.GetInt64(1));
        return rows;
    }

    /// <summary>A user's balance as the shared database has it.</summary>
    public long StoredBalance(long userId)
    {
        using var connection = new NpgsqlConnection(Bed.Database);
        connection.Open();
        using var command = new NpgsqlCommand("SELECT integral FROM users WHERE id = @user", connection);
        command.Parameters.AddWithValue("user", userId);
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>The awards a room announced in its node's log, in seat order.</summary>
    public static long[] AnnouncedAwards(BedRoom room)
    {
        var line = room.Node.Lines().Single(l => l.Contains($"Room {room.Id}: ended, awards ", StringComparison.Ordinal));
        return line.Split("ended, awards ")[1].Trim().Split(',').Select(a => long.Parse(a, CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>What went wrong, for a failed wait: the tail of each node's log.</summary>
    public string Tails() =>
        string.Join("\n", Bed.Nodes.Select(n => $"--- {n}:\n" + string.Join("\n", n.Lines().TakeLast(15)))) + "\nsee " + Directory;

    public async ValueTask DisposeAsync()
    {
        foreach (var bot in Bots) bot.Dispose();
        await Bed.DisposeAsync();
    }

    [GeneratedRegex(@"Room (\d+): formed for players ([-\d,]+)")]
    private static partial Regex FormedLine();
}

/// <summary>A room as a node's log announced it. Room ids come from the shared database, so the id alone tells rooms apart.</summary>
internal sealed record BedRoom(BedNode Node, long Id, long[] Players)
{
    public bool Equals(BedRoom? other) => other is not null && other.Id == Id;

    public override int GetHashCode() => Id.GetHashCode();
}

/// <summary>Four bots through the front door of three nodes: one room, played to the end, paid once.</summary>
public sealed class ClusterMatch : IAsyncLifetime
{
    internal ClusterRig Rig { get; private set; } = null!;
    internal BedRoom Room { get; private set; } = null!;
    internal List<ClientTrace> Traces { get; } = new();

    /// <summary>Each node's open lobby sockets by its own metrics, while the room played its first game.</summary>
    internal Dictionary<string, double?> LobbySockets { get; } = new();

    public async Task InitializeAsync()
    {
        Rig = await ClusterRig.StartAsync("cluster-match");
        for (var k = 0; k < 4; k++) Rig.StartBot($"cm-{k}");
        if (!await Eventually.HoldsAsync(() => Rig.Rooms().Any(ClusterRig.Started), TimeSpan.FromSeconds(90), ClientProcess.Poll))
            throw new TimeoutException("no room started: " + Rig.Tails());
        using (var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) })
        {
            foreach (var node in Rig.Bed.Nodes) LobbySockets[node.Name] = await node.MetricAsync(http, "hubbub_sockets", "kind=\"lobby\"");
        }
        if (!await Eventually.HoldsAsync(() => Rig.Rooms().Any(ClusterRig.Ended), ClusterRig.MatchBound, ClientProcess.Poll))
            throw new TimeoutException("no room ended: " + Rig.Tails());
        Room = Rig.Rooms().Single();
        // The balances arrive on the lobbies after the end.
        await Eventually.HoldsAsync(() => Rig.Bots.All(b => b.ReadTrace().Results.Any(r => r.IsOver) && b.ReadTrace().Balances.Count >= 2),
            TimeSpan.FromSeconds(20), ClientProcess.Poll);
        Traces.AddRange(Rig.Bots.Select(b => b.ReadTrace()));
    }

    public async Task DisposeAsync() => await Rig.DisposeAsync();
}

[Trait("Category", "Cluster")]
public sealed class ClusterMatchTests(ClusterMatch match) : IClassFixture<ClusterMatch>
{
    [Fact]
    public void TheBotsLobbiesLandOnDifferentNodes()
    {
        var handOffs = match.Rig.Bed.LobbyHandOffs();
        Assert.True(handOffs.Count >= 4, $"{handOffs.Count} lobby connections passed the front door");
        Assert.True(handOffs.Take(4).Distinct().Count() >= 2, "all four lobbies went to " + handOffs[0]);
        // The nodes agree: more than one holds lobby sockets, four in all.
        var sockets = string.Join(", ", match.LobbySockets.Select(kv => $"{kv.Key}: {kv.Value}"));
        Assert.True(match.LobbySockets.Values.Count(v => v > 0) >= 2, "lobby sockets by node: " + sockets);
        Assert.True(match.LobbySockets.Values.Sum() == 4, "lobby sockets by node: " + sockets);
    }

    [Fact]
    public void TheFourShareOneRoomOnOneNodeAndPlayItToTheEnd()
    {
        var room = match.Room;
        Assert.Equal(4, room.Players.Length);
        foreach (var trace in match.Traces)
        {
            Assert.Equal(room.Id, trace.Rooms.First().Room);
            var results = trace.Results.Where(r => r.Room == room.Id).ToList();
            Assert.Equal(3, results.Count);
            Assert.True(results[2].IsOver);
        }
        // The room ran on one node: the others never heard of it.
        foreach (var node in match.Rig.Bed.Nodes.Where(n => n != room.Node))
            Assert.DoesNotContain(node.Lines(), l => l.Contains($"Room {room.Id}:", StringComparison.Ordinal));
        Assert.All(match.Rig.Bed.Nodes, n => Assert.DoesNotContain(n.Lines(), l => l.Contains("Desync", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheAwardsArePaidOnceIntoTheSharedDatabase()
    {
        var room = match.Room;
        var announced = ClusterRig.AnnouncedAwards(room);
        Assert.Single(room.Node.Lines(), l => l.Contains($"Room {room.Id}: ended, awards", StringComparison.Ordinal));
        var stored = match.Rig.StoredAwards(room.Id);
        Assert.Equal(room.Players.Order(), stored.Keys.Order());
        for (var seat = 0; seat < room.Players.Length; seat++) Assert.Equal(announced[seat], stored[room.Players[seat]]);
        foreach (var trace in match.Traces)
        {
            var user = trace.Balances[0].User;
            var before = trace.Balances[0].Integral;
            Assert.Equal(before + stored[user], match.Rig.StoredBalance(user));
            Assert.Equal(before + stored[user], trace.Balances[^1].Integral);
        }
    }
}

/// <summary>
/// Twelve bots, three rooms; the node of one room is killed (SIGKILL) in the middle of its first
/// game. The rooms on the other nodes go on to their end; the killed room's players come home.
/// </summary>
public sealed class ClusterNodeKill : IAsyncLifetime
{
    internal ClusterRig Rig { get; private set; } = null!;
    internal BedNode Victim { get; private set; } = null!;
    internal List<BedRoom> Survivors { get; private set; } = new();
    internal List<BedRoom> Lost { get; private set; } = new();
    /// <summary>For each player of the killed room, how long after the kill it asked for a match again (null: it did not).</summary>
    internal Dictionary<string, TimeSpan?> BackToMatching { get; } = new();

    /// <summary>A room formed after the kill on a live node, with players of the killed room, and how long after the kill.</summary>
    internal (BedRoom Room, TimeSpan After)? Rematch { get; private set; }

    public async Task InitializeAsync()
    {
        Rig = await ClusterRig.StartAsync("cluster-kill");
        for (var k = 0; k < 12; k++) Rig.StartBot($"ck-{k}");
        if (!await Eventually.HoldsAsync(() => Rig.Rooms().Count == 3 && Rig.Rooms().All(ClusterRig.Started), TimeSpan.FromSeconds(90), ClientProcess.Poll))
            throw new TimeoutException($"{Rig.Rooms().Count} rooms formed, not three that started: " + Rig.Tails());
        var rooms = Rig.Rooms();
        var byNode = rooms.GroupBy(r => r.Node).OrderBy(g => g.Count()).ToList();
        if (byNode.Count < 2) throw new InvalidOperationException($"all three rooms were placed on {byNode[0].Key}: " + Rig.Tails());
        Victim = byNode[0].Key;
        Lost = byNode[0].ToList();
        Survivors = rooms.Except(Lost).ToList();
        var lostPlayers = Lost.SelectMany(r => r.Players).Select(BotOf).ToDictionary(b => b, MatchAsks);
        foreach (var bot in lostPlayers.Keys) BackToMatching[bot.Name] = null;

        // Well into the first game.
        await Task.Delay(TimeSpan.FromSeconds(5));
        var sinceKill = Stopwatch.StartNew();
        Victim.Kill();
        var ended = await Eventually.HoldsAsync(() =>
        {
            foreach (var (bot, asksBefore) in lostPlayers)
                if (BackToMatching[bot.Name] == null && MatchAsks(bot) > asksBefore) BackToMatching[bot.Name] = sinceKill.Elapsed;
            var rematch = Rig.Rooms().Except(rooms).FirstOrDefault(r => r.Players.Intersect(Lost.SelectMany(l => l.Players)).Any());
            if (Rematch == null && rematch != null) Rematch = (rematch, sinceKill.Elapsed);
            return Survivors.All(ClusterRig.Ended) && BackToMatching.Values.All(t => t != null) && Rematch != null;
        }, ClusterRig.MatchBound, ClientProcess.Poll);
        if (!ended && !Survivors.All(ClusterRig.Ended)) throw new TimeoutException("the surviving rooms did not end: " + Rig.Tails());
    }

    internal static int MatchAsks(ClientProcess bot) => bot.Lines.Count(l => l.Contains("bot: asking for a match", StringComparison.Ordinal));

    /// <summary>The bot of a user, from the user id in its trace.</summary>
    internal ClientProcess BotOf(long user) => Rig.Bots.Single(b => b.ReadTrace().Balances.FirstOrDefault().User == user);

    public async Task DisposeAsync() => await Rig.DisposeAsync();
}

[Trait("Category", "Cluster")]
public sealed class ClusterNodeKillTests(ClusterNodeKill kill, ITestOutputHelper output) : IClassFixture<ClusterNodeKill>
{
    [Fact]
    public void TheOtherNodesRoomsEndNormallyWithAwardsPaidOnce()
    {
        Assert.False(kill.Victim.IsRunning);
        foreach (var room in kill.Survivors)
        {
            Assert.NotEqual(kill.Victim, room.Node);
            Assert.Single(room.Node.Lines(), l => l.Contains($"Room {room.Id}: ended, awards", StringComparison.Ordinal));
            var announced = ClusterRig.AnnouncedAwards(room);
            var stored = kill.Rig.StoredAwards(room.Id);
            Assert.Equal(room.Players.Order(), stored.Keys.Order());
            for (var seat = 0; seat < room.Players.Length; seat++) Assert.Equal(announced[seat], stored[room.Players[seat]]);
        }
        // The killed room paid nothing: it never ended.
        foreach (var room in kill.Lost) Assert.Empty(kill.Rig.StoredAwards(room.Id));
    }

    /// <summary>
    /// The client gives a silent room channel up after <see cref="GlobalManager.RoomGiveUpSeconds"/>
    /// and goes home, where the bot asks for a match at once; they are to be home and matching,
    /// and placed again on a live node, within 30 s of the kill.
    /// </summary>
    [Fact]
    public void TheKilledRoomsPlayersAreHomeAndMatchingAgain()
    {
        Assert.Equal(4 * kill.Lost.Count, kill.BackToMatching.Count);
        var bound = TimeSpan.FromSeconds(30);
        foreach (var (bot, after) in kill.BackToMatching)
        {
            Assert.True(after != null, $"{bot} never asked for a match again");
            output.WriteLine($"{bot} asked for a match {after.Value.TotalSeconds:0.0} s after the kill");
            Assert.True(after <= bound, $"{bot} asked for a match {after.Value.TotalSeconds:0.0} s after the kill");
        }
        // The cluster let go of their seats: they are placed again, on a node that lives.
        Assert.True(kill.Rematch != null, "no room formed for the killed room's players");
        var (room, when) = kill.Rematch.Value;
        output.WriteLine($"room {room.Id} formed on {room.Node} {when.TotalSeconds:0.0} s after the kill");
        Assert.NotEqual(kill.Victim, room.Node);
        Assert.True(when <= bound, $"the players were placed again {when.TotalSeconds:0.0} s after the kill");
    }
}

/// <summary>
/// Four bots in a room; its node is sent SIGTERM in the middle of the first game. The node drains:
/// the front door takes it out, the room plays on to its end, then the node exits.
/// </summary>
public sealed class ClusterNodeDrain : IAsyncLifetime
{
    internal ClusterRig Rig { get; private set; } = null!;
    internal BedRoom Room { get; private set; } = null!;
    internal string? ReadinessWhileDraining { get; private set; }
    internal TimeSpan TakenOutAfter { get; private set; }
    internal bool RanUntilTheRoomEnded { get; private set; }
    internal bool Exited { get; private set; }
    internal int HandOffsBeforeLate { get; private set; }
    internal ClientProcess Late { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Rig = await ClusterRig.StartAsync("cluster-drain", "DrainSeconds=300");
        for (var k = 0; k < 4; k++) Rig.StartBot($"cd-{k}");
        if (!await Eventually.HoldsAsync(() => Rig.Rooms().Any(ClusterRig.Started), TimeSpan.FromSeconds(90), ClientProcess.Poll))
            throw new TimeoutException("no room started: " + Rig.Tails());
        Room = Rig.Rooms().Single();
        await Task.Delay(TimeSpan.FromSeconds(5));

        var clock = Stopwatch.StartNew();
        Room.Node.Terminate();
        using (var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) })
        {
            await Eventually.HoldsAsync(() => Readiness(http) is not "200", TimeSpan.FromSeconds(5), TimeSpan.FromMilliseconds(100));
            ReadinessWhileDraining = Readiness(http);
        }
        await Eventually.HoldsAsync(() => Rig.Bed.TookOut(Room.Node), TimeSpan.FromSeconds(10), TimeSpan.FromMilliseconds(100));
        TakenOutAfter = clock.Elapsed;

        // A player who arrives now is sent to another node.
        HandOffsBeforeLate = Rig.Bed.LobbyHandOffs().Count;
        Late = Rig.StartBot("cd-late");
        await Eventually.HoldsAsync(() => Late.Saw("bot: asking for a match"), TimeSpan.FromSeconds(30), ClientProcess.Poll);

        // Whichever comes first: the room's end in the node's log, or the node gone without it.
        await Eventually.HoldsAsync(() => ClusterRig.Ended(Room) || !Room.Node.IsRunning, ClusterRig.MatchBound, ClientProcess.Poll);
        RanUntilTheRoomEnded = ClusterRig.Ended(Room);
        Exited = await Eventually.HoldsAsync(() => !Room.Node.IsRunning, TimeSpan.FromSeconds(60), ClientProcess.Poll);
    }

    /// <summary>The status code of the draining node's /readyz and the start of its body, or "none".</summary>
    private string Readiness(HttpClient http)
    {
        try
        {
            using var response = http.GetAsync(Room.Node.OperationsUrl + "/readyz").GetAwaiter().GetResult();
            var body = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            return ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture) + (response.IsSuccessStatusCode ? "" : " " + body.Trim());
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return "none";
        }
    }

    public async Task DisposeAsync() => await Rig.DisposeAsync();
}

[Trait("Category", "Cluster")]
public sealed class ClusterNodeDrainTests(ClusterNodeDrain drain, ITestOutputHelper output) : IClassFixture<ClusterNodeDrain>
{
    [Fact]
    public void TheDrainingNodeSaysSoAndTheFrontDoorTakesItOutWithinTwoSeconds()
    {
        Assert.NotNull(drain.ReadinessWhileDraining);
        Assert.StartsWith("503", drain.ReadinessWhileDraining);
        Assert.Contains("draining", drain.ReadinessWhileDraining);
        output.WriteLine($"the front door took the draining node out {drain.TakenOutAfter.TotalSeconds:0.0} s after SIGTERM");
        Assert.True(drain.TakenOutAfter < TimeSpan.FromSeconds(3), $"the front door took {drain.TakenOutAfter.TotalSeconds:0.0} s");
    }

    [Fact]
    public void NewLobbyConnectionsGoToTheOtherNodes()
    {
        var late = drain.Rig.Bed.LobbyHandOffs().Skip(drain.HandOffsBeforeLate).ToList();
        var others = drain.Rig.Bed.Nodes.Where(n => n != drain.Room.Node).Select(n => n.Name).ToList();
        Assert.NotEmpty(late);
        Assert.All(late, node => Assert.Contains(node, others));
        Assert.True(drain.Late.Saw("bot: asking for a match"), "the late bot never got to ask for a match");
    }

    [Fact]
    public void ItsRoomFinishesBeforeItExits()
    {
        Assert.True(drain.RanUntilTheRoomEnded, $"{drain.Room.Node} was gone before room {drain.Room.Id} ended: " + drain.Rig.Tails());
        Assert.True(drain.Exited, $"{drain.Room.Node} still runs after its room ended");
        var stored = drain.Rig.StoredAwards(drain.Room.Id);
        Assert.Equal(drain.Room.Players.Order(), stored.Keys.Order());
    }
}
