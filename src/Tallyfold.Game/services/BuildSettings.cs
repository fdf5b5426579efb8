using Tallyfold.Engine;

namespace Tallyfold.Game.Services;

/// <summary>
/// Publisher values of the build. The host fills them from its settings files; the defaults here are
/// what a test or a host without settings gets, and they equal the shipped appsettings.json.
/// </summary>
public sealed class BuildSettings
{
    /// <summary>The settings of the game in use (its services' <see cref="GameServices.Build"/>); the defaults without one.</summary>
    public static BuildSettings Current => Runtime.Current != null ? GameServices.Current.Build ?? new BuildSettings() : new BuildSettings();

    /// <summary>Gives the game in use other settings (a test's, a host's read late).</summary>
    public static void Use(BuildSettings settings) => GameServices.Change(s => s with { Build = settings });

    public bool IsDebug { get; set; }
    public bool IsEncrypt { get; set; } = true;

    /// <summary>The record encoder's key and initialisation vector (hex of its 16 bytes). Every device must use the same pair, or saves stop reading.</summary>
    public string EncoderKey { get; set; } = "PvQrWxYtHkLmZnBcDfGjKaTeUiOyRuEw";
    public string EncoderIV { get; set; } = "3c712e5846197b25634d126a37542968";

    /// <summary>The terms and the privacy policy: the pages the game ships unless the publisher gives its own ("{lang}": the language's code).</summary>
    public string TermsUrl { get; set; } = GamePages.TermsDefault;
    public string PrivacyUrl { get; set; } = GamePages.PrivacyDefault;
    /// <summary>The publisher's support address; empty: "Contact Us" opens the about page the game ships.</summary>
    public string SupportMail { get; set; } = "";
    /// <summary>The link a share carries; empty: none.</summary>
    public string ShareLink { get; set; } = "";
    public string StorePageAndroid { get; set; } = "market://details?id=com.tallyfold.game";
    public string StorePageIOS { get; set; } = "https://apps.apple.com/app/id0000000000";
    /// <summary>The publisher's page of its games (as <see cref="TermsUrl"/>: an address, or a page the game ships).</summary>
    public string DeveloperPageAndroid { get; set; } = GamePages.AboutDefault;
    public string DeveloperPageIOS { get; set; } = GamePages.AboutDefault;
    public string LeaderboardId { get; set; } = "tallyfold_best_score";
    public string FileProviderAuthority { get; set; } = "com.tallyfold.game.fileprovider";
    public string CrossPromotionUrl { get; set; } = "";
    public string AppStoreHost { get; set; } = "apps.apple.com";

    /// <summary>Ad units by platform and slot: middle banner, bottom banner, interstitial, rewarded.</summary>
    public AdUnits AdUnitsAndroid { get; set; } = new();
    public AdUnits AdUnitsIOS { get; set; } = new();
    public AdUnits AdUnitsDesktop { get; set; } = new()
    {
        MiddleBanner = "desktop-middle-banner",
        BottomBanner = "desktop-bottom-banner",
        Interstitial = "desktop-interstitial",
        Rewarded = "desktop-rewarded",
    };

    /// <summary>How long start-up waits for advertising to finish starting before it goes on without the slots that have not.</summary>
    public float AdsStartWaitSeconds { get; set; } = 5f;

    /// <summary>How long start-up waits for the cloud's sign-in and first read before it goes on with the local record (they go on in the background).</summary>
    public float CloudStartWaitSeconds { get; set; } = 3f;

    /// <summary>How long a rewarded offer waits, behind the loading overlay, for an ad that is still loading.</summary>
    public float RewardedWaitSeconds { get; set; } = 8f;

    /// <summary>Knobs of the desktop's simulated ad network.</summary>
    public SimulatedAds SimulatedAds { get; set; } = new();

    /// <summary>The name the desktop player goes by on the leaderboard; blank: "Player".</summary>
    public string PlayerName { get; set; } = "";

    /// <summary>Where the desktop keeps its cloud document store, relative to the data folder unless rooted.</summary>
    public string CloudStorePath { get; set; } = "cloud.sqlite";

    /// <summary>The desktop's cloud on a game server; with no server set, the embedded store is used.</summary>
    public CloudSettings Cloud { get; set; } = new();
}

public sealed class CloudSettings
{
    /// <summary>The game server's http or https address; empty: none.</summary>
    public string Server { get; set; } = "";
}

public sealed class AdUnits
{
    public string MiddleBanner { get; set; } = "";
    public string BottomBanner { get; set; } = "";
    public string Interstitial { get; set; } = "";
    public string Rewarded { get; set; } = "";
}

public sealed class SimulatedAds
{
    public float LoadSeconds { get; set; } = 0.3f;
    /// <summary>Share of loads that fill, 0..1.</summary>
    public float FillRate { get; set; } = 1f;
    /// <summary>Share of shows that fail, 0..1.</summary>
    public float ShowFailRate { get; set; }
    public float InterstitialCloseAfterSeconds { get; set; } = 3f;
    public float RewardedSeconds { get; set; } = 5f;
}
