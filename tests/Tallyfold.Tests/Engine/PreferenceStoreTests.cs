using Tallyfold.Engine;

namespace Tallyfold.Tests.Engine;

public class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tf-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    public PreferenceStoreTests()
    {
        Directory.CreateDirectory(_dir);
        // Debug is static, so its sinks outlive a single test: they are reset here, and the one
        // added next is removed in Dispose.
        Debug.ResetSinks();
        Debug.AddSink(_log);
    }

    public void Dispose()
    {
        Debug.RemoveSink(_log);
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// A property called File would hide System.IO.File, which the tests call too.
    /// </summary>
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
        // The two keys differ only in case, so deleting one must leave the other.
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
        // The half-written 99 sits under another name, so Open must still take its values from the
        // main file.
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
        "{\"ints\":{\"coins\":1,\"coins\":2}}",                    // a key given twice
        // Numbers at every edge: none of them may reach a flush, which cannot write what a float cannot hold.
        "{\"floats\":{\"v\":1e999}}",
        "{\"floats\":{\"v\":-1e999}}",
        "{\"floats\":{\"v\":1e39}}",
        "{\"floats\":{\"v\":-3.4028236e38}}",
        "{\"floats\":{\"v\":1E+400}}",
        "{\"floats\":{\"v\":NaN}}",
        "{\"floats\":{\"v\":\"Infinity\"}}",
        "{\"ints\":{\"coins\":2147483648}}",
        "{\"ints\":{\"coins\":-2147483649}}",
        "{\"ints\":{\"coins\":1e999}}",
        "{\"ints\":{\"coins\":1.5}}",
        "{\"ints\":{\"coins\":9223372036854775808}}",
    };

    // The edges that are still values: each reads as the number it names and flushes again.
    [Theory]
    [InlineData("3.4028235E+38", float.MaxValue)]
    [InlineData("-3.4028235e38", float.MinValue)]
    [InlineData("1E-45", float.Epsilon)]
    [InlineData("1e-50", 0f)]
    [InlineData("-0", 0f)]
    [InlineData("0.1", 0.1f)]
    public void Floats_at_the_edge_of_the_range_are_values_and_flush_again(string written, float read)
    {
        File.WriteAllText(File_, "{\"version\":1,\"ints\":{\"hi\":2147483647,\"lo\":-2147483648},\"floats\":{\"v\":" + written + "},\"texts\":{}}");
        var s = PreferenceStore.Open(File_);
        Assert.Null(s.SetAsidePath);
        Assert.Equal(read, s.GetFloat("v"));
        Assert.Equal(int.MaxValue, s.GetInt("hi"));
        Assert.Equal(int.MinValue, s.GetInt("lo"));
        s.SetInt("n", 1);
        Assert.True(s.Flush());
        Assert.Equal(read, PreferenceStore.Open(File_).GetFloat("v"));
    }

    [Fact]
    public void A_float_a_flush_could_not_write_is_refused_where_it_is_set()
    {
        var s = PreferenceStore.Open(File_);
        foreach (var bad in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity })
            Assert.Throws<ArgumentOutOfRangeException>(() => s.SetFloat("v", bad));
        Assert.False(s.HasKey("v"));
        Assert.True(s.Flush());
    }

    // The file's text is the one a tree of JSON nodes writes, so files written before and after read and compare alike.
    [Fact]
    public void The_file_form_is_that_of_a_json_tree_sorted_by_key()
    {
        var s = PreferenceStore.InMemory();
        Assert.Equal(TreeForm(new()), s.Snapshot());
        var entries = new List<(string Key, object Value)>
        {
            ("b", 2), ("B", int.MinValue), ("a", int.MaxValue), ("é", 0),
            ("volume", 0.1f), ("tiny", 1e-7f), ("neg", -3.5f), ("max", float.MaxValue),
            ("save", "ü<\"x\">&'\n\t\u0001"), ("empty", ""), ("han", "漢字🎲"), ("z \"q\"", "\\"),
        };
        foreach (var (k, v) in entries)
        {
            if (v is int i) s.SetInt(k, i);
            else if (v is float f) s.SetFloat(k, f);
            else s.SetString(k, (string)v);
        }
        Assert.Equal(TreeForm(entries), s.Snapshot());
    }

    private static string TreeForm(List<(string Key, object Value)> entries)
    {
        var ints = new System.Text.Json.Nodes.JsonObject();
        var floats = new System.Text.Json.Nodes.JsonObject();
        var texts = new System.Text.Json.Nodes.JsonObject();
        foreach (var (k, v) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            if (v is int i) ints[k] = (long)i;
            else if (v is float f) floats[k] = (double)f;
            else texts[k] = (string)v;
        }
        var root = new System.Text.Json.Nodes.JsonObject { ["version"] = 1, ["ints"] = ints, ["floats"] = floats, ["texts"] = texts };
        return root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }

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

        int before = _log.Lines.Count;
        var after = PreferenceStore.Open(File_);
        Assert.Equal(100, after.GetInt("coins"));
        // One line: the damage, where it was kept and the copy the store goes on with (the sinks are shared by tests running beside).
        var told = Assert.Single(_log.Lines.Skip(before), l => l.Message.Contains(_dir, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, told.Level);
        Assert.Contains("damaged", told.Message);
        Assert.Contains(after.SetAsidePath, told.Message);
        Assert.Contains("restored 1 entries", told.Message);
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
        // One set-aside file for each damaged copy, and none added by the two flushes.
        Assert.Equal(2, Directory.GetFiles(_dir, "*.damaged-*").Length);
    }

    [Fact]
    public void Flushes_leave_no_temporary_files_and_a_failed_one_says_why_until_one_succeeds()
    {
        var s = PreferenceStore.Open(File_);
        s.SetInt("a", 1);
        Assert.True(s.Flush());
        // A flush with nothing new to write must report success too.
        Assert.True(s.Flush());
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));

        // A folder in the file's place: the rename cannot replace it.
        var blocked = PreferenceStore.Open(Path.Combine(_dir, "blocked.json"));
        Directory.CreateDirectory(blocked.FilePath);
        blocked.SetInt("a", 1);
        Assert.False(blocked.Flush());
        Assert.NotNull(blocked.LastFlushError);
        // The failed flush has to clear away its temporary file as well.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        Directory.Delete(blocked.FilePath);
        // Nothing is set again in between: once the folder is gone, the same store can flush, and
        // that clears the error.
        Assert.True(blocked.Flush());
        Assert.Null(blocked.LastFlushError);
    }

    [Fact]
    public void A_flush_writes_only_when_an_entry_changed_since_the_last_write()
    {
        File.WriteAllText(File_, "{\"ints\":{\"a\":1}}");
        int writes = 0;
        {
            var s = PreferenceStore.Open(File_);
            s.FlushStepHook = step => { if (step == "fsync-folder") writes++; };
            (Action Change, int Writes)[] steps =
            {
                (() => { }, 1),                   // the file read is not in the store's own form yet
                (() => { }, 1),
                (() => s.SetInt("a", 1), 1),      // the same value
                (() => s.SetInt("a", 2), 2),
                (() => s.SetFloat("a", 2f), 3),   // the same number as another type
                (() => s.DeleteKey("none"), 3),
                (() => s.DeleteKey("a"), 4),
                (() => s.DeleteAll(), 4),
                (() => s.SetString("t", ""), 5),
            };
            for (int i = 0; i < steps.Length; i++)
            {
                steps[i].Change();
                Assert.True(s.Flush());
                Assert.True(steps[i].Writes == writes, $"step {i}: {writes} writes");
            }
            Assert.Equal("", PreferenceStore.Open(File_).GetString("t", null));
        }
    }

    [Fact]
    public void In_the_background_flushes_return_at_once_and_the_newest_snapshot_reaches_the_disk_in_order()
    {
        var written = new List<int>();
        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        Action<string> hook = step =>
        {
            if (step == "fsync" && !held.IsSet)
            {
                held.Set();
                Assert.True(release.Wait(30_000));
            }
            if (step == "fsync-folder") lock (written) written.Add(PreferenceStore.Open(File_).GetInt("a"));
        };
        {
            var s = PreferenceStore.Open(File_);
            s.FlushStepHook = hook;
            s.WriteInBackground();
            s.SetInt("a", 1);
            Assert.True(s.Flush());
            Assert.True(held.Wait(30_000));
            // The first write is stuck before its rename; the next two snapshots wait, the newer replacing the older.
            Assert.False(File.Exists(File_));
            s.SetInt("a", 2);
            Assert.True(s.Flush());
            s.SetInt("a", 3);
            Assert.True(s.Flush());
            release.Set();
            Assert.True(s.Drain(TimeSpan.FromSeconds(30)));
            Assert.Equal(new[] { 1, 3 }, written);

            // A write now comes after the one on its way and supersedes the one waiting.
            s.SetInt("a", 4);
            s.Flush();
            s.SetInt("a", 5);
            Assert.True(s.FlushNow());
            Assert.Equal(5, PreferenceStore.Open(File_).GetInt("a"));
            Assert.True(s.Drain(TimeSpan.FromSeconds(30)));
            lock (written)
            {
                Assert.Equal(written.Order().Distinct(), written);
                Assert.Equal(5, written[^1]);
            }

            // Ended, the writer has written what it had, and flushes are written at once again.
            s.SetInt("a", 6);
            s.Flush();
            s.WriteInForeground();
            Assert.Equal(6, PreferenceStore.Open(File_).GetInt("a"));
            s.SetInt("a", 7);
            Assert.True(s.Flush());
            Assert.Equal(7, PreferenceStore.Open(File_).GetInt("a"));
            Assert.False(s.WritesInBackground);
        }
    }

    [Fact]
    public void In_the_background_a_failed_write_shows_after_it_ended_and_the_next_flush_tries_again()
    {
        var s = PreferenceStore.Open(Path.Combine(_dir, "blocked.json"));
        s.WriteInBackground();
        Directory.CreateDirectory(s.FilePath);
        s.SetInt("a", 1);
        s.Flush();
        Assert.True(s.Drain(TimeSpan.FromSeconds(30)));
        Assert.NotNull(s.LastFlushError);
        Directory.Delete(s.FilePath);
        Assert.False(s.Flush()); // nothing changed, but the last write failed: handed again, and the failure is what is known
        Assert.True(s.Drain(TimeSpan.FromSeconds(30)));
        Assert.Null(s.LastFlushError);
        Assert.Equal(1, PreferenceStore.Open(s.FilePath).GetInt("a"));

        // Whatever a write throws, the writer lives on and says so.
        s.FlushStepHook = step => { if (step == "rename") throw new InvalidOperationException("cut"); };
        s.SetInt("a", 2);
        s.Flush();
        Assert.True(s.Drain(TimeSpan.FromSeconds(30)));
        Assert.Equal("cut", s.LastFlushError);
        s.FlushStepHook = null;
        s.Flush();
        Assert.True(s.Drain(TimeSpan.FromSeconds(30)));
        Assert.Null(s.LastFlushError);
        Assert.Equal(2, PreferenceStore.Open(s.FilePath).GetInt("a"));
        s.WriteInForeground();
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
