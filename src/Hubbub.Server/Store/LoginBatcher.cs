namespace Hubbub.Server.Store;

/// <summary>
/// A device login waiting for its transaction: the device secret it carries (null for none), the
/// token it will be given, the secret a new account would be given, and whether it may make the
/// account, asked only when it would.
/// </summary>
internal sealed record PendingLogin(string Account, string DeviceId, string Token, TimeSpan TokenLifetime, string? Secret, string NewSecret, Func<bool> MayCreate)
{
    public TaskCompletionSource<DeviceLogin> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The account only: the token and the secrets are never written out.</summary>
    public override string ToString() => $"device login of {Account}";
}

/// <summary>
/// Writes device logins in groups: one thread takes every login waiting (up to <see cref="BatchSize"/>)
/// and writes them in one transaction, while the next ones gather. An idle server writes a lone
/// login at once; a busy one pays one commit for many. When a group's transaction fails, each of
/// its logins is tried alone, so one login's fault is never another's.
/// </summary>
internal sealed partial class LoginBatcher : IDisposable
{
    /// <summary>Most logins in one transaction: enough for any burst, small enough that the write gate is never held long.</summary>
    public const int BatchSize = 256;

    private readonly AccountStore store;
    private readonly ILogger logger;
    private readonly System.Collections.Concurrent.BlockingCollection<PendingLogin> waiting = new();
    private readonly Thread thread;
    private int disposed;

    public LoginBatcher(AccountStore store, ILogger logger)
    {
        this.store = store;
        this.logger = logger;
        thread = new Thread(Run) { IsBackground = true, Name = "login-writer" };
        thread.Start();
    }

    public Task<DeviceLogin> Enqueue(PendingLogin login)
    {
        try
        {
            waiting.Add(login);
        }
        catch (InvalidOperationException)
        {
            login.Done.TrySetException(new ObjectDisposedException(nameof(AccountStore)));
        }
        return login.Done.Task;
    }

    private void Run()
    {
        var batch = new List<PendingLogin>(BatchSize);
        foreach (var first in waiting.GetConsumingEnumerable())
        {
            batch.Add(first);
            while (batch.Count < BatchSize && waiting.TryTake(out var next)) batch.Add(next);
            Write(batch);
            batch.Clear();
        }
    }

    private void Write(List<PendingLogin> batch)
    {
        try
        {
            var results = store.WriteLogins(batch);
            for (var i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(results[i]);
            return;
        }
        catch (Exception ex) when (batch.Count > 1)
        {
            Log.GroupFailed(logger, ex, batch.Count, ex.Message);
        }
        catch (Exception ex)
        {
            batch[0].Done.TrySetException(ex);
            return;
        }
        foreach (var login in batch)
        {
            try
            {
                login.Done.TrySetResult(store.WriteLogins([login])[0]);
            }
            catch (Exception ex)
            {
                login.Done.TrySetException(ex);
            }
        }
    }

    /// <summary>Writes the logins still waiting and stops the thread; a second call does nothing.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        waiting.CompleteAdding();
        if (Thread.CurrentThread != thread) thread.Join(TimeSpan.FromSeconds(10));
    }

    private static partial class Log
    {
        [LoggerMessage(4100, LogLevel.Warning, "Logins: a group of {Count} failed ({Reason}); writing each alone")]
        public static partial void GroupFailed(ILogger logger, Exception exception, int count, string reason);
    }
}
