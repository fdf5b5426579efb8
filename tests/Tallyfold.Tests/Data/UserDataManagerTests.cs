/*
 * Tests UserDataManager against a real preference store in a temporary folder: saving and loading
 * the record with and without encryption, keeping damaged records, counting big blocks, ad-free
 * time and settings. Each test works through a headless host that is not booted, so it calls Load
 * itself. Restart disposes that host and starts another on the same folder, which shows what
 * really reached the disk. The clock is set by hand and outlives the restarts.
 */
using QUELBRIX;
using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Services;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Data;

public class UserDataManagerTests : IDisposable
{
    // printf save | openssl enc -aes-256-cbc -K <hex of the key's 32 bytes> -iv 3c712e5846197b25634d126a37542968 -base64 -A
    private const string StoredKey = "z/zz7LP3wI+HuuQMlzc7UQ==";

    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a folder of its own and no test sees
    /// another's saves.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tf-data-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host;
    private readonly ManualClock _clock = new(TestClock.Start);

    public UserDataManagerTests() => _host = Started();

    /// <summary>
    /// The test clock is put in place before a test asks for the manager, so ad-free periods are
    /// measured from a known time.
    /// </summary>
    private HeadlessHost Started()
    {
        var host = new HeadlessHost(_folder, boot: false);
        host.Runtime.WallClock = _clock;
        return host;
    }

