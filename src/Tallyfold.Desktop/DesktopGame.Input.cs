using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using NVector2 = System.Numerics.Vector2;

namespace Tallyfold.Desktop;

/// <summary>The window's input: keys and typed text, the mouse as the finger (from SDL's queue of presses when it can be watched), and the focus.</summary>
public partial class DesktopGame
{
    // ---- input ----

    private void OnKeyDown(object sender, InputKeyEventArgs e)
    {
        // Held keys repeat; the game sees one press, except for the arrows and Tab, which walk on while held.
        bool repeats = e.Key is Keys.Up or Keys.Down or Keys.Left or Keys.Right or Keys.W or Keys.A or Keys.S or Keys.D or Keys.Tab;
        if (!_keysHeld.Add(e.Key) && !repeats) return;
        // A script or a replay drives the game alone.
        if (_replayPlayer != null || (_runner != null && !_runner.Finished)) return;
        var kb = Keyboard.GetState();
        bool alt = kb.IsKeyDown(Keys.LeftAlt) || kb.IsKeyDown(Keys.RightAlt);
        bool shift = kb.IsKeyDown(Keys.LeftShift) || kb.IsKeyDown(Keys.RightShift);
        if (e.Key == Keys.F11 || (e.Key == Keys.Enter && alt)) { ToggleFullscreen(); return; }
        if (_runtime == null) return;
        bool ctrl = kb.IsKeyDown(Keys.LeftControl) || kb.IsKeyDown(Keys.RightControl);
        if (ctrl && e.Key == Keys.V) { _runtime.TypeText(Clipboard.GetText()); return; }
        _runtime.KeyDown(KeyName(e.Key, shift));
    }

    /// <summary>The game's name of a key: MonoGame's, with Shift+Tab told apart.</summary>
    public static string KeyName(Keys key, bool shift) => key switch
    {
        Keys.Escape => "Escape",
        Keys.Tab when shift => "Shift+Tab",
        _ => key.ToString(),
    };

    // Characters for a focused text entry; Backspace and Enter come as keys (their control characters are dropped here).
    private void OnTextInput(object sender, TextInputEventArgs e)
    {
        if (_runtime == null || char.IsControl(e.Character)) return;
        _runtime.TypeText(e.Character.ToString());
    }

    private void PollMouse()
    {
        if (_buttonWatch != null) { TakeButtonEvents(); return; }
        if (!IsActive || _box.IsEmpty)
        {
            return;
        }
        var ms = Mouse.GetState();
        var pixel = new NVector2(ms.X, ms.Y);
        var canvas = _box.WindowToCanvas(pixel);
        bool pressed = ms.LeftButton == ButtonState.Pressed;
        if (pressed && !_mouseDown)
        {
            // A press in the bars is not a touch of the game.
            if (!_box.Contains(pixel)) return;
            _mouseDown = true;
            _mouseCanvas = canvas;
            _runtime.PointerDown(canvas);
        }
        else if (pressed && _mouseDown)
        {
            if (canvas != _mouseCanvas) { _mouseCanvas = canvas; _runtime.PointerMove(canvas); }
        }
        else if (!pressed && _mouseDown)
        {
            _mouseDown = false;
            _runtime.PointerUp(canvas);
        }
    }

    /// <summary>Every press and release in the order SDL saw them, then the pointer's latest place.</summary>
    private void TakeButtonEvents()
    {
        while (_buttonWatch.TryTake(out var e))
        {
            if (_box.IsEmpty) continue;
            var pixel = new NVector2(e.X, e.Y);
            var at = _box.WindowToCanvas(pixel);
            if (e.Down && !_mouseDown)
            {
                // A press in the bars is not a touch of the game.
                if (!_box.Contains(pixel)) continue;
                _mouseDown = true;
                _mouseCanvas = at;
                _runtime.PointerDown(at);
            }
            else if (!e.Down && _mouseDown)
            {
                _mouseDown = false;
                if (at != _mouseCanvas) _runtime.PointerMove(at);
                _mouseCanvas = at;
                _runtime.PointerUp(at);
            }
        }
        if (!IsActive || _box.IsEmpty) return;
        var ms = Mouse.GetState();
        var canvas = _box.WindowToCanvas(new NVector2(ms.X, ms.Y));
        if (canvas == _mouseCanvas) return;
        // Without a press a move only matters while the keys' ring is up: it hides it.
        if (_mouseDown || _runtime.Navigation.RingVisible) _runtime.PointerMove(canvas);
        _mouseCanvas = canvas;
    }

    private void OnFocus(bool active)
    {
        _forceDraw = true;
        if (active)
        {
            bool first = !_wasActive;
            _wasActive = true;
            if (!first) RaiseFocus(false);
            return;
        }
        // A window that never had the focus did not lose it (a window manager-less display starts unfocused).
        if (!_wasActive) return;
        if (_mouseDown && _runtime != null)
        {
            // An up that happens outside the window would never arrive.
            _mouseDown = false;
            _runtime.PointerUp(_mouseCanvas);
        }
        _keysHeld.Clear();
        RaiseFocus(true);
    }

    private void RaiseFocus(bool paused)
    {
        if (_platform == null) return;
        // A replay plays its own focus changes; the window's would change its run.
        if (_replayPlayer != null) return;
        if (_runtime != null) _runtime.FocusChanged(paused, _platform.RaisePauseChanged);
        else _platform.RaisePauseChanged(paused);
    }
}
