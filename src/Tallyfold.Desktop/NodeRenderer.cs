using System.Runtime.CompilerServices;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tallyfold.Engine;
using Debug = Tallyfold.Engine.Debug;
using NVector2 = System.Numerics.Vector2;
using Matrix3x2 = System.Numerics.Matrix3x2;

namespace Tallyfold.Desktop;

/// <summary>
/// Draws the runtime's layers into a target of the canvas's pixel size: the 750 x 1334 reference layout
/// scaled by the canvas's pixels per unit (<see cref="SetCanvas"/>), so shapes and text are drawn at the
/// size they show. Screen layers are in canvas units (origin at the centre, y up); world layers go through their camera. A screen layer draws in tree order; a world
/// layer by sorting order (a node without one takes its parent's), then tree order. Inactive subtrees
/// are skipped; nested layers draw as layers of their own.
/// </summary>
public sealed class NodeRenderer : IDisposable
{
    public const int TargetWidth = (int)Layer.ReferenceWidth;
    public const int TargetHeight = (int)Layer.ReferenceHeight;

    private readonly QuadBatch _batch;
    private ShapeTextures _shapes;
    private int _canvasWidth = TargetWidth, _canvasHeight = TargetHeight;
    private float _pixelsPerUnit = 1f;
    private readonly FontLibrary _fonts;
    private readonly DesktopTextures _textures;
    private readonly List<DrawItem> _items = new();
    // Each drawn layer's items and the fingerprint of the frame up to and including it, and the same of the last drawn frame.
    private List<(int Start, int End, ulong Fingerprint, Layer Layer)> _layerRanges = new(), _drawnLayerRanges = new();
    // The bottom layers that changed only in a small region in the last frame drawn whole (see CalmLayers).
    private int _calmBefore = -1;
    private List<ulong> _drawnLayerFingerprints = new(), _layerFingerprints = new();
    // What the frame depends on besides its items (background, fonts, pictures); a change draws it whole.
    private ulong _frameFingerprint, _drawnFrameFingerprint;
    // The collected items and where they fall, and the same of the last drawn frame, to draw only what changed.
    private DrawKey[] _keys = new DrawKey[256], _drawnKeys = new DrawKey[256];
    private PixelBounds[] _bounds = new PixelBounds[256], _drawnBounds = new PixelBounds[256];
    private int _keyCount, _drawnCount = -1;
    private int[] _nowToDrawn = new int[256];
    private bool[] _drawnKept = new bool[256];
    private static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly Dictionary<string, string> _iconNames = new(StringComparer.Ordinal);
    private Runtime _collectedFor;
    private bool _wantNextFrame;
    private long _animationFrames;
    private readonly HashSet<string> _unknownSprites = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<Text, FitCache> _fits = new();
    private readonly Vector2[] _poly = new Vector2[16];
    private readonly Vector2[] _polyTmp = new Vector2[16];
    private readonly Vector2[] _polyPx = new Vector2[16];
    private readonly Vector2[] _polyUv = new Vector2[16];

    /// <summary>The lists of the collect and the draw, used once on throwaway objects (see <see cref="StartupWarmup"/>).</summary>
    internal static void WarmUpCollections()
    {
        StartupWarmup.Fill(new List<DrawItem>(), static _ => default(DrawItem));
        StartupWarmup.Fill(new List<(int Start, int End, ulong Fingerprint, Layer Layer)>(), static i => (i, i, 0UL, null));
    }

    private struct DrawItem
    {
        public Node Node;
        public Affine Map;
        public float Alpha;
        public int Order;
        public int Sequence;
    }

    private sealed class FitCache
    {
        public string Content, Face;
        public float FontSize, MinScale;
        public bool Bold, Wrap;
        public NVector2 Size;
        public TextFit Fit;
        // The lines' widths in pixels of the font they were last drawn with.
        public SpriteFontBase WidthsFont;
        public float[] Widths;
    }

    public NodeRenderer(GraphicsDevice device, ShapeTextures shapes, FontLibrary fonts, DesktopTextures textures = null)
    {
        _batch = new QuadBatch(device);
        _shapes = shapes;
        _fonts = fonts;
        _textures = textures;
    }

    /// <summary>Every frame drawn whole, every item in it, nothing cached (<see cref="DesktopSettings.DrawAll"/>).</summary>
    public bool DrawsAll { get; set; }

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls => _batch.DrawCalls;

    /// <summary>The target's size in pixels and the reference layout's pixels per unit in it.</summary>
    public int CanvasWidth => _canvasWidth;
    public int CanvasHeight => _canvasHeight;
    public float PixelsPerUnit => _pixelsPerUnit;

