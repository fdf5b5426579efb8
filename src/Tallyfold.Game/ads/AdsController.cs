using System.Text.Json.Nodes;
using Tallyfold.Engine;
using Tallyfold.Game.Automation;
using Tallyfold.Game.Board;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;

namespace Tallyfold.Game.Ads;

/// <summary>
/// The game's one gateway to advertising: the middle and bottom banners, the interstitial and the rewarded
/// advertisement. It loads, shows and hides them, retries failed loads within limits and hands a rewarded
/// result back to the screen that asked. The network may raise its events on a thread of its own: the
/// rewarded handlers only log, set flags and queue work, every other handler is posted, and the queue is
/// drained one action per frame on the main loop. Callers ask <see cref="UserDataManager.IsNoAds"/> before
/// banners and interstitials; rewarded advertisements are offered whatever the ad-free state.
/// </summary>
public class AdsController : SingleNode<AdsController>
{
    /// <summary>Consecutive load failures after which a slot is no longer loaded for the rest of the run.</summary>
    public const int LOAD_FAIL_LIMIT = 9;

    /// <summary>Seconds added to the wait before each further delayed retry.</summary>
    public const float RETRY_DELAY_STEP = 5f;

    private string _middleBannerAdId = "";
    private string _bottomBannerAdId = "";
    private string _interstitialAdId = "";
    private string _rewardedAdId = "";
    private BannerSlot _middleBanner;
    private BannerSlot _bottomBanner;
    private IBannerAd _middleBannerView => _middleBanner.View;
    private IBannerAd _bottomBannerView => _bottomBanner.View;
    private volatile IInterstitialAd _interstitialAd;
    private volatile IRewardedAd _rewardedAd;
    private Action _closeInterstitialAction;
    private Action<bool> _rewardedClosedAction;
    private volatile Action _rewardedFailedAction;
    private volatile bool _rewardedEarned;
    // A rewarded ad closed and its result waits on the main-loop queue.
    private volatile bool _rewardedResultQueued;
    // Where the current rewarded handle's load stands; written by its handlers on the network's thread.
    private volatile RewardedLoad _rewardedLoad;
    // A request that came while the rewarded ad was still loading: the real seconds it may still wait.
    private float _rewardedWaitLeft;
    private bool _rewardedWaiting;
    // The wait's entry in the back stack: one instance, so that the wait can take out its own.
    private Action _holdBackEntry;
    private readonly Queue<Action> _rewardedActionQueue = new();
    public bool IsCalled;
    private readonly AdLoadState _rewardedLoads = new();
    private readonly AdLoadState _interstitialLoads = new();
    private int _loadCount;

    // Guards the queue, the delayed retries and the load counters, which the network's thread also touches.
    private readonly object _lock = new();
    private readonly List<DelayedAction> _delayedActions = new();
    private IAdService _service;
    private int _mainThreadId;

    // What the state dump reports.
    private volatile bool _interstitialOnScreen;
    private volatile bool _rewardedOnScreen;

    private enum RewardedLoad { Loading, Loaded, Failed }

    private sealed class DelayedAction
    {
        public Action Action;
        public double Remaining;
    }

    static AdsController()
    {
        StateDump.Register(AddToDump);
    }

    public static AdsController Instance
    {
        get => Made();
        set { }
    }

    public AdsController() : base("AdsController") { }

    /// <summary>The network this controller talks to.</summary>
    public IAdService Service => _service;

    protected override void Awake()
    {
        DontDestroyOnLoad();
        _mainThreadId = Environment.CurrentManagedThreadId;
        var units = AdUnitChoice.For(Runtime.Platform.PlatformKind, GameManager.IsDebug, BuildSettings.Current);
        _middleBannerAdId = units.MiddleBanner;
        _bottomBannerAdId = units.BottomBanner;
        _interstitialAdId = units.Interstitial;
        _rewardedAdId = units.Rewarded;
        // A host that forgot its network must not show "successful" ads.
        _service = GameServices.Current.Ads?.Invoke()
                   ?? throw new InvalidOperationException("[[AdsController]] no ad service: the host sets GameServices.Ads before the boot");
        _middleBanner = new BannerSlot(_middleBannerAdId, AdSize.MediumRectangle, AdPosition.Center, "middle banner", () => _service, OnMainLoop);
        _bottomBanner = new BannerSlot(_bottomBannerAdId, AdSize.AnchoredAdaptiveFullWidth, AdPosition.Bottom, "banner view", () => _service, OnMainLoop);
    }

    protected override void OnDestroy()
    {
        (_service as IDisposable)?.Dispose();
    }

