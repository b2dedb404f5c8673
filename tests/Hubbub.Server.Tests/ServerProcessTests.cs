using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Hubbub.TestSupport;

namespace Hubbub.Server.Tests;

/// <summary>The server program itself, stopped by a signal as an orchestrator or a developer stops it.</summary>
public sealed partial class ServerProcessTests
{
    private const int SigInt = 2;
    private const int SigTerm = 15;

    [GeneratedRegex(@"Operations on 127\.0\.0\.1:(\d+):")]
    private static partial Regex OperationsLine();

    [GeneratedRegex(@"Backend on 127\.0\.0\.1: REST (\d+),")]
    private static partial Regex BackendLine();

    /// <summary>SIGTERM drains the node and then stops it; Ctrl+C stops it at once. Both exit 0.</summary>
    [Theory]
    [InlineData(SigTerm, true)]
    [InlineData(SigInt, false)]
    public async Task ASignalStopsTheServerInOrder(int signal, bool drains)
    {
        using var server = ServerProcess.Start();
        var port = await server.WaitForAsync(OperationsLine());
        using (var http = new HttpClient())
        {
            Assert.True(await Eventually.HoldsAsync(async () =>
                (await http.GetAsync(new Uri($"http://127.0.0.1:{port}/readyz"))).StatusCode == HttpStatusCode.OK));
        }

        server.Signal(signal);
        var output = await server.ExitAsync();
        Assert.Equal(drains, output.Contains("Drain: began with 0 rooms running", StringComparison.Ordinal));
        Assert.Equal(drains, output.Contains("Drain: finished after", StringComparison.Ordinal));
        Assert.Contains("Backend stopped", output);
    }

    /// <summary>
    /// Ctrl+C while the server is still starting (its silo, then its listeners): it stops what has
    /// started, says so and exits 0, with no error line and no crash.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(250)]
    [InlineData(500)]
    [InlineData(750)]
    public async Task CtrlCDuringTheStartStopsQuietly(int afterMilliseconds)
    {
        using var server = ServerProcess.Start();
        await server.WaitForAsync(SchemaLine());
        await Task.Delay(afterMilliseconds);
        server.Signal(SigInt);
        var output = await server.ExitAsync();
        Assert.False(output.Contains("Unhandled exception", StringComparison.Ordinal) || output.Contains(" fail: ", StringComparison.Ordinal), output);
        Assert.True(output.Contains("stopped before the start had finished", StringComparison.Ordinal) || output.Contains("Backend stopped", StringComparison.Ordinal), output);
    }

    [GeneratedRegex(@"Database schema upgraded from version (\d+)")]
    private static partial Regex SchemaLine();

    /// <summary>A room that would hold the drain for minutes: a second SIGTERM stops the server at once.</summary>
    [Fact]
    public async Task ASecondSigtermCutsTheDrainShort()
    {
        using var server = ServerProcess.Start("RoomSize=2", "MinRoomPlayers=2", "SelectionTimeoutSeconds=600", "RoomAbandonSeconds=600");
        var rest = await server.WaitForAsync(BackendLine());
        using (var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{rest}") })
        {
            foreach (var account in new[] { "sigterm-a", "sigterm-b" })
            {
                var login = await PostAsync(http, "/api/sys/accountLogin", TestBackend.LoginBody(account));
                var token = login.GetProperty("data").GetProperty("token").GetString()!;
                Assert.Equal(0, (await PostAsync(http, "/api/act/match/match", "", token)).GetProperty("result").GetInt32());
            }
        }
        await server.WaitForAsync(FormedLine());

        server.Signal(SigTerm);
        await server.WaitForAsync(DrainLine());
        server.Signal(SigTerm);
        var output = await server.ExitAsync();
        Assert.Contains("with 1 rooms still running (stopped at once)", output);
        Assert.Contains("Backend stopped", output);
    }

    [GeneratedRegex(@"Room (\d+): formed for players")]
    private static partial Regex FormedLine();

    [GeneratedRegex(@"Drain: began with (1) rooms running")]
    private static partial Regex DrainLine();

    private static async Task<JsonElement> PostAsync(HttpClient http, string path, string body, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (token is not null) request.Headers.TryAddWithoutValidation("token", token);
        request.Headers.TryAddWithoutValidation(Hubbub.Game.Sim.SimulationVersion.Header, TestBackend.SimulationVersion);
        using var response = await http.SendAsync(request);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return document.RootElement.Clone();
    }

    /// <summary>The server program on free loopback ports with a temp database, its output collected.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process process;
        private readonly string directory;
        private readonly ConcurrentQueue<string> lines = new();

        private ServerProcess(Process process, string directory)
        {
            this.process = process;
            this.directory = directory;
        }

        [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
        private static extern int Kill(int pid, int signal);

        public static ServerProcess Start(params string[] settings)
        {
            var directory = Path.Combine(Path.GetTempPath(), "hubbub-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(directory);
            // Through env, which execs the program with Ctrl+C's signal at its default: a test run
            // started in the background inherits SIGINT ignored, and the runtime then never
            // delivers it to the program, as it would not to any child of that shell.
            var start = new ProcessStartInfo("env")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("--default-signal=INT");
            start.ArgumentList.Add(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet");
            start.ArgumentList.Add(typeof(BackendOptions).Assembly.Location);
            string[] quiet = ["BindAddress=127.0.0.1", "RestPort=0", "LobbyPort=0", "RoomPort=0", "OperationsPort=0", "VerificationProcesses=0"];
            foreach (var setting in quiet.Concat(settings)) start.ArgumentList.Add("--Hubbub:" + setting);
            start.ArgumentList.Add("--Hubbub:Database=" + Path.Combine(directory, "hubbub.db"));
            var server = new ServerProcess(new Process { StartInfo = start }, directory);
            server.process.OutputDataReceived += (_, e) => server.Add(e.Data);
            server.process.ErrorDataReceived += (_, e) => server.Add(e.Data);
            server.process.Start();
            server.process.BeginOutputReadLine();
            server.process.BeginErrorReadLine();
            return server;
        }

        private void Add(string? line)
        {
            if (line is not null) lines.Enqueue(line);
        }

        public string Output => string.Join("\n", lines);

        /// <summary>Waits for a line that matches and answers its first group as a number.</summary>
        public async Task<int> WaitForAsync(Regex line)
        {
            Match? found = null;
            var seen = await Eventually.HoldsAsync(() =>
            {
                found = lines.Select(l => line.Match(l)).FirstOrDefault(m => m.Success);
                return found is not null || process.HasExited;
            }, TimeSpan.FromSeconds(30));
            Assert.True(seen && found is not null, $"no line like {line} in:\n{Output}");
            return int.Parse(found!.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        }

        public void Signal(int signal) => Assert.Equal(0, Kill(process.Id, signal));

        /// <summary>Waits for the program to end, which it must do with status 0, and answers its output.</summary>
        public async Task<string> ExitAsync()
        {
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"exit status {process.ExitCode}:\n{Output}");
            return Output;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
            try
            {
                Directory.Delete(directory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
