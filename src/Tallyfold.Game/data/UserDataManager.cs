using System.Globalization;
using System.Text;
using Tallyfold.Engine;
using Encoder = QUELBRIX.Encoder;

namespace Tallyfold.Game;

/// <summary>
/// Owns the player record and the three settings and keeps both in the preference store: the record as
/// (encrypted) JSON under the (encrypted) key "save", each setting as 1 or 0 under its own name.
/// </summary>
public partial class UserDataManager : SingleNode<UserDataManager>
{

    public const string SAVE_KEY = "save";

    /// <summary>Where a stored record that could not be read is kept, so that the next save cannot lose it.</summary>
    public const string UNREADABLE_SAVE_KEY = "UNREADABLE_SAVE";

    private const string SFX_KEY = "isSFX";
    private const string CLOUD_SAVE_KEY = "isCloudSave";
    private const string HAPTIC_KEY = "isHaptic";

    public ObservableValue<bool> isSFX = new(true);
    public ObservableValue<bool> isCloudSave = new(false);
    public ObservableValue<bool> isHaptic = new(false);
    public Userdata data = new();
    public Userdata snapData;

    private readonly Userdata _initialData;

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

    /// <summary>
    /// Whether this platform mirrors the record to a cloud document: it does when its host gave the game
    /// cloud services (the phones, and the desktop with its embedded store).
    /// </summary>
    public static bool PlatformOffersCloudSave => Runtime.Current != null && FirestoreManager.Instance.Services != null;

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

    /// <summary>
    /// The stored record could not be decrypted or read, and the next save would overwrite the only copy:
    /// keep the stored text in a file of the data folder and under a key of its own first.
    /// </summary>
    private void KeepUnreadable(string stored)
    {
        var goingOn = ReferenceEquals(data, _initialData) ? "a new record" : "the record in memory";
        var keptKey = KeepUnderKey(stored, out bool alreadyKept);
        if (alreadyKept)
        {
            Debug.LogErrorFormat("[[UserDataManager]] the stored record cannot be read; it is already kept under the key \"{0}\"; going on with {1}", keptKey, goingOn);
            return;
        }
        var file = KeepInFile(stored);
        Prefs.Flush();
        Debug.LogErrorFormat("[[UserDataManager]] the stored record cannot be read; kept it in {0} and under the key \"{1}\"; going on with {2}",
            file ?? "(no file: the data folder refused it)", keptKey, goingOn);
    }

    /// <summary>The first free key of UNREADABLE_SAVE, UNREADABLE_SAVE_2, ...; or the one that already holds this text.</summary>
    private string KeepUnderKey(string stored, out bool alreadyKept)
    {
        for (int n = 1; ; n++)
        {
            var key = n == 1 ? UNREADABLE_SAVE_KEY : UNREADABLE_SAVE_KEY + "_" + n.ToString(CultureInfo.InvariantCulture);
            if (!Prefs.HasKey(key))
            {
                Prefs.SetString(key, stored);
                alreadyKept = false;
                return key;
            }
            if (Prefs.GetString(key, null) == stored)
            {
                alreadyKept = true;
                return key;
            }
        }
    }

