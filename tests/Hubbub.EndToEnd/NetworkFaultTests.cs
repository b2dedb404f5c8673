namespace Hubbub.EndToEnd;

/// <summary>
/// Every network fault scenario, each on a rig of its own (backend, proxy, four bots on their own
/// loopback addresses), all at once: they take as long together as the longest alone.
/// </summary>
public sealed class NetworkFaults : IAsyncLifetime
{
    private readonly Dictionary<string, ScenarioReport> reports = new(StringComparer.Ordinal);

    internal ScenarioReport this[string name] => reports[name];

    public async Task InitializeAsync()
    {
        var runs = new Dictionary<string, Task<ScenarioReport>>(StringComparer.Ordinal)
        {
            ["rtt0"] = FaultScenarios.RoundTripAsync("rtt0", 0),
            ["rtt100"] = FaultScenarios.RoundTripAsync("rtt100", 100),
            ["rtt250"] = FaultScenarios.RoundTripAsync("rtt250", 250),
            ["stall"] = FaultScenarios.StallAsync("stall", TimeSpan.FromSeconds(5)),
            ["cut"] = FaultScenarios.CutAsync("cut", TimeSpan.FromSeconds(3)),
            ["backend-kill"] = FaultScenarios.BackendKillAsync("backend-kill", TimeSpan.FromSeconds(5)),
            ["client-kill"] = FaultScenarios.ClientKillAsync("client-kill", TimeSpan.FromSeconds(1)),
        };
        foreach (var (name, run) in runs)
        {
            try
            {
                reports[name] = await run;
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or TimeoutException or System.Net.Sockets.SocketException)
            {
                var failed = new ScenarioReport(name, "(none)") { Failure = "the rig did not start: " + e.Message };
                reports[name] = failed;
            }
        }
    }

    public Task DisposeAsync() => Task.CompletedTask;
}

public sealed class NetworkFaultTests(NetworkFaults faults) : IClassFixture<NetworkFaults>
{
    private static readonly string[] inGame = ["rtt0", "rtt100", "rtt250", "stall", "cut", "client-kill"];

    /// <summary>The scenarios whose fault comes in the middle of a game that everybody gets back to.</summary>
    public static TheoryData<string> InGame => new(inGame);

    /// <summary>Those and the backend's kill, after which everybody is home and matched again.</summary>
    public static TheoryData<string> All => new([.. inGame, "backend-kill"]);

    [Theory]
    [MemberData(nameof(All))]
    public void EveryClientComesBackInTimeAndAllAgreeAtEveryLockFrame(string scenario)
    {
        var report = faults[scenario];
        Assert.True(report.Failure == null, report.ToString());
        // Frames before the fault at least, from every pair: the comparison is not empty.
        Assert.True(report.ComparedFrames >= 6 * FaultScenarios.FaultFrame, report.ToString());
        Assert.True(report.Mismatches.Count == 0, report.ToString());
        Assert.True(report.SettlementDisagreements.Count == 0, report.ToString());
    }

    [Theory]
    [MemberData(nameof(InGame))]
    public void TheGameInWhichTheFaultCameIsPlayedToTheEndAndSettledAlike(string scenario)
    {
        var report = faults[scenario];
        Assert.True(report.AgreedSettlements >= 1, report.ToString());
    }
}
