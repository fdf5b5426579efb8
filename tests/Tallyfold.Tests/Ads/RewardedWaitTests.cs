using Tallyfold.Game.Ads;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Testing;
using Tallyfold.Tests.Title;

namespace Tallyfold.Tests.Ads;

/// <summary>A second ad offer taken just after an ad closed, while the next ad is still loading.</summary>
public class RewardedWaitTests
{
    public enum LoadEnd { Fills, Fails, TimesOut }

    [Theory]
    [InlineData(LoadEnd.Fills, true, null)]
    [InlineData(LoadEnd.Fails, false, "NoAdsError")]
    [InlineData(LoadEnd.TimesOut, false, "NoAdsError")]
    public void The_second_offer_waits_behind_the_loading_overlay_and_errs_only_when_the_load_fails_or_the_wait_runs_out(LoadEnd end, bool granted, string alert)
    {
        using var h = new MenuHost(d => d.coin.Value = 0);
        h.Tap(h.Title._startButton);
        var boost = h.Boost;
        h.Host.RunFor(0.3f);
        var loading = LoadingCavnasController.Instance;
        var ads = AdsController.Instance;
        float bound = BuildSettings.Current.RewardedWaitSeconds;

        // The first offer: watched to the end at once; the ad that replaces it takes its time to load.
        h.Ads.RewardedLoad = ScriptedOutcome.Hang;
        h.Tap(boost._item512AdsButton);
        h.Host.Step(3);
        Assert.True(boost._selected512.ActiveSelf);
        var next = h.Ads.LastRewarded;
        Assert.Equal(ScriptedAdState.Loading, next.State);
        int shows = h.Ads.CallsOf("rewarded.show").Count();
        int depth = BackButtonManager.Instance.Count;

        // The second offer right after the close: no error, the overlay instead, and the back key waits too.
        h.Tap(boost._itemPreviewAdsButton);
        Assert.True(ads.IsWaitingForRewarded);
        Assert.True(loading.IsShow);
        Assert.Null(h.AlertShown());
        h.Host.PressBack();
        Assert.True(boost.IsShow);
        h.Host.RunFor(bound - 0.5f);
        Assert.True(ads.IsWaitingForRewarded);
        Assert.Null(h.AlertShown());

        switch (end)
        {
            case LoadEnd.Fills: next.CompleteLoad(filled: true); break;
            case LoadEnd.Fails: next.CompleteLoad(filled: false); break;
            case LoadEnd.TimesOut: h.Host.RunFor(0.6f); break;
        }
        h.Host.Step(3);

        Assert.False(ads.IsWaitingForRewarded);
        Assert.False(loading.IsShow);
        Assert.Equal(alert, h.AlertShown());
        Assert.Equal(granted, boost._selectedPreview.ActiveSelf);
        Assert.Equal(shows + (granted ? 1 : 0), h.Ads.CallsOf("rewarded.show").Count());
        Assert.False(ads.IsCalled);
        if (end == LoadEnd.TimesOut)
        {
            // A fill after the wait gave up opens nothing by itself.
            next.CompleteLoad(filled: true);
            h.Host.Step(3);
            Assert.Equal(shows, h.Ads.CallsOf("rewarded.show").Count());
        }
        // The wait took its back entry away again: the boost screen's own is on top.
        Assert.Equal(depth + (alert != null ? 1 : 0), BackButtonManager.Instance.Count);
    }
}
