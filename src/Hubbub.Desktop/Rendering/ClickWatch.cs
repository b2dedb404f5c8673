using System.Runtime.InteropServices;
using Hubbub.Engine.Platform;

namespace Hubbub.Desktop.Rendering;

/// <summary>
/// Counts left-button presses as the window system reports them. The mouse is otherwise read
/// once per frame, so a press and release that both fall between two frames (a touchpad tap, a
/// quick click) would never be seen as down; this watch on SDL's event queue catches them.
/// Without SDL (another backend, a missing export) it stays off and the polled state rules.
/// </summary>
internal static unsafe class ClickWatch
{
    private const uint MouseButtonDown = 0x401; // SDL_MOUSEBUTTONDOWN
    private const byte LeftButton = 1;          // SDL_BUTTON_LEFT
    private static int presses;
    private static bool installed;

    /// <summary>Presses seen since the last call.</summary>
    public static int TakePresses() => Interlocked.Exchange(ref presses, 0);

    /// <summary>Installs the watch once; logs and does nothing where SDL cannot be reached.</summary>
    public static void Install()
    {
        if (installed) return;
        installed = true;
        if (Sdl.TryGet("SDL_AddEventWatch", out var add))
        {
            var addEventWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint, void>)add;
            addEventWatch(&onEvent, 0);
            return;
        }
        Log.Warning("click watch: SDL not found; clicks shorter than a frame may be missed");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int onEvent(nint userData, nint sdlEvent)
    {
        // SDL_MouseButtonEvent: type (u32), timestamp, windowID, which (u32 each), button (u8) at byte 16.
        if (*(uint*)sdlEvent == MouseButtonDown && *((byte*)sdlEvent + 16) == LeftButton)
            Interlocked.Increment(ref presses);
        return 1;
    }
}
