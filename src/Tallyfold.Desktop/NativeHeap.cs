using System.Runtime.InteropServices;

namespace Tallyfold.Desktop;

/// <summary>
/// The C heap under the GL driver. Software GL allocates and frees large blocks every frame; with glibc's
/// default thresholds each free shrinks the heap's top back to the system and the next frame grows it again,
/// which took about as much of an idle frame's CPU as drawing it. A larger trim threshold and top pad keep
/// those pages: a few MiB of memory held instead of two system calls and page faults a frame. Threads started
/// from here on (the driver's rasterizers, the runtime's workers) share the heaps already made instead of each
/// making one of its own, which holds pages of its own.
/// </summary>
public static class NativeHeap
{
    private const int MTrimThreshold = -1;
    private const int MTopPad = -2;
    private const int MArenaMax = -8;
    private const int ArenaMax = 2;
    private const int TrimThresholdBytes = 64 << 20;
    private const int TopPadBytes = 16 << 20;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int param, int value);

    /// <summary>Sets the thresholds once at start; does nothing off glibc (another C library, another system).</summary>
    public static void KeepFreedPages()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(MTrimThreshold, TrimThresholdBytes);
            MallOpt(MTopPad, TopPadBytes);
            MallOpt(MArenaMax, ArenaMax);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its allocator has its own defaults.
        }
    }
}
