using System.Runtime.InteropServices;

namespace Tallyfold.Engine;

/// <summary>
/// Forces a folder's entries to disk, so that a rename inside it survives a power cut. Unix systems allow
/// it (open the folder, fsync); Windows has no such call for a folder, and its renames are journalled.
/// </summary>
public static class DirectorySync
{
    private const int O_RDONLY = 0;

    public static void Flush(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd;
        try
        {
            fd = Open(folder, O_RDONLY);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return;
        }
        if (fd < 0)
        {
            Debug.LogWarningFormat("[[DirectorySync]] cannot open {0} to flush it (errno {1})", folder, Marshal.GetLastPInvokeError());
            return;
        }
        try
        {
            // Some file systems refuse fsync on a folder (EINVAL); the rename is then as safe as they make it.
            if (Fsync(fd) != 0 && Marshal.GetLastPInvokeError() is int errno && errno != 22)
                throw new IOException($"flushing the folder {folder} failed (errno {errno})");
        }
        finally
        {
            Close(fd);
        }
    }

    // Plain imports: the path goes as UTF-8, the native encoding of Unix paths.
    [DllImport("libc", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int Open(string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
