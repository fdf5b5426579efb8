/*
 * Provokes real failures to lock the data folder and checks the exit code and the single message
 * Program.Run gives for each. A second test feeds error numbers straight to
 * DataFolderLock.Classify, covering causes that are hard to produce on demand. Each test case
 * works in its own temporary folder, removed by Dispose.
 */
using Tallyfold.Desktop;

namespace Tallyfold.Tests.Desktop;

/// <summary>The lock of the data folder tells each way of failing as what it is, with its own exit code.</summary>
public class DataFolderLockTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tf-lock-" + Guid.NewGuid().ToString("N"));

    public DataFolderLockTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    public static TheoryData<string, int, string> Situations()
    {
        var rows = new TheoryData<string, int, string>
        {
            { "another copy", Program.ExitAlreadyRunning, "another copy of Tallyfold is already running" },
            { "lock file is a folder", Program.ExitDataFolderUnusable, "cannot be written" },
        };
        // These two rows depend on Linux paths, so they are added only there; the first two run on
        // every system.
        if (OperatingSystem.IsLinux())
        {
            // /dev/full answers every write with "no space left on device", as a full disk does.
            rows.Add("full disk", Program.ExitDataFolderUnusable, "is full");
            rows.Add("folder the system refuses", Program.ExitDataFolderUnusable, "cannot be written");
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Situations))]
    public void Each_failure_to_lock_the_data_folder_is_told_as_what_it_is(string situation, int exit, string says)
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var lockPath = Path.Combine(data, DataFolderLock.FileName);
        // Stays null except in the "another copy" row, where the lock must be held until
        // Program.Run has returned.
        DataFolderLock held = null;
        switch (situation)
        {
            case "another copy": held = DataFolderLock.TryAcquire(data, out _, out _); Assert.NotNull(held); break;
            // A folder already has the lock file's name, so the file cannot be opened for writing.
            case "lock file is a folder": Directory.CreateDirectory(lockPath); break;
            case "full disk": File.CreateSymbolicLink(lockPath, "/dev/full"); break;
            // The system does not let ordinary folders be made under /sys, so creating the data
            // folder itself fails.
            case "folder the system refuses": data = "/sys/kernel/tallyfold-" + Guid.NewGuid().ToString("N"); break;
        }
        try
        {
            var error = new StringWriter();
            Assert.Equal(exit, Program.Run(["--data-dir", data, "--frames", "1"], error));
            // Exactly one line is allowed, so a stack trace or a second message would fail the
            // test.
            var message = Assert.Single(error.ToString().Trim().Split('\n'));
            Assert.Contains(says, message, StringComparison.Ordinal);
            if (situation != "another copy") Assert.DoesNotContain("another copy", message, StringComparison.Ordinal);
        }
        finally
        {
            held?.Dispose();
        }
    }

    /// <summary>
    /// The values starting 0x8007 are Windows error codes wrapped as an HRESULT, with the code in
    /// the low 16 bits: 0x20 is a sharing violation, 0x21 a lock violation and 0x70 a full disk.
    /// The small numbers are Unix error numbers.
    /// </summary>
    [Theory]
    [InlineData(11, LockFailure.AnotherCopy)]
    [InlineData(unchecked((int)0x80070020), LockFailure.AnotherCopy)]
    [InlineData(unchecked((int)0x80070021), LockFailure.AnotherCopy)]
    [InlineData(28, LockFailure.DiskFull)]
    [InlineData(122, LockFailure.DiskFull)]
    [InlineData(unchecked((int)0x80070070), LockFailure.DiskFull)]
    [InlineData(30, LockFailure.NotWritable)] // a read-only file system
    [InlineData(5, LockFailure.NotWritable)]  // an input/output error
    public void The_system_error_number_names_the_cause(int errno, LockFailure failure)
    {
        // The Unix number for a lock held elsewhere differs by system: 11 on Linux, 35 on macOS.
        if (errno == 11 && OperatingSystem.IsMacOS()) errno = 35;
        // The second constructor argument becomes HResult, the only thing that differs between the
        // rows, so the cause must come from there and not from the message.
        Assert.Equal(failure, DataFolderLock.Classify(new IOException("x", errno)));
        Assert.Equal(LockFailure.NotWritable, DataFolderLock.Classify(new UnauthorizedAccessException("x")));
    }
}