    public void Dispose()
    {
        // The host goes first, as it still uses the folder that is deleted next.
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Read through the host each time, so after a restart it is the new store and not the disposed
    /// one.
    /// </summary>
    private PreferenceStore Prefs => _host.Runtime.Prefs;

    /// <summary>Ends the run and starts the application again on the same data folder.</summary>
    private UserDataManager Restart()
    {
        // The old host must end before a new one opens the same folder. Managers fetched earlier
        // belong to the ended run, so callers go on with the one returned.
        _host.Dispose();
        _host = Started();
        return UserDataManager.Instance;
    }

    private string[] UnreadableFiles() => Directory.GetFiles(_folder, "unreadable-save-*.txt").OrderBy(f => f).ToArray();

    [Fact]
    public void First_start_keeps_the_new_record_and_ends_at_once()
    {
        var manager = UserDataManager.Instance;
        // A counter and not a flag, so a callback that runs twice is caught; checking it straight
        // after Load shows that it ran before Load returned.
        int ended = 0;
        manager.Load(() => ended++);
        Assert.Equal(1, ended);
        Assert.Equal(3, manager.data.itemHammer.Value);
        Assert.Equal(3, manager.data.itemMove1.Value);
        Assert.Equal(0, manager.data.coin.Value);
        Assert.Equal("UserDataManager", manager.Name);
        Assert.Same(manager, UserDataManager.Instance);
    }

    [Fact]
    public void The_record_is_stored_encrypted_under_the_encrypted_key_and_survives_a_restart()
    {
        var manager = UserDataManager.Instance;
        manager.data.coin.Value = 4321;
        manager.data.gotBlocks[9] = 2;
        manager.data.noAdsDay = new DateTime(2032, 2, 3, 4, 5, 6, DateTimeKind.Utc);
        manager.isHaptic.Value = true;
        manager.Save();

        // The name of the entry is encrypted as well as its content, so nothing lies under the
        // plain name.
        Assert.False(Prefs.HasKey("save"));
        var stored = Prefs.GetString(StoredKey);
        Assert.Equal(manager.data.ToJsonString(), Encoder.DecryptAES(stored));
        var json = manager.data.ToJsonString();
        var digest = UserDataManager.Digest(json);
        // Saving logs the length of the stored text and loading that of the JSON, but both log the
        // digest of the JSON, so the two lines can be matched.
        Assert.Contains(_host.Log.Lines, l => l.Message == "save length : " + stored.Length + ", sha256 " + digest);

        manager = Restart();
        manager.Load(null);
        Assert.Equal(4321, manager.data.coin.Value);
        Assert.Equal(2, manager.data.gotBlocks[9]);
        Assert.Equal(new DateTime(2032, 2, 3, 4, 5, 6), manager.data.noAdsDay);
        Assert.True(manager.isHaptic.Value);
        Assert.Contains(_host.Log.Lines, l => l.Message == "load length : " + json.Length + ", sha256 " + digest);
        AssertRecordNotLogged(stored);
    }

    /// <summary>Neither the record nor its stored text is in the log, whole or in part.</summary>
    private void AssertRecordNotLogged(string stored)
    {
        // Besides the whole stored text, two pieces of the record's JSON are searched for, so a
        // line quoting only part of it is caught too.
        Assert.DoesNotContain(_host.Log.Lines, l => l.Message.Contains(stored) || l.Message.Contains("\"coin\":{\"Value\"")
                                                    || l.Message.Contains("\"playBeginCount\":"));
    }

    [Fact]
    public void Without_encryption_the_record_is_plain_json_under_save()
    {
        BuildSettings.Use(new BuildSettings { IsEncrypt = false });
        {
            var manager = UserDataManager.Instance;
            manager.data.playBeginCount = 9;
            manager.Save();
            Assert.Equal(manager.data.ToJsonString(), Prefs.GetString("save"));
            Assert.False(Prefs.HasKey(StoredKey));
            // A blank record takes the place of the saved one, so the 9 checked below can come
            // only from the store.
            manager.data = new Userdata();
            manager.Load(null);
            Assert.Equal(9, manager.data.playBeginCount);
            AssertRecordNotLogged(Prefs.GetString("save"));
        }
    }

    public static TheoryData<string> DamagedRecords => new()
    {
        "this is not base64",
        "AAAAAAAAAAAAAAAAAAAAAA==",
        Encoder.EncryptAES("{\"coin\":{\"Value\":99"),
        Encoder.EncryptAES("{\"coin\":\"lots\"}"),
        Encoder.EncryptAES("{\"deviceName\":\"\\uDFFF\"}"),
    };

    /// <summary>
    /// The damage sits at different depths: text that is not base64, a block with wrong padding,
    /// then three that decrypt but fail as a record: JSON cut short, a string where an object
    /// belongs, and half of a surrogate pair.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void A_damaged_record_starts_a_new_one_and_is_kept_where_no_save_overwrites_it(string damaged)
    {
        Prefs.SetString(StoredKey, damaged);
        // Written out before the restart, so the new run finds the damaged text on disk.
        Prefs.Flush();
        var manager = Restart();
        int ended = 0;
        manager.Load(() => ended++);

        Assert.Equal(1, ended);
        Assert.Equal(3, manager.data.itemHammer.Value);
        Assert.Equal(damaged, Prefs.GetString(UserDataManager.UNREADABLE_SAVE_KEY));
        // Single proves that one damaged load leaves one file; the text in it is unchanged, as is
        // the copy under the preference key.
        var file = Assert.Single(UnreadableFiles());
        Assert.Equal(damaged, File.ReadAllText(file));
        Assert.Contains(_host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(file) && l.Message.Contains(UserDataManager.UNREADABLE_SAVE_KEY));

        // A normal save and another start follow, to show that the new record takes the usual
        // place while both copies of the damaged one stay.
        manager.data.coin.Value = 10;
        manager.Save();
        manager = Restart();
        manager.Load(null);
        Assert.Equal(10, manager.data.coin.Value);
        Assert.Equal(damaged, Prefs.GetString(UserDataManager.UNREADABLE_SAVE_KEY));
        Assert.Equal(damaged, File.ReadAllText(Assert.Single(UnreadableFiles())));
    }

    [Fact]
    public void A_second_damaged_record_is_kept_beside_the_first_and_the_same_one_only_once()
    {
        var manager = UserDataManager.Instance;
        // Three loads but two different texts: the repeat adds nothing, and the second text goes
        // under the key ending in _2.
        foreach (var damaged in new[] { "first damaged", "first damaged", "second damaged" })
        {
            Prefs.SetString(StoredKey, damaged);
            manager.Load(null);
        }
        Assert.Equal("first damaged", Prefs.GetString(UserDataManager.UNREADABLE_SAVE_KEY));
        Assert.Equal("second damaged", Prefs.GetString(UserDataManager.UNREADABLE_SAVE_KEY + "_2"));
        // Compared in order of content, since the order of the file names need not be the order in
        // which they were written.
        Assert.Equal(new[] { "first damaged", "second damaged" }, UnreadableFiles().Select(File.ReadAllText).Order());
    }

    /// <summary>
    /// The entry is the number of doublings above 1024, at most 9: 262144 is 1024 * 2^8 and gives
    /// 8, while 1048576 would give 10 and is counted in 9. Values below 1024 or not a power of two,
    /// marked -1, leave the counts alone.
    /// </summary>
    [Theory]
    [InlineData(512, -1)]
    [InlineData(1000, -1)]
    [InlineData(1536, -1)]
    [InlineData(0, -1)]
    [InlineData(-1024, -1)]
    [InlineData(int.MinValue, -1)]
    [InlineData(1024, 0)]
    [InlineData(2048, 1)]
    [InlineData(262144, 8)]
    [InlineData(524288, 9)]
    [InlineData(1048576, 9)]
    [InlineData(1 << 30, 9)]
    public void Merged_blocks_of_1024_and_more_are_counted(int value, int entry)
    {
        var manager = UserDataManager.Instance;
        // Starts above zero, so the top cases must give 6, which shows adding and not setting.
        manager.data.gotBlocks[9] = 5;
        manager.RecordBlock(value);
        var expected = new int[10];
        expected[9] = 5;
        if (entry >= 0) expected[entry]++;
        Assert.Equal(expected, manager.data.gotBlocks);
    }

    [Fact]
    public void Ad_free_days_start_afresh_when_lapsed_and_lengthen_a_running_period()
    {
        var manager = UserDataManager.Instance;
        Assert.False(manager.IsNoAds());

        // The first call finds no running period and counts from now; the second adds to its end,
        // so 3 + 3 gives 6 days from the clock's start.
        manager.AddNoAdsDay(3);
        manager.AddNoAdsDay(3);
        Assert.Equal(TestClock.Start.AddDays(6), manager.data.noAdsDay);
        Assert.True(manager.IsNoAds());

        var running = TestClock.Start.AddDays(2);
        manager.data.noAdsDay = running;
        // Counted from the period's end and not from now: 2 days left plus 7 make 9 days from the
        // clock's start.
        manager.AddNoAdsDay(7);
        Assert.Equal(running.AddDays(7), manager.data.noAdsDay);

        // One minute past the end is enough to lapse. The noAds flag then holds whatever the date
        // says.
        manager.data.noAdsDay = TestClock.Start.AddMinutes(-1);
        Assert.False(manager.IsNoAds());
        manager.data.noAds = true;
        Assert.True(manager.IsNoAds());
    }

    /// <summary>
    /// A null stands for a setting never stored, which shows its default: on for isSFX, off for
    /// isCloudSave.
    /// </summary>
    [Theory]
    [InlineData("isSFX", null, true)]
    [InlineData("isSFX", 0, false)]
    [InlineData("isSFX", 2, false)]
    [InlineData("isCloudSave", null, false)]
    [InlineData("isCloudSave", 1, true)]
    [InlineData("isCloudSave", 2, false)]
    [InlineData("isHaptic", 1, true)]
    [InlineData("isHaptic", 2, false)]
    [InlineData("isHaptic", -1, false)]
    public void Settings_read_on_only_from_1(string key, int? stored, bool expected)
    {
        // Stored before the manager is first asked for, so the value is there when it reads its
        // settings.
        if (stored.HasValue) Prefs.SetInt(key, stored.Value);
        var manager = UserDataManager.Instance;
        var setting = key switch { "isSFX" => manager.isSFX, "isCloudSave" => manager.isCloudSave, _ => manager.isHaptic };
        Assert.Equal(expected, setting.Value);
        manager.SaveSetting();
        // Saving writes back only 0 or 1, so a stored 2 or -1 becomes 0, and a missing isSFX
        // becomes 1.
        Assert.Equal(expected ? 1 : 0, Prefs.GetInt(key));
    }
}
