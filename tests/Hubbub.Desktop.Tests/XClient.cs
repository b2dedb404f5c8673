using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Hubbub.Desktop.Tests;

/// <summary>
/// A small X client for window tests of another process: it finds a top-level window by its
/// title, reads where the X server really has it (not what the program believes), moves and sizes
/// it as a player or window manager would, types keys and clicks into it through the XTEST extension and
/// reads pixels of the screen. A program may make its window more than once as it starts, so the
/// window is looked up by title for every call; an X error (a window gone meanwhile) is not fatal.
/// </summary>
internal sealed class XClient : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const int ZPixmap = 2;

    private delegate int ErrorHandler(nint display, nint error);

    // Xlib keeps one error handler for the process; it must outlive every call.
    private static readonly ErrorHandler onError = (_, _) => 0;

    private readonly nint display;
    private readonly nuint root;

    public XClient(string name)
    {
        XSetErrorHandler(onError);
        display = XOpenDisplay(name);
        if (display == 0) throw new InvalidOperationException("cannot open X display " + name);
        root = XDefaultRootWindow(display);
    }

    /// <summary>The newest top-level window with this title, or 0.</summary>
    public nuint Find(string title)
    {
        XSync(display, 0);
        if (XQueryTree(display, root, out _, out _, out var children, out var count) == 0 || children == 0) return 0;
        try
        {
            // Bottom of the stack first: the last one is the window on top.
            for (var i = (int)count - 1; i >= 0; i--)
            {
                var window = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XFetchName(display, window, out var name) == 0 || name == 0) continue;
                var text = Marshal.PtrToStringUTF8(name);
                XFree(name);
                if (text == title) return window;
            }
            return 0;
        }
        finally
        {
            XFree(children);
        }
    }

    /// <summary>Where the window's inside is on the screen, and its size; zeros when there is no such window.</summary>
    public (int X, int Y, int Width, int Height) Geometry(string title)
    {
        var window = Find(title);
        if (window == 0) return default;
        XGetGeometry(display, window, out _, out _, out _, out var width, out var height, out _, out _);
        XTranslateCoordinates(display, window, root, 0, 0, out var x, out var y, out _);
        return (x, y, (int)width, (int)height);
    }

    /// <summary>Waits until the window has <paramref name="wanted"/> (true) or the time is up (false).</summary>
    public bool WaitForGeometry(string title, (int X, int Y, int Width, int Height) wanted, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (Geometry(title) == wanted) return true;
            Thread.Sleep(100);
        }
        return Geometry(title) == wanted;
    }

    public void MoveResize(string title, int x, int y, int width, int height)
    {
        XMoveResizeWindow(display, Find(title), x, y, (uint)width, (uint)height);
        XSync(display, 0);
    }

    /// <summary>Gives the window the keyboard and holds a key down for a few of its frames.</summary>
    public void Press(string title, uint keysym)
    {
        XSetInputFocus(display, Find(title), 2, 0);
        XSync(display, 0);
        Thread.Sleep(200);
        var code = XKeysymToKeycode(display, keysym);
        XTestFakeKeyEvent(display, code, 1, 0);
        XSync(display, 0);
        Thread.Sleep(300);
        XTestFakeKeyEvent(display, code, 0, 0);
        XSync(display, 0);
    }

    /// <summary>Moves the pointer to a screen point and clicks the left button there, held for a few of the window's frames.</summary>
    public void Click(int x, int y)
    {
        XTestFakeMotionEvent(display, -1, x, y, 0);
        XSync(display, 0);
        Thread.Sleep(200);
        XTestFakeButtonEvent(display, 1, 1, 0);
        XSync(display, 0);
        Thread.Sleep(300);
        XTestFakeButtonEvent(display, 1, 0, 0);
        XSync(display, 0);
    }

    /// <summary>Asks the window to close, as its close button would (WM_DELETE_WINDOW).</summary>
    public void Close(string title)
    {
        var window = Find(title);
        // An XClientMessageEvent in the 192 bytes of an XEvent: type, serial, send_event, display,
        // window, message_type, format, then five longs of data.
        var e = new byte[192];
        BitConverter.TryWriteBytes(e.AsSpan(0), 33); // ClientMessage
        BitConverter.TryWriteBytes(e.AsSpan(32), (ulong)window);
        BitConverter.TryWriteBytes(e.AsSpan(40), (ulong)XInternAtom(display, "WM_PROTOCOLS", 0));
        BitConverter.TryWriteBytes(e.AsSpan(48), 32);
        BitConverter.TryWriteBytes(e.AsSpan(56), (ulong)XInternAtom(display, "WM_DELETE_WINDOW", 0));
        XSendEvent(display, window, 0, 0, e);
        XSync(display, 0);
    }

    /// <summary>The colour of a screen pixel.</summary>
    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        var image = XGetImage(display, root, x, y, 1, 1, nuint.MaxValue, ZPixmap);
        if (image == 0) return (0, 0, 0);
        var p = XGetPixel(image, 0, 0);
        XDestroyImage(image);
        return ((byte)(p >> 16), (byte)(p >> 8), (byte)p);
    }

    /// <summary>What the screen shows in a rectangle, as rows of RGB bytes.</summary>
    public byte[] Capture(int x, int y, int width, int height)
    {
        var rgb = new byte[width * height * 3];
        var image = XGetImage(display, root, x, y, (uint)width, (uint)height, nuint.MaxValue, ZPixmap);
        if (image == 0) return rgb;
        try
        {
            for (var py = 0; py < height; py++)
            for (var px = 0; px < width; px++)
            {
                var p = XGetPixel(image, px, py);
                var i = (py * width + px) * 3;
                (rgb[i], rgb[i + 1], rgb[i + 2]) = ((byte)(p >> 16), (byte)(p >> 8), (byte)p);
            }
        }
        finally
        {
            XDestroyImage(image);
        }
        return rgb;
    }

    /// <summary>Writes RGB rows as a PNG file, for people to look at what a test saw.</summary>
    public static void SavePng(string path, int width, int height, byte[] rgb)
    {
        using var raw = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(raw, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var row = 0; row < height; row++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgb, row * width * 3, width * 3);
            }
        }
        using var file = File.Create(path);
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        Chunk(file, "IHDR"u8, header);
        Chunk(file, "IDAT"u8, raw.ToArray());
        Chunk(file, "IEND"u8, []);
    }

    private static void Chunk(Stream file, ReadOnlySpan<byte> type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        file.Write(type);
        file.Write(data);
        var crc = 0xFFFFFFFFu;
        foreach (var b in type) crc = Crc(crc, b);
        foreach (var b in data) crc = Crc(crc, b);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(word, crc ^ 0xFFFFFFFFu);
        file.Write(word);
    }

    private static uint Crc(uint crc, byte b)
    {
        crc ^= b;
        for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        return crc;
    }

    public void Dispose() => XCloseDisplay(display);

    public const uint F11 = 0xFFC8;
    public const uint Escape = 0xFF1B;
    public const uint Right = 0xFF53;

    [DllImport(X11)] private static extern nint XSetErrorHandler(ErrorHandler handler);
    [DllImport(X11)] private static extern nint XOpenDisplay(string name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XSync(nint display, int discard);
    [DllImport(X11)] private static extern int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);
    [DllImport(X11)] private static extern int XFetchName(nint display, nuint window, out nint name);
    [DllImport(X11)] private static extern int XFree(nint data);
    [DllImport(X11)] private static extern int XGetGeometry(nint display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport(X11)] private static extern int XTranslateCoordinates(nint display, nuint from, nuint to, int x, int y, out int toX, out int toY, out nuint child);
    [DllImport(X11)] private static extern int XMoveResizeWindow(nint display, nuint window, int x, int y, uint width, uint height);
    [DllImport(X11)] private static extern int XSetInputFocus(nint display, nuint window, int revertTo, nuint time);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(nint display, nuint keysym);
    [DllImport(X11)] private static extern nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);
    [DllImport(X11)] private static extern nuint XGetPixel(nint image, int x, int y);
    [DllImport(X11)] private static extern int XDestroyImage(nint image);
    [DllImport(X11)] private static extern nuint XInternAtom(nint display, string name, int onlyIfExists);
    [DllImport(X11)] private static extern int XSendEvent(nint display, nuint window, int propagate, long mask, byte[] e);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
}
