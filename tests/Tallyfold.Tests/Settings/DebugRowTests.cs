/*
 * Checks the row of test buttons that the settings show when the host is built with debug: true. A
 * test may seed the preferences through the before callback, then opens the screen, taps, and
 * compares button labels with stored values. The difficulty is also read through a second store
 * opened on prefs.json, which proves that it reached the disk.
 */
using Tallyfold.Engine;
using Tallyfold.Game.Flow;

namespace Tallyfold.Tests.Settings;

public class DebugRowTests
{
    private static string Label(Button b) => ((Text)b.Find("Label")).Content;

    /// <summary>What is on disk, read by a store of its own.</summary>
    private static PreferenceStore OnDisk(SettingsHost h) => PreferenceStore.Open(Path.Combine(h.Host.DataFolder, "prefs.json"));

    /// <summary>
    /// A missing value counts as 0, so the first tap gives 4. Both 4 and 7 go to 0.
    /// </summary>
    [Theory]
    [InlineData(null, "난이도 0", 4)]
    [InlineData(4, "난이도 4", 0)]
    [InlineData(7, "난이도 7", 0)]
    public void The_difficulty_button_flips_between_0_and_4_and_writes_the_store_through(int? stored, string label, int next)
    {
        using var h = new SettingsHost(debug: true, before: p => { if (stored.HasValue) p.SetInt("manual_difficult", stored.Value); });
        var s = h.Open();
        Assert.True(s._debugBar.ActiveSelf);
        Assert.Equal(label, Label(s._debugButton2));

        h.Tap(s._debugButton2);

        Assert.Equal("난이도 " + next, Label(s._debugButton2));
        Assert.Equal(next, OnDisk(h).GetInt("manual_difficult", -1));
        h.Tap(s._debugButton2);
        // The second tap starts from next, not from the seeded value: 7 became 0 and now becomes
        // 4.
        Assert.Equal(next == 0 ? 4 : 0, h.Prefs.GetInt("manual_difficult", -1));
    }

    [Fact]
    public void The_other_test_buttons_reset_the_tutorial_and_switch_the_merge_rule()
    {
        using var h = new SettingsHost(debug: true);
        var s = h.Open();
        Assert.Equal(("haptic", "Reset Tutorial", "MERGE ORGIN"), (Label(s._debugButton1), Label(s._debugButton3), Label(s._debugButton4)));

        h.Tap(s._debugButton3);
        Assert.False(h.Prefs.HasKey(PrefKeys.TUTORIAL));

        h.Tap(s._debugButton4);
        Assert.Equal((1, "MERGE NEW"), (h.Prefs.GetInt("MERGE_ROOT", -1), Label(s._debugButton4)));
        h.Tap(s._debugButton4);
        // The old rule is a missing key, not a stored 0, hence HasKey.
        Assert.Equal((false, "MERGE ORGIN"), (h.Prefs.HasKey("MERGE_ROOT"), Label(s._debugButton4)));
        // None of the test buttons is a setting.
        h.Back();
        Assert.Equal(0, h.Saves);
    }

    [Fact]
    public void A_stored_merge_rule_names_the_button_at_creation()
    {
        // The value is seeded before the screen exists, so the label must come from the store and
        // not from a tap.
        using var h = new SettingsHost(debug: true, before: p => p.SetInt("MERGE_ROOT", 1));
        Assert.Equal("MERGE NEW", Label(h.Open()._debugButton4));
    }
}