    /// <summary>Writes a new file "unreadable-save-TIMESTAMP[-n].txt" in the data folder; never replaces one. Null when the folder refuses.</summary>
    private static string KeepInFile(string stored)
    {
        try
        {
            var folder = Runtime.Current.Platform.DataFolder;
            Directory.CreateDirectory(folder);
            var stamp = Runtime.Current.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            for (int n = 1; ; n++)
            {
                var name = "unreadable-save-" + stamp + (n == 1 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture)) + ".txt";
                var path = Path.Combine(folder, name);
                if (File.Exists(path)) continue;
                try
                {
                    using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                    var bytes = new UTF8Encoding(false).GetBytes(stored ?? "");
                    fs.Write(bytes);
                    fs.Flush(true);
                    return path;
                }
                catch (IOException) when (File.Exists(path))
                {
                    // Taken between the check and the create: try the next name.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogErrorFormat("[[UserDataManager]] could not write the unreadable record to the data folder: {0}", e.Message);
            return null;
        }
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

    // ---- cloud document ----

    private const string USERS_COLLECTION = "users";

    private readonly CloudSendSchedule _sends = new();
    private bool _loading;

    /// <summary>True while a read of the cloud document is on its way (start-up goes on without it after its bound).</summary>
    public bool IsReadingCloud => _loading;
    private bool _uploadOwed;
    // Raised by every cloud load: an answer to a send begun before it belongs to an agreement that no longer holds.
    private int _agreement;

    /// <summary>
    /// Asks the player which record to keep when the device and the cloud document each hold progress the
    /// other lacks: the answer is true for the document's. Tests put a scripted answer here.
    /// </summary>
    public Action<Userdata, Userdata, Action<bool>> AskWhichToKeep = CloudChoiceAlert.Ask;

    /// <summary>Where the sending of saves stands (pending, in flight, waiting to try again).</summary>
    public CloudSendSchedule CloudSends => _sends;

    protected override void Update(float deltaTime)
    {
        float realDelta = Runtime?.Clock.UnscaledDeltaTime ?? deltaTime;
        UpdateCloudBackground(realDelta);
        if (!_sends.Due(realDelta)) return;
        if (!isCloudSave.Value || !PlatformOffersCloudSave)
        {
            _sends.Clear();
            return;
        }
        // Until a load has agreed with the document there is nothing to send against; the load itself sends what it owes.
        if (_loading) return;
        if (_uploadOwed)
        {
            SaveToFirestore();
            return;
        }
        if (snapData == null || FirestoreManager.Instance.User == null) return;
        if (SendsChanges) SendChanges();
        else UpdateToFirestore();
    }

    /// <summary>
    /// Reads the cloud document, then runs <paramref name="onEnd"/>. When there is no document, the record is
    /// uploaded as the new one. When there is, <see cref="RecordProgress"/> decides: the document replaces the
    /// record only when it is ahead; a record that is ahead (or level) is kept and its changes go to the
    /// document; when each has progress the other lacks the player chooses. When there is no answer to go by
    /// (sign-in failed, the read failed, the document is not a whole record) the load ends with the record
    /// it has, and <see cref="snapData"/> stays as it was.
    /// </summary>
    public void LoadFromFirestore(Action onEnd)
    {
        Debug.Log("[[UserDataManager]] LoadFromFirestore");
        _loading = true;
        _agreement++;
        // What was owed to the document before is settled by this load's decision.
        _sends.Clear();
        void End()
        {
            _loading = false;
            onEnd?.Invoke();
        }
        FirestoreManager.Instance.LoadDocument(USERS_COLLECTION, snapshot =>
        {
            if (snapshot == null)
            {
                Debug.LogWarning("[[UserDataManager]] LoadFromFirestore: not signed in; going on with the local record");
                FirstReadFailed();
                End();
                return;
            }
            Debug.LogFormat("[[UserDataManager]] LoadFromFirestore. id : {0}, exist : {1}", snapshot.Id, snapshot.Exists);
            FirstReadSucceeded();
            if (!snapshot.Exists)
            {
                SaveToFirestore();
                End();
                return;
            }
            var cloud = RecordDocument.Read(snapshot.ToDictionary(), snapshot.Id);
            if (cloud == null)
            {
                // The document stays as it is, and nothing is sent to it until a load has agreed with it.
                Debug.LogErrorFormat("[[UserDataManager]] LoadFromFirestore: the cloud document {0} is not a record; going on with the local record", snapshot.Id);
                End();
                return;
            }
            if (SendsChanges) AgreeByChanges(cloud, End);
            else Agree(cloud, End);
        }, reason =>
        {
            Debug.LogErrorFormat("[[UserDataManager]] LoadFromFirestore: the cloud document could not be read ({0}); going on with the local record", reason);
            FirstReadFailed();
            End();
        });
    }

    private void Agree(Userdata cloud, Action end)
    {
        var order = RecordProgress.Compare(data, cloud);
        Debug.LogFormat("[[UserDataManager]] LoadFromFirestore: {0} (device: best {1}, coins {2}; cloud: best {3}, coins {4})",
            order switch
            {
                ProgressOrder.FirstAhead => "the device is ahead; keeping it",
                ProgressOrder.SecondAhead => "the cloud is ahead; taking it",
                ProgressOrder.Same => "the same progress; keeping the device's",
                _ => "the two have diverged; asking the player",
            },
            data.maxScore.Value, data.coin.Value, cloud.maxScore.Value, cloud.coin.Value);
        if (order != ProgressOrder.Diverged)
        {
            if (order == ProgressOrder.SecondAhead) TakeCloud(cloud);
            else KeepLocal(cloud);
            end();
            return;
        }
        bool answered = false;
        AskWhenNoRun(() => AskWhichToKeep(data, cloud, useCloud =>
        {
            if (answered) return;
            answered = true;
            Debug.LogFormat("[[UserDataManager]] LoadFromFirestore: the player kept {0}", useCloud ? "the cloud's record" : "this device's record");
            if (useCloud) TakeCloud(cloud);
            else KeepLocal(cloud);
            end();
        }));
    }

    /// <summary>
    /// This device became another player (a device link): the document known so far is someone else's, so
    /// nothing is sent against it, and answers to sends already begun are dropped, until the next load agrees
    /// with the new player's document.
    /// </summary>
    public void ForgetCloudDocument()
    {
        snapData = null;
        _uploadOwed = false;
        _agreement++;
        _sends.Clear();
        ForgetSync();
    }

    /// <summary>
    /// The document replaces the record's values (in place, so that the screens showing them follow a read
    /// that ends after they opened), and is stored here at once so that the next start agrees with it.
    /// </summary>
    private void TakeCloud(Userdata cloud)
    {
        CloudChanges.CopyInto(data, cloud);
        snapData = (Userdata)cloud.Clone();
        _uploadOwed = false;
        StoreLocally(replacing: true);
    }

    /// <summary>The record stays; the document is what it was, so what differs is owed to it.</summary>
    private void KeepLocal(Userdata cloud)
    {
        snapData = cloud;
        _uploadOwed = false;
        _sends.Request();
    }

    /// <summary>Writes the whole record, with the device facts encrypted, as the cloud document.</summary>
    public void SaveToFirestore()
    {
        Debug.Log("[[UserDataManager]] SaveToFirestore");
        var platform = (Runtime ?? Runtime.Current)?.Platform;
        data.deviceOS = EncryptedFact(platform?.OperatingSystem);
        data.deviceModel = EncryptedFact(platform?.DeviceModel);
        data.deviceName = EncryptedFact(platform?.DeviceName);
        data.deviceID = EncryptedFact(platform?.DeviceUniqueIdentifier);
        var sent = (Userdata)data.Clone();
        int agreement = _agreement;
        _uploadOwed = true;
        _sends.Begin();
        FirestoreManager.Instance.SaveDocument(USERS_COLLECTION, data.ToDictionary(), success =>
        {
            Debug.Log("[[UserDataManager]] SaveToFirestore " + success);
            if (agreement != _agreement) return;
            if (success)
            {
                _uploadOwed = false;
                snapData = sent;
                _sends.Succeeded();
                UploadedAsDocument(sent);
            }
            else SendFailed("SaveToFirestore");
        }, _ =>
        {
            if (agreement == _agreement) SendFailed("SaveToFirestore");
        });
    }

    private static string EncryptedFact(string fact) => Encoder.EncryptAES(fact ?? "");

    /// <summary>
    /// Sends the fields that changed since the record last agreed with the cloud document. One send at a
    /// time: asked while one is on its way, it sends once that one has answered.
    /// </summary>
    public void UpdateToFirestore()
    {
        Debug.Log("[[UserDataManager]] UpdateToFirestore");
        if (FirestoreManager.Instance.User == null)
        {
            Debug.LogWarning("[[UserDataManager]] UpdateToFirestore user is null");
            return;
        }
        if (snapData == null)
        {
            // Without a copy of the document every field would count as changed and overwrite it.
            Debug.LogWarning("[[UserDataManager]] UpdateToFirestore: the cloud document has not been read yet; nothing sent");
            return;
        }
        if (_sends.InFlight)
        {
            _sends.Request();
            return;
        }
        var changes = data.GetDifferent(snapData);
        var sent = (Userdata)data.Clone();
        if (changes.Count == 0) return;
        int agreement = _agreement;
        _sends.Begin();
        FirestoreManager.Instance.UpdateDocument(USERS_COLLECTION, changes, success =>
        {
            Debug.Log("[[UserDataManager]] UpdateToFirestore " + success);
            if (agreement != _agreement) return;
            if (success)
            {
                snapData = sent;
                _sends.Succeeded();
            }
            else SendFailed("UpdateToFirestore");
        }, _ =>
        {
            if (agreement == _agreement) SendFailed("UpdateToFirestore");
        });
    }

    /// <summary>The record stays as it is here; the same changes are sent again later.</summary>
    private void SendFailed(string what)
    {
        _sends.Failed();
        Debug.LogWarningFormat("[[UserDataManager]] {0} did not reach the cloud document; trying again in {1} s",
            what, _sends.RetryIn.ToString("0.#", CultureInfo.InvariantCulture));
    }
}
