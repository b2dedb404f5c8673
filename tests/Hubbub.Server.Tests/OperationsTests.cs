using System.Net;
using Hubbub.TestSupport;

namespace Hubbub.Server.Tests;

/// <summary>The operators' listener of a real backend: liveness, readiness and the metrics scrape.</summary>
public sealed class OperationsTests
{
    /// <summary>Asks the backend's operations listener (or, given a port, another of its listeners).</summary>
    internal static async Task<(HttpStatusCode Status, string Text)> GetAsync(TestBackend backend, string path, int? port = null)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        using var response = await http.GetAsync(new Uri($"http://127.0.0.1:{port ?? backend.Host.OperationsPort}{path}"));
        return (response.StatusCode, (await response.Content.ReadAsStringAsync()).Trim());
    }

    [Fact]
    public async Task TheProbesAnswerOnTheirOwnPortAndReadinessEndsWithTheDrain()
    {
        await using var backend = await TestBackend.StartAsync();
        Assert.NotEqual(0, backend.Host.OperationsPort);
        Assert.DoesNotContain(backend.Host.OperationsPort, new[] { backend.Host.RestPort, backend.Host.LobbyPort, backend.Host.RoomPort });
        Assert.Equal((HttpStatusCode.OK, "ok"), await GetAsync(backend, "/healthz"));
        // Ready once the node's first report has reached the cluster, a moment after the start.
        Assert.True(await Eventually.HoldsAsync(async () => (await GetAsync(backend, "/readyz")).Status == HttpStatusCode.OK));
        Assert.True(backend.Logs.Contains($"Operations on 127.0.0.1:{backend.Host.OperationsPort}: /healthz, /readyz, /metrics"));

        Assert.True(await backend.Host.DrainAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "draining"), await GetAsync(backend, "/readyz"));
        Assert.Equal((HttpStatusCode.OK, "ok"), await GetAsync(backend, "/healthz"));
    }

    [Fact]
    public async Task ReadinessFailsWhileTheStoreIsGoneWithOneLineThatSaysSo()
    {
        using var database = TestDatabase.Create(TestDatabase.PostgreSql);
        await using var backend = await TestBackend.StartAsync(database.Apply);
        Assert.True(await Eventually.HoldsAsync(async () => (await GetAsync(backend, "/readyz")).Status == HttpStatusCode.OK));

        PostgresCluster.Shared.DropDatabase(database.Setting.Split(';').Single(p => p.StartsWith("Database=", StringComparison.Ordinal))["Database=".Length..]);
        var answers = new List<(HttpStatusCode, string)>();
        Assert.True(await Eventually.HoldsAsync(() =>
        {
            answers.Add(GetAsync(backend, "/readyz").GetAwaiter().GetResult());
            return answers[^1] == (HttpStatusCode.ServiceUnavailable, "store unavailable");
        }), string.Join("; ", answers));
        // A probe storm meanwhile finds the answer kept, and the log has the one line.
        for (var i = 0; i < 20; i++) Assert.Equal(HttpStatusCode.ServiceUnavailable, (await GetAsync(backend, "/readyz")).Status);
        Assert.Equal(1, backend.Logs.Count("Readiness: the store does not answer"));
        Assert.Equal((HttpStatusCode.OK, "ok"), await GetAsync(backend, "/healthz"));
    }

    /// <summary>
    /// After a login, a refused one, a lobby connection and a room that played its frames, the
    /// scrape has every instrument of the backend's meter, the runtime's and the web server's;
    /// the public REST port has no metrics.
    /// </summary>
    [Fact]
    public async Task TheScrapeCarriesTheInstrumentsAfterSomeActivity()
    {
        await using var backend = await TestBackend.StartAsync(o =>
        {
            o.Rooms.ReadyTimeoutSeconds = 0.2;
            o.Rooms.SelectionTimeoutSeconds = 0.2;
        });
        var (a, b, assignment) = await RoomSocketTests.MatchedPairAsync(backend, "metrics");
        await using var _a = a;
        await using var _b = b;
        var room = await a.JoinAsync(assignment);
        await room.NextSeqAsync(2000);
        await backend.PostAsync("/api/sys/accountLogin", TestBackend.LoginBody("metrics-c", "wrong"));

        var (status, text) = await GetAsync(backend, "/metrics");
        Assert.Equal(HttpStatusCode.OK, status);
        string[] present =
        [
            "hubbub_refusals_total", "hubbub_draining", "hubbub_clock_lateness_p99_seconds", "hubbub_send_wait_p99_seconds",
            "hubbub_simulation_games_total", "hubbub_simulation_busy_seconds_total",
            "dotnet_gc_collections_total", "http_server_request_duration_seconds_bucket", "kestrel_active_connections",
        ];
        Assert.All(present, name => Assert.NotNull(Sample(text, name)));
        Assert.True(Sample(text, "hubbub_logins_total") >= 2);
        Assert.True(Sample(text, "hubbub_refusals_total", "kind=\"login\"") >= 1);
        Assert.True(Sample(text, "hubbub_rooms") >= 1);
        Assert.True(Sample(text, "hubbub_sockets", "kind=\"lobby\"") >= 2);
        Assert.True(Sample(text, "hubbub_sockets", "kind=\"room\"") >= 1);
        Assert.True(Sample(text, "hubbub_lock_frames_total") >= 1);

        Assert.NotEqual(HttpStatusCode.OK, (await GetAsync(backend, "/metrics", backend.Host.RestPort)).Status);
    }

    /// <summary>The value of the first sample of <paramref name="series"/> (with <paramref name="label"/>, when given); null when there is none.</summary>
    private static double? Sample(string text, string series, string? label = null)
    {
        var line = text.Split('\n').FirstOrDefault(l => l.StartsWith(series + "{", StringComparison.Ordinal) && (label is null || l.Contains(label, StringComparison.Ordinal)));
        return line is null ? null : double.Parse(line[(line.LastIndexOf('}') + 1)..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
    }
}
