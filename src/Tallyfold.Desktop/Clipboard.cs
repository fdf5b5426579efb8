/*
 * Passes text to and from SDL2's native clipboard functions as UTF-8. A missing library or entry
 * point is logged as a warning and becomes an empty string or false, so callers need not catch
 * those two failures.
 */
using System.Runtime.InteropServices;
using Debug = Tallyfold.Engine.Debug;

namespace Tallyfold.Desktop;

/// <summary>The system clipboard through SDL, which the window already runs on.</summary>
public static class Clipboard
{
    [DllImport("SDL2", EntryPoint = "SDL_SetClipboardText", CallingConvention = CallingConvention.Cdecl)]
    private static extern int SetClipboardText([MarshalAs(UnmanagedType.LPUTF8Str)] string text);

    /// <summary>
    /// Declared as a raw pointer because SDL allocates the buffer and the caller must hand it back
    /// to SDL_free; a string return would lose the address.
    /// </summary>
    [DllImport("SDL2", EntryPoint = "SDL_GetClipboardText", CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr GetClipboardText();

    [DllImport("SDL2", EntryPoint = "SDL_free", CallingConvention = CallingConvention.Cdecl)]
    private static extern void Free(IntPtr memory);

    /// <summary>The clipboard's text; empty when it holds none or there is no clipboard.</summary>
    public static string GetText()
    {
        try
        {
            var text = GetClipboardText();
            if (text == IntPtr.Zero) return "";
            try
            {
                return Marshal.PtrToStringUTF8(text) ?? "";
            }
            finally
            {
                // Runs once the managed copy is made, and also if the conversion throws, so the
                // buffer is released either way.
                Free(text);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.LogWarningFormat("[[Clipboard]] no clipboard: {0}", e.Message);
            return "";
        }
    }

    public static bool SetText(string text)
    {
        try
        {
            // SDL answers 0 on success and a negative number on failure; null is sent as empty
            // text.
            return SetClipboardText(text ?? "") == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.LogWarningFormat("[[Clipboard]] no clipboard: {0}", e.Message);
            return false;
        }
    }
}
