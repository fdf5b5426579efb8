using Microsoft.Xna.Framework.Audio;
using Tallyfold.Engine;

namespace Tallyfold.Desktop;

/// <summary>
/// Sound clips through MonoGame: each clip becomes a 16-bit mono SoundEffect when it is first played, so that
/// the audio library, its device and its mixer are loaded at the first sound and not at start (the title plays
/// none until a button is pressed). Without a sound device (or when the audio library cannot start) that first
/// sound fails; that is logged once and the game goes on in silence. Clips may be registered from a worker while
/// the main loop plays them.
/// </summary>
public sealed class DesktopAudio : IThreadSafeAudio, IDisposable
{
    private readonly Dictionary<string, SoundEffect> _clips = new(StringComparer.Ordinal);
    // Registered clips not yet played: their samples, ready to become a SoundEffect.
    private readonly Dictionary<string, (byte[] Pcm, int Rate)> _waiting = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknownLogged = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private volatile bool _silent;
    private bool _disposed;

    public bool IsSilent => _silent;

    /// <summary>Whether any clip has been handed to the audio library (which then holds its device).</summary>
    public bool LibraryStarted { get; private set; }

    public IReadOnlyCollection<string> ClipNames
    {
        get { lock (_lock) return _clips.Keys.Concat(_waiting.Keys).ToList(); }
    }

    public void Register(string clipName, float[] monoSamples, int sampleRate)
    {
        if (_silent || clipName == null) return;
        if (monoSamples == null || monoSamples.Length == 0 || sampleRate < 8000 || sampleRate > 48000)
        {
            Debug.LogWarningFormat("[[DesktopAudio]] clip \"{0}\" skipped: {1} samples at {2} Hz", clipName, monoSamples?.Length ?? 0, sampleRate);
            return;
        }
        var pcm = ToPcm16(monoSamples);
        lock (_lock)
        {
            if (_silent || _disposed) return;
            if (_clips.Remove(clipName, out var old)) old.Dispose();
            _waiting[clipName] = (pcm, sampleRate);
        }
    }

    // Called under the lock: the clip's SoundEffect, made now if it has not been played before.
    private SoundEffect Effect(string clipName)
    {
        if (_clips.TryGetValue(clipName, out var effect)) return effect;
        if (_silent || _disposed || !_waiting.Remove(clipName, out var clip)) return null;
        try
        {
            // ALSA's own messages go to the log from before the audio library first probes it.
            if (!LibraryStarted) AlsaMessages.IntoTheLog();
            LibraryStarted = true;
            effect = new SoundEffect(clip.Pcm, clip.Rate, AudioChannels.Mono) { Name = clipName };
        }
        catch (Exception e) when (IsAudioFailure(e))
        {
            GoSilent(e);
            return null;
        }
        _clips[clipName] = effect;
        return effect;
    }

    public void Play(string clipName, float volume)
    {
        if (_silent || clipName == null) return;
        SoundEffect effect;
        lock (_lock) effect = Effect(clipName);
        if (effect == null)
        {
            if (_silent) return;
            if (_unknownLogged.Add(clipName)) Debug.LogWarningFormat("[[DesktopAudio]] no clip named \"{0}\"", clipName);
            return;
        }
        try
        {
            effect.Play(Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f), 0f, 0f);
        }
        catch (InstancePlayLimitException)
        {
            // Too many sounds at once: this one is simply not heard.
        }
        catch (Exception e) when (IsAudioFailure(e))
        {
            lock (_lock) GoSilent(e);
        }
    }

    /// <summary>Float samples in [-1, 1] to little-endian signed 16-bit, clamped so that nothing wraps around.</summary>
    public static byte[] ToPcm16(float[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            short v = (short)MathF.Round(s * short.MaxValue);
            bytes[2 * i] = (byte)(v & 0xFF);
            bytes[2 * i + 1] = (byte)((v >> 8) & 0xFF);
        }
        return bytes;
    }

    private static bool IsAudioFailure(Exception e) =>
        e is NoAudioHardwareException or TypeInitializationException or DllNotFoundException or EntryPointNotFoundException
            or InvalidOperationException or NotSupportedException or PlatformNotSupportedException or BadImageFormatException;

    // Called under the lock.
    private void GoSilent(Exception e)
    {
        if (_silent) return;
        _silent = true;
        Debug.LogWarningFormat("[[DesktopAudio]] no sound device, playing silently ({0}: {1})", e.GetType().Name, e.Message);
        foreach (var c in _clips.Values) c.Dispose();
        _clips.Clear();
        _waiting.Clear();
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _disposed = true;
            foreach (var c in _clips.Values) c.Dispose();
            _clips.Clear();
            _waiting.Clear();
        }
    }
}
