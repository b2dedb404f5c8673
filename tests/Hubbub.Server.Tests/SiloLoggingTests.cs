using Hubbub.Server.Cluster;
using Microsoft.Extensions.Logging;

namespace Hubbub.Server.Tests;

public sealed class SiloLoggingTests
{
    [Fact]
    public void TheFrameworkSpeaksFromWarningsUpAndNeverNamesTheRedisSecret()
    {
        const string connection = "redis.internal:6379,password=hush-9f2c,ssl=true";
        var sink = new CapturingProvider();
        using var inner = LoggerFactory.Create(b => b.AddProvider(sink).SetMinimumLevel(LogLevel.Trace));
        using var factory = new SiloLoggerFactory(inner, connection);
        var framework = factory.CreateLogger("Orleans.Runtime.MembershipService");
        var ours = factory.CreateLogger("Hubbub.Server.Cluster.MatchQueueGrain");

        framework.LogInformation("Connected to {Where}", connection);
        framework.LogWarning("Redis at {Where} refused", connection);
        framework.LogError(new InvalidOperationException($"no answer from {connection}"), "Membership table failed");
        framework.LogWarning("Another server said password=other-secret;");
        ours.LogInformation("Match: user {UserId} queued", 7);

        Assert.Equal(4, sink.Lines.Count);
        Assert.Contains(sink.Lines, line => line.Contains("no answer from (redis)", StringComparison.Ordinal));
        Assert.All(sink.Lines, line => Assert.DoesNotContain("hush-9f2c", line));
        Assert.All(sink.Lines, line => Assert.DoesNotContain("other-secret", line));
        Assert.Contains("Warning: Redis at (redis) refused", sink.Lines);
        Assert.Contains("Information: Match: user 7 queued", sink.Lines);
    }

    /// <summary>Every line with its exception's text, as a file or console logger would write it.</summary>
    private sealed class CapturingProvider : ILoggerProvider, ILogger
    {
        public List<string> Lines { get; } = [];

        public ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Add($"{logLevel}: {formatter(state, exception)}{(exception is null ? "" : " " + exception)}");

        public void Dispose()
        {
        }
    }
}
