using System.Buffers.Binary;
using Tallyfold.Game.Data;

namespace Tallyfold.Desktop.Cloud;

/// <summary>
/// What the cloud store's file can be told to be before SQLite is loaded: absent (the store makes it when it is
/// first used), a database by its header, or something that cannot be one (damaged) or cannot be opened for
/// writing. Reads the first 100 bytes only; the database library's own check still runs when the store opens.
/// </summary>
public static class CloudStoreFile
{
    /// <summary>The file's verdict and, when it cannot be used, why (as the store's log line says it).</summary>
    public readonly record struct Verdict(CloudDependencyStatus Status, string Reason);

    private const int HeaderBytes = 100;
    private static ReadOnlySpan<byte> Magic => "SQLite format 3\0"u8;

    public static Verdict Check(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (Directory.Exists(path)) return new Verdict(CloudDependencyStatus.UnavailableMissing, "it is a folder");
            if (!File.Exists(path)) return new Verdict(CloudDependencyStatus.Available, null);
            // Opened for writing as the store opens it: a file it could only read is refused here as there.
            using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
            // SQLite takes an empty file for an empty database.
            if (file.Length == 0) return new Verdict(CloudDependencyStatus.Available, null);
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (file.Length < HeaderBytes || file.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false) < HeaderBytes
                || !header[..Magic.Length].SequenceEqual(Magic))
                return Damaged("it is not a SQLite database");
            int pageSize = BinaryPrimitives.ReadUInt16BigEndian(header[16..]);
            if (pageSize == 1) pageSize = 65536;
            // The payload fractions are fixed at 64, 32 and 32 in every file SQLite writes.
            if (pageSize < 512 || (pageSize & (pageSize - 1)) != 0 || header[21] != 64 || header[22] != 32 || header[23] != 32)
                return Damaged("the database is damaged");
            // The page count in the header holds when its change counter matches; a log beside the file may still
            // hold pages the file has not taken yet.
            uint pages = BinaryPrimitives.ReadUInt32BigEndian(header[28..]);
            bool countHolds = pages > 0 && BinaryPrimitives.ReadUInt32BigEndian(header[24..]) == BinaryPrimitives.ReadUInt32BigEndian(header[92..]);
            if (countHolds && (long)pages * pageSize > file.Length && !HasLog(path)) return Damaged("the database is damaged: it is cut short");
            return new Verdict(CloudDependencyStatus.Available, null);
        }
        catch (UnauthorizedAccessException e)
        {
            return new Verdict(CloudDependencyStatus.UnavailablePermission, e.Message);
        }
        catch (IOException e)
        {
            return new Verdict(CloudDependencyStatus.UnavailableOther, e.Message);
        }
    }

    private static Verdict Damaged(string reason) => new(CloudDependencyStatus.UnavailableDamaged, reason);

    private static bool HasLog(string path) => NotEmpty(path + "-wal") || NotEmpty(path + "-journal");

    private static bool NotEmpty(string path)
    {
        var info = new FileInfo(path);
        return info.Exists && info.Length > 0;
    }
}
