/*
 * Boots the game without a window and checks its alert screen end to end: texts per language,
 * answers, sounds, layering and the back-key stack. AlertHost is the shared fixture; it runs the
 * game to the title scene, and its Raise sends the answers into one list that the tests compare
 * whole. The state under test sits behind static instances such as AlertCanvasController.Instance
 * and BackButtonManager.Instance, so a test creates its host first and reads them afterwards.
 * AlertTests stays on the title scene, while AlertAcrossScenesTests lets an alert overlap a scene
 * load or a pending sign-in.
 */
using Tallyfold.Engine;
using Tallyfold.Game.Automation;
using Tallyfold.Game.Board;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Look;
using Tallyfold.Game.Screens;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Testing;
using Lang = Tallyfold.Game.Services.LocalizationManager.LanguageType;

namespace Tallyfold.Tests.Alerts;

/// <summary>The game booted to the title scene, with the alert catalogue at its starting texts.</summary>
public sealed class AlertHost : IDisposable
{
    public HeadlessHost Host { get; }
    /// <summary>
    /// Looked up at each access, so it follows the static instance and turns null once the alert
    /// screen has been destroyed.
    /// </summary>
    public AlertCanvasController Alert => AlertCanvasController.Instance;
    /// <summary>
    /// One entry per callback, in order of arrival. Tests compare the whole list, so an alert that
    /// answers twice fails as surely as one that never answers.
    /// </summary>
    public List<bool> Answers { get; } = new();

    /// <summary>
    /// The tutorial preference is set before the frames that lead to the title are run. The wait is
    /// bounded, and the assertion stops a test whose boot never reached the title.
    /// </summary>
    public AlertHost(string language = "en")
    {
        Host = new HeadlessHost(language: language);
        Host.Runtime.Prefs.SetInt(PrefKeys.TUTORIAL, 6);
        Assert.True(Host.RunUntil(() => Host.Runtime.Scenes.CurrentName == GameBoot.TitleSceneName, 10));
        // The wait ends as soon as the scene's name matches. These further frames run before a
        // test reads the back stack, which must hold the title's entry by then.
        Host.Step(2);
    }

    /// <summary>
    /// Steps one frame after the request, so that the texts and buttons can be read at once. If
    /// another alert is open the new one only waits, and CurrentDefine is still the earlier one.
    /// </summary>
    public void Raise(AlertDefine define)
    {
        Alert.Alert(define, Answers.Add);
        Host.Step();
    }

    public void ChangeLanguage(Lang lang) => LocalizationManager.instance.ChangeLanguage(lang);

    /// <summary>
    /// Takes no language: the lookup uses the one in use at the moment of the call, so an expected
    /// text must be read after ChangeLanguage.
    /// </summary>
    public static string Text(string key) => LocalizationManager.LocalizationText(key);

    /// <summary>
    /// Counts every play recorded so far, earlier ones included. Tests therefore take a count
    /// beforehand and compare the difference.
    /// </summary>
    public int Played(string clip) => Host.Audio.Played.Count(p => p == clip);

    public void Dispose()
    {
        Host.Dispose();
    }
}

public class AlertTests
{
    [Fact]
    public void The_first_alert_fills_the_catalogue_in_the_language_in_use_though_it_never_changed()
    {
        using var h = new AlertHost();
        // Before any alert the catalogue still holds its starting texts, an English title beside a
        // Korean description, although the host was started in English.
        Assert.Equal("Quit?", h.Alert.TitleOf(AlertDefine.Quit));
        Assert.Equal("시간 내에 광고를 시청하면\n 보너스 코인 획득", h.Alert.DescriptionOf(AlertDefine.PiggyBonus));

        // The alert raised is not one of those checked next: opening any alert must fill the texts
        // of the other entries too.
        h.Raise(AlertDefine.NoAdsError);

        Assert.Equal(AlertHost.Text("Quit_title"), h.Alert.TitleOf(AlertDefine.Quit));
        Assert.Equal(AlertHost.Text("Quit_message"), h.Alert.DescriptionOf(AlertDefine.Quit));
        Assert.Equal(AlertHost.Text("Piggy_popup"), h.Alert.DescriptionOf(AlertDefine.PiggyBonus));
        Assert.Equal(AlertHost.Text("Preview_description"), h.Alert.TitleOf(AlertDefine.Preview));
        Assert.Equal(AlertHost.Text("Show_prview_message"), h.Alert.DescriptionOf(AlertDefine.Preview));
        Assert.Equal(AlertHost.Text("Review_title"), h.Alert.TitleOf(AlertDefine.Review));
        Assert.Equal("", h.Alert.TitleOf(AlertDefine.UseMove1));
        Assert.Equal(("Yes", "No", "OK"), (h.Alert._yesText.Content, h.Alert._noText.Content, h.Alert._okText.Content));
        // The alert on screen was not one that localizes.
        Assert.Equal(("ERROR", "NO ADS"), (h.Alert._titleText.Content, h.Alert._descriptionText.Content));
    }

