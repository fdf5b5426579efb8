using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game;

namespace Tallyfold.Tests.Perf;

/// <summary>Coins in flight allocate nothing per frame once the pool is warm; only launching a coin costs its move.</summary>
public class CoinFlightAllocationTests
{
    // A launched coin's move tween and its two closures; the frame a payment starts schedules each of its coins.
    private const long BytesPerCoin = 512;
    private const int Packs = 5;

    [Fact]
    public void Five_packs_in_flight_allocate_only_for_the_coins_each_frame_launches()
    {
        using var host = new HeadlessHost();
        host.Runtime.Prefs.SetInt(PrefKeys.TUTORIAL, 6);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.CurrentName == GameBoot.TitleSceneName, 10));
        host.Step(2);
        var world = host.Runtime.AddRoot(new Layer("Test World", LayerSpace.World));
        world.DontDestroyOnLoad();
        var from = world.AddChild(new Node("From") { Position = new Vector2(0, -5) });
        var to = world.AddChild(new Node("To") { Position = new Vector2(0, 5) });
        var effect = EffectCanvasController.Instance;
        int launched = 0;
        effect.CoinLaunched += _ => launched++;

        void Pay() { for (int k = 0; k < Packs; k++) effect.ShowCoin(from, to, 1000, MOVE_DIRECTION.BOTTOM_2_TOP, null); }
        // The first packs fill the pool (and the lists that grow once).
        Pay();
        host.RunFor(2.5f);
        Assert.Equal(Packs * EffectCanvasController.MAX_COINS, effect.Pool.FreeCount);

        Pay();
        int frames = (int)(2.5f / host.FixedDelta), quietFrames = 0, peakInFlight = 0;
        bool started = false;
        for (int i = 0; i < frames; i++)
        {
            int launchedBefore = launched;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Runtime.Step(host.FixedDelta);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            int now = launched - launchedBefore;
            peakInFlight = Math.Max(peakInFlight, effect.CoinsInFlight);
            long bound = BytesPerCoin * now;
            if (now > 0 && !started)
            {
                started = true;
                bound += BytesPerCoin * Packs * EffectCanvasController.MAX_COINS;
            }
            Assert.True(bytes <= bound, $"frame {i} launched {now} coins and allocated {bytes} bytes");
            if (now == 0 && effect.CoinsInFlight > 0) quietFrames++;
        }
        // Most of the flight is frames with coins flying, landing and bursting and none leaving: all of them at 0 bytes.
        Assert.Equal(Packs * EffectCanvasController.MAX_COINS, peakInFlight);
        Assert.True(quietFrames >= 20, $"{quietFrames} frames with coins in flight and none launched");
        Assert.Equal(0, effect.CoinsInFlight);
    }
}
