using System.Globalization;
using Tallyfold.Engine;
using Tallyfold.Game.Screens.Menu;
using Encoder = QUELBRIX.Encoder;

namespace Tallyfold.Game.Data;

/// <summary>
/// The record's agreement with its cloud document and the sends of the whole record or of its changed
/// fields, paced from the main loop; stores that apply batches of changes are in .CloudChanges.
/// </summary>
public partial class UserDataManager
{
    private const string USERS_COLLECTION = "users";

    private readonly CloudSendSchedule _sends = new();
    private bool _loading;

    /// <summary>The cloud document as the record last agreed with it: what changed fields are counted from. Null while there is none.</summary>
    public Userdata snapData;

    /// <summary>
    /// Whether this platform mirrors the record to a cloud document: it does when its host gave the game
    /// cloud services (the phones, and the desktop with its embedded store).
    /// </summary>
    public static bool PlatformOffersCloudSave => Runtime.Current != null && FirestoreManager.Instance.Services != null;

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
        var answers = SendAnswers("SaveToFirestore", sent, () =>
        {
            _uploadOwed = false;
            UploadedAsDocument(sent);
        });
        _uploadOwed = true;
        _sends.Begin();
        FirestoreManager.Instance.SaveDocument(USERS_COLLECTION, data.ToDictionary(), answers.Answered, answers.Failed);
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
        var answers = SendAnswers("UpdateToFirestore", sent);
        _sends.Begin();
        FirestoreManager.Instance.UpdateDocument(USERS_COLLECTION, changes, answers.Answered, answers.Failed);
    }

    /// <summary>
    /// The answers to the send <paramref name="what"/> of <paramref name="sent"/>, made before it starts:
    /// an answer that comes after a later load has agreed anew is dropped. On success the document holds
    /// <paramref name="sent"/>, then <paramref name="succeeded"/> runs; either failure is tried again later.
    /// </summary>
    private (Action<bool> Answered, Action<string> Failed) SendAnswers(string what, Userdata sent, Action succeeded = null)
    {
        int agreement = _agreement;
        void Answered(bool success)
        {
            Debug.Log("[[UserDataManager]] " + what + " " + success);
            if (agreement != _agreement) return;
            if (success)
            {
                snapData = sent;
                _sends.Succeeded();
                succeeded?.Invoke();
            }
            else SendFailed(what);
        }
        void Failed(string _)
        {
            if (agreement == _agreement) SendFailed(what);
        }
        return (Answered, Failed);
    }

    /// <summary>The record stays as it is here; the same changes are sent again later.</summary>
    private void SendFailed(string what)
    {
        _sends.Failed();
        Debug.LogWarningFormat("[[UserDataManager]] {0} did not reach the cloud document; trying again in {1} s",
            what, _sends.RetryIn.ToString("0.#", CultureInfo.InvariantCulture));
    }
}
