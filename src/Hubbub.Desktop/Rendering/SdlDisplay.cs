using System.Runtime.InteropServices;

namespace Hubbub.Desktop.Rendering;

/// <summary>
/// SDL, the library MonoGame's desktop window is made with, reached directly for what MonoGame
/// does not tell: the event watch, a display's usable area and its refresh rate. Without SDL
/// (another backend, a missing export) every answer is "unknown".
/// </summary>
internal static unsafe class Sdl
{
    private static readonly Lock gate = new();
    private static nint library;
    private static bool tried;

    /// <summary>The export <paramref name="name"/> of the SDL library the window uses, or false.</summary>
    public static bool TryGet(string name, out nint function)
    {
        function = 0;
        var sdl = Library();
        return sdl != 0 && NativeLibrary.TryGetExport(sdl, name, out function);
    }

    private static nint Library()
    {
        lock (gate)
        {
            if (tried) return library;
            tried = true;
            foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so" })
            {
                var path = Path.Combine(AppContext.BaseDirectory, name);
                if (NativeLibrary.TryLoad(File.Exists(path) ? path : name, out library)) return library;
            }
            library = 0;
            return 0;
        }
    }
}

/// <summary>A rectangle of the desktop in pixels.</summary>
public readonly record struct DisplayArea(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>
/// What the displays are, as SDL reports them: the usable area of each (the desktop less its
/// panels and docks) and the refresh rate of the one a window is on.
/// </summary>
internal static unsafe class SdlDisplay
{
    // SDL_DisplayMode: format (u32), w, h, refresh_rate (int each), driverdata (pointer).
    [StructLayout(LayoutKind.Sequential)]
    private struct DisplayMode
    {
        public uint Format;
        public int W, H, RefreshRate;
        public nint DriverData;
    }

    // Looked up once: the window asks now and then while it runs, and a look-up by name costs.
    private static readonly nint numDisplays = find("SDL_GetNumVideoDisplays"), usableBounds = find("SDL_GetDisplayUsableBounds"),
        displayIndex = find("SDL_GetWindowDisplayIndex"), currentMode = find("SDL_GetCurrentDisplayMode"), bordersSize = find("SDL_GetWindowBordersSize");

    private static nint find(string name) => Sdl.TryGet(name, out var function) ? function : 0;

    /// <summary>How many displays there are; 0 when SDL cannot tell.</summary>
    public static int Count() => numDisplays != 0 ? System.Math.Max(0, ((delegate* unmanaged[Cdecl]<int>)numDisplays)()) : 0;

    /// <summary>The usable area of display <paramref name="index"/>, or null when SDL cannot tell.</summary>
    public static DisplayArea? UsableArea(int index)
    {
        if (index < 0 || usableBounds == 0) return null;
        DisplayArea area;
        return ((delegate* unmanaged[Cdecl]<int, DisplayArea*, int>)usableBounds)(index, &area) == 0 && area.Width > 0 && area.Height > 0 ? area : null;
    }

    /// <summary>The usable area of the display that holds the point (<paramref name="x"/>, <paramref name="y"/>), or of the first display when none does; null when SDL cannot tell.</summary>
    public static DisplayArea? UsableAreaAt(int? x, int? y)
    {
        var first = UsableArea(0);
        if (x is not { } px || y is not { } py) return first;
        for (var i = 0; i < Count(); i++)
        {
            if (UsableArea(i) is { } area && area.Contains(px, py)) return area;
        }
        return first;
    }

    /// <summary>
    /// The frame a window manager puts around <paramref name="window"/>, in pixels (all 0 where
    /// there is none, or before the manager has said).
    /// </summary>
    public static (int Top, int Left, int Bottom, int Right) Borders(nint window)
    {
        if (window == 0 || bordersSize == 0) return default;
        int top, left, bottom, right;
        return ((delegate* unmanaged[Cdecl]<nint, int*, int*, int*, int*, int>)bordersSize)(window, &top, &left, &bottom, &right) == 0
            ? (top, left, bottom, right) : default;
    }

    /// <summary>The display the window <paramref name="window"/> (an SDL window) is on, or -1.</summary>
    public static int IndexOf(nint window)
    {
        if (window == 0 || displayIndex == 0) return -1;
        return ((delegate* unmanaged[Cdecl]<nint, int>)displayIndex)(window);
    }

    /// <summary>The refresh rate of display <paramref name="index"/> in hertz; 0 when it is not known.</summary>
    public static int RefreshRate(int index)
    {
        if (index < 0 || currentMode == 0) return 0;
        DisplayMode mode;
        return ((delegate* unmanaged[Cdecl]<int, DisplayMode*, int>)currentMode)(index, &mode) == 0 ? mode.RefreshRate : 0;
    }
}
