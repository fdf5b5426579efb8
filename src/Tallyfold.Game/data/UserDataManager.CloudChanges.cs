using System.Globalization;
using Tallyfold.Engine;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;

namespace Tallyfold.Game.Data;

/// <summary>
/// The record's sync with a document store that applies batches of changes (<see cref="ICloudChangeDocuments"/>):
/// each save sends what changed since the last acknowledged batch, numbered, and the answer (the document
/// with every computer's batches) is taken in with this computer's later changes kept on top, so two
/// computers converge whatever the order and no question is needed. Also here: the first read tried again
/// in the background when it failed, the leaderboard report tried again until it lands, and the one
/// question a link can put.
/// </summary>
public partial class UserDataManager
{
    public const string SET_ASIDE_KEY = "SET_ASIDE_SAVE";
    public const string OFFLINE_TITLE_KEY = "Cloud_offline_title";
    public const string OFFLINE_MESSAGE_KEY = "Cloud_offline_message";
    public const string LINK_QUESTION_TITLE_KEY = "Link_progress_title";
    public const string LINK_QUESTION_MESSAGE_KEY = "Link_progress_message";

    private CloudSyncState _sync;
    private readonly CloudSendSchedule _reads = new();
    private readonly CloudSendSchedule _reports = new();
    private bool _offlineToldThisSession;
    private bool _offlineToTell;
    private Action _heldQuestion;

    /// <summary>
    /// Asks the player, once linked to a player whose document this computer never counted from, whether
    /// to add this computer's own progress to it (true) or to set it aside (false). Tests put a scripted answer here.
    /// </summary>
    public Action<Userdata, Userdata, Action<bool>> AskToAddProgress = LinkProgressQuestion;

    /// <summary>Where this computer stands with the document store (read from the preference store when first asked for).</summary>
    public CloudSyncState CloudSync => _sync ??= CloudSyncState.Read(Prefs);

    /// <summary>Where the background tries of the first read stand.</summary>
    public CloudSendSchedule CloudReads => _reads;

    /// <summary>Where the leaderboard report stands.</summary>
    public CloudSendSchedule LeaderboardReports => _reports;

    /// <summary>True when the store applies batches of changes; else the changed fields are sent whole.</summary>
    public static bool SendsChanges => FirestoreManager.Instance.Services?.Documents is ICloudChangeDocuments;

    private static bool InRun => PlaySceneManager.Instance is { RunEnded: false };

    /// <summary>The background work of each frame: the first read tried again, the report, a notice or question held back by a run.</summary>
    private void UpdateCloudBackground(float realDelta)
    {
        bool cloudOn = isCloudSave.Value && PlatformOffersCloudSave;
        if (_reads.Due(realDelta))
        {
            if (cloudOn && !_loading && snapData == null)
            {
                Debug.LogFormat("[[UserDataManager]] reading the cloud document again (try {0})", _reads.Failures + 1);
                _reads.Begin();
                LoadFromFirestore(null);
            }
            else _reads.Clear();
        }
        if (_reports.Due(realDelta)) ReportBest();
        if (InRun) return;
        if (_heldQuestion != null)
        {
            var ask = _heldQuestion;
            _heldQuestion = null;
            ask();
        }
        if (_offlineToTell && AlertCanvasController.Instance != null)
        {
            _offlineToTell = false;
            AlertCanvasController.Instance.Alert(LocalizationManager.LocalizationText(OFFLINE_TITLE_KEY) ?? "Cloud saving",
                LocalizationManager.LocalizationText(OFFLINE_MESSAGE_KEY) ?? "The game server cannot be reached.", ALERT_TYPE.OK, null);
        }
    }

    /// <summary>Puts a question to the player once no run is being played (a read that ends during a run waits for its end).</summary>
    private void AskWhenNoRun(Action ask)
    {
        if (!InRun) ask();
        else _heldQuestion = ask;
    }

    /// <summary>The first read (sign-in or the read itself) failed: tried again in the background, and the player is told once.</summary>
    private void FirstReadFailed()
    {
        _reads.Failed();
        Debug.LogWarningFormat("[[UserDataManager]] the cloud document will be read again in {0} s",
            _reads.RetryIn.ToString("0.#", CultureInfo.InvariantCulture));
        if (_offlineToldThisSession) return;
        _offlineToldThisSession = true;
        _offlineToTell = true;
    }

    private void FirstReadSucceeded() => _reads.Clear();

    // ---- agreeing with the document ----

