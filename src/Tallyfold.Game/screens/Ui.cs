using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Look;
using Tallyfold.Game.Screens.Play;

namespace Tallyfold.Game.Screens;

public enum ButtonStyle { Primary, Secondary, Reward }

/// <summary>
/// The house style's building blocks, so that every screen is made of the same dims, panels, buttons
/// and labels. Sizes are reference-canvas units.
/// </summary>
public static class Ui
{
    public const float CanvasWidth = Layer.ReferenceWidth;
    public const float CanvasHeight = Layer.ReferenceHeight;
    public const float Top = CanvasHeight / 2f;
    public const float Bottom = -CanvasHeight / 2f;

    /// <summary>The dim behind a pop-up; it also blocks the pointer for everything beneath.</summary>
    public static Image Dim(string name = "Dim") =>
        new(name, "rect", new Vector2(CanvasWidth + 4, CanvasHeight + 4), Theme.Dim) { RaycastTarget = true };

    /// <summary>A pop-up window: the panel with its header strip and title. The title text is returned too.</summary>
    public static Image Window(Node parent, float height, string title, out Text titleText, float width = Theme.PopupWidth, float y = 0)
    {
        var window = parent.AddChild(new Image("Window", "round", new Vector2(width, height), Theme.PopupPanel)
        {
            CornerRadius = Theme.PopupRadius, Position = new Vector2(0, y), RaycastTarget = true,
        });
        window.AddChild(new Image("Header", "round", new Vector2(width, 110), Theme.PopupHeader)
        {
            CornerRadius = Theme.PopupRadius, Position = new Vector2(0, height / 2f - 55),
        });
        // The header's lower corners are square: a strip covers its rounded bottom.
        window.AddChild(new Image("HeaderFoot", "rect", new Vector2(width, 36), Theme.PopupHeader) { Position = new Vector2(0, height / 2f - 92) });
        titleText = window.AddChild(new Text("Title", title, Theme.HeadingSize, new Vector2(width - 180, 80), Theme.TextPrimary, bold: true)
        {
            Position = new Vector2(0, height / 2f - 55), Wrap = false,
        });
        return window;
    }

    public static Text Label(Node parent, string name, string content, float size, Vector2 position, Vector2 box,
                             Color4? color = null, bool bold = false, TextAlign align = TextAlign.Center) =>
        parent.AddChild(new Text(name, content, size, box, color ?? Theme.TextPrimary, bold)
        {
            Position = position, Alignment = align,
        });

    public static Color4 Fill(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => Theme.PrimaryButton,
        ButtonStyle.Reward => Theme.RewardButton,
        _ => Theme.SecondaryButton,
    };

    public static Color4 Ink(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => Theme.PrimaryButtonText,
        ButtonStyle.Reward => Theme.RewardButtonText,
        _ => Theme.SecondaryButtonText,
    };

    /// <summary>A rounded button with a label (child "Label") and press feedback; a reward button carries the play-triangle.</summary>
    public static Button TextButton(Node parent, string name, string label, ButtonStyle style, Vector2 size, Vector2 position, float fontSize = Theme.ButtonSize)
    {
        var b = parent.AddChild(new Button(name, "round", size, Fill(style)) { CornerRadius = Theme.ButtonRadius, Position = position });
        float iconRoom = 0;
        if (style == ButtonStyle.Reward)
        {
            iconRoom = 44;
            b.AddChild(new Image("AdIcon", "icon:play-circle", new Vector2(40, 40), Ink(style)) { Position = new Vector2(-size.X / 2f + 36, 0) });
        }
        b.AddChild(new Text("Label", label, fontSize, new Vector2(size.X - 28 - iconRoom, size.Y - 12), Ink(style), bold: true)
        {
            Position = new Vector2(iconRoom / 2f, 0), Wrap = false,
        });
        b.AddChild(new ButtonActionController());
        return b;
    }

    /// <summary>A round icon button (the icon tinted, on a disc unless <paramref name="disc"/> is null).</summary>
    public static Button IconButton(Node parent, string name, string icon, float size, Vector2 position, Color4? disc = null, Color4? ink = null)
    {
        var b = parent.AddChild(new Button(name, disc.HasValue ? "circle" : "rect", new Vector2(size, size), disc ?? Color4.Clear) { Position = position });
        b.AddChild(new Image("Icon", "icon:" + icon, new Vector2(size * 0.6f, size * 0.6f), ink ?? Theme.TextPrimary));
        b.AddChild(new ButtonActionController());
        return b;
    }

    /// <summary>The X in the top-right corner of a window.</summary>
    public static Button CloseButton(Node window) =>
        IconButton(window, "CloseButton", "close", 72, new Vector2(window.Size.X / 2f - 52, window.Size.Y / 2f - 55), Theme.SecondaryButton);

    /// <summary>A drawn coin.</summary>
    public static Image Coin(Node parent, float size, Vector2 position, string name = "Coin") =>
        parent.AddChild(new Image(name, "coin", new Vector2(size, size)) { Position = position });

    /// <summary>The coin of a coin counter: flights aim at it.</summary>
    public static CoinCounter CoinCounter(Node parent, float size, Vector2 position, string name) =>
        parent.AddChild(new CoinCounter(name, size) { Position = position });

    public const float OPEN_SECONDS = 0.18f;

    /// <summary>
    /// Opens a window with the house motion: a scale from 0.9 and a fade, 0.18 s, in real time (the fade
    /// alone with reduced motion). Its screen closes with the matching fade (<see cref="CanvasController.CLOSE_SECONDS"/>).
    /// </summary>
    public static void PlayOpen(Node window)
    {
        var rt = window.Runtime ?? Runtime.Current;
        rt.Tweens.Kill(window);
        (window.Layer as CanvasController)?.OpenedWith(window);
        window.Alpha = 0f;
        rt.Tweens.Fade(window, 1f, OPEN_SECONDS).SetEase(Ease.OutQuad).SetRealTime();
        if (AccessibilityOptions.IsMotionReduced)
        {
            window.Scale = Vector2.One;
            return;
        }
        window.Scale = new Vector2(0.9f);
        rt.Tweens.Scale(window, 1f, OPEN_SECONDS).SetEase(Ease.OutBack).SetRealTime();
    }
}
