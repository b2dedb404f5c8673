using System.Net.WebSockets;
using Hubbub.Server.Net;

namespace Hubbub.Server.Tests;

public sealed class SocketConnectionTests
{
    /// <summary>A peer that never reads: every write hangs, nothing ever arrives.</summary>
    private sealed class StalledStream : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await Task.Delay(Timeout.Infinite, cancellationToken);
            return 0;
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
            await Task.Delay(Timeout.Infinite, cancellationToken);
    }

    [Fact]
    public async Task APeerThatStopsReadingIsCutOffInsteadOfQueueingWithoutEnd()
    {
        var logs = new LogSink();
        using var socket = WebSocket.CreateFromStream(new StalledStream(), new WebSocketCreationOptions { IsServer = true });
        var connection = new SocketConnection(socket, 4096, 8, logs.Factory.CreateLogger("test"), "stalled");
        var run = connection.RunAsync((_, _) => { }, CancellationToken.None);

        var message = new byte[100];
        var accepted = 0;
        while (connection.Send(message) && accepted < 1000) accepted++;

        // One message is stuck in the socket, eight wait in the queue, the next one cuts the peer off.
        Assert.InRange(accepted, 8, 9);
        Assert.True(logs.Contains("send queue full"));
        Assert.False(connection.Send(message));
        await run.WaitAsync(TimeSpan.FromSeconds(10));
    }
}
