using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Perf;

/// <summary>Once the pool is warm, five packs allocate nothing in any frame: not when they start, launch, fly, land or burst.</summary>
[Collection(RunsAlone.Name)]
public class CoinFlightAllocationTests
{
    private const int Packs = 5;

    [Fact]
    public void Five_packs_from_a_warm_pool_allocate_nothing_in_any_frame()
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
        int launched = 0, landed = 0;
        effect.CoinLaunched += _ => launched++;
        Action onEnd = () => landed++;

        // The first packs fill the pool, the kept calls and the lists that grow once.
        void Pay() { for (int k = 0; k < Packs; k++) effect.ShowCoin(from, to, 1000, MOVE_DIRECTION.BOTTOM_2_TOP, onEnd); }
        Pay();
        host.RunFor(2.5f);
        Assert.Equal(Packs * EffectCanvasController.MAX_COINS, effect.Pool.FreeCount);

        launched = landed = 0;
        int frames = (int)(2.5f / host.FixedDelta), peakInFlight = 0;
        var perFrame = new long[frames];
        // The test platform's log of sounds grows as the ticks play: room made before counting.
        host.Audio.Played.Capacity = host.Audio.Played.Count + 4096;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Pay();
        for (int i = 0; i < frames; i++)
        {
            long frameStart = GC.GetAllocatedBytesForCurrentThread();
            host.Runtime.Step(host.FixedDelta);
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - frameStart;
            peakInFlight = Math.Max(peakInFlight, effect.CoinsInFlight);
        }
        long total = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(Packs * EffectCanvasController.MAX_COINS, launched);
        Assert.Equal(Packs * EffectCanvasController.MAX_COINS, peakInFlight);
        Assert.Equal(Packs, landed);
        Assert.Equal(0, effect.CoinsInFlight);
        Assert.True(total == 0, $"{total} bytes; by frame: {string.Join(",", perFrame.Select((b, i) => (b, i)).Where(x => x.b > 0).Select(x => $"{x.i}:{x.b}"))}");
    }
}
