/*
 * Checks the synthesized sound effects by measuring their samples, with no audio device. The full
 * set is made once at 44100 Hz and shared by the tests, which add single merge sounds or a set at
 * another rate where they need them. Two helpers do the measuring: AssertWellFormed checks length,
 * peak and quiet edges, and CrossingsPerSecond gives a rough pitch for comparing clips.
 */
using Tallyfold.Engine;
using Tallyfold.Game.Services.Audio;

namespace Tallyfold.Tests.Services;

public class SoundSynthTests
{
    /// <summary>
    /// Also the rate the synthesizer falls back to: the test of unusable rates compares its results
    /// with clips made at this one.
    /// </summary>
    private const int Rate = 44100;

    private static readonly string[] ClipNames =
    {
        "_pickBlock", "_mergeBlock", "_mergePowerBlock", "_slideBlock", "_newLineBlock", "_achieveBlock",
        "_click", "_notEnoughCoin", "_gotCoin", "_coinTick", "_coinMatch", "_purchaed", "_itemHammer",
        "_rebirth", "_gameover", "_newScore",
    };

    // Phrases may run longer than the short effects.
    private static readonly HashSet<string> LongClips = new() { "_achieveBlock", "_gameover", "_newScore" };

    /// <summary>
    /// Made on first use and then shared, so a test must not write into these arrays.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, float[]>> Clips = new(() => SoundSynth.CreateAll(Rate));

    public static TheoryData<string> Names => new(ClipNames);

