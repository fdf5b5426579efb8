using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Look;

namespace Tallyfold.Game.Board;

/// <summary>
/// Lets the drawing of the board follow what the rules move at once (a dragged block changing lane, the
/// rows pushed up by a new row) over a few frames, ease-out. Only <see cref="Node.DrawOffset"/> changes:
/// positions, cells and every timing stay exactly as the rules set them. Moves made by a tween (slides,
/// drops, merges) already show motion and are left alone. Reduced motion draws every jump at once and every
/// block at its rest size (no pick enlargement, no merge swell).
/// </summary>
public sealed class BoardMotion : Node
{
    /// <summary>How long the drawing takes to catch up with a jump.</summary>
    public const float FOLLOW_SECONDS = 0.07f;

    private sealed class Track
    {
        public Vector2 Last;
        public Vector2 From;
        public float Elapsed = FOLLOW_SECONDS;
        public bool WasTweening;
        public bool WasShown;
        public bool Seen;
    }

    private readonly BlockController _board;
    private readonly Node[] _highlights;
    private readonly Dictionary<Node, Track> _tracks = new();
    private readonly List<Node> _gone = new();
    private Runtime _subscribed;

    public BoardMotion(BlockController board, params Node[] highlights) : base("BoardMotion")
    {
        _board = board;
        _highlights = highlights;
    }

    protected override void Awake()
    {
        _subscribed = Runtime;
        _subscribed.FrameEnded += Follow;
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.FrameEnded -= Follow;
        _subscribed = null;
    }

    /// <summary>Runs once every frame has done its moves, so whatever moved this frame is already in place.</summary>
    private void Follow()
    {
        if (IsDestroyed || _board.IsDestroyed) return;
        float dt = Runtime.Clock.DeltaTime;
        bool reduced = AccessibilityOptions.IsMotionReduced;
        foreach (var t in _tracks.Values) t.Seen = false;

        // A row pushed in this frame: the blocks born in row 0 rise with the rest.
        bool pushed = false;
        var blocks = _board.GetAllBlocks();
        foreach (var b in blocks)
        {
            if (_tracks.TryGetValue(b, out var t) && !t.WasTweening && b.Position.Y - t.Last.Y > BlockController.BLOCK_DISTANCE * 0.5f)
            {
                pushed = true;
                break;
            }
        }

        float row0 = BlockController.CalculateBlockPosition(0, 0).Y;
        foreach (var b in blocks) Step(b, dt, reduced, pushed && MathF.Abs(b.Position.Y - row0) < 1e-4f);
        foreach (var h in _highlights) Step(h, dt, reduced, false);

        foreach (var (node, t) in _tracks) if (!t.Seen) _gone.Add(node);
        foreach (var node in _gone) _tracks.Remove(node);
        _gone.Clear();
    }

    private void Step(Node node, float dt, bool reduced, bool risesFromBelow)
    {
        if (node == null || node.IsDestroyed) return;
        var tweens = Runtime.Tweens;
        if (!_tracks.TryGetValue(node, out var t))
        {
            t = new Track { Last = node.Position, WasShown = true };
            _tracks[node] = t;
            if (risesFromBelow && !reduced) Start(t, new Vector2(0, -BlockController.BLOCK_DISTANCE));
        }
        else t.Elapsed += dt; // the drawing as it was at the end of the last frame, caught up by this frame's time
        t.Seen = true;

        var drawnOffset = Offset(t);
        var pos = node.Position;
        if (pos != t.Last)
        {
            // A tween alive at the end of the last frame moved it (it may have just finished): motion already shows.
            // A thing that only now comes into view appears where it is.
            if (!t.WasTweening && t.WasShown && node.ActiveInHierarchy && !reduced) Start(t, t.Last + drawnOffset - pos);
            t.Last = pos;
        }
        if (reduced) t.Elapsed = FOLLOW_SECONDS;
        node.DrawOffset = Offset(t);
        // Reduced motion draws blocks at rest size: no pick enlargement, no merge swell.
        var scale = node.Scale;
        node.DrawScale = reduced && node is Block && scale != Vector2.One && scale.X > 0 && scale.Y > 0
            ? new Vector2(1f / scale.X, 1f / scale.Y)
            : Vector2.One;
        t.WasTweening = tweens.IsTweening(node);
        t.WasShown = node.ActiveInHierarchy;
    }

    private static void Start(Track t, Vector2 from)
    {
        t.From = from;
        t.Elapsed = 0f;
    }

    private static Vector2 Offset(Track t)
    {
        if (t.Elapsed >= FOLLOW_SECONDS) return Vector2.Zero;
        return t.From * (1f - Easing.Evaluate(Ease.OutQuad, t.Elapsed / FOLLOW_SECONDS));
    }
}
