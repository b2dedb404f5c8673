/*
 * Plays one match with real client processes against a backend hosted in the test process, then
 * checks the evidence it left. The fixture starts the backend and the bots, waits on log lines and
 * trace files, then takes a snapshot of the traces and reads the room id and player order from the
 * first one. The tests only read that fixture. They compare the traces with each other, with the
 * backend's log, with its REST answers and with a re-simulation of the saved replays.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Hubbub.Engine.Platform;
using Hubbub.TestSupport;

namespace Hubbub.EndToEnd;

/// <summary>
/// Four headless bot clients, each its own process on the real clock, play one whole match of
/// three games against a real backend; one of them loses its room connection in the middle of the
/// first game and comes back. The match is played once; the tests read what it left behind.
/// </summary>
public sealed class FullMatch : IAsyncLifetime
{
    public const int Players = 4;

    /// <summary>The bot that loses its room connection, and when.</summary>
    public const int Dropper = 2;
    /// <summary>
    /// A game has to last this long or the drop never happens and its test fails. That test also
    /// divides the number by 4 for the lock frames it demands, so 600 asks for more than 150
    /// hashes.
    /// </summary>
    public const int DropFrame = 600;

    internal E2eBackend Backend { get; private set; } = null!;
    internal List<ClientProcess> Clients { get; } = new();
    internal List<ClientTrace> Traces { get; } = new();
    internal long RoomId { get; private set; }
    /// <summary>
    /// User ids in the room's order. A user's position here is also the index of that user's award,
    /// so the array must not be sorted.
    /// </summary>
    internal long[] RoomPlayers { get; private set; } = [];
    internal string Directory { get; private set; } = "";
    internal bool Rematched { get; private set; }

    public async Task InitializeAsync()
    {
        Backend = await E2eBackend.StartAsync("match");
        Directory = Backend.Directory;
        for (var k = 0; k < Players; k++)
        {
            // Only k = 2 gets the drop flags. The index k also ties Clients[k] to Traces[k] later
            // on.
            var extra = k == Dropper ? new[] { "--drop-room-at-frame", DropFrame.ToString() } : [];
            Clients.Add(ClientProcess.StartBot($"e2e-{k}", Directory, Backend.Address, extra));
        }

        // A match: login and matching take seconds, each game 30 s of frames plus its settlement
        // and the pause between games.
        var ended = await Eventually.HoldsAsync(() => Backend.Log.Lines.Any(l => l.Contains(": ended, awards", StringComparison.Ordinal)),
            TimeSpan.FromSeconds(240), TimeSpan.FromSeconds(1));
        // Without an ended room no test has anything to read, so this wait throws. The two waits
        // after it do not: a missing balance or rematch surfaces in the test that checks it.
        if (!ended) throw new TimeoutException("the room did not end within 240 s; see the client logs in " + Directory);

        // Every client's balance arrives on its lobby after the end; then the bots go home and
        // ask for the next match.
        await Eventually.HoldsAsync(() => Clients.All(c => balanceAfterResult(ClientTrace.Read(c.TracePath))), TimeSpan.FromSeconds(20), ClientProcess.Poll);
        // The first room accounts for one such line, so a count of 2 means players were matched
        // again. A timeout just stores false.
        Rematched = await Eventually.HoldsAsync(
            () => Backend.Log.Lines.Count(l => l.Contains(": formed for players", StringComparison.Ordinal)) >= 2, TimeSpan.FromSeconds(30), ClientProcess.Poll);

        // The bots are still running and may already be in a second room, which is why the tests
        // filter their rows by RoomId.
        foreach (var c in Clients) Traces.Add(c.ReadTrace());
        // Rows keep the order in which they were written, so the first room is the match under
        // test even if a second one has been formed.
        var first = Traces[0].Rooms.First();
        RoomId = first.Room;
        RoomPlayers = first.Players;
    }

    /// <summary>
    /// Tells whether the payout has reached this client, by comparing its newest balance with its
    /// first one: 1000 then 1000 is not yet, 1000 then 1030 is. It is polled on a freshly read
    /// trace each time.
    /// </summary>
    private static bool balanceAfterResult(ClientTrace trace)
    {
        var final = trace.Results.FirstOrDefault(r => r.IsOver);
        // With no final result the tuple is the default one, whose Awards is null. A trace file
        // that does not exist yet gives empty lists and ends here too.
        if (final.Awards == null || trace.Balances.Count == 0) return false;
        return trace.Balances[^1].Integral != trace.Balances[0].Integral;
    }

    public async Task DisposeAsync()
    {
        // Clients are killed first, so that none is left talking to a backend that is shutting
        // down.
        foreach (var c in Clients) c.Dispose();
        await Backend.DisposeAsync();
    }
}

public sealed class FullMatchTests(FullMatch match) : IClassFixture<FullMatch>
{
    private IEnumerable<(long Game, long[] Points)> settlements(ClientTrace t) =>
        t.Settlements.Where(s => s.Room == match.RoomId).Select(s => (s.Game, s.Points));

    private IEnumerable<(long Room, long Game, long[] Origin, long[] Scores, bool IsOver, long[] Awards)> results(ClientTrace t) =>
        t.Results.Where(r => r.Room == match.RoomId);

    [Fact]
    public void AllFourClientsSendTheSameSettlementForEachOfTheThreeGames()
    {
        Assert.Equal(FullMatch.Players, match.RoomPlayers.Length);
        // Client 0 serves as the reference: if each client equals it, any two clients equal each
        // other.
        var reference = settlements(match.Traces[0]).ToList();
        Assert.Equal(3, reference.Count);
        // Three rows alone could be one game settled twice and another missing; distinct ids rule
        // that out.
        Assert.Equal(3, reference.Select(s => s.Game).Distinct().Count());
        foreach (var trace in match.Traces)
        {
            var mine = settlements(trace).ToList();
            Assert.Equal(reference.Select(s => s.Game), mine.Select(s => s.Game));
            for (var g = 0; g < reference.Count; g++) Assert.Equal(reference[g].Points, mine[g].Points);
        }
        Assert.DoesNotContain(match.Backend.Log.Lines, l => l.Contains("Desync", StringComparison.Ordinal));
    }

    [Fact]
    public void TheRoomsScoresAndAwardsFollowFromTheSettlements()
    {
        var agreed = settlements(match.Traces[0]).ToList();
        foreach (var trace in match.Traces)
        {
            var mine = results(trace).ToList();
            Assert.Equal(3, mine.Count);
            // Scores in a result are cumulative while Origin holds one game's points. A player
            // with 10 and then 5 points must show Origin 5 and Scores 15 in the second result, so
            // the sum is carried across games.
            var total = new long[FullMatch.Players];
            for (var g = 0; g < 3; g++)
            {
                Assert.Equal(agreed[g].Game, mine[g].Game);
                Assert.Equal(agreed[g].Points, mine[g].Origin);
                for (var i = 0; i < total.Length; i++) total[i] += agreed[g].Points[i];
                Assert.Equal(total, mine[g].Scores);
                // Only the third result may end the room; an earlier one with the flag set fails
                // here.
                Assert.Equal(g == 2, mine[g].IsOver);
            }
            var awards = mine[2].Awards;
            Assert.Equal(FullMatch.Players, awards.Length);
            // Checked before the proportion below, which awards of 0 for everybody would satisfy
            // too. That proportion is cross-multiplied to stay in whole numbers: totals 10 and 15
            // with awards 20 and 30 give 20 * 15 = 30 * 10.
            Assert.All(awards, a => Assert.True(a > 0));
            // One rate per point for everyone.
            for (var i = 1; i < awards.Length; i++) Assert.Equal(awards[0] * total[i], awards[i] * total[0]);
        }
    }

    [Fact]
    public async Task AwardsAreStoredOnceAndEveryBalanceIsPushed()
    {
        var awards = results(match.Traces[0]).Single(r => r.IsOver).Awards;
        // Exactly one such line may exist for the room; a second payout would log another and
        // fail.
        Assert.Single(match.Backend.Log.Lines, l => l.Contains($"Room {match.RoomId}: ended, awards", StringComparison.Ordinal));
        using var http = new HttpClient { BaseAddress = new Uri($"http://{match.Backend.Address}:8081") };
        for (var k = 0; k < FullMatch.Players; k++)
        {
            var trace = match.Traces[k];
            var user = trace.Balances[0].User;
            // Translates the client into its place in the room, since the order in which the bots
            // were started need not be the order of the players.
            var index = Array.IndexOf(match.RoomPlayers, user);
            Assert.True(index >= 0, $"user {user} is not in the room");
            var before = trace.Balances[0].Integral;
            var pushed = trace.Balances[^1].Integral;
            // Holds only while this match is the one thing that changed the balance between the
            // first and last trace entries.
            Assert.Equal(before + awards[index], pushed);
            // The new balance came on the lobby, not only from asking again.
            Assert.True(match.Clients[k].Lines.Any(l => l.Contains("ws 消息回调", StringComparison.Ordinal) && l.Contains("2008", StringComparison.Ordinal)
                    && l.Contains($"integral\\\":{pushed}", StringComparison.Ordinal)),
                $"{match.Clients[k].Name} got no balance push of {pushed}");

            // The token comes from the client's own profile, so the request below asks as that
            // same user and reads the balance the backend holds, independently of the trace.
            var token = Preferences.ForProfile(match.Clients[k].Profile).GetString("token");
            Assert.False(string.IsNullOrEmpty(token));
            using var request = new HttpRequestMessage(HttpMethod.Get, "/api/act/user/userInfo");
            request.Headers.TryAddWithoutValidation("token", token);
            using var response = await http.SendAsync(request);
            using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            Assert.Equal(0, doc.RootElement.GetProperty("result").GetInt32());
            Assert.Equal(pushed, doc.RootElement.GetProperty("data").GetProperty("integral").GetInt32());
        }
    }

    [Fact]
    public void EveryClientComputesTheSameStateAtEveryLockFrame()
    {
        foreach (var game in settlements(match.Traces[0]).Select(s => s.Game))
        {
            // One list per client, in trace order, limited to this room and game.
            var sequences = match.Traces
                .Select(t => t.Hashes.Where(h => h.Room == match.RoomId && h.Game == game).Select(h => (h.Frame, h.Hash)).ToList())
                .ToList();
            foreach (var seq in sequences)
            {
                // Lock frames come in order from 0, none skipped, none twice (a game may end early).
                Assert.NotEmpty(seq);
                Assert.Equal(Enumerable.Range(0, seq.Count), seq.Select(s => s.Frame));
            }
            // Every client ends the game at the same frame, whatever its pace, and agrees on all of it.
            Assert.Equal(sequences.Max(s => s.Count), sequences.Min(s => s.Count));
            var common = sequences.Min(s => s.Count);
            // Position f is lock frame f because the numbering was just shown to run from 0
            // without gaps, so hashes can be compared by index.
            for (var f = 0; f < common; f++)
            {
                var expected = sequences[0][f].Hash;
                for (var k = 1; k < sequences.Count; k++)
                    Assert.True(expected == sequences[k][f].Hash, $"game {game}: client {k} differs from client 0 at lock frame {f}");
            }
        }
    }

    [Fact]
    public void TheClientThatLostItsRoomConnectionCatchesUpAndAgrees()
    {
        var dropper = match.Clients[FullMatch.Dropper];
        var drop = dropper.Lines.FirstOrDefault(l => l.Contains("room drop: closing the room channel in game ", StringComparison.Ordinal));
        Assert.True(drop != null, "the drop never happened (no game reached frame " + FullMatch.DropFrame + ")");
        // Takes the first word after the marker: "in game 57 x" gives 57. The drop may fall in any
        // game that reaches the frame, so the id is read and not assumed.
        var game = long.Parse(drop.Split("in game ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(dropper.Saw("room drop: reconnecting"));
        // The line above shows the client trying to reconnect; this one shows that the backend let
        // a player back into a game.
        Assert.Contains(match.Backend.Log.Lines, l => l.Contains("rejoined game", StringComparison.Ordinal));
        // It went on past the drop to the same end as everyone, and sent the same points.
        var mine = match.Traces[FullMatch.Dropper].Hashes.Where(h => h.Room == match.RoomId && h.Game == game).ToList();
        var theirs = match.Traces[0].Hashes.Where(h => h.Room == match.RoomId && h.Game == game).ToList();
        // Equal counts alone would also hold if both clients had stopped early, so a minimum of
        // 600 / 4 = 150 lock frames is asked for as well.
        Assert.True(mine.Count > FullMatch.DropFrame / 4, "the dropped client stopped after the drop");
        Assert.Equal(theirs.Count, mine.Count);
        Assert.Equal(settlements(match.Traces[0]).Single(s => s.Game == game).Points,
            settlements(match.Traces[FullMatch.Dropper]).Single(s => s.Game == game).Points);
    }

    /// <summary>
    /// Each client saved the room's three games, and `hubbub simulate --inputs` on every file gives
    /// the scores the server announced (which it computed itself), the reconnected client's too.
    /// </summary>
    [Fact]
    public void EveryClientsReplaysVerifyToTheScoresTheServerPaid()
    {
        // Keyed by game id because files come back from the folder in no promised order. A game
        // announced twice would throw here.
        var announced = results(match.Traces[0]).ToDictionary(r => r.Game, r => r.Origin);
        foreach (var client in match.Clients)
        {
            var folder = Path.Combine(client.Profile, "replays");
            // The room id in the pattern keeps out replays of a following match.
            var replays = System.IO.Directory.GetFiles(folder, $"*-room{match.RoomId}-*.json");
            Assert.True(replays.Length == 3, $"{client.Name} saved {replays.Length} replays of the room in {folder}");
            foreach (var file in replays)
            {
                using var output = new StringWriter();
                using var errors = new StringWriter();
                // Runs the command inside the test process with its output captured; the output
                // must parse as a single JSON document.
                Assert.Equal(0, Hubbub.Desktop.Commands.SimulateCommand.Run(null, new FileInfo(file), false, false, output, errors));
                using var line = JsonDocument.Parse(output.ToString().Trim());
                var game = JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("gameId").GetInt64();
                Assert.Equal(announced[game], line.RootElement.GetProperty("settlement").EnumerateArray().Select(e => e.GetInt64()));
            }
        }
        Assert.DoesNotContain(match.Backend.Log.Lines, l => l.Contains("is void", StringComparison.Ordinal));
    }

    [Fact]
    public void BotsGoHomeAfterTheMatchAndAskForTheNextOne()
    {
        Assert.True(match.Rematched, "no second room was formed after the first ended");
        // Reads the live output of each client, not the trace snapshot, and so covers every bot,
        // while the room count above speaks only for the backend.
        Assert.All(match.Clients, c => Assert.True(c.Saw("bot: closing the final result"), c.Name + " never closed the result"));
    }
}
