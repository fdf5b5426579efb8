using System.Text;
using Tallyfold.Engine;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Encoder = QUELBRIX.Encoder;

namespace Tallyfold.Game.Data;

/// <summary>
/// Owns the player record, its coins and the three settings and keeps them in the preference store: the
/// record as (encrypted) JSON under the (encrypted) key "save", each setting as 1 or 0 under its own name.
/// An unreadable stored record is rescued in .Unreadable; the cloud document in .Cloud and .CloudChanges.
/// </summary>
public partial class UserDataManager : SingleNode<UserDataManager>
{
    public const string SAVE_KEY = "save";

    private const string SFX_KEY = "isSFX";
    private const string CLOUD_SAVE_KEY = "isCloudSave";
    private const string HAPTIC_KEY = "isHaptic";

    public ObservableValue<bool> isSFX = new(true);
    public ObservableValue<bool> isCloudSave = new(false);
    public ObservableValue<bool> isHaptic = new(false);
    public Userdata data = new();

    public static UserDataManager Instance
    {
        get => Made();
        set { }
    }

    /// <summary>True once the manager exists; asking <see cref="Instance"/> would create it.</summary>
    public static bool HasInstance => Live != null;

    // Settings are read here rather than in Awake: a manager first used while a scene is being built
    // wakes only after the build, and screens of that scene already read the switches.
    public UserDataManager() : base("UserDataManager")
    {
        _initialData = data;
        LoadSetting();
    }

    private PreferenceStore Prefs => (Runtime ?? Runtime.Current).Prefs;

    // The manager outlives scenes, so it reads the clock of the runtime it lives in, else the current one.
    private DateTime UtcNow => (Runtime ?? Runtime.Current)?.UtcNow ?? DateTime.UtcNow;

    private static string SaveKey => GameManager.IsEncrypt ? Encoder.EncryptAES(SAVE_KEY) : SAVE_KEY;

    // ---- record ----

    /// <summary>Reads the stored record (keeping the current one when there is none), then runs <paramref name="onEnd"/>.</summary>
    public void Load(Action onEnd)
    {
        var key = SaveKey;
        if (Prefs.HasKey(key))
        {
            var stored = Prefs.GetString(key);
            var json = GameManager.IsEncrypt ? Encoder.DecryptAES(stored) : stored;
            var loaded = Userdata.GetFromJson(json);
            if (loaded != null)
            {
                data = loaded;
                _growth.Stored(stored, loaded);
            }
            // The record itself never goes to the log, encrypted or not: its length and digest tell one save from another.
            Debug.Log("load length : " + (json?.Length ?? 0) + ", sha256 " + Digest(json));
            if (loaded == null) KeepUnreadable(stored);
        }

        if (isCloudSave.Value && PlatformOffersCloudSave) LoadFromFirestore(onEnd);
        else onEnd?.Invoke();
    }

    /// <summary>Raised after each save with the preference key the record went under (the bot checks what was stored).</summary>
    public event Action<string> Saved;

    /// <summary>Stores the settings and the record and flushes the store; with cloud saving on, the record is then sent from the main loop.</summary>
    public void Save()
    {
        if (_savesDeferred > 0)
        {
            _saveOwed = true;
            return;
        }
        if (!StoreLocally()) return;
        if (isCloudSave.Value) _sends.Request();
    }

    private int _savesDeferred;
    private bool _saveOwed;

    /// <summary>Saves asked for until the scope ends are made once, at its end (several payments settled at once).</summary>
    public SaveScope DeferSaves()
    {
        _savesDeferred++;
        return new SaveScope(this);
    }

    public readonly struct SaveScope : IDisposable
    {
        private readonly UserDataManager _owner;
        internal SaveScope(UserDataManager owner) => _owner = owner;

        public void Dispose()
        {
            if (_owner == null || --_owner._savesDeferred > 0 || !_owner._saveOwed) return;
            _owner._saveOwed = false;
            _owner.Save();
        }
    }

