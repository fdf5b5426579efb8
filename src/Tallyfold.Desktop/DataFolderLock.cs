namespace Tallyfold.Desktop;

/// <summary>Why the data folder's lock was not taken.</summary>
public enum LockFailure { None, AnotherCopy, DiskFull, NotWritable }

/// <summary>
/// One copy of the game per data folder: a lock file held open, shared with nobody, for the whole run.
/// The system lets go of it when the process ends, however it ends, so a crash leaves no stale lock.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tallyfold.lock";

    private FileStream _stream;

    private DataFolderLock(FileStream stream) { _stream = stream; }

    /// <summary>
    /// The lock of <paramref name="folder"/>, or null with the reason: another process holds it, the disk is full,
    /// or the folder cannot be written. Each is told as what it is, so nobody closes a copy that is not running.
    /// </summary>
    public static DataFolderLock TryAcquire(string folder, out string problem, out LockFailure failure)
    {
        var path = Path.Combine(folder, FileName);
        FileStream stream = null;
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None is an exclusive lock on Windows and an advisory flock on Unix; both fail for a second holder.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            var id = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            stream.Write(id);
            // Written before the cut, so that a full disk shows here rather than as a lock held by nobody.
            stream.Flush();
            stream.SetLength(id.Length);
            problem = null;
            failure = LockFailure.None;
            return new DataFolderLock(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lock was taken but cannot be written: let go of it, this copy is not going to run.
            try { stream?.Dispose(); }
            catch (IOException) { }
            failure = Classify(e);
            problem = Describe(failure, folder, e.Message);
            return null;
        }
    }

    /// <summary>What an exception from taking the lock means, by the system's own error number.</summary>
    public static LockFailure Classify(Exception e)
    {
        if (e is not IOException io || e is FileNotFoundException or DirectoryNotFoundException or PathTooLongException) return LockFailure.NotWritable;
        return io.HResult switch
        {
            // EWOULDBLOCK from flock (Linux, macOS); a sharing or lock violation on Windows.
            11 when !OperatingSystem.IsMacOS() => LockFailure.AnotherCopy,
            35 when OperatingSystem.IsMacOS() => LockFailure.AnotherCopy,
            unchecked((int)0x80070020) or unchecked((int)0x80070021) => LockFailure.AnotherCopy,
            // ENOSPC, EDQUOT (Linux 122, macOS 69); ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
            28 or 122 or 69 or unchecked((int)0x80070070) or unchecked((int)0x80070027) => LockFailure.DiskFull,
            _ => LockFailure.NotWritable,
        };
    }

    public static string Describe(LockFailure failure, string folder, string detail) => failure switch
    {
        LockFailure.AnotherCopy => $"another copy of Tallyfold is already running on the data folder \"{folder}\". Close it first, or give this one its own folder with --data-dir.",
        LockFailure.DiskFull => $"the disk of the data folder \"{folder}\" is full ({detail}). Free some space and start again; nothing saved was touched.",
        _ => $"the data folder \"{folder}\" cannot be written ({detail}). Give a folder this user may write with --data-dir.",
    };

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
