using System.Numerics;
using Tallyfold.Engine;

namespace Tallyfold.Tests.Look;

/// <summary>What every drawn node's scale and opacity did, frame by frame.</summary>
internal sealed class MotionWatch
{
    /// <summary>Three turns of opacity (down, up, down) within this long are a blink.</summary>
    public const double BlinkWindow = 2.5;

    private sealed class Track
    {
        public readonly HashSet<Vector2> Scales = new();
        public float Alpha;
        public int Direction;
        public readonly List<double> Turns = new();
        public long SeenFrame;
    }

    private readonly Runtime _rt;
    private readonly Dictionary<Node, Track> _tracks = new();
    public readonly HashSet<string> Scaled = new();
    public readonly HashSet<string> Blinked = new();

    public MotionWatch(Runtime rt)
    {
        _rt = rt;
        rt.FrameEnded += Sample;
    }

    private static string PathOf(Node n)
    {
        var names = new List<string>();
        for (var p = n; p != null; p = p.Parent) names.Add(p.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    private void Sample()
    {
        // Last of the frame's end, after the board's drawing has followed its moves, as the renderer sees it.
        _rt.FrameEnded -= Sample;
        _rt.FrameEnded += Sample;
        long frame = _rt.Clock.FrameCount;
        double now = _rt.Clock.RealTime;
        foreach (var layer in _rt.Layers)
        {
            if (!layer.ActiveInHierarchy) continue;
            foreach (var c in layer.Children) Walk(c, layer.Alpha, frame, now);
        }
        foreach (var (node, t) in _tracks)
            if (t.SeenFrame != frame) Opacity(node, t, 0f, now);
    }

    private void Walk(Node n, float parentAlpha, long frame, double now)
    {
        if (!n.IsDrawn || n is Layer) return;
        float alpha = parentAlpha * n.DrawnAlpha;
        if (alpha <= 0f) return;
        if (!_tracks.TryGetValue(n, out var t)) _tracks[n] = t = new Track();
        t.SeenFrame = frame;
        var s = n.Scale * n.DrawScale;
        t.Scales.Add(new Vector2(MathF.Round(s.X, 3), MathF.Round(s.Y, 3)));
        // One instant change (a layout, the held block) is not motion; a tween passes through many.
        if (t.Scales.Count > 2) Scaled.Add(PathOf(n));
        if (n is Image or Text) Opacity(n, t, alpha * n.Color.A, now);
        foreach (var c in n.Children) Walk(c, alpha, frame, now);
    }

    private void Opacity(Node n, Track t, float alpha, double now)
    {
        float delta = alpha - t.Alpha;
        t.Alpha = alpha;
        if (MathF.Abs(delta) < 1e-4f) return;
        int direction = Math.Sign(delta);
        if (t.Direction != 0 && direction != t.Direction)
        {
            t.Turns.Add(now);
            if (t.Turns.Count >= 3 && now - t.Turns[^3] <= BlinkWindow) Blinked.Add(PathOf(n));
        }
        t.Direction = direction;
    }
}
