using System.Globalization;
using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Services;

namespace Tallyfold.Game.Automation;

/// <summary>
/// The settings of the build that change what happens in a run (the simulated ad network's knobs), as the
/// text a replay keeps, and the way a replay or the bot puts them back.
/// </summary>
public static class PlaySettings
{
    private const string Prefix = "Game:SimulatedAds:";

    public static void Capture(BuildSettings settings, IDictionary<string, string> into)
    {
        var ads = settings.SimulatedAds ?? new SimulatedAds();
        into[Prefix + nameof(SimulatedAds.LoadSeconds)] = Text(ads.LoadSeconds);
        into[Prefix + nameof(SimulatedAds.FillRate)] = Text(ads.FillRate);
        into[Prefix + nameof(SimulatedAds.ShowFailRate)] = Text(ads.ShowFailRate);
        into[Prefix + nameof(SimulatedAds.InterstitialCloseAfterSeconds)] = Text(ads.InterstitialCloseAfterSeconds);
        into[Prefix + nameof(SimulatedAds.RewardedSeconds)] = Text(ads.RewardedSeconds);
    }

    /// <summary>The simulated ad knobs a replay holds; a knob it lacks keeps its default.</summary>
    public static SimulatedAds AdsOf(IReadOnlyDictionary<string, string> settings)
    {
        var ads = new SimulatedAds();
        float Read(string name, float fallback) =>
            settings.TryGetValue(Prefix + name, out var t) && float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            && float.IsFinite(v) && v >= 0 ? v : fallback;
        ads.LoadSeconds = Read(nameof(SimulatedAds.LoadSeconds), ads.LoadSeconds);
        ads.FillRate = Read(nameof(SimulatedAds.FillRate), ads.FillRate);
        ads.ShowFailRate = Read(nameof(SimulatedAds.ShowFailRate), ads.ShowFailRate);
        ads.InterstitialCloseAfterSeconds = Read(nameof(SimulatedAds.InterstitialCloseAfterSeconds), ads.InterstitialCloseAfterSeconds);
        ads.RewardedSeconds = Read(nameof(SimulatedAds.RewardedSeconds), ads.RewardedSeconds);
        return ads;
    }

    /// <summary>The simulated network with the given knobs, its events raised on the main loop so that every frame repeats.</summary>
    public static Func<IAdService> RepeatableAds(SimulatedAds ads, int seed) =>
        () => new SimulatedAdNetwork(ads, new CallerAdEventThread(), seed);

    private static string Text(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
