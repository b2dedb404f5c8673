using Microsoft.Extensions.Logging.Abstractions;

namespace Hubbub.Server.Hosting;

/// <summary>
/// The loggers a host of the backend hands out: the backend's own, with the framework categories
/// that would only repeat what the backend says itself left out (the host's "failed to start",
/// the health checks' line per probe), and, for the listeners, every token masked (the
/// framework's request lines quote the address, and a room's carries the member's token). The
/// backend's loggers stay the caller's; disposing this changes nothing.
/// </summary>
internal sealed class HostLoggers(ILoggerFactory inner, bool maskTokens, params string[] silenced) : ILoggerFactory
{
    /// <summary>The generic host's own lines: the backend reports its start, its refusals and its stop itself.</summary>
    public const string HostingCategories = "Microsoft.Extensions.Hosting";

    public ILogger CreateLogger(string categoryName)
    {
        foreach (var prefix in silenced)
        {
            if (categoryName.StartsWith(prefix, StringComparison.Ordinal)) return NullLogger.Instance;
        }
        var logger = inner.CreateLogger(categoryName);
        return maskTokens ? new MaskingLogger(logger) : logger;
    }

    public void AddProvider(ILoggerProvider provider) => inner.AddProvider(provider);

    public void Dispose()
    {
    }

    private sealed class MaskingLogger(ILogger inner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!inner.IsEnabled(logLevel)) return;
            var text = formatter(state, exception);
            var masked = Hubbub.Game.Net.LogMask.Text(text);
            // A line with a token goes on as its masked text alone: its structured values hold the token too.
            if (ReferenceEquals(masked, text)) inner.Log(logLevel, eventId, state, exception, formatter);
            else inner.Log(logLevel, eventId, masked, exception, static (line, _) => line);
        }
    }
}

/// <summary>
/// A host lifetime that neither waits for nor reacts to process signals: the program that hosts
/// the backend owns them (a console lifetime per host would swallow SIGTERM and Ctrl+C).
/// </summary>
internal sealed class PassiveLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
