using System.Collections;
using System.Runtime.ExceptionServices;
using Tallyfold.Game.Data;
using Tallyfold.Game.Services;

namespace Tallyfold.Testing;

public enum CloudOutcome
{
    /// <summary>The call completes with its result.</summary>
    Succeed,
    /// <summary>The call faults with an error.</summary>
    Fail,
    /// <summary>The call is cancelled (the start-up check reports a failure status instead).</summary>
    Cancel,
    /// <summary>Nothing completes until the test calls <see cref="ScriptedCloudServices.CompletePending"/>.</summary>
    Hang,
}

/// <summary>
/// Cloud services for tests, with documents kept in memory. Each call does what its outcome says and
/// completes on a thread of its own, as the real services do; that thread is joined before the call (or
/// <see cref="CompletePending"/>) returns, so a test knows the completion has run. Documents read back as
/// the real database hands them: integers as 64-bit numbers, arrays as lists.
/// </summary>
public sealed class ScriptedCloudServices : ICloudServices, ICloudAuth, ICloudDocuments
{
    private readonly Dictionary<(string Collection, string Id), Dictionary<string, object>> _documents = new();
    private readonly List<Action> _pending = new();

    public CloudOutcome Dependencies { get; set; } = CloudOutcome.Succeed;
    /// <summary>The status reported when <see cref="Dependencies"/> is Fail.</summary>
    public CloudDependencyStatus FailedStatus { get; set; } = CloudDependencyStatus.UnavailableMissing;
    public CloudOutcome SignIn { get; set; } = CloudOutcome.Succeed;
    public CloudOutcome GameCenterCredential { get; set; } = CloudOutcome.Succeed;
    public CloudOutcome Read { get; set; } = CloudOutcome.Succeed;
    public CloudOutcome Write { get; set; } = CloudOutcome.Succeed;
    public CloudOutcome Update { get; set; } = CloudOutcome.Succeed;

    /// <summary>The user a successful sign-in gives.</summary>
    public CloudUser User { get; set; } = new() { UserId = "user-1", DisplayName = "Tester" };

    /// <summary>Every call, in order: "check", "credential CODE", "gamecenter", "signin PROVIDER TOKEN", "get C/ID", "set C/ID", "update C/ID KEY,KEY".</summary>
    public List<string> Calls { get; } = new();

    /// <summary>The maps of every update, in order.</summary>
    public List<Dictionary<string, object>> Updates { get; } = new();

    /// <summary>The managed thread ids that completions ran on.</summary>
    public List<int> CompletionThreads { get; } = new();

    public int PendingCount => _pending.Count;

    public ICloudAuth Auth => this;
    public ICloudDocuments Documents => this;

    /// <summary>Puts a document in place, as another device would have written it.</summary>
    public void PutDocument(string collection, string id, IDictionary<string, object> fields) => _documents[(collection, id)] = DeepCopy(fields);

    /// <summary>The stored document as the database would return it; null when there is none.</summary>
    public Dictionary<string, object> GetDocument(string collection, string id) =>
        _documents.TryGetValue((collection, id), out var d) ? AsStored(d) : null;

    /// <summary>Completes every call held back by Hang, in the order they were made.</summary>
    public void CompletePending()
    {
        var pending = _pending.ToList();
        _pending.Clear();
        foreach (var complete in pending) complete();
    }

    // ---- ICloudServices ----

    public Task<CloudDependencyStatus> CheckDependenciesAsync()
    {
        Calls.Add("check");
        return Run(Dependencies, () => Dependencies == CloudOutcome.Succeed ? CloudDependencyStatus.Available : FailedStatus, failAsStatus: true);
    }

    // ---- ICloudAuth ----

    public CloudCredential GetCredentialFromServerAuthCode(string serverAuthCode)
    {
        Calls.Add("credential " + serverAuthCode);
        return new CloudCredential("playgames", serverAuthCode);
    }

    public Task<CloudCredential> GetGameCenterCredentialAsync()
    {
        Calls.Add("gamecenter");
        return Run(GameCenterCredential, () => new CloudCredential("gamecenter", "game-centre-signature"));
    }

    public Task<CloudUser> SignInWithCredentialAsync(CloudCredential credential)
    {
        Calls.Add("signin " + credential?.Provider + " " + credential?.Token);
        return Run(SignIn, () => User);
    }

    // ---- ICloudDocuments ----

    public Task<CloudDocumentSnapshot> GetSnapshotAsync(string collection, string documentId)
    {
        Calls.Add($"get {collection}/{documentId}");
        return Run(Read, () => new CloudDocumentSnapshot(documentId, GetDocument(collection, documentId)));
    }

    public Task SetAsync(string collection, string documentId, IDictionary<string, object> data)
    {
        Calls.Add($"set {collection}/{documentId}");
        // Taken now: the caller may change its map once the call has returned.
        var copy = DeepCopy(data);
        return Run(Write, () =>
        {
            lock (_documents) _documents[(collection, documentId)] = copy;
            return true;
        });
    }

