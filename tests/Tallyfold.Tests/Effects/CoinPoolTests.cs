/*
 * Flies packs of coins through a simulated host and checks that the pool hands the same coin
 * objects out again without leftovers from their last flight. Each test asks the effect for
 * payments, advances the host by a fixed time, then compares the launches and landings recorded by
 * the fixture with the pool's own counts. The second test also changes scene while payments are
 * pending.
 */
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Play;

namespace Tallyfold.Tests.Effects;

public class CoinPoolTests
{
    [Fact]
    public void A_second_pack_flies_the_first_packs_coins_with_the_same_timings_and_credit()
    {
        using var f = new FlightHost();
        var credits = new List<double>();
        double asked = f.Now;
        // Records how long the credit took, counted from the request. The lambda reads the
        // variable asked when it fires, so asked may only be moved on once this payment has been
        // credited.
        f.Effect.ShowCoin(f.Point(0, -5), f.Point(0, 5), 1000, MOVE_DIRECTION.BOTTOM_2_TOP, () => credits.Add(f.Now - asked));
        f.Host.RunFor(2.5f);
        Assert.Equal(0, f.CoinObjects);
        Assert.Equal(100, f.Effect.Pool.FreeCount);
        var first = f.Launched.Select(l => l.Coin).ToHashSet();

        asked = f.Now;
        f.Effect.ShowCoin(f.Point(0, -5), f.Point(0, 5), 1000, MOVE_DIRECTION.BOTTOM_2_TOP, () => credits.Add(f.Now - asked));
        f.Host.RunFor(2.5f);
        // Launched keeps growing over the whole test, so the second pack begins at index 100.
        var second = f.Launched.Skip(100).Select(l => l.Coin).ToList();
        Assert.Equal(100, second.Count);
        Assert.All(second, c => Assert.Contains(c, first));

        // A reused coin starts from a clean slate: it lands, credits and bursts like a new one.
        Assert.Equal(2, credits.Count);
        Assert.Equal(credits[0], credits[1], 4);
        Assert.All(second, c => Assert.True(f.ArrivedAt.ContainsKey(c)));
        for (int i = 0; i < 100; i++)
        {
            var (c, at) = f.Launched[100 + i];
            // These coins have flown twice, so the landing must be the newer one: the first would
            // give a negative difference. A landing is noticed on a frame, hence up to 1/60 s of
            // lateness beyond MoveDuration.
            Assert.InRange(f.ArrivedAt[c] - at, c.MoveDuration - 1e-4, c.MoveDuration + 1f / 60f + 1e-4);
        }
        Assert.Equal(100, f.Effect.Pool.FreeCount);
        Assert.Equal(0, f.Effect.CoinsInFlight);
    }

    [Fact]
    public void A_scene_change_mid_flight_still_credits_every_payment_once_and_the_coins_come_back_to_the_pool()
    {
        using var f = new FlightHost();
        int ends = 0;
        f.Effect.ShowCoin(f.Point(0, -5), f.Point(0, 5), 1000, MOVE_DIRECTION.BOTTOM_2_TOP, () => ends++);
        f.Host.RunFor(2.5f);

        // One payment mid-flight, one still waiting for its start when the scene goes.
        f.Effect.ShowCoin(f.Point(0, -5), f.Point(0, 5), 1000, MOVE_DIRECTION.TOP_2_TOP, () => ends++);
        f.Host.RunFor(0.4f);
        f.Effect.ShowCoin(f.Point(-2, -5), f.Point(0, 5), 500, MOVE_DIRECTION.BOTTOM_2_TOP, () => ends++);
        // No frame runs between this request and the scene change, so the 500 payment is cut
        // before it starts.
        SceneManager.Instance.LoadScene(QZR_SCENE.TITLE);
        f.Host.RunFor(2.5f);
        Assert.Equal(3, ends);
        Assert.Equal(0, f.CoinObjects);
        Assert.Equal(0, f.Effect.CoinsInFlight);
        Assert.True(f.Effect.Pool.FreeCount >= 100, $"{f.Effect.Pool.FreeCount} coins back in the pool");

        // The pool still flies a whole pack after the cut.
        int launched = f.Launched.Count;
        f.Effect.ShowCoin(f.Point(0, -5), f.Point(0, 5), 1000, MOVE_DIRECTION.BOTTOM_2_TOP, () => ends++);
        f.Host.RunFor(2.5f);
        Assert.Equal(4, ends);
        Assert.Equal(100, f.Launched.Count - launched);
        Assert.All(f.Launched.Skip(launched), l => Assert.True(l.Coin.HasArrived || f.ArrivedAt.ContainsKey(l.Coin)));
        Assert.Equal(0, f.Effect.CoinsInFlight);
    }
}
