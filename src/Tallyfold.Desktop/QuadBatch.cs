using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tallyfold.Desktop;

/// <summary>An affine map of a 2D space into render-target pixels: p = Origin + x * AxisX + y * AxisY.</summary>
public readonly struct Affine
{
    public readonly Vector2 Origin, AxisX, AxisY;

    public Affine(Vector2 origin, Vector2 axisX, Vector2 axisY) { Origin = origin; AxisX = axisX; AxisY = axisY; }

    // Component by component, in the order the vector operators add and multiply: the same floats, while the
    // precompiled (ReadyToRun) code, which cannot inline another assembly's operators, makes no calls.
    public Vector2 Map(float x, float y) => Of(Origin.X + x * AxisX.X + y * AxisY.X, Origin.Y + x * AxisX.Y + y * AxisY.Y);

    /// <summary>This map after a local matrix (row vectors, as System.Numerics writes them).</summary>
    public Affine After(System.Numerics.Matrix3x2 m) =>
        new(Map(m.M31, m.M32),
            Of(m.M11 * AxisX.X + m.M12 * AxisY.X, m.M11 * AxisX.Y + m.M12 * AxisY.Y),
            Of(m.M21 * AxisX.X + m.M22 * AxisY.X, m.M21 * AxisX.Y + m.M22 * AxisY.Y));

    private static Vector2 Of(float x, float y)
    {
        Vector2 v;
        v.X = x;
        v.Y = y;
        return v;
    }
}