    public Task UpdateAsync(string collection, string documentId, IDictionary<string, object> data)
    {
        Calls.Add($"update {collection}/{documentId} {string.Join(",", data?.Keys ?? Enumerable.Empty<string>())}");
        var copy = DeepCopy(data);
        Updates.Add(copy);
        return Run(Update, () =>
        {
            lock (_documents)
            {
                if (!_documents.TryGetValue((collection, documentId), out var doc))
                    throw new InvalidOperationException($"no document {collection}/{documentId} to update");
                foreach (var (k, v) in copy) doc[k] = v;
            }
            return true;
        });
    }

    // ---- completion ----

    private Task<T> Run<T>(CloudOutcome outcome, Func<T> result, bool failAsStatus = false)
    {
        var tcs = new TaskCompletionSource<T>();
        Action complete = () => OnServiceThread(() =>
        {
            if (!failAsStatus && outcome == CloudOutcome.Cancel)
            {
                tcs.SetCanceled();
                return;
            }
            if (!failAsStatus && outcome == CloudOutcome.Fail)
            {
                tcs.SetException(new InvalidOperationException("scripted failure"));
                return;
            }
            T value;
            try
            {
                value = result();
            }
            catch (InvalidOperationException e)
            {
                tcs.SetException(e);
                return;
            }
            tcs.SetResult(value);
        });
        if (outcome == CloudOutcome.Hang) _pending.Add(complete);
        else complete();
        return tcs.Task;
    }

    private void OnServiceThread(Action complete)
    {
        ExceptionDispatchInfo failure = null;
        var thread = new Thread(() =>
        {
            lock (CompletionThreads) CompletionThreads.Add(Environment.CurrentManagedThreadId);
            try
            {
                complete();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
        }) { IsBackground = true, Name = "scripted cloud service" };
        thread.Start();
        thread.Join();
        // A fault of a continuation surfaces in the test that caused it.
        failure?.Throw();
    }

    // ---- maps as the database keeps them ----

    private static Dictionary<string, object> DeepCopy(IDictionary<string, object> map)
    {
        if (map == null) return null;
        var copy = new Dictionary<string, object>();
        foreach (var (k, v) in map) copy[k] = Stored(v);
        return copy;
    }

    private static Dictionary<string, object> AsStored(Dictionary<string, object> map) => DeepCopy(map);

    /// <summary>Integers become 64-bit, maps string-keyed maps, arrays lists: what the database reads back.</summary>
    private static object Stored(object v) => v switch
    {
        null => null,
        string or bool or double or long => v,
        int or short or byte or sbyte or ushort or uint => Convert.ToInt64(v),
        float f => (double)f,
        IDictionary<string, object> m => DeepCopy(m),
        IEnumerable list => list.Cast<object>().Select(Stored).ToList(),
        _ => v,
    };
}

/// <summary>
/// A platform game service for tests: sign-in does what <see cref="SignInOutcome"/> says (Hang holds the
/// answer until <see cref="CompleteSignIn"/>), answers run on the caller's thread.
/// </summary>
public sealed class ScriptedGameService : IGameService, IGameServiceSetup
{
    private readonly HeldAnswer _signIn = new();

    public bool IsSignedIn { get; set; }
    public string PlayerId { get; set; } = "player-1";
    public CloudOutcome SignInOutcome { get; set; } = CloudOutcome.Succeed;
    /// <summary>The server authorization code handed out; null hands out none.</summary>
    public string ServerAuthCode { get; set; } = "auth-code-1";

    public List<string> Calls { get; } = new();
    public List<(long Score, string LeaderboardId)> Reports { get; } = new();
    public GameServiceConfiguration Configuration { get; private set; }
    public bool DebugLogEnabled { get; set; }
    public bool Active { get; private set; }

    public void Initialize(GameServiceConfiguration configuration)
    {
        Calls.Add("initialize");
        Configuration = configuration;
    }

    public void Activate()
    {
        Calls.Add("activate");
        Active = true;
    }

    public void SignIn(Action<bool> onEnd)
    {
        Calls.Add("signin");
        Action answer = () =>
        {
            IsSignedIn = SignInOutcome == CloudOutcome.Succeed || SignInOutcome == CloudOutcome.Hang;
            onEnd?.Invoke(IsSignedIn);
        };
        _signIn.GiveOrHold(SignInOutcome == CloudOutcome.Hang, answer);
    }

    public void CompleteSignIn() => _signIn.Release();

    public void RequestServerAuthCode(Action<string> onCode)
    {
        Calls.Add("authcode");
        onCode?.Invoke(IsSignedIn ? ServerAuthCode : null);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> onEnd)
    {
        Calls.Add("report");
        Reports.Add((score, leaderboardId));
        onEnd?.Invoke(IsSignedIn);
    }

    public void ShowLeaderboard(string leaderboardId) => Calls.Add("leaderboard " + leaderboardId);
}
