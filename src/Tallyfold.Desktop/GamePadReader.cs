/*
 * Polled with the elapsed time, this turns gamepad state into named presses handed to a callback.
 * Each poll first drops a vanished pad, then takes the lowest connected index if none is held, and
 * only then reads input. Buttons fire on the change from up to down against the previous poll's
 * state, while directions run on a countdown that dt reduces, so dt must be in seconds like the
 * repeat constants.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tallyfold.Engine;

namespace Tallyfold.Desktop;

/// <summary>
/// The first connected gamepad, looked for again every frame (plugged in or unplugged at any time): its
/// buttons as pad presses by name, the D-pad and left stick as directions that repeat while held.
/// </summary>
public sealed class GamePadReader
{
    public const float RepeatDelay = 0.4f;
    public const float RepeatEvery = 0.12f;
    public const float StickThreshold = 0.5f;

    private static readonly (Buttons Button, string Name)[] Presses =
    {
        (Buttons.A, "A"), (Buttons.B, "B"), (Buttons.X, "X"), (Buttons.Start, "Start"), (Buttons.Back, "Back"),
        (Buttons.LeftShoulder, "LeftShoulder"), (Buttons.RightShoulder, "RightShoulder"),
    };

    private int _pad = -1;
    private GamePadState _last;
    private string _heldDirection;
    private float _repeatIn;

    /// <summary>Raised when the pad in use goes away.</summary>
    public event Action Unplugged;

    public bool Connected => _pad >= 0;

    public void Poll(float dt, Action<string> press)
    {
        if (_pad >= 0 && !GamePad.GetState(_pad).IsConnected)
        {
            Debug.Log("[[GamePadReader]] the gamepad was unplugged");
            _pad = -1;
            _heldDirection = null;
            // Raised after the index is cleared, so handlers see Connected as false; the search
            // below may still pick another pad in this same poll.
            Unplugged?.Invoke();
        }
        if (_pad < 0)
        {
            for (int i = 0; i < GamePad.MaximumGamePadCount && i < 4; i++)
            {
                if (!GamePad.GetCapabilities(i).IsConnected) continue;
                _pad = i;
                // Taken as the baseline, so a button already down when the pad is found is not
                // reported as a press.
                _last = GamePad.GetState(i);
                Debug.LogFormat("[[GamePadReader]] gamepad {0} connected", i);
                break;
            }
            if (_pad < 0) return;
        }
        var s = GamePad.GetState(_pad);
        foreach (var (button, name) in Presses)
            if (s.IsButtonDown(button) && !_last.IsButtonDown(button)) press(name);
        var dir = Direction(s);
        // Any change of direction, even straight from one to another, fires at once and restarts
        // the long delay.
        if (dir != _heldDirection)
        {
            _heldDirection = dir;
            _repeatIn = RepeatDelay;
            if (dir != null) press(dir);
        }
        else if (dir != null && (_repeatIn -= dt) <= 0f)
        {
            // Set afresh, not carried over: a dt of 0.5 gives one repeat, not four.
            _repeatIn = RepeatEvery;
            press(dir);
        }
        _last = s;
    }

    private static string Direction(GamePadState s)
    {
        // Vertical is tested first, so a stick at (0.8, 0.6) reads as DPadUp.
        var stick = s.ThumbSticks.Left;
        if (s.DPad.Up == ButtonState.Pressed || stick.Y > StickThreshold) return "DPadUp";
        if (s.DPad.Down == ButtonState.Pressed || stick.Y < -StickThreshold) return "DPadDown";
        if (s.DPad.Left == ButtonState.Pressed || stick.X < -StickThreshold) return "DPadLeft";
        if (s.DPad.Right == ButtonState.Pressed || stick.X > StickThreshold) return "DPadRight";
        return null;
    }
}
