using System.Security.Cryptography;
using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Services;
using Debug = Tallyfold.Engine.Debug;

namespace Tallyfold.Desktop.Cloud;

/// <summary>
/// The desktop's platform game service. The local player is the one player: signing in gives them a
/// stable player id, kept in the data folder (a returning player is signed in from the start, as the
/// phones' services sign in silently). A server authorization code is a one-time code kept in the cloud
/// store, which the cloud sign-in redeems. Scores go to leaderboards in the cloud store; the leaderboard
/// view is the in-game leaderboard screen. Answers arrive on the main loop.
/// </summary>
public sealed class DesktopGameService : IGameService, IGameServiceSetup
{
    public const string PlayerIdFileName = "player-id";
    public const int LeaderboardRows = LeaderboardCanvasController.ROW_COUNT;

    private readonly string _playerIdPath;
    private readonly SqliteCloudStore _store;
    private readonly Func<Action<Action>> _mainLoop;
    private GameServiceConfiguration _configuration;

    /// <param name="mainLoop">how answers reach the main loop; by default the cloud manager's queue, looked up when a call is made.</param>
    /// <param name="playerName">the name the player gave (the <c>Game:PlayerName</c> setting); blank: "Player".</param>
    public DesktopGameService(string dataFolder, SqliteCloudStore store, Func<Action<Action>> mainLoop = null, string playerName = null)
    {
        _playerIdPath = Path.Combine(dataFolder, PlayerIdFileName);
        _store = store;
        _mainLoop = mainLoop ?? (() => FirestoreManager.Instance.Post);
        DisplayName = ListedName(playerName);
        PlayerId = ReadPlayerId();
    }

    public bool IsSignedIn => PlayerId != null;
    public string PlayerId { get; private set; }
    public string DisplayName { get; }
    public bool DebugLogEnabled { get; set; }
    public bool IsActive { get; private set; }

    public void Initialize(GameServiceConfiguration configuration)
    {
        _configuration = configuration;
        Trace("initialised: server authorization codes {0}, saved games {1}", configuration?.RequestServerAuthCode, configuration?.EnableSavedGames);
    }

    public void Activate()
    {
        IsActive = true;
        Trace("active; local player {0}", PlayerId ?? "not signed in");
    }

    public void SignIn(Action<bool> onEnd)
    {
        if (PlayerId == null) PlayerId = CreatePlayerId();
        Trace("sign-in {0}", IsSignedIn ? "succeeded: " + PlayerId : "failed");
        onEnd?.Invoke(IsSignedIn);
    }

    public void RequestServerAuthCode(Action<string> onCode)
    {
        if (!IsSignedIn || _store == null || _configuration is { RequestServerAuthCode: false })
        {
            Debug.LogWarning("[[DesktopGameService]] no server authorization code: " + (!IsSignedIn ? "the player is not signed in" : _store == null ? "there is no cloud store" : "codes were not asked for"));
            onCode?.Invoke(null);
            return;
        }
        var code = "4/" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_');
        // The store runs its calls in order, so the code is kept before the sign-in that redeems it.
        _store.IssueAuthCodeAsync(code, PlayerId, DisplayName).ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) Debug.LogErrorFormat("[[DesktopGameService]] the authorization code was not kept: {0}", t.Exception?.GetBaseException().Message);
        }, TaskContinuationOptions.ExecuteSynchronously);
        Trace("server authorization code issued");
        onCode?.Invoke(code);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> onEnd)
    {
        if (!IsSignedIn || _store == null)
        {
            onEnd?.Invoke(false);
            return;
        }
        var post = _mainLoop();
        _store.ReportScoreAsync(leaderboardId, PlayerId, DisplayName, score).ContinueWith(t =>
        {
            bool ok = t.IsCompletedSuccessfully;
            if (!ok) Debug.LogErrorFormat("[[DesktopGameService]] score {0} not reported to {1}: {2}", score, leaderboardId, t.Exception?.GetBaseException().Message);
            post(() => onEnd?.Invoke(ok));
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    /// <summary>Opens the in-game leaderboard screen; its rows fill in when the store answers.</summary>
    public void ShowLeaderboard(string leaderboardId)
    {
        var screen = LeaderboardCanvasController.Instance;
        screen.ShowLoading();
        if (_store == null)
        {
            screen.ShowRows(Array.Empty<LeaderboardEntry>(), null);
            return;
        }
        var post = _mainLoop();
        _store.GetLeaderboardAsync(leaderboardId, PlayerId, LeaderboardRows).ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                Debug.LogErrorFormat("[[DesktopGameService]] leaderboard {0} not read: {1}", leaderboardId, t.Exception?.GetBaseException().Message);
                post(() => screen.ShowRows(Array.Empty<LeaderboardEntry>(), null));
                return;
            }
            var (top, me) = t.Result;
            var entries = top.Select(r => Entry(r)).ToList();
            var mine = me == null ? null : Entry(me);
            post(() => screen.ShowRows(entries, mine));
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    private LeaderboardEntry Entry(LeaderboardRow r) => new(r.Rank, r.DisplayName, r.Score, r.PlayerId == PlayerId);

    // ---- the player id ----

    private string ReadPlayerId()
    {
        try
        {
            if (!File.Exists(_playerIdPath)) return null;
            var text = File.ReadAllText(_playerIdPath).Trim();
            if (Guid.TryParseExact(text, "N", out _)) return text;
            // Kept as it is: a hand-edited id is not ours to overwrite.
            Debug.LogErrorFormat("[[DesktopGameService]] {0} does not hold a player id; the player is signed out until it is mended or removed", _playerIdPath);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogErrorFormat("[[DesktopGameService]] the player id could not be read: {0}", e.Message);
            return null;
        }
    }

    private string CreatePlayerId()
    {
        if (File.Exists(_playerIdPath)) return ReadPlayerId();
        var id = Guid.NewGuid().ToString("N");
        var tmp = _playerIdPath + "." + id + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_playerIdPath)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            using (var w = new StreamWriter(fs))
            {
                w.Write(id);
                w.Flush();
                fs.Flush(true);
            }
            File.Move(tmp, _playerIdPath, overwrite: false);
            return id;
        }
        catch (IOException) when (File.Exists(_playerIdPath))
        {
            // Another copy of the game made the player first: that id is the player's.
            File.Delete(tmp);
            return ReadPlayerId();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogErrorFormat("[[DesktopGameService]] the player id could not be kept in {0}: {1}", _playerIdPath, e.Message);
            return null;
        }
    }

    /// <summary>
    /// The name the player gave, or "Player": never the system's account name, which the player did not
    /// choose to show. "Player" also stands in for a name with characters the game's font cut may not draw.
    /// </summary>
    public static string ListedName(string given)
    {
        var name = given?.Trim();
        return string.IsNullOrEmpty(name) || name.Any(c => c < ' ' || c > '~') ? "Player" : name;
    }

    private void Trace(string format, params object[] args)
    {
        if (DebugLogEnabled) Debug.LogFormat("[[DesktopGameService]] " + format, args);
    }
}