    // ---- start-up ----

    public void Init()
    {
        Debug.Log("[[AdsController]] Init");
        _service.Initialize(statuses => OnMainLoop(() =>
        {
            foreach (var s in statuses ?? Array.Empty<AdapterStatus>())
                Debug.LogFormat("[[AdsController]] adapter {0}: {1}, {2}", s.Name, s.State, s.Description);
            InitInterstitial(null);
            LoadRewarded();
        }));
    }

    public bool IsAllInitLoadEnd()
    {
        lock (_lock) return _rewardedLoads.LoadEnded && _interstitialLoads.LoadEnded;
    }

    /// <summary>Which slots have not ended a first load, and why, for start-up's log line.</summary>
    public string DescribeStartUp()
    {
        bool rewarded, interstitial;
        lock (_lock) (rewarded, interstitial) = (_rewardedLoads.LoadEnded, _interstitialLoads.LoadEnded);
        string Slot(string name, bool ended, string unit) =>
            ended ? null : name + (string.IsNullOrEmpty(unit) ? ": no ad unit" : ": still loading");
        var open = new[] { Slot("rewarded", rewarded, _rewardedAdId), Slot("interstitial", interstitial, _interstitialAdId) }
            .Where(s => s != null);
        return string.Join(", ", open);
    }

    // ---- the main-loop queue ----

    protected override void Update(float deltaTime)
    {
        // Before the queue: a failed load's retry must not hide the failure from a waiting request.
        if (_rewardedWaiting) UpdateRewardedWait(Runtime.Clock.UnscaledDeltaTime);
        Action next = null;
        lock (_lock)
        {
            if (_delayedActions.Count > 0) PromoteDueActions(Runtime.Clock.UnscaledDeltaTime);
            if (_rewardedActionQueue.Count > 0) next = _rewardedActionQueue.Dequeue();
        }
        // An absent action still takes its frame.
        next?.Invoke();
    }

    /// <summary>Puts <paramref name="action"/> on the queue after _loadCount x 5 seconds, then raises _loadCount. Safe from any thread.</summary>
    public void AddQueueAction(Action action)
    {
        lock (_lock)
        {
            float delay = _loadCount * RETRY_DELAY_STEP;
            _loadCount++;
            if (delay <= 0f) _rewardedActionQueue.Enqueue(action);
            else _delayedActions.Add(new DelayedAction { Action = action, Remaining = delay });
        }
    }

    private void PromoteDueActions(float elapsed)
    {
        // Real time: the game's freeze and time scale must not hold the network's retries back.
        for (int i = 0; i < _delayedActions.Count; i++)
        {
            var d = _delayedActions[i];
            d.Remaining -= elapsed;
            if (d.Remaining > 1e-4f) continue;
            _rewardedActionQueue.Enqueue(d.Action);
            _delayedActions.RemoveAt(i--);
        }
    }

    private void Enqueue(Action action)
    {
        lock (_lock) _rewardedActionQueue.Enqueue(action);
    }

    /// <summary>Runs now on the main thread; from the network's thread, on the main loop through the queue.</summary>
    /// <summary>
    /// A full-screen ad covers the run: a block in hand goes back (an interstitial that loaded late lands a few
    /// moves into a run; the keys can reach a reward button with a block still picked).
    /// </summary>
    private static void LetGoOfPick() => BlockController.Instance?.CancelPick();

    private void OnMainLoop(Action action)
    {
        if (Environment.CurrentManagedThreadId == _mainThreadId) action();
        else Enqueue(action);
    }

    // ---- rewarded ----

