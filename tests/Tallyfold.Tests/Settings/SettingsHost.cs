using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Settings;

/// <summary>
/// The game booted to the title scene on the headless host, with the settings screen reached the way its
/// openers reach it (<c>Show(true)</c>). The cloud sign-in is scripted: it fails at once unless a user is given.
/// </summary>
public sealed class SettingsHost : IDisposable
{

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public PreferenceStore Prefs => Host.Runtime.Prefs;

    /// <summary>The user a sign-in yields; null: the sign-in fails.</summary>
    public CloudUser SignInAs { get; set; }
    public CloudUser SignedIn { get; set; }
    public int SignIns { get; private set; }

    /// <summary>With true the sign-in answers only when <see cref="AnswerSignIn"/> runs, as a network would.</summary>
    public bool DeferSignIn { get; set; }
    private Action _pendingAnswer;

    public void AnswerSignIn()
    {
        var answer = _pendingAnswer;
        _pendingAnswer = null;
        answer?.Invoke();
        Host.Step();
    }

    /// <param name="services">null: the scripted ones.</param>
    public SettingsHost(string language = "en", bool debug = false, Action<PreferenceStore> before = null, string platform = "Desktop",
                        GameServices services = null)
    {
        services ??= HeadlessHost.ScriptedServices();
        Host = new HeadlessHost(language: language, services: services with { Build = new BuildSettings { IsDebug = debug } });
        Prefs.SetInt(PrefKeys.TUTORIAL, 6);
        before?.Invoke(Prefs);
        Assert.True(Host.RunUntil(() => Runtime.Scenes.CurrentName == GameBoot.TitleSceneName, 10), "never reached the title");
        Host.Step(2);
        // Started as the desktop (its ad units and services), then seen as the phone being tested.
        Host.Platform.PlatformKind = platform;
    }

    public SettingCanvasController Settings => SettingCanvasController.Instance;
    public LanguageCanvasController Language => LanguageCanvasController.Instance;
    public AlertCanvasController Alert => AlertCanvasController.Instance;
    public UserDataManager User => UserDataManager.Instance;
    public TitleSceneManager Title => TitleSceneManager.Instance;
    public int BackDepth => BackButtonManager.Instance.Count;

    private int? _savesBefore;

    public SettingCanvasController Open()
    {
        _savesBefore ??= AllSaves;
        var s = Settings;
        s.Authorize = (onSuccess, onFailed) =>
        {
            SignIns++;
            void Answer()
            {
                if (SignInAs == null) onFailed();
                else
                {
                    SignedIn = SignInAs;
                    onSuccess(SignInAs);
                }
            }
            if (DeferSignIn) _pendingAnswer = Answer;
            else Answer();
        };
        s.SignedInUser = () => SignedIn;
        s.Show(true);
        Host.Step(2);
        return s;
    }

    public void Tap(Node node) => Host.Tap(node);

    public void Back() => Host.PressBack();

    private int AllSaves => Host.Log.Lines.Count(l => l.Message.StartsWith("save length : ", StringComparison.Ordinal));

    /// <summary>Saves of the record since the settings were first opened.</summary>
    public int Saves => AllSaves - (_savesBefore ?? AllSaves);

    public int Clicks => Host.Audio.Played.Count(c => c == "_click");

    public List<(string Event, string Parameter, string Value)> Events => Host.Analytics.Events;

    /// <summary>How often the bottom banner was asked to show.</summary>
    public int BottomBannerShows =>
        AdsController.Instance.Service is ScriptedAdService s
            ? s.CallsOf("banner.show").Count(c => c.AdUnitId == BuildSettings.Current.AdUnitsDesktop.BottomBanner)
            : 0;

    /// <summary>Steps until the title scene has been built again (a new manager) and has started.</summary>
    public void WaitForNewTitle(TitleSceneManager old)
    {
        Assert.True(Host.RunUntil(() => TitleSceneManager.Instance != null && TitleSceneManager.Instance != old, 10), "the title was not built again");
        Host.Step(2);
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
