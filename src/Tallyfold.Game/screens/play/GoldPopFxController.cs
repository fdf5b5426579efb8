using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Look;

namespace Tallyfold.Game.Screens.Play;

/// <summary>The style of a coin flight.</summary>
public enum MOVE_DIRECTION
{
    /// <summary>Each coin first pops out away from the target, then flies to it.</summary>
    BOTTOM_2_TOP = 0,

    /// <summary>Each coin first pops out towards the target's side, then flies to it.</summary>
    TOP_2_TOP = 1,
}

/// <summary>
/// One flying coin (the "GoldPopFx" template): an invisible point that the tween carries from the pop-out to
/// the target, the visible coin that chases it ever more tightly, a trail while flying and a burst on arrival.
/// Positions are those of the layer the coin is placed on.
/// </summary>
public class GoldPopFxController : Node
{
    public const string TEMPLATE_NAME = "GoldPopFx";
    public const float COIN_SIZE = 56f;
    public const float BOTTOM_2_TOP_RADIUS = 500f;
    public const float TOP_2_TOP_RADIUS = 600f;
    public const float FOLLOW_START = 3f;
    public const float FOLLOW_GROWTH = 10f;

    public Node localRectTransform;
    public Node lerpTarget;
    public Node anchor;
    public CoinTrail fx;
    public CoinBurst arrivalFx;
    public Node target;
    public float followFactor = FOLLOW_START;

    private Vector2 _lastTargetPosition;
    private Action _complete;
    private CoinPool _pool;
    private Tween _move;
    private double _releaseAt = double.MaxValue;
    // A coin taken from the pool has started already: its first update waits for the next frame, as a new one's does.
    private bool _launchFrame;
    private readonly Func<Vector2> _targetPosition;
    private readonly Action _arrive;

    /// <summary>Raised once when the coin reaches its target (the layer counts coins in flight with it).</summary>
    internal event Action<GoldPopFxController> Arrived;

    public float MoveDuration { get; private set; }
    public bool HasArrived { get; private set; }
    public bool IsFlying { get; private set; }

    /// <summary>Where the coin popped out to (its layer's coordinates), for the direction of the flight style.</summary>
    public Vector2 PopOutPosition { get; private set; }

    /// <summary>Where the coin started (its layer's coordinates).</summary>
    public Vector2 StartPosition { get; private set; }

    public GoldPopFxController() : base(TEMPLATE_NAME)
    {
        _targetPosition = TargetPosition;
        _arrive = Arrive;
    }

    /// <summary>A fresh copy of the coin template.</summary>
    public static GoldPopFxController Instantiate()
    {
        var c = new GoldPopFxController();
        c.localRectTransform = c;
        c.Size = new Vector2(COIN_SIZE, COIN_SIZE);
        c.lerpTarget = c.AddChild(new Node("LerpTarget"));
        c.fx = c.AddChild(new CoinTrail());
        c.anchor = c.AddChild(new Node("Anchor"));
        c.anchor.AddChild(new Image("Coin", "coin", new Vector2(COIN_SIZE, COIN_SIZE)));
        c.arrivalFx = c.AddChild(new CoinBurst());
        c.fx.Follow = c.anchor;
        return c;
    }

    /// <summary>
    /// Launches <paramref name="fxCount"/> coins under <paramref name="parent"/> from the scene point
    /// <paramref name="startWorldPos"/> to <paramref name="target"/>; <paramref name="complete"/> runs when coin 0 arrives.
    /// </summary>
    /// <remarks>With a <paramref name="pool"/> the coins come from it and go back to it when their burst has played.</remarks>
    public static void PlayGoldPopFx(Node parent, Node target, int fxCount, Vector2 startWorldPos, float durationA, float durationB,
                                     MOVE_DIRECTION direction, Action complete, Action<GoldPopFxController> onLaunched = null, CoinPool pool = null)
    {
        if (parent == null || parent.IsDestroyed)
        {
            Debug.LogError("[[GoldPopFxController]] no layer to fly coins on; paying at once");
            complete?.Invoke();
            return;
        }
        var runtime = parent.Runtime ?? Runtime.Current;
        var flight = new Flight(runtime, parent, target, startWorldPos, durationA, durationB, direction, complete, onLaunched, pool);
        if (pool != null) pool.Launch(flight, fxCount);
        else LaunchUnpooled(flight, fxCount);
    }

