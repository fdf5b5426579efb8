using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using StbImageSharp;
using Debug = Tallyfold.Engine.Debug;

namespace Tallyfold.Desktop;

/// <summary>
/// Puts the game's icon on the window (title bar, task switcher, the Dock on macOS) in place of
/// MonoGame's own, through the SDL library MonoGame already loaded. A missing icon or library costs
/// the icon, never the start.
/// </summary>
public static class WindowIcon
{
    public const string IconFile = "assets/icons/tallyfold-256.png";

    // SDL_PIXELFORMAT_ABGR8888: bytes R, G, B, A in memory on little-endian machines.
    private const uint PixelFormatRgba32 = 0x16762004;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr CreateSurfaceFrom(IntPtr pixels, int width, int height, int depth, int pitch, uint format);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void SetIcon(IntPtr window, IntPtr surface);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FreeSurface(IntPtr surface);

    /// <summary>Reads and decodes the icon on a worker, so that the window's set-up need not wait for it.</summary>
    public static Task<ImageResult> DecodeAsync(string baseDirectory) =>
        Task.Run(() => ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(baseDirectory, IconFile)), ColorComponents.RedGreenBlueAlpha));

    public static void Apply(GameWindow window, string baseDirectory, Task<ImageResult> decoded)
    {
        var path = Path.Combine(baseDirectory, IconFile);
        ImageResult image;
        try
        {
            image = decoded.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Debug.LogWarningFormat("[[WindowIcon]] no window icon from {0}: {1}", path, e.Message);
            return;
        }
        if (!TryLoadSdl(baseDirectory, out var sdl))
        {
            Debug.LogWarning("[[WindowIcon]] the SDL library was not found; the window keeps its default icon");
            return;
        }
        var create = Export<CreateSurfaceFrom>(sdl, "SDL_CreateRGBSurfaceWithFormatFrom");
        var set = Export<SetIcon>(sdl, "SDL_SetWindowIcon");
        var free = Export<FreeSurface>(sdl, "SDL_FreeSurface");
        if (create == null || set == null || free == null)
        {
            Debug.LogWarning("[[WindowIcon]] this SDL lacks the icon calls; the window keeps its default icon");
            return;
        }
        var pin = GCHandle.Alloc(image.Data, GCHandleType.Pinned);
        try
        {
            var surface = create(pin.AddrOfPinnedObject(), image.Width, image.Height, 32, image.Width * 4, PixelFormatRgba32);
            if (surface == IntPtr.Zero)
            {
                Debug.LogWarning("[[WindowIcon]] SDL could not make a surface of the icon");
                return;
            }
            // SDL copies the pixels into the system's own icon, so the surface goes at once.
            set(window.Handle, surface);
            free(surface);
        }
        finally
        {
            pin.Free();
        }
    }

    private static T Export<T>(IntPtr lib, string name) where T : Delegate =>
        NativeLibrary.TryGetExport(lib, name, out var fn) ? Marshal.GetDelegateForFunctionPointer<T>(fn) : null;

    /// <summary>The SDL beside the program (a published build) or in the build output's runtimes folder.</summary>
    private static bool TryLoadSdl(string baseDirectory, out IntPtr lib)
    {
        string file = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        var candidates = new[]
        {
            Path.Combine(baseDirectory, file),
            Path.Combine(baseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native", file),
            Path.Combine(baseDirectory, "runtimes", NativeFolder(), "native", file),
            Path.Combine(baseDirectory, "runtimes", "osx", "native", file), // one universal library for both Macs
        };
        foreach (var candidate in candidates)
            if (File.Exists(candidate) && NativeLibrary.TryLoad(candidate, out lib)) return true;
        return NativeLibrary.TryLoad(file, out lib);
    }

    private static string NativeFolder()
    {
        string os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
        return os + "-" + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();
    }
}
