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
/// The engine log. Lines go to every sink of the process and to every listener of the code that
/// writes them (<see cref="Listen"/>); when nobody hears a line it goes to standard error
/// (information and above, unless <see cref="ConsoleFrom"/> says otherwise). Safe to call from
/// any thread: the advert layer logs from its own.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static readonly AsyncLocal<Scope?> flow = new();
    private static Action<LogEntry>[] sinks = [];

    [ThreadStatic]
    private static Action<LogEntry>? threadSink;

    /// <summary>True when debug lines reach anyone; lets callers skip building them. The process sets it once, from its environment.</summary>
    public static bool DebugEnabled { get; set; }

    /// <summary>Attaches a sink for every line of the process (its log file); dispose the result to detach it.</summary>
    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        lock (gate) sinks = [.. sinks, sink];
        return new Detach(sink);
    }

    /// <summary>
    /// Hands <paramref name="listener"/> the lines that the calling code writes from now on, and
    /// those of the tasks, threads and timers it starts, until the result is disposed. Unlike a
    /// sink it hears nothing of the code beside it: tests that run side by side each hear their own
    /// client, and a command hears its own run.
    /// </summary>
    public static IDisposable Listen(Action<LogEntry> listener) => push(listener, null);

    /// <summary>
    /// Until the result is disposed, lines of the calling code (and of what it starts) that nobody
    /// hears reach standard error only from <paramref name="lowest"/> up: a command keeps its
    /// output to what its user asked for.
    /// </summary>
    public static IDisposable ConsoleFrom(LogLevel lowest) => push(null, lowest);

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
            deliver(own, entry);
            return;
        }
        var heard = false;
        LogLevel? consoleFrom = null;
        for (var scope = flow.Value; scope != null; scope = scope.Parent)
        {
            if (scope.Detached) continue;
            if (scope.Listener is { } listener)
            {
                deliver(listener, entry);
                heard = true;
            }
            consoleFrom ??= scope.ConsoleFrom;
        }
        var current = Volatile.Read(ref sinks);
        foreach (var sink in current) deliver(sink, entry);
        if (!heard && current.Length == 0 && level >= (consoleFrom ?? LogLevel.Info)) Console.Error.WriteLine($"[{level}] {message}");
    }

    private static void deliver(Action<LogEntry> sink, LogEntry entry)
    {
        try { sink(entry); }
        catch (Exception) { /* a broken sink must not break the caller */ }
    }

    private static Scope push(Action<LogEntry>? listener, LogLevel? consoleFrom)
    {
        var scope = new Scope(flow.Value, listener, consoleFrom);
        flow.Value = scope;
        return scope;
    }

    // One listener or console level of a flow, over the ones that flow had before. A scope may be
    // disposed in another flow than its own (a test's fixture is disposed by the runner), so it is
    // marked and skipped rather than taken off a chain that may not be this flow's.
    private sealed class Scope(Scope? parent, Action<LogEntry>? listener, LogLevel? consoleFrom) : IDisposable
    {
        public Scope? Parent { get; } = parent;

        public Action<LogEntry>? Listener { get; } = listener;

        public LogLevel? ConsoleFrom { get; } = consoleFrom;

        public bool Detached => detached;

        private volatile bool detached;

        public void Dispose()
        {
            detached = true;
            var top = flow.Value;
            while (top is { Detached: true }) top = top.Parent;
            if (!ReferenceEquals(top, flow.Value)) flow.Value = top;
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

/// <summary>
/// Collects the lines of the code that makes it (see <see cref="Log.Listen"/>), for tests and
/// diagnostics. Made inside an async method it hears that method's flow only, not its caller's.
/// Thread-safe.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = new();
    private readonly IDisposable registration;

    /// <summary>Starts capturing the lines that the calling code, and what it starts, writes from now on.</summary>
    public LogCapture() => registration = Log.Listen(e => { lock (entries) entries.Add(e); });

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
