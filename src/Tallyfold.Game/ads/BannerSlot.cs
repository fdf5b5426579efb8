using Tallyfold.Engine;

namespace Tallyfold.Game.Ads;

public enum BannerState { None, Loading, Loaded, Failed }

/// <summary>
/// One banner slot: the latest show or hide asked for, and where its one load stands. Every caller goes
/// through <see cref="Request"/>; a load that ends applies whatever was asked last, so the order in which
/// shows, hides, grants and load ends arrive never matters. The handle is made on the first show and kept
/// for the rest of the run; a banner whose load failed keeps its handle and is shown or hidden like a
/// loaded one.
/// </summary>
public sealed class BannerSlot
{
    private readonly string _adUnitId;
    private readonly AdSize _size;
    private readonly AdPosition _position;
    private readonly string _logName;
    private readonly Func<IAdService> _service;
    private readonly Action<Action> _onMainLoop;
    private Action<bool> _onLoadEnd;

    public BannerSlot(string adUnitId, AdSize size, AdPosition position, string logName, Func<IAdService> service, Action<Action> onMainLoop)
    {
        _adUnitId = adUnitId ?? "";
        _size = size;
        _position = position;
        _logName = logName;
        _service = service;
        _onMainLoop = onMainLoop;
    }

    public BannerState State { get; private set; }

    /// <summary>The latest request: true for shown.</summary>
    public bool Requested { get; private set; }

    public IBannerAd View { get; private set; }

    /// <summary>The handle has been told to show (its load has ended and the latest request is a show).</summary>
    public bool IsShown => Requested && (State == BannerState.Loaded || State == BannerState.Failed);

    public void Request(bool show)
    {
        Requested = show;
        switch (State)
        {
            case BannerState.None:
                if (show) Load(null);
                break;
            case BannerState.Loading:
                // The load's end applies it.
                break;
            default:
                Apply();
                break;
        }
    }

    /// <summary>Makes the handle and loads it; <paramref name="onEnd"/>(loaded) hears the outcome. A slot loads once.</summary>
    public void Load(Action<bool> onEnd)
    {
        if (State != BannerState.None) return;
        if (string.IsNullOrEmpty(_adUnitId))
        {
            Debug.LogWarning("ad id is empty");
            return;
        }
        var view = _service().CreateBanner(_adUnitId, _size, _position);
        view.Loaded += (sender, e) => _onMainLoop(() =>
        {
            Debug.Log(_logName + " on loaded. ");
            LoadEnded(true);
        });
        view.FailedToLoad += (sender, e) => _onMainLoop(() =>
        {
            Debug.Log(_logName + " load failed. " + e);
            LoadEnded(false);
        });
        view.Opening += (sender, e) => _onMainLoop(() => Debug.Log(_logName + " on opened. "));
        view.Closed += (sender, e) => _onMainLoop(() => Debug.Log(_logName + " on closed. "));
        // Set before the load: a load that ends at once must find the handle and the loading state.
        View = view;
        State = BannerState.Loading;
        _onLoadEnd = onEnd;
        view.Load();
    }

    private void LoadEnded(bool loaded)
    {
        if (State != BannerState.Loading) return;
        State = loaded ? BannerState.Loaded : BannerState.Failed;
        Apply();
        var onEnd = _onLoadEnd;
        _onLoadEnd = null;
        onEnd?.Invoke(loaded);
    }

    private void Apply()
    {
        // A network may show a banner by itself once it loads; a hide is therefore always passed on.
        if (Requested) View.Show();
        else View.Hide();
    }
}
