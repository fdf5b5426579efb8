using Tallyfold.Engine;
using Tallyfold.Game.Services;

namespace Tallyfold.Game.Ads;

/// <summary>
/// The desktop's advertising network: nothing leaves the machine, the ads are drawn in the window above
/// the game (<see cref="SimulatedAdCanvas"/>, <see cref="SimulatedBannerLayer"/>). Loads take
/// <see cref="SimulatedAds.LoadSeconds"/> of real time and fill at <see cref="SimulatedAds.FillRate"/>;
/// rewarded shows fail at <see cref="SimulatedAds.ShowFailRate"/> (an interstitial handle has no
/// show-failure event to report one). Every event is raised on the event thread, as a real network's are.
/// <see cref="PreviewKey"/> asks the controller for a rewarded ad, so that a script can open one.
/// </summary>
public sealed class SimulatedAdNetwork : IAdService, IDisposable
{
    public const string PreviewKey = "F9";

    private readonly SimulatedAds _settings;
    private readonly AdEventThread _events;
    private readonly Random _random;
    private readonly Runtime _runtime;
    private readonly List<SimulatedAd> _loading = new();
    private readonly List<SimulatedBannerAd> _banners = new();
    private bool _disposed;

    public SimulatedBannerLayer Banners { get; }
    public SimulatedAdCanvas Cards { get; }

    /// <param name="settings">null: <see cref="BuildSettings.Current"/>'s.</param>
    /// <param name="events">null: a worker thread of its own.</param>
    /// <param name="seed">seeds the fill and show-failure draws; null: unseeded.</param>
    public SimulatedAdNetwork(SimulatedAds settings = null, AdEventThread events = null, int? seed = null, Runtime runtime = null)
    {
        _settings = Checked(settings ?? BuildSettings.Current.SimulatedAds ?? new SimulatedAds());
        _events = events ?? new WorkerAdEventThread("simulated ad network");
        _random = seed.HasValue ? new Random(seed.Value) : new Random();
        _runtime = runtime ?? Runtime.Current;
        // Banners first: the full-window cards draw over them.
        Banners = SimulatedBannerLayer.Create(_runtime);
        Banners.onClick = OnBannerClick;
        Cards = SimulatedAdCanvas.Create(_runtime);
        Cards.onTick = Tick;
    }

    public SimulatedAds Settings => _settings;

    /// <summary>Out-of-range knobs are logged and brought into range; the game goes on.</summary>
    private static SimulatedAds Checked(SimulatedAds s)
    {
        static float Clamp(string name, float value, float min, float max)
        {
            if (float.IsFinite(value) && value >= min && value <= max) return value;
            float fixedValue = float.IsFinite(value) ? Math.Clamp(value, min, max) : min;
            Debug.LogWarningFormat("[[SimulatedAdNetwork]] setting {0} = {1} is out of range [{2}, {3}]; using {4}", name, value, min, max, fixedValue);
            return fixedValue;
        }
        return new SimulatedAds
        {
            LoadSeconds = Clamp(nameof(SimulatedAds.LoadSeconds), s.LoadSeconds, 0f, 600f),
            FillRate = Clamp(nameof(SimulatedAds.FillRate), s.FillRate, 0f, 1f),
            ShowFailRate = Clamp(nameof(SimulatedAds.ShowFailRate), s.ShowFailRate, 0f, 1f),
            InterstitialCloseAfterSeconds = Clamp(nameof(SimulatedAds.InterstitialCloseAfterSeconds), s.InterstitialCloseAfterSeconds, 0f, 600f),
            RewardedSeconds = Clamp(nameof(SimulatedAds.RewardedSeconds), s.RewardedSeconds, 0f, 600f),
        };
    }

    // ---- the service ----

    public void Initialize(Action<IReadOnlyList<AdapterStatus>> onComplete)
    {
        var status = new AdapterStatus("SimulatedAdNetwork", "Ready",
            $"drawn in the window; load {_settings.LoadSeconds} s, fill {_settings.FillRate:0.##}, show failures {_settings.ShowFailRate:0.##}");
        Raise(() => onComplete?.Invoke(new[] { status }));
    }

    public IBannerAd CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var ad = new SimulatedBannerAd(this, adUnitId, size, position);
        _banners.Add(ad);
        Banners.SetUnit(position, adUnitId);
        return ad;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new SimulatedInterstitialAd(this, adUnitId);

    public IRewardedAd CreateRewarded(string adUnitId) => new SimulatedRewardedAd(this, adUnitId);

    // ---- loads, on the main loop ----

    internal void StartLoad(SimulatedAd ad)
    {
        ad.State = SimulatedAdState.Loading;
        ad.LoadLeft = _settings.LoadSeconds;
        if (!_loading.Contains(ad)) _loading.Add(ad);
    }

    private void Tick(float realDelta)
    {
        if (_runtime.Input.KeyPressed(PreviewKey)) PreviewRewarded();
        for (int i = 0; i < _loading.Count; i++)
        {
            var ad = _loading[i];
            ad.LoadLeft -= realDelta;
            if (ad.LoadLeft > 1e-4f) continue;
            _loading.RemoveAt(i--);
            bool filled = Roll(_settings.FillRate);
            ad.State = filled ? SimulatedAdState.Loaded : SimulatedAdState.Failed;
            ad.LoadEnded(filled);
        }
    }

