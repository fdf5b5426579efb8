using Tallyfold.Engine;

namespace Tallyfold.Tests.Engine;

public class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tf-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    public PreferenceStoreTests()
    {
        Directory.CreateDirectory(_dir);
        Debug.ResetSinks();
        Debug.AddSink(_log);
    }

    public void Dispose()
    {
        Debug.RemoveSink(_log);
        Directory.Delete(_dir, true);
    }

    private string File_ => Path.Combine(_dir, "prefs.json");

    [Fact]
    public void Values_come_back_after_a_flush_with_case_sensitive_keys_and_types()
    {
        var s = PreferenceStore.Open(File_);
        s.SetInt("TUTORIAL", 4);
        s.SetFloat("volume", 0.25f);
        s.SetString("save", "ü<\"x\">");
        s.SetInt("tutorial", 1);
        Assert.True(s.Flush());
        var again = PreferenceStore.Open(File_);
        Assert.Equal(4, again.GetInt("TUTORIAL"));
        Assert.Equal(1, again.GetInt("tutorial"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("ü<\"x\">", again.GetString("save"));
        Assert.Equal(-1, again.GetInt("save", -1)); // a text is not an integer
        again.DeleteKey("TUTORIAL");
        Assert.False(again.HasKey("TUTORIAL"));
        Assert.True(again.HasKey("tutorial"));
    }

    [Fact]
    public void A_flush_cut_off_after_the_temporary_file_was_written_leaves_the_old_values()
    {
        var s = PreferenceStore.Open(File_);
        s.SetInt("coins", 100);
        s.Flush();
        // The next flush got as far as its temporary file and then the machine went down.
        File.WriteAllText(File_ + ".4242-0123456789ab.tmp", "{\"version\":1,\"ints\":{\"coins\":99");
        var after = PreferenceStore.Open(File_);
        Assert.Equal(100, after.GetInt("coins"));
    }

    [Fact]
    public void The_backup_is_the_previous_flush_and_outlives_damage_to_the_main_file()
    {
        var s = PreferenceStore.Open(File_);
        for (int v = 1; v <= 3; v++)
        {
            s.SetInt("coins", v);
            Assert.True(s.Flush());
        }
        Assert.Equal(3, PreferenceStore.Open(File_).GetInt("coins"));
        // The backup is a second name for the second flush's file: spoiling the main file must leave it whole.
        File.WriteAllText(File_, "}}");
        Assert.Equal(2, PreferenceStore.Open(File_).GetInt("coins"));
    }

    public static TheoryData<string> Damage => new()
    {
        "{\"version\":1,\"ints\":{\"coins\":",                        // cut in the middle
        "",                                                           // empty
        "[1,2,3]",                                                    // not an object
        "{\"ints\":{\"coins\":\"many\"}}",                             // wrong type
        "{\"texts\":{\"save\":\"\\uDFFF\"}}",                          // a lone surrogate
        "{\"ints\":{}}" + new string(' ', (int)PreferenceStore.MAX_FILE_BYTES), // over the size a preferences file can have
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_falls_back_to_the_last_good_copy_and_is_kept_aside(string damage)
    {
        var s = PreferenceStore.Open(File_);
        s.SetInt("coins", 100);
        s.Flush();
        s.SetInt("coins", 250);
        s.Flush();
        File.WriteAllText(File_, damage);

        var after = PreferenceStore.Open(File_);
        Assert.Equal(100, after.GetInt("coins"));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("damaged"));
        Assert.NotNull(after.SetAsidePath);
        Assert.Equal(damage, File.ReadAllText(after.SetAsidePath));

        // Writing again must not turn the backup into a copy of the damage.
        after.SetInt("coins", 300);
        after.Flush();
        Assert.Equal(300, PreferenceStore.Open(File_).GetInt("coins"));
        File.WriteAllText(File_, "garbage");
        Assert.Equal(100, PreferenceStore.Open(File_).GetInt("coins"));
    }

    [Fact]
    public void With_both_copies_damaged_the_store_starts_empty_and_still_works()
    {
        File.WriteAllText(File_, "{{");
        File.WriteAllText(File_ + ".bak", "}}");
        var s = PreferenceStore.Open(File_);
        Assert.Equal(0, s.Count);
        s.SetInt("a", 1);
        Assert.True(s.Flush());
        s.SetInt("a", 2);
        Assert.True(s.Flush()); // this one copies the main file to the backup
        Assert.Equal(2, PreferenceStore.Open(File_).GetInt("a"));
        // Both damaged files are still there for whoever wants to look at them.
        Assert.Equal("{{", File.ReadAllText(s.SetAsidePath));
        Assert.Equal("}}", File.ReadAllText(s.BackupSetAsidePath));
        Assert.Equal(2, Directory.GetFiles(_dir, "*.damaged-*").Length);
    }

    [Fact]
    public void Flushes_leave_no_temporary_files_and_a_failed_one_says_why_until_one_succeeds()
    {
        var s = PreferenceStore.Open(File_);
        s.SetInt("a", 1);
        Assert.True(s.Flush());
        Assert.True(s.Flush());
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));

        // A folder in the file's place: the rename cannot replace it.
        var blocked = PreferenceStore.Open(Path.Combine(_dir, "blocked.json"));
        Directory.CreateDirectory(blocked.FilePath);
        blocked.SetInt("a", 1);
        Assert.False(blocked.Flush());
        Assert.NotNull(blocked.LastFlushError);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        Directory.Delete(blocked.FilePath);
        Assert.True(blocked.Flush());
        Assert.Null(blocked.LastFlushError);
    }

    [Fact]
    public void Clearing_stale_temporary_files_takes_only_the_names_a_flush_makes_for_this_file_and_its_backup()
    {
        string[] ours = { "prefs.json.4242-0123456789ab.tmp", "prefs.json.bak.7-ffffffffffff.tmp" };
        string[] others =
        {
            "prefs.json", "prefs.json.bak", "prefs.json.tmp", "prefs.json.damaged-20261231120000", "window.json.tmp",
            "other.json.4242-0123456789ab.tmp", "prefs.json.x42-0123456789ab.tmp", "prefs.json.4242-0123456789a.tmp",
            "prefs.json.4242-0123456789AB.tmp", "prefs.json.4242-0123456789ab.tmp.keep", "prefs.json.bak.bak.1-0123456789ab.tmp",
        };
        foreach (var f in ours.Concat(others)) File.WriteAllText(Path.Combine(_dir, f), "x");

        Assert.Equal(ours.Length, PreferenceStore.RemoveStaleTemporaryFiles(File_));

        Assert.Equal(others.Order(StringComparer.Ordinal), Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