    [Theory]
    [InlineData(Lang.Korean)]
    [InlineData(Lang.Japanese)]
    [InlineData(Lang.Chinese_Traditional)]
    public void After_a_language_change_quit_speaks_the_new_language_and_the_two_error_alerts_keep_their_texts(Lang lang)
    {
        using var h = new AlertHost();
        // Quit is shown in English first, so the later check covers replacing texts already filled
        // in, not just filling them for the first time.
        h.Raise(AlertDefine.Quit);
        Assert.Equal("Quit Game", h.Alert._titleText.Content);
        h.Host.Tap(h.Alert._noButton);

        h.ChangeLanguage(lang);
        h.Raise(AlertDefine.Quit);
        Assert.Equal(AlertHost.Text("Quit_title"), h.Alert._titleText.Content);
        Assert.Equal(AlertHost.Text("Quit_message"), h.Alert._descriptionText.Content);
        Assert.Equal(AlertHost.Text("Yes"), h.Alert._yesText.Content);
        // Guards the comparison above: if the language change had no effect, both sides of it
        // would still be the English text and it would pass.
        Assert.NotEqual("Quit Game", h.Alert._titleText.Content);
        h.Host.Tap(h.Alert._yesButton);

        h.Raise(AlertDefine.NoAdsError);
        Assert.Equal(("ERROR", "NO ADS"), (h.Alert._titleText.Content, h.Alert._descriptionText.Content));
        // Only the title and description of this alert are fixed; its button label follows the
        // language.
        Assert.Equal(AlertHost.Text("Ok"), h.Alert._okText.Content);
        h.Host.Tap(h.Alert._okButton);
        h.Raise(AlertDefine.AuthorizeError);
        Assert.Equal(("ERROR", "Authorized error"), (h.Alert._titleText.Content, h.Alert._descriptionText.Content));
    }

    [Fact]
    public void In_japanese_the_piggy_and_hammer_descriptions_are_four_points_smaller_and_the_next_alert_is_back_to_size()
    {
        using var h = new AlertHost();
        h.Raise(AlertDefine.PiggyBonus);
        // The size before the change to Japanese is the reference for all four alerts below.
        float designed = h.Alert._descriptionText.FontSize;
        Assert.Equal(Theme.BodySize, designed);
        h.Host.Tap(h.Alert._okButton);

        h.ChangeLanguage(Lang.Japanese);
        var sizes = new List<(string, float)>();
        // The order matters: each reduced alert is followed by one of normal size. If the four
        // points were taken off without a reset, UseMove1 would stay at designed - 4 and
        // UseMagicWand would reach designed - 8.
        foreach (var define in new[] { AlertDefine.PiggyBonus, AlertDefine.UseMove1, AlertDefine.UseMagicWand, AlertDefine.NotEnough })
        {
            h.Raise(define);
            sizes.Add((AlertDefine.NameOf(define), h.Alert._descriptionText.FontSize));
            // Back closes alerts of either button layout, so the loop need not know which buttons
            // are shown. Left open, an alert would make the next one wait and its size would never
            // be read.
            h.Host.PressBack();
        }
        Assert.Equal(new[] { ("PiggyBonus", designed - 4), ("UseMove1", designed), ("UseMagicWand", designed - 4), ("NotEnough", designed) }, sizes);
    }

    /// <summary>
    /// The back key is kept apart from the No button because it must answer false on an alert that
    /// has only an OK button as well, where OK itself answers true.
    /// </summary>
    public enum Answer { YesButton, NoButton, OkButton, BackKey }

