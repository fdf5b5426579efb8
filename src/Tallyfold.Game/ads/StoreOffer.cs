using Tallyfold.Game.Data;
namespace Tallyfold.Game.Ads;

/// <summary>The ten offers, in catalogue order. Every grant goes through <see cref="StoreCanvasController.PaymentItem"/>.</summary>
public enum StoreOffer
{
    COIN_600,
    COIN_1600,
    COIN_3400,
    COIN_7200,
    COIN_12000,
    COIN_48000,
    PIGGY_BANK,
    PACKAGE_NEWBIE,
    PACKAGE_MASTER,
    NO_ADS,
}

/// <summary>
/// What each offer carries. The coins are only noted here: they fly in and are credited when the first one
/// lands. This desktop build takes no payment, so choosing an offer grants it at once.
/// </summary>
public static class StoreOfferCatalogue
{
    public const int NEWBIE_NO_ADS_DAYS = 3;
    public const int MASTER_NO_ADS_DAYS = 7;
    public const int NEWBIE_ITEMS = 3;
    public const int MASTER_ITEMS = 7;

    /// <summary>Every offer, in catalogue order.</summary>
    public static readonly IReadOnlyList<StoreOffer> All = Enum.GetValues<StoreOffer>();

    /// <summary>The coins that fly in for <paramref name="offer"/> (0: none; the piggy bank pays its coins at once).</summary>
    public static int CoinsOf(StoreOffer offer) => offer switch
    {
        StoreOffer.COIN_600 => 600,
        StoreOffer.COIN_1600 => 1600,
        StoreOffer.COIN_3400 => 3400,
        StoreOffer.COIN_7200 => 7200,
        StoreOffer.COIN_12000 => 12000,
        StoreOffer.COIN_48000 => 48000,
        StoreOffer.PACKAGE_NEWBIE => 500,
        StoreOffer.PACKAGE_MASTER => 1800,
        _ => 0,
    };

    /// <summary>The ad-free days a package adds (0 for every other offer).</summary>
    public static int NoAdsDaysOf(StoreOffer offer) => offer switch
    {
        StoreOffer.PACKAGE_NEWBIE => NEWBIE_NO_ADS_DAYS,
        StoreOffer.PACKAGE_MASTER => MASTER_NO_ADS_DAYS,
        _ => 0,
    };

    /// <summary>The hammers and move-one items a package adds, the same number of each (0 for every other offer).</summary>
    public static int ItemsOf(StoreOffer offer) => offer switch
    {
        StoreOffer.PACKAGE_NEWBIE => NEWBIE_ITEMS,
        StoreOffer.PACKAGE_MASTER => MASTER_ITEMS,
        _ => 0,
    };

    /// <summary>
    /// The offer's immediate effects on the record (everything but the flying coins); returns the coins still
    /// to be added. Saving and the after-effects are the caller's.
    /// </summary>
    public static int ApplyImmediate(StoreOffer offer, UserDataManager userData)
    {
        var data = userData.data;
        switch (offer)
        {
            case StoreOffer.PIGGY_BANK:
                data.coin.Value += data.piggyBank.Value;
                data.piggyBank.Value = 0;
                break;
            case StoreOffer.PACKAGE_NEWBIE:
            case StoreOffer.PACKAGE_MASTER:
                userData.AddNoAdsDay(NoAdsDaysOf(offer));
                data.itemHammer.Value += ItemsOf(offer);
                data.itemMove1.Value += ItemsOf(offer);
                break;
            case StoreOffer.NO_ADS:
                data.noAds = true;
                break;
        }
        // Becoming ad-free (for good or for a package's days) takes every banner away at once, the
        // middle one over the pause screen included, and keeps a banner still loading from appearing.
        if (userData.IsNoAds()) AdsController.Instance.HideAllBanners();
        return CoinsOf(offer);
    }
}