    /// <summary>
    /// Draws from now on into a target of <paramref name="width"/> x <paramref name="height"/> pixels, the
    /// layout scaled by <paramref name="pixelsPerUnit"/> about its centre; a change is collected again and drawn whole.
    /// </summary>
    public void SetCanvas(int width, int height, float pixelsPerUnit)
    {
        if (width <= 0 || height <= 0 || !(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit)) return;
        if (width == _canvasWidth && height == _canvasHeight && pixelsPerUnit == _pixelsPerUnit) return;
        _canvasWidth = width;
        _canvasHeight = height;
        _pixelsPerUnit = pixelsPerUnit;
        _collectedFor = null;
    }

    /// <summary>Canvas units (origin at the centre, y up) into a target of <paramref name="width"/> x <paramref name="height"/> pixels (y down).</summary>
    public static Affine ScreenRoot(int width, int height, float pixelsPerUnit) =>
        new(new Vector2(width / 2f, height / 2f), new Vector2(pixelsPerUnit, 0), new Vector2(0, -pixelsPerUnit));

    /// <summary>Draws shapes from <paramref name="shapes"/> from the next frame on (drawn whole); the caller owns both atlases.</summary>
    public void SetShapes(ShapeTextures shapes)
    {
        if (shapes == null || shapes == _shapes) return;
        _shapes = shapes;
        _collectedFor = null;
    }

    /// <summary>
    /// Anything in the renderer that moves over several frames by itself (a follower easing toward its node)
    /// calls this while it is still moving, so that the next frame is drawn even if the tree stood still.
    /// </summary>
    public void WantNextFrame() => _wantNextFrame = true;

    /// <summary>
    /// Collects what the runtime's layers show and returns a fingerprint of it: every drawn node's map,
    /// opacity, order and the properties its picture depends on. Equal fingerprints draw equal frames.
    /// <see cref="Draw"/> draws what the last call collected.
    /// </summary>
    public ulong Collect(Runtime runtime)
    {
        _items.Clear();
        _layerRanges.Clear();
        ulong h = Seed;
        var bg = runtime.MainCamera.Background;
        h = Mix(h, bg.R); h = Mix(h, bg.G); h = Mix(h, bg.B);
        h = Mix(h, (ulong)(_textures?.Version ?? 0));
        h = Mix(h, (ulong)(runtime.FontFace?.GetHashCode() ?? 0));
        h = Mix(Mix(Mix(h, (ulong)_canvasWidth), (ulong)_canvasHeight), _pixelsPerUnit);
        h = Mix(h, (ulong)RuntimeHelpers.GetHashCode(_shapes));
        if (_wantNextFrame) h = Mix(h, (ulong)++_animationFrames);
        _wantNextFrame = false;
        _frameFingerprint = h;
        var layers = runtime.Layers;
        for (int i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            if (!layer.ActiveInHierarchy) continue;
            int start = _items.Count;
            CollectLayer(runtime, layer);
            if (_items.Count == start) continue;
            if (_keys.Length < _items.Count) Array.Resize(ref _keys, Math.Max(_items.Count, _keys.Length * 2));
            for (int k = start; k < _items.Count; k++)
            {
                ulong item = Fingerprint(Seed, _items[k]);
                _keys[k] = new DrawKey(_items[k].Node, item);
                h = Mix(h, item);
            }
            _layerRanges.Add((start, _items.Count, h, layer));
        }
        // No node of an earlier frame is held past the items.
        if (_keyCount > _items.Count) Array.Clear(_keys, _items.Count, _keyCount - _items.Count);
        _keyCount = _items.Count;
        _collectedFor = runtime;
        return h;
    }

    /// <summary>
    /// Draws the collected frame into <paramref name="target"/>, which must still hold the last frame drawn
    /// into it unless <paramref name="whole"/> is set. When only a small part of the picture changed, only
    /// that part is drawn again, clipped to it; else the whole frame is, its bottom layers that changed only
    /// in a small part (a still board under a flight of coins) taken from <paramref name="cache"/>, which
    /// has that part drawn again into it (see <see cref="LayerCache.Plan"/>).
    /// </summary>
    public void Draw(Runtime runtime, RenderTarget2D target, Color background, LayerCache cache, bool whole)
    {
        if (_collectedFor != runtime) Collect(runtime);
        _collectedFor = null;
        _layerFingerprints.Clear();
        for (int i = 0; i < _layerRanges.Count; i++) _layerFingerprints.Add(_layerRanges[i].Fingerprint);
        int items = _items.Count;
        if (_bounds.Length < items) _bounds = new PixelBounds[Math.Max(items, _bounds.Length * 2)];
        if (_nowToDrawn.Length < items) _nowToDrawn = new int[Math.Max(items, _nowToDrawn.Length * 2)];
        var nowToDrawn = _nowToDrawn.AsSpan(0, items);
        // Items keep the bounds they were drawn with while they are the same; they fall outside only when nothing else changed.
        bool known = _drawnCount >= 0 && _drawnFrameFingerprint == _frameFingerprint;
        if (known)
        {
            if (_drawnKept.Length < _drawnCount) _drawnKept = new bool[Math.Max(_drawnCount, _drawnKept.Length * 2)];
            MatchLayers(nowToDrawn);
        }
        else
        {
            nowToDrawn.Fill(-1);
        }
        for (int i = 0; i < items; i++) _bounds[i] = nowToDrawn[i] >= 0 ? _drawnBounds[nowToDrawn[i]] : PixelBounds.Empty;

        if (DrawsAll) DrawWhole(runtime, target, background, cache, calmLayers: false);
        else if (whole || !known || !DrawChangedRegion(runtime, target, background)) DrawWhole(runtime, target, background, cache, known);

        if (_drawnCount > 0) Array.Clear(_drawnKeys, 0, _drawnCount);
        (_drawnKeys, _keys) = (_keys, _drawnKeys);
        _keyCount = 0;
        (_drawnBounds, _bounds) = (_bounds, _drawnBounds);
        _drawnCount = items;
        _drawnFrameFingerprint = _frameFingerprint;
        (_drawnLayerFingerprints, _layerFingerprints) = (_layerFingerprints, _drawnLayerFingerprints);
        (_drawnLayerRanges, _layerRanges) = (_layerRanges, _drawnLayerRanges);
        _layerRanges.Clear();
    }

