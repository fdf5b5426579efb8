using System.Runtime.InteropServices;

namespace Tallyfold.Desktop;

/// <summary>The SDL library that MonoGame loaded, for the few calls the framework does not offer.</summary>
public static class SdlLibrary
{
    private static IntPtr _handle;
    private static bool _looked;

    /// <summary>The address of SDL's function <paramref name="name"/>; false when SDL or the function is not there.</summary>
    public static bool TryGetExport(string name, out IntPtr function)
    {
        function = IntPtr.Zero;
        if (!_looked)
        {
            _looked = true;
            foreach (var path in Candidates())
                if (NativeLibrary.TryLoad(path, out _handle)) break;
        }
        return _handle != IntPtr.Zero && NativeLibrary.TryGetExport(_handle, name, out function);
    }

    private static IEnumerable<string> Candidates()
    {
        var names = OperatingSystem.IsWindows() ? new[] { "SDL2.dll" } : OperatingSystem.IsMacOS() ? new[] { "libSDL2-2.0.0.dylib" } : new[] { "libSDL2-2.0.so.0" };
        // The copy MonoGame loaded sits beside the program (or under its runtimes folder); the same path gives the same library.
        var baseDir = AppContext.BaseDirectory;
        var rid = RuntimeInformation.RuntimeIdentifier;
        string arch = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        string os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
        foreach (var n in names)
        {
            yield return Path.Combine(baseDir, n);
            yield return Path.Combine(baseDir, "runtimes", $"{os}-{arch}", "native", n);
            yield return Path.Combine(baseDir, "runtimes", rid, "native", n);
            if (os == "osx") yield return Path.Combine(baseDir, "runtimes", "osx", "native", n);
            yield return n;
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WindowCall(IntPtr window);

    /// <summary>Takes the window off the screen at once (SDL_HideWindow); nothing when SDL cannot be reached.</summary>
    public static void HideWindow(IntPtr window)
    {
        if (window == IntPtr.Zero || !TryGetExport("SDL_HideWindow", out var hide)) return;
        Marshal.GetDelegateForFunctionPointer<WindowCall>(hide)(window);
    }
}
