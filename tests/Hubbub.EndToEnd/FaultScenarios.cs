using System.Diagnostics;
using System.Globalization;
using Hubbub.TestSupport;

namespace Hubbub.EndToEnd;

/// <summary>What one fault scenario saw: whether everyone came back in time, whether the clients agreed, and the figures measured on the way.</summary>
internal sealed class ScenarioReport(string name, string directory)
{
    public string Name => name;
    public string Directory => directory;

    /// <summary>Why the clients were not back in their game (or home and matched again) in time; null when they were.</summary>
    public string? Failure { get; set; }

    /// <summary>Lock frames compared between two clients (counted once per pair), and what differed.</summary>
    public int ComparedFrames { get; set; }
    public List<string> Mismatches { get; } = [];

    /// <summary>Games whose settlements two clients sent differently.</summary>
    public List<string> SettlementDisagreements { get; } = [];

    /// <summary>Games every client settled, the same way.</summary>
    public int AgreedSettlements { get; set; }

    public SortedDictionary<string, string> Figures { get; } = new(StringComparer.Ordinal);

    public void Figure(string key, double value, string unit) =>
        Figures[key] = value.ToString("0.###", CultureInfo.InvariantCulture) + (unit.Length > 0 ? " " + unit : "");

    public override string ToString() =>
        $"{name}: {(Failure ?? "recovered")}; {ComparedFrames} frames compared, {Mismatches.Count} differ, {AgreedSettlements} games settled alike; logs in {directory}"
        + (Mismatches.Count > 0 ? "\n  " + string.Join("\n  ", Mismatches.Take(10)) : "")
        + (SettlementDisagreements.Count > 0 ? "\n  " + string.Join("\n  ", SettlementDisagreements) : "");
}

/// <summary>
/// The network faults, each on a rig of its own: a backend, four bots and a proxy. Every scenario
/// lets a room's first game reach <see cref="FaultFrame"/>, brings its fault about, then gives
/// the clients <see cref="RecoveryBound"/> from the fault to be back in their game (caught up with
/// the others) or home and matched into a new room, and at the end compares every pair of
/// clients' state hashes at every lock frame both simulated. The bench runs the same scenarios
/// with longer faults and more games.
/// </summary>
internal static class FaultScenarios
{
    /// <summary>Ten seconds into the game, well before its end.</summary>
    public const int FaultFrame = 150;

    public static readonly TimeSpan RecoveryBound = TimeSpan.FromSeconds(30);
    public const double Jitter = 0.3;

    /// <summary>Start, login, matching and selection take seconds, but a room's games may all end early and the next room must come.</summary>
    private static readonly TimeSpan startBound = TimeSpan.FromSeconds(240);
    private static readonly TimeSpan poll = TimeSpan.FromMilliseconds(50);

    /// <summary>
    /// Every link at <paramref name="roundTripMs"/> ± 30 %, until a game of at least
    /// <see cref="FaultFrame"/> lock frames and <paramref name="games"/> games in all are settled;
    /// the figures are the key-to-frame delays.
    /// </summary>
    public static async Task<ScenarioReport> RoundTripAsync(string name, int roundTripMs, int games = 1)
    {
        await using var rig = await FaultRig.StartAsync(name, TimeSpan.FromMilliseconds(roundTripMs), Jitter);
        var report = new ScenarioReport(name, rig.Directory);
        var probe = new ActionProbe(rig.Proxy);
        if (await gameAtFrameAsync(rig, FaultFrame, report) is { } game)
        {
            if (!await finishGameAsync(rig, game))
                report.Failure = $"game {game.Game} was not settled by every client at {roundTripMs} ms";
            else if (!await Eventually.HoldsAsync(() => settledGames(rig, game.Room) >= games, TimeSpan.FromSeconds(60 * games), TimeSpan.FromMilliseconds(250)))
                report.Failure = $"the room did not settle {games} games at {roundTripMs} ms";
            probe.Measure(rig, report);
        }
        compare(rig, report);
        return report;
    }

