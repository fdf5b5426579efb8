using Tallyfold.Desktop;

namespace Tallyfold.Tests.Desktop;

/// <summary>The audio library is started by the first sound, not by the clips made at start.</summary>
public class DesktopAudioTests
{
    [Fact]
    public void Registered_clips_wait_unstarted_until_one_is_played()
    {
        using var audio = new DesktopAudio();
        var samples = new float[441];
        audio.Register("_click", samples, 44100);
        audio.Register("_coin", samples, 44100);
        // A clip registered again replaces the waiting one.
        audio.Register("_click", samples, 22050);
        // Refused as before: no samples, a rate out of range.
        audio.Register("_empty", Array.Empty<float>(), 44100);
        audio.Register("_fast", samples, 96000);
        // A clip nobody registered starts nothing either.
        audio.Play("_unknown", 1f);

        Assert.False(audio.LibraryStarted);
        Assert.Equal(new[] { "_click", "_coin" }, audio.ClipNames.Order(StringComparer.Ordinal));
    }
}
