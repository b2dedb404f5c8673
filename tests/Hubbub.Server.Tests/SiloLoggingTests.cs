/*
 * Checks that SiloLoggerFactory filters and masks what the silo framework logs, and that
 * ClusterSilo chooses another port when its first is taken. The logging tests wrap a plain logger
 * factory in a SiloLoggerFactory, write through one framework category and one of the program's
 * own, and then read what reached a CapturingProvider. The stall check calls a static function
 * directly, and the port test starts a real silo against a port it holds itself.
 */
using Hubbub.Server.Cluster;
using Hubbub.TestSupport;
using Microsoft.Extensions.Logging;

namespace Hubbub.Server.Tests;

public sealed class SiloLoggingTests
{
    [Fact]
    public void TheFrameworkSpeaksFromWarningsUpAndNeverNamesTheRedisSecret()
    {
        const string connection = "redis.internal:6379,password=hush-9f2c,ssl=true";
        var sink = new CapturingProvider();
        // The inner factory lets everything through from Trace up, so a line missing from the sink
        // was held back by the SiloLoggerFactory.
        using var inner = LoggerFactory.Create(b => b.AddProvider(sink).SetMinimumLevel(LogLevel.Trace));
        using var factory = new SiloLoggerFactory(inner, connection);
        var framework = factory.CreateLogger("Orleans.Runtime.MembershipService");
        var ours = factory.CreateLogger("Hubbub.Server.Cluster.MatchQueueGrain");

        // Information from a framework category is dropped, while the same level from the
        // program's own category below gets through.
        framework.LogInformation("Connected to {Where}", connection);
        framework.LogWarning("Redis at {Where} refused", connection);
        framework.LogError(new InvalidOperationException($"no answer from {connection}"), "Membership table failed");
        // This password is not part of the configured connection string, so replacing that string
        // alone would not hide it.
        framework.LogWarning("Another server said password=other-secret;");
        ours.LogInformation("Match: user {UserId} queued", 7);

        // Five lines are logged and only the framework's Information line is dropped, which leaves
        // four.
        Assert.Equal(4, sink.Lines.Count);
        Assert.Contains(sink.Lines, line => line.Contains("no answer from (redis)", StringComparison.Ordinal));
        Assert.All(sink.Lines, line => Assert.DoesNotContain("hush-9f2c", line));
        Assert.All(sink.Lines, line => Assert.DoesNotContain("other-secret", line));
        Assert.Contains("Warning: Redis at (redis) refused", sink.Lines);
        Assert.Contains("Information: Match: user 7 queued", sink.Lines);
    }

    /// <summary>
    /// Stopped within a second of its start, the framework reports every call and activation the
    /// stop cut off: those lines go while the silo stops, and nothing else does.
    /// </summary>
    [Fact]
    public void WhileTheSiloStopsWhatTheStopCutOffIsNotReported()
    {
        var sink = new CapturingProvider();
        using var inner = LoggerFactory.Create(b => b.AddProvider(sink).SetMinimumLevel(LogLevel.Trace));
        using var factory = new SiloLoggerFactory(inner, "");
        var framework = factory.CreateLogger("Orleans.Messaging");
        var ours = factory.CreateLogger("Hubbub.Server.Cluster.MatchQueueGrain");
        void Burst()
        {
            // The first five entries are what a stop cuts off. They are recognised in different
            // ways: by the exception's type, by an exception wrapped inside another, or by the
            // message text alone when there is no exception.
            framework.LogError(new Orleans.Runtime.SiloUnavailableException("The local Orleans host is shutting down"), "Failed to address message");
            framework.LogError(new InvalidOperationException("wrapped", new TaskCanceledException()), "Hosting failed to start");
            framework.LogWarning("Execution attempt. Result: 'No active nodes are compatible with grain matchqueue'");
            framework.LogWarning(new ObjectDisposedException("IServiceProvider"), "Exception trying to send a response");
            framework.LogError("Error creating activation for grain sys.svc.clustering.dev. Message Unrecoverable Rejection (info: Message was queued for sending after outbound queue was stopped)");
            // A genuine failure must survive the stop. It has the same outer exception type as the
            // wrapped cancellation above, so that type alone cannot decide.
            framework.LogError(new InvalidOperationException("write refused"), "Error from storage provider");
            // A cancellation too, but from the program's own category, so it is kept even while
            // stopping.
            ours.LogError(new TaskCanceledException(), "Match: a queue write failed");
        }

        Burst();
        Assert.Equal(7, sink.Lines.Count);
        // Without this the second burst would be counted on top of the first seven lines, and the
        // indexes below would point at the first burst.
        sink.Lines.Clear();
        factory.Stopping = true;
        Burst();
        Assert.Equal(2, sink.Lines.Count);
        Assert.StartsWith("Error: Error from storage provider", sink.Lines[0]);
        Assert.StartsWith("Error: Match: a queue write failed", sink.Lines[1]);
    }

