/*
 * Follows a screenshot share from the press to what the player or the system receives.
 * ShareWithScreenshot only starts the work: the capture comes three frames later, so tests step
 * the rig before looking. The platform then decides the rest: an alert on the desktop, the stored
 * file alone on iOS, and a send intent through the bridge on Android. TestPlatform records or
 * fails the captures and RecordingAndroidBridge keeps the intent's calls, while the last test uses
 * the fully booted game to cross a scene change.
 */
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.Platform;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Share;

public class ShareTests
{
    [Fact]
    public void A_desktop_share_captures_three_frames_later_into_the_data_folder_and_tells_the_player_where()
    {
        using var rig = new ServiceRig("Desktop");
        var path = Path.Combine(rig.DataFolder, "screenshot.png");

        ShareManager.Instance.ShareWithScreenshot();
        // Two frames are one short of the capture, so neither a file nor a notice may exist yet.
        rig.Step(2);
        Assert.Empty(rig.Platform.Captures);
        Assert.False(rig.Alert.IsShow);

        // TestPlatform answers inside the capture call, so the file, the log line and the alert
        // can all be checked after this one frame.
        rig.Step();
        Assert.Equal(path, Assert.Single(rig.Platform.Captures).Path);
        Assert.True(File.Exists(path));
        Assert.True(rig.Logged("saved " + path));

        Assert.True(rig.Alert.IsShow);
        Assert.Equal(ALERT_TYPE.OK, rig.Alert.AlertType);
        Assert.Equal("Share", rig.Alert._titleText.Content);
        Assert.Equal("Screenshot saved to\n" + path, rig.Alert._descriptionText.Content);
    }

    [Theory]
    [InlineData("ko", "확인")]
    [InlineData("zh-Hans", "确定")]
    public void The_share_notice_as_the_first_alert_of_a_session_has_its_button_in_the_language_in_use(string language, string ok)
    {
        using var rig = new ServiceRig("Desktop", language: language);
        ShareManager.Instance.ShareWithScreenshot();
        rig.Step(3);

        Assert.True(rig.Alert.IsShow);
        Assert.Equal(LocalizationManager.LocalizationText("Share"), rig.Alert._titleText.Content);
        // The button's label is compared with written-out text, so a lookup that fell back to
        // another language would fail here; the title is checked only against the table's own
        // entry.
        Assert.Equal(ok, rig.Alert._okText.Content);
    }

    [Fact]
    public void Two_shares_in_a_row_leave_one_file_holding_the_later_capture_and_each_is_told()
    {
        using var rig = new ServiceRig("Desktop");
        var share = ShareManager.Instance;
        share.ShareWithScreenshot();
        // One frame between the presses makes the delays overlap: the first capture falls on the
        // third frame and the second on the fourth, both within the six stepped in all.
        rig.Step();
        share.ShareWithScreenshot();
        rig.Step(5);

        Assert.Equal(2, rig.Platform.Captures.Count);
        Assert.Single(Directory.GetFiles(rig.DataFolder, "screenshot*"));
        // The file's text names the frame it was captured at, so this tells an overwrite by the
        // second capture from a file left by the first.
        Assert.Equal("frame " + rig.Platform.Captures[1].Frame, File.ReadAllText(Path.Combine(rig.DataFolder, "screenshot.png")));
        Assert.True(rig.Platform.Captures[1].Frame > rig.Platform.Captures[0].Frame);
        // The second notice waits behind the first.
        Assert.True(rig.Alert.IsShow);
        Assert.Equal(1, rig.Alert.WaitingCount);
    }

    [Fact]
    public void On_iOS_a_share_stores_the_file_and_does_nothing_else()
    {
        using var rig = new ServiceRig("IOS");
        // Supplied although iOS should not use it: the empty Created list below then proves that
        // no Android object was made.
        var bridge = new RecordingAndroidBridge();
        rig.Provide(s => s with { AndroidBridge = bridge });

        ShareManager.Instance.ShareWithScreenshot();
        rig.Step(3);

        Assert.True(File.Exists(Path.Combine(rig.DataFolder, "screenshot.png")));
        Assert.False(rig.Alert.IsShow);
        Assert.Empty(bridge.Created);
    }