    internal bool Roll(float rate) => rate >= 1f || (rate > 0f && _random.NextDouble() < rate);

    internal void Raise(Action raise)
    {
        if (!_disposed) _events.Post(raise);
    }

    // ---- what is drawn ----

    internal void RefreshBanner(SimulatedBannerAd ad)
    {
        // The newest handle of a position owns the view.
        var owner = _banners.LastOrDefault(b => b.Position == ad.Position);
        if (owner != ad) return;
        Banners.SetVisible(ad.Position, ad.IsShown && ad.State == SimulatedAdState.Loaded);
    }

    private void OnBannerClick(AdPosition position)
    {
        var ad = _banners.LastOrDefault(b => b.Position == position);
        ad?.Clicked();
    }

    internal SimulatedAdCard OpenCard(SimulatedCardKind kind, string adUnitId, float seconds, Action onEarned, Action onClosed) =>
        Cards.Open(kind, adUnitId, seconds, onEarned, onClosed);

    /// <summary>Asks the controller for a rewarded ad, as a screen's reward button would, and logs the result.</summary>
    public void PreviewRewarded()
    {
        Debug.Log("[[SimulatedAdNetwork]] preview of a rewarded ad");
        AdsController.Instance.ShowRewarded(
            earned => Debug.LogFormat("[[SimulatedAdNetwork]] preview closed, earned: {0}", earned),
            () => Debug.Log("[[SimulatedAdNetwork]] preview failed to show"));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _events.Dispose();
        if (!Cards.IsDestroyed) Cards.Destroy();
        if (!Banners.IsDestroyed) Banners.Destroy();
    }
}

public enum SimulatedAdState { New, Loading, Loaded, Failed, Shown }

/// <summary>What every handle of the simulated network shares: the load and the four common events.</summary>
public abstract class SimulatedAd : AdHandle
{
    protected readonly SimulatedAdNetwork Network;
    private volatile SimulatedAdState _state = SimulatedAdState.New;

    internal float LoadLeft;

    public SimulatedAdState State { get => _state; internal set => _state = value; }

    protected SimulatedAd(SimulatedAdNetwork network, string kind, string adUnitId) : base("Simulated", kind, adUnitId, network.Raise)
    {
        Network = network;
    }

    public void Load() => Network.StartLoad(this);

    internal virtual void LoadEnded(bool filled) => RaiseLoadEnded(filled);

    protected override string NoFill => "no fill (simulated)";
}

public sealed class SimulatedBannerAd : SimulatedAd, IBannerAd
{
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsShown { get; private set; }

    public SimulatedBannerAd(SimulatedAdNetwork network, string adUnitId, AdSize size, AdPosition position) : base(network, "banner", adUnitId)
    {
        Size = size;
        Position = position;
    }

    internal override void LoadEnded(bool filled)
    {
        Network.RefreshBanner(this);
        base.LoadEnded(filled);
    }

    public void Show()
    {
        IsShown = true;
        Network.RefreshBanner(this);
    }

    public void Hide()
    {
        IsShown = false;
        Network.RefreshBanner(this);
    }

    /// <summary>A press on the banner: the ad opens its page and the player comes back.</summary>
    internal void Clicked()
    {
        RaiseOpening();
        RaiseClosed();
    }
}

public sealed class SimulatedInterstitialAd : SimulatedAd, IInterstitialAd
{
    public SimulatedInterstitialAd(SimulatedAdNetwork network, string adUnitId) : base(network, "interstitial", adUnitId) { }

    public bool IsLoaded() => State == SimulatedAdState.Loaded;

    public void Show()
    {
        if (State != SimulatedAdState.Loaded)
        {
            Debug.LogWarningFormat("[[SimulatedAdNetwork]] {0} shown while {1}; nothing shows", this, State);
            return;
        }
        State = SimulatedAdState.Shown;
        Network.OpenCard(SimulatedCardKind.Interstitial, AdUnitId, Network.Settings.InterstitialCloseAfterSeconds, null, RaiseClosed);
        RaiseOpening();
    }
}

public sealed class SimulatedRewardedAd : SimulatedAd, IRewardedAd
{
    public event EventHandler<AdErrorEventArgs> FailedToShow;
    public event EventHandler<RewardEventArgs> UserEarnedReward;

    public SimulatedRewardedAd(SimulatedAdNetwork network, string adUnitId) : base(network, "rewarded", adUnitId) { }

    public void Show()
    {
        if (State != SimulatedAdState.Loaded)
        {
            var state = State;
            Network.Raise(() => FailedToShow?.Invoke(this, new AdErrorEventArgs(1, $"the ad is not ready ({state})")));
            return;
        }
        State = SimulatedAdState.Shown;
        if (Network.Roll(Network.Settings.ShowFailRate))
        {
            Network.Raise(() => FailedToShow?.Invoke(this, new AdErrorEventArgs(2, "show failed (simulated)")));
            return;
        }
        Network.OpenCard(SimulatedCardKind.Rewarded, AdUnitId, Network.Settings.RewardedSeconds,
            () => Network.Raise(() => UserEarnedReward?.Invoke(this, new RewardEventArgs("reward", 1))),
            RaiseClosed);
        RaiseOpening();
    }
}
