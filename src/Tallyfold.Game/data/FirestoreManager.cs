using System.Text.Json.Nodes;
using Tallyfold.Engine;
using Tallyfold.Game.Automation;
using Tallyfold.Game.Services;

namespace Tallyfold.Game.Data;

/// <summary>
/// Starts the cloud services, signs the player in (the platform game service, then the cloud sign-in
/// service) and reads, writes and updates cloud documents. The services answer on their own threads;
/// their continuations only log and queue work, and the queue is drained one action per frame on the
/// main loop, so every effect on the game happens there.
/// </summary>
public class FirestoreManager : SingleNode<FirestoreManager>
{
    public const string ANALYTICS_BEGIN = "game_begin";

    /// <summary>Run on the main loop once the cloud services are ready.</summary>
    public Action onInitAction;

    private readonly Queue<Action> _asyncActinQueue = new();
    private readonly object _queueLock = new();
    private readonly int _mainThreadId;
    private volatile CloudServicesState _servicesState = CloudServicesState.None;

    static FirestoreManager()
    {
        StateDump.Register(AddToDump);
    }

    public static FirestoreManager Instance
    {
        get => Made();
        set { }
    }

    // Everything is set up here rather than in Awake: a manager first asked for while a scene is being
    // built wakes only after the build, and sign-in may be asked for before that.
    public FirestoreManager() : base("FirestoreManager")
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        var makeServices = GameServices.Current.Cloud;
        if (makeServices != null)
        {
            Services = makeServices();
            if (Services == null) Debug.LogError("[[Firestore]] the cloud services factory made no services; cloud saving is off");
        }
        ConfigureGameService();
        BeginDependencyCheck();
    }

    /// <summary>The signed-in user of the cloud sign-in service; set by a successful sign-in, never cleared.</summary>
    public CloudUser User { get; private set; }

    /// <summary>
    /// Forgets the signed-in user after the device became another player (a device link), so the next
    /// document operation signs in again as that player.
    /// </summary>
    public void ForgetUser()
    {
        Debug.Log("[[Firestore]] signed out; the next call signs in again");
        User = null;
    }

    /// <summary>This platform's cloud services; null where the platform offers none.</summary>
    public ICloudServices Services { get; }

    public CloudServicesState ServicesState => _servicesState;

    // ---- start-up ----

    private static void ConfigureGameService()
    {
        if (GameServices.Current.GameService is not IGameServiceSetup setup) return;
        setup.Initialize(new GameServiceConfiguration { RequestServerAuthCode = true, ForceRefreshToken = false, EnableSavedGames = true });
        setup.DebugLogEnabled = true;
        setup.Activate();
    }

    private void BeginDependencyCheck()
    {
        if (Services == null)
        {
            Debug.Log("[[Firestore]] no cloud services on this platform; cloud saving is off");
            return;
        }
        _servicesState = CloudServicesState.Checking;
        Begin(() => Services.CheckDependenciesAsync()).ContinueWith(t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : CloudDependencyStatus.UnavailableOther;
            if (status == CloudDependencyStatus.Available)
            {
                _servicesState = CloudServicesState.Ready;
                Debug.Log("[[Firestore]] init success");
                Enqueue(() => onInitAction?.Invoke());
                // Sent from the main loop: the analytics sinks are not safe to call from two threads at once.
                Enqueue(() => Analytics.LogEvent(ANALYTICS_BEGIN));
            }
            else
            {
                _servicesState = CloudServicesState.Failed;
                Debug.LogErrorFormat("[[Firestore]] could not resolve the cloud services: {0}", t.IsCompletedSuccessfully ? status.ToString() : Reason(t));
            }
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    // ---- the main-loop queue ----

    protected override void Update(float deltaTime)
    {
        Action next = null;
        lock (_queueLock)
        {
            if (_asyncActinQueue.Count > 0) next = _asyncActinQueue.Dequeue();
        }
        // An absent action still takes its frame.
        next?.Invoke();
    }

    /// <summary>Puts <paramref name="action"/> on the main-loop queue; safe from any thread.</summary>
    public void Post(Action action) => Enqueue(action);

    public int QueuedCount
    {
        get { lock (_queueLock) return _asyncActinQueue.Count; }
    }

    private void Enqueue(Action action)
    {
        lock (_queueLock) _asyncActinQueue.Enqueue(action);
    }

    /// <summary>Runs now on the main thread; from any other thread, on the main loop through the queue.</summary>
    private void OnMainLoop(Action action)
    {
        if (Environment.CurrentManagedThreadId == _mainThreadId) action();
        else Enqueue(action);
    }

    // ---- sign-in ----

    /// <summary>Makes sure a user is signed in; exactly one of the two callbacks runs, on the main loop.</summary>
    public void Authorize(Action<CloudUser> onSuccess, Action onFailed)
    {
        Debug.Log("[[Firestore]] authorized begin");
        if (User != null)
        {
            Debug.Log("[[Firestore]] aleady authorized");
            onSuccess?.Invoke(User);
            return;
        }
        var answer = new AuthorizeAnswer(onSuccess, onFailed);
        var social = GameServices.Current.GameService;
        Debug.Log("[[Firestore]] authorize social");
        if (social == null)
        {
            Debug.LogError("[[Firestore]] no platform game service; cannot sign in");
            answer.Fail();
            return;
        }
        if (social.IsSignedIn)
        {
            AuthorizeCloud(social, answer);
            return;
        }
        social.SignIn(_ => OnMainLoop(() =>
        {
            Debug.Log("[[Firestore]] authorize social");
            AuthorizeCloud(social, answer);
        }));
    }

    private void AuthorizeCloud(IGameService social, AuthorizeAnswer answer)
    {
        if (!social.IsSignedIn)
        {
            Debug.LogWarning("[[Firestore]] the local player is not signed in to the game service");
            answer.Fail();
            return;
        }
        var services = Services;
        if (services?.Auth == null)
        {
            // The sign-in would never answer here; the caller must hear an answer all the same.
            Debug.LogWarning("[[Firestore]] this platform offers no cloud sign-in");
            answer.Fail();
            return;
        }
        if ((Runtime ?? Runtime.Current)?.Platform?.PlatformKind == PlatformKinds.IOS)
        {
            Begin(() => services.Auth.GetGameCenterCredentialAsync()).ContinueWith(t =>
            {
                if (t.IsCanceled)
                {
                    Enqueue(answer.Fail);
                    Debug.LogError("[[Firestore]] GetCredentialAsync was canceled.");
                    return;
                }
                if (t.IsFaulted || t.Result == null)
                {
                    Enqueue(answer.Fail);
                    Debug.LogError("[[Firestore]] GetCredentialAsync encountered an error: " + Reason(t));
                    return;
                }
                SignInWithCredential(services.Auth, t.Result, answer);
            }, TaskContinuationOptions.ExecuteSynchronously);
            return;
        }
        social.RequestServerAuthCode(code => OnMainLoop(() =>
        {
            if (string.IsNullOrEmpty(code))
            {
                Debug.LogError("[[Firestore]] the game service gave no server authorization code");
                answer.Fail();
                return;
            }
            CloudCredential credential;
            try
            {
                credential = services.Auth.GetCredentialFromServerAuthCode(code);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
            {
                Debug.LogError("[[Firestore]] no credential from the server authorization code: " + e.Message);
                answer.Fail();
                return;
            }
            SignInWithCredential(services.Auth, credential, answer);
        }));
    }

    private void SignInWithCredential(ICloudAuth auth, CloudCredential credential, AuthorizeAnswer answer)
    {
        Begin(() => auth.SignInWithCredentialAsync(credential)).ContinueWith(t =>
        {
            if (t.IsCanceled)
            {
                Enqueue(answer.Fail);
                Debug.LogError("[[Firestore]] SignInWithCredentialAsync was canceled.");
                return;
            }
            if (t.IsFaulted || t.Result == null || string.IsNullOrEmpty(t.Result.UserId))
            {
                Enqueue(answer.Fail);
                Debug.LogError("[[Firestore]] SignInWithCredentialAsync encountered an error: " + (t.IsFaulted ? Reason(t) : "no user"));
                return;
            }
            var user = t.Result;
            Debug.LogFormat("[[Firestore]] User signed in successfully: {0} ({1})", user.DisplayName, user.UserId);
            Enqueue(() =>
            {
                User = user;
                answer.Succeed(user);
            });
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    /// <summary>Lets one of the two callbacks run, once, whatever a service does twice.</summary>
    private sealed class AuthorizeAnswer
    {
        private readonly Action<CloudUser> _onSuccess;
        private readonly Action _onFailed;
        private bool _answered;

        public AuthorizeAnswer(Action<CloudUser> onSuccess, Action onFailed)
        {
            _onSuccess = onSuccess;
            _onFailed = onFailed;
        }

        public void Succeed(CloudUser user)
        {
            if (_answered) return;
            _answered = true;
            _onSuccess?.Invoke(user);
        }

        public void Fail()
        {
            if (_answered) return;
            _answered = true;
            _onFailed?.Invoke();
        }
    }

    // ---- documents ----

    /// <summary>
    /// Signs in, then reads the user's document from <paramref name="documentName"/>. <paramref name="onEnd"/>
    /// gets the snapshot, or null when sign-in failed. When the read itself fails, <paramref name="onEnd"/>
    /// does not run; <paramref name="onFailed"/> (when given) hears why.
    /// </summary>
    public void LoadDocument(string documentName, Action<CloudDocumentSnapshot> onEnd, Action<string> onFailed = null)
    {
        Authorize(
            user => RunDocumentOperation("read", documentName, user,
                () => Services.Documents.GetSnapshotAsync(documentName, user.UserId),
                snapshot => onEnd?.Invoke(snapshot), onFailed),
            () => onEnd?.Invoke(null));
    }

    /// <summary>Signs in, then writes <paramref name="data"/> as the whole document; onEnd(false) when sign-in failed.</summary>
    public void SaveDocument(string documentName, IDictionary<string, object> data, Action<bool> onEnd, Action<string> onFailed = null)
    {
        Authorize(
            user => RunDocumentOperation("write", documentName, user,
                () => AsTrue(Services.Documents.SetAsync(documentName, user.UserId, data)),
                ok => onEnd?.Invoke(ok), onFailed),
            () => onEnd?.Invoke(false));
    }

    /// <summary>Signs in, then updates only the fields named in <paramref name="data"/>; onEnd(false) when sign-in failed.</summary>
    public void UpdateDocument(string documentName, IDictionary<string, object> data, Action<bool> onEnd, Action<string> onFailed = null)
    {
        Authorize(
            user => RunDocumentOperation("update", documentName, user,
                () => AsTrue(Services.Documents.UpdateAsync(documentName, user.UserId, data)),
                ok => onEnd?.Invoke(ok), onFailed),
            () => onEnd?.Invoke(false));
    }

    /// <summary>
    /// Signs in, then has the store apply this computer's numbered batch of changes
    /// (<see cref="ICloudChangeDocuments"/>); <paramref name="onEnd"/> gets the document as it then stands,
    /// or null when sign-in failed. When the call itself fails, <paramref name="onFailed"/> hears why.
    /// </summary>
    public void ApplyChanges(string documentName, string device, long sequence, IDictionary<string, object> changes,
                             Action<CloudDocumentSnapshot> onEnd, Action<string> onFailed = null)
    {
        Authorize(
            user => RunDocumentOperation("change", documentName, user,
                () => Services.Documents is ICloudChangeDocuments store
                    ? store.ApplyChangesAsync(documentName, user.UserId, device, sequence, changes)
                    : Task.FromException<CloudDocumentSnapshot>(new NotSupportedException("this store takes no batches of changes")),
                snapshot => onEnd?.Invoke(snapshot), onFailed),
            () => onEnd?.Invoke(null));
    }

    private void RunDocumentOperation<T>(string what, string documentName, CloudUser user, Func<Task<T>> operation,
                                         Action<T> onDone, Action<string> onFailed)
    {
        if (Services?.Documents == null)
        {
            Debug.LogErrorFormat("[[Firestore]] {0} of {1}/{2} failed: this platform has no cloud documents", what, documentName, user.UserId);
            onFailed?.Invoke("no cloud documents");
            return;
        }
        Begin(operation).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully)
            {
                var result = t.Result;
                Enqueue(() => onDone(result));
                return;
            }
            var reason = Reason(t);
            Debug.LogErrorFormat("[[Firestore]] {0} of {1}/{2} failed: {3}", what, documentName, user.UserId, reason);
            Enqueue(() => onFailed?.Invoke(reason));
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    private static async Task<bool> AsTrue(Task task)
    {
        await task.ConfigureAwait(false);
        return true;
    }

    // ---- helpers ----

    /// <summary>A service call that throws instead of faulting its task still ends as a faulted task.</summary>
    private static Task<T> Begin<T>(Func<Task<T>> call)
    {
        try
        {
            return call() ?? Task.FromException<T>(new InvalidOperationException("the service returned no task"));
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
    }

    private static string Reason(Task t)
    {
        if (t.IsCanceled) return "canceled";
        var e = t.Exception?.GetBaseException();
        return e == null ? "unknown error" : e.GetType().Name + ": " + e.Message;
    }

    private static void AddToDump(Runtime runtime, JsonObject o)
    {
        var manager = Live;
        var user = manager?.User;
        var data = runtime?.FindObject<UserDataManager>();
        o["cloud"] = new JsonObject
        {
            ["services"] = (manager?.ServicesState ?? CloudServicesState.None).ToString(),
            ["signedIn"] = user != null,
            ["userId"] = user?.UserId,
            ["cloudSave"] = data?.isCloudSave.Value ?? false,
        };
    }
}

/// <summary>Where the cloud services' start-up stands.</summary>
public enum CloudServicesState { None, Checking, Ready, Failed }
