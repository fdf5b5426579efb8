/*
 * Turns a list of promoted games into a shuffled grid of tiles and sends a tapped tile to its
 * store page. Create builds the hidden window and a template tile; SetApps filters the list, makes
 * tiles of the template's size and lays them out; RefreshIcons replaces pictures that arrive
 * later. SetActions has to follow SetApps, since it hooks the click callback onto the tiles that
 * exist at that moment. A tap runs that callback, waits briefly, then works out the address from
 * the tile's package and the platform. These steps share the tile list _activeApps.
 */
using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Look;
using Tallyfold.Game.Screens;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.Platform;

namespace QUELBRIX.QMoreGames;

/// <summary>
/// The pop-up of the maker's other games: a grid of up to eight icons in random order, without this game
/// and without the games the player's country may not see. Its owner is <see cref="QMoreGamesManager"/>.
/// </summary>
public class QMoreGamesCanvas : CanvasController
{
    /// <summary>
    /// Caps the tiles and also sizes the window: Create reserves rows for this many, so raising it
    /// makes the window taller.
    /// </summary>
    public const int MAX_APPS = 8;
    public const float HEADER_HEIGHT = 110f;

    public Button _closeButton;
    public QMoreGamesApp _appTemplate;
    public Action onCloseAction;
    public Action onClickAction;
    /// <summary>
    /// Tiles in display order, the template not among them; a tile's index here is its cell in the
    /// grid.
    /// </summary>
    private readonly List<QMoreGamesApp> _activeApps = new();

    private Image _window;
    private Text _titleText;
    private Node _apps;
    private int _columns;
    private float _side;
    private float _gap;
    private Vector2 _gridSize;

    public QMoreGamesCanvas(string name) : base(name, SortOrders.Popup) { }

    public IReadOnlyList<QMoreGamesApp> ActiveApps => _activeApps;
    public int AppCount => _activeApps.Count;
    public Text TitleText => _titleText;

    /// <summary>Builds the pop-up, hidden, with its icon pattern; <paramref name="columns"/> icons a row.</summary>
    public static QMoreGamesCanvas Create(string name, int columns)
    {
        // At least one column, because the row arithmetic here and in CellPosition divides by it.
        var c = new QMoreGamesCanvas(name) { _columns = Math.Max(1, columns) };
        c._side = columns <= 3 ? 150f : 120f;
        c._gap = columns <= 3 ? 30f : 24f;
        // Rounds up, so a part-filled row still gets its height: 3 columns give (8 + 2) / 3 = 3
        // rows, 4 columns give 2.
        int rows = (MAX_APPS + c._columns - 1) / c._columns;
        c._gridSize = new Vector2(c._columns * c._side + (c._columns - 1) * c._gap, rows * c._side + (rows - 1) * c._gap);
        // Sized for a full grid however many games are shown later. With 3 columns the grid is 3 *
        // 150 + 2 * 30 = 510 high and the window 110 + 510 + 100 = 720.
        float height = HEADER_HEIGHT + c._gridSize.Y + 100f;

        var panel = c.AddChild(new Node("Panel"));
        panel.AddChild(Ui.Dim());
        c._window = Ui.Window(panel, height, "", out c._titleText);
        c._closeButton = Ui.CloseButton(c._window);
        // Half a header down, so the grid's origin is the middle of the space below the header
        // rather than of the whole window.
        c._apps = c._window.AddChild(new Node("Apps") { Position = new Vector2(0, -HEADER_HEIGHT / 2f) });
        c._appTemplate = c._apps.AddChild(QMoreGamesApp.Create("AppTemplate", c._side));
        c._appTemplate.Position = c.CellPosition(0, 1);
        panel.SetActive(false);
        return c;
    }

    protected override void Awake()
    {
        base.Awake();
        // The callbacks are read at the press, so SetActions may set them after this. Closing runs
        // onClickAction too, last, once the pop-up is hidden.
        _closeButton?.AddListener(() =>
        {
            Show(false);
            onCloseAction?.Invoke();
            onClickAction?.Invoke();
        });
    }

    protected override void OnShow(bool show)
    {
        if (!show) return;
        Localization();
        if (_window != null) Ui.PlayOpen(_window);
    }

    public void Localization()
    {
        if (_titleText != null) _titleText.Content = LocalizationManager.LocalizationText("More_games") ?? "More Games";
    }

