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
        if (!SdlLibrary.TryGetExport("SDL_SetHint", out var setHint)
            || Marshal.GetDelegateForFunctionPointer<SetHint>(setHint)("SDL_WINDOWS_DPI_AWARENESS", "permonitorv2") == 0)
            Debug.LogWarning("[[SdlDisplay]] could not ask SDL for the display's real pixels; Windows may scale the window");
    }

    /// <summary>
    /// The usable part (without task bars and docks) of the display a new window opens on: on Linux the one
    /// under the mouse, where MonoGame puts it, elsewhere the first. Null when SDL cannot say.
    /// </summary>
    public static unsafe (int Width, int Height)? UsableSizeForNewWindow()
    {
        if (!SdlLibrary.TryGetExport("SDL_GetNumVideoDisplays", out var countAt)
            || !SdlLibrary.TryGetExport("SDL_GetDisplayBounds", out var boundsAt)
            || !SdlLibrary.TryGetExport("SDL_GetDisplayUsableBounds", out var usableAt))
            return null;
        var count = (delegate* unmanaged[Cdecl]<int>)countAt;
        var bounds = (delegate* unmanaged[Cdecl]<int, SdlRect*, int>)boundsAt;
        var usable = (delegate* unmanaged[Cdecl]<int, SdlRect*, int>)usableAt;
        int displays = count();
        if (displays <= 0) return null;
        int display = 0;
        SdlRect r;
        if (OperatingSystem.IsLinux() && SdlLibrary.TryGetExport("SDL_GetGlobalMouseState", out var mouseAt))
        {
            int mx, my;
            ((delegate* unmanaged[Cdecl]<int*, int*, uint>)mouseAt)(&mx, &my);
            for (int i = 0; i < displays; i++)
                if (bounds(i, &r) == 0 && mx >= r.X && mx < r.X + r.W && my >= r.Y && my < r.Y + r.H) { display = i; break; }
        }
        if (usable(display, &r) != 0 || r.W <= 0 || r.H <= 0) return null;
        return (r.W, r.H);
    }
}
