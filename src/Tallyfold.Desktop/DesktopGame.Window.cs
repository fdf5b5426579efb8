using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tallyfold.Engine;

namespace Tallyfold.Desktop;

/// <summary>The window: the letterbox of the game's canvas in it, its size fitted to the display and followed, fullscreen.</summary>
public partial class DesktopGame
{
    // ---- window ----

    private void UpdateLetterbox()
    {
        var pp = GraphicsDevice.PresentationParameters;
        _box = Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
        _platform?.SetScreenSize(_box);
    }

    /// <summary>A remembered size larger than this display shrinks to fit it, keeping its proportions.</summary>
    private void FitDisplay()
    {
        var mode = GraphicsAdapter.DefaultAdapter?.CurrentDisplayMode;
        if (mode == null || mode.Width <= 0 || mode.Height <= 0) return;
        int maxW = Math.Max(WindowState.MinSide, mode.Width - 32), maxH = Math.Max(WindowState.MinSide, mode.Height - 64);
        var (w, h) = _windowedSize;
        if (w <= maxW && h <= maxH) return;
        float s = Math.Min(maxW / (float)w, maxH / (float)h);
        _windowedSize = (Math.Max(WindowState.MinSide, (int)(w * s)), Math.Max(WindowState.MinSide, (int)(h * s)));
        _graphics.PreferredBackBufferWidth = _windowedSize.W;
        _graphics.PreferredBackBufferHeight = _windowedSize.H;
        _graphics.ApplyChanges();
    }

    private void OnClientSizeChanged(object sender, EventArgs e)
    {
        if (_resizing) return;
        _resizing = true;
        try
        {
            var b = Window.ClientBounds;
            if (b.Width <= 0 || b.Height <= 0) return; // minimised
            if (b.Width != _graphics.PreferredBackBufferWidth || b.Height != _graphics.PreferredBackBufferHeight)
            {
                _graphics.PreferredBackBufferWidth = b.Width;
                _graphics.PreferredBackBufferHeight = b.Height;
                _graphics.ApplyChanges();
            }
            if (!_graphics.IsFullScreen) _windowedSize = (b.Width, b.Height);
            UpdateLetterbox();
        }
        finally
        {
            _resizing = false;
        }
    }

    private void ToggleFullscreen()
    {
        _resizing = true;
        try
        {
            if (!_graphics.IsFullScreen)
            {
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                _graphics.PreferredBackBufferWidth = mode.Width;
                _graphics.PreferredBackBufferHeight = mode.Height;
                _graphics.IsFullScreen = true;
            }
            else
            {
                _graphics.IsFullScreen = false;
                _graphics.PreferredBackBufferWidth = _windowedSize.W;
                _graphics.PreferredBackBufferHeight = _windowedSize.H;
            }
            _graphics.ApplyChanges();
            UpdateLetterbox();
        }
        finally
        {
            _resizing = false;
        }
    }
}
