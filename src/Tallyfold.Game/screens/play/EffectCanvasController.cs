using System.Numerics;
using System.Text.Json.Nodes;
using Tallyfold.Engine;
using Tallyfold.Game.Automation;
using Tallyfold.Game.Services.Audio;

namespace Tallyfold.Game.Screens.Play;

/// <summary>
/// The layer the paid coins fly on, over every screen but the loading overlay and the alerts, and the entry
/// point of every payment: <see cref="ShowCoin"/> flies a stream of coins and calls back when the first one
/// lands, which is when the caller credits the amount. The layer clears itself 1.5 s after the latest flight began.
/// </summary>
public class EffectCanvasController : SingleScreen<EffectCanvasController>
{

    public static EffectCanvasController Instance => Live;

    public const float START_DELAY = 0.2f;
    public const float SECONDS_PER_UNIT = 0.0825f;
    public const float SHORT_SHARE = 0.9f;
    public const float TICK_INTERVAL = 0.05f;
    public const float REMOVE_TIME = 1.5f;
    public const int MAX_COINS = 100;

    private float _removeTimer;
    private readonly List<PendingFlight> _pending = new();
    private readonly Stack<PendingFlight> _spareFlights = new();
    private int _coinsInFlight;
    private CoinPool _pool;
    private readonly Action<GoldPopFxController> _track;
    private readonly Action<GoldPopFxController> _landed;
    // The ticks' delayed calls, kept for the next payments.
    private readonly KeptCalls _ticks = new();
    private static readonly Action PlayTick = () => AudioPlayManager.Instance?.PlayTickCoin();

    private sealed class PendingFlight
    {
        public Node Begin, End;
        public int Coin;
        public MOVE_DIRECTION Direction;
        public Action OnEnd;
        public float Wait;
    }

    public EffectCanvasController() : base("EffectCanvas", SortOrders.Effect)
    {
        // Nothing here takes the pointer, so the keys never stop here: the focus need not walk every flying coin to learn it.
        PassesKeys = true;
        _track = Track;
        _landed = _ => _coinsInFlight--;
    }

    /// <summary>Coins launched and not yet landed.</summary>
    public int CoinsInFlight => _coinsInFlight;

    public float RemoveTimer => _removeTimer;

    /// <summary>The coins kept between flights.</summary>
    public CoinPool Pool => _pool;

    /// <summary>Raised for every coin as it leaves (tests and the dump watch flights with it).</summary>
    public event Action<GoldPopFxController> CoinLaunched;

    public static EffectCanvasController Create(Runtime runtime)
    {
        var c = new EffectCanvasController();
        // The panel stays active: it only holds the flying coins and never blocks the pointer.
        c.AddChild(new Node("Panel"));
        c.AddChild(new Node("Pool"));
        runtime.AddRoot(c);
        return c;
    }

    protected override void Awake()
    {
        base.Awake();
        if (RemoveIfSecond()) return;
        _pool = new CoinPool(Find("Pool") ?? AddChild(new Node("Pool")));
        EffectDump.Register();
    }

    protected override void OnDestroy()
    {
    }

    /// <summary>
    /// Flies coins from <paramref name="begin"/> to <paramref name="end"/> for a payment of <paramref name="coin"/>;
    /// <paramref name="onEnd"/> runs when the first coin lands. Positions are read when the flight starts, 0.2 s later.
    /// </summary>
    public void ShowCoin(Node begin, Node end, int coin, MOVE_DIRECTION direction, Action onEnd)
    {
        UpdateCamera();
        // Kept here rather than as a delayed call: a scene change in these 0.2 s must not swallow the payment.
        var f = _spareFlights.Count > 0 ? _spareFlights.Pop() : new PendingFlight();
        (f.Begin, f.End, f.Coin, f.Direction, f.OnEnd, f.Wait) = (begin, end, coin, direction, onEnd, START_DELAY);
        _pending.Add(f);
    }

    /// <summary>How many coins fly for a payment: one below 10, else a tenth, at most 100.</summary>
    public static int CoinCount(int coin) => coin < 10 ? 1 : Math.Min(coin / 10, MAX_COINS);

    /// <summary>The flight time in seconds for a distance in scene units.</summary>
    public static float FlightTime(float distance) => distance * SECONDS_PER_UNIT;

    /// <summary>Ticks after the first one: i x 0.05 s for i below the coin count while i x 0.05 s is within the flight.</summary>
    public static int TickCount(int n, float d)
    {
        int ticks = 1;
        for (int i = 1; i < n && i * TICK_INTERVAL <= d + 1e-5f; i++) ticks++;
        return ticks;
    }

