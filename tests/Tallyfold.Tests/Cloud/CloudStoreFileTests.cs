/*
 * Pins the verdict of CloudStoreFile.Check, both its status and its reason, for files a store path
 * may point at. Each theory case takes a name from Cases, derives its file from a real database
 * built by RealDatabase, runs the check once and then compares the disk with what was written. The
 * last test covers what the check does create, the parent folder. xUnit constructs the class anew
 * for each case, so the cases share no folder.
 */
using Tallyfold.Desktop.Cloud;
using Tallyfold.Game.Data;

namespace Tallyfold.Tests.Cloud;

/// <summary>The cloud store's check of its file before SQLite is loaded: it must never call a good file damaged, nor a file that is no database good.</summary>
public class CloudStoreFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tf-storefile-" + Guid.NewGuid().ToString("N"));

    public CloudStoreFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A real store's file with a few pages in it, closed (so its log is folded back in).</summary>
    private static byte[] RealDatabase(string folder)
    {
        var path = Path.Combine(folder, "made.sqlite");
        using (var store = new SqliteCloudStore(path))
        {
            // Forty documents of over 400 characters come to more than 16,000 bytes, so half the
            // file still has a whole header but fewer pages than that header counts. Waiting for
            // each write leaves none pending when the store is disposed.
            for (int i = 0; i < 40; i++)
                store.SetDocumentAsync("users", "u" + i, "{\"name\":\"" + new string('x', 400) + "\"}").Wait(TimeSpan.FromMinutes(1));
        }
        return File.ReadAllBytes(path);
    }

    public static TheoryData<string, CloudDependencyStatus, string> Cases => new()
    {
        { "absent", CloudDependencyStatus.Available, null },
        { "empty", CloudDependencyStatus.Available, null },
        { "database", CloudDependencyStatus.Available, null },
        { "database cut short, its log beside it", CloudDependencyStatus.Available, null },
        { "text", CloudDependencyStatus.UnavailableDamaged, "it is not a SQLite database" },
        { "header cut short", CloudDependencyStatus.UnavailableDamaged, "it is not a SQLite database" },
        { "page size not a power of two", CloudDependencyStatus.UnavailableDamaged, "the database is damaged" },
        { "database cut short", CloudDependencyStatus.UnavailableDamaged, "the database is damaged: it is cut short" },
        { "a folder", CloudDependencyStatus.UnavailableMissing, "it is a folder" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_header_tells_a_database_from_what_cannot_be_one(string what, CloudDependencyStatus status, string reason)
    {
        var path = Path.Combine(_folder, "sub", "cloud.sqlite");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var db = RealDatabase(_folder);
        Assert.True(db.Length >= 4 * 4096, "the fixture should span several pages");
        // Null means that no file is written. The 60 bytes fall short of SQLite's 100-byte header,
        // while the halved database keeps its header and fails on length instead.
        byte[] bytes = what switch
        {
            "absent" or "a folder" => null,
            "empty" => Array.Empty<byte>(),
            "database" => db,
            "database cut short" or "database cut short, its log beside it" => db[..(db.Length / 2)],
            "text" => System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("not a database ", 100))),
            "header cut short" => db[..60],
            "page size not a power of two" => WithPageSize(db, 3000),
            _ => throw new ArgumentException(what),
        };
        if (bytes != null) File.WriteAllBytes(path, bytes);
        if (what == "a folder") Directory.CreateDirectory(path);
        // Pages missing from the main file may still be in SQLite's -wal file, so the same half
        // that counts as damaged alone must pass with one beside it.
        if (what.EndsWith("its log beside it")) File.WriteAllBytes(path + "-wal", new byte[32]);

        var verdict = CloudStoreFile.Check(path);

        Assert.Equal((status, reason), (verdict.Status, verdict.Reason));
        // Nothing is made or changed: an absent file stays absent until the store's first call.
        if (bytes == null) Assert.Equal(what == "a folder", Directory.Exists(path));
        else Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void The_folder_is_made_and_an_absent_file_is_left_to_the_first_call()
    {
        var path = Path.Combine(_folder, "new", "deeper", "cloud.sqlite");
        Assert.Equal(CloudDependencyStatus.Available, CloudStoreFile.Check(path).Status);
        Assert.True(Directory.Exists(Path.GetDirectoryName(path)));
        Assert.False(File.Exists(path));
    }

    private static byte[] WithPageSize(byte[] db, int size)
    {
        // SQLite's header stores the page size big-endian at offset 16: 3000 is 0x0BB8, so the two
        // bytes become 0x0B and 0xB8.
        var copy = (byte[])db.Clone();
        copy[16] = (byte)(size >> 8);
        copy[17] = (byte)size;
        return copy;
    }
}
