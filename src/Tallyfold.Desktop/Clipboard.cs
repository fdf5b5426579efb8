using System.Runtime.InteropServices;
using Debug = Tallyfold.Engine.Debug;

namespace Tallyfold.Desktop;

/// <summary>The system clipboard through SDL, which the window already runs on.</summary>
public static class Clipboard
{
    [DllImport("SDL2", EntryPoint = "SDL_SetClipboardText", CallingConvention = CallingConvention.Cdecl)]
    private static extern int SetClipboardText([MarshalAs(UnmanagedType.LPUTF8Str)] string text);

    public static bool SetText(string text)
    {
        try
        {
            return SetClipboardText(text ?? "") == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.LogWarningFormat("[[Clipboard]] no clipboard: {0}", e.Message);
            return false;
        }
    }
}
