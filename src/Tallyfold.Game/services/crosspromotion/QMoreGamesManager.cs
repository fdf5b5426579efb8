using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Tallyfold.Engine;
using Tallyfold.Game.Automation;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.Audio;
using Tallyfold.Game.Services.CrossPromotion;

namespace QUELBRIX.QMoreGames;

/// <summary>
/// The list of the maker's other games: fetched once from the configured address, its icons cached in
/// the data folder, shown in a pop-up when the server allows it for this game and a draw against its rate
/// succeeds. It belongs to every scene's data; the first copy stays in charge.
/// </summary>
public partial class QMoreGamesManager : SingleNode<QMoreGamesManager>
{
    public static QMoreGamesManager Instance => Live;

    public const string COUNTRY_CODE_KEY = "CountryCode";
    public const string CACHE_FOLDER_NAME = "moregames";
    public const int MAX_LIST_BYTES = 256 * 1024;
    public const int MAX_ICON_BYTES = 1024 * 1024;
    /// <summary>Largest icon side accepted, in pixels; a bigger claim is refused before decoding.</summary>
    public const int MAX_ICON_SIDE = 2048;

    /// <summary>Decodes icons into textures: the host's, through its services.</summary>
    public static ITextureDecoder Textures => GameServices.Current.Textures;

    public static readonly Dictionary<string, string> COUTRY_CODES = new(StringComparer.Ordinal)
    {
        ["Afrikaans"] = "ZA", ["Arabic"] = "SA", ["Basque"] = "US", ["Belarusian"] = "BY", ["Bulgarian"] = "BJ",
        ["Catalan"] = "ES", ["Chinese"] = "CN", ["Czech"] = "HK", ["Danish"] = "DK", ["Dutch"] = "BE",
        ["English"] = "US", ["Estonian"] = "EE", ["Faroese"] = "FU", ["Finnish"] = "FI", ["French"] = "FR",
        ["German"] = "DE", ["Greek"] = "JR", ["Hebrew"] = "IL", ["Hungarian"] = "HU", ["Icelandic"] = "IS",
        ["Indonesian"] = "ID", ["Italian"] = "IT", ["Japanese"] = "JP", ["Korean"] = "KR", ["Latvian"] = "LV",
        ["Lithuanian"] = "LT", ["Norwegian"] = "NO", ["Polish"] = "PL", ["Portuguese"] = "PT", ["Romanian"] = "RO",
        ["Russian"] = "RU", ["Serbo-Croatian"] = "SP", ["Slovak"] = "SK", ["Slovenian"] = "SI", ["Spanish"] = "ES",
        ["Swedish"] = "SE", ["Thai"] = "TH", ["Turkish"] = "TR", ["Ukrainian"] = "UA", ["Vietnamese"] = "VN",
        ["Chinese (Simplified)"] = "CN", ["Chinese (Traditional)"] = "CN", ["Unknown"] = "US",
    };

