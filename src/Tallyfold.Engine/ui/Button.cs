using System.Numerics;

namespace Tallyfold.Engine;

/// <summary>
/// A clickable image. A press and a release over the button while it is interactable is a click. Pointer
/// down and up are raised for press feedback whether or not the release ends inside.
/// </summary>
public class Button : Image, IPointerTarget
{
    private bool _interactable = true;

    public bool Interactable { get => _interactable; set => _interactable = value; }

    public bool IsPressed { get; private set; }

    public event Action OnClick;
    public event Action OnPointerDownEvent;
    public event Action OnPointerUpEvent;

    public Button(string name = null, string sprite = "round", Vector2 size = default, Color4? color = null) : base(name, sprite, size, color)
    {
        RaycastTarget = true;
    }

    public bool AcceptsPointer => true;

    public void AddListener(Action onClick) => OnClick += onClick;

    public void RemoveAllListeners() => OnClick = null;

    /// <summary>Raises the click as if the player pressed the button (scripts, tests), only while interactable.</summary>
    public void Click()
    {
        if (_interactable && ActiveInHierarchy) Clicked();
    }

    protected virtual void Clicked() => OnClick?.Invoke();

    /// <summary>A press from a key or a pad: the same feedback as a finger (down, then up a moment later) and the click.</summary>
    public void PressFromKeys()
    {
        if (!_interactable || !ActiveInHierarchy) return;
        OnPointerDownEvent?.Invoke();
        Clicked();
        if (Runtime == null || IsDestroyed) { OnPointerUpEvent?.Invoke(); return; }
        Runtime.Tweens.DelayedCall(KeyPressHold, () => OnPointerUpEvent?.Invoke(), this).SetRealTime();
    }

    /// <summary>How long a key press shows the pressed look, in real seconds.</summary>
    public const float KeyPressHold = 0.1f;

    void IPointerTarget.PointerDown(PointerEvent e)
    {
        IsPressed = true;
        OnPointerDownEvent?.Invoke();
    }

    void IPointerTarget.PointerDrag(PointerEvent e) { }

    void IPointerTarget.PointerUp(PointerEvent e, bool inside)
    {
        IsPressed = false;
        OnPointerUpEvent?.Invoke();
        if (inside && _interactable) Clicked();
    }
}

/// <summary>An on/off button; <see cref="SetIsOnWithoutNotify"/> changes it without raising <see cref="OnValueChanged"/>.</summary>
public class Toggle : Button
{
    private bool _isOn;

    public event Action<bool> OnValueChanged;

    public Toggle(string name = null, string sprite = "round", Vector2 size = default, Color4? color = null) : base(name, sprite, size, color) { }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            OnValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    protected override void Clicked()
    {
        base.Clicked();
        IsOn = !IsOn;
    }
}