    /// <summary>
    /// Matches the items with the last drawn frame's layer by layer (<see cref="DirtyRegion.Match"/> within each
    /// layer both frames show, in the order they show them), so that a change in one layer (coins added to
    /// theirs) leaves the items of the others kept.
    /// </summary>
    private void MatchLayers(Span<int> nowToDrawn)
    {
        nowToDrawn.Fill(-1);
        var kept = _drawnKept.AsSpan(0, _drawnCount);
        kept.Clear();
        int next = 0;
        for (int r = 0; r < _layerRanges.Count; r++)
        {
            var (start, end, _, layer) = _layerRanges[r];
            int found = -1;
            for (int j = next; j < _drawnLayerRanges.Count && found < 0; j++)
                if (_drawnLayerRanges[j].Layer == layer) found = j;
            if (found < 0) continue;
            var (drawnStart, drawnEnd, _, _) = _drawnLayerRanges[found];
            var slice = nowToDrawn.Slice(start, end - start);
            DirtyRegion.Match(_drawnKeys.AsSpan(drawnStart, drawnEnd - drawnStart), _keys.AsSpan(start, end - start), slice,
                kept.Slice(drawnStart, drawnEnd - drawnStart));
            for (int i = 0; i < slice.Length; i++)
                if (slice[i] >= 0) slice[i] += drawnStart;
            next = found + 1;
        }
    }

    /// <summary>
    /// Draws again only the region the changed items covered and cover now, every item over it clipped to
    /// it; false, having drawn nothing, when that region is not small.
    /// </summary>
    private bool DrawChangedRegion(Runtime runtime, RenderTarget2D target, Color background)
    {
        var region = PixelBounds.Empty;
        for (int j = 0; j < _drawnCount; j++)
            if (!_drawnKept[j]) region = region.Union(_drawnBounds[j]);
        if (TooLarge(region)) return false;
        // Measuring lays an item out once more before it is drawn: worth it for a few, not for a flight of coins.
        int changed = 0;
        for (int i = 0; i < _items.Count; i++)
            if (_nowToDrawn[i] < 0 && ++changed > MaxChangedItems) return false;
        _batch.Measuring = true;
        bool small = true;
        for (int i = 0; i < _items.Count && small; i++)
        {
            if (_nowToDrawn[i] >= 0) continue;
            _batch.BeginItem();
            DrawOne(runtime, _items[i]);
            _bounds[i] = _batch.ItemBounds;
            region = region.Union(_bounds[i]);
            // Many things moving all over (coins in flight) stop the measuring early.
            small = !TooLarge(region);
        }
        _batch.Measuring = false;
        if (!small) return false;
        var rect = region.Pixels(_canvasWidth, _canvasHeight);
        // Nothing that changed shows: the target already holds this frame.
        if (rect.IsEmpty) return true;

        _batch.GraphicsDevice.SetRenderTarget(target);
        DrawClipped(runtime, rect, _layerRanges.Count, background);
        return true;
    }