    /// <summary>The watchdog's stall reports: one longer than the process has run is its own mistake.</summary>
    [Theory]
    [InlineData("Participant check thread has not completed for 08:44:28.4646579, potentially indicating lock contention", true)]
    [InlineData("Participant check thread has not completed for 00:00:00.5000000, potentially indicating lock contention", false)]
    [InlineData("Participant check thread has not completed for soon, potentially", false)]
    [InlineData("Participant check thread has not completed for 08:44:28", false)]
    [InlineData("Something else for 08:44:28.4646579, entirely", false)]
    public void AStallLongerThanTheProcessHasLivedIsNotReported(string text, bool leftOut)
    {
        // Only the text is passed in, so the answer depends on the age of the test process: over
        // eight hours is longer than it has run, half a second is not. Text without a readable
        // duration in the expected form answers false, so the line is still reported.
        Assert.Equal(leftOut, SiloLoggerFactory.StalledLongerThanThisProcess(text));
    }

    /// <summary>
    /// A free port chosen for the silo can be taken by another process before the silo binds it:
    /// the start chooses again, and says so in one line. A port the settings name is not
    /// changed: that start fails with the port in its message.
    /// </summary>
    [Fact]
    public async Task APortTakenBeforeTheSiloBindsItIsChosenAgain()
    {
        // The listener holds its port until the test ends, because both the retry and the failing
        // start below need it occupied.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var takenPort = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        var sink = new CapturingProvider();
        using var loggers = LoggerFactory.Create(b => b.AddProvider(sink).SetMinimumLevel(LogLevel.Information));
        // The first two picks answer the held port; once the queue is empty, Choose hands out
        // ports that are really free.
        var chosen = new Queue<int>([takenPort, takenPort]);
        int Choose() => chosen.TryDequeue(out var port) ? port : LoopbackPort.Free();

        await using (var silo = await ClusterSilo.StartAsync(new BackendOptions(), loggers, CancellationToken.None, Choose))
        {
            Assert.NotEqual(takenPort, silo.Address.Endpoint.Port);
        }
        // A silo logs from its own threads, so the list is read under the lock that Log takes.
        lock (sink.Lines)
        {
            Assert.Single(sink.Lines, line => line.Contains("was taken before the silo could bind it; choosing again", StringComparison.Ordinal));
            Assert.DoesNotContain(sink.Lines, line => line.StartsWith("Error", StringComparison.Ordinal) || line.StartsWith("Critical", StringComparison.Ordinal));
        }

        // Only the silo port is in conflict here, as the gateway gets a free one, so the exception
        // must name the silo port.
        var named = await Assert.ThrowsAsync<IOException>(() =>
            ClusterSilo.StartAsync(new BackendOptions { Cluster = { SiloPort = takenPort, GatewayPort = LoopbackPort.Free() } }, loggers, CancellationToken.None));
        Assert.Contains($"silo {takenPort}", named.Message, StringComparison.Ordinal);
    }

    /// <summary>Every line with its exception's text, as a file or console logger would write it.</summary>
    private sealed class CapturingProvider : ILoggerProvider, ILogger
    {
        public List<string> Lines { get; } = [];

        /// <summary>
        /// Every category shares this one instance, so all lines land in one list in order, without
        /// their category.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The exception's full text includes its message and inner exceptions, so the checks
            // for secrets cover those as well. Without an exception nothing is appended, which
            // lets a test compare a whole line.
            lock (Lines) Lines.Add($"{logLevel}: {formatter(state, exception)}{(exception is null ? "" : " " + exception)}");
        }

        public void Dispose()
        {
        }
    }
}
