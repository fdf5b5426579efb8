/*
 * Gives its parent button press feedback by listening to the button's pointer-down and pointer-up
 * events. Awake finds the button and records its resting scale, OnDown shows the held look, and
 * OnUp undoes it. A press either tweens the scale or swaps the colour, and the colour in use
 * before a darkened press is kept until release. Under a parent that is not a button it does
 * nothing.
 */
using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Look;

namespace Tallyfold.Game.Screens.Play;

/// <summary>
/// Press feedback: the button shrinks while held and springs back on release, in real time; with reduced
/// motion it darkens while held instead.
/// </summary>
public class ButtonActionController : Node
{
    public float pressedScale = 0.95f;

    /// <summary>How much of its colour a held button keeps where motion is reduced.</summary>
    public const float PressedShade = 0.8f;

    private Button localRectTransform;
    private Vector2 defaultScale;
    private Color4? _unpressed;
    private Color4 _pressed;

    public ButtonActionController() : base("ButtonActionController") { }

    protected override void Awake()
    {
        localRectTransform = Parent as Button;
        if (localRectTransform == null) return;
        // Read once: each press and release works from this scale, so a resting scale set later is
        // overwritten.
        defaultScale = localRectTransform.Scale;
        localRectTransform.OnPointerDownEvent += OnDown;
        localRectTransform.OnPointerUpEvent += OnUp;
    }

    private void OnDown()
    {
        if (!localRectTransform.Interactable) return;
        Runtime.Tweens.Kill(localRectTransform);
        if (AccessibilityOptions.IsMotionReduced)
        {
            // The killed tween may have stopped partway, so the scale is put back by hand.
            localRectTransform.Scale = defaultScale;
            var c = localRectTransform.Color;
            _unpressed = c;
            // Alpha is kept; a channel of 0.5 becomes 0.4.
            _pressed = new Color4(c.R * PressedShade, c.G * PressedShade, c.B * PressedShade, c.A);
            localRectTransform.Color = _pressed;
            return;
        }
        Runtime.Tweens.Scale(localRectTransform, defaultScale * pressedScale, 0.1f).SetEase(Ease.Linear).SetRealTime();
    }

    private void OnUp()
    {
        // Runs before the checks below, so a button disabled while held, or a motion setting
        // changed meanwhile, still gets its colour back.
        if (_unpressed is { } c)
        {
            // Unless something recoloured it meanwhile.
            if (localRectTransform.Color.Equals(_pressed)) localRectTransform.Color = c;
            _unpressed = null;
        }
        if (!localRectTransform.Interactable) return;
        if (AccessibilityOptions.IsMotionReduced)
        {
            localRectTransform.Scale = defaultScale;
            return;
        }
        Runtime.Tweens.Scale(localRectTransform, defaultScale, 0.1f).SetEase(Ease.Linear).SetRealTime();
    }

    protected override void OnDestroy()
    {
        if (localRectTransform == null) return;
        localRectTransform.OnPointerDownEvent -= OnDown;
        localRectTransform.OnPointerUpEvent -= OnUp;
    }
}
