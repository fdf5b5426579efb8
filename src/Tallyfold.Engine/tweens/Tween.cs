namespace Tallyfold.Engine;

/// <summary>
/// One timed change (or a delayed or repeated call). Made by <see cref="TweenScheduler"/>; configure it
/// fluently right after creation: <c>Tweens.Move(node, to, 0.2f).SetEase(Ease.InQuad).OnComplete(Next)</c>.
/// Start values are read when the tween begins (after its delay), so a chained tween starts from where the
/// previous one ended.
/// </summary>
public sealed class Tween
{
    private readonly Action _begin;
    private readonly Action<float> _apply;
    private Action _onComplete;
    private Action _onStepComplete;
    private bool _begun;
    private float _elapsed;
    private int _loopsDone;

    internal long Sequence;

    public Node Target { get; }
    public object Id { get; private set; }
    public float Delay { get; private set; }
    public float Duration { get; private set; }

    /// <summary>In its scheduler's list: running, or over and not yet taken out at the end of the run.</summary>
    public bool IsScheduled { get; internal set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>How many times the tween runs; -1 forever.</summary>
    public int Loops { get; private set; } = 1;

    /// <summary>Real-time tweens use unscaled time and keep running while the scheduler is frozen.</summary>
    public bool IsRealTime { get; private set; }

    public bool IsKilled { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsAlive => !IsKilled && !IsComplete;

    internal Tween(Node target, float duration, Action begin, Action<float> apply)
    {
        Target = target;
        Duration = Math.Max(0f, duration);
        _begin = begin;
        _apply = apply;
    }

    /// <summary>Back to the state of a new tween with this duration and delay; its ease, loops and calls stay.</summary>
    internal void Rearm(float duration, float delay)
    {
        Duration = Math.Max(0f, duration);
        Delay = Math.Max(0f, delay);
        _begun = false;
        _elapsed = 0f;
        _loopsDone = 0;
        IsKilled = IsComplete = false;
    }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = Math.Max(0f, seconds); return this; }
    public Tween SetRealTime(bool realTime = true) { IsRealTime = realTime; return this; }
    public Tween SetLoops(int loops) { Loops = loops == 0 ? 1 : loops; return this; }
    public Tween SetId(object id) { Id = id; return this; }
    public Tween OnComplete(Action action) { _onComplete = action; return this; }

    /// <summary>Runs after every loop (for repeated calls).</summary>
    public Tween OnStepComplete(Action action) { _onStepComplete = action; return this; }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to the end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsAlive) return;
        if (complete)
        {
            if (!_begun) { _begun = true; _begin?.Invoke(); }
            _apply?.Invoke(Easing.Evaluate(Ease, 1f));
            IsComplete = true;
            _onComplete?.Invoke();
            return;
        }
        IsKilled = true;
    }

    /// <summary>Advances by <paramref name="dt"/> seconds; returns false once the tween is over.</summary>
    internal bool Advance(float dt)
    {
        if (!IsAlive) return false;
        if (Target != null && Target.IsDestroyed) { IsKilled = true; return false; }
        _elapsed += dt;
        while (true)
        {
            if (_elapsed < Delay) return true;
            if (!_begun)
            {
                _begun = true;
                _begin?.Invoke();
                if (!IsAlive) return false;
            }
            float t = Duration <= 0f ? 1f : (_elapsed - Delay) / Duration;
            if (t < 1f)
            {
                _apply?.Invoke(Easing.Evaluate(Ease, t));
                return true;
            }
            // The end value lands in the frame the time runs out, never a frame late.
            _apply?.Invoke(1f);
            _loopsDone++;
            _onStepComplete?.Invoke();
            if (!IsAlive) return false;
            if (Loops >= 0 && _loopsDone >= Loops)
            {
                IsComplete = true;
                _onComplete?.Invoke();
                return false;
            }
            // Another loop: keep the overshoot, re-read start values, and no delay between loops.
            _elapsed -= Delay + Duration;
            Delay = 0f;
            _begun = false;
            if (Duration <= 0f) return true; // a zero-length loop runs once a frame
        }
    }
}
