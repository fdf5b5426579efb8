using BenchmarkDotNet.Attributes;
using Tallyfold.Game.Daily;
using Tallyfold.Testing;

namespace Tallyfold.Benchmarks;

/// <summary>
/// What the server pays to prove one daily run: the whole run played again headless from the day's clean start.
/// The runs are the game's own, played to their game over by random legal slides (short and long ones).
/// </summary>
[MemoryDiagnoser]
public class DailyVerificationBench
{
    private static readonly DateOnly Day = new(2027, 1, 4);
    private string _replay;

    /// <summary>Seconds the player looks at the board before the first move: a run's cost grows with its frames.</summary>
    [Params(0, 60, 300)]
    public int ThinkSeconds { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        using var run = new DailyHeadlessRun(Day);
        run.Host.RunFor(ThinkSeconds);
        _replay = run.PlayToGameOver(7);
        Console.WriteLine($"// the run: {Tallyfold.Engine.Replay.Parse(_replay).Frames} frames");
    }

    [Benchmark]
    public bool Verify() => DailyVerifier.Verify(_replay, Day, DailyChallenge.SeedOf(Day)).Verified;
}
