/*
 * Runs the coin flights of EffectCanvasController in a headless game and checks their number,
 * timing, paths, sounds and the callback that credits the payment. FlightHost brings the game to
 * the title scene, supplies points to fly between and logs when coins launch and arrive. A test
 * calls ShowCoin, advances simulated time with RunFor, RunUntil or Step, and then compares the
 * logs. Times are seen at whole frames, so the timing checks allow up to one frame of delay.
 */
using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Effects;

/// <summary>The game at the title scene with two points in scene units to fly between, and a log of every coin.</summary>
public sealed class FlightHost : IDisposable
{
    /// <summary>
    /// Owned by this object and disposed with it; a test makes a new FlightHost, so clocks and logs
    /// start afresh.
    /// </summary>
    public HeadlessHost Host { get; }
    public EffectCanvasController Effect => EffectCanvasController.Instance;
    public Node World { get; }
    public List<(GoldPopFxController Coin, double LaunchedAt)> Launched { get; } = new();
    public Dictionary<GoldPopFxController, double> ArrivedAt { get; } = new();

    /// <summary>
    /// The order matters: the tutorial preference is set before the game runs to the title scene,
    /// and the coin log is hooked up before any test asks for a flight.
    /// </summary>
    public FlightHost()
    {
        Host = new HeadlessHost();
        Host.Runtime.Prefs.SetInt(PrefKeys.TUTORIAL, 6);
        Assert.True(Host.RunUntil(() => Host.Runtime.Scenes.CurrentName == GameBoot.TitleSceneName, 10));
        Host.Step(2);
        // DontDestroyOnLoad keeps this layer, and the points in it, through the scene change that
        // one of the tests makes.
        World = Host.Runtime.AddRoot(new Layer("Test World", LayerSpace.World));
        World.DontDestroyOnLoad();
        Effect.CoinLaunched += c =>
        {
            Launched.Add((c, Now));
            // HasArrived is checked so that a coin whose flight was cut short does not get an
            // arrival time.
            c.Arrived += a => { if (a.HasArrived) ArrivedAt[a] = Now; };
        };
    }

    public double Now => Host.Runtime.Clock.Time;

    public Node Point(float x, float y) => World.AddChild(new Node("Point") { Position = new Vector2(x, y) });

    /// <summary>
    /// Counts from the start of the host, so tests take the number beforehand and subtract it.
    /// </summary>
    public int Ticks => Host.Audio.Played.Count(p => p == "_coinTick");

    /// <summary>
    /// Landed coins count too: they stay children of the panel until the layer is cleared.
    /// </summary>
    public int CoinObjects => Effect.Panel.Children.OfType<GoldPopFxController>().Count();

    public void Dispose() => Host.Dispose();
}