    public void LoadRewarded()
    {
        lock (_lock)
        {
            if (_rewardedLoads.GivenUp) return;
        }
        if (string.IsNullOrEmpty(_rewardedAdId))
        {
            Debug.LogWarning("ad id is empty");
            return;
        }
        var ad = _service.CreateRewarded(_rewardedAdId);
        _rewardedAd = ad;
        _rewardedLoad = RewardedLoad.Loading;
        // A replaced handle's load says nothing about the current one, and its retry would start a second chain.
        ad.Loaded += (sender, e) =>
        {
            if (ad != _rewardedAd) return;
            Debug.LogFormat("rewarded on loaded. {0} {1}", sender, e);
            _rewardedLoad = RewardedLoad.Loaded;
            lock (_lock)
            {
                _rewardedLoads.Filled();
            }
        };
        ad.FailedToLoad += (sender, e) =>
        {
            if (ad != _rewardedAd) return;
            Debug.LogFormat("rewarded load failed. {0} {1}", e, _rewardedAdId);
            _rewardedLoad = RewardedLoad.Failed;
            // Counted before the retry is scheduled, so the retry always sees this failure.
            lock (_lock)
            {
                _rewardedLoads.Failed();
            }
            AddQueueAction(LoadRewarded);
        };
        ad.Opening += (sender, e) =>
        {
            Debug.LogFormat("rewarded on opened. {0} {1}", sender, e);
            _rewardedOnScreen = true;
            OnMainLoop(LetGoOfPick);
        };
        ad.FailedToShow += (sender, e) =>
        {
            Debug.LogFormat("rewarded show failed. {0}", e);
            _rewardedOnScreen = false;
            Enqueue(LoadRewarded);
            EnqueueRewardedFailed();
        };
        ad.UserEarnedReward += (sender, e) =>
        {
            Debug.LogFormat("rewarded earned reward. {0}", e?.Amount);
            _rewardedEarned = true;
        };
        ad.Closed += (sender, e) =>
        {
            Debug.LogFormat("rewarded on closed. {0} {1}", sender, e);
            _rewardedOnScreen = false;
            Enqueue(LoadRewarded);
            _rewardedResultQueued = true;
            Enqueue(SendRewardedCallback);
        };
        ad.Load();
    }

    /// <summary>
    /// Shows the rewarded advertisement. <paramref name="onClosed"/>(earned) runs on the main loop after it
    /// closes; <paramref name="onFailed"/> runs on the main loop when it cannot be shown. While the ad is still
    /// loading (just after the previous one closed) the request waits for it behind the loading overlay, for
    /// at most <see cref="BuildSettings.RewardedWaitSeconds"/>, and fails only if the load fails or that time runs out.
    /// </summary>
    public void ShowRewarded(Action<bool> onClosed, Action onFailed)
    {
        IsCalled = true;
        _rewardedClosedAction = onClosed;
        _rewardedFailedAction = onFailed;
        var ad = _rewardedAd;
        if (ad == null)
        {
            Debug.LogWarning("[[AdsController]] no rewarded ad to show");
            EnqueueRewardedFailed();
            return;
        }
        if (_rewardedLoad == RewardedLoad.Loading)
        {
            BeginRewardedWait();
            return;
        }
        ad.Show();
    }

    /// <summary>A request is waiting for the rewarded ad to load.</summary>
    public bool IsWaitingForRewarded => _rewardedWaiting;

    private void BeginRewardedWait()
    {
        float bound = BuildSettings.Current.RewardedWaitSeconds;
        if (!float.IsFinite(bound) || bound < 0f) bound = 0f;
        Debug.LogFormat("[[AdsController]] the rewarded ad is still loading; waiting up to {0} s", bound);
        _rewardedWaitLeft = bound;
        if (_rewardedWaiting) return;
        _rewardedWaiting = true;
        LoadingCavnasController.Instance?.Show(true);
        // The back key waits too, as it does under a full-screen ad.
        _holdBackEntry ??= HoldBackWhileWaiting;
        BackButtonManager.Instance.PushEvent(_holdBackEntry);
    }

    private void HoldBackWhileWaiting()
    {
        if (_rewardedWaiting) BackButtonManager.Instance.PushEvent(_holdBackEntry);
    }

    private void UpdateRewardedWait(float realDelta)
    {
        switch (_rewardedLoad)
        {
            case RewardedLoad.Loaded:
                EndRewardedWait();
                _rewardedAd.Show();
                return;
            case RewardedLoad.Failed:
                EndRewardedWait();
                EnqueueRewardedFailed();
                return;
        }
        _rewardedWaitLeft -= realDelta;
        if (_rewardedWaitLeft > 1e-4f) return;
        EndRewardedWait();
        Debug.LogWarningFormat("[[AdsController]] the rewarded ad did not load within {0} s", BuildSettings.Current.RewardedWaitSeconds);
        EnqueueRewardedFailed();
    }

    private void EndRewardedWait()
    {
        _rewardedWaiting = false;
        LoadingCavnasController.Instance?.Show(false);
        // Only our own entry goes, wherever it sits; a scene change may already have emptied the stack.
        BackButtonManager.Instance.PopEvent(_holdBackEntry, true);
    }

    /// <summary>Delivers the result of the rewarded advertisement that closed: once, with the earned flag.</summary>
    public void SendRewardedCallback()
    {
        _rewardedResultQueued = false;
        IsCalled = false;
        var closed = _rewardedClosedAction;
        _rewardedClosedAction = null;
        bool earned = _rewardedEarned;
        // Cleared before the callback: a callback that asks for the next ad must find it unearned.
        _rewardedEarned = false;
        closed?.Invoke(earned);
    }