    /// <summary>The device's culture (its two- or three-letter language) to the language names of the table.</summary>
    private static readonly Dictionary<string, string> LanguageNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["zh"] = "Chinese", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch",
        ["en"] = "English", ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French",
        ["de"] = "German", ["el"] = "Greek", ["he"] = "Hebrew", ["iw"] = "Hebrew", ["hu"] = "Hungarian",
        ["is"] = "Icelandic", ["id"] = "Indonesian", ["in"] = "Indonesian", ["it"] = "Italian", ["ja"] = "Japanese",
        ["ko"] = "Korean", ["lv"] = "Latvian", ["lt"] = "Lithuanian", ["no"] = "Norwegian", ["nb"] = "Norwegian",
        ["nn"] = "Norwegian", ["pl"] = "Polish", ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian",
        ["sh"] = "Serbo-Croatian", ["sr"] = "Serbo-Croatian", ["hr"] = "Serbo-Croatian", ["bs"] = "Serbo-Croatian",
        ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish", ["th"] = "Thai",
        ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese",
    };

    public string CountryCode { get; private set; } = "";
    public bool IsLoadComplete { get; private set; }
    public bool IsLoadImageComplete { get; private set; }

    private QMoreGamesCanvas _moregamesCanvas;
    private string _moregamesUrl = "";
    private MoreGames _moreGames;
    private readonly Dictionary<string, string> _imageDictionary = new(StringComparer.Ordinal);

    /// <summary>Icons fetched at the same time; the others wait their turn.</summary>
    public const int MAX_ICONS_IN_FLIGHT = 3;
    /// <summary>Tries of one icon in a run, the first included.</summary>
    public const int MAX_ICON_ATTEMPTS = 3;
    /// <summary>Seconds before a failed icon is asked for again; doubled at each further try.</summary>
    public const float ICON_RETRY_DELAY = 2f;

    private int _imageCount;
    private int _imageFinishedCount;
    private int _imageCompletedCount;
    private readonly Queue<string> _iconQueue = new();
    private readonly List<(string Url, float At)> _iconRetries = new();
    private readonly Dictionary<string, int> _iconAttempts = new(StringComparer.Ordinal);
    private int _iconsInFlight;
    private float _iconClock;
    private bool _actionsSet;

    private IWebClient _web;
    private bool _ownsWeb;
    private readonly List<(Task<WebResult> Task, string Url, Action<WebResult> Callback)> _requests = new();
    private bool _noDecoderLogged;

    public QMoreGamesManager() : base("QMoreGamesManager") { }

    /// <summary>
    /// Makes the manager with its two pop-ups (portrait first, landscape second), unless one is already in
    /// charge: then the scene's copy would only remove itself, so none is made.
    /// </summary>
    public static QMoreGamesManager Create(Runtime runtime)
    {
        if (Instance != null) return Instance;
        var m = new QMoreGamesManager { _moregamesUrl = BuildSettings.Current.CrossPromotionUrl ?? "" };
        m.AddChild(QMoreGamesCanvas.Create("QMoreGamesCanvas Portrait", 3));
        m.AddChild(QMoreGamesCanvas.Create("QMoreGamesCanvas Landscape", 4));
        runtime.AddRoot(m);
        return m;
    }

    public QMoreGamesCanvas Canvas => _moregamesCanvas;
    public MoreGames List => _moreGames;
    public IReadOnlyDictionary<string, string> Images => _imageDictionary;

    /// <summary>The application's own identifier, compared with <c>deny_appid</c> and the games' <c>aos_package</c>.</summary>
    public static string ApplicationIdentifier => IdOfStorePage(BuildSettings.Current.StorePageAndroid);

    /// <summary>The "id" parameter of a store address ("market://details?id=com.example.game"); empty without one.</summary>
    public static string IdOfStorePage(string storePage)
    {
        if (string.IsNullOrEmpty(storePage)) return "";
        int q = storePage.IndexOf('?');
        if (q < 0) return "";
        foreach (var part in storePage.Substring(q + 1).Split('&'))
            if (part.StartsWith("id=", StringComparison.Ordinal)) return Uri.UnescapeDataString(part.Substring(3));
        return "";
    }

    protected override void Awake()
    {
        if (RemoveIfSecond()) return;
        var screen = Runtime.Platform.ScreenSize;
        int index = screen.X > screen.Y && ChildCount > 1 ? 1 : 0;
        if (ChildCount > index)
        {
            var child = GetChild(index);
            _moregamesCanvas = child as QMoreGamesCanvas;
            Debug.Log(child.Name);
        }
        if (_moregamesCanvas == null) Debug.LogError("[[QMoreGamesManager]] no pop-up to show the list in");

        MoreGamesDump.Register();
        CountryCode = RequestCountryCode();
        LoadMoreGames();
    }

    protected override void OnDestroy()
    {
        if (_ownsWeb && _web is IDisposable d) d.Dispose();
    }

    protected override void Update(float deltaTime)
    {
        UpdateIconRetries(deltaTime);
        if (_requests.Count == 0) return;
        // Callbacks may start further requests; those wait for the next frame.
        var done = _requests.Where(r => r.Task.IsCompleted).ToList();
        foreach (var r in done)
        {
            _requests.Remove(r);
            var result = r.Task.Status == TaskStatus.RanToCompletion
                ? r.Task.Result
                : WebResult.Failure(r.Task.Exception?.GetBaseException().Message ?? "cancelled");
            if (result == null || !result.Ok)
            {
                Debug.LogWarningFormat("[[QMoreGamesManager]] GET {0} failed: {1}", r.Url, result?.Error ?? "no result");
                result = null;
            }
            Answer(r.Url, r.Callback, result);
        }
    }

    /// <summary>
    /// Hands an answer to its reader. The answer comes from a server we do not control: whatever its reader
    /// trips over is logged and that answer ignored, never carried up into the frame.
    /// </summary>
    private static void Answer(string url, Action<WebResult> callback, WebResult result)
    {
        try
        {
            callback(result);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogErrorFormat("[[QMoreGamesManager]] the answer of {0} cannot be read; ignored: {1}", url, e);
        }
    }

    // ---- country ----

    /// <summary>The stored country code, or the one of the device language, stored for the next starts.</summary>
    public string RequestCountryCode()
    {
        var prefs = Runtime.Prefs;
        if (prefs.HasKey(COUNTRY_CODE_KEY))
        {
            var stored = prefs.GetString(COUNTRY_CODE_KEY);
            if (!string.IsNullOrEmpty(stored)) return stored;
            Debug.LogWarning("[[QMoreGamesManager]] the stored country code is empty; working it out again");
        }
        var language = DeviceLanguageOf(Runtime.Platform.SystemLanguage);
        if (!COUTRY_CODES.TryGetValue(language, out var code)) code = COUTRY_CODES["Unknown"];
        prefs.SetString(COUNTRY_CODE_KEY, code);
        prefs.Flush();
        return code;
    }

    /// <summary>The table's language name for a culture name ("cs-CZ" → "Czech"); "Unknown" for the rest.</summary>
    public static string DeviceLanguageOf(string cultureName)
    {
        var name = (cultureName ?? "").Trim().Replace('_', '-');
        int dash = name.IndexOf('-');
        var language = dash < 0 ? name : name.Substring(0, dash);
        if (language.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            var lang = LocalizationManager.FromSystemLanguage(name);
            if (lang == LocalizationManager.LanguageType.Chinese_Simplified) return "Chinese (Simplified)";
            if (lang == LocalizationManager.LanguageType.Chinese_Traditional) return "Chinese (Traditional)";
            return "Chinese";
        }
        return LanguageNames.TryGetValue(language, out var found) ? found : "Unknown";
    }

    // ---- loading ----

    /// <summary>A GET whose callback runs on the main loop with the answer, or with null when there is none.</summary>
    public void RequestWeb(string url, int maxBytes, Action<WebResult> callback)
    {
        if (_web == null)
        {
            // Made at the first request: a game without a list address never opens a connection pool.
            _web = GameServices.Current.WebClient?.Invoke();
            if (_web == null)
            {
                _web = new HttpWebClient();
                _ownsWeb = true;
            }
        }
        Task<WebResult> task;
        try
        {
            task = _web.Get(url, maxBytes);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            task = Task.FromResult(WebResult.Failure(e.Message));
        }
        _requests.Add((task ?? Task.FromResult(WebResult.Failure("no request was made")), url, callback));
    }

    /// <summary>Requests waiting for their answer.</summary>
    public int PendingRequests => _requests.Count;

    private void LoadMoreGames()
    {
        if (string.IsNullOrWhiteSpace(_moregamesUrl))
        {
            Debug.Log("[[QMoreGamesManager]] no list address is set; the list of other games stays empty");
            return;
        }
        RequestWeb(_moregamesUrl, MAX_LIST_BYTES, response =>
        {
            if (response == null) return;
            var list = MoreGames.FromJson(response.Body);
            if (list == null) return;
            _moreGames = list;
            IsLoadComplete = true;
            foreach (var p in _moreGames.packages) p.SplitCountryCodes();
            LoadImages();
        });
    }

    /// <summary>
    /// Fetches the icons a few at a time. The list is built once every icon has had its first try, with a
    /// placeholder tile for those that did not come; those are asked for again later (a bounded number of
    /// times), and a late arrival takes its tile.
    /// </summary>
    private void LoadImages()
    {
        var urls = _moreGames.packages.Select(p => p.img_url).Distinct(StringComparer.Ordinal).ToList();
        _imageCount = urls.Count;
        _imageFinishedCount = 0;
        _imageCompletedCount = 0;
        if (_imageCount == 0)
        {
            Debug.LogWarning("[[QMoreGamesManager]] the list names no usable games; nothing to show");
            return;
        }
        foreach (var url in urls) _iconQueue.Enqueue(url);
        PumpIcons();
    }

    private void PumpIcons()
    {
        while (_iconsInFlight < MAX_ICONS_IN_FLIGHT && _iconQueue.Count > 0)
        {
            var url = _iconQueue.Dequeue();
            _iconsInFlight++;
            LoadImageAndBind(url, null, ok => OnIconDone(url, ok));
        }
    }

    private void OnIconDone(string url, bool ok)
    {
        _iconsInFlight--;
        _iconAttempts.TryGetValue(url, out int attempts);
        _iconAttempts[url] = ++attempts;
        if (ok) _imageCompletedCount++;
        else if (attempts < MAX_ICON_ATTEMPTS)
        {
            float delay = ICON_RETRY_DELAY * (1 << (attempts - 1));
            Debug.LogWarningFormat("[[QMoreGamesManager]] the icon {0} did not load; trying again in {1} s", url, delay);
            _iconRetries.Add((url, _iconClock + delay));
        }
        else Debug.LogWarningFormat("[[QMoreGamesManager]] the icon {0} did not load after {1} tries; its tile keeps the placeholder", url, attempts);

        if (attempts == 1) _imageFinishedCount++;
        if (attempts == 1 && _imageFinishedCount == _imageCount) BuildApps();
        else if (ok && IsLoadImageComplete) _moregamesCanvas?.RefreshIcons(url, _imageDictionary);
        PumpIcons();
    }

    private void BuildApps()
    {
        IsLoadImageComplete = true;
        if (_imageCompletedCount < _imageCount)
            Debug.LogWarningFormat("[[QMoreGamesManager]] {0} of {1} icons did not load yet; their games show a placeholder", _imageCount - _imageCompletedCount, _imageCount);
        _moregamesCanvas?.SetApps(_moreGames, _imageDictionary);
    }

    private void UpdateIconRetries(float deltaTime)
    {
        if (_iconRetries.Count == 0) return;
        _iconClock += deltaTime;
        for (int i = 0; i < _iconRetries.Count; i++)
        {
            if (_iconRetries[i].At > _iconClock) continue;
            _iconQueue.Enqueue(_iconRetries[i].Url);
            _iconRetries.RemoveAt(i--);
        }
        PumpIcons();
    }

    /// <summary>Loads one icon from the cache or the web, keeps its texture by address and shows it on <paramref name="rawImage"/> when given.</summary>
    public void LoadImageAndBind(string url, Image rawImage, Action<bool> onLoadComplete)
    {
        if (string.IsNullOrEmpty(url))
        {
            onLoadComplete?.Invoke(true);
            return;
        }
        var cacheFile = CacheFileOf(url);
        if (cacheFile != null && File.Exists(cacheFile))
        {
            var cached = ReadCache(cacheFile);
            if (cached != null && Bind(url, cached, rawImage, "cache"))
            {
                onLoadComplete?.Invoke(true);
                return;
            }
            // A damaged copy would block the list at every start; it goes, and the web is asked again.
            Debug.LogWarningFormat("[[QMoreGamesManager]] the cached icon {0} is not usable; fetching it again", cacheFile);
            DeleteCache(cacheFile);
        }
        RequestWeb(url, MAX_ICON_BYTES, response =>
        {
            if (response == null || !Bind(url, response.Body, rawImage, url))
            {
                onLoadComplete?.Invoke(false);
                return;
            }
            if (cacheFile != null) WriteCache(cacheFile, Textures?.EncodePng(response.Body));
            onLoadComplete?.Invoke(true);
        });
    }

    private bool Bind(string url, byte[] bytes, Image rawImage, string from)
    {
        if (!ImageHeader.TryRead(bytes, out _, out int w, out int h))
        {
            Debug.LogWarningFormat("[[QMoreGamesManager]] the icon from {0} is not a PNG or JPEG picture", from);
            return false;
        }
        if (w > MAX_ICON_SIDE || h > MAX_ICON_SIDE)
        {
            Debug.LogWarningFormat("[[QMoreGamesManager]] the icon from {0} claims {1} x {2} pixels, over {3}; refused", from, w, h, MAX_ICON_SIDE);
            return false;
        }
        var textures = Textures;
        if (textures == null)
        {
            if (!_noDecoderLogged) Debug.LogError("[[QMoreGamesManager]] this host decodes no pictures; icons cannot load");
            _noDecoderLogged = true;
            return false;
        }
        var sprite = SpriteOf(url);
        if (!textures.Load(sprite, bytes))
        {
            Debug.LogWarningFormat("[[QMoreGamesManager]] the icon from {0} could not be decoded", from);
            return false;
        }
        _imageDictionary[url] = sprite;
        if (rawImage != null) rawImage.Sprite = sprite;
        return true;
    }

    // ---- showing ----

    /// <summary>Shows the list when every rule allows it (true), or hides it (<paramref name="show"/> false; answers false).</summary>
    public bool Show(bool show)
    {
        if (!show)
        {
            _moregamesCanvas?.Show(false);
            return false;
        }
        if (!IsLoadComplete) return false;
        bool deny = IsDenyApp();
        bool rate = IsRate();
        // A list whose every game was filtered out for this player has nothing to show either.
        bool ready = !string.IsNullOrEmpty(CountryCode) && IsLoadImageComplete && _moregamesCanvas != null && _moregamesCanvas.AppCount > 0;
        if (!deny && ready && rate)
        {
            _moregamesCanvas.Show(true);
            return true;
        }
        Debug.LogFormat("[[QMoreGamesManager]] not shown: {0} {1} {2} {3}", CountryCode, IsLoadImageComplete ? "True" : "False", deny ? "True" : "False", rate ? "True" : "False");
        return false;
    }

    public void SetActions(Action onClose, Action onClick) => _moregamesCanvas?.SetActions(onClose, onClick);

    /// <summary>Whether the server names this application among those that must not show the list.</summary>
    public bool IsDenyApp()
    {
        var self = ApplicationIdentifier;
        if (string.IsNullOrEmpty(self) || _moreGames == null) return false;
        return (_moreGames.deny_appid ?? "").Split('|').Any(part => part == self);
    }

    /// <summary>A fresh draw at every call: passes when a number from 0 to 99 is below the server's rate.</summary>
    public bool IsRate() => _moreGames != null && Runtime.Random.Range(0, 100) < _moreGames.rate;

    /// <summary>
    /// The title's way into the list: shows it if allowed, with a back action that hides it; closing pops
    /// that entry, and every tap plays the click. False when the list may not show now (the caller then
    /// does what it does without the list).
    /// </summary>
    private Action _backEntry;

    public bool InitMoreGames()
    {
        if (!Show(true)) return false;
        _backEntry ??= () => Show(false);
        BackButtonManager.Instance.PushEvent(_backEntry);
        // The actions are appended to the icons, so they are given once: a second time would double every tap.
        if (!_actionsSet)
        {
            _actionsSet = true;
            SetActions(() =>
            {
                Debug.Log("on closed start or close button");
                BackButtonManager.Instance.PopEvent(_backEntry, true);
            }, () =>
            {
                Debug.Log("on clicked all buttons");
                AudioPlayManager.Instance?.PlayClick();
            });
        }
        return true;
    }
}

/// <summary>The list's field of the state dump.</summary>
internal static class MoreGamesDump
{
    public static void Register() => StateDump.Register(Contribute);

    private static void Contribute(Runtime runtime, JsonObject o)
    {
        var m = QMoreGamesManager.Instance;
        if (m == null || m.IsDestroyed || m.Runtime != runtime)
        {
            o["moreGames"] = null;
            return;
        }
        o["moreGames"] = new JsonObject
        {
            ["loaded"] = m.IsLoadComplete,
            ["imagesLoaded"] = m.IsLoadImageComplete,
            ["countryCode"] = m.CountryCode,
            ["apps"] = m.Canvas?.AppCount ?? 0,
            ["shown"] = m.Canvas?.IsShow ?? false,
        };
    }
}
