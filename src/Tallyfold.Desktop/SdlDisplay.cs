using System.Runtime.InteropServices;
using Debug = Tallyfold.Engine.Debug;

namespace Tallyfold.Desktop;

/// <summary>What SDL says of the displays: how much of the screen a new window may take, and the screen's real pixels.</summary>
public static class SdlDisplay
{
    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect
    {
        public int X, Y, W, H;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetNumVideoDisplays();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetDisplayRect(int display, out SdlRect rect);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetGlobalMouseState(out int x, out int y);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetHint([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value);

    /// <summary>
    /// Before SDL starts: on Windows the process asks for every monitor's own pixels (per-monitor DPI
    /// awareness), so a scaled display gives the window its real pixels instead of a blown-up 96-dpi picture.
    /// X11 windows are in real pixels already; on macOS the window MonoGame makes has no high-density
    /// surface to ask for, and the system scales it.
    /// </summary>
    public static void AskForRealPixels()
    {
        if (!OperatingSystem.IsWindows()) return;
        if (!SdlLibrary.TryGet<SetHint>("SDL_SetHint", out var setHint) || setHint("SDL_WINDOWS_DPI_AWARENESS", "permonitorv2") == 0)
            Debug.LogWarning("[[SdlDisplay]] could not ask SDL for the display's real pixels; Windows may scale the window");
    }

    /// <summary>
    /// The usable part (without task bars and docks) of the display a new window opens on: on Linux the one
    /// under the mouse, where MonoGame puts it, elsewhere the first. Null when SDL cannot say.
    /// </summary>
    public static (int Width, int Height)? UsableSizeForNewWindow()
    {
        if (!SdlLibrary.TryGet<GetNumVideoDisplays>("SDL_GetNumVideoDisplays", out var count)
            || !SdlLibrary.TryGet<GetDisplayRect>("SDL_GetDisplayBounds", out var bounds)
            || !SdlLibrary.TryGet<GetDisplayRect>("SDL_GetDisplayUsableBounds", out var usable))
            return null;
        int displays = count();
        if (displays <= 0) return null;
        int display = 0;
        if (OperatingSystem.IsLinux() && SdlLibrary.TryGet<GetGlobalMouseState>("SDL_GetGlobalMouseState", out var mouse))
        {
            mouse(out int mx, out int my);
            for (int i = 0; i < displays; i++)
                if (bounds(i, out var b) == 0 && mx >= b.X && mx < b.X + b.W && my >= b.Y && my < b.Y + b.H) { display = i; break; }
        }
        if (usable(display, out var r) != 0 || r.W <= 0 || r.H <= 0) return null;
        return (r.W, r.H);
    }
}
