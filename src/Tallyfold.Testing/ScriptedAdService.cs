using Tallyfold.Engine;
using Tallyfold.Game.Ads;

namespace Tallyfold.Testing;

public enum ScriptedOutcome
{
    /// <summary>A load fills; a show opens and ends at once (a rewarded ad watched to the end).</summary>
    Succeed,
    /// <summary>A load fails; a rewarded show fails to show.</summary>
    Fail,
    /// <summary>Nothing is reported until the test ends it (CompleteLoad, Close); a show stays open.</summary>
    Hang,
}

/// <summary>
/// An advertising network for tests: each load and show does what its outcome says. With no event thread
/// every event is raised on the caller's thread before the call returns; with one (a
/// <see cref="JoinedAdEventThread"/>) the events come from another thread, still before the call returns.
/// Made as it is, everything succeeds at once: the headless host's default.
/// </summary>
public sealed class ScriptedAdService : IAdService
{
    private readonly AdEventThread _events;
    private readonly HeldAnswer _init = new();

    public ScriptedAdService(AdEventThread events = null) { _events = events; }

    /// <summary>Succeed: ready at once; Fail: completes with the adapter not ready; Hang: waits for <see cref="CompleteInit"/>.</summary>
    public ScriptedOutcome InitOutcome { get; set; } = ScriptedOutcome.Succeed;
    public ScriptedOutcome RewardedLoad { get; set; } = ScriptedOutcome.Succeed;
    public ScriptedOutcome RewardedShow { get; set; } = ScriptedOutcome.Succeed;
    public ScriptedOutcome InterstitialLoad { get; set; } = ScriptedOutcome.Succeed;
    /// <summary>Fail behaves as Hang without opening: an interstitial handle has no show-failure event.</summary>
    public ScriptedOutcome InterstitialShow { get; set; } = ScriptedOutcome.Succeed;
    public ScriptedOutcome BannerLoad { get; set; } = ScriptedOutcome.Succeed;

    public List<ScriptedRewardedAd> Rewarded { get; } = new();
    public List<ScriptedInterstitialAd> Interstitials { get; } = new();
    public List<ScriptedBannerAd> Banners { get; } = new();

    /// <summary>Every call the controller made, with the frame and real time of the runtime at the call.</summary>
    public List<ScriptedCall> Calls { get; } = new();

    public ScriptedRewardedAd LastRewarded => Rewarded.Count > 0 ? Rewarded[^1] : null;
    public ScriptedInterstitialAd LastInterstitial => Interstitials.Count > 0 ? Interstitials[^1] : null;

    public IEnumerable<ScriptedCall> CallsOf(string what) => Calls.Where(c => c.What == what);

    public void Initialize(Action<IReadOnlyList<AdapterStatus>> onComplete)
    {
        Record("initialize", null);
        var state = InitOutcome == ScriptedOutcome.Fail ? "NotReady" : "Ready";
        Action complete = () => Raise(() => onComplete?.Invoke(new[] { new AdapterStatus("ScriptedAdService", state, "scripted ads for tests") }));
        _init.GiveOrHold(InitOutcome == ScriptedOutcome.Hang, complete);
    }

    /// <summary>Completes an initialisation that was held back.</summary>
    public void CompleteInit() => _init.Release();

    public IBannerAd CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var ad = new ScriptedBannerAd(this, adUnitId, size, position);
        Banners.Add(ad);
        return ad;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new ScriptedInterstitialAd(this, adUnitId);
        Interstitials.Add(ad);
        return ad;
    }

    public IRewardedAd CreateRewarded(string adUnitId)
    {
        var ad = new ScriptedRewardedAd(this, adUnitId);
        Rewarded.Add(ad);
        return ad;
    }

    internal void Raise(Action raise)
    {
        if (_events == null) raise();
        else _events.Post(raise);
    }

    internal void Record(string what, string adUnitId)
    {
        var clock = Runtime.Current?.Clock;
        Calls.Add(new ScriptedCall(what, adUnitId, clock?.FrameCount ?? -1, clock?.RealTime ?? 0));
    }
}

public sealed record ScriptedCall(string What, string AdUnitId, long Frame, double Time);

public enum ScriptedAdState { New, Loading, Loaded, Failed, Showing, Closed }

/// <summary>What every scripted handle shares: its load and the four common events.</summary>
public abstract class ScriptedAd : AdHandle
{
    protected readonly ScriptedAdService Service;

