using Tallyfold.Engine;

namespace Tallyfold.Game;

/// <summary>
/// The gateway to advertising. Until the simulated network lands this stand-in loads nothing: its start-up
/// ends with <see cref="Init"/>, banners and interstitials are not shown, and a rewarded request closes
/// unearned on the next frame, so every caller's path still completes.
/// </summary>
public class AdsController : Node
{
    private static AdsController _instance;

    private readonly bool[] _adsLoadEnd = new bool[2];

    public bool IsCalled;

    public static AdsController Instance
    {
        get
        {
            if (_instance == null || _instance.IsDestroyed)
            {
                _instance = new AdsController();
                _instance.DontDestroyOnLoad();
                Runtime.Current.AddRoot(_instance);
            }
            return _instance;
        }
        set { }
    }

    public static void ResetInstance() => _instance = null;

    public AdsController() : base("AdsController") { }

    public void Init()
    {
        Debug.Log("[[AdsController]] Init");
        _adsLoadEnd[0] = true;
        _adsLoadEnd[1] = true;
    }

    public bool IsAllInitLoadEnd() => _adsLoadEnd[0] && _adsLoadEnd[1];

    public void ShowMiddleBanner(bool show) { }

    public void ShowBottomBanner(bool show) { }

    public void ShowInterstitial(Action onClose) => Runtime.Tweens.DelayedCall(0f, () => onClose?.Invoke());

    public void ShowRewarded(Action<bool> onClosed, Action onFailed) => Runtime.Tweens.DelayedCall(0f, () => onClosed?.Invoke(false));
}
