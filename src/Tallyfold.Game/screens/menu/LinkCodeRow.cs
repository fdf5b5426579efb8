using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Look;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.Audio;
using Tallyfold.Game.Services.Platform;

namespace Tallyfold.Game.Screens.Menu;

/// <summary>
/// The settings row that shows this player's link code, for another computer to type, and copies it when
/// pressed. A code is asked for when the settings open with cloud saving on and none is fresh; it is kept
/// until a minute before it expires, so that what the row shows can still be typed. The answer never holds
/// anything up: the row waits with a dash, and a failure says so and is asked again by a press.
/// </summary>
public class LinkCodeRow : Node
{
    public const string LABEL_KEY = "Link_code";
    public const string VALID_KEY = "Link_code_valid";
    public const string COPIED_KEY = "Link_code_copied";
    public const string OFFLINE_KEY = "Link_code_offline";
    public const string NEEDS_CLOUD_KEY = "Link_code_needs_cloud";

    /// <summary>A shown code is renewed this long after it was given, leaving a minute to type it.</summary>
    public const double RenewAfterSeconds = (DeviceLink.CodeMinutes - 1) * 60.0;

    /// <summary>How long "copied" stands in the note.</summary>
    public const float CopiedSeconds = 2f;

    private const string Waiting = "····";

    private Button _row;
    private Text _label;
    private Text _note;
    private Text _codeText;
    private Image _copyIcon;
    private string _code;
    private double _codeAt;
    private bool _asking;
    private bool _failed;
    private bool _cloudOn;
    private float _copiedLeft;
    private int _asked;
    // Raised when the code shown belongs to no one any more: an answer asked for before is dropped.
    private int _generation;

    public LinkCodeRow() : base("LinkCodeRow") { }

    /// <summary>The code on show, or null.</summary>
    public string Code => _code;

    /// <summary>How many codes were asked for.</summary>
    public int Asked => _asked;

    public Text CodeText => _codeText;
    public Text Note => _note;

    /// <summary>Fills <paramref name="row"/> (a settings row of the given width) with the label, the note, the code and the copy mark.</summary>
    public static LinkCodeRow Build(Button row, float rowWidth)
    {
        var c = row.AddChild(new LinkCodeRow());
        c._row = row;
        c._label = (Text)row.Find("Label");
        c._label.Size = new Vector2(250, 44);
        c._label.Position = new Vector2(-rowWidth / 2f + 90 + 125, 18);
        c._note = row.AddChild(new Text("Note", "", Theme.SmallSize - 2, new Vector2(250, 34), Theme.TextSecondary)
        {
            Position = new Vector2(-rowWidth / 2f + 90 + 125, -22), Alignment = TextAlign.Left, Wrap = false,
        });
        var pill = PopupKit.Pill(row, "CodePill", new Vector2(210, 64), new Vector2(rowWidth / 2f - 150, 0), Theme.PopupPanel);
        c._codeText = pill.AddChild(new Text("Code", Waiting, Theme.BodySize, new Vector2(190, 56), Theme.TextPrimary, bold: true) { Wrap = false });
        c._copyIcon = row.AddChild(new Image("CopyIcon", "icon:content-copy", new Vector2(36, 36), Theme.TextSecondary) { Position = new Vector2(rowWidth / 2f - 24, 0) });
        return c;
    }

    /// <summary>The settings opened, or cloud saving was switched: asks for a code when one is wanted and none is fresh.</summary>
    public void Refresh(bool cloudOn)
    {
        _cloudOn = cloudOn;
        if (cloudOn && DeviceLink.Current != null && !_asking && (_code == null || Age() >= RenewAfterSeconds)) Ask();
        Fill();
    }

    /// <summary>The press: copies the code; with none (the request failed) asks again.</summary>
    public void OnPress()
    {
        AudioPlayManager.Instance?.PlayClick();
        if (!_cloudOn) return;
        if (_code == null)
        {
            if (!_asking) Ask();
            Fill();
            return;
        }
        bool copied = DeviceLink.Current?.CopyToClipboard(_code) ?? false;
        if (!copied) Debug.LogWarning("[[LinkCodeRow]] the link code could not be put on the clipboard; it stays on screen");
        _copiedLeft = copied ? CopiedSeconds : 0f;
        Fill();
    }

    /// <summary>This computer became another player: the code shown was the old player's; the next showing asks for the new one's.</summary>
    public void Forget()
    {
        _generation++;
        _code = null;
        _asking = false;
        _failed = false;
        _copiedLeft = 0;
        Fill();
    }

    private double Age() => (Runtime?.Clock.RealTime ?? 0) - _codeAt;

    private void Ask()
    {
        _asking = true;
        _failed = false;
        _code = null;
        _asked++;
        int generation = _generation;
        DeviceLink.Current.RequestLinkCode(code =>
        {
            if (IsDestroyed || generation != _generation) return;
            _asking = false;
            _failed = string.IsNullOrEmpty(code);
            _code = _failed ? null : code;
            _codeAt = Runtime?.Clock.RealTime ?? 0;
            Fill();
        });
    }

    protected override void Update(float deltaTime)
    {
        if (_copiedLeft > 0)
        {
            _copiedLeft -= Runtime.Clock.UnscaledDeltaTime;
            if (_copiedLeft <= 0) Fill();
        }
        // A screen left open past the code's useful life gets a fresh one.
        if (_cloudOn && _code != null && !_asking && Age() >= RenewAfterSeconds) Refresh(true);
    }

    private void Fill()
    {
        if (_label == null) return;
        _label.Content = LocalizationManager.LocalizationText(LABEL_KEY);
        _row.Interactable = _cloudOn;
        _copyIcon.SetActive(_cloudOn && _code != null);
        _codeText.Content = _cloudOn && _code != null ? DeviceLink.Grouped(_code) : Waiting;
        _codeText.Color = _code != null ? Theme.TextPrimary : Theme.TextDisabled;
        string key = !_cloudOn ? NEEDS_CLOUD_KEY : _failed ? OFFLINE_KEY : _copiedLeft > 0 ? COPIED_KEY : VALID_KEY;
        _note.Content = LocalizationManager.LocalizationText(key);
        _note.Color = _copiedLeft > 0 && _cloudOn ? Theme.PrimaryButton : Theme.TextSecondary;
    }
}
