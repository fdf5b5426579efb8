using Tallyfold.Engine;
using Tallyfold.Game.Services;
namespace Tallyfold.Game.Ads;

/// <summary>
/// Which advertisement unit each slot uses on a platform. The production units are settings of the build;
/// with the debug switch on, the phones use the advertising service's published test units instead
/// (Android keeps its production middle banner; iOS uses its one test banner unit for both banners).
/// The desktop's simulated network has its own four units and no test units.
/// </summary>
public static class AdUnitChoice
{
    /// <summary>The service's published test units.</summary>
    public static AdUnits TestUnitsAndroid { get; } = new()
    {
        MiddleBanner = "ca-app-pub-3940256099942544/6300978111",
        BottomBanner = "ca-app-pub-3940256099942544/6300978111",
        Interstitial = "ca-app-pub-3940256099942544/1033173712",
        Rewarded = "ca-app-pub-3940256099942544/5224354917",
    };

    public static AdUnits TestUnitsIOS { get; } = new()
    {
        MiddleBanner = "ca-app-pub-3940256099942544/2934735716",
        BottomBanner = "ca-app-pub-3940256099942544/2934735716",
        Interstitial = "ca-app-pub-3940256099942544/4411468910",
        Rewarded = "ca-app-pub-3940256099942544/1712485313",
    };

    /// <param name="testAndroid">the test units in debug on Android; null: the published ones (the same for <paramref name="testIOS"/>).</param>
    public static AdUnits For(string platformKind, bool isDebug, BuildSettings settings, AdUnits testAndroid = null, AdUnits testIOS = null)
    {
        switch (platformKind)
        {
            case PlatformKinds.Android:
            {
                var prod = settings.AdUnitsAndroid ?? new AdUnits();
                if (!isDebug) return Copy(prod);
                var test = testAndroid ?? TestUnitsAndroid;
                return new AdUnits { MiddleBanner = prod.MiddleBanner, BottomBanner = test.BottomBanner, Interstitial = test.Interstitial, Rewarded = test.Rewarded };
            }
            case PlatformKinds.IOS:
            {
                var prod = settings.AdUnitsIOS ?? new AdUnits();
                if (!isDebug) return Copy(prod);
                var test = testIOS ?? TestUnitsIOS;
                return new AdUnits { MiddleBanner = test.BottomBanner, BottomBanner = test.BottomBanner, Interstitial = test.Interstitial, Rewarded = test.Rewarded };
            }
            case PlatformKinds.Desktop:
                return Copy(settings.AdUnitsDesktop ?? new AdUnits());
            default:
                return new AdUnits();
        }
    }

    private static AdUnits Copy(AdUnits u) => new()
    {
        MiddleBanner = u.MiddleBanner ?? "", BottomBanner = u.BottomBanner ?? "", Interstitial = u.Interstitial ?? "", Rewarded = u.Rewarded ?? "",
    };
}
