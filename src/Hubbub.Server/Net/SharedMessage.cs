namespace Hubbub.Server.Net;

/// <summary>
/// One message for several sockets, in a buffer that is used again once every socket has sent
/// it. A room's frame goes to its four sockets fifteen times a second; across a thousand rooms a
/// fresh array per frame is fifteen thousand arrays a second for the collector, whose pauses stop
/// every room at once. Whoever holds the message (the room while it hands it out, each socket
/// until it has sent or dropped it) calls <see cref="Release"/> exactly once.
/// </summary>
internal sealed class SharedMessage
{
    private readonly SharedMessagePool pool;
    private byte[] buffer;
    private int length;
    private int holders;

    internal SharedMessage(SharedMessagePool pool, int capacity)
    {
        this.pool = pool;
        buffer = new byte[capacity];
    }

    /// <summary>The message; valid while the caller holds it.</summary>
    public ReadOnlyMemory<byte> Bytes => buffer.AsMemory(0, length);

    internal void Fill(ReadOnlySpan<byte> bytes)
    {
        if (buffer.Length < bytes.Length) buffer = new byte[Math.Max(bytes.Length, buffer.Length * 2)];
        bytes.CopyTo(buffer);
        length = bytes.Length;
        holders = 1;
    }

    /// <summary>Takes one more hold, for a socket the message is handed to.</summary>
    public void Retain() => Interlocked.Increment(ref holders);

    /// <summary>Gives one hold back; the last one returns the buffer to its pool.</summary>
    public void Release()
    {
        var left = Interlocked.Decrement(ref holders);
        if (left == 0) pool.Return(this);
        else if (left < 0) throw new InvalidOperationException("A shared message was released more often than it was held.");
    }
}

/// <summary>A few shared messages kept for reuse; one pool per sender, safe from any thread.</summary>
internal sealed class SharedMessagePool(int keep = 8, int initialBytes = 128)
{
    private readonly Stack<SharedMessage> free = new();

    /// <summary>A message holding a copy of <paramref name="bytes"/>, held once by the caller.</summary>
    public SharedMessage Rent(ReadOnlySpan<byte> bytes)
    {
        SharedMessage? message = null;
        lock (free)
        {
            if (free.Count > 0) message = free.Pop();
        }
        message ??= new SharedMessage(this, Math.Max(initialBytes, bytes.Length));
        message.Fill(bytes);
        return message;
    }

    /// <summary>Messages waiting for reuse.</summary>
    public int FreeCount
    {
        get
        {
            lock (free) return free.Count;
        }
    }

    internal void Return(SharedMessage message)
    {
        lock (free)
        {
            // Beyond a few, a message held up by a slow socket is left to the collector.
            if (free.Count < keep) free.Push(message);
        }
    }
}
