/*
 * Works as a child node of the button it animates: Awake takes the parent, remembers its scale and
 * subscribes to its pointer events, which OnDown and OnUp answer with 0.1 s tweens. Under a parent
 * that is not a Button it does nothing.
 */
using System.Numerics;
using Tallyfold.Engine;

namespace Tallyfold.Game;

/// <summary>Press feedback: the button shrinks while held and springs back on release, in real time.</summary>
public class ButtonActionController : Node
{
    public float pressedScale = 0.95f;

    private Button localRectTransform;
    private Vector2 defaultScale;

    public ButtonActionController() : base("ButtonActionController") { }

    protected override void Awake()
    {
        localRectTransform = Parent as Button;
        if (localRectTransform == null) return;
        // Both tweens aim from this stored scale, not the current one, so quick presses cannot add
        // up: a scale of 1 shrinks to 0.95 each time.
        defaultScale = localRectTransform.Scale;
        localRectTransform.OnPointerDownEvent += OnDown;
        localRectTransform.OnPointerUpEvent += OnUp;
    }

    private void OnDown()
    {
        if (!localRectTransform.Interactable) return;
        // Stops a release tween still running, which would otherwise pull against the shrink.
        Runtime.Tweens.Kill(localRectTransform);
        Runtime.Tweens.Scale(localRectTransform, defaultScale * pressedScale, 0.1f).SetEase(Ease.Linear).SetRealTime();
    }

    private void OnUp()
    {
        if (!localRectTransform.Interactable) return;
        Runtime.Tweens.Scale(localRectTransform, defaultScale, 0.1f).SetEase(Ease.Linear).SetRealTime();
    }

    protected override void OnDestroy()
    {
        if (localRectTransform == null) return;
        localRectTransform.OnPointerDownEvent -= OnDown;
        localRectTransform.OnPointerUpEvent -= OnUp;
    }
}