    /// <summary>One client's link stops forwarding for <paramref name="stall"/>, sockets kept; the figure is its catch-up time.</summary>
    public static Task<ScenarioReport> StallAsync(string name, TimeSpan stall, int seat = 1) =>
        inGameAsync(name, slack: 1, async (rig, _) =>
        {
            rig.Seats[seat].Link.Stall();
            await Task.Delay(stall);
            rig.Seats[seat].Link.Resume();
            return new Recovery(Stopwatch.GetTimestamp(), "catch-up after the stall");
        });

    /// <summary>One client's connections are reset, and so is every new one for <paramref name="down"/>.</summary>
    public static Task<ScenarioReport> CutAsync(string name, TimeSpan down, int seat = 1) =>
        inGameAsync(name, slack: 1, async (rig, report) =>
        {
            var link = rig.Seats[seat].Link;
            var fault = Stopwatch.GetTimestamp();
            link.Cut();
            await Task.Delay(down);
            link.Resume();
            var resumed = Stopwatch.GetTimestamp();
            attemptRates(report, "during the cut", [rig.Seats[seat]], fault, resumed);
            return new Recovery(resumed, "catch-up after the cut");
        });

    /// <summary>One client is killed (SIGKILL) mid-game and started again on the same profile after <paramref name="down"/>; it must rejoin its running room.</summary>
    public static Task<ScenarioReport> ClientKillAsync(string name, TimeSpan down, int seat = 2) =>
        inGameAsync(name, slack: 4, async (rig, _) =>
        {
            var fault = Stopwatch.GetTimestamp();
            rig.Seats[seat].Client.Kill();
            await Task.Delay(down);
            rig.Seats[seat].Start();
            // Only what the new process computes shows that it came back.
            return new Recovery(fault, "kill to the restarted client caught up", rig.Seats[seat]);
        });

    /// <summary>Where a fault's recovery is timed from, under which name, and the seat whose earlier runs do not count.</summary>
    private sealed record Recovery(long From, string Figure, Seat? Restarted = null);

    /// <summary>
    /// A fault in the middle of the first game, after which every client must be back in that
    /// game; the game is then played out so that the comparison covers all of it.
    /// </summary>
    private static async Task<ScenarioReport> inGameAsync(string name, int slack, Func<FaultRig, ScenarioReport, Task<Recovery>> fault)
    {
        await using var rig = await FaultRig.StartAsync(name, TimeSpan.Zero, 0);
        var report = new ScenarioReport(name, rig.Directory);
        if (await gameAtFrameAsync(rig, FaultFrame, report) is { } game)
        {
            var faultAt = Stopwatch.GetTimestamp();
            var recovery = await fault(rig, report);
            var back = await backInGameAsync(rig, game, faultAt, report, slack, recovery.Restarted);
            // A game that ends during the catch-up cuts the time short: it is not a catch-up time then.
            if (back != Back.No)
                report.Figure(recovery.Figure + (back == Back.GameOver ? " (the game ended first)" : ""), Stopwatch.GetElapsedTime(recovery.From).TotalSeconds, "s");
            await finishGameAsync(rig, game);
        }
        compare(rig, report);
        return report;
    }

