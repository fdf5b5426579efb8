using System.Runtime.CompilerServices;
using Tallyfold.Engine;

namespace Tallyfold.Game.Services.Audio;

/// <summary>
/// Builds the game's sound effects from a few oscillators at start-up, so the game ships no audio files.
/// Each clip is a short list of tones mixed together, normalised to a peak of -6 dBFS and faded in and
/// out so it never clicks. Clips last 40-400 ms; the game-over phrase and the two arpeggios run to 700 ms.
/// </summary>
public static class SoundSynth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Peak of every clip: -6 dBFS, leaving room for several clips sounding at once.</summary>
    public const float Peak = 0.501f;

    private enum Wave { Sine, Triangle, Square, Noise }

    /// <summary>
    /// One voice of a clip. Pitch glides exponentially from <see cref="Hz"/> to <see cref="ToHz"/>; for noise the
    /// pair is the low-pass cut-off instead. The envelope rises over <see cref="Attack"/>, decays with time
    /// constant <see cref="Decay"/> (0: holds) and fades to silence over the last <see cref="Release"/> seconds.
    /// </summary>
    private readonly record struct Tone(Wave Wave, float At, float Length, float Hz, float ToHz,
        float Gain, float Attack, float Decay, float Release, float Cutoff);

    private static Tone T(Wave wave, float at, float length, float hz, float toHz = 0, float gain = 1,
        float attack = 0.004f, float decay = 0, float release = 0.015f, float cutoff = 0)
        => new(wave, at, length, hz, toHz > 0 ? toHz : hz, gain, attack, decay,
            MathF.Min(release, length * 0.5f), cutoff);

    private static Tone Noise(float at, float length, float cutoff, float toCutoff = 0, float gain = 1,
        float attack = 0.002f, float decay = 0, float release = 0.015f)
        => T(Wave.Noise, at, length, cutoff, toCutoff, gain, attack, decay, release);

    /// <summary>Equal-tempered frequency, in semitones from A4.</summary>
    private static float Note(float semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    // A few named pitches (semitones from A4).
    private const int C4 = -9, E4 = -5, G4 = -2, C5 = 3, D5 = 5, E5 = 7, G5 = 10, A5 = 12, B5 = 14, C6 = 15,
        D6 = 17, E6 = 19, G6 = 22;

    public static IReadOnlyDictionary<string, float[]> CreateAll(int sampleRate = DefaultSampleRate)
    {
        sampleRate = UsableRate(sampleRate);
        var clips = new Dictionary<string, float[]>();
        void Add(string name, params Tone[] tones) => clips[name] = Render(tones, sampleRate);

        // Pick: a dry click, then a blip that rises an octave.
        Add("_pickBlock",
            Noise(0, 0.012f, 6000, gain: 0.6f, decay: 0.004f),
            T(Wave.Triangle, 0.006f, 0.085f, 520, 1040, 0.9f, attack: 0.006f, decay: 0.05f));

        Add("_mergeBlock", MergeTones(2, power: false));
        Add("_mergePowerBlock", MergeTones(3, power: true));

        // Slide: a soft, muted tick.
        Add("_slideBlock",
            T(Wave.Triangle, 0, 0.045f, 1700, 1500, 1, attack: 0.002f, decay: 0.012f),
            Noise(0, 0.02f, 2500, gain: 0.3f, decay: 0.005f));

        // New line: a low thud, a falling sine with a puff of dark noise.
        Add("_newLineBlock",
            T(Wave.Sine, 0, 0.17f, 130, 55, 1, attack: 0.003f, decay: 0.06f),
            Noise(0, 0.05f, 500, gain: 0.5f, decay: 0.015f));

        // Achievement: a bright major arpeggio up to the octave.
        Add("_achieveBlock", Arpeggio(new[] { C5, E5, G5, C6 }, step: 0.08f, noteLength: 0.36f, Wave.Triangle,
            sparkle: true));

        // Click: a short, neutral tap.
        Add("_click",
            T(Wave.Sine, 0, 0.05f, 1300, 900, 1, attack: 0.002f, decay: 0.012f),
            Noise(0, 0.01f, 8000, gain: 0.25f, decay: 0.003f));

        // Not enough coins: two low buzzes, softened by a low-pass.
        Add("_notEnoughCoin",
            T(Wave.Square, 0, 0.11f, 130, 124, 1, attack: 0.008f, decay: 0.07f, cutoff: 1000),
            T(Wave.Square, 0.16f, 0.13f, 124, 116, 1, attack: 0.008f, decay: 0.07f, cutoff: 1000));

        // Coin received: the classic two-step coin (kept even though nothing plays it).
        Add("_gotCoin",
            T(Wave.Square, 0, 0.07f, Note(B5), gain: 0.5f, attack: 0.002f, decay: 0.2f, cutoff: 3000),
            T(Wave.Square, 0.065f, 0.24f, Note(E6), gain: 0.5f, attack: 0.002f, decay: 0.09f, cutoff: 3000));

        // Coin tick: a high, very short ping.
        Add("_coinTick",
            T(Wave.Sine, 0, 0.07f, Note(E6) * 2, gain: 1, attack: 0.001f, decay: 0.018f),
            T(Wave.Sine, 0, 0.04f, Note(E6) * 3, gain: 0.3f, attack: 0.001f, decay: 0.008f));

        // A merge collected a coin: a quick glittering double ping.
        Add("_coinMatch",
            T(Wave.Sine, 0, 0.1f, Note(G6), gain: 0.8f, attack: 0.002f, decay: 0.03f),
            T(Wave.Sine, 0.05f, 0.14f, Note(D6) * 2, gain: 0.8f, attack: 0.002f, decay: 0.04f),
            T(Wave.Sine, 0.05f, 0.08f, Note(D6) * 4.2f, gain: 0.15f, attack: 0.002f, decay: 0.015f));

        // Purchase: a two-note bell chime (a slightly inharmonic partial gives the bell colour).
        Add("_purchaed", Bell(Note(G5), 0, 0.2f), Bell(Note(G5), 0, 0.2f, partial: true),
            Bell(Note(C6), 0.11f, 0.28f), Bell(Note(C6), 0.11f, 0.28f, partial: true));

        // Hammer: a wooden knock, a falling low pop with a short band of noise.
        Add("_itemHammer",
            T(Wave.Sine, 0, 0.12f, 240, 110, 1, attack: 0.001f, decay: 0.035f),
            T(Wave.Triangle, 0, 0.05f, 620, 480, 0.4f, attack: 0.001f, decay: 0.012f),
            Noise(0, 0.03f, 1800, gain: 0.6f, decay: 0.008f));

        // Revive: a whoosh up, noise opening from dark to bright under a rising tone.
        Add("_rebirth",
            Noise(0, 0.38f, 300, 6000, gain: 1, attack: 0.24f, release: 0.14f),
            T(Wave.Sine, 0, 0.38f, 280, 1100, 0.35f, attack: 0.24f, release: 0.14f));

        // Game over: a falling three-note minor phrase, the last note held.
        Add("_gameover",
            T(Wave.Triangle, 0, 0.2f, Note(G4), gain: 1, attack: 0.01f, decay: 0.3f),
            T(Wave.Triangle, 0.18f, 0.2f, Note(E4 - 1), gain: 1, attack: 0.01f, decay: 0.3f),
            T(Wave.Triangle, 0.36f, 0.32f, Note(C4), 0.97f * Note(C4), 1, attack: 0.01f, decay: 0.22f),
            T(Wave.Sine, 0.36f, 0.32f, Note(C4) / 2, gain: 0.4f, attack: 0.02f, decay: 0.2f));

        // New best score: a longer, quicker pentatonic run with a softer square colour.
        Add("_newScore", Arpeggio(new[] { G4, C5, D5, G5, A5, D6 }, step: 0.065f, noteLength: 0.3f,
            Wave.Square, sparkle: false));

        return clips;
    }

    /// <summary>
    /// A merge of a block of value 2^<paramref name="exponent"/>: a chord whose root climbs one step of the major
    /// scale per exponent (from C4, topping out after two octaves); the power merge is a brighter full triad.
    /// </summary>
    public static float[] Merge(int exponent, bool power, int sampleRate = DefaultSampleRate)
        => Render(MergeTones(exponent, power), UsableRate(sampleRate));

    private static int UsableRate(int sampleRate)
    {
        if (sampleRate is >= 8000 and <= 192000) return sampleRate;
        Debug.LogWarningFormat("[[SoundSynth]] sample rate {0} is out of range, using {1}", sampleRate, DefaultSampleRate);
        return DefaultSampleRate;
    }

    private static readonly int[] MajorScale = { 0, 2, 4, 5, 7, 9, 11 };

    private static Tone[] MergeTones(int exponent, bool power)
    {
        int degree = Math.Clamp(exponent - 1, 0, 14);
        float root = Note(C4 + 12 * (degree / 7) + MajorScale[degree % 7]);
        float Up(int semitones) => root * MathF.Pow(2f, semitones / 12f);
        if (!power)
            return new[]
            {
                T(Wave.Triangle, 0, 0.22f, root, gain: 1, attack: 0.006f, decay: 0.08f),
                T(Wave.Sine, 0, 0.22f, Up(7), gain: 0.6f, attack: 0.006f, decay: 0.07f),
                T(Wave.Sine, 0, 0.22f, root * 2, gain: 0.25f, attack: 0.006f, decay: 0.04f),
            };
        // A slight strum makes the triad sparkle rather than thump.
        return new[]
        {
            T(Wave.Square, 0, 0.3f, root, gain: 0.6f, attack: 0.006f, decay: 0.11f, cutoff: root * 6),
            T(Wave.Triangle, 0.015f, 0.285f, Up(4), gain: 0.7f, attack: 0.006f, decay: 0.1f),
            T(Wave.Triangle, 0.03f, 0.27f, Up(7), gain: 0.7f, attack: 0.006f, decay: 0.1f),
            T(Wave.Sine, 0.045f, 0.255f, root * 2, gain: 0.5f, attack: 0.006f, decay: 0.08f),
        };
    }

    private static Tone[] Arpeggio(int[] notes, float step, float noteLength, Wave wave, bool sparkle)
    {
        var tones = new List<Tone>();
        for (int i = 0; i < notes.Length; i++)
        {
            float hz = Note(notes[i]);
            bool last = i == notes.Length - 1;
            float length = last ? noteLength * 1.2f : noteLength * 0.6f;
            tones.Add(T(wave, i * step, length, hz, gain: 0.8f, attack: 0.005f, decay: last ? 0.16f : 0.07f,
                cutoff: wave == Wave.Square ? hz * 5 : 0));
            if (sparkle)
                tones.Add(T(Wave.Sine, i * step, length * 0.5f, hz * 2, gain: 0.2f, attack: 0.003f, decay: 0.04f));
        }
        return tones.ToArray();
    }

    private static Tone Bell(float hz, float at, float length, bool partial = false)
        => partial
            ? T(Wave.Sine, at, length * 0.6f, hz * 2.76f, gain: 0.25f, attack: 0.002f, decay: 0.05f)
            : T(Wave.Sine, at, length, hz, gain: 1, attack: 0.003f, decay: 0.12f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Render(IReadOnlyList<Tone> tones, int sampleRate)
    {
        float end = 0;
        foreach (var tone in tones) end = MathF.Max(end, tone.At + tone.Length);
        // One sample past the last tone's end, where every envelope has closed.
        var samples = new float[(int)MathF.Ceiling(end * sampleRate) + 1];
        for (int i = 0; i < tones.Count; i++) Mix(samples, tones[i], sampleRate, seed: (uint)(i * 7919 + 1));

        float peak = 0;
        foreach (float s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        if (peak > 0)
            for (int i = 0; i < samples.Length; i++) samples[i] *= Peak / peak;
        return samples;
    }

    // One cycle of each tonal wave, read with linear interpolation (one extra entry closes the cycle).
    private const int TableSize = 2048;
    private static readonly float[][] Tables = BuildTables();

    private static float[][] BuildTables()
    {
        var tables = new float[3][];
        for (int w = 0; w < 3; w++)
        {
            var table = tables[w] = new float[TableSize + 1];
            for (int i = 0; i <= TableSize; i++)
            {
                float phase = (float)i / TableSize, sine = MathF.Sin(MathF.Tau * phase);
                table[i] = (Wave)w switch
                {
                    Wave.Sine => sine,
                    Wave.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
                    // A saturated sine: square-ish buzz without the harsh edges.
                    _ => MathF.Tanh(2.5f * sine) / MathF.Tanh(2.5f),
                };
            }
        }
        return tables;
    }

    // Runs once at start-up over a few hundred thousand samples: skip the slow first JIT tier.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Mix(float[] into, Tone tone, int sampleRate, uint seed)
    {
        int start = (int)MathF.Round(tone.At * sampleRate);
        int count = Math.Min((int)(tone.Length * sampleRate), into.Length - start);
        float dt = 1f / sampleRate;
        float release = tone.Release;
        // Glide and decay are exponential, so both advance by a constant factor per sample.
        float glideStep = MathF.Pow(tone.ToHz / tone.Hz, dt / tone.Length);
        float decayStep = tone.Decay > 0 ? MathF.Exp(-dt / tone.Decay) : 1f;
        bool noisy = tone.Wave == Wave.Noise;
        float hz = tone.Hz, decay = tone.Gain, phase = 0, filtered = 0;
        float pole = noisy || tone.Cutoff > 0 ? Pole(noisy ? hz : tone.Cutoff, dt) : 0;
        uint noise = seed;
        float[] table = noisy ? null : Tables[(int)tone.Wave];

        for (int n = 0; n < count; n++, hz *= glideStep, decay *= decayStep)
        {
            float t = n * dt;
            float x;
            if (noisy)
            {
                noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
                x = noise * (2f / uint.MaxValue) - 1f;
                // The cut-off sweeps with the glide; refreshing it every 32 samples is smooth enough.
                if ((n & 31) == 0) pole = Pole(hz, dt);
            }
            else
            {
                phase += hz * dt;
                phase -= MathF.Floor(phase);
                float at = phase * TableSize;
                int i = (int)at;
                x = table[i] + (table[i + 1] - table[i]) * (at - i);
            }
            if (pole > 0)
            {
                filtered += pole * (x - filtered);
                x = filtered;
            }

            float env = decay;
            if (t < tone.Attack) env *= Smooth(t / tone.Attack);
            float left = tone.Length - t;
            if (left < release) env *= Smooth(left / release);
            into[start + n] += x * env;
        }
    }

    /// <summary>Coefficient of a one-pole low-pass with the given cut-off.</summary>
    private static float Pole(float cutoff, float dt) => 1f - MathF.Exp(-MathF.Tau * cutoff * dt);

    private static float Smooth(float x) => x * x * (3f - 2f * x);
}
