namespace Tallyfold.Game.Ads;

/// <summary>
/// What the game asks of an advertising network. A network may raise any of the handles' events on a
/// thread of its own; <see cref="AdsController"/> brings them to the main loop. Every load is a default
/// request with no targeting.
/// </summary>
public interface IAdService
{
    /// <summary>Starts the network; <paramref name="onComplete"/> lists every mediation adapter's status.</summary>
    void Initialize(Action<IReadOnlyList<AdapterStatus>> onComplete);

    IBannerAd CreateBanner(string adUnitId, AdSize size, AdPosition position);
    IInterstitialAd CreateInterstitial(string adUnitId);
    IRewardedAd CreateRewarded(string adUnitId);
}

public sealed record AdapterStatus(string Name, string State, string Description);

public enum AdSize
{
    /// <summary>300 by 250.</summary>
    MediumRectangle,
    /// <summary>Anchored adaptive for the current orientation at the full width of the screen.</summary>
    AnchoredAdaptiveFullWidth,
}

public enum AdPosition { Center, Bottom }

public interface IBannerAd
{
    string AdUnitId { get; }
    void Load();
    void Show();
    void Hide();
    event EventHandler<AdEventArgs> Loaded;
    event EventHandler<AdErrorEventArgs> FailedToLoad;
    event EventHandler<AdEventArgs> Opening;
    event EventHandler<AdEventArgs> Closed;
}

public interface IInterstitialAd
{
    string AdUnitId { get; }
    void Load();
    bool IsLoaded();
    void Show();
    event EventHandler<AdEventArgs> Loaded;
    event EventHandler<AdErrorEventArgs> FailedToLoad;
    event EventHandler<AdEventArgs> Opening;
    event EventHandler<AdEventArgs> Closed;
}

public interface IRewardedAd
{
    string AdUnitId { get; }
    void Load();
    void Show();
    event EventHandler<AdEventArgs> Loaded;
    event EventHandler<AdErrorEventArgs> FailedToLoad;
    event EventHandler<AdEventArgs> Opening;
    event EventHandler<AdErrorEventArgs> FailedToShow;
    event EventHandler<RewardEventArgs> UserEarnedReward;
    event EventHandler<AdEventArgs> Closed;
}

/// <summary>Event data of a network: what it says about the ad (written into the log lines).</summary>
public class AdEventArgs : EventArgs
{
    public string Info { get; }
    public AdEventArgs(string info) { Info = info ?? ""; }
    public override string ToString() => Info;
}

public sealed class AdErrorEventArgs : AdEventArgs
{
    public int Code { get; }
    public string Message { get; }
    public AdErrorEventArgs(int code, string message) : base($"error {code}: {message}") { Code = code; Message = message; }
}

public sealed class RewardEventArgs : AdEventArgs
{
    public string Type { get; }
    public double Amount { get; }
    public RewardEventArgs(string type, double amount) : base($"{amount} {type}") { Type = type; Amount = amount; }
}
