/*
 * Bridges the game's callback-style service calls to a task-based HTTP client. A request starts a
 * task on the client, and a continuation turns its outcome into a plain value, which is posted to
 * the main loop, where the caller's callback or the leaderboard screen receives it. Sign-in, score
 * reports and link codes share the Answer helper; the leaderboard view and linking have
 * continuations of their own because they finish differently. Registration state and player id
 * live in the client, so this class keeps no copy to go stale.
 */
using System.Text.Json;
using Tallyfold.Game.Data;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.Platform;
using Debug = Tallyfold.Engine.Debug;

namespace Tallyfold.Desktop.Cloud;

/// <summary>
/// The platform game service on the game server: signing in registers this computer (once), scores go
/// to the server's leaderboards, the leaderboard view is the in-game screen, and a link code joins this
/// computer to another's player. Answers arrive on the main loop; failures after the client's retries
/// are logged and answered as failures, and the game goes on.
/// </summary>
public sealed class ServerGameService : IGameService, IGameServiceSetup, IDeviceLink
{
    private readonly ServerClient _client;
    /// <summary>
    /// A function that returns the poster, so the default looks up FirestoreManager.Instance when a
    /// request starts, not when this service is constructed.
    /// </summary>
    private readonly Func<Action<Action>> _mainLoop;
    private readonly Func<string, bool> _clipboard;

    public ServerGameService(ServerClient client, Func<string, bool> clipboard = null, Func<Action<Action>> mainLoop = null)
    {
        _client = client;
        // With no clipboard given, CopyToClipboard answers false instead of throwing.
        _clipboard = clipboard ?? (_ => false);
        _mainLoop = mainLoop ?? (() => FirestoreManager.Instance.Post);
    }

    public bool IsSignedIn => _client.IsRegistered;
    public string PlayerId => _client.PlayerId;
    public bool DebugLogEnabled { get; set; }

    public void Initialize(GameServiceConfiguration configuration) { }

    public void Activate() => Debug.LogFormat("[[ServerGameService]] active; player {0}", PlayerId ?? "not registered yet");

    /// <summary>
    /// A task that completes with false is an answer, not a failure: onEnd gets false and nothing
    /// is logged here.
    /// </summary>
    public void SignIn(Action<bool> onEnd) => Answer(_client.EnsureRegisteredAsync(), "sign-in", onEnd, ok => ok, false);

    /// <summary>The "code" the cloud sign-in takes: the device is already proven by its token.</summary>
    public void RequestServerAuthCode(Action<string> onCode) => onCode?.Invoke(IsSignedIn ? PlayerId : null);

    public void ReportScore(long score, string leaderboardId, Action<bool> onEnd)
    {
        // SendAsync takes a factory because an HttpRequestMessage can be sent only once, so a
        // retry needs a new one. Escaping keeps the id within one path segment ("a/b" becomes
        // "a%2Fb"), and the ?? guards EscapeDataString, which throws on null.
        var send = _client.SendAsync(() => ServerClient.Json(HttpMethod.Post, $"v1/leaderboards/{Uri.EscapeDataString(leaderboardId ?? "")}/scores",
            new { score, name = _client.DisplayName }));
        Answer(send, $"score {score} to {leaderboardId}", onEnd, _ => true, false);
    }