    [Theory]
    [InlineData("Quit", Answer.YesButton, true)]
    [InlineData("Quit", Answer.NoButton, false)]
    [InlineData("Quit", Answer.BackKey, false)]
    [InlineData("NoAdsError", Answer.OkButton, true)]
    [InlineData("NoAdsError", Answer.BackKey, false)]
    [InlineData("NotEnough", Answer.YesButton, true)]
    public void Each_answer_hides_the_alert_tells_the_caller_once_and_leaves_the_back_stack_as_it_was(string entry, Answer answer, bool expected)
    {
        using var h = new AlertHost();
        // Attribute arguments must be constants, so the data carries the entry's name. Single
        // throws if the name is missing from the catalogue or occurs twice.
        var define = AlertDefine.Catalogue.Single(e => e.Name == entry).Define;
        // Baselines from before the raise: the title already has an entry on the stack, and sounds
        // may have been played on the way here.
        int depth = BackButtonManager.Instance.Count;
        int clicks = h.Played("_click"), buzz = h.Played("_notEnoughCoin");

        h.Raise(define);
        Assert.True(h.Alert.IsShow);
        bool yn = define.type == ALERT_TYPE.YN;
        // In the order yes, no, OK: Quit must give (true, true, false) and NoAdsError (false,
        // false, true).
        Assert.Equal((yn, yn, !yn), (h.Alert._yesButton.ActiveSelf, h.Alert._noButton.ActiveSelf, h.Alert._okButton.ActiveSelf));
        Assert.Equal(depth + 1, BackButtonManager.Instance.Count);
        // This sound belongs to the opening of NotEnough, not to its answer, so it is counted
        // before any button is pressed.
        Assert.Equal(entry == "NotEnough" ? buzz + 1 : buzz, h.Played("_notEnoughCoin"));

        switch (answer)
        {
            case Answer.YesButton: h.Host.Tap(h.Alert._yesButton); break;
            case Answer.NoButton: h.Host.Tap(h.Alert._noButton); break;
            case Answer.OkButton: h.Host.Tap(h.Alert._okButton); break;
            case Answer.BackKey: h.Host.PressBack(); break;
        }
        Assert.False(h.Alert.IsShow);
        Assert.Equal(new[] { expected }, h.Answers);
        // Each way of answering makes one click, the back key included.
        Assert.Equal(clicks + 1, h.Played("_click"));
        Assert.Equal(depth, BackButtonManager.Instance.Count);

        // The next back press is the title's again (its quit prompt), not a second answer.
        h.Host.PressBack();
        Assert.Same(AlertDefine.Quit, h.Alert.CurrentDefine);
        Assert.Equal(new[] { expected }, h.Answers);
    }

    [Fact]
    public void The_back_key_on_the_title_asks_to_quit_no_keeps_the_prompt_ready_and_yes_quits()
    {
        using var h = new AlertHost();
        // The single entry is the title's own, the one that asks to quit.
        Assert.Equal(1, BackButtonManager.Instance.Count);
        h.Host.PressBack();
        Assert.Same(AlertDefine.Quit, h.Alert.CurrentDefine);
        Assert.Equal("quit", h.Host.Dump()["alert"]?.GetValue<string>().ToLowerInvariant());

        // The second press goes to the open alert and answers no. The title's entry must be on the
        // stack again afterwards, or the third press below would find nothing to ask the question.
        h.Host.PressBack();
        Assert.False(h.Alert.IsShow);
        Assert.False(h.Host.Platform.QuitRequested);
        Assert.Equal(1, BackButtonManager.Instance.Count);
        Assert.Null(h.Host.Dump()["alert"]);

        h.Host.PressBack();
        h.Host.Tap(h.Alert._yesButton);
        Assert.True(h.Host.Platform.QuitRequested);
    }

