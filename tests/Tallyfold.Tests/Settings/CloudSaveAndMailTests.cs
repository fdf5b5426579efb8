/*
 * Drives the cloud save switch and the support mail button through a SettingsHost, then reads the
 * outcome from the screen, the alert, the preferences and the opened URLs. A tap on the switch
 * starts a sign in that ends in an alert. After a failure the alert's OK leaves the settings open,
 * after a success it leads to a new title. MailBody unpacks the last mail link and Expected builds
 * the text it must equal, so a change to the mail's layout has to reach Expected too. A separate
 * theory checks how a desktop system is described.
 */
using Tallyfold.Game.Data;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;

namespace Tallyfold.Tests.Settings;

public class CloudSaveAndMailTests
{
    // A publisher's copy: the mail goes to its support address.
    private static SettingsHost NewHost()
    {
        var h = new SettingsHost();
        // The settings are swapped through a static call, not handed to the host. The address must
        // stay equal to the one in MailBody's head, or the prefix check fails.
        BuildSettings.Use(new BuildSettings { SupportMail = "help@publisher.example" });
        return h;
    }

    private static string MailBody(SettingsHost h)
    {
        // The newest link is taken, so a test can write several mails in a row. With no link
        // opened, Last throws and the test fails.
        var url = h.Host.Platform.OpenedUrls.Last();
        const string head = "mailto:help@publisher.example?subject=Tallyfold&body=";
        Assert.StartsWith(head, url);
        var body = url.Substring(head.Length);
        // Blanks go out as %20, never as "+", which mail programs would show.
        Assert.DoesNotContain("+", body);
        // Unescaping leaves a plus as it is and would turn %2B into one, so the check for "+" has
        // to come before this step.
        return Uri.UnescapeDataString(body);
    }

    /// <summary>
    /// With an empty cloudId the Cloud ID line is still there and just ends after the colon and
    /// blank.
    /// </summary>
    private static string Expected(string cloudId) =>
        "\n\n\n\n\n*********\nVersion : " + Release.RepoFiles.ReleaseLabel + "\n\nDevice Model : Headless\n\nDevice OS : Headless host\n\n" +
        "Device ID : headless-0000\n\nCloud ID : " + cloudId + "\n\n*********";

    [Fact]
    public void A_failed_sign_in_alerts_keeps_the_switch_on_and_stores_it_when_the_screen_closes()
    {
        // SignInAs is left unset, and that is what makes the sign in fail.
        using var h = NewHost();
        var s = h.Open();

        h.Tap(s._useCloudSaveButton);

        Assert.Equal(1, h.SignIns);
        Assert.Equal(("setting", "setting_cloudsave", "True"), h.Events.Last());
        Assert.Same(AlertDefine.AuthorizeError, h.Alert.CurrentDefine);
        Assert.False(LoadingCavnasController.Instance.IsShow);
        Assert.True(h.User.isCloudSave.Value);
        Assert.True(s.CloudSaveToggle.IsOn);

        h.Tap(h.Alert._okButton);
        Assert.True(s.IsShow);
        // Never signed in, the player can still write: the mail has no identity.
        h.Tap(s._copyIDButton);
        Assert.Equal(Expected(""), MailBody(h));
        h.Tap(s._closeButton);
        // The switch is stored on closing. The default of -1 tells a missing key from a stored 0.
        Assert.Equal(1, h.Prefs.GetInt("isCloudSave", -1));
    }