    /// <summary>
    /// The backend is killed (SIGKILL) mid-game and started again on its database after
    /// <paramref name="outage"/>. Its rooms are gone with it, so every client must end up home
    /// and matched into a new room of the four of them.
    /// </summary>
    public static async Task<ScenarioReport> BackendKillAsync(string name, TimeSpan outage)
    {
        await using var rig = await FaultRig.StartAsync(name, TimeSpan.Zero, 0);
        var report = new ScenarioReport(name, rig.Directory);
        if (await gameAtFrameAsync(rig, FaultFrame, report) is { } game)
        {
            var players = rig.Seats[0].Traces()[0].Rooms.First(r => r.Room == game.Room).Players;
            var fault = Stopwatch.GetTimestamp();
            rig.Backend.Kill();
            await Task.Delay(outage);
            var restart = Stopwatch.GetTimestamp();
            attemptRates(report, "while the backend is down", rig.Seats, fault, restart);
            if (!await rig.StartBackendAsync())
            {
                report.Failure = "the backend did not start again";
            }
            else
            {
                var formed = "formed for players " + string.Join(",", players.Order());
                bool matched() => rig.Backend.Lines.Any(l => l.Line.Contains(": formed for players ", StringComparison.Ordinal)
                    && l.Line.Split(": formed for players ")[1].Split(',').Select(long.Parse).Order().SequenceEqual(players.Order()));
                var left = RecoveryBound - Stopwatch.GetElapsedTime(fault);
                if (await Eventually.HoldsAsync(matched, left, poll))
                {
                    var room = rig.Backend.Lines.First(l => l.Line.Contains(": formed for players ", StringComparison.Ordinal)).At;
                    report.Figure("restart to the four matched into a new room", seconds(restart, room), "s");
                    var asked = rig.Seats.Select(s => s.Lines.FirstOrDefault(l => l.At > restart && l.Line.Contains("bot: asking for a match", StringComparison.Ordinal)).At).ToList();
                    if (asked.All(a => a > 0)) report.Figure("restart to the last client asking for a match", seconds(restart, asked.Max()), "s");
                }
                else
                {
                    report.Failure = $"the restarted backend formed no room of the four ({formed}) within {RecoveryBound.TotalSeconds:0} s of the kill";
                }
            }
        }
        compare(rig, report);
        return report;
    }

    /// <summary>
    /// The game that every client has simulated to <paramref name="frame"/>: the first one that
    /// lasts so long (a game may end early, when one player is left).
    /// </summary>
    private static async Task<(long Room, long Game)?> gameAtFrameAsync(FaultRig rig, int frame, ScenarioReport report)
    {
        (long Room, long Game)? found = null;
        bool reached()
        {
            var traces = rig.Seats.Select(s => s.Traces()[0]).ToList();
            if (traces[0].Hashes.Count == 0) return false;
            var current = (traces[0].Hashes[^1].Room, traces[0].Hashes[^1].Game);
            if (!traces.All(t => t.Hashes.Any(h => h.Room == current.Room && h.Game == current.Game && h.Frame >= frame))) return false;
            found = current;
            return true;
        }
        if (!await Eventually.HoldsAsync(reached, startBound, TimeSpan.FromMilliseconds(100)))
            report.Failure = $"no game reached lock frame {frame} on every client within {startBound.TotalSeconds:0} s";
        return found;
    }

    /// <summary>
    /// Waits until every client is back in the game: all within <paramref name="slack"/> lock
    /// frames of the one ahead, or all have settled it; <see cref="Back.No"/> (with the failure
    /// noted) when neither happened within <see cref="RecoveryBound"/> of the fault.
    /// </summary>
    private static async Task<Back> backInGameAsync(FaultRig rig, (long Room, long Game) game, long fault, ScenarioReport report, int slack, Seat? latestRunOnly = null)
    {
        List<ClientTrace> traceOf(Seat s) => s == latestRunOnly ? [s.Traces()[^1]] : s.Traces();
        var how = Back.No;
        bool caughtUp()
        {
            var traces = rig.Seats.Select(traceOf).ToList();
            var frames = traces.Select(t => t.SelectMany(x => x.Hashes).Where(h => h.Room == game.Room && h.Game == game.Game).Select(h => h.Frame).DefaultIfEmpty(-1).Max()).ToList();
            if (frames.Min() > FaultFrame && frames.Min() >= frames.Max() - slack) how = Back.CaughtUp;
            else if (traces.All(t => t.Any(x => x.Settlements.Any(s => s.Room == game.Room && s.Game == game.Game)))) how = Back.GameOver;
            return how != Back.No;
        }
        var left = RecoveryBound - Stopwatch.GetElapsedTime(fault);
        if (left > TimeSpan.Zero && await Eventually.HoldsAsync(caughtUp, left, poll)) return how;
        var behind = rig.Seats.Select(s => $"{s.Name} at {traceOf(s).SelectMany(x => x.Hashes).Where(h => h.Room == game.Room && h.Game == game.Game).Select(h => h.Frame).DefaultIfEmpty(-1).Max()}");
        report.Failure = $"not every client was back in game {game.Game} within {RecoveryBound.TotalSeconds:0} s of the fault ({string.Join(", ", behind)})";
        return Back.No;
    }