    [Theory]
    [InlineData("PiggyBonus", "icon:piggy-bank")]
    [InlineData("UseMagicWand", "icon:hammer")]
    [InlineData("UseMove1", "icon:gesture-swipe")]
    [InlineData("Review", null)]
    [InlineData("AuthorizeSuccess", null)]
    public void The_three_item_and_bonus_alerts_show_their_icon_in_place_of_the_title(string entry, string icon)
    {
        using var h = new AlertHost();
        // Leaves an icon showing and the title hidden before the alert under test. Review and
        // AuthorizeSuccess would pass without this step even if an icon, once shown, was never
        // taken away.
        h.Raise(AlertDefine.UseMove1);
        h.Host.PressBack();

        h.Raise(AlertDefine.Catalogue.Single(e => e.Name == entry).Define);
        Assert.Equal(icon != null, h.Alert._icon.ActiveSelf);
        Assert.Equal(icon == null, h.Alert._titleText.ActiveSelf);
        if (icon != null) Assert.Equal(icon, h.Alert._icon.Sprite);
    }

    [Fact]
    public void A_request_while_an_alert_is_open_waits_and_a_callback_may_raise_the_next_alert_at_once()
    {
        using var h = new AlertHost();
        var order = new List<string>();
        h.Alert.Alert(AlertDefine.Preview, yes =>
        {
            order.Add("preview " + yes);
            // As the preview answer does when coins are short.
            h.Alert.Alert(AlertDefine.NotEnough, y => order.Add("notEnough " + y));
            // Checked inside the callback: the new alert must already be open here, not queued
            // behind NoAdsError, which asked earlier.
            Assert.True(h.Alert.IsShow);
        });
        // Preview is still open, so this request waits and its callback stays silent until the
        // alert has been shown and answered.
        h.Alert.Alert(AlertDefine.NoAdsError, y => order.Add("noAds " + y));
        h.Host.Step();
        Assert.Same(AlertDefine.Preview, h.Alert.CurrentDefine);
        Assert.Equal(1, h.Alert.WaitingCount);

        // Yes on Preview runs its callback, which opens NotEnough; No on that one lets the waiting
        // NoAdsError open. The alert raised from an answer thus goes ahead of the queue.
        h.Host.Tap(h.Alert._yesButton);
        Assert.Same(AlertDefine.NotEnough, h.Alert.CurrentDefine);
        h.Host.Tap(h.Alert._noButton);
        Assert.Same(AlertDefine.NoAdsError, h.Alert.CurrentDefine);
        Assert.Equal(2, BackButtonManager.Instance.Count); // the title's entry and the open alert's
        h.Host.Tap(h.Alert._okButton);

        Assert.False(h.Alert.IsShow);
        Assert.Equal(new[] { "preview True", "notEnough False", "noAds True" }, order);
        Assert.Equal(1, BackButtonManager.Instance.Count);
    }

    [Fact]
    public void An_alert_closed_quietly_answers_no_without_a_sound_and_lets_the_waiting_one_open()
    {
        using var h = new AlertHost();
        h.Raise(AlertDefine.PiggyBonus);
        // Waits behind PiggyBonus and reports to the same list, so a single false below proves
        // that only the closed alert was answered.
        h.Alert.Alert(AlertDefine.NotEnough, h.Answers.Add);
        int clicks = h.Played("_click");

        h.Alert.CloseQuietly();
        Assert.Equal(new[] { false }, h.Answers);
        Assert.Equal(clicks, h.Played("_click"));
        Assert.Same(AlertDefine.NotEnough, h.Alert.CurrentDefine);
        Assert.Equal(2, BackButtonManager.Instance.Count); // the title's entry and the waiting alert's, now open
    }

    [Fact]
    public void The_alert_layer_stays_above_every_other_layer_the_loading_overlay_included()
    {
        using var h = new AlertHost();
        LoadingCavnasController.Instance.Show(true);
        // Repeated openings and closings, alternating between the two button layouts, must not
        // shift the layer: the order is checked at each round and the sorting order once more at
        // the end.
        for (int i = 0; i < 12; i++)
        {
            h.Raise(i % 2 == 0 ? AlertDefine.NoAdsError : AlertDefine.Quit);
            // Only the keys' focus ring, which takes nothing, draws over it.
            Assert.Same(h.Alert, h.Host.Runtime.Layers.Last(l => l is not FocusRingCanvas));
            Assert.Same(h.Alert, h.Host.Runtime.Navigation.Owner);
            h.Host.PressBack();
        }
        Assert.Equal(SortOrders.Alert, h.Alert.SortingOrder);
        // The dim takes the pointer: nothing under the alert can be pressed.
        h.Raise(AlertDefine.Quit);
        Assert.Same(h.Alert, h.Host.Runtime.Input.HitTest(new System.Numerics.Vector2(0, 500)).Layer);
    }