    /// <summary>
    /// The document was read. With a copy of its own to count from, this computer takes the document in,
    /// keeping what it changed since on top (a batch still on its way is sent again first). Without one (it
    /// never counted from this player's document): after a link, a computer with progress of its own asks
    /// whether to add it or set it aside; otherwise the progress rule picks, and copies that went their own
    /// way keep the larger of each value. Either way what the record holds beyond the document is then sent.
    /// </summary>
    private void AgreeByChanges(Userdata cloud, Action end)
    {
        var sync = CloudSync;
        var player = FirestoreManager.Instance.User?.UserId;
        if (sync.Player == player && sync.Base != null && !sync.Linked)
        {
            if (sync.Pending == null)
            {
                CloudChanges.Rebase(data, sync.Base, cloud);
                sync.Base = cloud;
                StoreWithSync();
            }
            Debug.LogFormat("[[UserDataManager]] LoadFromFirestore: the document taken in, this computer's changes on top (best {0}, coins {1})",
                data.maxScore.Value, data.coin.Value);
            snapData = (Userdata)cloud.Clone();
            _sends.Request();
            end();
            return;
        }
        if (sync.Linked && CloudChanges.HasProgress(data))
        {
            Debug.Log("[[UserDataManager]] LoadFromFirestore: linked with progress of this computer's own; asking the player");
            AskWhenNoRun(() =>
            {
                bool answered = false;
                AskToAddProgress(data, cloud, add =>
                {
                    if (answered) return;
                    answered = true;
                    if (add)
                    {
                        Debug.Log("[[UserDataManager]] LoadFromFirestore: this computer's progress is added to the linked player's");
                        CloudChanges.AddProgress(data, cloud);
                    }
                    else
                    {
                        SetAside();
                        CloudChanges.CopyInto(data, cloud);
                    }
                    AgreedWith(cloud, player, replacing: !add);
                    end();
                });
            });
            return;
        }
        var order = sync.Linked ? ProgressOrder.SecondAhead : RecordProgress.Compare(data, cloud);
        Debug.LogFormat("[[UserDataManager]] LoadFromFirestore: no copy to count from; {0}", order switch
        {
            ProgressOrder.FirstAhead => "the device is ahead; keeping it",
            ProgressOrder.Diverged => "the two went their own ways; keeping the larger of each",
            _ => "taking the document",
        });
        if (order == ProgressOrder.Diverged) CloudChanges.TakeLarger(data, cloud);
        else if (order != ProgressOrder.FirstAhead) CloudChanges.CopyInto(data, cloud);
        AgreedWith(cloud, player);
        end();
    }

    /// <summary>The document is what the next batch counts from; what the record holds beyond it is sent.</summary>
    private void AgreedWith(Userdata cloud, string player, bool replacing = false)
    {
        var sync = CloudSync;
        sync.Player = player;
        sync.Base = (Userdata)cloud.Clone();
        sync.Pending = null;
        sync.Linked = false;
        snapData = (Userdata)cloud.Clone();
        StoreWithSync(replacing);
        _sends.Request();
    }

    /// <summary>The whole record was uploaded as the new document: it is what the next batch counts from.</summary>
    private void UploadedAsDocument(Userdata sent)
    {
        if (!SendsChanges) return;
        var sync = CloudSync;
        sync.Player = FirestoreManager.Instance.User?.UserId;
        sync.Base = (Userdata)sent.Clone();
        sync.Pending = null;
        sync.Linked = false;
        StoreWithSync();
        if (CloudChanges.Between(sent, data).Count > 0) _sends.Request();
    }

    /// <summary>This computer became another player: nothing it counted from holds any more.</summary>
    private void ForgetSync()
    {
        var sync = CloudSync;
        sync.Player = null;
        sync.Base = null;
        sync.Pending = null;
        sync.Linked = true;
        sync.Reported = 0;
        sync.Write(Prefs);
        Prefs.Flush();
    }

    /// <param name="replacing">the record was replaced on purpose (the linked player's taken, this computer's set aside), so it may be behind the stored one.</param>
    private void StoreWithSync(bool replacing = false)
    {
        CloudSync.Write(Prefs);
        StoreLocally(replacing);
    }

    /// <summary>Keeps the record under a key of its own (the first free of SET_ASIDE_SAVE, SET_ASIDE_SAVE_2, ...) before the linked player's takes its place.</summary>
    private void SetAside()
    {
        string key = SET_ASIDE_KEY;
        for (int n = 2; Prefs.HasKey(key); n++) key = SET_ASIDE_KEY + "_" + n.ToString(CultureInfo.InvariantCulture);
        var json = data.ToJsonString();
        Prefs.SetString(key, GameManager.IsEncrypt ? QUELBRIX.Encoder.EncryptAES(json) : json);
        Debug.LogFormat("[[UserDataManager]] LoadFromFirestore: this computer's own record (best {0}, coins {1}) is set aside under the key \"{2}\"",
            data.maxScore.Value, data.coin.Value, key);
    }

    // ---- sending ----

