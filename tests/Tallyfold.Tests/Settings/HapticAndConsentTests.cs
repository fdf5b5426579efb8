/*
 * Checks the haptic pulses and the tracking consent on each platform, with fakes in place of the
 * native side. The fakes are put into the host's services and record what reaches them, while
 * PlatformKind decides which path the game code takes. Consent tests add an
 * AppTrackingAuthorization to the runtime, ask it, and collect the answers in a list, which shows
 * both their value and how often the callback ran. A last test looks at the objects present once
 * the game has started.
 */
using QUELBRIX.QAppTracking;
using Tallyfold.Engine;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.Platform;
using Tallyfold.Testing;
using Status = QUELBRIX.QAppTracking.AppTrackingTransparency.AuthorizationStatus;

namespace Tallyfold.Tests.Settings;

/// <summary>An Android bridge whose activity's root view counts its pulses.</summary>
public sealed class FakeAndroid : IAndroidBridge, IAndroidObject
{
    public readonly List<(int Constant, int Flags)> Pulses = new();
    /// <summary>
    /// Counts getDecorView calls, so a test can see whether the view is kept between pulses.
    /// </summary>
    public int ViewFetches;
    /// <summary>
    /// What performHapticFeedback returns. The pulse is recorded either way.
    /// </summary>
    public bool Answer = true;

    /// <summary>
    /// The fake plays activity, window and root view at once: getWindow and getDecorView return the
    /// same object, so the whole chain of calls ends in one Pulses list.
    /// </summary>
    public IAndroidObject CurrentActivity => this;

    public object Call(string method, params object[] args)
    {
        switch (method)
        {
            case "getWindow": return this;
            case "getDecorView": ViewFetches++; return this;
            case "performHapticFeedback": Pulses.Add(((int)args[0], (int)args[1])); return Answer;
            // An unexpected method fails as a bridge error instead of returning null, as do the
            // members below.
            default: throw new AndroidBridgeException("no method " + method);
        }
    }

    public IAndroidObject New(string className, params object[] args) => throw new AndroidBridgeException("not here");
    public object GetStatic(string className, string field) => throw new AndroidBridgeException("not here");
    public object CallStatic(string className, string method, params object[] args) => throw new AndroidBridgeException("not here");
}

/// <summary>
/// Keeps the calls as text in their order, so one comparison covers kind, argument and count.
/// </summary>
public sealed class FakeIosHaptics : IiOSHapticBridge
{
    public readonly List<string> Calls = new();
    public void Prepare() => Calls.Add("prepare");
    public void Impact(int type) => Calls.Add("impact " + type);
    public void Notification(int type) => Calls.Add("notification " + type);
    public void Selection() => Calls.Add("selection");
}

