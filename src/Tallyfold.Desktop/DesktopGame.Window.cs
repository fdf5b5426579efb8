using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tallyfold.Engine;

namespace Tallyfold.Desktop;

/// <summary>
/// The window: the letterbox of the game's canvas in it, the target drawn at its pixels and the shape atlas
/// for them, its size fitted to the display and followed, fullscreen.
/// </summary>
public partial class DesktopGame
{
    private int _shapeLevel;
    private int _redrawingLevel;

    // SDL reads its hints when it starts, in the base class's constructor; the library is found meanwhile
    // for the first window's size, asked right after.
    static DesktopGame()
    {
        SdlLibrary.FindInBackground();
        SdlDisplay.AskForRealPixels();
    }

    // ---- window ----

    /// <summary>
    /// A remembered size, else the settings' "Window:Width" and "Window:Height", else the largest window of
    /// the game's shape that fits the screen it opens on (<see cref="WindowFit"/>).
    /// </summary>
    private static (int W, int H) FirstWindowSize(WindowState saved, DesktopSettings settings)
    {
        var asked = saved != null ? (saved.Width, saved.Height) : settings.WindowSize;
        if (asked is var (w, h) && (w < WindowState.MinSide || h < WindowState.MinSide || w > WindowState.MaxSide || h > WindowState.MaxSide))
        {
            Debug.LogWarningFormat("[[DesktopGame]] window size {0} x {1} is unusable; fitting the screen instead", w, h);
            asked = null;
        }
        if (asked.HasValue) return asked.Value;
        var usable = SdlDisplay.UsableSizeForNewWindow();
        if (usable == null) return (DesktopSettings.DefaultWindowWidth, DesktopSettings.DefaultWindowHeight);
        var fit = WindowFit.FirstWindow(usable.Value.Width, usable.Value.Height);
        Debug.LogFormat("[[DesktopGame]] the screen has {0} x {1} usable; the first window is {2} x {3}", usable.Value.Width, usable.Value.Height, fit.Width, fit.Height);
        return fit;
    }

    private void UpdateLetterbox()
    {
        var pp = GraphicsDevice.PresentationParameters;
        _box = Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
        _platform?.SetScreenSize(_box);
        // A minimised window keeps drawing (when it does) at the size it had.
        if (_box.IsEmpty) return;
        var (w, h, scale) = CanvasFor(_box);
        _renderer?.SetCanvas(w, h, scale);
        FollowShapeLevel(ShapeLevelFor(_box));
    }

    /// <summary>The target's pixels and the layout's pixels per unit in it: the game area's own, or the reference size.</summary>
    private (int Width, int Height, float PixelsPerUnit) CanvasFor(Letterbox box) =>
        _settings.DrawAtReferenceSize || box.IsEmpty ? (NodeRenderer.TargetWidth, NodeRenderer.TargetHeight, 1f) : (box.Width, box.Height, box.Scale);

    private int ShapeLevelFor(Letterbox box) => ShapeTextures.LevelFor(CanvasFor(box).PixelsPerUnit);

    /// <summary>The target at the renderer's canvas size; a new one is drawn whole.</summary>
    private void FitTarget()
    {
        int w = _renderer.CanvasWidth, h = _renderer.CanvasHeight;
        if (_target != null && _target.Width == w && _target.Height == h) return;
        _target?.Dispose();
        _target = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        _targetStale = true;
    }

    /// <summary>A window that needs another shape atlas has it drawn on a worker and goes on with the one it has.</summary>
    private void FollowShapeLevel(int level)
    {
        if (_shapes == null || level == _shapeLevel && _shapesDrawn == null) return;
        if (_shapesDrawn != null && _redrawingLevel == level) return;
        DropRedrawnShapes();
        if (level == _shapeLevel) return;
        _redrawingLevel = level;
        _shapesDrawn = ShapeTextures.DrawAsync(level);
    }

    /// <summary>The atlas drawn for the window's new size, once it is ready; the frame is then drawn whole.</summary>
    private void TakeRedrawnShapes()
    {
        if (_shapesDrawn == null || !_shapesDrawn.IsCompleted) return;
        var task = _shapesDrawn;
        _shapesDrawn = null;
        if (!task.IsCompletedSuccessfully)
        {
            Debug.LogErrorFormat("[[DesktopGame]] the shape atlas for level {0} could not be drawn: {1}", _redrawingLevel, task.Exception?.GetBaseException().Message);
            return;
        }
        var old = _shapes;
        _shapes = task.Result.Upload(GraphicsDevice);
        _shapeLevel = _shapes.Level;
        _renderer.SetShapes(_shapes);
        old.Dispose();
        _targetStale = true;
    }

    /// <summary>An atlas still being drawn that is no longer wanted is let go when it is done.</summary>
    private void DropRedrawnShapes()
    {
        var task = _shapesDrawn;
        _shapesDrawn = null;
        task?.ContinueWith(static t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, TaskScheduler.Default);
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
