using System.Runtime.InteropServices;

namespace Tallyfold.Engine;

/// <summary>
/// A second name for a file's data, without copying it (link(2) on Unix). Where the system or the file system
/// has no hard links (Windows here, FAT), the caller copies instead.
/// </summary>
public static class HardLink
{
    /// <summary>Names <paramref name="existing"/>'s data also <paramref name="newPath"/> (which must not exist); false when it cannot.</summary>
    public static bool TryCreate(string existing, string newPath)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            return Link(existing, newPath) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // The path goes as UTF-8, the native encoding of Unix paths.
    [DllImport("libc", EntryPoint = "link", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int Link(string oldPath, string newPath);
}