    /// <summary>Draws the first <paramref name="layers"/> layers again over the current render target, clipped to <paramref name="rect"/>.</summary>
    private void DrawClipped(Runtime runtime, Rectangle rect, int layers, Color background)
    {
        _batch.GraphicsDevice.ScissorRectangle = rect;
        _batch.Rasterizer = Scissored;
        _batch.Begin(_canvasWidth, _canvasHeight);
        // The background under the region, as the whole frame's clear would leave it.
        var solid = Rect();
        var uv = new Vector2((solid.X + 2f) / _shapes.Width, (solid.Y + 2f) / _shapes.Height);
        _batch.Quad(_shapes.Texture, new Vector2(rect.Left, rect.Top), new Vector2(rect.Right, rect.Top),
            new Vector2(rect.Left, rect.Bottom), new Vector2(rect.Right, rect.Bottom), uv, uv, background);
        _batch.EndLayer();
        for (int r = 0; r < layers; r++)
        {
            var (start, end, _, _) = _layerRanges[r];
            for (int i = start; i < end; i++)
                if (_bounds[i].Intersects(rect) && !Covered(i, end)) DrawOne(runtime, _items[i]);
            _batch.EndLayer();
        }
        _batch.Flush();
        _batch.Rasterizer = RasterizerState.CullNone;
    }

    /// <summary>
    /// How many bottom layers changed since the last drawn frame only within a small region, being the same
    /// layers in the same places, and that region (the changed items' bounds then and now; those now are
    /// measured). The top layer is never one of them, so a frame has something to draw over them.
    /// </summary>
    private int CalmLayers(Runtime runtime, out PixelBounds region)
    {
        region = PixelBounds.Empty;
        int calm = 0, changed = 0;
        int limit = Math.Min(_layerRanges.Count - 1, _drawnLayerRanges.Count);
        for (int r = 0; r < limit; r++)
        {
            if (_layerRanges[r].Layer != _drawnLayerRanges[r].Layer) break;
            var grown = region;
            var (drawnStart, drawnEnd, _, _) = _drawnLayerRanges[r];
            for (int j = drawnStart; j < drawnEnd; j++)
                if (!_drawnKept[j]) grown = grown.Union(_drawnBounds[j]);
            bool small = !TooLarge(grown);
            var (start, end, _, _) = _layerRanges[r];
            _batch.Measuring = true;
            for (int i = start; i < end && small; i++)
            {
                if (_nowToDrawn[i] >= 0) continue;
                if (++changed > MaxChangedItems) { small = false; break; }
                _batch.BeginItem();
                DrawOne(runtime, _items[i]);
                _bounds[i] = _batch.ItemBounds;
                grown = grown.Union(_bounds[i]);
                small = !TooLarge(grown);
            }
            _batch.Measuring = false;
            if (!small) break;
            region = grown;
            calm = r + 1;
        }
        return calm;
    }

    private const int MaxChangedItems = 256;

    /// <summary>A region larger than half the target is drawn as a whole frame, where the layer cache can help.</summary>
    private bool TooLarge(PixelBounds region)
    {
        if (region.IsEmpty) return false;
        if (!region.IsFinite) return true;
        var rect = region.Pixels(_canvasWidth, _canvasHeight);
        return (long)rect.Width * rect.Height > (long)_canvasWidth * _canvasHeight / 2;
    }

    private void DrawWhole(Runtime runtime, RenderTarget2D target, Color background, LayerCache cache, bool calmLayers)
    {
        int count = _layerRanges.Count;
        // The calm layers' items are all where the cache or the measuring puts them, so they need not be drawn to be known.
        var region = PixelBounds.Empty;
        int calm = calmLayers ? CalmLayers(runtime, out region) : 0;
        var use = LayerCache.Plan(cache.Layers, cache.Fingerprint, _drawnLayerFingerprints, _layerFingerprints, calm, _calmBefore);
        _calmBefore = calm;

        var device = _batch.GraphicsDevice;
        _batch.Begin(_canvasWidth, _canvasHeight);
        if (use == CacheUse.Build)
        {
            cache.Begin(_canvasWidth, _canvasHeight, background);
            DrawLayers(runtime, 0, calm);
            _batch.Flush();
        }
        else if (use == CacheUse.Patch)
        {
            var rect = region.Pixels(_canvasWidth, _canvasHeight);
            if (!rect.IsEmpty)
            {
                cache.BeginPatch();
                DrawClipped(runtime, rect, calm, background);
            }
        }
        int from = use == CacheUse.None ? 0 : calm;
        if (from > 0) cache.Keep(calm, _layerRanges[calm - 1].Fingerprint);
        device.SetRenderTarget(target);
        if (from > 0) cache.CopyOut();
        else device.Clear(background);
        DrawLayers(runtime, from, count);
        _batch.Flush();
    }

    private void DrawLayers(Runtime runtime, int from, int to)
    {
        for (int r = from; r < to; r++)
        {
            var (start, end, _, _) = _layerRanges[r];
            for (int i = start; i < end; i++)
            {
                _batch.BeginItem();
                // A covered item is still measured: where it falls is redrawn when what covers it moves off.
                bool covered = Covered(i, end);
                _batch.Measuring = covered;
                DrawOne(runtime, _items[i]);
                _batch.Measuring = false;
                _bounds[i] = _batch.ItemBounds;
            }
            _batch.EndLayer();
        }
    }

    // How many items on a covered item looks for what covers it: a coin follows its trail's sparks.
    private const int CoverLookAhead = 8;

