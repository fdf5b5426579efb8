using System.Numerics;

namespace Tallyfold.Engine;

/// <summary>The values of <see cref="IPlatform.PlatformKind"/>.</summary>
public static class PlatformKinds
{
    public const string Desktop = "Desktop";
    public const string Android = "Android";
    public const string IOS = "IOS";
}

/// <summary>What the device tells the game and does for it. The desktop host and the headless host each provide one.</summary>
public interface IPlatform
{
    /// <summary>"Desktop" here; the game also knows "Android" and "IOS".</summary>
    string PlatformKind { get; }

    /// <summary>The system language as a culture name ("ko-KR", "en", "zh-Hant", ...).</summary>
    string SystemLanguage { get; }

    /// <summary>The persistent data folder (saves, screenshots, analytics).</summary>
    string DataFolder { get; }

    /// <summary>Size in pixels of the area the game draws into.</summary>
    Vector2 ScreenSize { get; }

    /// <summary>The safe area in pixels, origin bottom-left.</summary>
    Rect SafeArea { get; }

    string DeviceModel { get; }
    string DeviceName { get; }
    string OperatingSystem { get; }
    string DeviceUniqueIdentifier { get; }

    /// <summary>Opens an address with the system's opener; false when refused.</summary>
    bool OpenUrl(string url);

    /// <summary>Asks the host to end the program after this frame.</summary>
    void Quit();

    /// <summary>Writes what the player sees now as a PNG; <paramref name="done"/> runs on the main loop.</summary>
    void CaptureScreenshot(string path, Action<bool> done);

    /// <summary>The application's pause event, on the main loop: true when it goes to the background, false when it comes back.</summary>
    event Action<bool> PauseChanged;
}

/// <summary>Sound output: clips are registered once as samples and played by name.</summary>
public interface IAudioOutput
{
    void Register(string clipName, float[] monoSamples, int sampleRate);
    void Play(string clipName, float volume);
}

/// <summary>An audio output whose <see cref="IAudioOutput.Register"/> may be called from any thread, so clips can be made off the main loop.</summary>
public interface IThreadSafeAudio : IAudioOutput { }

public sealed class SilentAudio : IAudioOutput
{
    public void Register(string clipName, float[] monoSamples, int sampleRate) { }
    public void Play(string clipName, float volume) { }
}

/// <summary>Remembers what was played; for tests.</summary>
public sealed class RecordingAudio : IAudioOutput
{
    public readonly Dictionary<string, int> Registered = new();
    public readonly List<string> Played = new();
    public void Register(string clipName, float[] monoSamples, int sampleRate) => Registered[clipName] = monoSamples.Length;
    public void Play(string clipName, float volume) => Played.Add(clipName);
}