    [Fact]
    public void No_callback_and_no_entry_are_both_answered_without_harm()
    {
        using var h = new AlertHost();
        // With a null callback the tap on OK must still close the alert without throwing.
        h.Alert.Alert(AlertDefine.AuthorizeSuccess, null);
        h.Host.Step();
        h.Host.Tap(h.Alert._okButton);
        Assert.False(h.Alert.IsShow);

        // Starts as null so that a callback that never runs is told apart from a no: Assert.False
        // fails on null. No frame is stepped before the check, so the answer has to come within
        // the call.
        bool? answer = null;
        h.Alert.Alert((AlertDefine)null, a => answer = a);
        Assert.False(answer);
        Assert.False(h.Alert.IsShow);
        Assert.Contains(h.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("[[AlertCanvasController]]"));
    }

    [Fact]
    public void With_the_alert_screen_gone_every_way_in_answers_no_once_with_a_warning_and_the_back_key_does_not_quit()
    {
        using var h = new AlertHost();
        // The frame after Destroy lets the removal take effect; the next assertion makes sure that
        // the instance is really gone before the entry points are tried.
        h.Alert.Destroy();
        h.Host.Step();
        Assert.Null(AlertCanvasController.Instance);

        // Written in full because inside this namespace the plain name Alerts means the namespace
        // Tallyfold.Tests.Alerts, not the class.
        Tallyfold.Game.Screens.Alerts.Show(AlertDefine.Preview, h.Answers.Add);
        Tallyfold.Game.Screens.Alerts.Show("Title", "Text", ALERT_TYPE.YN, h.Answers.Add);
        Assert.Equal(new[] { false, false }, h.Answers);
        Assert.Equal(2, h.Host.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("[[Alerts]]")));

        // No quit without a question; the prompt stays ready for the next press.
        h.Host.PressBack();
        Assert.False(h.Host.Platform.QuitRequested);
        Assert.Equal(1, BackButtonManager.Instance.Count);
    }
}

/// <summary>
/// Covers alerts whose life overlaps a scene change, where the back stack is emptied and refilled
/// while the alert stays open.
/// </summary>
public class AlertAcrossScenesTests
{
    /// <summary>An alert still open when its scene gives way: Escape answers it before the new scene's own entry.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Escape_on_an_alert_that_outlived_its_scene_closes_it_and_only_then_reaches_the_scene(bool toPlay)
    {
        using var h = new AlertHost();
        if (!toPlay)
        {
            SceneManager.Instance.LoadScene(QZR_SCENE.PLAY);
            // Until the controller exists the expression is null, and null == true is false, so
            // the wait simply goes on.
            Assert.True(h.Host.RunUntil(() => BlockController.Instance?.IsMoveable.Value == true, 20));
        }
        h.Raise(AlertDefine.NoAdsError);
        SceneManager.Instance.LoadScene(toPlay ? QZR_SCENE.PLAY : QZR_SCENE.TITLE);
        string scene = toPlay ? GameBoot.PlaySceneName : GameBoot.TitleSceneName;
        Assert.True(h.Host.RunUntil(() => h.Host.Runtime.Scenes.CurrentName == scene, 20));
        h.Host.Step(3);
        Assert.True(h.Alert.IsShow);
        // One entry for the new scene and one for the alert. The scene came later, yet the alert's
        // entry has to be the one the next press reaches.
        Assert.Equal(2, BackButtonManager.Instance.Count);

        h.Host.PressBack();
        // Thirty frames give a wrongly triggered pause or quit question time to appear before its
        // absence is checked.
        h.Host.Step(30);
        Assert.False(h.Alert.IsShow);
        Assert.Equal(new[] { false }, h.Answers);
        // The scene's entry is still there, untouched: no quit question, no pause.
        Assert.Equal(1, BackButtonManager.Instance.Count);
        Assert.False(h.Alert.IsShow);
        if (toPlay) Assert.False(h.Host.Runtime.FindObject<PauseCanvasController>().IsShow);

        h.Host.PressBack();
        h.Host.Step(30);
        if (toPlay) Assert.True(h.Host.Runtime.FindObject<PauseCanvasController>().IsShow);
        else Assert.Equal(AlertDefine.Quit, h.Alert.CurrentDefine);
    }

