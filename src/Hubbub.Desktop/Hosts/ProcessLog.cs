using Hubbub.Engine.Platform;

namespace Hubbub.Desktop.Hosts;

/// <summary>
/// Writes this process's engine log to standard output, one timestamped line per entry, so that a
/// bot's or a headless client's log can be read by a person, kept in a file, or parsed by a test.
/// </summary>
public static class ProcessLog
{
    private static readonly object gate = new();
    private static IDisposable? registration;

    /// <summary>Environment variable that turns on debug lines (for example every state hash): "debug".</summary>
    public const string LevelVariable = "HUBBUB_LOG";

    /// <summary>Attaches the console sink once; <paramref name="tag"/> prefixes every line (a bot's device id).</summary>
    public static void Attach(string? tag)
    {
        lock (gate)
        {
            if (registration != null) return;
            var debug = string.Equals(Environment.GetEnvironmentVariable(LevelVariable), "debug", StringComparison.OrdinalIgnoreCase);
            if (debug) Log.DebugEnabled = true;
            var prefix = string.IsNullOrWhiteSpace(tag) ? "" : "[" + tag + "] ";
            var output = Console.Out;
            registration = Log.AddSink(entry =>
            {
                if (entry.Level == LogLevel.Debug && !debug) return;
                var line = $"{DateTime.Now:HH:mm:ss.fff} {Letter(entry.Level)} {prefix}{entry.Message}";
                lock (gate) output.WriteLine(line);
            });
        }
    }

    private static char Letter(LogLevel level) => level switch
    {
        LogLevel.Debug => 'D',
        LogLevel.Info => 'I',
        LogLevel.Warning => 'W',
        _ => 'E',
    };
}