    // Apart, so that the pooled path does not make the closures' shared state.
    private static void LaunchUnpooled(Flight flight, int count)
    {
        for (int i = 0; i < count; i++)
        {
            int index = i;
            float delay = LaunchDelay(i);
            if (delay <= 0f) Launch(flight, index);
            else flight.Runtime.Tweens.DelayedCall(delay, () => Launch(flight, index), flight.Parent);
        }
    }

    /// <summary>What every coin of one payment's flight shares.</summary>
    internal readonly record struct Flight(Runtime Runtime, Node Parent, Node Target, Vector2 StartWorldPos, float DurationA, float DurationB,
                                           MOVE_DIRECTION Direction, Action Complete, Action<GoldPopFxController> OnLaunched, CoinPool Pool);

    /// <summary>Coin <paramref name="index"/> of <paramref name="f"/> leaves.</summary>
    internal static void Launch(in Flight f, int index)
    {
        var parent = f.Parent;
        if (parent.IsDestroyed) return;
        var coin = f.Pool != null ? f.Pool.Take(parent) : parent.AddChild(Instantiate());
        coin.WorldPosition = EffectCanvasController.SceneToLayer(parent, f.StartWorldPos);
        coin.Scale = Vector2.One;
        float duration = index == 0 ? f.DurationA : f.DurationA + f.Runtime.Random.Value * (f.DurationB - f.DurationA);
        float radius = f.Direction == MOVE_DIRECTION.BOTTOM_2_TOP ? BOTTOM_2_TOP_RADIUS : TOP_2_TOP_RADIUS;
        f.OnLaunched?.Invoke(coin);
        coin.SetTarget(f.Target, radius, duration, f.Direction, index == 0 ? f.Complete : null);
    }

    /// <summary>Coin i leaves i x 0.02 s after the first below 20, i x 0.01 s from 20 to 49, i x 0.005 s from 50 on.</summary>
    public static float LaunchDelay(int i) => i < 20 ? i * 0.02f : i < 50 ? i * 0.01f : i * 0.005f;

    /// <summary>Pops the coin out and sends it to <paramref name="target"/> over <paramref name="moveDuration"/> seconds.</summary>
    public void SetTarget(Node target, float offsetRadius, float moveDuration, MOVE_DIRECTION direction, Action complete)
    {
        this.target = target;
        followFactor = FOLLOW_START;
        MoveDuration = moveDuration;
        _complete = complete;
        StartPosition = WorldPosition;
        _lastTargetPosition = TargetPosition();

        var v = localRectTransform.WorldPosition - _lastTargetPosition;
        if (v.LengthSquared() < 1e-6f) v = Vector2.UnitY;
        int k = direction == MOVE_DIRECTION.BOTTOM_2_TOP ? Runtime.Random.Range(0, 180) : Runtime.Random.Range(-179, 1);
        float angle = (k - 90) * MathF.PI / 180f;
        var rotated = Vector2.Transform(v, Matrix3x2.CreateRotation(angle));
        lerpTarget.Position += Vector2.Normalize(rotated) * offsetRadius;
        PopOutPosition = lerpTarget.WorldPosition;

        fx.Play();
        IsFlying = true;
        // A pooled coin runs its last flight's move again; one still in the run (cut short this frame) is replaced.
        if (_move == null || !Runtime.Tweens.Restart(_move, moveDuration))
            _move = Runtime.Tweens.MoveTowards(lerpTarget, _targetPosition, moveDuration).SetEase(Ease.InQuad).OnComplete(_arrive);
    }

    private Vector2 TargetPosition()
    {
        // A counter that left the screen (the store closed mid-flight) hands the coins to one the player sees.
        if (target != null && !CoinCounter.IsVisible(target)) target = CoinCounter.Visible(target) ?? target;
        if (target != null && !target.IsDestroyed && Parent != null) _lastTargetPosition = EffectCanvasController.NodeToLayer(Parent, target);
        return _lastTargetPosition;
    }

    private void Arrive()
    {
        if (HasArrived) return;
        HasArrived = true;
        IsFlying = false;
        fx.Stop();
        arrivalFx.Position = lerpTarget.Position;
        arrivalFx.Play();
        // The picture goes into the counter; the object stays while its burst plays out.
        anchor.SetActive(false);
        Arrived?.Invoke(this);
        var complete = _complete;
        _complete = null;
        complete?.Invoke();
        if (_pool == null) Destroy(MoveDuration);
        else _releaseAt = Runtime.Clock.Time + MoveDuration;
    }

