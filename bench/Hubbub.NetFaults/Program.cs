/*
 * Parses the arguments into scenario names and option values, turns them into a list of tasks that
 * are already running, then awaits and prints them one at a time. Parsing finishes before any
 * scenario starts, so a bad argument ends the process with 2 and nothing run. After that the exit
 * code is 1 when a report failed its checks and 0 otherwise.
 */
using System.Globalization;

namespace Hubbub.EndToEnd;

/// <summary>
/// Runs the network-fault scenarios with longer faults and more games than the end-to-end tests,
/// and prints what each measured. Scenarios are named on the command line (all when none is);
/// the ones named run at the same time (each <c>--repeat</c> times), each on its own loopback addresses.
/// </summary>
public static class Program
{
    /// <summary>
    /// A name added here also needs its own arm in the switch below, whose default arm runs the
    /// client kill.
    /// </summary>
    private static readonly string[] all = ["rtt0", "rtt100", "rtt250", "stall", "cut", "backend-kill", "client-kill"];

    public static async Task<int> Main(string[] args)
    {
        var options = new Dictionary<string, double>(StringComparer.Ordinal) { ["--games"] = 3, ["--outage"] = 10, ["--stall"] = 5, ["--repeat"] = 1 };
        var names = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            // An option without a positive number after it falls through to the error: for
            // "--games 0" the value fails the test, and "--games" is no scenario name.
            if (options.ContainsKey(args[i]) && i + 1 < args.Length
                && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value > 0)
            {
                options[args[i]] = value;
                i++;
            }
            else if (all.Contains(args[i]))
            {
                names.Add(args[i]);
            }
            else
            {
                Console.Error.WriteLine($"cannot use '{args[i]}'; scenarios: {string.Join(", ", all)}; options (each with a positive number): {string.Join(", ", options.Keys)}");
                return 2;
            }
        }
        var games = (int)options["--games"];
        var outage = options["--outage"];
        var stall = options["--stall"];
        var repeat = (int)options["--repeat"];
        if (names.Count == 0) names.AddRange(all);

        // ToList makes the calls now; left lazy, each scenario would start only once the one
        // before it had been awaited. With a repeat of 2, "cut" becomes "cut-1" and "cut-2".
        var runs = names.SelectMany(scenario => Enumerable.Range(1, repeat).Select(r => repeat == 1 ? scenario : $"{scenario}-{r}").Select(name => (name, run: scenario switch
        {
            "rtt0" => FaultScenarios.RoundTripAsync(name, 0, games),
            "rtt100" => FaultScenarios.RoundTripAsync(name, 100, games),
            "rtt250" => FaultScenarios.RoundTripAsync(name, 250, games),
            "stall" => FaultScenarios.StallAsync(name, TimeSpan.FromSeconds(stall)),
            "cut" => FaultScenarios.CutAsync(name, TimeSpan.FromSeconds(3)),
            "backend-kill" => FaultScenarios.BackendKillAsync(name, TimeSpan.FromSeconds(outage)),
            _ => FaultScenarios.ClientKillAsync(name, TimeSpan.FromSeconds(1)),
        }))).ToList();
        var failed = 0;
        foreach (var (name, run) in runs)
        {
            // Awaited in list order, so reports print in that order whichever run ends first.
            var report = await run;
            var ok = report.Failure == null && report.Mismatches.Count == 0 && report.SettlementDisagreements.Count == 0;
            if (!ok) failed++;
            Console.WriteLine(report);
            foreach (var (figure, value) in report.Figures) Console.WriteLine($"  {figure}: {value}");
        }
        return failed == 0 ? 0 : 1;
    }
}