    private enum Back
    {
        No,
        CaughtUp,
        GameOver,
    }

    /// <summary>Lets the game play out, so the comparison covers all of it and the settlements.</summary>
    private static Task<bool> finishGameAsync(FaultRig rig, (long Room, long Game) game) =>
        Eventually.HoldsAsync(() => rig.Seats.All(s => s.Traces().Any(t => t.Settlements.Any(x => x.Room == game.Room && x.Game == game.Game))),
            TimeSpan.FromSeconds(45), TimeSpan.FromMilliseconds(250));

    private static int settledGames(FaultRig rig, long room) =>
        rig.Seats.Min(s => s.Traces().SelectMany(t => t.Settlements).Where(x => x.Room == room).Select(x => x.Game).Distinct().Count());

    /// <summary>
    /// Every pair of clients at every lock frame both simulated (a client started again on its
    /// profile counts as one, and must agree with itself), and every game's settlements.
    /// </summary>
    private static void compare(FaultRig rig, ScenarioReport report)
    {
        var hashes = new List<Dictionary<(long Room, long Game, int Frame), string>>();
        var settlements = new List<Dictionary<(long Room, long Game), long[]>>();
        foreach (var seat in rig.Seats)
        {
            var mine = new Dictionary<(long, long, int), string>();
            var settled = new Dictionary<(long, long), long[]>();
            foreach (var trace in seat.Traces())
            {
                foreach (var h in trace.Hashes)
                {
                    if (mine.TryGetValue((h.Room, h.Game, h.Frame), out var had) && had != h.Hash)
                        report.Mismatches.Add($"{seat.Name} computed two states for room {h.Room} game {h.Game} lock frame {h.Frame}");
                    mine[(h.Room, h.Game, h.Frame)] = h.Hash;
                }
                foreach (var s in trace.Settlements) settled[(s.Room, s.Game)] = s.Points;
            }
            hashes.Add(mine);
            settlements.Add(settled);
        }
        for (var i = 0; i < hashes.Count; i++)
        {
            for (var j = i + 1; j < hashes.Count; j++)
            {
                foreach (var (key, hash) in hashes[i])
                {
                    if (!hashes[j].TryGetValue(key, out var other)) continue;
                    report.ComparedFrames++;
                    if (other != hash)
                        report.Mismatches.Add($"{rig.Seats[i].Name} and {rig.Seats[j].Name} differ at room {key.Room} game {key.Game} lock frame {key.Frame}");
                }
            }
        }
        foreach (var game in settlements.SelectMany(s => s.Keys).Distinct().Order())
        {
            var points = settlements.Where(s => s.ContainsKey(game)).Select(s => string.Join(",", s[game])).Distinct().ToList();
            if (points.Count > 1) report.SettlementDisagreements.Add($"room {game.Item1} game {game.Item2} settled as {string.Join(" / ", points)}");
            else if (settlements.All(s => s.ContainsKey(game))) report.AgreedSettlements++;
        }
    }

    /// <summary>Connection attempts per second of each seat on its lobby and room channels between two moments.</summary>
    private static void attemptRates(ScenarioReport report, string when, IEnumerable<Seat> seats, long from, long to)
    {
        var span = seconds(from, to);
        foreach (var channel in new[] { "lobby", "room" })
        {
            var rates = seats.Select(s => s.Link.Attempts.Count(a => a.Listener == channel && a.Timestamp >= from && a.Timestamp <= to) / span).ToList();
            report.Figure($"{channel} connection attempts per client per second {when} (max over clients)", rates.Max(), "");
            report.Figure($"{channel} connection attempts per client per second {when} (min over clients)", rates.Min(), "");
        }
    }

    private static double seconds(long from, long to) => (double)(to - from) / Stopwatch.Frequency;
}