    public void ShowLeaderboard(string leaderboardId)
    {
        var screen = LeaderboardCanvasController.Instance;
        screen.ShowLoading();
        var post = _mainLoop();
        ReadLeaderboard(leaderboardId).ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                Debug.LogErrorFormat("[[ServerGameService]] leaderboard {0} not read: {1}", leaderboardId, t.Exception?.GetBaseException().Message);
                // Empty rows replace the loading state, which would otherwise stay up after a
                // failed read.
                post(() => screen.ShowRows(Array.Empty<LeaderboardEntry>(), null));
                return;
            }
            var (top, me) = t.Result;
            post(() => screen.ShowRows(top, me));
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    private async Task<(List<LeaderboardEntry>, LeaderboardEntry)> ReadLeaderboard(string leaderboardId)
    {
        using var answer = await _client.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, $"v1/leaderboards/{Uri.EscapeDataString(leaderboardId ?? "")}")).ConfigureAwait(false);
        using var body = JsonDocument.Parse(await answer.Content.ReadAsStringAsync().ConfigureAwait(false));
        // ToList reads the rows now, while the document is open; a lazy sequence would be
        // enumerated after body is disposed and throw.
        var top = body.RootElement.GetProperty("top").EnumerateArray().Select(Entry).ToList();
        var me = body.RootElement.GetProperty("me");
        // A "me" of JSON null yields no own row, but a missing "me" makes GetProperty throw, which
        // fails the whole read.
        return (top, me.ValueKind == JsonValueKind.Object ? Entry(me) : null);
    }

    private LeaderboardEntry Entry(JsonElement r) => new(r.GetProperty("rank").GetInt32(), r.GetProperty("name").GetString(),
        r.GetProperty("score").GetInt64(), r.GetProperty("playerId").GetString() == PlayerId);

    // ---- linking ----

    public void RequestLinkCode(Action<string> onCode)
    {
        async Task<string> Ask()
        {
            // Throwing turns a false registration into a faulted task, so Answer logs it and
            // passes null to onCode, just as for a failed request.
            if (!await _client.EnsureRegisteredAsync().ConfigureAwait(false)) throw new HttpRequestException("the game server cannot be reached");
            using var answer = await _client.SendAsync(() => new HttpRequestMessage(HttpMethod.Post, "v1/link-codes")).ConfigureAwait(false);
            using var body = JsonDocument.Parse(await answer.Content.ReadAsStringAsync().ConfigureAwait(false));
            return body.RootElement.GetProperty("code").GetString();
        }
        Answer(Ask(), "link code", onCode, code => code, null);
    }

    public void LinkWithCode(string code, Action<LinkResult> onEnd)
    {
        var post = _mainLoop();
        _client.LinkAsync(code).ContinueWith(t =>
        {
            // GetBaseException unwraps the AggregateException so the type test below sees the real
            // error. It is null for a canceled task, which therefore counts as Unreachable. By
            // status, 404 gives Refused, while 429 and 503 give Unreachable.
            var e = t.Exception?.GetBaseException();
            // A refusal is the code's fault (unknown, used, expired, malformed); anything else is the way to the server.
            var result = t.IsCompletedSuccessfully ? LinkResult.Linked
                : e is GameServerException { Status: var status } && (int)status is >= 400 and < 500 and not 429 ? LinkResult.Refused
                : LinkResult.Unreachable;
            if (result != LinkResult.Linked) Debug.LogErrorFormat("[[ServerGameService]] link failed ({0}): {1}", result, e?.Message ?? "canceled");
            post(() => onEnd?.Invoke(result));
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    public bool CopyToClipboard(string text) => _clipboard(text);

    // ---- answers on the main loop ----

    private void Answer<T, TResult>(Task<T> task, string what, Action<TResult> onEnd, Func<T, TResult> result, TResult failed)
    {
        var post = _mainLoop();
        // Runs on whichever thread completes the task, so game state may be touched only inside
        // post.
        task.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully)
            {
                // Computed before posting, hence off the main loop: a result function should only
                // convert its argument.
                var value = result(t.Result);
                post(() => onEnd?.Invoke(value));
                return;
            }
            Debug.LogErrorFormat("[[ServerGameService]] {0} failed: {1}", what, t.Exception?.GetBaseException().Message ?? "canceled");
            post(() => onEnd?.Invoke(failed));
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    private void Answer<TResult>(Task task, string what, Action<TResult> onEnd, Func<TResult> result, TResult failed) =>
        Answer(AsResult(task), what, onEnd, _ => result(), failed);

    private static async Task<bool> AsResult(Task task)
    {
        await task.ConfigureAwait(false);
        return true;
    }
}