    /// <summary>
    /// A failed capture still opens the share sheet with title and link; only the picture is left
    /// out.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_Android_the_share_sheet_gets_the_title_the_link_and_the_picture_only_when_the_file_exists(bool captured)
    {
        using var rig = new ServiceRig("Android");
        BuildSettings.Use(new BuildSettings { ShareLink = "https://share.example/tallyfold", FileProviderAuthority = "com.example.files" });
        // Set before the share, since a false value makes the capture report failure without
        // writing, and the bridge's "exists" looks at the real disk.
        rig.Platform.CapturesSucceed = captured;
        var bridge = new RecordingAndroidBridge();
        rig.Provide(s => s with { AndroidBridge = bridge });

        ShareManager.Instance.ShareWithScreenshot();
        rig.Step(3);

        var intent = bridge.Intent;
        Assert.NotNull(intent);
        // The bridge answers a static field with its class and field name joined, so constants
        // appear here, and as the keys of the extras, by name.
        Assert.Contains(intent.Calls, c => c.Method == "setAction" && (string)c.Args[0] == "android.content.Intent.ACTION_SEND");
        Assert.Contains(intent.Calls, c => c.Method == "setType" && (string)c.Args[0] == "image/*");
        var extras = bridge.Extras();
        Assert.Equal("Tallyfold - Can you beat me?", extras["android.content.Intent.EXTRA_TITLE"]);
        Assert.Equal("https://share.example/tallyfold", extras["android.content.Intent.EXTRA_TEXT"]);
        var file = bridge.Created.Single(o => o.ClassName == "java.io.File");
        Assert.Equal(Path.Combine(rig.DataFolder, "screenshot.png"), file.Arguments[0]);
        if (captured)
        {
            // Built by the bridge from the authority set above and the bare file name, so a wrong
            // authority or file would show in this string.
            Assert.Equal("content://com.example.files/screenshot.png", extras["android.content.Intent.EXTRA_STREAM"]);
            Assert.True(rig.Logged("File exist : True"));
        }
        else
        {
            Assert.False(extras.ContainsKey("android.content.Intent.EXTRA_STREAM"));
            Assert.True(rig.Logged("File exist : False"));
            Assert.True(rig.Logged("[[ShareManager]] the screenshot was not written"));
        }
        // One start, with the very intent that was filled in above, so the extras checked are the
        // ones the system gets.
        var start = Assert.Single(bridge.Activity.Calls, c => c.Method == "startActivity");
        Assert.Same(intent, start.Args[0]);
        Assert.False(rig.Alert.IsShow);
    }

    [Fact]
    public void Android_without_a_bridge_is_logged_and_a_failed_desktop_capture_is_logged_and_told()
    {
        // Each case has its own rig in its own block, so the first runtime is shut down and its
        // log removed before the second begins.
        using (var rig = new ServiceRig("Android"))
        {
            ShareManager.Instance.ShareWithScreenshot();
            rig.Step(3);
            Assert.True(rig.Logged("[[ShareManager]] no Android bridge; nothing is shared"));
        }
        using (var rig = new ServiceRig("Desktop"))
        {
            rig.Platform.CapturesSucceed = false;
            ShareManager.Instance.ShareWithScreenshot();
            rig.Step(3);
            Assert.True(rig.Logged("[[ShareManager]] the screenshot was not written to"));
            Assert.False(rig.Logged("saved "));
            Assert.True(rig.Alert.IsShow);
            Assert.Equal("The screenshot could not be saved.", rig.Alert._descriptionText.Content);
        }
    }

    [Fact]
    public void The_share_service_outlives_a_scene_change_in_the_booted_game()
    {
        using var host = new HeadlessHost();
        host.Runtime.Prefs.SetInt(PrefKeys.TUTORIAL, 6);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.CurrentName == GameBoot.TitleSceneName, 10));
        var share = ShareManager.Instance;
        share.ShareWithScreenshot();
        // Three frames let the capture finish before the scene changes, and the dump's count of
        // one shows that the share completed in the booted game.
        host.Step(3);
        Assert.Equal(1, (int)host.Dump()["share"]!["saved"]!);

        host.Runtime.Scenes.LoadSceneAsync((int)QZR_SCENE.PLAY);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.CurrentName == GameBoot.PlaySceneName, 10));
        // Identity matters: a manager made anew for the play scene would also answer Instance, but
        // would not be the one that made the first share.
        Assert.Same(share, ShareManager.Instance);
        Assert.False(share.IsDestroyed);
    }
}
