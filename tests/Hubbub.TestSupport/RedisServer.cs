/*
 * Runs a redis-server child process for a test, in a temporary directory of its own. StartAsync
 * launches it on a port from LoopbackPort and hands the instance out only after AnswersAsync,
 * polled through Eventually, has seen a reply to PING. The caller then owns the process and must
 * call DisposeAsync, which ends it and deletes the directory.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Hubbub.TestSupport;

/// <summary>
/// A private redis-server (Debian's package) on a free loopback port, keeping nothing on disk,
/// for tests of the backend as a cluster. Never a system service: this process starts it and
/// ends it.
/// </summary>
public sealed class RedisServer : IAsyncDisposable
{
    private const string Executable = "/usr/bin/redis-server";

    private readonly Process process;
    private readonly string directory;

    private RedisServer(Process process, int port, string directory)
    {
        this.process = process;
        this.directory = directory;
        Port = port;
    }

    public int Port { get; }

    /// <summary>The connection string the backend takes.</summary>
    public string Connection => $"127.0.0.1:{Port}";

    public static async Task<RedisServer> StartAsync()
    {
        if (!File.Exists(Executable)) throw new InvalidOperationException($"{Executable} is missing: apt-get install redis-server");
        var directory = Path.Combine(Path.GetTempPath(), "hubbub-redis", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        var port = LoopbackPort.Free();
        var start = new ProcessStartInfo(Executable)
        {
            WorkingDirectory = directory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Staying in the foreground keeps the server the very process held here, so HasExited and
        // Kill act on it.
        foreach (var argument in new[] { "--port", $"{port}", "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--daemonize", "no", "--dir", directory })
        {
            start.ArgumentList.Add(argument);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start");
        // Both outputs are redirected, so they must be drained, or a full pipe would block the
        // server; the lines are dropped.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new RedisServer(process, port, directory);
        // With the default bound this asks every 10 ms for about 10 s, and a failed start cleans
        // up before throwing.
        if (!await Eventually.HoldsAsync(server.AnswersAsync))
        {
            await server.DisposeAsync();
            throw new InvalidOperationException($"redis-server did not answer on port {port}");
        }
        return server;
    }

    private async Task<bool> AnswersAsync()
    {
        // False means only "not yet": the polling goes on to its bound even after an exit.
        if (process.HasExited) return false;
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, Port);
            var stream = client.GetStream();
            await stream.WriteAsync("PING\r\n"u8.ToArray());
            var buffer = new byte[16];
            var read = await stream.ReadAsync(buffer);
            // The expected reply, +PONG and a line end, is 7 bytes, so 16 suffice; an error reply
            // or a closed connection gives false.
            return Encoding.ASCII.GetString(buffer, 0, read).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            // Kill only requests the end, so the exit is awaited before the server's working
            // directory is deleted.
            process.Kill();
            await process.WaitForExitAsync();
        }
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
