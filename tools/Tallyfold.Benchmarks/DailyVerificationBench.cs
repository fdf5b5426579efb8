using BenchmarkDotNet.Attributes;
using Tallyfold.Game;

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

    [Params(3, 11)]
    public int Moves { get; set; }

    public long Frames { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        using var run = new DailyHeadlessRun(Day);
        _replay = run.PlayToGameOver(Moves);
    }

    [Benchmark]
    public bool Verify() => DailyVerifier.Verify(_replay, Day, DailyChallenge.SeedOf(Day)).Verified;
}