    /// <param name="replacing">the record was replaced on purpose (the cloud's was taken), so it may be behind the stored one.</param>
    private bool StoreLocally(bool replacing = false)
    {
        if (IsDestroyed)
        {
            Debug.LogErrorFormat("[[UserDataManager]] a save was asked of a manager that is torn down (coins {0}, best {1}); nothing written",
                data.coin.Value, data.maxScore.Value);
            return false;
        }
        var key = SaveKey;
        if (!replacing && _growth.IsBehindStored(Prefs, key, data, out var why))
        {
            Debug.LogErrorFormat("[[UserDataManager]] the record in memory is behind the stored one ({0}); not saved, the stored record is kept", why);
            return false;
        }
        SaveSetting();
        var json = data.ToJsonString();
        var text = GameManager.IsEncrypt ? Encoder.EncryptAES(json) : json;
        Prefs.SetString(key, text);
        _growth.Stored(text, data);
        Prefs.Flush();
        Saved?.Invoke(key);
        Debug.Log("save length : " + text.Length + ", sha256 " + Digest(json));
        return true;
    }

    private readonly StoredGrowth _growth = new();

    /// <summary>The first 16 hex digits of the text's SHA-256: enough to tell two records apart in a log, nothing of their content.</summary>
    public static string Digest(string text)
    {
        var hash = System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(text ?? ""));
        return Convert.ToHexString(hash, 0, 8).ToLowerInvariant();
    }


    // ---- settings ----

    public void LoadSetting()
    {
        if (Runtime.Current?.Prefs == null)
        {
            Debug.LogWarning("[[UserDataManager]] no preference store; the settings keep their initial values");
            return;
        }
        ReadSetting(SFX_KEY, isSFX);
        ReadSetting(CLOUD_SAVE_KEY, isCloudSave);
        ReadSetting(HAPTIC_KEY, isHaptic);
    }

    private void ReadSetting(string key, ObservableValue<bool> setting)
    {
        if (Prefs.HasKey(key)) setting.Value = Prefs.GetInt(key) == 1;
    }

    /// <summary>Writes the three settings; the store is flushed by <see cref="Save"/>.</summary>
    public void SaveSetting()
    {
        Prefs.SetInt(SFX_KEY, isSFX.Value ? 1 : 0);
        Prefs.SetInt(CLOUD_SAVE_KEY, isCloudSave.Value ? 1 : 0);
        Prefs.SetInt(HAPTIC_KEY, isHaptic.Value ? 1 : 0);
    }

    // ---- small record operations ----

    /// <summary>Counts a merged block of 1024 or more in <c>gotBlocks</c>; anything else changes nothing.</summary>
    public void RecordBlock(int blockValue)
    {
        if (blockValue < 1024 || (blockValue & (blockValue - 1)) != 0) return;
        int exponent = System.Numerics.BitOperations.Log2((uint)blockValue);
        // Ten counters reach 2^19; bigger blocks share the last one, which therefore reads "524288 or more".
        int index = Math.Min(exponent - 10, 9);
        if (data.gotBlocks == null || data.gotBlocks.Length <= index)
        {
            var grown = new int[10];
            data.gotBlocks?.CopyTo(grown, 0);
            data.gotBlocks = grown;
        }
        data.gotBlocks[index] += 1;
    }

    // ---- coins ----

    /// <summary>
    /// Pays <paramref name="price"/> coins for <paramref name="reason"/> when the record holds them: takes them,
    /// runs <paramref name="bought"/> (what the coins buy), saves once for both and logs "use_coin" with the
    /// reason. When the record holds fewer, nothing is taken and, when <paramref name="openStore"/> is given,
    /// the player is told so and offered the store; the answer is false.
    /// </summary>
    public bool TrySpend(int price, string reason, Action bought = null, Action openStore = null)
    {
        if (data.coin.Value < price)
        {
            if (openStore != null) Alerts.Show(AlertDefine.NotEnough, toStore => { if (toStore) openStore(); });
            return false;
        }
        data.coin.Value -= price;
        bought?.Invoke();
        Save();
        Analytics.LogEvent("use_coin", "use_coin_type", reason);
        return true;
    }

    /// <summary>Adds <paramref name="coins"/> to the record for <paramref name="reason"/> and saves it.</summary>
    public void Grant(int coins, string reason)
    {
        data.coin.Value += coins;
        Save();
        Debug.LogFormat("[[UserDataManager]] {0} coins granted for {1}", coins, reason);
    }

    /// <summary>True with the permanent ad-free state, or while the temporary period runs.</summary>
    public bool IsNoAds() => data.noAds || data.noAdsDay > UtcNow;

    /// <summary>Lengthens a running ad-free period by <paramref name="day"/> days; a lapsed one starts again from now.</summary>
    public void AddNoAdsDay(int day)
    {
        var now = UtcNow;
        if (data.noAdsDay < now) data.noAdsDay = now;
        data.noAdsDay = data.noAdsDay.AddDays(day);
    }
}
