namespace Tallyfold.Engine;

/// <summary>The game's random source; seeded by the host so that a run can be replayed.</summary>
public sealed class GameRandom
{
    private Random _random;

    public int Seed { get; private set; }

    public GameRandom(int? seed = null) { Reseed(seed ?? Environment.TickCount); }

    public void Reseed(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>An integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A float in [0, 1).</summary>
    public float Value => (float)_random.NextDouble();
}
