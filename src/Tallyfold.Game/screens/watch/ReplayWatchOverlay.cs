using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Look;
using Tallyfold.Game.Services;

namespace Tallyfold.Game.Screens.Watch;

/// <summary>What a press on the watching controls asks for.</summary>
public enum WatchAction { PlayPause, Speed1, Speed2, Speed4, Exit }

/// <summary>
/// The controls over a replay being watched: play/pause, the speed (1x, 2x, 4x), the way out, what is playing and
/// how far. It lives in the replay's own runtime but takes nothing from it: nothing here is a raycast target or a
/// screen, so the replay's recorded taps and keys reach only the game beneath; the host hit-tests the window's
/// presses with <see cref="Hit"/>.
/// </summary>
public sealed class ReplayWatchOverlay : Layer
{
    public const float BAR_HEIGHT = 150f;

    private readonly Image _playPauseIcon;
    private readonly (Image Button, Text Label, int Speed)[] _speeds;
    private readonly Image _exit;
    private readonly Image _playPause;
    private readonly Image _progress;
    private readonly Text _title;
    private readonly string _titleText;
    private string _endedTitle;
    private readonly float _barWidth;

    public ReplayWatchOverlay(string title) : base("ReplayWatchOverlay", LayerSpace.Screen, SortOrders.FocusRing + 5)
    {
        PassesKeys = true;
        float y = -ReferenceHeight / 2f + BAR_HEIGHT / 2f;
        AddChild(new Image("Bar", "rect", new Vector2(ReferenceWidth, BAR_HEIGHT), Theme.BoardPanel.WithAlpha(0.92f)) { Position = new Vector2(0, y) });
        _titleText = title ?? "";
        _title = AddChild(new Text("_title", _titleText, Theme.SmallSize, new Vector2(ReferenceWidth - 40, 36), Theme.TextSecondary, bold: true) { Position = new Vector2(0, y + 48), Wrap = false });
        _barWidth = ReferenceWidth - 80;
        AddChild(new Image("Track", "round", new Vector2(_barWidth, 10), Theme.Background) { CornerRadius = 5, Position = new Vector2(0, y + 20) });
        _progress = AddChild(new Image("_progress", "round", new Vector2(_barWidth, 10), Theme.Gold)
        {
            CornerRadius = 5, Position = new Vector2(0, y + 20), FillAmount = 0f, FillMethod = FillMethod.Horizontal,
        });
        float row = y - 30;
        _playPause = Disc("_playPauseButton", new Vector2(-270, row));
        _playPauseIcon = _playPause.AddChild(new Image("Icon", "icon:pause", new Vector2(44, 44), Theme.TextPrimary));
        _speeds = new (Image, Text, int)[3];
        int[] speeds = { 1, 2, 4 };
        for (int i = 0; i < 3; i++)
        {
            var b = AddChild(new Image("_speed" + speeds[i] + "Button", "round", new Vector2(96, 64), Theme.SecondaryButton) { CornerRadius = 32, Position = new Vector2(-110 + i * 110, row) });
            var label = b.AddChild(new Text("Label", speeds[i] + "×", Theme.BodySize, new Vector2(90, 50), Theme.TextPrimary, bold: true) { Wrap = false });
            _speeds[i] = (b, label, speeds[i]);
        }
        _exit = Disc("_exitButton", new Vector2(270, row));
        _exit.AddChild(new Image("Icon", "icon:close", new Vector2(40, 40), Theme.TextPrimary));
        Show(speed: 1, paused: false, progress: 0f, ended: false);
    }

    private Image Disc(string name, Vector2 at) =>
        AddChild(new Image(name, "circle", new Vector2(84, 84), Theme.SecondaryButton) { Position = at });

    /// <summary>Shows the state the host holds.</summary>
    public void Show(int speed, bool paused, float progress, bool ended)
    {
        _playPauseIcon.Sprite = paused || ended ? "icon:play" : "icon:pause";
        foreach (var (button, label, s) in _speeds)
        {
            button.Color = s == speed ? Theme.PrimaryButton : Theme.SecondaryButton;
            label.Color = s == speed ? Theme.PrimaryButtonText : Theme.TextPrimary;
        }
        _progress.FillAmount = Math.Clamp(progress, 0f, 1f);
        // The end is said on the title's line, where nothing else is drawn.
        if (ended) _endedTitle ??= _titleText + " · " + (LocalizationManager.LocalizationText("Watch_ended") ?? "");
        _title.Content = ended ? _endedTitle : _titleText;
        _title.Color = ended ? Theme.Gold : Theme.TextSecondary;
    }

    /// <summary>The control under a press at <paramref name="canvas"/> (canvas units, centre origin), or null.</summary>
    public WatchAction? Hit(Vector2 canvas)
    {
        if (_playPause.WorldRect.Contains(canvas)) return WatchAction.PlayPause;
        if (_exit.WorldRect.Contains(canvas)) return WatchAction.Exit;
        for (int i = 0; i < _speeds.Length; i++)
            if (_speeds[i].Button.WorldRect.Contains(canvas)) return _speeds[i].Speed switch { 1 => WatchAction.Speed1, 2 => WatchAction.Speed2, _ => WatchAction.Speed4 };
        return null;
    }
}
