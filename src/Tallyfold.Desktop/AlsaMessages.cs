using System.Runtime.InteropServices;
using Tallyfold.Engine;

namespace Tallyfold.Desktop;

/// <summary>
/// The ALSA library prints its own errors straight to standard error ("ALSA lib confmisc.c:855:(parse_card)
/// cannot find card '0'", eight lines on a machine without a sound card) when the audio library probes it.
/// Its error handler is set to ours, so those lines go to the game's log as information: in the log file,
/// and on the console only with --verbose. Nothing happens where ALSA is not installed.
/// </summary>
public static class AlsaMessages
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int err, IntPtr format);

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(IntPtr handler);

    // Kept for the life of the program: ALSA holds the pointer.
    private static ErrorHandler _handler;

    public static void IntoTheLog()
    {
        if (!OperatingSystem.IsLinux() || _handler != null) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out _)) return;
        _handler = OnError;
        try
        {
            SetHandler(Marshal.GetFunctionPointerForDelegate(_handler));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.LogFormat("[[AlsaMessages]] ALSA's messages stay on the console: {0}", e.Message);
        }
    }

    // The message's arguments are C variadics, out of reach here: the place and the format are what is logged.
    private static void OnError(IntPtr file, int line, IntPtr function, int err, IntPtr format)
    {
        Debug.LogFormat("ALSA lib {0}:{1}:({2}) {3}{4}",
            Marshal.PtrToStringUTF8(file), line, Marshal.PtrToStringUTF8(function), Marshal.PtrToStringUTF8(format),
            err != 0 ? " (error " + err + ")" : "");
    }
}
