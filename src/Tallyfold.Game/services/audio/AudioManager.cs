using Tallyfold.Engine;

namespace Tallyfold.Game.Services.Audio;

/// <summary>The one sound source of the application; several clips may sound at once.</summary>
public class AudioManager : SingleNode<AudioManager>
{

    public static AudioManager Instance
    {
        get => Made();
    }

    public AudioManager() : base("AudioManager") { }

    /// <summary>Plays <paramref name="audioClip"/> once at volume <paramref name="vol"/>, fully 2D.</summary>
    public void PlaySimpleSound(string audioClip, float vol, bool ignoreListenerVolume)
    {
        if (string.IsNullOrEmpty(audioClip)) return;
        Runtime.Audio.Play(audioClip, Math.Clamp(vol, 0f, 1f));
    }
}