    /// <summary>
    /// Whether item <paramref name="i"/> is a glow wholly under the opaque middle of a round picture drawn after it
    /// in its layer (a trail's spark under its coin): every pixel it could tint is painted over with full
    /// opacity, so leaving it out changes no pixel.
    /// </summary>
    private bool Covered(int i, int end)
    {
        if (DrawsAll) return false;
        ref readonly var soft = ref CollectionsMarshalSpan()[i];
        if (soft.Node is not Image glow || !_shapes.SoftReach(glow.Sprite, out float softShare)) return false;
        var m = soft.Map;
        float softRadius = softShare * Math.Max(glow.Size.X, glow.Size.Y) / 2f * Math.Max(m.AxisX.Length(), m.AxisY.Length()) + 1f;
        var softCentre = m.Origin;
        for (int k = i + 1; k < end && k <= i + CoverLookAhead; k++)
        {
            ref readonly var item = ref CollectionsMarshalSpan()[k];
            if (item.Node is not Image cover || !_shapes.OpaqueReach(cover.Sprite, out float share)) continue;
            // Opaque only where drawn whole at full opacity.
            if (!(item.Alpha >= 1f && cover.Color.A >= 1f && cover.FillAmount >= 1f)) continue;
            var c = item.Map;
            float radius = share * Math.Min(cover.Size.X, cover.Size.Y) / 2f * Math.Min(c.AxisX.Length(), c.AxisY.Length()) - 1f;
            if (Vector2.Distance(softCentre, c.Origin) + softRadius <= radius) return true;
        }
        return false;
    }