    protected override void Update(float deltaTime)
    {
        if (_launchFrame) { _launchFrame = false; return; }
        if (Runtime.Clock.Time >= _releaseAt)
        {
            // Handed back between frames: leaving the layer now would shift its other coins' turn this frame.
            _releaseAt = double.MaxValue;
            _pool.ReturnLater(this);
            return;
        }
        followFactor += deltaTime * FOLLOW_GROWTH;
        float f = Math.Clamp(deltaTime * followFactor, 0f, 1f);
        anchor.Position = Vector2.Lerp(anchor.Position, lerpTarget.Position, f);
    }

    protected override void OnDestroy() => EndFlight();

    /// <summary>
    /// The flight is over, landed or not. Removed before it arrived (the layer's clean-up, a flight cut short by a
    /// scene change): the payment it carries must not be lost.
    /// </summary>
    private void EndFlight()
    {
        if (!HasArrived) Arrived?.Invoke(this);
        var complete = _complete;
        _complete = null;
        if (complete != null)
        {
            Debug.LogWarning("[[GoldPopFxController]] the first coin was removed before it arrived; paying now");
            complete();
        }
    }

    /// <summary>Pays what this coin carries now, while the record is alive; the coin flies on with nothing to pay.</summary>
    internal bool PayNow()
    {
        var complete = _complete;
        _complete = null;
        complete?.Invoke();
        return complete != null;
    }

    /// <summary>Ready for another flight: the state of a fresh copy, its last flight settled.</summary>
    internal void Recycle(CoinPool pool)
    {
        _pool = pool;
        EndFlight();
        _move?.Kill();
        Arrived = null;
        target = null;
        HasArrived = IsFlying = false;
        followFactor = FOLLOW_START;
        _releaseAt = double.MaxValue;
        lerpTarget.Position = Vector2.Zero;
        anchor.Position = Vector2.Zero;
        anchor.SetActive(true);
        fx.Reset();
        arrivalFx.Reset();
    }

    /// <summary>Taken again from the pool: it has started already, so its first update (and its trail's) waits a frame.</summary>
    internal void MarkReused()
    {
        _launchFrame = true;
        fx.SkipNextUpdate();
    }
}

/// <summary>
/// Coins kept between flights, so that a pack of a hundred makes no new objects once the first has flown. Kept coins
/// wait, inactive, under a holder node of their own.
/// </summary>
public sealed class CoinPool
{
    private readonly Node _holder;
    private readonly Stack<GoldPopFxController> _free = new();
    private readonly List<GoldPopFxController> _due = new();

    public CoinPool(Node holder)
    {
        _holder = holder;
        _holder.SetActive(false);
    }

    /// <summary>Coins waiting for a flight.</summary>
    public int FreeCount => _free.Count;

    /// <summary>The launches of payments, kept with their delayed calls for the next payments.</summary>
    private readonly List<PackLaunch> _launches = new();

    /// <summary>Launches <paramref name="count"/> coins of <paramref name="flight"/>, the first at once and each later one on a kept call.</summary>
    internal void Launch(in GoldPopFxController.Flight flight, int count)
    {
        PackLaunch pack = null;
        for (int i = 0; i < _launches.Count && pack == null; i++)
            if (_launches[i].IsIdle) pack = _launches[i];
        if (pack == null) _launches.Add(pack = new PackLaunch());
        pack.Start(flight, count);
    }

    /// <summary>One payment's coins, launched one by one on delayed calls that are kept for the next payment.</summary>
    private sealed class PackLaunch
    {
        private readonly KeptCalls _calls = new();
        private readonly List<Action> _fire = new();
        private GoldPopFxController.Flight _flight;
        private int _pending;

        /// <summary>No launch of the last payment is waiting: its state may go to another.</summary>
        public bool IsIdle => _pending == 0 || !AnyScheduled();

        private bool AnyScheduled()
        {
            // Killed calls (the layer gone, the scheduler cleared) never fire: only a call still in the run keeps the pack.
            for (int i = 0; i < _calls.Count; i++) if (_calls[i].IsScheduled) return true;
            return false;
        }

        public void Start(in GoldPopFxController.Flight flight, int count)
        {
            _flight = flight;
            _pending = 0;
            var tweens = flight.Runtime.Tweens;
            for (int i = 0; i < count; i++)
            {
                float delay = GoldPopFxController.LaunchDelay(i);
                if (delay <= 0f)
                {
                    GoldPopFxController.Launch(flight, i);
                    continue;
                }
                while (_fire.Count <= i)
                {
                    int index = _fire.Count;
                    _fire.Add(() => Fire(index));
                }
                _pending++;
                tweens.DelayedCall(_calls, delay, _fire[i], flight.Parent);
            }
        }

