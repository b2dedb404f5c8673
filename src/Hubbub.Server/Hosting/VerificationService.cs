using Hubbub.Server.Rooms;

namespace Hubbub.Server.Hosting;

/// <summary>
/// The server's own simulation of every game: worker processes when configured and possible,
/// else threads of this process. Made while the silo starts (registering the games' templates
/// takes a while); stopped after the rooms and the silo, so that no game is cut off before.
/// </summary>
internal sealed class VerificationService(RoomOptions options, ILoggerFactory loggers) : IHostedService
{
    private IVerification? verification;

    public IVerification Verification => verification ?? throw new InvalidOperationException("Verification has not started");

    public Task StartAsync(CancellationToken cancellationToken)
    {
        var budget = TimeSpan.FromMilliseconds(options.VerificationBudgetMilliseconds);
        var threads = options.EffectiveVerificationThreads;
        if (options.VerificationProcesses > 0)
        {
            if (RemoteVerification.StartInfo(threads, budget) is not null)
            {
                verification = new RemoteVerification(options.VerificationProcesses, threads, budget, loggers.CreateLogger<RemoteVerification>());
                return Task.CompletedTask;
            }
            loggers.CreateLogger(HostLog.Category).VerificationOnThreads();
        }
        verification = new VerificationPool(threads, budget, loggers.CreateLogger<VerificationPool>());
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        verification?.Dispose();
        return Task.CompletedTask;
    }
}

/// <summary>The room clock: one thread that ticks every room; made while the silo starts, stopped once the rooms are gone.</summary>
internal sealed class RoomClockService(RoomOptions options, RoomTimings timings, ILogger<RoomScheduler> logger) : IHostedService
{
    private RoomScheduler? scheduler;

    public RoomScheduler Scheduler => scheduler ?? throw new InvalidOperationException("The room clock has not started");

    public Task StartAsync(CancellationToken cancellationToken)
    {
        scheduler = new RoomScheduler(timings.FramePeriod, logger, options.ClockStatsSeconds);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        scheduler?.Dispose();
        return Task.CompletedTask;
    }
}