    /// <summary>Builds the icons from the list: this game and the games barred in the player's country left out, up to eight, in random order.</summary>
    public void SetApps(MoreGames moreGames, Dictionary<string, string> textures)
    {
        if (moreGames?.packages == null || _appTemplate == null) return;
        // A copy, since the filters and the draw below remove entries and the caller's list must
        // stay whole.
        var working = new List<Package>(moreGames.packages);

        var self = QMoreGamesManager.ApplicationIdentifier;
        int own = working.FindIndex(p => p.aos_package == self);
        if (own >= 0) working.RemoveAt(own);

        var country = QMoreGamesManager.Instance?.CountryCode ?? "";
        // A null list sets no limit; one that is present must contain the country to allow it, or
        // lack it not to deny it. The Android and iOS lists are both applied whatever the
        // platform, so a game has to pass all four.
        working.RemoveAll(p => p.aos_allows != null && !p.aos_allows.Contains(country));
        working.RemoveAll(p => p.aos_denys != null && p.aos_denys.Contains(country));
        working.RemoveAll(p => p.ios_allows != null && !p.ios_allows.Contains(country));
        working.RemoveAll(p => p.ios_denys != null && p.ios_denys.Contains(country));

        var random = (Runtime ?? Runtime.Current).Random;
        var parent = _appTemplate.Parent;
        // Draws without replacement: the picked entry leaves the working list, so it cannot come
        // up twice, and with more than eight candidates the draw also decides which are shown.
        while (working.Count > 0 && _activeApps.Count < MAX_APPS)
        {
            int pick = random.Range(0, working.Count);
            var package = working[pick];
            var app = parent.AddChild(QMoreGamesApp.CopyOf(_appTemplate, "App " + _activeApps.Count));
            app.Init(moreGames, package, textures);
            if (GetIsInstalled(package.aos_package)) app.SetGotit();
            _activeApps.Add(app);
            working.RemoveAt(pick);
        }
        // Placed only after the loop, because the centring of the last row depends on the final
        // count.
        for (int i = 0; i < _activeApps.Count; i++) _activeApps[i].Position = CellPosition(i, _activeApps.Count);
        _appTemplate.SetActive(false);
    }

    /// <summary>An icon that came late takes the tiles of the games that show it.</summary>
    public void RefreshIcons(string url, Dictionary<string, string> textures)
    {
        foreach (var app in _activeApps)
        {
            if (app._info?.img_url != url) continue;
            // Init repaints the icon at full strength, so the installed mark is noted first and
            // its dimming put back afterwards.
            bool installed = app.gotit?.ActiveSelf == true;
            app.Init(null, app._info, textures);
            if (installed) app.SetGotit();
        }
    }

    /// <summary>The place of icon <paramref name="index"/> of <paramref name="count"/>: rows from the top, the last row centred, the rows centred in the grid.</summary>
    private Vector2 CellPosition(int index, int count)
    {
        int rows = Math.Max(1, (count + _columns - 1) / _columns);
        int row = index / _columns, col = index % _columns;
        // Only the last row can be short; its own count sets its width, which is what centres it.
        int inRow = row < rows - 1 ? _columns : count - row * _columns;
        float step = _side + _gap;
        float rowWidth = inRow * _side + (inRow - 1) * _gap;
        float usedHeight = rows * _side + (rows - 1) * _gap;
        // Worked for 3 columns, side 150, gap 30, index 7 of 8: row 2, column 1, two icons in the
        // row, so x = -165 + 75 + 180 = 90 and y = 255 - 75 - 360 = -180.
        return new Vector2(-rowWidth / 2f + _side / 2f + col * step, usedHeight / 2f - _side / 2f - row * step);
    }

    public void SetActions(Action onClose, Action onClick)
    {
        onCloseAction = onClose;
        onClickAction = onClick;
        // Added to what a tile already holds, so a second call with the same callback makes one
        // tap run it twice.
        foreach (var app in _activeApps) app.onClickAction += onClick;
    }

    /// <summary>Whether the game is installed: asked of Android's package manager; never so elsewhere.</summary>
    public static bool GetIsInstalled(string packageName)
    {
        var platform = Runtime.Current?.Platform;
        if (platform?.PlatformKind != PlatformKinds.Android) return false;
        var bridge = AndroidBridge.Current;
        if (bridge == null) return false;
        try
        {
            var packageManager = bridge.CurrentActivity?.Call("getPackageManager") as IAndroidObject;
            // Android gives no launch intent for a package that is absent or has nothing to
            // launch, so both count as not installed.
            return packageManager?.Call("getLaunchIntentForPackage", packageName ?? "") != null;
        }
        catch (AndroidBridgeException e)
        {
            Debug.Log("exception" + e.Message);
            return false;
        }
    }
}