public class CoinFlightTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The distance is 10 units at 0.0825 s each, so d = 0.825 s, and a tenth of 200 gives 20
    /// coins. Coin 0 takes 0.9 x 0.825 = 0.7425 s.
    /// </summary>
    [Fact]
    public void Two_hundred_coins_over_ten_units_fly_twenty_coins_in_0_825_s_and_credit_when_the_first_lands()
    {
        using var f = new FlightHost();
        var coins = UserDataManager.Instance.data.coin;
        int before = coins.Value, ticksBefore = f.Ticks;
        double endAt = -1;
        double asked = f.Now;
        f.Effect.ShowCoin(f.Point(0, -5), f.Point(0, 5), 200, MOVE_DIRECTION.BOTTOM_2_TOP, () =>
        {
            endAt = f.Now;
            coins.Value += 200;
        });

        Assert.True(f.Host.RunUntil(() => endAt >= 0, 3));
        Assert.Equal(20, f.Launched.Count);
        double start = f.Launched[0].LaunchedAt;
        Assert.InRange(start - asked, EffectCanvasController.START_DELAY - 1e-4, EffectCanvasController.START_DELAY + Frame + 1e-4);

        // Coin 0 takes exactly 0.9 d and its landing is the credit.
        Assert.Equal(0.7425f, f.Launched[0].Coin.MoveDuration, 4);
        Assert.InRange(endAt - start, 0.7425 - 1e-4, 0.7425 + Frame + 1e-4);
        Assert.Equal(before + 200, coins.Value);
        // The callback runs at the same clock time as coin 0 lands, with no wait for the other 19.
        Assert.Equal(endAt, f.ArrivedAt[f.Launched[0].Coin]);

        f.Host.RunFor(1.2f);
        for (int i = 0; i < f.Launched.Count; i++)
        {
            var (coin, at) = f.Launched[i];
            Assert.InRange(at - start, GoldPopFxController.LaunchDelay(i) - 1e-4, GoldPopFxController.LaunchDelay(i) + Frame + 1e-4);
            Assert.InRange(coin.MoveDuration, 0.7425f - 1e-4f, 0.825f + 1e-4f);
            Assert.InRange(f.ArrivedAt[coin] - at, coin.MoveDuration - 1e-4, coin.MoveDuration + Frame + 1e-4);
        }
        // Ticks come at 0, 0.05 and so on up to 0.80 s within the 0.825 s flight, which makes 17
        // although 20 coins fly.
        Assert.Equal(17, f.Ticks - ticksBefore);
        Assert.Equal(before + 200, coins.Value);
    }

    // Over 13 scene units (d = 1.0725 s) a tick sounds at once and every 0.05 s while coins are left: at most 22.
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(9, 1, 1)]
    [InlineData(10, 1, 1)]
    [InlineData(25, 2, 2)]
    [InlineData(150, 15, 15)]
    [InlineData(5000, 100, 22)]
    public void A_payment_flies_a_tenth_of_its_coins_at_least_one_and_at_most_a_hundred(int coin, int flying, int ticks)
    {
        // From (-5, -6) to (0, 6) is 5 across and 12 up, so 13 units. The tenth is rounded down
        // and then held between 1 and 100: 9 gives 0 and becomes 1, 25 gives 2, 5000 gives 500 and
        // becomes 100.
        using var f = new FlightHost();
        int ends = 0, ticksBefore = f.Ticks;
        f.Effect.ShowCoin(f.Point(-5, -6), f.Point(0, 6), coin, MOVE_DIRECTION.TOP_2_TOP, () => ends++);
        // Long enough for the last coin to launch, yet before the first can land, as that takes
        // 0.9 x 1.0725 = 0.965 s.
        f.Host.RunFor(0.75f);
        Assert.Equal(flying, f.Launched.Count);
        Assert.True(f.Host.RunUntil(() => ends > 0, 2));
        // The extra second lets the remaining coins land, so a callback run once per coin would
        // show up in the count.
        f.Host.RunFor(1f);
        Assert.Equal(1, ends);
        Assert.Equal(ticks, f.Ticks - ticksBefore);
    }

    [Fact]
    public void Each_flight_pops_its_coins_out_to_its_own_side_and_the_visible_coin_chases_the_tweened_point()
    {
        using var f = new FlightHost();
        var target = f.Point(0, 6);
        f.Effect.ShowCoin(f.Point(0, -6), target, 1000, MOVE_DIRECTION.BOTTOM_2_TOP, null);
        f.Host.RunFor(0.8f);
        // Copied before the second flight begins. The log is shared, so the second flight's coins
        // are found by skipping the first hundred, and the check for (100, 100) confirms that
        // split.
        var away = f.Launched.Select(l => l.Coin).ToList();
        f.Effect.ShowCoin(f.Point(0, -6), target, 1000, MOVE_DIRECTION.TOP_2_TOP, null);
        f.Host.RunFor(0.25f);
        var first = f.Launched.Skip(100).First().Coin;
        Assert.True(first.fx.IsPlaying);
        Assert.True(Vector2.Distance(first.anchor.Position, first.lerpTarget.Position) > 100, "the visible coin should lag behind the pop-out");
        f.Host.RunFor(0.5f);
        var toward = f.Launched.Skip(100).Select(l => l.Coin).ToList();
        Assert.Equal((100, 100), (away.Count, toward.Count));

        // The cosine of the angle between the pop-out and the way to the target: 1 is straight at
        // it, 0 sideways, -1 straight away. The target is converted first because StartPosition is
        // in the panel's units.
        float Side(GoldPopFxController c)
        {
            var toTarget = Vector2.Normalize(EffectCanvasController.NodeToLayer(f.Effect.Panel, target) - c.StartPosition);
            return Vector2.Dot(Vector2.Normalize(c.PopOutPosition - c.StartPosition), toTarget);
        }
        Assert.All(away, c => Assert.True(Side(c) <= 1e-3f));
        Assert.All(toward, c => Assert.True(Side(c) >= -1e-3f));
        // Coins that all popped out sideways would pass the two checks above with values near 0.
        // Directions spread evenly over a half circle average 2/pi, about 0.64, so 0.4 leaves room
        // for chance.
        Assert.True(away.Average(Side) < -0.4f && toward.Average(Side) > 0.4f);
        Assert.All(away, c => Assert.Equal(GoldPopFxController.BOTTOM_2_TOP_RADIUS, Vector2.Distance(c.PopOutPosition, c.StartPosition), 1));
        Assert.All(toward, c => Assert.Equal(GoldPopFxController.TOP_2_TOP_RADIUS, Vector2.Distance(c.PopOutPosition, c.StartPosition), 1));

        // On arrival the trail stops, the burst plays, and the picture has caught up with the point.
        Assert.True(f.Host.RunUntil(() => first.HasArrived, 2));
        Assert.False(first.fx.IsPlaying);
        Assert.True(first.arrivalFx.Shown is { IsPlaying: true });
    }

    [Fact]
    public void Coins_landing_on_one_spot_in_one_frame_share_a_burst_as_opaque_as_their_bursts_laid_over_each_other()
    {
        using var f = new FlightHost();
        var layer = f.Effect.Panel;
        // A coin where it started, its burst where it landed: (100, 40) in the layer, or a unit beside it.
        CoinBurst Landing(float x, float off = 0)
        {
            var coin = layer.AddChild(new Node("Coin") { Position = new Vector2(x, 0) });
            var burst = coin.AddChild(new CoinBurst { Position = new Vector2(100 - x + off, 40) });
            burst.Play();
            return burst;
        }
        // The coins start at different places, so their bursts have different local positions;
        // what first and second share is the landing point in the layer. The third lands one unit
        // away and keeps its own burst.
        var first = Landing(0);
        var second = Landing(30);
        var elsewhere = Landing(-30, 1);
        Assert.Equal((2, first, first), (first.Landings, first.Shown, second.Shown));
        Assert.False(second.IsPlaying);
        Assert.Equal((1, elsewhere), (elsewhere.Landings, elsewhere.Shown));
        // One frame later the same spot no longer shares: the next landing gets a burst of its
        // own.
        f.Host.Step(1);
        var next = Landing(50);
        Assert.Equal((1, next), (next.Landings, next.Shown));

        // With the single step above this makes 12 frames since the bursts began, the figure used
        // for t.
        f.Host.Step(11);
        float t = 12 * f.Host.FixedDelta / CoinBurst.DURATION;
        // A lone burst fades as 1 - t^2. At t = 0.5 that is 0.75, and two sharing a burst show 1 -
        // 0.25^2 = 0.9375.
        float Alpha(CoinBurst b) => ((Image)b.GetChild(0)).Color.A;
        // Two layers of alpha a leave (1 - a)^2 of what is beneath: one of 1 - (1 - a)^2 does the same.
        Assert.Equal(1f - MathF.Pow(1f - (1f - t * t), 2), Alpha(first), 4);
        Assert.Equal(1f - t * t, Alpha(elsewhere), 4);
    }

    [Fact]
    public void Two_payments_half_a_second_apart_both_complete_and_the_layer_clears_1_5_s_after_the_second_began()
    {
        using var f = new FlightHost();
        int ends = 0;
        f.Effect.ShowCoin(f.Point(0, -5), f.Point(0, 5), 300, MOVE_DIRECTION.BOTTOM_2_TOP, () => ends++);
        f.Host.RunFor(0.5f);
        f.Effect.ShowCoin(f.Point(-3, -5), f.Point(0, 5), 300, MOVE_DIRECTION.TOP_2_TOP, () => ends++);
        // Each payment of 300 sends 30 coins, so the 31st launch, at index 30, is the first coin
        // of the second flight.
        Assert.True(f.Host.RunUntil(() => f.Launched.Count == 31, 1));
        double second = f.Launched[30].LaunchedAt;
        // A launched coin is either still in flight or has arrived, so the two counts must add up
        // to all 31.
        Assert.Equal(31, f.Host.Dump()["coinsInFlight"]!.GetValue<int>() + f.ArrivedAt.Count);

        // Stops about a frame short of 1.5 s, when coins must still be there; two steps later they
        // must be gone. The first flight's own end must not clear the layer under the second.
        Assert.True(f.Host.RunUntil(() => f.Now - second >= 1.5 - Frame - 1e-4, 3));
        Assert.Equal(2, ends);
        Assert.True(f.CoinObjects > 0, "coins of the second flight are still playing out");
        f.Host.Step(2);
        Assert.Equal(0, f.CoinObjects);
        Assert.Equal(0, f.Host.Dump()["coinsInFlight"]!.GetValue<int>());
    }

    [Fact]
    public void A_flight_across_the_screen_takes_its_height_in_scene_units_times_0_0825()
    {
        using var f = new FlightHost();
        var screen = f.Host.Runtime.AddRoot(new Layer("Test Screen"));
        var bottom = screen.AddChild(new Node("Bottom") { Position = new Vector2(0, -Layer.ReferenceHeight / 2) });
        var top = screen.AddChild(new Node("Top") { Position = new Vector2(0, Layer.ReferenceHeight / 2) });
        f.Effect.ShowCoin(bottom, top, 50, MOVE_DIRECTION.BOTTOM_2_TOP, null);
        f.Host.RunFor(0.3f);
        // The camera shows twice its orthographic size from bottom to top, so points on a screen
        // layer are measured by the scene distance they appear to span.
        float height = 2 * f.Host.Runtime.MainCamera.OrthographicSize;
        Assert.Equal(0.9f * height * 0.0825f, f.Launched[0].Coin.MoveDuration, 4);
        // The coin starts where the bottom point is seen and aims at the top one, in the effect layer's own units.
        Assert.Equal(-Layer.ReferenceHeight / 2, f.Launched[0].Coin.StartPosition.Y, 2);
    }

    [Fact]
    public void A_payment_is_not_lost_when_its_flight_is_cut_short_or_its_points_are_gone()
    {
        using var f = new FlightHost();
        int ends = 0;
        f.Effect.ShowCoin(f.Point(0, -5), f.Point(0, 5), 100, MOVE_DIRECTION.BOTTOM_2_TOP, () => ends++);
        // Coins are in the air but none has landed, since the first needs 0.7425 s; the payment is
        // still owed when the scene changes.
        f.Host.RunFor(0.4f);
        // A scene change cancels every tween: the coins stop where they are until the layer clears.
        SceneManager.Instance.LoadScene(QZR_SCENE.TITLE);
        f.Host.RunFor(2f);
        // No coin landed to trigger the credit, yet the callback must run, and just once.
        Assert.Equal(1, ends);
        Assert.Equal(0, f.CoinObjects);

        var gone = f.Point(1, 1);
        f.Effect.ShowCoin(f.Point(0, 0), gone, 100, MOVE_DIRECTION.TOP_2_TOP, () => ends++);
        // The target goes after the request but before the coins start, so the flight can't take
        // place; the callback must run all the same and a warning is logged.
        gone.Destroy();
        f.Host.RunFor(0.3f);
        Assert.Equal(2, ends);
        Assert.Contains(f.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("[[EffectCanvasController]]"));
    }
}