    public ScriptedAdState State { get; protected set; } = ScriptedAdState.New;

    protected ScriptedAd(ScriptedAdService service, string kind, string adUnitId) : base("Scripted", kind, adUnitId, service.Raise)
    {
        Service = service;
    }

    protected abstract ScriptedOutcome LoadOutcome { get; }

    public void Load()
    {
        Service.Record(Kind + ".load", AdUnitId);
        State = ScriptedAdState.Loading;
        if (LoadOutcome != ScriptedOutcome.Hang) CompleteLoad(LoadOutcome == ScriptedOutcome.Succeed);
    }

    /// <summary>Ends a load: filled or failed.</summary>
    public void CompleteLoad(bool filled)
    {
        if (State != ScriptedAdState.Loading) throw new InvalidOperationException($"{this} is not loading (it is {State})");
        State = filled ? ScriptedAdState.Loaded : ScriptedAdState.Failed;
        RaiseLoadEnded(filled);
    }

    protected void Record(string what) => Service.Record(Kind + "." + what, AdUnitId);

    protected override string NoFill => "scripted no fill";
}

public sealed class ScriptedRewardedAd : ScriptedAd, IRewardedAd
{
    public event EventHandler<AdErrorEventArgs> FailedToShow;
    public event EventHandler<RewardEventArgs> UserEarnedReward;

    public ScriptedRewardedAd(ScriptedAdService service, string adUnitId) : base(service, "rewarded", adUnitId) { }

    protected override ScriptedOutcome LoadOutcome => Service.RewardedLoad;

    public void Show()
    {
        Record("show");
        if (State != ScriptedAdState.Loaded)
        {
            Service.Raise(() => FailedToShow?.Invoke(this, new AdErrorEventArgs(1, "the ad is not loaded")));
            return;
        }
        switch (Service.RewardedShow)
        {
            case ScriptedOutcome.Fail:
                State = ScriptedAdState.Closed;
                Service.Raise(() => FailedToShow?.Invoke(this, new AdErrorEventArgs(2, "scripted show failure")));
                break;
            case ScriptedOutcome.Hang:
                State = ScriptedAdState.Showing;
                RaiseOpening();
                break;
            default:
                State = ScriptedAdState.Showing;
                RaiseOpening();
                Close(watchedToEnd: true);
                break;
        }
    }

    /// <summary>Ends the showing ad: watched to the end earns the reward first, then it closes.</summary>
    public void Close(bool watchedToEnd)
    {
        if (State != ScriptedAdState.Showing) throw new InvalidOperationException($"{this} is not showing (it is {State})");
        State = ScriptedAdState.Closed;
        if (watchedToEnd) Service.Raise(() => UserEarnedReward?.Invoke(this, new RewardEventArgs("reward", 1)));
        RaiseClosed();
    }
}

public sealed class ScriptedInterstitialAd : ScriptedAd, IInterstitialAd
{
    public ScriptedInterstitialAd(ScriptedAdService service, string adUnitId) : base(service, "interstitial", adUnitId) { }

    protected override ScriptedOutcome LoadOutcome => Service.InterstitialLoad;

    public bool IsLoaded() => State == ScriptedAdState.Loaded;

    public void Show()
    {
        Record("show");
        if (State != ScriptedAdState.Loaded)
        {
            Debug.LogWarning($"[[ScriptedAdService]] {this} shown while {State}");
            return;
        }
        State = ScriptedAdState.Showing;
        if (Service.InterstitialShow == ScriptedOutcome.Fail) return;
        RaiseOpening();
        if (Service.InterstitialShow == ScriptedOutcome.Succeed) Close();
    }

    public void Close()
    {
        if (State != ScriptedAdState.Showing) throw new InvalidOperationException($"{this} is not showing (it is {State})");
        State = ScriptedAdState.Closed;
        RaiseClosed();
    }
}

public sealed class ScriptedBannerAd : ScriptedAd, IBannerAd
{
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsShown { get; private set; }

    public ScriptedBannerAd(ScriptedAdService service, string adUnitId, AdSize size, AdPosition position) : base(service, "banner", adUnitId)
    {
        Size = size;
        Position = position;
    }

    protected override ScriptedOutcome LoadOutcome => Service.BannerLoad;

    public void Show()
    {
        Record("show");
        IsShown = true;
    }

    public void Hide()
    {
        Record("hide");
        IsShown = false;
    }
}
