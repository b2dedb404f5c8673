using System.Runtime.InteropServices;

namespace Hubbub.Desktop.Rendering;

/// <summary>
/// Whether a full-screen request will be honoured. On X11 the window system leaves full screen to
/// the window manager: with none running (a bare X server such as Xvfb, a kiosk) SDL's request
/// changes nothing on the screen while the game believes it has the whole display, and then draws
/// a display-sized picture into the old window. The check asks the X server whether a manager
/// that supports full screen is there (its "_NET_SUPPORTED" list names "_NET_WM_STATE_FULLSCREEN").
/// Elsewhere (Windows, macOS, Wayland), or where libX11 cannot be reached, the request is trusted.
/// </summary>
internal static unsafe class WindowManagerCheck
{
    private const nuint AtomType = 4; // XA_ATOM

    /// <summary>True unless this is an X display whose window manager cannot make a window full screen.</summary>
    public static bool HonoursFullscreen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        if (Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") is { Length: > 0 } driver && driver != "x11") return true;
        // SDL has the library loaded already; it stays loaded.
        return !NativeLibrary.TryLoad("libX11.so.6", out var x11) || Ask(x11);
    }

    private static bool Ask(nint x11)
    {
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
            || !NativeLibrary.TryGetExport(x11, "XDefaultRootWindow", out var root) || !NativeLibrary.TryGetExport(x11, "XInternAtom", out var intern)
            || !NativeLibrary.TryGetExport(x11, "XGetWindowProperty", out var property) || !NativeLibrary.TryGetExport(x11, "XFree", out var free))
            return true;
        var display = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(null);
        if (display == 0) return true;
        try
        {
            var atom = (delegate* unmanaged[Cdecl]<nint, byte*, int, nuint>)intern;
            nuint supported, fullscreen;
            // Only if they exist: an X server that no manager ever spoke to has neither name.
            fixed (byte* name = "_NET_SUPPORTED\0"u8) supported = atom(display, name, 1);
            fixed (byte* name = "_NET_WM_STATE_FULLSCREEN\0"u8) fullscreen = atom(display, name, 1);
            if (supported == 0 || fullscreen == 0) return false;
            nuint type, count, after;
            int format;
            byte* data;
            var status = ((delegate* unmanaged[Cdecl]<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)property)(
                display, ((delegate* unmanaged[Cdecl]<nint, nuint>)root)(display), supported, 0, 4096, 0, AtomType, &type, &format, &count, &after, &data);
            if (status != 0 || data == null) return false;
            try
            {
                // Format 32 items come as C longs, one machine word each.
                var atoms = (nuint*)data;
                for (nuint i = 0; format == 32 && i < count; i++)
                {
                    if (atoms[i] == fullscreen) return true;
                }
                return false;
            }
            finally
            {
                ((delegate* unmanaged[Cdecl]<void*, int>)free)(data);
            }
        }
        finally
        {
            ((delegate* unmanaged[Cdecl]<nint, int>)close)(display);
        }
    }
}