/// <summary>
/// Collects textured triangles and draws them in as few calls as the textures allow. Within a layer, a
/// primitive may be drawn earlier, beside the last primitives of its texture, when it overlaps nothing
/// drawn between them: blending is then the same at every pixel, so the picture does not change, while
/// shapes, icons and each font's glyphs stop taking turns in the GPU. Layers are never mixed. Text from
/// the font library comes in through <see cref="IFontStashRenderer2"/>, mapped by <see cref="TextMap"/>.
/// </summary>
public sealed class QuadBatch : IFontStashRenderer2, IDisposable
{
    private const int MaxVertices = 8192;
    // How far back a primitive looks for its texture's group; further back it starts a group of its own.
    private const int MaxGroupsBack = 48;

    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxVertices];
    private readonly short[] _indices = new short[MaxVertices * 3];
    private readonly BasicEffect _effect;
    private int _vertexCount, _indexCount;
    private Texture2D _texture;

    // The layer being collected: its vertices and indices (into the layer's vertices) in arrival order.
    private VertexPositionColorTexture[] _layerVertices = new VertexPositionColorTexture[MaxVertices];
    private int[] _layerIndices = new int[MaxVertices * 3];
    private int _layerVertexCount, _layerIndexCount;
    private Primitive[] _primitives = new Primitive[1024];
    private int _primitiveCount;
    private Group[] _groups = new Group[64];
    private int _groupCount;
    private PixelBounds _itemBounds = PixelBounds.Empty;
    private int _targetWidth = int.MaxValue, _targetHeight = int.MaxValue;

    private struct Primitive
    {
        public Texture2D Texture;
        public int VertexStart, VertexCount, IndexStart, IndexCount;
        public float MinX, MinY, MaxX, MaxY;
        public int Next; // the next primitive of its group, -1 at the end
    }

    private struct Group
    {
        public Texture2D Texture;
        public float MinX, MinY, MaxX, MaxY;
        public int First, Last;
    }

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

    /// <summary>While set, primitives are only measured into <see cref="ItemBounds"/> and never drawn.</summary>
    public bool Measuring { get; set; }

    /// <summary>How the batch's triangles are rasterized: with the device's scissor rectangle or without.</summary>
    public RasterizerState Rasterizer { get; set; } = RasterizerState.CullNone;

    /// <summary>Where the primitives since <see cref="BeginItem"/> fell in the target.</summary>
    public PixelBounds ItemBounds => _itemBounds;

    public void BeginItem() => _itemBounds = PixelBounds.Empty;

    public void Begin(int targetWidth, int targetHeight)
    {
        DrawCalls = 0;
        _targetWidth = targetWidth;
        _targetHeight = targetHeight;
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, targetWidth, targetHeight, 0, 0, 1);
        _effect.View = Matrix.Identity;
        _effect.World = Matrix.Identity;
    }

    public void Quad(Texture2D texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomLeft, Vector2 bottomRight,
                     Vector2 uvTopLeft, Vector2 uvBottomRight, Color color)
    {
        int v = Open(4, 6);
        Set(ref _layerVertices[v], topLeft, color, uvTopLeft.X, uvTopLeft.Y);
        Set(ref _layerVertices[v + 1], topRight, color, uvBottomRight.X, uvTopLeft.Y);
        Set(ref _layerVertices[v + 2], bottomLeft, color, uvTopLeft.X, uvBottomRight.Y);
        Set(ref _layerVertices[v + 3], bottomRight, color, uvBottomRight.X, uvBottomRight.Y);
        AddQuadIndices(v);
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        Extend(topLeft, ref minX, ref minY, ref maxX, ref maxY);
        Extend(topRight, ref minX, ref minY, ref maxX, ref maxY);
        Extend(bottomLeft, ref minX, ref minY, ref maxX, ref maxY);
        Extend(bottomRight, ref minX, ref minY, ref maxX, ref maxY);
        Close(texture, v, 4, minX, minY, maxX, maxY);
    }

    // Field by field: the precompiled code makes no calls to the framework's constructors.
    private static void Set(ref VertexPositionColorTexture vertex, Vector2 position, Color color, float u, float v)
    {
        vertex.Position.X = position.X;
        vertex.Position.Y = position.Y;
        vertex.Position.Z = 0;
        vertex.Color = color;
        vertex.TextureCoordinate.X = u;
        vertex.TextureCoordinate.Y = v;
    }

    // A coordinate that is not a number widens nothing, as in the general case.
    private static void Extend(Vector2 q, ref float minX, ref float minY, ref float maxX, ref float maxY)
    {
        if (q.X < minX) minX = q.X;
        if (q.X > maxX) maxX = q.X;
        if (q.Y < minY) minY = q.Y;
        if (q.Y > maxY) maxY = q.Y;
    }

    /// <summary>A convex polygon as a fan.</summary>
    public void Polygon(Texture2D texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color color)
    {
        int n = points.Length;
        if (n < 3) return;
        int v = Open(n, (n - 2) * 3);
        for (int i = 0; i < n; i++) _layerVertices[v + i] = new VertexPositionColorTexture(new Vector3(points[i], 0), color, uvs[i]);
        for (int i = 1; i < n - 1; i++)
        {
            _layerIndices[_layerIndexCount++] = v;
            _layerIndices[_layerIndexCount++] = v + i;
            _layerIndices[_layerIndexCount++] = v + i + 1;
        }
        Close(texture, v, n);
    }

    void IFontStashRenderer2.DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
                                      ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        int v = Open(4, 6);
        _layerVertices[v] = Mapped(topLeft);
        _layerVertices[v + 1] = Mapped(topRight);
        _layerVertices[v + 2] = Mapped(bottomLeft);
        _layerVertices[v + 3] = Mapped(bottomRight);
        AddQuadIndices(v);
        Close(texture, v, 4);
    }

    private VertexPositionColorTexture Mapped(in VertexPositionColorTexture src)
    {
        var mapped = src;
        var p = TextMap.Map(src.Position.X, src.Position.Y);
        mapped.Position.X = p.X;
        mapped.Position.Y = p.Y;
        mapped.Position.Z = 0;
        return mapped;
    }

    private void AddQuadIndices(int v)
    {
        var indices = _layerIndices.AsSpan(_layerIndexCount, 6);
        indices[0] = v;
        indices[1] = v + 1;
        indices[2] = v + 2;
        indices[3] = v + 1;
        indices[4] = v + 3;
        indices[5] = v + 2;
        _layerIndexCount += 6;
    }

    /// <summary>Room for one primitive in the layer's buffers; returns its first vertex.</summary>
    private int Open(int vertices, int indices)
    {
        if (_layerVertexCount + vertices > _layerVertices.Length) Array.Resize(ref _layerVertices, _layerVertices.Length * 2);
        if (_layerIndexCount + indices > _layerIndices.Length) Array.Resize(ref _layerIndices, _layerIndices.Length * 2);
        if (_primitiveCount == _primitives.Length) Array.Resize(ref _primitives, _primitives.Length * 2);
        _primitives[_primitiveCount].IndexStart = _layerIndexCount;
        return _layerVertexCount;
    }

    /// <summary>Records the primitive just written and puts it in a group.</summary>
    private void Close(Texture2D texture, int v, int n)
    {
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        for (int i = v; i < v + n; i++)
        {
            var q = _layerVertices[i].Position;
            Extend(new Vector2(q.X, q.Y), ref minX, ref minY, ref maxX, ref maxY);
        }
        Close(texture, v, n, minX, minY, maxX, maxY);
    }

    private void Close(Texture2D texture, int v, int n, float minX, float minY, float maxX, float maxY)
    {
        ref var p = ref _primitives[_primitiveCount];
        p.Texture = texture;
        p.VertexStart = v;
        p.VertexCount = n;
        p.IndexCount = _layerIndexCount - p.IndexStart;
        p.Next = -1;
        p.MinX = minX; p.MinY = minY; p.MaxX = maxX; p.MaxY = maxY;
        var bounds = new PixelBounds(minX, minY, maxX, maxY);
        _itemBounds = _itemBounds.Union(bounds.IsFinite ? bounds : PixelBounds.Everything);
        // Wholly off the target it fills no pixel, so the driver is not given its vertices.
        if (Measuring || maxX <= 0 || maxY <= 0 || minX >= _targetWidth || minY >= _targetHeight)
        {
            _layerIndexCount = p.IndexStart;
            p.Texture = null;
            return;
        }
        _layerVertexCount += n;
        Place(_primitiveCount++, ref p);
    }

    /// <summary>
    /// Joins the latest group of the primitive's texture when no group after it overlaps the primitive
    /// (touching counts as overlapping, and anything not finite overlaps everything); else opens a group.
    /// </summary>
    private void Place(int index, ref Primitive p)
    {
        bool finite = float.IsFinite(p.MinX) && float.IsFinite(p.MinY) && float.IsFinite(p.MaxX) && float.IsFinite(p.MaxY);
        int stop = Math.Max(0, _groupCount - MaxGroupsBack);
        for (int g = _groupCount - 1; g >= stop; g--)
        {
            ref var group = ref _groups[g];
            if (group.Texture == p.Texture)
            {
                _primitives[group.Last].Next = index;
                group.Last = index;
                if (p.MinX < group.MinX) group.MinX = p.MinX;
                if (p.MinY < group.MinY) group.MinY = p.MinY;
                if (p.MaxX > group.MaxX) group.MaxX = p.MaxX;
                if (p.MaxY > group.MaxY) group.MaxY = p.MaxY;
                return;
            }
            if (!finite || !(p.MaxX < group.MinX || group.MaxX < p.MinX || p.MaxY < group.MinY || group.MaxY < p.MinY)) break;
        }
        if (_groupCount == _groups.Length) Array.Resize(ref _groups, _groups.Length * 2);
        // A primitive that is not finite must not let later ones pass it either.
        _groups[_groupCount++] = finite
            ? new Group { Texture = p.Texture, MinX = p.MinX, MinY = p.MinY, MaxX = p.MaxX, MaxY = p.MaxY, First = index, Last = index }
            : new Group { Texture = p.Texture, MinX = float.NegativeInfinity, MinY = float.NegativeInfinity, MaxX = float.PositiveInfinity, MaxY = float.PositiveInfinity, First = index, Last = index };
    }

    /// <summary>The end of a layer's items: its groups are drawn, each in the order its primitives came.</summary>
    public void EndLayer()
    {
        for (int g = 0; g < _groupCount; g++)
        {
            for (int i = _groups[g].First; i >= 0;)
            {
                ref var p = ref _primitives[i];
                if (p.Texture != _texture || _vertexCount + p.VertexCount > MaxVertices || _indexCount + p.IndexCount > _indices.Length) FlushBatch();
                _texture = p.Texture;
                p.Texture = null;
                // The primitives that follow it in the layer's buffers and still fit go with it in one copy.
                int vertexStart = p.VertexStart, vertexEnd = vertexStart + p.VertexCount;
                int indexStart = p.IndexStart, indexEnd = indexStart + p.IndexCount;
                for (i = p.Next; i >= 0; i = _primitives[i].Next)
                {
                    ref var q = ref _primitives[i];
                    if (q.VertexStart != vertexEnd || q.IndexStart != indexEnd
                        || _vertexCount + (vertexEnd - vertexStart) + q.VertexCount > MaxVertices
                        || _indexCount + (indexEnd - indexStart) + q.IndexCount > _indices.Length) break;
                    vertexEnd += q.VertexCount;
                    indexEnd += q.IndexCount;
                    q.Texture = null;
                }
                Array.Copy(_layerVertices, vertexStart, _vertices, _vertexCount, vertexEnd - vertexStart);
                int offset = _vertexCount - vertexStart;
                var from = _layerIndices.AsSpan(indexStart, indexEnd - indexStart);
                var to = _indices.AsSpan(_indexCount, from.Length);
                for (int k = 0; k < from.Length; k++) to[k] = (short)(from[k] + offset);
                _vertexCount += vertexEnd - vertexStart;
                _indexCount += from.Length;
            }
        }
        for (int g = 0; g < _groupCount; g++) _groups[g].Texture = null;
        _groupCount = _primitiveCount = _layerVertexCount = _layerIndexCount = 0;
    }

    /// <summary>Draws what is held: the layer still open, then the batch.</summary>
    public void Flush()
    {
        if (_primitiveCount > 0) EndLayer();
        FlushBatch();
    }

    private void FlushBatch()
    {
        if (_indexCount == 0 || _texture == null) { _vertexCount = _indexCount = 0; return; }
        var device = GraphicsDevice;
        device.BlendState = BlendState.AlphaBlend; // premultiplied
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = Rasterizer;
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
