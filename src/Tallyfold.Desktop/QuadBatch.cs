using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tallyfold.Desktop;

/// <summary>An affine map of a 2D space into render-target pixels: p = Origin + x * AxisX + y * AxisY.</summary>
public readonly struct Affine
{
    public readonly Vector2 Origin, AxisX, AxisY;

    public Affine(Vector2 origin, Vector2 axisX, Vector2 axisY) { Origin = origin; AxisX = axisX; AxisY = axisY; }

    public Vector2 Map(float x, float y) => Origin + x * AxisX + y * AxisY;

    /// <summary>This map after a local matrix (row vectors, as System.Numerics writes them).</summary>
    public Affine After(System.Numerics.Matrix3x2 m) =>
        new(Map(m.M31, m.M32), m.M11 * AxisX + m.M12 * AxisY, m.M21 * AxisX + m.M22 * AxisY);
}

/// <summary>
/// Collects textured triangles and draws them in as few calls as the textures allow: a draw call only
/// when the texture changes or the buffer is full. Text from the font library comes in through
/// <see cref="IFontStashRenderer2"/>, mapped by <see cref="TextMap"/>.
/// </summary>
public sealed class QuadBatch : IFontStashRenderer2, IDisposable
{
    private const int MaxVertices = 8192;
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxVertices];
    private readonly short[] _indices = new short[MaxVertices * 3];
    private readonly BasicEffect _effect;
    private int _vertexCount, _indexCount;
    private Texture2D _texture;

    public QuadBatch(GraphicsDevice device)
    {
        GraphicsDevice = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
    }

    public GraphicsDevice GraphicsDevice { get; }

    /// <summary>Maps glyph quads (font pixels, y down from the line's top-left) into the target.</summary>
    public Affine TextMap { get; set; }

    /// <summary>Draw calls since <see cref="Begin"/>, for the frame's statistics.</summary>
    public int DrawCalls { get; private set; }

    public void Begin(int targetWidth, int targetHeight)
    {
        DrawCalls = 0;
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, targetWidth, targetHeight, 0, 0, 1);
        _effect.View = Matrix.Identity;
        _effect.World = Matrix.Identity;
    }

    public void Quad(Texture2D texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomLeft, Vector2 bottomRight,
                     Vector2 uvTopLeft, Vector2 uvBottomRight, Color color)
    {
        Reserve(texture, 4, 6);
        int v = _vertexCount;
        _vertices[v] = new VertexPositionColorTexture(new Vector3(topLeft, 0), color, uvTopLeft);
        _vertices[v + 1] = new VertexPositionColorTexture(new Vector3(topRight, 0), color, new Vector2(uvBottomRight.X, uvTopLeft.Y));
        _vertices[v + 2] = new VertexPositionColorTexture(new Vector3(bottomLeft, 0), color, new Vector2(uvTopLeft.X, uvBottomRight.Y));
        _vertices[v + 3] = new VertexPositionColorTexture(new Vector3(bottomRight, 0), color, uvBottomRight);
        AddQuadIndices(v);
    }

    /// <summary>A convex polygon as a fan.</summary>
    public void Polygon(Texture2D texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color color)
    {
        int n = points.Length;
        if (n < 3) return;
        Reserve(texture, n, (n - 2) * 3);
        int v = _vertexCount;
        for (int i = 0; i < n; i++) _vertices[v + i] = new VertexPositionColorTexture(new Vector3(points[i], 0), color, uvs[i]);
        for (int i = 1; i < n - 1; i++)
        {
            _indices[_indexCount++] = (short)v;
            _indices[_indexCount++] = (short)(v + i);
            _indices[_indexCount++] = (short)(v + i + 1);
        }
        _vertexCount += n;
    }

    void IFontStashRenderer2.DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
                                      ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        Reserve(texture, 4, 6);
        int v = _vertexCount;
        _vertices[v] = Mapped(topLeft);
        _vertices[v + 1] = Mapped(topRight);
        _vertices[v + 2] = Mapped(bottomLeft);
        _vertices[v + 3] = Mapped(bottomRight);
        AddQuadIndices(v);
    }

    private VertexPositionColorTexture Mapped(in VertexPositionColorTexture src) =>
        new(new Vector3(TextMap.Map(src.Position.X, src.Position.Y), 0), src.Color, src.TextureCoordinate);

    private void AddQuadIndices(int v)
    {
        _indices[_indexCount++] = (short)v;
        _indices[_indexCount++] = (short)(v + 1);
        _indices[_indexCount++] = (short)(v + 2);
        _indices[_indexCount++] = (short)(v + 1);
        _indices[_indexCount++] = (short)(v + 3);
        _indices[_indexCount++] = (short)(v + 2);
        _vertexCount += 4;
    }

    private void Reserve(Texture2D texture, int vertices, int indices)
    {
        if (texture != _texture || _vertexCount + vertices > MaxVertices || _indexCount + indices > _indices.Length) Flush();
        _texture = texture;
    }

    /// <summary>The end of a layer's items.</summary>
    public void EndLayer() { }

    public void Flush()
    {
        if (_indexCount == 0 || _texture == null) { _vertexCount = _indexCount = 0; return; }
        var device = GraphicsDevice;
        device.BlendState = BlendState.AlphaBlend; // premultiplied
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = RasterizerState.CullNone;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        _effect.Texture = _texture;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _vertexCount, _indices, 0, _indexCount / 3);
        }
        DrawCalls++;
        _vertexCount = _indexCount = 0;
    }

    public void Dispose() => _effect.Dispose();
}
