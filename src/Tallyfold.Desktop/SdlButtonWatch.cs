using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Debug = Tallyfold.Engine.Debug;

namespace Tallyfold.Desktop;

/// <summary>
/// Every left-button press and release as SDL sees it, in order, from a watch on SDL's event queue under
/// MonoGame. Reading the mouse once a frame loses a press and release that both fall between two frames
/// (a quick touchpad tap); the watch does not. When SDL cannot be reached the host reads the mouse as before.
/// </summary>
public sealed class SdlButtonWatch : IDisposable
{
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;

    public readonly record struct ButtonEvent(bool Down, int X, int Y);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WatchCall(IntPtr filter, IntPtr userdata);

    private readonly ConcurrentQueue<ButtonEvent> _events = new();
    private readonly EventFilter _filter;
    private readonly IntPtr _filterPtr;
    private readonly WatchCall _remove;

    private SdlButtonWatch(WatchCall add, WatchCall remove)
    {
        _filter = OnEvent; // kept in a field: SDL holds the pointer for the life of the watch
        _filterPtr = Marshal.GetFunctionPointerForDelegate(_filter);
        _remove = remove;
        add(_filterPtr, IntPtr.Zero);
    }

    /// <summary>The watch on the SDL that MonoGame loaded, or null (logged) when it is not there.</summary>
    public static SdlButtonWatch TryStart()
    {
        if (SdlLibrary.TryGetExport("SDL_AddEventWatch", out var add) && SdlLibrary.TryGetExport("SDL_DelEventWatch", out var del))
            return new SdlButtonWatch(Marshal.GetDelegateForFunctionPointer<WatchCall>(add), Marshal.GetDelegateForFunctionPointer<WatchCall>(del));
        Debug.LogWarning("[[SdlButtonWatch]] SDL not found; the mouse is read once a frame");
        return null;
    }

    private int OnEvent(IntPtr userdata, IntPtr e)
    {
        uint type = (uint)Marshal.ReadInt32(e, 0);
        if (type != MouseButtonDown && type != MouseButtonUp) return 1;
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
        if (Marshal.ReadByte(e, 16) != LeftButton) return 1;
        _events.Enqueue(new ButtonEvent(type == MouseButtonDown, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24)));
        return 1;
    }

    public bool TryTake(out ButtonEvent e) => _events.TryDequeue(out e);

    public void Dispose() => _remove(_filterPtr, IntPtr.Zero);
}
