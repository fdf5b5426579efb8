using Microsoft.Xna.Framework.Audio;
using Tallyfold.Engine;

namespace Tallyfold.Desktop;

/// <summary>
/// Sound clips through MonoGame: each clip becomes a 16-bit mono SoundEffect when it is first played, so that
/// the audio library, its device and its mixer are loaded at the first sound and not at start (the title plays
/// none until a button is pressed). Starting them takes ~9 ms, so the first sound starts them on a worker and
/// the sounds asked for meanwhile play from there once it is up (a few milliseconds late), instead of stalling
/// the frame of the click. Without a sound device (or when the audio library cannot start) that start fails;
/// that is logged once and the game goes on in silence. Clips may be registered from a worker while the main
/// loop plays them.
/// </summary>
public sealed class DesktopAudio : IThreadSafeAudio, IDisposable
{
    private readonly Dictionary<string, SoundEffect> _clips = new(StringComparer.Ordinal);
    // Registered clips not yet played: their samples, ready to become a SoundEffect.
    private readonly Dictionary<string, (byte[] Pcm, int Rate)> _waiting = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknownLogged = new(StringComparer.Ordinal);
    // Sounds asked for while the library starts, with when they were asked for.
    private readonly List<(string Clip, float Volume, long Asked)> _held = new();
    private readonly object _lock = new();
    private volatile bool _silent;
    private volatile bool _ready;
    private bool _disposed;
    private Task _start = Task.CompletedTask;

    /// <summary>A held sound older than this is dropped: a click heard long after it is worse than none.</summary>
    public static readonly TimeSpan HeldSoundLimit = TimeSpan.FromMilliseconds(250);

    /// <summary>Runs on the starting worker before the library starts; for tests, to hold the start.</summary>
    public Action BeforeStart { get; set; }

    /// <summary>The library's start on its worker; finished when it is up, failed silent, or not begun.</summary>
    public Task Starting { get { lock (_lock) return _start; } }

    /// <summary>How many sounds were handed to the library to play.</summary>
    public int PlayedCount => Volatile.Read(ref _played);
    private int _played;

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
        if (!_ready && Hold(clipName, volume)) return;
        SoundEffect effect;
        lock (_lock) effect = Effect(clipName);
        if (effect == null)
        {
            if (_silent) return;
            if (_unknownLogged.Add(clipName)) Debug.LogWarningFormat("[[DesktopAudio]] no clip named \"{0}\"", clipName);
            return;
        }
        PlayNow(effect, volume);
    }

    // Before the library is up: a known clip is held and the start begun on a worker; false for a clip nobody
    // registered (answered by the caller, with nothing started).
    private bool Hold(string clipName, float volume)
    {
        lock (_lock)
        {
            if (_ready) return false;
            if (_disposed || _silent) return true;
            if (!_waiting.ContainsKey(clipName) && !_clips.ContainsKey(clipName)) return false;
            if (_held.Count < 16) _held.Add((clipName, volume, System.Diagnostics.Stopwatch.GetTimestamp()));
            if (_start.IsCompleted)
            {
                LibraryStarted = true;
                _start = Task.Factory.StartNew(StartLibrary, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            }
            return true;
        }
    }

    // On the worker: the library is started by making the first held clip's sound outside the lock (the main
    // loop may ask for more meanwhile), then what was held is played.
    private void StartLibrary()
    {
        try
        {
            BeforeStart?.Invoke();
            string name;
            (byte[] Pcm, int Rate) clip;
            lock (_lock)
            {
                if (_disposed || _silent) return;
                name = _held[0].Clip;
                if (!_waiting.TryGetValue(name, out clip)) clip = default;
            }
            // ALSA's own messages go to the log from before the audio library first probes it.
            AlsaMessages.IntoTheLog();
            var first = clip.Pcm == null ? null : new SoundEffect(clip.Pcm, clip.Rate, AudioChannels.Mono) { Name = name };
            lock (_lock)
            {
                // Kept only if the clip was not registered again meanwhile (or the sounds let go).
                if (first != null && !_disposed && _waiting.TryGetValue(name, out var now) && ReferenceEquals(now.Pcm, clip.Pcm))
                {
                    _waiting.Remove(name);
                    _clips[name] = first;
                }
                else first?.Dispose();
                if (_disposed || _silent) return;
                long oldest = System.Diagnostics.Stopwatch.GetTimestamp() - (long)(HeldSoundLimit.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
                foreach (var (heldClip, volume, asked) in _held)
                {
                    var effect = Effect(heldClip);
                    if (effect != null && asked >= oldest) PlayNow(effect, volume);
                }
                _held.Clear();
                _ready = true;
            }
        }
        catch (Exception e)
        {
            // Whatever the library throws on its worker: silence, not a stopped game.
            lock (_lock) GoSilent(e);
        }
    }

    private void PlayNow(SoundEffect effect, float volume)
    {
        try
        {
            effect.Play(Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f), 0f, 0f);
            Interlocked.Increment(ref _played);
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
        _held.Clear();
    }

    public void Dispose()
    {
        // A start still on its worker finishes first: the framework shuts the library down after this, and must
        // not do it under a sound being made (it takes milliseconds; it is bounded all the same).
        Task starting;
        lock (_lock) { _disposed = true; starting = _start; }
        try { starting.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { /* its failure was logged on the worker */ }
        lock (_lock)
        {
            _disposed = true;
            _held.Clear();
            foreach (var c in _clips.Values) c.Dispose();
            _clips.Clear();
            _waiting.Clear();
        }
    }
}
