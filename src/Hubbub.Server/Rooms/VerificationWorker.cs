using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Hubbub.Server.Rooms;

/// <summary>
/// The verification worker process: the room server starts it with <see cref="Flag"/>, sends it
/// every game's frames on standard input and reads the results on standard output. The games'
/// simulations live in this process's memory, so that their allocations are collected here and
/// never pause the rooms' frames. It ends when its input ends (the server stopped or died).
/// </summary>
internal static class VerificationWorker
{
    public const string Flag = "--verification-worker";

    /// <summary>Runs the worker: <c>--verification-worker THREADS BUDGET_MS</c>.</summary>
    public static int Run(string[] args)
    {
        if (args.Length < 3 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var threads)
            || !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out var budgetMs))
        {
            Console.Error.WriteLine("hubbub-verify: usage: --verification-worker THREADS BUDGET_MS");
            return 2;
        }
        // The whole worker yields to the room server on shared cores, its collector's threads too.
        Niceness.LowerWholeProcess();
        // Ctrl+C at a console, or a service manager's SIGTERM, reaches the server's whole process
        // group: the server decides when its worker stops (a drain still needs it to compute the
        // rooms' last games), and the worker ends when its input does, the server's death included.
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => context.Cancel = true);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => context.Cancel = true);
        using var input = Console.OpenStandardInput();
        using var output = Console.OpenStandardOutput();
        Serve(input, output, Math.Max(1, threads), TimeSpan.FromMilliseconds(budgetMs), NullLogger.Instance);
        return 0;
    }

    /// <summary>Serves one server on these streams until the input ends.</summary>
    public static void Serve(Stream input, Stream output, int threads, TimeSpan budget, ILogger logger)
    {
        var writeGate = new object();
        var buffer = new ArrayBufferWriter<byte>(256);
        var checks = new Dictionary<long, GameCheck>();
        using var pool = new VerificationPool(threads, budget, logger);
        pool.Completed = check =>
        {
            lock (writeGate)
            {
                buffer.ResetWrittenCount();
                if (check.Status == CheckStatus.Finished)
                {
                    VerificationWire.WriteDone(buffer, check.Tag, check.Busy.Ticks, check.FramesNeeded, check.Result!);
                }
                else
                {
                    VerificationWire.WriteFailed(buffer, check.Tag, check.Busy.Ticks, check.Failure ?? "failed");
                }
                output.Write(buffer.WrittenSpan);
                output.Flush();
            }
        };

        var header = new byte[5];
        var payload = new byte[4096];
        var actions = new List<(long, int)>();
        try
        {
            while (VerificationWire.TryRead(input, header, ref payload, out var kind, out var length))
            {
                var span = payload.AsSpan(0, length);
                var id = VerificationWire.Long(span, 0);
                switch (kind)
                {
                    case VerificationWire.Start:
                    {
                        var seed = VerificationWire.Long(span, 8);
                        var count = VerificationWire.Int(span, 16);
                        var players = new long[count];
                        for (var i = 0; i < count; i++) players[i] = VerificationWire.Long(span, 20 + 8 * i);
                        var name = Encoding.UTF8.GetString(span[(20 + 8 * count)..]);
                        checks[id] = pool.Start(name, players, seed, id);
                        break;
                    }
                    case VerificationWire.Frame when checks.TryGetValue(id, out var check):
                    {
                        var frameId = VerificationWire.Int(span, 8);
                        var count = VerificationWire.Int(span, 12);
                        actions.Clear();
                        for (var i = 0; i < count; i++)
                        {
                            actions.Add((VerificationWire.Long(span, 16 + 12 * i), VerificationWire.Int(span, 24 + 12 * i)));
                        }
                        check.Add(frameId, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(actions));
                        break;
                    }
                    case VerificationWire.Flush when checks.TryGetValue(id, out var check):
                        check.Flush();
                        break;
                    case VerificationWire.Close when checks.Remove(id, out var check):
                        check.Close();
                        break;
                }
            }
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or ArgumentOutOfRangeException)
        {
            Console.Error.WriteLine($"hubbub-verify: stopping: {ex.Message}");
        }
        foreach (var check in checks.Values) check.Close();
    }
}