    /// <summary>
    /// Sends what changed since the last acknowledged batch, as a numbered batch; a batch that was not
    /// acknowledged goes again with its number, so the store applies it once however often it arrives.
    /// </summary>
    private void SendChanges()
    {
        var sync = CloudSync;
        var player = FirestoreManager.Instance.User?.UserId;
        if (sync.Base == null || sync.Player != player) return;
        if (sync.Pending == null)
        {
            if (CloudChanges.Between(sync.Base, data).Count == 0)
            {
                // Nothing to send: what was asked for is done.
                _sends.Begin();
                _sends.Succeeded();
                ReportBest();
                return;
            }
            sync.Pending = (Userdata)data.Clone();
            // Kept before it leaves: a batch lost with the session is sent again, with its number, at the next start.
            sync.Write(Prefs);
            Prefs.Flush();
        }
        var sent = sync.Pending;
        long sequence = sync.Sequence + 1;
        var changes = CloudChanges.Between(sync.Base, sent);
        int agreement = _agreement;
        _sends.Begin();
        Debug.LogFormat("[[UserDataManager]] ApplyChanges {0}: {1}", sequence, string.Join(", ", changes.Keys));
        FirestoreManager.Instance.ApplyChanges(USERS_COLLECTION, sync.Device, sequence, changes, snapshot =>
        {
            if (agreement != _agreement) return;
            if (snapshot == null)
            {
                SendFailed("ApplyChanges");
                return;
            }
            if (!snapshot.Exists)
            {
                // The document is gone: the whole record becomes it again.
                Debug.LogWarning("[[UserDataManager]] ApplyChanges: there is no document any more; uploading the record");
                sync.Pending = null;
                _sends.Succeeded();
                _uploadOwed = true;
                _sends.Request();
                return;
            }
            var cloud = RecordDocument.Read(snapshot.ToDictionary(), snapshot.Id);
            if (cloud == null)
            {
                SendFailed("ApplyChanges");
                return;
            }
            CloudChanges.Rebase(data, sent, cloud);
            sync.Base = cloud;
            sync.Sequence = sequence;
            sync.Pending = null;
            snapData = (Userdata)cloud.Clone();
            StoreWithSync();
            Debug.LogFormat("[[UserDataManager]] ApplyChanges {0} True (best {1}, coins {2})", sequence, data.maxScore.Value, data.coin.Value);
            _sends.Succeeded();
            if (CloudChanges.Between(cloud, data).Count > 0) _sends.Request();
            ReportBest();
        }, _ =>
        {
            if (agreement == _agreement) SendFailed("ApplyChanges");
        });
    }

    // ---- the leaderboard ----

    /// <summary>
    /// Reports the best score to the leaderboard unless the board already acknowledged it (or
    /// <paramref name="always"/>); a report that fails is tried again with the sends' waits until it lands.
    /// </summary>
    public void ReportBest(bool always = false)
    {
        var game = GameServices.Current.GameService;
        int best = data.maxScore.Value;
        bool owed = always || best > CloudSync.Reported;
        if (game == null || !game.IsSignedIn || !owed || _reports.InFlight)
        {
            if (!owed) _reports.Clear();
            else if (_reports.InFlight) _reports.Request();
            return;
        }
        _reports.Begin();
        game.ReportScore(best, BuildSettings.Current.LeaderboardId, ok =>
        {
            Debug.LogFormat("[Leaderboard] report {0}, score : {1}", ok, best);
            if (!ok)
            {
                _reports.Failed();
                return;
            }
            _reports.Succeeded();
            if (best > CloudSync.Reported)
            {
                CloudSync.Reported = best;
                CloudSync.Write(Prefs);
                Prefs.Flush();
            }
            if (data.maxScore.Value > best) _reports.Request();
        });
    }

    // ---- the link's question ----

    /// <summary>"Add this computer's progress to the linked player's?": Yes adds it; No (and the back key) sets it aside here.</summary>
    public static void LinkProgressQuestion(Userdata device, Userdata linked, Action<bool> add)
    {
        var format = LocalizationManager.LocalizationText(LINK_QUESTION_MESSAGE_KEY) ?? "{0} {1}\n{2} {3}";
        var message = string.Format(CultureInfo.CurrentCulture, format,
            Utility.GetDecimalMarkNumber(device.maxScore.Value), Utility.GetDecimalMarkNumber(device.coin.Value),
            Utility.GetDecimalMarkNumber(linked.maxScore.Value), Utility.GetDecimalMarkNumber(linked.coin.Value));
        Alerts.Show(LocalizationManager.LocalizationText(LINK_QUESTION_TITLE_KEY) ?? "", message, ALERT_TYPE.YN, answer => add?.Invoke(answer));
    }
}
