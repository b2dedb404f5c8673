using Microsoft.Extensions.Configuration;

namespace Hubbub.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var configuration = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables()
            .AddCommandLine(args)
            .Build();

        var options = new BackendOptions();
        try
        {
            configuration.GetSection(BackendOptions.SectionName).Bind(options);
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"hubbub-server: unreadable setting: {ex.Message}");
            return 2;
        }
        var problems = options.Validate();
        if (problems.Count > 0)
        {
            foreach (var problem in problems) Console.Error.WriteLine($"hubbub-server: {problem}");
            return 2;
        }

        using var shutdown = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            shutdown.Cancel();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => shutdown.Cancel();

        BackendHost host;
        try
        {
            host = await BackendHost.StartAsync(options, shutdown.Token);
        }
        catch (IOException ex)
        {
            Console.Error.WriteLine($"hubbub-server: cannot listen: {ex.Message}");
            return 1;
        }
        await using (host)
        {
            try
            {
                await Task.Delay(Timeout.Infinite, shutdown.Token);
            }
            catch (OperationCanceledException)
            {
            }
            await host.StopAsync();
        }
        return 0;
    }
}
