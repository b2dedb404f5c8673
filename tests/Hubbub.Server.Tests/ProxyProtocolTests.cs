using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Hubbub.Server.Net;
using Hubbub.TestSupport;

namespace Hubbub.Server.Tests;

/// <summary>Behind a TCP front door, the limits kept per address see the player's address, and only the front door may name one.</summary>
public sealed class ProxyProtocolTests
{
    private static readonly byte[] Signature = [0x0D, 0x0A, 0x0D, 0x0A, 0x00, 0x0D, 0x0A, 0x51, 0x55, 0x49, 0x54, 0x0A];

    /// <summary>A version 2 header: PROXY from the address (or LOCAL when none), with extension bytes after the addresses.</summary>
    private static byte[] Header(IPEndPoint? from, int extensionBytes = 0, int version = 2)
    {
        // The block holds source address, destination address, source port and destination port:
        // 4+4+2+2 = 12 bytes for IPv4, 16+16+2+2 = 36 for IPv6. Only the source is filled in; the
        // destination stays zero.
        var addresses = from is null ? [] : from.AddressFamily == AddressFamily.InterNetwork ? new byte[12] : new byte[36];
        if (from is not null)
        {
            var ip = from.Address.GetAddressBytes();
            ip.CopyTo(addresses, 0);
            // The source port follows both addresses, at offset 8 for IPv4 and 32 for IPv6. It is
            // written high byte first: 40000 is 0x9C40, so 0x9C and then 0x40.
            var portAt = ip.Length * 2;
            addresses[portAt] = (byte)(from.Port >> 8);
            addresses[portAt + 1] = (byte)from.Port;
        }
        // The length field counts only what follows the 16 fixed bytes, extensions included: the
        // IPv6 row with 20 extension bytes declares 36 + 20 = 56.
        var length = addresses.Length + extensionBytes;
        var family = from is null ? 0x00 : from.AddressFamily == AddressFamily.InterNetwork ? 0x11 : 0x21;
        // The first byte after the signature packs the version in its high half and the command in
        // its low half: 0x21 is version 2 PROXY, 0x20 version 2 LOCAL.
        return [.. Signature, (byte)((version << 4) | (from is null ? 0 : 1)), (byte)family, (byte)(length >> 8), (byte)length, .. addresses, .. new byte[extensionBytes]];
    }