    /// <summary>
    /// A rewarded ad that closed and whose result still waits on the queue has its result delivered now: the
    /// game is closing, and a reward watched to the end is owed. True when there was one.
    /// </summary>
    public bool DeliverClosedRewarded()
    {
        if (!_rewardedResultQueued) return false;
        SendRewardedCallback();
        return true;
    }

    private void EnqueueRewardedFailed()
    {
        var failed = _rewardedFailedAction;
        // No ad is on screen after a failed show, so the pause logic must not wait for one.
        Enqueue(() =>
        {
            IsCalled = false;
            failed?.Invoke();
        });
    }

    // ---- interstitial ----

    public void InitInterstitial(Action<bool> onEnd)
    {
        lock (_lock)
        {
            if (_interstitialLoads.GivenUp) return;
        }
        if (string.IsNullOrEmpty(_interstitialAdId))
        {
            Debug.LogWarning("ad id is empty");
            return;
        }
        var ad = _service.CreateInterstitial(_interstitialAdId);
        _interstitialAd = ad;
        ad.Loaded += (sender, e) => OnMainLoop(() =>
        {
            if (ad != _interstitialAd) return;
            Debug.LogFormat("interstitial ad on loaded. {0} {1}", sender, e);
            lock (_lock)
            {
                _interstitialLoads.Filled();
            }
            onEnd?.Invoke(true);
        });
        ad.FailedToLoad += (sender, e) => OnMainLoop(() =>
        {
            if (ad != _interstitialAd) return;
            Debug.LogFormat("interstitial ad load failed. {0} {1} {2}", sender, e, _interstitialAdId);
            // Counted before onEnd: a retry through a show must see this failure, or failures that end at once never stop.
            lock (_lock)
            {
                _interstitialLoads.Failed();
            }
            onEnd?.Invoke(false);
        });
        ad.Opening += (sender, e) => OnMainLoop(() =>
        {
            Debug.LogFormat("interstitial ad on opened. {0} {1}", sender, e);
            _interstitialOnScreen = true;
            LetGoOfPick();
        });
        ad.Closed += (sender, e) => OnMainLoop(() =>
        {
            Debug.LogFormat("interstitial ad on closed. {0} {1}", sender, e);
            _interstitialOnScreen = false;
            IsCalled = false;
            var close = _closeInterstitialAction;
            _closeInterstitialAction = null;
            close?.Invoke();
            InitInterstitial(null);
        });
        ad.Load();
    }

    /// <summary>Shows the interstitial, loading one first when none is ready; <paramref name="onClose"/> runs when it closes.</summary>
    public void ShowInterstitial(Action onClose)
    {
        IsCalled = true;
        var ad = _interstitialAd;
        if (ad != null && ad.IsLoaded())
        {
            _closeInterstitialAction = onClose;
            ad.Show();
            return;
        }
        Debug.Log("interstitial is null. begin init");
        bool willLoad;
        lock (_lock) willLoad = !_interstitialLoads.GivenUp && !string.IsNullOrEmpty(_interstitialAdId);
        InitInterstitial(_ => ShowInterstitial(null));
        // Nothing will load, so nothing will show or close: no ad is pending.
        if (!willLoad) IsCalled = false;
    }

    // ---- banners ----

    public void ShowMiddleBanner(bool show) => _middleBanner.Request(show);

    public void ShowBottomBanner(bool show) => _bottomBanner.Request(show);

    /// <summary>Hides every banner at once, loaded or still loading: the player has just become ad-free.</summary>
    public void HideAllBanners()
    {
        _middleBanner.Request(false);
        _bottomBanner.Request(false);
    }

    public BannerSlot MiddleBanner => _middleBanner;
    public BannerSlot BottomBanner => _bottomBanner;

    public void InitMiddleBanner(Action<bool> onEnd) => _middleBanner.Load(onEnd);

    public void InitBottomBanner(Action<bool> onEnd) => _bottomBanner.Load(onEnd);

    // ---- state dump ----

    private static void AddToDump(Runtime runtime, JsonObject dump)
    {
        var c = Single<AdsController>.Live;
        if (c == null || c.IsDestroyed || c.Runtime != runtime) return;
        dump["ads"] = new JsonObject
        {
            ["middleBanner"] = c._middleBanner.IsShown,
            ["bottomBanner"] = c._bottomBanner.IsShown,
            ["interstitial"] = c._interstitialOnScreen,
            ["rewarded"] = c._rewardedOnScreen,
            ["isCalled"] = c.IsCalled,
        };
    }
}