    private Span<DrawItem> CollectionsMarshalSpan() => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);

    private void DrawOne(Runtime runtime, in DrawItem item)
    {
        if (item.Node is Image img) DrawImage(img, item.Map, item.Alpha);
        else if (item.Node is Text txt) DrawText(runtime, txt, item.Map, item.Alpha);
    }

    private void CollectLayer(Runtime runtime, Layer layer)
    {
        Affine root;
        if (layer.Space == LayerSpace.World)
        {
            var cam = layer.Camera ?? runtime.MainCamera;
            float k = _pixelsPerUnit / cam.UnitsPerCanvasUnit;
            var c = cam.Position;
            root = new Affine(new Vector2(_canvasWidth / 2f - c.X * k, _canvasHeight / 2f + c.Y * k), new Vector2(k, 0), new Vector2(0, -k));
        }
        else
        {
            root = ScreenRoot(_canvasWidth, _canvasHeight, _pixelsPerUnit);
        }

        int start = _items.Count;
        var layerMap = root.After(layer.WorldMatrix);
        float alpha = layer.WorldAlpha;
        var children = layer.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], layerMap, alpha, 0);

        if (layer.Space == LayerSpace.World && _items.Count - start > 1)
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items).Slice(start, _items.Count - start).Sort(ByOrder);
    }

    // A span sorted by a kept delegate allocates nothing; a list sorted by a comparer makes a delegate each time.
    private static readonly Comparison<DrawItem> ByOrder = static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);

    private void Collect(Node node, Affine parent, float parentAlpha, int parentOrder)
    {
        if (!node.IsDrawn || node is Layer) return;
        var map = parent.After(node.DrawMatrix);
        float alpha = parentAlpha * node.DrawnAlpha;
        int order = node.SortingOrder != 0 ? node.SortingOrder : parentOrder;
        if (alpha <= 0f) return;
        if (node is Image or Text)
            _items.Add(new DrawItem { Node = node, Map = map, Alpha = alpha, Order = order, Sequence = _items.Count });
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], map, alpha, order);
    }

    // ---- the fingerprint ----

    private const ulong Seed = 14695981039346656037UL;

    private static ulong Mix(ulong h, ulong v) => (h ^ v) * 1099511628211UL + (v >> 29);

    private static ulong Mix(ulong h, float v) => Mix(h, (ulong)(uint)BitConverter.SingleToInt32Bits(v));

    private static ulong Mix(ulong h, Vector2 v) => Mix(Mix(h, v.X), v.Y);

    private static ulong Mix(ulong h, Color4 c) => Mix(Mix(Mix(Mix(h, c.R), c.G), c.B), c.A);

    private static ulong Mix(ulong h, string s) => Mix(h, (ulong)(uint)(s?.GetHashCode() ?? 0) | ((ulong)(uint)(s?.Length ?? -1) << 32));

    private static ulong Fingerprint(ulong h, in DrawItem item)
    {
        var node = item.Node;
        h = Mix(h, (ulong)RuntimeHelpers.GetHashCode(node));
        h = Mix(Mix(Mix(h, item.Map.Origin), item.Map.AxisX), item.Map.AxisY);
        h = Mix(Mix(h, item.Alpha), (ulong)(uint)item.Order);
        h = Mix(Mix(h, node.Color), node.Size);
        if (node is Image img)
        {
            h = Mix(Mix(Mix(h, img.Sprite), img.CornerRadius), img.FillAmount);
            h = Mix(h, (ulong)img.FillMethod);
        }
        else if (node is Text txt)
        {
            h = Mix(Mix(Mix(h, txt.Content), txt.Face), txt.FontSize);
            h = Mix(Mix(h, txt.MinScale), (ulong)txt.Alignment | (txt.Bold ? 8UL : 0) | (txt.Wrap ? 16UL : 0));
        }
        return h;
    }

    private static Color Premultiplied(Color4 c, float alpha)
    {
        float a = Math.Clamp(c.A * alpha, 0f, 1f);
        return new Color(c.R * a, c.G * a, c.B * a, a);
    }

    // ---- images ----

    private void DrawImage(Image img, Affine map, float alpha)
    {
        var color = Premultiplied(img.Color, alpha);
        if (color.A == 0) return;
        float w = img.Size.X, h = img.Size.Y;
        if (!(w > 0) || !(h > 0)) return;
        float fill = Math.Clamp(float.IsFinite(img.FillAmount) ? img.FillAmount : 1f, 0f, 1f);
        if (fill <= 0f) return;

        var sprite = string.IsNullOrEmpty(img.Sprite) ? "rect" : img.Sprite;
        if (sprite.StartsWith("icon:", StringComparison.Ordinal))
        {
            // A partly filled icon makes no sense; icons are whole or hidden.
            if (!_iconNames.TryGetValue(sprite, out var icon)) _iconNames[sprite] = icon = sprite.Substring(5);
            DrawIcon(icon, w, h, map, color);
            return;
        }
        // Pictures decoded at run time (the cross-promotion icons).
        if (_textures != null && _textures.TryDraw(_batch, sprite, w, h, map, color)) return;

        ShapeRegion region;
        float border = 0f;
        if (sprite == "round")
        {
            border = Math.Min(img.CornerRadius, Math.Min(w, h) / 2f);
            float pixelScale = Math.Min(map.AxisX.Length(), map.AxisY.Length());
            region = border > 0 ? _shapes.Round(border * pixelScale) : Rect();
            if (border <= 0) border = 0;
        }
        else if (!_shapes.TryGet(sprite, out region))
        {
            if (_unknownSprites.Add(sprite)) Debug.LogWarningFormat("[[NodeRenderer]] no picture named \"{0}\"; drawing a plain rectangle", sprite);
            region = Rect();
        }

        DrawRegion(region, border, w, h, fill, img.FillMethod, map, color);
    }

    private ShapeRegion Rect()
    {
        _shapes.TryGet("rect", out var r);
        return r;
    }

    /// <summary>Draws a region stretched over the node's rectangle (as a nine-slice when it has a border), clipped by the fill.</summary>
    private void DrawRegion(ShapeRegion region, float border, float w, float h, float fill, FillMethod method, Affine map, Color color)
    {
        float hx = w / 2f, hy = h / 2f;
        // Column and row edges: local units (x right, y up) and texels (x right, y down).
        Span<float> lx = stackalloc float[4];
        Span<float> ly = stackalloc float[4];
        Span<float> tx = stackalloc float[4];
        Span<float> ty = stackalloc float[4];
        int cells;
        if (region.Border > 0 && border > 0)
        {
            cells = 3;
            lx[0] = -hx; lx[1] = -hx + border; lx[2] = hx - border; lx[3] = hx;
            ly[0] = hy; ly[1] = hy - border; ly[2] = -hy + border; ly[3] = -hy;
            tx[0] = 0; tx[1] = region.Border; tx[2] = region.Width - region.Border; tx[3] = region.Width;
            ty[0] = 0; ty[1] = region.Border; ty[2] = region.Height - region.Border; ty[3] = region.Height;
        }
        else if (region.Width <= 4 && region.Height <= 4)
        {
            // A solid: sample its middle only, so the gutter never bleeds in.
            cells = 1;
            lx[0] = -hx; lx[1] = hx; ly[0] = hy; ly[1] = -hy;
            tx[0] = 1.5f; tx[1] = 2.5f; ty[0] = 1.5f; ty[1] = 2.5f;
        }
        else
        {
            cells = 1;
            lx[0] = -hx; lx[1] = hx; ly[0] = hy; ly[1] = -hy;
            tx[0] = 0; tx[1] = region.Width; ty[0] = 0; ty[1] = region.Height;
        }

        // Rectangular fills clip the rectangle; the radial fill clips with up to four wedges.
        float clipRight = hx, clipTop = hy;
        bool radial = false;
        if (fill < 1f)
        {
            if (method == FillMethod.Horizontal) clipRight = -hx + w * fill;
            else if (method == FillMethod.Vertical) clipTop = -hy + h * fill;
            else radial = true;
        }

        var texture = _shapes.Texture;
        float invU = 1f / _shapes.Width, invV = 1f / _shapes.Height;
        for (int row = 0; row < cells; row++)
        {
            for (int col = 0; col < cells; col++)
            {
                float x0 = lx[col], x1 = lx[col + 1], yTop = ly[row], yBottom = ly[row + 1];
                if (x1 - x0 <= 1e-6f || yTop - yBottom <= 1e-6f) continue;
                var piece = new Piece(x0, x1, yBottom, yTop, region.X + tx[col], region.X + tx[col + 1], region.Y + ty[row], region.Y + ty[row + 1], invU, invV);
                if (radial)
                {
                    DrawRadialPiece(piece, hx, hy, fill, map, color, texture);
                    continue;
                }
                float cx1 = Math.Min(x1, clipRight), cyTop = Math.Min(yTop, clipTop);
                if (cx1 - x0 <= 1e-6f || cyTop - yBottom <= 1e-6f) continue;
                _batch.Quad(texture, map.Map(x0, cyTop), map.Map(cx1, cyTop), map.Map(x0, yBottom), map.Map(cx1, yBottom),
                    piece.Uv(x0, cyTop), piece.Uv(cx1, yBottom), color);
            }
        }
    }

    /// <summary>One cell of a (nine-slice) picture: a local rectangle and the texels it shows.</summary>
    private readonly struct Piece
    {
        public readonly float X0, X1, Y0, Y1; // local, y up: Y0 bottom, Y1 top
        private readonly float _u0, _u1, _v0, _v1; // atlas UV: v0 at the top

        public Piece(float x0, float x1, float y0, float y1, float tx0, float tx1, float tyTop, float tyBottom, float invU, float invV)
        {
            X0 = x0; X1 = x1; Y0 = y0; Y1 = y1;
            _u0 = tx0 * invU; _u1 = tx1 * invU; _v0 = tyTop * invV; _v1 = tyBottom * invV;
        }

        public Vector2 Uv(float x, float y) =>
            new(_u0 + (x - X0) / (X1 - X0) * (_u1 - _u0), _v0 + (Y1 - y) / (Y1 - Y0) * (_v1 - _v0));
    }

    /// <summary>
    /// The radial fill runs clockwise from the top. The swept angle is measured in the rectangle's own
    /// proportions, so a wide gauge still fills evenly to its corners.
    /// </summary>
    private void DrawRadialPiece(Piece piece, float hx, float hy, float fill, Affine map, Color color, Texture2D texture)
    {
        float sweep = fill * MathF.Tau;
        float start = MathF.PI / 2f;
        const float far = 3f; // beyond the corners of the normalised square for any wedge of 90 degrees or less
        for (float done = 0; done < sweep - 1e-5f; done += MathF.PI / 2f)
        {
            float a0 = start - done, a1 = start - MathF.Min(sweep, done + MathF.PI / 2f);
            // The piece's rectangle, clipped by the wedge triangle (centre, ray a0, ray a1).
            int n = 4;
            _poly[0] = new Vector2(piece.X0, piece.Y1);
            _poly[1] = new Vector2(piece.X1, piece.Y1);
            _poly[2] = new Vector2(piece.X1, piece.Y0);
            _poly[3] = new Vector2(piece.X0, piece.Y0);
            var o = Vector2.Zero;
            var p0 = new Vector2(MathF.Cos(a0) * far * hx, MathF.Sin(a0) * far * hy);
            var p1 = new Vector2(MathF.Cos(a1) * far * hx, MathF.Sin(a1) * far * hy);
            // The wedge runs clockwise: keep points to the right of o->p0, p0->p1 and p1->o.
            n = ClipRight(_poly, n, o, p0);
            n = ClipRight(_poly, n, p0, p1);
            n = ClipRight(_poly, n, p1, o);
            if (n < 3) continue;
            for (int i = 0; i < n; i++)
            {
                _polyPx[i] = map.Map(_poly[i].X, _poly[i].Y);
                _polyUv[i] = piece.Uv(_poly[i].X, _poly[i].Y);
            }
            _batch.Polygon(texture, _polyPx.AsSpan(0, n), _polyUv.AsSpan(0, n), color);
        }
    }

    /// <summary>Sutherland–Hodgman against one edge: keeps what lies right of a->b (or on it).</summary>
    private int ClipRight(Vector2[] poly, int n, Vector2 a, Vector2 b)
    {
        if (n == 0) return 0;
        var e = b - a;
        float Side(Vector2 p) => e.X * (p.Y - a.Y) - e.Y * (p.X - a.X); // > 0 left, < 0 right
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var cur = poly[i];
            var prev = poly[(i + n - 1) % n];
            float sc = Side(cur), sp = Side(prev);
            bool curIn = sc <= 0, prevIn = sp <= 0;
            if (curIn != prevIn && m < _polyTmp.Length)
            {
                float t = sp / (sp - sc);
                _polyTmp[m++] = prev + (cur - prev) * t;
            }
            if (curIn && m < _polyTmp.Length) _polyTmp[m++] = cur;
        }
        Array.Copy(_polyTmp, poly, m);
        return m;
    }

    // ---- icons and text ----

    private void DrawIcon(string name, float w, float h, Affine map, Color color)
    {
        float size = Math.Min(w, h);
        float pixelScale = (map.AxisX.Length() + map.AxisY.Length()) / 2f;
        var font = _fonts.Icon(name, size * pixelScale, _pixelsPerUnit, out var glyph, out _);
        if (font == null) return;
        float k = size / font.FontSize; // local units per font pixel
        var b = font.TextBounds(glyph, Vector2.Zero);
        float cx = (b.X + b.X2) / 2f, cy = (b.Y + b.Y2) / 2f;
        // Centre the glyph's ink on the node.
        _batch.TextMap = new Affine(map.Map(-cx * k, cy * k), k * map.AxisX, -k * map.AxisY);
        font.DrawText(_batch, glyph, Vector2.Zero, color);
    }

    private void DrawText(Runtime runtime, Text text, Affine map, float alpha)
    {
        if (string.IsNullOrEmpty(text.Content) || !(text.FontSize > 0) || !_fonts.HasText) return;
        var color = Premultiplied(text.Color, alpha);
        if (color.A == 0) return;
        var face = text.Face ?? runtime.FontFace ?? "kr";
        var cache = Fit(text, face);
        var fit = cache.Fit;
        if (fit.Lines == null || fit.Lines.Length == 0 || !(fit.FontSize > 0)) return;

        var font = TextFont(_fonts, face, text.Bold, fit.FontSize, map, _pixelsPerUnit, out float k);
        if (font == null) return;
        float lineHeight = font.LineHeight * k;
        float w = text.Size.X;
        float top = lineHeight * fit.Lines.Length / 2f;
        if (cache.WidthsFont != font || cache.Widths == null || cache.Widths.Length != fit.Lines.Length)
        {
            cache.Widths = new float[fit.Lines.Length];
            for (int i = 0; i < fit.Lines.Length; i++) cache.Widths[i] = fit.Lines[i].Length == 0 ? 0f : font.MeasureString(fit.Lines[i]).X;
            cache.WidthsFont = font;
        }
        for (int i = 0; i < fit.Lines.Length; i++)
        {
            var line = fit.Lines[i];
            if (line.Length == 0) continue;
            float lineWidth = cache.Widths[i] * k;
            float x = text.Alignment switch
            {
                TextAlign.Left => w > 0 ? -w / 2f : 0f,
                TextAlign.Right => w > 0 ? w / 2f - lineWidth : -lineWidth,
                _ => -lineWidth / 2f,
            };
            float y = top - i * lineHeight;
            _batch.TextMap = GlyphMap(map, x, y, k);
            font.DrawText(_batch, line, Vector2.Zero, color);
        }
    }

    /// <summary>
    /// The font whose glyphs draw text of <paramref name="fontSize"/> local units through <paramref name="map"/> on a
    /// canvas of <paramref name="pixelsPerUnit"/>, and the local units one of its glyph pixels spans.
    /// </summary>
    public static SpriteFontBase TextFont(FontLibrary fonts, string face, bool bold, float fontSize, Affine map, float pixelsPerUnit, out float unitsPerGlyphPixel)
    {
        float pixelScale = (map.AxisX.Length() + map.AxisY.Length()) / 2f;
        var font = fonts.Font(face, bold, fontSize * pixelScale, pixelsPerUnit, out _);
        unitsPerGlyphPixel = font != null ? fontSize / font.FontSize : 0f;
        return font;
    }

    /// <summary>Glyph pixels (y down from the line's top-left at local x, y) into the target.</summary>
    public static Affine GlyphMap(Affine map, float x, float y, float unitsPerGlyphPixel) =>
        new(map.Map(x, y), unitsPerGlyphPixel * map.AxisX, -unitsPerGlyphPixel * map.AxisY);

    /// <summary>The text's fit, measured again only when something it depends on changed.</summary>
    private FitCache Fit(Text text, string face)
    {
        var c = _fits.GetOrCreateValue(text);
        if (c.Fit.Lines != null && c.Content == text.Content && c.Face == face && c.FontSize == text.FontSize && c.Bold == text.Bold
            && c.Size == text.Size && c.MinScale == text.MinScale && c.Wrap == text.Wrap)
            return c;
        c.Content = text.Content; c.Face = face; c.FontSize = text.FontSize; c.Bold = text.Bold;
        c.Size = text.Size; c.MinScale = text.MinScale; c.Wrap = text.Wrap;
        c.Fit = TextFitter.Fit(text, _fonts, face);
        c.WidthsFont = null;
        return c;
    }

    public void Dispose() => _batch.Dispose();
}