    /// <summary>
    /// Through the input: the title's leaderboard button signs in, the player starts a run meanwhile, and the
    /// refusal's alert comes before the play scene's first frame (0) or once its run is under way (60). The board takes
    /// no drag, key or pad move behind it, as under any alert of a run; once it is answered the run goes on.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(60)]
    public void A_sign_in_refused_after_a_run_was_started_from_the_title_holds_the_board_until_its_alert_is_answered(int framesLater)
    {
        // Hang keeps the sign-in pending until CompleteSignIn is called. The outcome is switched
        // to Fail before that, so the refusal arrives at a moment the test chooses.
        var game = new ScriptedGameService { SignInOutcome = CloudOutcome.Hang };
        using var host = new HeadlessHost(services: HeadlessHost.ScriptedServices() with { GameService = game });
        host.Runtime.Prefs.SetInt(PrefKeys.TUTORIAL, 6);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.CurrentName == GameBoot.TitleSceneName, 10));
        host.RunFor(1f);
        var title = host.Runtime.FindObject<TitleCanvasController>();
        host.Tap(title._rankingButton);
        host.Tap(title._startButton);
        host.RunFor(1f);
        host.Tap(host.Runtime.FindObject<BoostCanvasController>()._startButton);
        game.SignInOutcome = CloudOutcome.Fail;
        host.Step(framesLater);
        game.CompleteSignIn();
        // IsMoveable turns true even with the alert open, so this flag alone does not tell whether
        // the board takes input. That is why the test goes on to try real input.
        Assert.True(host.RunUntil(() => BlockController.Instance?.IsMoveable.Value == true, 20));
        host.RunFor(1f);
        var alert = AlertCanvasController.Instance;
        Assert.Equal(AlertDefine.AuthorizeError, alert.CurrentDefine);

        // A digest of the board before any input; equal digests later mean that nothing has moved.
        var board = ReplayDigest.Current();
        var from = new List<Tallyfold.Game.Board.Index>();
        var to = new List<Tallyfold.Game.Board.Index>();
        // Fills both lists with legal moves, so the drag from the first pair would change the
        // board if the alert did not hold it.
        BlockController.Instance.FindMoveableBlocks(from, to);
        host.Drag(from[0].x, from[0].y, to[0].x);
        foreach (var key in new[] { "Down", "Right", "1", "P" }) { host.Runtime.KeyDown(key); host.Step(3); }
        foreach (var button in new[] { "X", "DPadRight", "X", "Start" }) { host.Runtime.PadDown(button); host.Step(3); }
        host.RunFor(2f);
        Assert.Equal(board, ReplayDigest.Current());
        Assert.True(alert.IsShow);
        Assert.False(host.Runtime.FindObject<PauseCanvasController>().IsShow);

        host.Tap(alert._okButton);
        host.RunFor(0.5f);
        // The same drag as before. The board has not changed, so the move is still legal, and only
        // the answered alert explains the different result.
        host.Drag(from[0].x, from[0].y, to[0].x);
        host.RunFor(2f);
        Assert.NotEqual(board, ReplayDigest.Current());
    }

    [Fact]
    public void An_alert_raised_while_the_next_scene_loads_leaves_no_entry_behind_when_answered()
    {
        using var h = new AlertHost();
        SceneManager.Instance.LoadScene(QZR_SCENE.PLAY);
        // The stack is emptied when the load begins; an alert in the gap pushes onto the emptied stack.
        h.Alert.Alert(AlertDefine.NoAdsError, h.Answers.Add);
        Assert.True(h.Host.RunUntil(() => BlockController.Instance?.IsMoveable.Value == true, 20));
        h.Host.Tap(h.Alert._okButton);
        h.Host.Step(30);
        Assert.Equal(new[] { true }, h.Answers);
        // Only the play scene's own entry may remain; a leftover from the alert would make it 2
        // and swallow a later back press.
        Assert.Equal(1, BackButtonManager.Instance.Count);
    }
}
