using System.Runtime.InteropServices;

namespace Tallyfold.Desktop;

/// <summary>
/// The SDL that MonoGame loads, for the few calls MonoGame does not make for us, looked for where MonoGame
/// looks (its runtimes folder, then beside the program, then by name): the same path gives the same library,
/// so what is set here is what MonoGame's window sees.
/// </summary>
public static class SdlLibrary
{
    // Found once per process (SDL is one library for the whole process), on whichever thread asks first.
    private static readonly Lazy<IntPtr> Handle = new(Find);

    /// <summary>Looks for the library on a worker, so that the first call on the main thread finds it found.</summary>
    public static void FindInBackground() => Task.Run(static () => _ = Handle.Value);

    /// <summary>The address of SDL's function <paramref name="name"/>; false when SDL or the function is not there.</summary>
    public static bool TryGetExport(string name, out IntPtr function)
    {
        function = IntPtr.Zero;
        var handle = Handle.Value;
        return handle != IntPtr.Zero && NativeLibrary.TryGetExport(handle, name, out function);
    }

    private static IntPtr Find()
    {
        foreach (var path in Candidates())
            if (NativeLibrary.TryLoad(path, out var lib) && NativeLibrary.TryGetExport(lib, "SDL_Init", out _)) return lib;
        return IntPtr.Zero;
    }

    private static IEnumerable<string> Candidates()
    {
        var names = OperatingSystem.IsWindows() ? new[] { "SDL2.dll" } : OperatingSystem.IsMacOS() ? new[] { "libSDL2-2.0.0.dylib" } : new[] { "libSDL2-2.0.so.0" };
        var baseDir = AppContext.BaseDirectory;
        var rid = RuntimeInformation.RuntimeIdentifier;
        string arch = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        string os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
        foreach (var n in names)
        {
            if (os == "osx") yield return Path.Combine(baseDir, "runtimes", "osx", "native", n);
            yield return Path.Combine(baseDir, "runtimes", $"{os}-{arch}", "native", n);
            yield return Path.Combine(baseDir, "runtimes", rid, "native", n);
            yield return Path.Combine(baseDir, n);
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
