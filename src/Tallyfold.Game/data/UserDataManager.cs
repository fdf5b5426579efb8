using Tallyfold.Engine;

namespace Tallyfold.Game;

/// <summary>Owns the player record and the three settings.</summary>
public class UserDataManager : Node
{
    private static UserDataManager _instance;

    public ObservableValue<bool> isSFX = new(true);
    public ObservableValue<bool> isCloudSave = new(false);
    public ObservableValue<bool> isHaptic = new(false);
    public Userdata data = new();
    public Userdata snapData;

    public static UserDataManager Instance
    {
        get
        {
            if (_instance == null || _instance.IsDestroyed)
            {
                _instance = new UserDataManager();
                _instance.DontDestroyOnLoad();
                Runtime.Current.AddRoot(_instance);
            }
            return _instance;
        }
        set { }
    }

    public static void ResetInstance() => _instance = null;

    public UserDataManager() : base("UserDataManager") { }

    public void Load(Action onEnd) => onEnd?.Invoke();

    public void Save() => Runtime.Current.Prefs.Flush();

    public void RecordBlock(int blockValue) { }

    public bool IsNoAds() => data.noAds || data.noAdsDay > DateTime.UtcNow;
}