        private void Fire(int index)
        {
            // A copy: a payment started from inside the launch (a listener's) may take this pack once it is idle.
            var flight = _flight;
            _pending--;
            GoldPopFxController.Launch(flight, index);
        }
    }

    /// <summary>A coin under <paramref name="parent"/>, reused when one is free.</summary>
    public GoldPopFxController Take(Node parent)
    {
        GoldPopFxController coin = null;
        while (_free.Count > 0 && coin == null)
        {
            var c = _free.Pop();
            if (!c.IsDestroyed && c.Parent == _holder) coin = c;
        }
        if (coin == null)
        {
            coin = GoldPopFxController.Instantiate();
            coin.Recycle(this);
            return parent.AddChild(coin);
        }
        _holder.RemoveChild(coin);
        coin.MarkReused();
        return parent.AddChild(coin);
    }

    /// <summary>Coins whose burst has played, handed back at <see cref="ReturnDue"/>.</summary>
    internal void ReturnLater(GoldPopFxController coin) => _due.Add(coin);

    /// <summary>Takes back the coins due; called where no layer is walking its children.</summary>
    public void ReturnDue()
    {
        for (int i = 0; i < _due.Count; i++) Return(_due[i]);
        _due.Clear();
    }

    /// <summary>Takes a coin back, paying first for a flight it had not finished.</summary>
    public void Return(GoldPopFxController coin)
    {
        if (coin.IsDestroyed || coin.Parent == _holder) return;
        coin.Recycle(this);
        if (_holder.IsDestroyed)
        {
            coin.Destroy();
            return;
        }
        coin.Parent?.RemoveChild(coin);
        _holder.AddChild(coin);
        _free.Push(coin);
    }
}

/// <summary>The trail of a flying coin: a few fading sparks at the coin's last positions.</summary>
public class CoinTrail : Node
{
    public const int SPARKS = 5;
    public const float SPACING = 0.03f;
    public const float SIZE = 44f;

    private readonly Image[] _sparks = new Image[SPARKS];
    private readonly float[] _age = new float[SPARKS];
    private int _next;
    private float _sinceLast;

    private static readonly Color4 TrailColor = Color4.FromHex("#FFE28A");

    public Node Follow;
    public bool IsPlaying { get; private set; }
    private bool _skipUpdate;

    public CoinTrail() : base("Trail")
    {
        for (int i = 0; i < SPARKS; i++)
        {
            _sparks[i] = AddChild(new Image("Spark", "glow", new Vector2(SIZE, SIZE), TrailColor));
            _sparks[i].SetActive(false);
            _age[i] = float.MaxValue;
        }
    }

    public void Play()
    {
        IsPlaying = true;
        _sinceLast = SPACING;
    }

    public void Stop() => IsPlaying = false;

    /// <summary>Back to the state of a new trail: stopped, every spark out.</summary>
    internal void Reset()
    {
        IsPlaying = false;
        _skipUpdate = false;
        _next = 0;
        _sinceLast = 0f;
        for (int i = 0; i < SPARKS; i++)
        {
            _sparks[i].SetActive(false);
            _age[i] = float.MaxValue;
        }
    }

    internal void SkipNextUpdate() => _skipUpdate = true;

    protected override void Update(float deltaTime)
    {
        if (_skipUpdate) { _skipUpdate = false; return; }
        float life = SPACING * SPARKS;
        _sinceLast += deltaTime;
        if (IsPlaying && Follow != null && _sinceLast >= SPACING && !AccessibilityOptions.IsMotionReduced)
        {
            _sinceLast = 0f;
            var s = _sparks[_next];
            s.Position = Follow.Position;
            s.SetActive(true);
            _age[_next] = 0f;
            _next = (_next + 1) % SPARKS;
        }
        for (int i = 0; i < SPARKS; i++)
        {
            if (!_sparks[i].ActiveSelf) continue;
            _age[i] += deltaTime;
            float t = _age[i] / life;
            if (t >= 1f) { _sparks[i].SetActive(false); continue; }
            _sparks[i].Color = TrailColor.WithAlpha(0.9f * (1f - t));
            _sparks[i].Scale = new Vector2(1f - 0.6f * t);
        }
    }
}