public class HapticAndConsentTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so the lists start empty.
    /// </summary>
    private readonly FakeAndroid _view = new();

    /// <summary>
    /// The with expression copies the scripted services and replaces just the Android bridge.
    /// </summary>
    private HeadlessHost HostWithTheView() => new(boot: false, services: HeadlessHost.ScriptedServices() with { AndroidBridge = _view });

    [Theory]
    [InlineData("Desktop", false)]
    [InlineData("Android", true)]
    public void Excute_pulses_only_on_android_fetching_the_view_once_and_ignoring_the_system_switch(string platform, bool pulses)
    {
        using var host = HostWithTheView();
        host.Platform.PlatformKind = platform;

        Assert.Equal(pulses, AndroidHapticFeedbackManager.Excute(AndroidHapticFeedbackType.KEYBOARD_TAP));
        // On Android the false below now comes from the view, although the pulse is still sent. On
        // the desktop it is false because nothing is sent.
        _view.Answer = false;
        Assert.False(AndroidHapticFeedbackManager.Excute(AndroidHapticFeedbackType.KEYBOARD_TAP));

        Assert.Equal(pulses ? 1 : 0, _view.ViewFetches);
        // Each pair is constant and flags. Two pulses with a single fetch above show that the view
        // was kept after the first call.
        Assert.Equal(pulses ? new[] { (3, 2), (3, 2) } : Array.Empty<(int, int)>(), _view.Pulses);
    }

    [Fact]
    public void Android_without_a_view_gives_no_pulse_and_says_so_once()
    {
        using var host = new HeadlessHost(boot: false);
        host.Platform.PlatformKind = "Android";
        Assert.False(AndroidHapticFeedbackManager.Excute(AndroidHapticFeedbackType.KEYBOARD_TAP));
        Assert.False(AndroidHapticFeedbackManager.Excute(AndroidHapticFeedbackType.KEYBOARD_TAP));
        // Two failed calls leave one warning, so a device without a view does not fill the log.
        Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("AndroidHapticFeedbackManager"));
    }

    [Theory]
    [InlineData("Android")]
    [InlineData("IOS")]
    public void With_haptics_off_a_merge_gives_no_pulse_while_the_test_button_still_does(string platform)
    {
        var ios = new FakeIosHaptics();
        // Both bridges are present in both cases, so the platform alone decides which one is used.
        using var h = new SettingsHost(debug: true, platform: platform, services: HeadlessHost.ScriptedServices() with { AndroidBridge = _view, IosHaptics = ios });
        var s = h.Open();
        h.User.isHaptic.Value = false;

        HapticFeedback.MergePulse();
        Assert.Empty(_view.Pulses);
        Assert.Empty(ios.Calls);

        // The test button does not ask the haptic setting. The lists were empty before, so the
        // pulse found below is its own.
        h.Tap(s._debugButton1);
        if (platform == "Android") Assert.Equal(new[] { (3, 2) }, _view.Pulses);
        else Assert.Equal(new[] { "impact 2" }, ios.Calls);

        h.User.isHaptic.Value = true;
        HapticFeedback.MergePulse();
        // One pulse from the test button and one from the merge. Adding both lists makes the check
        // fit either platform.
        Assert.Equal(2, _view.Pulses.Count + ios.Calls.Count);
    }

    [Theory]
    [InlineData("Desktop")]
    [InlineData("Android")]
    public void Without_a_prompt_consent_is_answered_not_determined_inside_the_request(string platform)
    {
        using var host = HostWithTheView();
        host.Platform.PlatformKind = platform;
        var authorization = host.Runtime.AddRoot(new AppTrackingAuthorization());
        var answers = new List<Status>();

        authorization.RequestAppTrackingAuthorization(answers.Add);

        // No frame is stepped after the request, so the answer must come before the request
        // returns.
        Assert.Equal(new[] { Status.notDetermined }, answers);
        Assert.Equal(Status.notDetermined, AppTrackingTransparency.status);
        Assert.Null(authorization.onStatusAction);
    }

    /// <summary>
    /// Codes 3 and 2 map to a status. An unknown code, a missing one and text that is not JSON all
    /// become notDetermined and log an error, but the callback still runs, so whatever waits for it
    /// can go on.
    /// </summary>
    [Theory]
    [InlineData("{\"statusCode\":3}", Status.authorized, false)]
    [InlineData("{\"statusCode\":2}", Status.denied, false)]
    [InlineData("{\"statusCode\":9}", Status.notDetermined, true)]
    [InlineData("{}", Status.notDetermined, true)]
    [InlineData("not json", Status.notDetermined, true)]
    public void On_ios_the_prompt_answers_later_as_json_and_a_bad_answer_still_lets_advertising_start(string answer, Status expected, bool logged)
    {
        using var host = HostWithTheView();
        host.Platform.PlatformKind = "IOS";
        var authorization = host.Runtime.AddRoot(new AppTrackingAuthorization());
        int prompts = 0;
        // This prompt just counts and never answers, so the test decides when the answer arrives.
        GameServices.Change(s => s with { IosTrackingPrompt = () => prompts++ });
        var answers = new List<Status>();

        authorization.RequestAppTrackingAuthorization(answers.Add);
        Assert.Equal(1, prompts);
        Assert.Empty(answers);

        authorization.DoOnCallBackAuthorization(answer);
        // A second answer must be dropped: the list below holds one entry, from the first.
        authorization.DoOnCallBackAuthorization("{\"statusCode\":1}");

        Assert.Equal(new[] { expected }, answers);
        Assert.Equal(logged, host.Log.Lines.Any(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void The_game_starts_with_one_consent_object_and_one_language_screen_across_scenes()
    {
        using var h = new SettingsHost();
        Assert.Single(h.Runtime.FindObjects<AppTrackingAuthorization>());
        Assert.Single(h.Runtime.FindObjects<LanguageCanvasController>());
        // Instance must be the living object, not one left over from an earlier scene.
        Assert.Same(AppTrackingAuthorization.Instance, h.Runtime.FindObject<AppTrackingAuthorization>());
    }
}
