using System.Numerics;

namespace Tallyfold.Engine;

/// <summary>
/// Runs every tween and delayed call once a frame, in the order they were scheduled. A run handles only
/// what was scheduled when it began; anything scheduled meanwhile waits for the next frame.
/// <see cref="Frozen"/> is the one global freeze switch: while it is set no game-time tween or delayed
/// call advances (real-time ones, the feedback of buttons and pop-ups, still do).
/// </summary>
public sealed class TweenScheduler
{
    private readonly List<Tween> _tweens = new();
    private long _sequence;
    private bool _stepping;

    public bool Frozen { get; set; }

    /// <summary>Pause all: like <see cref="Frozen"/>, but for real-time tweens too.</summary>
    public bool Paused { get; private set; }

    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsAlive) n++;
            return n;
        }
    }

    public Tween Add(Tween tween)
    {
        tween.Sequence = ++_sequence;
        tween.IsScheduled = true;
        _tweens.Add(tween);
        return tween;
    }

    internal void Step(float scaledDt, float realDt)
    {
        if (!Paused)
        {
            _stepping = true;
            try
            {
                int count = _tweens.Count;
                for (int i = 0; i < count && i < _tweens.Count; i++)
                {
                    var t = _tweens[i];
                    if (!t.IsAlive) continue;
                    if (!t.IsRealTime && Frozen) continue;
                    t.Advance(t.IsRealTime ? realDt : scaledDt);
                }
            }
            finally
            {
                _stepping = false;
            }
        }
        _tweens.RemoveAll(static t =>
        {
            if (t.IsAlive) return false;
            t.IsScheduled = false;
            return true;
        });
    }

    public void PauseAll() => Paused = true;
    public void PlayAll() => Paused = false;

    /// <summary>Kills every tween and call of <paramref name="target"/> (with <paramref name="complete"/>, jumps them to their end).</summary>
    public int Kill(Node target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsAlive && t.Target == target) { t.Kill(complete); n++; }
        }
        return n;
    }

    /// <summary>Kills every tween and call with this id.</summary>
    public int KillById(object id)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsAlive && Equals(t.Id, id)) { t.Kill(); n++; }
        }
        return n;
    }

    public void KillAll()
    {
        // A call may kill everything from inside a run (a scene change): dead entries go when the run ends.
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].Kill();
        if (_stepping) return;
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].IsScheduled = false;
        _tweens.Clear();
    }

    public bool IsTweening(Node target)
    {
        foreach (var t in _tweens) if (t.IsAlive && t.Target == target) return true;
        return false;
    }

    /// <summary>
    /// Runs a tween that is over again from its start, as one made now would run: for owners that keep theirs instead
    /// of making one a time. False, and nothing done, while it is still in the list (killed or ended in this run).
    /// </summary>
    public bool Restart(Tween tween, float duration, float delay = 0f)
    {
        if (tween.IsScheduled) return false;
        tween.Rearm(duration, delay);
        Add(tween);
        return true;
    }

    /// <summary><see cref="DelayedCall(float, Action, Node)"/> on a tween of <paramref name="kept"/> that is over, or on one made and kept there.</summary>
    public Tween DelayedCall(KeptCalls kept, float delay, Action action, Node target = null)
    {
        var tween = kept.TakeFree(target);
        if (tween != null && Restart(tween, 0f, delay)) return tween.OnComplete(action);
        tween = DelayedCall(delay, action, target);
        kept.Keep(tween);
        return tween;
    }

    // ---- makers ----

    public Tween Move(Node node, Vector2 to, float duration)
    {
        Vector2 from = default;
        return Add(new Tween(node, duration, () => from = node.Position, e => node.Position = Vector2.Lerp(from, to, e)));
    }

    /// <summary>Moves in root (world or canvas) coordinates toward a target that may itself move.</summary>
    public Tween MoveTowards(Node node, Func<Vector2> target, float duration)
    {
        Vector2 from = default;
        return Add(new Tween(node, duration, () => from = node.WorldPosition, e => node.WorldPosition = Vector2.Lerp(from, target(), e)));
    }

    /// <summary>A move in root coordinates to a fixed point.</summary>
    public Tween MoveWorld(Node node, Vector2 to, float duration) => MoveTowards(node, () => to, duration);

    /// <summary>The anchored (UI) move: the same as <see cref="Move"/>, since UI positions are relative to the parent's centre.</summary>
    public Tween AnchorMove(Node node, Vector2 to, float duration) => Move(node, to, duration);

    public Tween Scale(Node node, Vector2 to, float duration)
    {
        Vector2 from = default;
        return Add(new Tween(node, duration, () => from = node.Scale, e => node.Scale = Vector2.Lerp(from, to, e)));
    }

    public Tween Scale(Node node, float to, float duration) => Scale(node, new Vector2(to, to), duration);

    public Tween Rotate(Node node, float toDegrees, float duration)
    {
        float from = 0;
        return Add(new Tween(node, duration, () => from = node.Rotation, e => node.Rotation = from + (toDegrees - from) * e));
    }

    /// <summary>Fades the node's group opacity.</summary>
    public Tween Fade(Node node, float to, float duration)
    {
        float from = 0;
        return Add(new Tween(node, duration, () => from = node.Alpha, e => node.Alpha = from + (to - from) * e));
    }

    /// <summary>Fades the node's own tint alpha.</summary>
    public Tween FadeColor(Node node, float to, float duration)
    {
        float from = 0;
        return Add(new Tween(node, duration, () => from = node.Color.A, e => node.Color = node.Color.WithAlpha(from + (to - from) * e)));
    }

    public Tween Value(float from, float to, float duration, Action<float> onValue, Node target = null) =>
        Add(new Tween(target, duration, null, e => onValue(from + (to - from) * e)));

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> seconds of game time.</summary>
    public Tween DelayedCall(float delay, Action action, Node target = null) =>
        Add(new Tween(target, 0f, null, null).SetDelay(delay).SetEase(Ease.Linear).OnComplete(action));

    /// <summary>Runs <paramref name="action"/> every <paramref name="interval"/> seconds, <paramref name="count"/> times (-1: until killed).</summary>
    public Tween Repeat(float interval, int count, Action action, Node target = null) =>
        Add(new Tween(target, interval, null, null).SetEase(Ease.Linear).SetLoops(count).OnStepComplete(action));
}

/// <summary>
/// The delayed calls one owner schedules again and again (a flight's launches, its ticks), kept so that scheduling
/// them makes nothing once there are enough.
/// </summary>
public sealed class KeptCalls
{
    private readonly List<Tween> _tweens = new();
    private int _next;

    public int Count => _tweens.Count;

    /// <summary>Kept call <paramref name="i"/>, in the order they were made.</summary>
    public Tween this[int i] => _tweens[i];

    /// <summary>A kept call for <paramref name="target"/> that is out of the run, looked for from after the last one taken.</summary>
    internal Tween TakeFree(Node target)
    {
        int n = _tweens.Count;
        for (int k = 0; k < n; k++)
        {
            int i = (_next + k) % n;
            var t = _tweens[i];
            if (t.IsScheduled || t.Target != target) continue;
            _next = i + 1;
            return t;
        }
        return null;
    }

    internal void Keep(Tween tween) => _tweens.Add(tween);
}