    [Fact]
    public void A_successful_sign_in_ends_after_the_alert_in_a_fresh_title_with_the_record_reloaded_and_the_switch_saved()
    {
        using var h = NewHost();
        h.SignInAs = new CloudUser { UserId = "cloud-user-7" };
        var s = h.Open();
        var title = h.Title;
        int closed = 0;
        s.onCloseAction = () => closed++;
        // The close saves the record (a switch changed) before it is read back.
        var record = h.User.data;
        record.coin.Value += 500;
        int coins = record.coin.Value;

        h.Tap(s._useCloudSaveButton);

        Assert.Equal("cloud-user-7", s.CloudId);
        Assert.Same(AlertDefine.AuthorizeSuccess, h.Alert.CurrentDefine);
        Assert.Equal(("Done", "Returning to the main screen."), (h.Alert._titleText.Content, h.Alert._descriptionText.Content));
        Assert.False(LoadingCavnasController.Instance.IsShow);

        h.Tap(h.Alert._okButton);
        // The old title is passed in so that the wait can tell its replacement from it.
        h.WaitForNewTitle(title);

        Assert.False(s.IsShow);
        Assert.Equal(1, closed);
        Assert.Equal(1, h.Prefs.GetInt("isCloudSave", -1));
        // Another object with the same coins, the added 500 included, shows that the record was
        // saved and read back, not just kept in memory.
        Assert.NotSame(record, h.User.data);
        Assert.Equal(coins, h.User.data.coin.Value);
        Assert.False(LoadingCavnasController.Instance.IsShow);
        Assert.Equal(1, h.BackDepth);

        // Opened again with the identity known: the mail button shows and the mail carries the identity.
        h.Open();
        Assert.True(s._copyIDButton.ActiveSelf);
        h.Tap(s._copyIDButton);
        Assert.Equal(Expected("cloud-user-7"), MailBody(h));

        // Cloud saving off: a later mail has no identity.
        h.Tap(s._useCloudSaveButton);
        Assert.Equal(("setting", "setting_cloudsave", "False"), h.Events.Last());
        Assert.Equal("", s.CloudId);
        h.Tap(s._copyIDButton);
        Assert.Equal(Expected(""), MailBody(h));
        // Switching cloud saving off must not sign in again, so the count stays at the one from
        // the first tap.
        Assert.Equal(1, h.SignIns);
    }

    [Fact]
    public void A_sign_in_that_ends_after_the_back_key_closed_the_screen_still_goes_home_without_the_quit_prompt()
    {
        // DeferSignIn holds the answer back until AnswerSignIn, which leaves time to close the
        // screen in between.
        using var h = new SettingsHost { SignInAs = new CloudUser { UserId = "late" }, DeferSignIn = true };
        var s = h.Open();
        var title = h.Title;
        h.Tap(s._useCloudSaveButton);
        Assert.True(LoadingCavnasController.Instance.IsShow);

        h.Back();
        Assert.False(s.IsShow);
        // The close stores the switch as on although the sign in has not been answered yet.
        Assert.Equal(1, h.Prefs.GetInt("isCloudSave", -1));

        h.AnswerSignIn();
        Assert.Same(AlertDefine.AuthorizeSuccess, h.Alert.CurrentDefine);
        h.Tap(h.Alert._okButton);
        // The settings are already closed here, so one more step back on the way home could raise
        // the quit prompt over the title.
        Assert.NotSame(AlertDefine.Quit, h.Alert.CurrentDefine);
        h.WaitForNewTitle(title);
        Assert.False(h.Alert.IsShow);
        Assert.Equal(1, h.BackDepth);
    }
}

public class DesktopSystemLineTests
{
    /// <summary>
    /// The version is cut to two numbers, so 10.0.22631.0 becomes "10.0". A version of 0.0 is left
    /// out, which gives "Linux, x86", and an empty name becomes "Unknown system".
    /// </summary>
    [Theory]
    [InlineData("Linux", "6.1.0.18", System.Runtime.InteropServices.Architecture.X64, "Linux 6.1, x64")]
    [InlineData("macOS", "14.5", System.Runtime.InteropServices.Architecture.Arm64, "macOS 14.5, arm64")]
    [InlineData("Windows", "10.0.22631.0", System.Runtime.InteropServices.Architecture.X64, "Windows 10.0, x64")]
    [InlineData("Linux", "0.0", System.Runtime.InteropServices.Architecture.X86, "Linux, x86")]
    [InlineData("", "5.4", System.Runtime.InteropServices.Architecture.X64, "Unknown system 5.4, x64")]
    public void The_mail_names_the_system_its_version_and_the_processor(string name, string version, System.Runtime.InteropServices.Architecture arch, string line)
    {
        Assert.Equal(line, Tallyfold.Desktop.DesktopPlatform.DescribeSystem(name, System.Version.Parse(version), arch));
    }
}
