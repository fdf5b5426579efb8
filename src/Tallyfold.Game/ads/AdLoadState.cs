namespace Tallyfold.Game.Ads;

/// <summary>
/// How the loads of one full-screen slot (rewarded, interstitial) stand: whether one has ended, so start-up
/// need not wait for it, and how many failed in a row. Guarded by the ads controller's lock, since the
/// network's thread ends loads too.
/// </summary>
internal sealed class AdLoadState
{
    /// <summary>A load has ended, filled or not.</summary>
    public bool LoadEnded { get; private set; }

    public int FailCount { get; private set; }

    /// <summary>Failed too often in a row: no more loads are tried.</summary>
    public bool GivenUp => FailCount > AdsController.LOAD_FAIL_LIMIT;

    public void Filled()
    {
        LoadEnded = true;
        FailCount = 0;
    }

    public void Failed()
    {
        LoadEnded = true;
        FailCount++;
    }
}