    private void StartFlight(PendingFlight f)
    {
        if (f.Begin == null || f.End == null || f.Begin.IsDestroyed || f.End.IsDestroyed)
        {
            Debug.LogWarning("[[EffectCanvasController]] a coin flight lost its start or its target; paying at once");
            f.OnEnd?.Invoke();
            return;
        }
        int n = CoinCount(f.Coin);
        var from = SceneWorldPosition(f.Begin);
        var to = SceneWorldPosition(f.End);
        float d = FlightTime(Vector2.Distance(from, to));

        var audio = AudioPlayManager.Instance;
        audio?.PlayTickCoin();
        for (int i = 1; i < n && i * TICK_INTERVAL <= d + 1e-5f; i++)
            Runtime.Tweens.DelayedCall(_ticks, i * TICK_INTERVAL, PlayTick, this);

        GoldPopFxController.PlayGoldPopFx(_panel ?? this, f.End, n, from, SHORT_SHARE * d, d, f.Direction, f.OnEnd, _track, _pool);
        _removeTimer = REMOVE_TIME;
    }

    private void Track(GoldPopFxController coin)
    {
        _coinsInFlight++;
        coin.Arrived += _landed;
        CoinLaunched?.Invoke(coin);
    }

    protected override void Update(float deltaTime)
    {
        _pool?.ReturnDue();
        if (_removeTimer > 0f)
        {
            _removeTimer -= deltaTime;
            if (_removeTimer <= 0f) RemoveAll();
        }
        if (_pending.Count == 0 || Runtime.Tweens.Frozen) return;
        for (int i = 0; i < _pending.Count; i++)
        {
            var f = _pending[i];
            f.Wait -= deltaTime;
            if (f.Wait > 1e-6f) continue;
            _pending.RemoveAt(i--);
            StartFlight(f);
            (f.Begin, f.End, f.OnEnd) = (null, null, null);
            _spareFlights.Push(f);
        }
    }

    /// <summary>
    /// Pays every flight still owed (waiting to leave or in the air) at once: the game is about to close or
    /// change scene, and what a flight carries must be paid while the record is alive. The coins in the air
    /// fly on with nothing left to pay. Returns how many payments were made.
    /// </summary>
    public int PayOwed()
    {
        int paid = 0;
        // A payment may start another flight (a grant that chains): pay until none is left.
        while (_pending.Count > 0)
        {
            var f = _pending[0];
            _pending.RemoveAt(0);
            var onEnd = f.OnEnd;
            (f.Begin, f.End, f.OnEnd) = (null, null, null);
            _spareFlights.Push(f);
            if (onEnd == null) continue;
            onEnd();
            paid++;
        }
        var holder = _panel ?? this;
        for (int i = holder.ChildCount - 1; i >= 0; i--)
            if (i < holder.ChildCount && holder.GetChild(i) is GoldPopFxController coin && coin.PayNow()) paid++;
        return paid;
    }

    private void RemoveAll()
    {
        var holder = _panel ?? this;
        for (int i = holder.ChildCount - 1; i >= 0; i--)
        {
            var child = holder.GetChild(i);
            if (child is GoldPopFxController coin && _pool != null) _pool.Return(coin);
            else child.Destroy();
        }
    }

    // ---- positions ----

    /// <summary>A node's place in scene units: a UI element's canvas point seen through its layer's camera.</summary>
    public static Vector2 SceneWorldPosition(Node node)
    {
        var layer = node.Layer;
        var p = node.WorldPosition;
        if (layer == null || layer.Space == LayerSpace.World) return p;
        var camera = layer.Camera ?? node.Runtime?.MainCamera ?? Runtime.Current?.MainCamera;
        return camera == null ? p : camera.CanvasToWorld(p);
    }

    /// <summary>A scene point in the root coordinates of <paramref name="onto"/>'s layer.</summary>
    public static Vector2 SceneToLayer(Node onto, Vector2 world)
    {
        var layer = onto.Layer;
        if (layer == null || layer.Space == LayerSpace.World) return world;
        var camera = layer.Camera ?? onto.Runtime?.MainCamera ?? Runtime.Current?.MainCamera;
        return camera == null ? world : camera.WorldToCanvas(world);
    }

    /// <summary>Where <paramref name="node"/> is, in the root coordinates of <paramref name="onto"/>'s layer.</summary>
    public static Vector2 NodeToLayer(Node onto, Node node) =>
        node.Layer == onto.Layer ? node.WorldPosition : SceneToLayer(onto, SceneWorldPosition(node));
}

/// <summary>The effect layer's field of the state dump: the coins in flight.</summary>
internal static class EffectDump
{
    public static void Register() => StateDump.Register(Contribute);

    private static void Contribute(Runtime runtime, JsonObject o)
    {
        var effect = EffectCanvasController.Instance;
        o["coinsInFlight"] = effect != null && effect.Runtime == runtime ? effect.CoinsInFlight : 0;
    }
}