/// <summary>
/// The burst where a coin lands: a ring of small gold squares flying out and fading over 0.4 s. Coins that land on
/// the same spot in the same frame (a pack's coins into one counter) share one burst, as opaque as their bursts
/// laid over each other: k layers of alpha a cover as one of 1 - (1 - a)^k, so the picture is the same with one
/// ring of squares drawn instead of k.
/// </summary>
public class CoinBurst : Node
{
    public const int PIECES = 8;
    public const float DURATION = 0.4f;
    public const float RADIUS = 70f;
    public const float PIECE_SIZE = 12f;
    /// <summary>How near (in its layer's units) a landing must be to join a burst: well under a pixel.</summary>
    public const float SAME_SPOT = 0.25f;

    private readonly Image[] _pieces = new Image[PIECES];
    private float _time = -1f;

    // Every burst flies its pieces along the same rays: worked out once, not per piece per frame.
    private static readonly Vector2[] Rays = new Vector2[PIECES];
    private static readonly float[] RayDegrees = new float[PIECES];

    static CoinBurst()
    {
        for (int i = 0; i < PIECES; i++)
        {
            float a = i * MathF.Tau / PIECES;
            Rays[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
            RayDegrees[i] = a * 180f / MathF.PI;
        }
    }

    public bool IsPlaying => _time >= 0f && _time < DURATION;

    /// <summary>How many landings this burst stands for (1 when it plays for its own coin only).</summary>
    public int Landings { get; private set; }

    /// <summary>The burst that plays for this one's landing: itself, the one it joined, or null before it landed.</summary>
    public CoinBurst Shown { get; private set; }

    public CoinBurst() : base("ArrivalFx")
    {
        for (int i = 0; i < PIECES; i++)
        {
            // A pre-drawn rounded square (corners a sixth of its side): one quad, where a rounded rectangle is nine.
            _pieces[i] = AddChild(new Image("Piece", "piece", new Vector2(PIECE_SIZE, PIECE_SIZE), Theme.Gold));
            _pieces[i].SetActive(false);
        }
    }

    /// <summary>Back to the state of a new burst: not played, every piece hidden.</summary>
    internal void Reset()
    {
        _time = -1f;
        Landings = 0;
        Shown = null;
        foreach (var p in _pieces) p.SetActive(false);
    }

    public void Play()
    {
        // Reduced motion: the coin lands without its burst.
        if (AccessibilityOptions.IsMotionReduced) return;
        var started = Runtime?.Instances.GetOrAdd(() => new BurstsThisFrame());
        var host = started?.Find(this);
        if (host != null)
        {
            host.Landings++;
            host.Apply();
            Shown = host;
            return;
        }
        _time = 0f;
        Landings = 1;
        Shown = this;
        foreach (var p in _pieces) p.SetActive(true);
        Apply();
        started?.Add(this);
    }

    protected override void Update(float deltaTime)
    {
        if (_time < 0f) return;
        _time += deltaTime;
        if (_time >= DURATION)
        {
            _time = -1f;
            foreach (var p in _pieces) p.SetActive(false);
            return;
        }
        Apply();
    }

    private void Apply()
    {
        float t = Math.Clamp(_time / DURATION, 0f, 1f);
        float out_ = 1f - (1f - t) * (1f - t);
        float reach = RADIUS * (0.25f + 0.75f * out_);
        float fade = t * t;
        var color = Theme.Gold.WithAlpha(Landings > 1 ? 1f - MathF.Pow(fade, Landings) : 1f - fade);
        var scale = new Vector2(1f - 0.5f * t);
        for (int i = 0; i < PIECES; i++)
        {
            var p = _pieces[i];
            p.Position = Rays[i] * reach;
            p.Rotation = RayDegrees[i];
            p.Color = color;
            p.Scale = scale;
        }
    }

    /// <summary>The bursts started in one frame of a runtime, for the landings of that frame to find.</summary>
    private sealed class BurstsThisFrame
    {
        private readonly List<CoinBurst> _bursts = new();
        private long _frame = -1;

        public CoinBurst Find(CoinBurst landing)
        {
            long frame = landing.Runtime.Clock.FrameCount;
            if (frame != _frame)
            {
                _bursts.Clear();
                _frame = frame;
            }
            var layer = landing.Parent?.Parent;
            var at = landing.WorldPosition;
            foreach (var b in _bursts)
                if (b.IsPlaying && b._time == 0f && b.Parent?.Parent == layer && Vector2.Distance(b.WorldPosition, at) <= SAME_SPOT)
                    return b;
            return null;
        }

        public void Add(CoinBurst burst) => _bursts.Add(burst);
    }
}
