using System.Net.WebSockets;
using Hubbub.Server.Net;
using Hubbub.TestSupport;

namespace Hubbub.Server.Tests;

public sealed class SocketConnectionTests
{
    /// <summary>
    /// A peer that never reads: every write hangs, nothing ever arrives, until the stream is
    /// disposed (as an aborted socket disposes its network stream), which fails what is pending.
    /// </summary>
    private class StalledStream : Stream
    {
        private readonly CancellationTokenSource disposed = new();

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

        private async Task Hang(CancellationToken cancellationToken)
        {
            using var both = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, disposed.Token);
            await Task.Delay(Timeout.Infinite, both.Token);
        }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await Hang(cancellationToken);
            return 0;
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
            await Hang(cancellationToken);

        protected override void Dispose(bool disposing)
        {
            disposed.Cancel();
            base.Dispose(disposing);
        }
    }

    /// <summary>A peer that takes every write at once and keeps it; a read waits until the test ends.</summary>
    private sealed class RecordingStream : StalledStream
    {
        private readonly MemoryStream written = new();

        public byte[] Written
        {
            get
            {
                lock (written) return written.ToArray();
            }
        }

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            lock (written) written.Write(buffer.Span);
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>The payloads of the unmasked short text frames a server socket wrote.</summary>
    private static List<string> TextFrames(byte[] bytes)
    {
        var texts = new List<string>();
        for (var at = 0; at + 2 <= bytes.Length;)
        {
            var length = bytes[at + 1] & 0x7F;
            if ((bytes[at] & 0x0F) == 1) texts.Add(System.Text.Encoding.UTF8.GetString(bytes, at + 2, length));
            at += 2 + length;
        }
        return texts;
    }

    [Fact]
    public async Task SharedMessagesGoBackToTheirPoolOnceEverySocketHasSentOrDroppedThem()
    {
        var logs = new LogSink();
        var stream = new RecordingStream();
        using var healthy = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true });
        using var stalled = WebSocket.CreateFromStream(new StalledStream(), new WebSocketCreationOptions { IsServer = true });
        var reading = new SocketConnection(healthy, 4096, 64, logs.Factory.CreateLogger("test"), "reading");
        var stuck = new SocketConnection(stalled, 4096, 8, logs.Factory.CreateLogger("test"), "stuck");
        var runs = new[] { reading.RunAsync((_, _) => { }, CancellationToken.None), stuck.RunAsync((_, _) => { }, CancellationToken.None) };

        var pool = new SharedMessagePool(keep: 100);
        var made = new HashSet<SharedMessage>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < 40; i++)
        {
            // Halfway, once the first half is out (and the stalled socket long cut off), their
            // buffers are free again: the second half must be made from them, however slow the machine.
            if (i == 20) Assert.True(await Eventually.HoldsAsync(() => TextFrames(stream.Written).Count >= 20 && pool.FreeCount > 0));
            // The room's way: one hold while handing out, one per socket.
            var message = pool.Rent(System.Text.Encoding.UTF8.GetBytes($"{{\"frame\":{i}}}"));
            made.Add(message);
            foreach (var peer in new IPeer[] { reading, stuck })
            {
                message.Retain();
                peer.Send(message);
            }
            message.Release();
            await Task.Yield();
        }
        Assert.True(logs.Contains("stuck: send queue full"));
        // The reading socket sends what it has and closes; its peer never answers the close, so
        // it is ended once everything is out.
        reading.Close();
        Assert.True(await Eventually.HoldsAsync(() => TextFrames(stream.Written).Count >= 40));
        reading.Abort();
        await Task.WhenAll(runs).WaitAsync(TimeSpan.FromSeconds(10));

        // Every frame reached the reading socket intact and in order, although buffers were reused.
        Assert.Equal(Enumerable.Range(0, 40).Select(i => $"{{\"frame\":{i}}}"), TextFrames(stream.Written));
        Assert.True(made.Count < 40);
        // Every buffer is back, once: none lost to the cut-off socket, none returned twice.
        Assert.Equal(made.Count, pool.FreeCount);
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
