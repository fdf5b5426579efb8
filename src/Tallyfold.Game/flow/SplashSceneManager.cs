/*
 * Runs the first scene and decides whether the terms must be shown before the game begins. Start
 * either goes straight to BeginAndInitAds or hands it to the terms screen as its closing step, so
 * both paths end there.
 */
using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.Platform;

namespace Tallyfold.Game.Flow;

/// <summary>The first scene: the terms for Korean players who never agreed, then the start of the game and of advertising.</summary>
public class SplashSceneManager : Node
{
    public static SplashSceneManager Instance => Single<SplashSceneManager>.Live;

    public TermsCanvasController _termsCanvasController;

    public SplashSceneManager() : base("SplashSceneManager") { }

    protected override void Awake()
    {
        Single<SplashSceneManager>.Claim(this);
        _ = GameManager.Instance;
    }

    protected override void Start()
    {
        bool korean = LocalizationManager.FromSystemLanguage(Runtime.Platform.SystemLanguage) == LocalizationManager.LanguageType.Korean;
        // Only the key's presence counts, not its value.
        if (!korean || Runtime.Prefs.HasKey(PrefKeys.TERMS))
        {
            BeginAndInitAds();
        }
        else
        {
            _termsCanvasController.onAgreeEnd = BeginAndInitAds;
            _termsCanvasController.Show(true);
        }
        // TitleSceneManager opens the boost screen when it finds this key, so one left from an
        // earlier session is dropped here.
        if (Runtime.Prefs.HasKey(PrefKeys.RESTART)) Runtime.Prefs.DeleteKey(PrefKeys.RESTART);
    }

    private void BeginAndInitAds()
    {
        GameManager.Instance.BeginGame();
        // Advertising starts once the consent request calls back, whatever the answer; BeginGame
        // has already been called by then.
        TrackingConsent.RequestAppTrackingAuthorization(_ => AdsController.Instance.Init());
    }

}