    /// <summary>
    /// Each row holds a label, the bytes, the expected source and a piece of the expected problem.
    /// An empty source means accepted without an address; a null source means refused. The last row
    /// declares 0x1000 = 4096 bytes but carries none of them, so it must be refused on the declared
    /// length alone.
    /// </summary>
    public static TheoryData<string, byte[], string?, string?> Headers() => new()
    {
        { "IPv4", Header(new IPEndPoint(IPAddress.Parse("203.0.113.9"), 40000)), "203.0.113.9:40000", null },
        { "IPv6 with extensions", Header(new IPEndPoint(IPAddress.Parse("2001:db8::7"), 443), extensionBytes: 20), "[2001:db8::7]:443", null },
        { "LOCAL (the proxy's own check)", Header(null), "", null },
        { "version 1 in the binary form", Header(new IPEndPoint(IPAddress.Loopback, 1), version: 1), null, "version 1" },
        { "plain HTTP", "GET / HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray(), null, "did not begin" },
        { "too long", [.. Signature, 0x21, 0x11, 0x10, 0x00], null, "4096 bytes" },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void AHeaderNamesTheClientOrIsRefused(string what, byte[] bytes, string? source, string? problem)
    {
        // The trailing text stands for the request behind the header; with it there, the check on
        // consumed shows that parsing stops exactly where the header ends.
        var whole = ProxyProtocol.Parse(new ReadOnlySequence<byte>([.. bytes, .. "after"u8.ToArray()]), out var consumed);
        Assert.True(whole.HasValue, what);
        // Folds the outcome into one value to match the rows: null when there is a problem, an
        // empty string when the header is accepted but names nobody.
        Assert.Equal(source, whole.Value.Problem is null ? whole.Value.Source?.ToString() ?? "" : null);
        if (problem is null)
        {
            Assert.Null(whole.Value.Problem);
            Assert.Equal(bytes.Length, consumed);
            // Every shorter start asks for more bytes instead of deciding.
            for (var cut = 1; cut < bytes.Length; cut++) Assert.Null(ProxyProtocol.Parse(new ReadOnlySequence<byte>(bytes, 0, cut), out _));
        }
        else
        {
            Assert.Contains(problem, whole.Value.Problem, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task FailedLoginsCountAgainstTheAddressTheFrontDoorNames()
    {
        await using var backend = await TestBackend.StartAsync(o =>
        {
            o.Rest.LoginAttemptsPerMinute = 2;
            o.Network.ProxyProtocolFrom = ["127.0.0.1"];
        });
        var mallory = Header(new IPEndPoint(IPAddress.Parse("203.0.113.9"), 50000));
        var alice = Header(new IPEndPoint(IPAddress.Parse("198.51.100.4"), 50001));
        var wrong = TestBackend.LoginBody("mallory", "not the password");
        for (var i = 0; i < 2; i++) Assert.Equal(2, Result(await LoginAsync(backend, mallory, wrong)));
        // This login carries the same default password that works for alice below, yet gets 3:
        // after two failures the limit decides, not the password.
        Assert.Equal(3, Result(await LoginAsync(backend, mallory, TestBackend.LoginBody("mallory"))));

        // Another player behind the same front door is not held up by the first one's failures.
        Assert.Equal(0, Result(await LoginAsync(backend, alice, TestBackend.LoginBody("alice"))));
        Assert.Equal(0, Result(await LoginAsync(backend, Header(null), TestBackend.LoginBody("probe"))));
        Assert.True(backend.Logs.Contains("203.0.113.9"), "the refusal names the player's address");
        Assert.True(backend.Logs.Contains("Front door: REST and lobby connections from 127.0.0.1 begin with a PROXY protocol v2 header"));
    }

    [Fact]
    public async Task TheFrontDoorsConnectionsMustCarryAHeaderAndOthersCannotClaimOne()
    {
        await using var backend = await TestBackend.StartAsync(o => o.Network.ProxyProtocolFrom = ["127.0.0.1"]);
        // A port probe that says nothing is closed without a word; a request without the header with one.
        const string closed = "Front door: closed a connection";
        // The probe and the bare request are measured together against this count. Only the
        // request may add a line, so the final count must be exactly one higher.
        var before = backend.Logs.Count(closed);
        using (var probe = new TcpClient())
        {
            await probe.ConnectAsync(IPAddress.Loopback, backend.Host.RestPort);
        }
        Assert.Equal("", await LoginAsync(backend, [], TestBackend.LoginBody("bare")));
        // The client can see the connection close before the server has written its log line, so
        // this waits for the line before counting.
        Assert.True(await Eventually.HoldsAsync(() => backend.Logs.Count(closed) > before));
        Assert.Equal(before + 1, backend.Logs.Count(closed));
        Assert.True(backend.Logs.Contains("Front door: closed a connection from proxy 127.0.0.1: it did not begin with a PROXY protocol v2 header"));

        // Not from the front door: the bytes are the client's own, and a header is no HTTP.
        await using var direct = await TestBackend.StartAsync(o => o.Network.ProxyProtocolFrom = ["192.0.2.1"]);
        var claimed = await LoginAsync(direct, Header(new IPEndPoint(IPAddress.Parse("203.0.113.9"), 1)), TestBackend.LoginBody("claims"));
        Assert.StartsWith("HTTP/1.1 400", claimed, StringComparison.Ordinal);
        Assert.Equal(0, Result(await LoginAsync(direct, [], TestBackend.LoginBody("plain"))));
    }

    private static int Result(string response)
    {
        // The body starts after the blank line, whose four characters are skipped. Pass only a
        // real response: for an empty string the start would be -1 + 4 = 3, past the end, and the
        // slice throws.
        var body = response[(response.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];
        using var json = JsonDocument.Parse(body);
        return json.RootElement.GetProperty("result").GetInt32();
    }

    /// <summary>One login over a fresh connection that starts with <paramref name="header"/>; the whole response, or "" when the connection was closed without one.</summary>
    private static async Task<string> LoginAsync(TestBackend backend, byte[] header, string body)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, backend.Host.RestPort);
        var stream = tcp.GetStream();
        var content = Encoding.UTF8.GetBytes(body);
        // Connection: close makes the server end the stream after its answer; without it
        // ReadToEndAsync would wait on a kept-alive connection until the timeout. The content
        // length is counted in bytes, not characters.
        var request = Encoding.ASCII.GetBytes(
            $"POST /api/sys/accountLogin HTTP/1.1\r\nHost: hubbub\r\nContent-Type: application/json\r\nContent-Length: {content.Length}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(header.Concat(request).Concat(content).ToArray());
        using var reader = new StreamReader(stream, Encoding.UTF8);
        try
        {
            return await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));
        }
        catch (IOException)
        {
            // A reset connection is reported like one closed without an answer. A timeout is not
            // caught here, so a server that hangs fails the test.
            return "";
        }
    }
}
