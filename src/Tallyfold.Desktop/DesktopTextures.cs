using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tallyfold.Game.Services.CrossPromotion;
using Debug = Tallyfold.Engine.Debug;

namespace Tallyfold.Desktop;

/// <summary>
/// Pictures that arrive at run time (the other games' icons), decoded into textures of the graphics
/// device and drawn for images whose sprite names them ("tex:..."). Owned by the window; decoding runs on
/// the main loop, where the device lives.
/// </summary>
public sealed class DesktopTextures : ITextureDecoder, IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);

    public DesktopTextures(GraphicsDevice device) { _device = device; }

    public int Count => _textures.Count;

    /// <summary>Changes whenever a picture is loaded or unloaded, so a frame that shows one is drawn again.</summary>
    public int Version { get; private set; }

    public bool Load(string spriteName, byte[] encoded)
    {
        if (string.IsNullOrEmpty(spriteName) || !spriteName.StartsWith(TextureSprites.Prefix, StringComparison.Ordinal)) return false;
        var texture = Decode(encoded, premultiply: true, spriteName);
        if (texture == null) return false;
        if (_textures.Remove(spriteName, out var old)) old.Dispose();
        _textures[spriteName] = texture;
        Version++;
        return true;
    }

    public byte[] EncodePng(byte[] encoded)
    {
        if (ImageHeader.TryRead(encoded, out var kind, out _, out _) && kind == ImageKind.Png) return encoded;
        // Straight alpha here: the file keeps the picture as it came, not as it is drawn.
        using var texture = Decode(encoded, premultiply: false, "a picture to cache");
        if (texture == null) return null;
        using var png = new MemoryStream();
        texture.SaveAsPng(png, texture.Width, texture.Height);
        return png.ToArray();
    }

    public void Unload(string spriteName)
    {
        if (spriteName != null && _textures.Remove(spriteName, out var texture)) { texture.Dispose(); Version++; }
    }

    public bool TryGet(string spriteName, out Texture2D texture) => _textures.TryGetValue(spriteName ?? "", out texture);

    /// <summary>
    /// Draws the texture a "tex:" sprite names over the node's rectangle; true for every "tex:" sprite (one
    /// not loaded yet draws nothing), false for other names, which the renderer draws itself.
    /// </summary>
    public bool TryDraw(QuadBatch batch, string spriteName, float width, float height, Affine map, Color color)
    {
        if (spriteName == null || !spriteName.StartsWith(TextureSprites.Prefix, StringComparison.Ordinal)) return false;
        if (!_textures.TryGetValue(spriteName, out var texture)) return true;
        float hx = width / 2f, hy = height / 2f;
        batch.Quad(texture, map.Map(-hx, hy), map.Map(hx, hy), map.Map(-hx, -hy), map.Map(hx, -hy), Vector2.Zero, Vector2.One, color);
        return true;
    }

    private Texture2D Decode(byte[] encoded, bool premultiply, string what)
    {
        if (encoded == null || encoded.Length == 0) return null;
        try
        {
            using var stream = new MemoryStream(encoded, writable: false);
            return premultiply
                ? Texture2D.FromStream(_device, stream, DefaultColorProcessors.PremultiplyAlpha)
                : Texture2D.FromStream(_device, stream);
        }
        // The decoder reports damaged data in several ways; each is a picture that is not shown.
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException or IOException or IndexOutOfRangeException or OverflowException)
        {
            Debug.LogWarningFormat("[[DesktopTextures]] {0} could not be decoded: {1}", what, e.Message);
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) t.Dispose();
        _textures.Clear();
    }
}
