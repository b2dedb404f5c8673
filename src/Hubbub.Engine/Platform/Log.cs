namespace Hubbub.Engine.Platform;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>Tracing detail, off unless a sink asks for it.</summary>
    Debug = 0,
    /// <summary>Normal information.</summary>
    Info = 1,
    /// <summary>Something unexpected that the program handled.</summary>
    Warning = 2,
    /// <summary>A failure.</summary>
    Error = 3,
}

/// <summary>One line written to the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The engine log. Lines go to every attached sink; without sinks they go to standard error
/// (information and above). Safe to call from any thread: the advert layer logs from its own.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static Action<LogEntry>[] sinks = [];

    [ThreadStatic]
    private static Action<LogEntry>? threadSink;

    /// <summary>The lowest level written to the console when no sink is attached.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>True when debug lines reach anyone; lets callers skip building them.</summary>
    public static bool DebugEnabled { get; set; }

    /// <summary>Attaches a sink; dispose the result to detach it.</summary>
    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        lock (gate) sinks = [.. sinks, sink];
        return new Detach(sink);
    }

    /// <summary>
    /// Sends every line written on the calling thread to <paramref name="sink"/> alone, or back to
    /// the shared sinks with null. A host that runs simulations on worker threads of its own (the
    /// room server in the same process as a client) keeps their lines out of the client's log.
    /// </summary>
    public static void RedirectThisThread(Action<LogEntry>? sink) => threadSink = sink;

    /// <summary>Writes an information line.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes a warning.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes a debug line when <see cref="DebugEnabled"/> is set.</summary>
    public static void Debug(string message)
    {
        if (DebugEnabled) Write(LogLevel.Debug, message);
    }

    /// <summary>Writes a line at the given level.</summary>
    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        if (threadSink is { } own)
        {
            try { own(entry); }
            catch (Exception) { /* a broken sink must not break the caller */ }
            return;
        }
        var current = Volatile.Read(ref sinks);
        if (current.Length == 0)
        {
            if (level >= ConsoleLevel) Console.Error.WriteLine($"[{level}] {message}");
            return;
        }
        foreach (var sink in current)
        {
            try { sink(entry); }
            catch (Exception) { /* a broken sink must not break the caller */ }
        }
    }

    private sealed class Detach(Action<LogEntry> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (gate) sinks = Array.FindAll(sinks, s => s != sink);
        }
    }
}

/// <summary>Collects log lines, for tests and diagnostics. Thread-safe.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = new();
    private readonly IDisposable registration;

    /// <summary>Starts capturing every line from now on.</summary>
    public LogCapture() => registration = Log.AddSink(e => { lock (entries) entries.Add(e); });

    /// <summary>A snapshot of the captured lines.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (entries) return entries.ToArray(); }
    }

    /// <summary>The captured messages, optionally of one level only.</summary>
    public IReadOnlyList<string> Messages(LogLevel? level = null)
    {
        lock (entries)
            return entries.Where(e => level == null || e.Level == level).Select(e => e.Message).ToArray();
    }

    /// <summary>Forgets what has been captured so far.</summary>
    public void Clear()
    {
        lock (entries) entries.Clear();
    }

    /// <inheritdoc />
    public void Dispose() => registration.Dispose();
}
