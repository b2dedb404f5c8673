using System.Runtime;
using System.Runtime.InteropServices;

namespace Hubbub.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // The room server runs the games' simulations in children of its own (see VerificationWorker).
        if (args.Length > 0 && args[0] == Rooms.VerificationWorker.Flag) return Rooms.VerificationWorker.Run(args);
        // The operator's commands, on the database of the same settings (see AdminCommand).
        if (args.Length > 0 && args[0] == Admin.AdminCommand.Verb) return Admin.AdminCommand.Run(args[1..], Console.Out, Console.Error);

        var options = LoadOptions(args, Console.Error);
        if (options is null) return 2;

        // A room server's worst moment is a blocking full collection: it stops every room's
        // frames at once. Sustained low latency keeps full collections in the background for as
        // long as memory allows; only the short young-generation pauses remain.
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;

        // Ctrl+C stops at once, as a developer at the console expects. SIGTERM (what an orchestrator
        // sends) drains first: the node takes nothing new and its rooms play on to their end, up
        // to DrainSeconds; a second SIGTERM stops at once. Either way the stop goes in order
        // (listeners, then the room clock) instead of the process being killed mid-write.
        using var shutdown = new CancellationTokenSource();
        using var drain = new CancellationTokenSource();
        using var signalled = CancellationTokenSource.CreateLinkedTokenSource(shutdown.Token, drain.Token);
        var terminations = 0;
        void Interrupt(PosixSignalContext context)
        {
            context.Cancel = true;
            shutdown.Cancel();
        }
        void Terminate(PosixSignalContext context)
        {
            context.Cancel = true;
            if (Interlocked.Increment(ref terminations) == 1) drain.Cancel();
            else shutdown.Cancel();
        }
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Interrupt);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Terminate);

        BackendHost host;
        try
        {
            host = await BackendHost.StartAsync(options, signalled.Token);
        }
        catch (IOException ex)
        {
            Console.Error.WriteLine($"hubbub-server: cannot listen: {ex.Message}");
            return 1;
        }
        catch (Hubbub.Server.Store.StoreUnavailableException)
        {
            // The host has logged why, without the connection string's secrets.
            return 1;
        }
        catch (OperationCanceledException) when (signalled.IsCancellationRequested)
        {
            // Stopped while starting: what had started has been stopped again.
            Console.Out.WriteLine("hubbub-server: stopped before the start had finished");
            return 0;
        }
        await using (host)
        {
            try
            {
                await Task.Delay(Timeout.Infinite, signalled.Token);
            }
            catch (OperationCanceledException)
            {
            }
            if (!shutdown.IsCancellationRequested) await host.DrainAsync(TimeSpan.FromSeconds(Math.Min(options.Operations.DrainSeconds, 1e9)), shutdown.Token);
            await host.StopAsync();
        }
        return 0;
    }

    /// <summary>
    /// Reads the "Hubbub" section from appsettings.json next to the program, the environment
    /// (Hubbub__X) and the command line (--Hubbub:X=value), later sources winning. Answers null,
    /// after saying why, when a setting cannot be read or is out of range.
    /// </summary>
    internal static BackendOptions? LoadOptions(string[] args, TextWriter errors, string? basePath = null)
    {
        BackendOptions options;
        try
        {
            var configuration = new ConfigurationBuilder()
                .SetBasePath(basePath ?? AppContext.BaseDirectory)
                .AddJsonFile("appsettings.json", optional: true)
                .AddEnvironmentVariables()
                .AddCommandLine(args)
                .Build();
            options = BackendOptions.Bind(configuration.GetSection(BackendOptions.SectionName));
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or InvalidDataException)
        {
            errors.WriteLine($"hubbub-server: unreadable setting: {ex.Message}");
            return null;
        }
        var problems = options.Validate();
        foreach (var problem in problems) errors.WriteLine($"hubbub-server: {problem}");
        return problems.Count == 0 ? options : null;
    }
}
