using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tallyfold.Desktop;

/// <summary>How a frame uses the <see cref="LayerCache"/>.</summary>
public enum CacheUse
{
    /// <summary>Every layer is drawn straight into the frame.</summary>
    None,
    /// <summary>The cache holds the bottom layers as they are: copied.</summary>
    Copy,
    /// <summary>The cache holds the bottom layers as the last frame drew them: the changed region is drawn again into it, then copied.</summary>
    Patch,
    /// <summary>The bottom layers are drawn into the cache, then copied.</summary>
    Build,
}

/// <summary>
/// The bottom layers of a frame, kept in a target of their own while the layers above them change much and
/// they little (a flight of coins over a board whose hint's hand moves): such a frame copies them, with only
/// what changed in them drawn again, and draws the layers above, instead of drawing every layer again. Which
/// layers it holds is known by their fingerprint.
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

    /// <summary>Draws into the cache again, over what it holds (a changed region, clipped by the caller).</summary>
    public void BeginPatch() => _device.SetRenderTarget(_target);

    /// <summary>
    /// How a frame drawn whole takes its <paramref name="calm"/> bottom layers (those that changed since the last
    /// drawn frame only within a small region; layer fingerprints run cumulatively, <paramref name="drawn"/> the last
    /// drawn frame's, <paramref name="now"/> this one's) from a cache holding <paramref name="cachedLayers"/> layers
    /// up to <paramref name="cachedFingerprint"/>: copied as they are when the cache holds them as they are now;
    /// patched (the region drawn again into the cache) when it holds them as the last frame drew them; drawn
    /// into the cache first when they stood still, or stayed calm for a second frame (a board under a flight
    /// of coins); else not cached.
    /// </summary>
    public static CacheUse Plan(int cachedLayers, ulong cachedFingerprint, IReadOnlyList<ulong> drawn, IReadOnlyList<ulong> now,
                                int calm, int calmBefore)
    {
        if (calm <= 0 || calm >= now.Count) return CacheUse.None;
        if (cachedLayers == calm && now[calm - 1] == cachedFingerprint) return CacheUse.Copy;
        if (cachedLayers == calm && calm <= drawn.Count && drawn[calm - 1] == cachedFingerprint) return CacheUse.Patch;
        bool still = calm <= drawn.Count && drawn[calm - 1] == now[calm - 1];
        return still || calm == calmBefore ? CacheUse.Build : CacheUse.None;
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