/// <summary>One game's icon in the pop-up: a tap opens its store page.</summary>
public class QMoreGamesApp : Button
{
    public const float OPEN_DELAY = 0.1f;
    /// <summary>
    /// The star is replaced by the package name in StorePageUrl.
    /// </summary>
    public const string ANDROID_STORE_LINK = "market://details?id=*";
    public const string PLACEHOLDER_ICON = "icon:gamepad-variant";

    public Image icon;
    public Node gotit;
    public Package _info;
    public Action onClickAction;

    public QMoreGamesApp(string name, float side) : base(name, "round", new Vector2(side, side), Theme.SecondaryButton)
    {
        CornerRadius = 28f;
    }

    public static QMoreGamesApp Create(string name, float side)
    {
        var app = new QMoreGamesApp(name, side);
        app.icon = app.AddChild(new Image("Icon", PLACEHOLDER_ICON, new Vector2(side * 0.5f, side * 0.5f), Theme.TextSecondary));
        app.gotit = app.AddChild(new Node("Gotit") { Position = new Vector2(side / 2f - 18f, side / 2f - 18f) });
        app.gotit.AddChild(new Image("Disc", "circle", new Vector2(46, 46), Theme.PrimaryButton));
        app.gotit.AddChild(new Image("Check", "icon:check", new Vector2(30, 30), Theme.PrimaryButtonText));
        app.gotit.SetActive(false);
        app.AddChild(new ButtonActionController());
        return app;
    }

    /// <summary>A fresh icon shaped like <paramref name="template"/>.</summary>
    public static QMoreGamesApp CopyOf(QMoreGamesApp template, string name) => Create(name, template.Size.X);

    protected override void Awake() => AddListener(OnTap);

    public void Init(MoreGames moregames, Package package, Dictionary<string, string> textures)
    {
        SetActive(true);
        _info = package;
        // The picture is looked up by its address; with no package, no table or no entry yet, the
        // tile falls back to the placeholder until RefreshIcons calls again.
        if (package != null && textures != null && textures.TryGetValue(package.img_url ?? "", out var sprite))
        {
            icon.Sprite = sprite;
            // A picture nearly fills the tile, 8 units in from each edge (134 on a 150 tile),
            // while the placeholder takes half of it.
            icon.Size = Size - new Vector2(16, 16);
            icon.Color = Color4.White;
        }
        else
        {
            // A game without a picture shows a plain game-pad on its tile.
            icon.Sprite = PLACEHOLDER_ICON;
            icon.Size = Size * 0.5f;
            icon.Color = Theme.TextSecondary;
        }
    }

    public void SetGotit()
    {
        // Has to come after Init, which sets the icon's colour outright and would undo the
        // dimming.
        icon.Color = Color4.White.WithAlpha(0.5f);
        gotit?.SetActive(true);
    }

    private void OnTap()
    {
        onClickAction?.Invoke();
        Runtime.Tweens.DelayedCall(OPEN_DELAY, OpenStorePage, this);
    }

    /// <summary>The game's store page: the Android store on Android, the App Store's web page everywhere else.</summary>
    public string StorePageUrl()
    {
        if (_info == null) return null;
        // Android has no fallback to the web page: without a package name the result is null.
        if ((Runtime ?? Runtime.Current)?.Platform?.PlatformKind == PlatformKinds.Android)
            return string.IsNullOrEmpty(_info.aos_package) ? null : ANDROID_STORE_LINK.Replace("*", _info.aos_package);
        var host = BuildSettings.Current.AppStoreHost ?? "";
        // The host must be a bare, well-formed host name; a missing one, or one with a scheme or
        // path, gives null instead of a broken address.
        if (string.IsNullOrEmpty(_info.ios_appid) || Uri.CheckHostName(host) == UriHostNameType.Unknown) return null;
        return "https://" + host + "/app/id" + _info.ios_appid + "?mt=8";
    }

    private void OpenStorePage()
    {
        var url = StorePageUrl();
        if (url == null)
        {
            Debug.LogWarningFormat("[[QMoreGamesApp]] no store page for {0} on this platform", _info?.aos_package ?? "?");
            return;
        }
        UrlOpener.Open(Runtime.Platform, url, "More_games");
    }
}
