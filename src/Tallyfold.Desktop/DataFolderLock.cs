namespace Tallyfold.Desktop;

/// <summary>
/// One copy of the game per data folder: a lock file held open, shared with nobody, for the whole run.
/// The system lets go of it when the process ends, however it ends, so a crash leaves no stale lock.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tallyfold.lock";

    private FileStream _stream;

    private DataFolderLock(FileStream stream) { _stream = stream; }

    /// <summary>The lock of <paramref name="folder"/>, or null with the reason when another process holds it.</summary>
    public static DataFolderLock TryAcquire(string folder, out string problem)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None is an exclusive lock on Windows and an advisory flock on Unix; both fail for a second holder.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            var id = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            stream.Write(id);
            stream.Flush();
            problem = null;
            return new DataFolderLock(stream);
        }
        catch (IOException)
        {
            problem = $"another copy of Tallyfold is already running on the data folder \"{folder}\". Close it first, or give this one its own folder with --data-dir.";
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            problem = $"cannot lock the data folder \"{folder}\": {e.Message}";
            return null;
        }
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
