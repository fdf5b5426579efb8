/*
 * Drives the game through a headless host from its first frames to the title and play scenes, and
 * checks what each step stores, clears or shows. Preferences and language set before the first
 * frame choose the route: the tutorial value picks title or play, and a Korean system stops at the
 * consent screen unless the terms are already recorded. Other tests take the back stack and the
 * loading screen by themselves on a host that does not boot. The last class follows a run from the
 * title through the boost screen into play.
 */
using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Flow;

public class StartupFlowTests
{
    private static bool InScene(HeadlessHost host, string name) => host.Runtime.Scenes.CurrentName == name;

    [Theory]
    [InlineData(false, GameBoot.PlaySceneName, QZR_SCENE.PLAY)]
    [InlineData(true, GameBoot.TitleSceneName, QZR_SCENE.TITLE)]
    public void Start_up_goes_to_the_play_scene_first_and_to_the_title_once_the_tutorial_is_done(bool tutorialDone, string scene, QZR_SCENE current)
    {
        using var host = new HeadlessHost(language: "en");
        if (tutorialDone) host.Runtime.Prefs.SetInt(PrefKeys.TUTORIAL, 2);
        Assert.True(host.RunUntil(() => InScene(host, scene), 10), "never reached " + scene);
        host.Step(2);
        Assert.Equal(current, SceneManager.Instance.CurrentScene);
        Assert.True(host.Log.Contains("BeginGame"));
        Assert.False(LoadingCavnasController.Instance.IsShow);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_a_korean_system_nothing_loads_before_both_consents_given_in_either_order(bool termsFirst)
    {
        using var host = new HeadlessHost(language: "ko-KR");
        // Three seconds without an answer: start-up is held on the splash scene, with the consent
        // screen up and the game not begun.
        host.RunFor(3);
        Assert.Equal(GameBoot.SplashSceneName, host.Runtime.Scenes.CurrentName);
        var terms = host.Runtime.FindObject<TermsCanvasController>();
        Assert.True(terms.IsShow);
        Assert.False(host.Log.Contains("BeginGame"));

        // Reading a page is not agreeing to it; the pages are the game's own, in Korean.
        host.Tap(terms._goTermsButton);
        host.Tap(terms._goPolicyButton);
        Assert.Equal(new[] { "terms.ko.html", "privacy.ko.html" }, host.Platform.OpenedUrls.Select(u => Path.GetFileName(new Uri(u).LocalPath)));
        host.Tap(termsFirst ? terms._termsButton : terms._policyButton);
        host.RunFor(1);
        Assert.Equal(GameBoot.SplashSceneName, host.Runtime.Scenes.CurrentName);
        // One consent alone leaves no record, so quitting here would have both asked again.
        Assert.False(host.Runtime.Prefs.HasKey(PrefKeys.TERMS));
        Assert.False(host.Log.Contains("BeginGame"));

        host.Tap(termsFirst ? terms._policyButton : terms._termsButton);
        // The second consent stores the key in either order of tapping.
        Assert.Equal(1, host.Runtime.Prefs.GetInt(PrefKeys.TERMS));
        // Already on disk, as a crash at this moment would leave it: the next start does not ask again.
        Assert.Equal(1, PreferenceStore.Open(Path.Combine(host.DataFolder, "prefs.json")).GetInt(PrefKeys.TERMS, -1));
        Assert.True(host.RunUntil(() => InScene(host, GameBoot.PlaySceneName), 10));
    }

    [Fact]
    public void Accepted_terms_skip_the_terms_screen_and_a_left_over_restart_is_deleted_without_opening_the_boost()
    {
        using var host = new HeadlessHost(language: "ko");
        host.Runtime.Prefs.SetInt(PrefKeys.TERMS, 1);
        host.Runtime.Prefs.SetInt(PrefKeys.TUTORIAL, 2);
        host.Runtime.Prefs.SetString(PrefKeys.RESTART, "RESTART");
        Assert.True(host.RunUntil(() => InScene(host, GameBoot.TitleSceneName), 10));
        host.Step(2);
        Assert.False(host.Runtime.Prefs.HasKey(PrefKeys.RESTART));
        // The terms screen may not exist at all on this route, which counts as not shown.
        Assert.False(host.Runtime.FindObject<TermsCanvasController>()?.IsShow ?? false);
        Assert.True(host.Runtime.FindObject<TitleCanvasController>().IsShow);
        // Nothing but the quit action on the title's back stack: no boost screen was opened.
        Assert.Equal(1, BackButtonManager.Instance.Count);
    }

    [Fact]
    public void A_scene_change_empties_the_back_stack_and_cancels_every_tween()
    {
        using var host = new HeadlessHost();
        host.Runtime.Prefs.SetInt(PrefKeys.TUTORIAL, 2);
        Assert.True(host.RunUntil(() => InScene(host, GameBoot.TitleSceneName), 10));
        BackButtonManager.Instance.PushEvent(() => { });
        BackButtonManager.Instance.PushEvent(() => { });
        bool fired = false;
        host.Runtime.Tweens.DelayedCall(5f, () => fired = true);

        // The stack is emptied inside this call, before a frame runs, whereas the scene itself
        // changes some frames later.
        SceneManager.Instance.LoadScene(QZR_SCENE.PLAY);
        Assert.Equal(0, BackButtonManager.Instance.Count);
        Assert.True(host.RunUntil(() => InScene(host, GameBoot.PlaySceneName), 5));
        // Six seconds outlast the 5 s delay, so a call that has not fired by then was cancelled
        // and is not just late.
        host.RunFor(6);
        Assert.False(fired);
    }

    [Fact]
    public void The_back_key_runs_only_the_top_action_and_does_nothing_on_an_empty_stack()
    {
        using var host = new HeadlessHost(boot: false);
        var ran = new List<string>();
        var back = BackButtonManager.Instance;
        host.Step();
        // With nothing on the stack there is no action to observe, so an unchanged log stands as
        // the sign that the press did nothing.
        int logLines = host.Log.Lines.Count;
        host.PressBack();
        Assert.Equal(logLines, host.Log.Lines.Count);

        back.PushEvent(() => ran.Add("base"));
        // A null action still takes a place on the stack, so three entries need three presses and
        // "base" runs on the third.
        back.PushEvent(null);
        back.PushEvent(() => ran.Add("popup"));
        host.PressBack();
        Assert.Equal(new[] { "popup" }, ran);
        host.PressBack(); // the null entry goes without running
        host.PressBack();
        Assert.Equal(new[] { "popup", "base" }, ran);
        Assert.Equal(0, back.Count);
    }

    /// <summary>
    /// In these cases the dots after a step are the new number of Os modulo 3, plus 1: two Os give
    /// three dots, three give one, four give two. The last case wraps back to a single O, which
    /// gives two.
    /// </summary>
    [Theory]
    [InlineData("LOADING.", "LOOADING...")]
    [InlineData("LOOADING...", "LOOOADING.")]
    [InlineData("LOOOADING.", "LOOOOADING..")]
    [InlineData("LOOOOOOOOOOADING.", "LOADING..")]
    public void The_loading_text_grows_its_o_and_cycles_its_dots(string from, string to)
    {
        using var host = new HeadlessHost(boot: false);
        var loading = LoadingCavnasController.Create(host.Runtime);
        host.Step();
        loading.Show(true);
        loading.LoadingText.Content = from;
        loading.UpdateLoadingText();
        Assert.Equal(to, loading.LoadingText.Content);
    }

    [Fact]
    public void The_loading_animation_steps_every_cooltime_while_shown_and_stops_once_hidden()
    {
        using var host = new HeadlessHost(boot: false);
        var loading = LoadingCavnasController.Create(host.Runtime);
        host.Step();
        int order = loading.SortingOrder;
        loading.Show(true);
        // Showing lifts the layer by one in the sorting order, and hiding must take that back, or
        // repeated shows would keep raising it.
        Assert.Equal(order + 1, loading.SortingOrder);
        var first = loading.LoadingText.Content;
        // The extra 0.02 s is a little more than one frame, so rounding to whole frames cannot
        // leave the run short of the first step.
        host.RunFor(loading.cooltime + 0.02f);
        Assert.NotEqual(first, loading.LoadingText.Content);

        loading.Show(false);
        Assert.Equal(order, loading.SortingOrder);
        var frozen = loading.LoadingText.Content;
        // Time for four steps, had the animation gone on after the hide.
        host.RunFor(loading.cooltime * 4);
        Assert.Equal(frozen, loading.LoadingText.Content);
    }

    [Fact]
    public void Hidden_and_shown_again_before_its_next_step_the_loading_word_still_steps_once_per_cooltime()
    {
        using var host = new HeadlessHost(boot: false);
        var loading = LoadingCavnasController.Create(host.Runtime);
        host.Step();
        // As the settings' cloud sign-in does: shown, hidden at the answer, shown again at a quick OK.
        loading.Show(true);
        host.RunFor(0.1f);
        // Hidden and shown again before the first step is due: if the first show's animation lived
        // on, two would change the text side by side.
        loading.Show(false);
        host.Step();
        loading.Show(true);

        int changes = 0;
        var last = loading.LoadingText.Content;
        host.Step();
        // Together with the step before it, the loop ends one frame or so short of three
        // cooltimes, so a single animation makes two changes; a second one left running would add
        // more.
        for (int i = 0; i < (int)(loading.cooltime * 3 / host.FixedDelta) - 2; i++)
        {
            host.Step();
            if (loading.LoadingText.Content == last) continue;
            changes++;
            last = loading.LoadingText.Content;
        }
        Assert.Equal(2, changes);
    }
}

/// <summary>
/// Follows a run from the title into play and counts the interstitials shown on the way, by how
/// many runs were begun before and whether ads are switched off.
/// </summary>
public class TitleToPlayTests
{
    /// <summary>
    /// The limit lies between the first two cases: two runs begun show nothing, three show one. The
    /// last case is well past it, so there the noAds flag alone holds the ad back.
    /// </summary>
    [Theory]
    [InlineData(2, false, 0)]
    [InlineData(3, false, 1)]
    [InlineData(5, true, 0)]
    public void A_run_started_from_the_title_shows_an_interstitial_only_after_two_runs_and_without_ad_free(int runsBegun, bool noAds, int shows)
    {
        using var host = new HeadlessHost();
        host.Runtime.Prefs.SetInt(PrefKeys.TUTORIAL, 2);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.CurrentName == GameBoot.TitleSceneName, 10));
        host.Step(2);
        UserDataManager.Instance.data.playBeginCount = runsBegun;
        UserDataManager.Instance.data.noAds = noAds;
        var service = (ScriptedAdService)AdsController.Instance.Service;
        // Calls are counted from here, so that any made during start-up do not enter the result.
        int before = service.CallsOf("interstitial.show").Count();

        // The title's start button opens the boost screen; the run begins with that screen's own
        // start button.
        host.Tap(host.Runtime.FindObject<TitleCanvasController>()._startButton);
        host.Step();
        host.Tap(host.Runtime.FindObject<BoostCanvasController>()._startButton);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.CurrentName == GameBoot.PlaySceneName, 5));
        host.Step(3);
        Assert.Equal(shows, service.CallsOf("interstitial.show").Count() - before);
        // The run just started is added to the count whether or not an ad was shown.
        Assert.Equal(runsBegun + 1, UserDataManager.Instance.data.playBeginCount);
    }
}
