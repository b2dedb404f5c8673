using System.Buffers;
using System.Buffers.Binary;
using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Hubbub.Server.Net;

/// <summary>
/// The PROXY protocol (version 2, binary), as a TCP front door such as haproxy speaks it with
/// <c>send-proxy-v2</c>: before the client's own bytes, the proxy says whom the connection came
/// from, so that the limits kept per address (failed logins, unsigned lobby connections) and the
/// logs see the player's address instead of the proxy's. Only the configured proxies are believed:
/// a connection from one of them must begin with a header (or it is closed), while any other peer's
/// bytes go to the server untouched, so a client that reaches a node directly cannot claim an
/// address. A proxy's own checks (the LOCAL command) keep the proxy's address.
/// </summary>
internal sealed partial class ProxyProtocol
{
    private static readonly byte[] Signature = [0x0D, 0x0A, 0x0D, 0x0A, 0x00, 0x0D, 0x0A, 0x51, 0x55, 0x49, 0x54, 0x0A];
    private const int FixedPart = 16;
    // Addresses take at most 216 bytes (two UNIX paths); what a proxy adds as extensions is
    // skipped, and a header longer than this is no proxy's.
    private const int MaxBody = 1024;
    private static readonly TimeSpan HeaderWait = TimeSpan.FromSeconds(5);

    private readonly HashSet<IPAddress> trusted;
    private readonly ILogger logger;
    private readonly LogThrottle refusals = new(perWindow: 5, windowSeconds: 10);

    public ProxyProtocol(IEnumerable<IPAddress> trusted, ILogger logger)
    {
        this.trusted = trusted.Select(Normal).ToHashSet();
        this.logger = logger;
    }

    /// <summary>A header that names nobody (the LOCAL command): what a proxy's own connections, and the server's to itself, send.</summary>
    public static byte[] LocalHeader() => [.. Signature, 0x20, 0x00, 0x00, 0x00];

    /// <summary>Whether connections from <paramref name="address"/> must begin with a header.</summary>
    public bool Trusts(IPAddress address) => trusted.Contains(Normal(address));

    /// <summary>The connection middleware: reads the header of a trusted proxy's connection, then hands it on.</summary>
    public ConnectionDelegate Wrap(ConnectionDelegate next) => async context =>
    {
        if (context.RemoteEndPoint is not IPEndPoint peer || !trusted.Contains(Normal(peer.Address)))
        {
            await next(context).ConfigureAwait(false);
            return;
        }
        HeaderResult result;
        using (var wait = CancellationTokenSource.CreateLinkedTokenSource(context.ConnectionClosed))
        {
            wait.CancelAfter(HeaderWait);
            try
            {
                result = await ReadHeaderAsync(context, wait.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // A connection opened and closed with nothing said (a port probe) is no fault.
                result = context.ConnectionClosed.IsCancellationRequested ? HeaderResult.Silent : HeaderResult.Refused("no header within 5 s");
            }
        }
        if (result.Problem is { } problem)
        {
            if (problem.Length > 0 && refusals.Allow()) Log.Refused(logger, peer.Address, problem);
            context.Abort();
            return;
        }
        if (result.Source is { } source) context.RemoteEndPoint = source;
        await next(context).ConfigureAwait(false);
    };

    private static async Task<HeaderResult> ReadHeaderAsync(ConnectionContext context, CancellationToken ct)
    {
        var input = context.Transport.Input;
        while (true)
        {
            var read = await input.ReadAsync(ct).ConfigureAwait(false);
            var buffer = read.Buffer;
            var outcome = Parse(buffer, out var consumed);
            if (outcome is not null)
            {
                input.AdvanceTo(buffer.GetPosition(consumed));
                return outcome.Value;
            }
            if (read.IsCompleted)
            {
                input.AdvanceTo(buffer.Start, buffer.End);
                return buffer.IsEmpty ? HeaderResult.Silent : HeaderResult.Refused("the connection ended inside the header");
            }
            input.AdvanceTo(buffer.Start, buffer.End);
        }
    }

    /// <summary>
    /// The header at the start of <paramref name="buffer"/>: null while more bytes are needed, else
    /// the source it names (null for a LOCAL or unspecified one) or why it is refused, and the bytes it took.
    /// </summary>
    internal static HeaderResult? Parse(ReadOnlySequence<byte> buffer, out long consumed)
    {
        consumed = 0;
        Span<byte> head = stackalloc byte[FixedPart];
        var have = (int)Math.Min(buffer.Length, FixedPart);
        buffer.Slice(0, have).CopyTo(head);
        if (!head[..Math.Min(have, Signature.Length)].SequenceEqual(Signature.AsSpan(0, Math.Min(have, Signature.Length))))
            return HeaderResult.Refused("it did not begin with a PROXY protocol v2 header");
        if (have < FixedPart) return null;
        var version = head[12] >> 4;
        var command = head[12] & 0x0F;
        if (version != 2 || command > 1) return HeaderResult.Refused($"PROXY header of version {version}, command {command}");
        var length = BinaryPrimitives.ReadUInt16BigEndian(head[14..]);
        if (length > MaxBody) return HeaderResult.Refused($"PROXY header of {length} bytes");
        if (buffer.Length < FixedPart + length) return null;
        consumed = FixedPart + length;
        if (command == 0) return HeaderResult.Local;

        var body = buffer.Slice(FixedPart, length).ToArray();
        var family = head[13] >> 4;
        switch (family)
        {
            case 1 when length >= 12:
                return HeaderResult.From(new IPEndPoint(new IPAddress(body.AsSpan(0, 4)), BinaryPrimitives.ReadUInt16BigEndian(body.AsSpan(8))));
            case 2 when length >= 36:
                return HeaderResult.From(new IPEndPoint(new IPAddress(body.AsSpan(0, 16)), BinaryPrimitives.ReadUInt16BigEndian(body.AsSpan(32))));
            case 0:
            case 3:
                // Unspecified or a local socket: nothing to say about the client's address.
                return HeaderResult.Local;
            default:
                return HeaderResult.Refused($"PROXY header of address family {family} in {length} bytes");
        }
    }

    private static IPAddress Normal(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    /// <summary>A header read: the client's address, nothing to change (LOCAL), or why the connection is closed.</summary>
    internal readonly record struct HeaderResult(IPEndPoint? Source, string? Problem)
    {
        public static readonly HeaderResult Local = new(null, null);

        /// <summary>Closed before a byte arrived: nothing to serve and nothing worth a log line.</summary>
        public static readonly HeaderResult Silent = new(null, "");

        public static HeaderResult From(IPEndPoint source) => new(source, null);

        public static HeaderResult Refused(string why) => new(null, why);
    }

    private static partial class Log
    {
        [LoggerMessage(7100, LogLevel.Warning, "Front door: closed a connection from proxy {Proxy}: {Problem}")]
        public static partial void Refused(ILogger logger, IPAddress proxy, string problem);
    }
}
