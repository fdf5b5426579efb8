using Microsoft.Xna.Framework.Audio;
using Tallyfold.Engine;

namespace Tallyfold.Desktop;

/// <summary>
/// Sound clips through MonoGame: each clip becomes a 16-bit mono SoundEffect. Without a sound device
/// (or when the audio library cannot start) the first clip fails; that is logged once and the game
/// goes on in silence. Clips may be registered from a worker while the main loop plays them.
/// </summary>
public sealed class DesktopAudio : IThreadSafeAudio, IDisposable
{
    private readonly Dictionary<string, SoundEffect> _clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknownLogged = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private volatile bool _silent;
    private bool _disposed;

    public bool IsSilent => _silent;

    public IReadOnlyCollection<string> ClipNames
    {
        get { lock (_lock) return _clips.Keys.ToList(); }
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
            SoundEffect effect;
            try
            {
                effect = new SoundEffect(pcm, sampleRate, AudioChannels.Mono);
            }
            catch (Exception e) when (IsAudioFailure(e))
            {
                GoSilent(e);
                return;
            }
            effect.Name = clipName;
            if (_clips.Remove(clipName, out var old)) old.Dispose();
            _clips[clipName] = effect;
        }
    }

    public void Play(string clipName, float volume)
    {
        if (_silent || clipName == null) return;
        SoundEffect effect;
        lock (_lock) _clips.TryGetValue(clipName, out effect);
        if (effect == null)
        {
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
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _disposed = true;
            foreach (var c in _clips.Values) c.Dispose();
            _clips.Clear();
        }
    }
}
