/*
 * Plays linking from start to finish on headless games: input scripts click, type and press keys,
 * and the asserts read the screens, the saved record and the server's answers. The usual path is
 * that FirstComputerShowsItsCode saves a score to the cloud and returns the code on show, TypeCode
 * enters it on a second device, and RunUntil steps that host until an alert or the title shows the
 * outcome. Screens and managers are reached through static instances, so a test stops one device
 * before it starts the next, and those statics are read as the running device's.
 */
using System.Text.RegularExpressions;
using Tallyfold.Desktop;
using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.Platform;
using Tallyfold.Testing;

namespace Tallyfold.Server.Tests;

/// <summary>
/// The settings' link code and "link this computer", played through the screens' own input (clicks, typed
/// text, keys) on two headless games against the server in process.
/// </summary>
public sealed class LinkThisComputerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees the devices,
    /// server or clipboard entries of another.
    /// </summary>
    private readonly GameDevices _devices = new();

    public void Dispose() => _devices.Dispose();

    /// <summary>
    /// Turns a script's error into the test's failure message, so a step that could not be played
    /// fails here and not at a later, unrelated assert.
    /// </summary>
    private static void Run(HeadlessHost host, string script)
    {
        var runner = host.RunScript(script);
        Assert.True(runner.Error == null, runner.Error);
    }

    private static LinkDeviceCanvasController Popup => LinkDeviceCanvasController.Instance;
    private static AlertCanvasController Alert => AlertCanvasController.Instance;
    private static string Text(string key) => LocalizationManager.LocalizationText(key);
    /// <summary>
    /// Null while no title screen is found, so a wait that compares it with a score goes on polling
    /// through a scene change instead of throwing.
    /// </summary>
    private static string BestOnTitle(HeadlessHost host) => host.Runtime.FindObject<TitleCanvasController>()?._scoreText.Content;

    /// <summary>The first computer with a best score in the cloud, and the code its settings show (read off the screen).</summary>
    private (string Code, string PlayerId) FirstComputerShowsItsCode(int best = 9000, int runs = 1)
    {
        var first = _devices.Start("first");
        GameDevices.WaitForSends(first.Host);
        var data = UserDataManager.Instance.data;
        data.maxScore.Value = best;
        data.playBeginCount = runs;
        data.playEndCount = runs;
        data.coin.Value = 1000;
        UserDataManager.Instance.Save();
        // The record has to reach the server before this device stops, since the second computer
        // can only get it from there.
        GameDevices.WaitForSends(first.Host);
        Run(first.Host, "click _settingButton\nwait 0.3");
        var row = SettingCanvasController.Instance.LinkCode;
        // The code comes from the server some time after the settings open, so the host is stepped
        // until the row has it.
        Assert.True(GameDevices.RunUntil(first.Host, () => row.Code != null), "no link code was shown");
        // The screen groups the code with a dash; callers get the bare eight characters, as
        // "ABCD-2345" gives "ABCD2345", and may slice it at four.
        var shown = row.CodeText.Content.Replace("-", "");
        var player = first.Cloud.Client.PlayerId;
        GameDevices.Stop(first);
        return (shown, player);
    }

    /// <summary>Opens "link this computer" from the title and types the code.</summary>
    private static void TypeCode(HeadlessHost host, string typed)
    {
        // The field is not clicked first: typing right after the pop-up opens must already reach
        // it.
        Run(host, "click _settingButton\nwait 0.3\nclick _linkDeviceButton\nwait 0.3\ntype " + typed);
        Assert.True(Popup.IsShow);
    }

    [Fact]
    public void The_settings_show_the_link_code_copy_it_and_ask_for_cloud_saving_without_it()
    {
        var device = _devices.Start("first");
        Run(device.Host, "click _settingButton\nwait 0.3");
        var settings = SettingCanvasController.Instance;
        var row = settings.LinkCode;
        Assert.True(GameDevices.RunUntil(device.Host, () => row.Code != null), "no link code was shown");
        Assert.Matches(new Regex("^[A-HJ-NP-Z2-9]{4}-[A-HJ-NP-Z2-9]{4}$"), row.CodeText.Content);
        Assert.Equal(Text(LinkCodeRow.VALID_KEY), row.Note.Content);
        Assert.True(settings._mailButton.ActiveInHierarchy, "the support mail moved to the footer");

        Run(device.Host, "click _copyIDButton\nwait 0.1");
        Assert.Equal(row.Code, Assert.Single(_devices.Clipboard));
        Assert.Equal(Text(LinkCodeRow.COPIED_KEY), row.Note.Content);
        // Runs just past the time the "copied" note stays up, after which the row must fall back
        // to its usual note.
        device.Host.RunFor(LinkCodeRow.CopiedSeconds + 0.2f);
        Assert.Equal(Text(LinkCodeRow.VALID_KEY), row.Note.Content);

        // Reopened within its time, the same code; cloud saving off, no code and nothing to copy.
        Run(device.Host, "key Escape\nwait 0.3\nclick _settingButton\nwait 0.3");
        // Still one request after the second opening, so the row kept its code and did not ask the
        // server for another.
        Assert.Equal(1, row.Asked);
        Run(device.Host, "click _useCloudSaveButton\nwait 0.1\nclick _copyIDButton\nwait 0.1");
        Assert.Equal(Text(LinkCodeRow.NEEDS_CLOUD_KEY), row.Note.Content);
        // The clipboard still holds the single entry from the first copy, so the click without
        // cloud saving added nothing.
        Assert.Single(_devices.Clipboard);
        GameDevices.Stop(device);
    }

    [Fact]
    public void A_computer_linked_with_a_good_code_reloads_as_that_player_and_shows_the_first_ones_best_score()
    {
        var (code, firstPlayer) = FirstComputerShowsItsCode(best: 9000);
        var second = _devices.Start("second");
        // The second computer starts with no score of its own, so the 9,000 awaited later can only
        // come through the link.
        Assert.Equal("0", BestOnTitle(second.Host));
        // Typed as a player might: lower case, with the dash; Enter links.
        TypeCode(second.Host, code[..4].ToLowerInvariant() + "-" + code[4..].ToLowerInvariant());
        // The field drops the dash and raises the case: "abcd-2345" is held as "ABCD2345".
        Assert.Equal(code, Popup._codeEntry.Value);
        Run(second.Host, "key Enter");
        Assert.True(GameDevices.RunUntil(second.Host, () => Alert.IsShow && Alert.CurrentDefine == AlertDefine.AuthorizeSuccess), "the sign-in did not succeed");
        Assert.False(Popup.IsShow);
        Run(second.Host, "click _okButton");
        // The title was the scene before the link as well, so the score is the part of this
        // condition that shows the reload has happened.
        Assert.True(GameDevices.RunUntil(second.Host, () => SceneManager.Instance.CurrentScene == QZR_SCENE.TITLE
            && BestOnTitle(second.Host) == "9,000"), "the first computer's best score is not on the title");
        Assert.Equal(firstPlayer, second.Cloud.Client.PlayerId);
        Assert.Equal(firstPlayer, FirestoreManager.Instance.User.UserId);
        Assert.False(SettingCanvasController.Instance.IsShow);
        // One back entry is left, so those of the settings and the pop-up did not outlive the
        // reload.
        Assert.Equal(0, BackButtonManager.Instance.Count - 1);
        GameDevices.Stop(second);
    }

    /// <summary>
    /// Each name is a run of the theory below, which branches on it to set up the code, the clock
    /// or the connection.
    /// </summary>
    public static TheoryData<string> Failures => new() { "wrong", "expired", "offline" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_refused_code_or_an_unreachable_server_is_told_keeps_the_local_record_and_the_game_goes_on(string failure)
    {
        // It has the length and characters of a real code, so the OK button takes it and the
        // refusal has to come from the server.
        string code = "ZZZZ2222";
        if (failure == "expired")
        {
            code = FirstComputerShowsItsCode().Code;
            // Moves the server's clock one minute past the code's lifetime, so a code that was
            // good expires without any waiting.
            _devices.Server.Clock.Offset = TimeSpan.FromMinutes(DeviceLink.CodeMinutes + 1);
        }
        var offline = failure == "offline" ? new Unreachable() : null;
        var second = failure == "offline" ? _devices.Start("second", offline, expectDocument: false) : _devices.Start("second");
        // Cleared first, so that the alert awaited after the code is sent is the link's own.
        if (failure == "offline") GameDevices.DismissNotice(second.Host);
        var before = second.Cloud.Client.PlayerId;
        UserDataManager.Instance.data.maxScore.Value = 321;
        UserDataManager.Instance.Save();
        int backDepth = BackButtonManager.Instance.Count;

        TypeCode(second.Host, code);
        Run(second.Host, "click _okButton");
        Assert.True(GameDevices.RunUntil(second.Host, () => Alert.IsShow), "no alert told the failure");
        Assert.Equal(Text(LinkDeviceCanvasController.FAILED_TITLE_KEY), Alert._titleText.Content);
        // A wrong and an expired code get the same text; only an unreachable server is told apart.
        Assert.Equal(Text(failure == "offline" ? LinkDeviceCanvasController.UNREACHABLE_KEY : LinkDeviceCanvasController.REFUSED_KEY), Alert._descriptionText.Content);
        Assert.True(Popup.IsShow, "the pop-up stays for another try");
        Assert.Equal(before, second.Cloud.Client.PlayerId);
        Assert.Equal(321, UserDataManager.Instance.data.maxScore.Value);

        // The alert answered, the field has the keys again; Escape leaves both screens and the title plays on.
        Run(second.Host, "click _okButton\nwait 0.2\nkey Back\nwait 0.1");
        // Back took one character off the eight, "ZZZZ2222" becoming "ZZZZ222", which shows both
        // that the field has focus again and that the typed code survived the failure.
        Assert.Equal(code[..7], Popup._codeEntry.Value);
        Run(second.Host, "key Escape\nwait 0.2\nkey Escape\nwait 0.2");
        Assert.False(Popup.IsShow);
        Assert.False(SettingCanvasController.Instance.IsShow);
        Assert.Equal(backDepth, BackButtonManager.Instance.Count);
        Assert.Equal(QZR_SCENE.TITLE, SceneManager.Instance.CurrentScene);
        Assert.Equal(321, UserDataManager.Instance.data.maxScore.Value);
        GameDevices.Stop(second);
    }

    [Fact]
    public void Backspace_in_the_field_deletes_instead_of_closing_and_is_the_back_key_again_once_the_pop_up_is_gone()
    {
        var device = _devices.Start("first");
        int backDepth = BackButtonManager.Instance.Count;
        TypeCode(device.Host, "ab3 !é");
        // The space, "!" and "é" are dropped and the letters raised, so only three characters
        // remain.
        Assert.Equal("AB3", Popup._codeEntry.Value);
        // Both key names must delete one character each: "AB3" to "AB" to "A".
        Run(device.Host, "key Back\nwait 0.1\nkey Backspace\nwait 0.1");
        Assert.Equal("A", Popup._codeEntry.Value);
        Assert.True(Popup.IsShow);
        Assert.True(SettingCanvasController.Instance.IsShow);
        Assert.False(Popup._okButton.Interactable, "a short code cannot be sent");
        Run(device.Host, "key Escape\nwait 0.2");
        Assert.False(Popup.IsShow);
        Assert.True(SettingCanvasController.Instance.IsShow);
        // With no field focused, typing goes nowhere and Backspace closes the settings as the back key.
        Run(device.Host, "type XYZ\nkey Back\nwait 0.2");
        Assert.False(SettingCanvasController.Instance.IsShow);
        Assert.Equal(backDepth, BackButtonManager.Instance.Count);
        GameDevices.Stop(device);
    }

    [Fact]
    public void Letters_digits_and_spaces_typed_into_the_field_are_characters_only_not_the_game_keys_they_also_are()
    {
        var device = _devices.Start("first");
        var host = device.Host;
        Run(host, "click _settingButton\nwait 0.3\nclick _linkDeviceButton\nwait 0.3");
        var nav = host.Runtime.Navigation;
        // Tabs to the close button, where a Space taken as a press would visibly close the pop-up.
        // The limit of ten ends the loop if the button is never reached, and the next assert then
        // fails.
        for (int i = 0; i < 10 && nav.Focused != Popup._closeButton; i++) { host.Runtime.KeyDown("Tab"); host.Step(); }
        Assert.Same(Popup._closeButton, nav.Focused);
        // The desktop sends the key, then its character: W/A/S/D move the ring, Space presses, P pauses, 1 uses an item.
        foreach (var (key, ch) in new[] { ("W", "w"), ("A", "a"), ("S", "s"), ("D", "d"), ("Space", " "), ("P", "p"), ("D1", "1"), ("NumPad2", "2") })
        {
            // Key and character go in before the same step, so the game sees them together.
            host.Runtime.KeyDown(key);
            host.Runtime.TypeText(ch);
            host.Step();
        }
        // Extra steps give a wrongly handled key time to show its effect.
        host.Step(10);
        Assert.True(Popup.IsShow);
        // Eight keys leave seven characters because the space is dropped; the 1 is kept although
        // shown codes do not use it.
        Assert.Equal("WASDP12", Popup._codeEntry.Value);
        Assert.Same(Popup._closeButton, nav.Focused);
        // Keys that type nothing still work: Escape closes the pop-up.
        Run(host, "key Escape\nwait 0.2");
        Assert.False(Popup.IsShow);
        GameDevices.Stop(device);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Linking_a_computer_with_progress_of_its_own_asks_once_to_add_it_or_set_it_aside_and_keeps_the_answer(bool add)
    {
        var (code, firstPlayer) = FirstComputerShowsItsCode(best: 9000, runs: 1);
        var second = _devices.Start("second");
        var data = UserDataManager.Instance.data;
        data.maxScore.Value = 500;
        data.playBeginCount = 5;
        data.playEndCount = 5;
        data.coin.Value = 250;
        UserDataManager.Instance.Save();
        // Sends this computer's own progress under its own player before the link changes who the
        // player is.
        GameDevices.WaitForSends(second.Host);

        TypeCode(second.Host, code);
        Run(second.Host, "click _okButton");
        Assert.True(GameDevices.RunUntil(second.Host, () => Alert.IsShow && Alert.CurrentDefine == AlertDefine.AuthorizeSuccess));
        Run(second.Host, "click _okButton");
        Assert.True(GameDevices.RunUntil(second.Host, () => Alert.IsShow && Alert._titleText.Content == Text(UserDataManager.LINK_QUESTION_TITLE_KEY)), "the question was not put");
        Assert.Contains("9,000", Alert._descriptionText.Content);
        Assert.Contains("500", Alert._descriptionText.Content);
        Run(second.Host, add ? "click _yesButton" : "click _noButton");
        // Added: the runs and coins of both, the larger best; set aside: the linked player's, this computer's own kept under a key.
        var (best, runs, coins) = add ? (9000, 6, 1250) : (9000, 1, 1000);
        // Added, the runs are 1 + 5 = 6 and the coins 1000 + 250 = 1250; set aside, the first
        // computer's 1 and 1000 stand. The title reads 9,000 either way, so only the record
        // checked below tells the answers apart.
        Assert.True(GameDevices.RunUntil(second.Host, () => SceneManager.Instance.CurrentScene == QZR_SCENE.TITLE && !Alert.IsShow
            && BestOnTitle(second.Host) == Utility.GetDecimalMarkNumber(best)));
        GameDevices.WaitForSends(second.Host);
        // Fetched again because the reload may have put another record in place of the one held
        // above.
        data = UserDataManager.Instance.data;
        Assert.Equal((best, runs, coins), (data.maxScore.Value, data.playEndCount, data.coin.Value));
        Assert.Equal(!add, second.Host.Runtime.Prefs.HasKey(UserDataManager.SET_ASIDE_KEY));
        Assert.Single(second.Host.Log.Lines, l => l.Message.Contains("linked with progress of this computer's own; asking the player"));
        // After the link the settings show the linked player's code.
        Run(second.Host, "click _settingButton\nwait 0.3");
        var row = SettingCanvasController.Instance.LinkCode;
        Assert.True(GameDevices.RunUntil(second.Host, () => row.Code != null), "no link code was shown");
        // A third, bare registration redeems the code over HTTP; the first player's id in the
        // reply proves whose code the settings showed.
        var third = GameDevices.Wait(_devices.Server.RegisterAsync("third"));
        var linked = GameDevices.Wait(third.Http.PostAsync("/v1/link", Device.Json($"{{\"code\":\"{row.Code}\"}}")));
        Assert.Contains(firstPlayer, GameDevices.Wait(linked.Content.ReadAsStringAsync()));
        GameDevices.Stop(second);

        // The first computer sees the same, and the next starts of both ask nothing.
        foreach (var computer in new[] { "first", "second" })
        {
            // Starting under the same name resumes that computer, so this checks that the answer
            // was stored and not just shown.
            var again = _devices.Start(computer);
            GameDevices.WaitForSends(again.Host);
            data = UserDataManager.Instance.data;
            Assert.Equal((best, runs, coins), (data.maxScore.Value, data.playEndCount, data.coin.Value));
            Assert.False(again.Host.Log.Contains("asking the player"));
            GameDevices.Stop(again);
        }
    }
}