    [Fact]
    public void Exactly_the_sixteen_clips_are_made()
    {
        Assert.Equal(ClipNames.OrderBy(n => n), Clips.Value.Keys.OrderBy(n => n));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_clip_peaks_near_minus_6_dBFS_fits_its_length_and_starts_and_ends_silent(string name)
    {
        float[] clip = Clips.Value[name];
        AssertWellFormed(clip, maxMs: LongClips.Contains(name) ? 700 : 400);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Higher_merges_sound_higher_and_stay_well_formed(bool power)
    {
        double previous = 0;
        for (int exponent = 1; exponent <= 15; exponent++)
        {
            float[] clip = SoundSynth.Merge(exponent, power, Rate);
            AssertWellFormed(clip, maxMs: 400);
            double pitch = CrossingsPerSecond(clip);
            // Strictly higher at each step, so two neighbouring exponents may not share a pitch.
            Assert.True(pitch > previous, $"exponent {exponent}: {pitch:F0} crossings/s, not above {previous:F0}");
            previous = pitch;
        }
        // Beyond the top of the range, and below the bottom, the sound stays usable.
        AssertWellFormed(SoundSynth.Merge(40, power, Rate), maxMs: 400);
        AssertWellFormed(SoundSynth.Merge(0, power, Rate), maxMs: 400);
    }

    [Fact]
    public void Default_merge_clips_are_the_merges_they_stand_for_and_power_is_brighter()
    {
        Assert.Equal(SoundSynth.Merge(2, false, Rate), Clips.Value["_mergeBlock"]);
        Assert.Equal(SoundSynth.Merge(3, true, Rate), Clips.Value["_mergePowerBlock"]);
        Assert.True(CrossingsPerSecond(SoundSynth.Merge(3, true, Rate)) > CrossingsPerSecond(SoundSynth.Merge(3, false, Rate)));
    }

    [Fact]
    public void No_two_clips_sound_alike_in_length_and_pitch()
    {
        var prints = Clips.Value.ToDictionary(c => c.Key, c => (Ms: c.Value.Length * 1000.0 / Rate, Zcr: CrossingsPerSecond(c.Value)));
        // The ordinal comparison takes each pair once and never a clip with itself: 16 clips give
        // 120 pairs.
        foreach (var a in prints)
        foreach (var b in prints.Where(b => string.CompareOrdinal(a.Key, b.Key) < 0))
        {
            // Clips are too alike only when both measures are close: under 5 ms apart and within a
            // tenth of the higher crossing rate. For example, 100 ms at 1000 and 103 ms at 1050
            // would fail, as 3 < 5 and 50 < 105.
            bool sameLength = Math.Abs(a.Value.Ms - b.Value.Ms) < 5;
            bool samePitch = Math.Abs(a.Value.Zcr - b.Value.Zcr) < 0.1 * Math.Max(a.Value.Zcr, b.Value.Zcr);
            Assert.False(sameLength && samePitch, $"{a.Key} and {b.Key} are too alike: {a.Value} vs {b.Value}");
        }
    }

    [Fact]
    public void Another_sample_rate_keeps_every_clip_length_and_its_pitch()
    {
        var low = SoundSynth.CreateAll(22050);
        foreach (string name in ClipNames)
        {
            // Compared in seconds to three decimals, so to the millisecond: 4410 samples at 44100
            // Hz and 2205 at 22050 Hz both last 0.1 s.
            Assert.Equal(Clips.Value[name].Length / (double)Rate, low[name].Length / 22050.0, 3);
            AssertWellFormed(low[name], maxMs: LongClips.Contains(name) ? 700 : 400, rate: 22050);
        }
        double high = CrossingsPerSecond(Clips.Value["_mergeBlock"]);
        double lower = CrossingsPerSecond(low["_mergeBlock"], 22050);
        // Some slack is needed, because crossings are whole counts and the coarser samples move
        // the points where the loud part starts and ends.
        Assert.InRange(lower / high, 0.95, 1.05);
    }

    /// <summary>
    /// A positive rate can be unusable too: 1000 is turned down like zero and the negative one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-44100)]
    [InlineData(1000)]
    public void An_unusable_sample_rate_is_logged_and_the_default_rate_is_used(int rate)
    {
        var log = new MemoryLogSink();
        Debug.AddSink(log);
        try
        {
            Assert.Equal(Clips.Value["_click"].Length, SoundSynth.CreateAll(rate)["_click"].Length);
            Assert.Equal(SoundSynth.Merge(5, true, Rate), SoundSynth.Merge(5, true, rate));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains($"sample rate {rate}"));
        }
        finally
        {
            // The sink list is shared, so a sink left behind would go on collecting the lines of
            // later tests.
            Debug.RemoveSink(log);
        }
    }

    private static void AssertWellFormed(float[] clip, int maxMs, int rate = Rate)
    {
        double ms = clip.Length * 1000.0 / rate;
        Assert.InRange(ms, 40, maxMs);
        Assert.All(clip, s => Assert.True(float.IsFinite(s) && Math.Abs(s) <= 1f));
        // -6 dBFS is 10^(-6/20), about 0.501 of full scale; the range allows a little on both
        // sides.
        Assert.InRange(clip.Max(Math.Abs), 0.45f, 0.52f);
        // Silent edges: no click when the clip starts or stops.
        Assert.InRange(Math.Abs(clip[0]), 0, 0.01f);
        Assert.InRange(Math.Abs(clip[^1]), 0, 0.01f);
        // Looks past the very first sample, so a clip that starts at zero and then jumps is caught
        // as well.
        Assert.InRange(clip.Take(3).Max(Math.Abs), 0, 0.05f);
        Assert.InRange(clip.TakeLast(3).Max(Math.Abs), 0, 0.05f);
    }

    /// <summary>Zero crossings per second over the loud part of the clip: a rough dominant-pitch measure.</summary>
    private static double CrossingsPerSecond(float[] clip, int rate = Rate)
    {
        // Edges below 5% of the peak are left out, 0.025 for a peak of 0.5, so that a long quiet
        // fade does not lower the rate.
        float loud = clip.Max(Math.Abs) * 0.05f;
        int first = Array.FindIndex(clip, s => Math.Abs(s) > loud);
        int last = Array.FindLastIndex(clip, s => Math.Abs(s) > loud);
        int crossings = 0;
        for (int i = first + 1; i <= last; i++)
            if ((clip[i - 1] < 0) != (clip[i] < 0)) crossings++;
        // A steady tone crosses zero twice a cycle, so 440 Hz measures about 880. Max keeps the
        // divisor from being zero when a single sample is loud, or when none is and both indexes
        // are -1; the result is then 0.
        return crossings * (double)rate / Math.Max(1, last - first);
    }
}
