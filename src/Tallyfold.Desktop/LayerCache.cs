using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tallyfold.Desktop;

/// <summary>
/// The bottom layers of a frame, kept in a target of their own while only layers above them change (a
/// hint's hand moving over a still board): such a frame copies them and draws only the layers above,
/// instead of drawing every layer again. Which layers it holds is known by their fingerprint.
/// </summary>
public sealed class LayerCache : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _copy;
    private RenderTarget2D _target;

    public LayerCache(GraphicsDevice device)
    {
        _device = device;
        _copy = new SpriteBatch(device);
    }

    /// <summary>How many bottom layers it holds; 0 when it holds none.</summary>
    public int Layers { get; private set; }

    /// <summary>The fingerprint of the frame up to and including its last layer.</summary>
    public ulong Fingerprint { get; private set; }

    /// <summary>Makes the cache the render target, cleared to the background, to draw the bottom layers into.</summary>
    public void Begin(int width, int height, Color background)
    {
        // Made on first use: a scene that never holds still under a moving layer never pays its memory.
        if (_target == null || _target.Width != width || _target.Height != height)
        {
            _target?.Dispose();
            _target = new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0,
                RenderTargetUsage.PreserveContents);
        }
        Layers = 0;
        _device.SetRenderTarget(_target);
        _device.Clear(background);
    }

    /// <summary>What was drawn since <see cref="Begin"/> is the frame's first <paramref name="layers"/> layers.</summary>
    public void Keep(int layers, ulong fingerprint)
    {
        Layers = layers;
        Fingerprint = fingerprint;
    }

    /// <summary>
    /// How a frame whose layers have the fingerprints <paramref name="now"/> is drawn, the last drawn frame's
    /// being <paramref name="drawn"/>: its first <c>Reuse</c> layers copied from a cache holding
    /// <paramref name="cachedLayers"/> layers up to <paramref name="cachedFingerprint"/>, or else its first
    /// <c>Build</c> layers drawn into the cache first (they stood still while a layer above them changed).
    /// Both 0: every layer is drawn straight into the frame. The top layer is never cached, so a frame that
    /// changed only there still has layers to draw.
    /// </summary>
    public static (int Reuse, int Build) Plan(int cachedLayers, ulong cachedFingerprint, IReadOnlyList<ulong> drawn, IReadOnlyList<ulong> now)
    {
        int count = now.Count;
        if (cachedLayers > 0 && cachedLayers < count && now[cachedLayers - 1] == cachedFingerprint) return (cachedLayers, 0);
        int same = 0;
        while (same < count && same < drawn.Count && now[same] == drawn[same]) same++;
        return same < count ? (0, same) : (0, 0);
    }

    /// <summary>Copies the held layers, texel for texel, over the whole of the current render target.</summary>
    public void CopyOut()
    {
        _copy.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _copy.Draw(_target, Vector2.Zero, Color.White);
        _copy.End();
    }

    public void Dispose()
    {
        _copy.Dispose();
        _target?.Dispose();
        _target = null;
        Layers = 0;
    }
}
