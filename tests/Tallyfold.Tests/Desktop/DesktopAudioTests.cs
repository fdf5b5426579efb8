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

    [Fact]
    public async Task The_first_sound_starts_the_library_on_a_worker_and_what_was_asked_meanwhile_plays_from_there()
    {
        using var audio = new DesktopAudio();
        var samples = new float[441];
        audio.Register("_click", samples, 44100);
        audio.Register("_coin", samples, 44100);
        using var gate = new ManualResetEventSlim();
        int callerThread = Environment.CurrentManagedThreadId, startThread = 0;
        audio.BeforeStart = () => { startThread = Environment.CurrentManagedThreadId; gate.Wait(); };

        // Neither call waits for the start, which is held shut.
        audio.Play("_click", 1f);
        audio.Play("_coin", 0.5f);
        audio.Play("_click", 1f);
        Assert.True(audio.LibraryStarted);
        Assert.False(audio.Starting.IsCompleted);
        Assert.Equal(0, audio.PlayedCount);

        gate.Set();
        await audio.Starting.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.NotEqual(callerThread, startThread);
        // Without a sound device here the start fails silent; with one, the three held sounds play.
        if (audio.IsSilent) Assert.Equal(0, audio.PlayedCount);
        else
        {
            Assert.Equal(3, audio.PlayedCount);
            audio.Play("_coin", 1f);
            Assert.Equal(4, audio.PlayedCount);
        }
    }

    [Fact]
    public async Task Sounds_let_go_while_the_library_starts_are_not_played_and_nothing_throws()
    {
        var audio = new DesktopAudio();
        audio.Register("_click", new float[441], 44100);
        using var gate = new ManualResetEventSlim();
        audio.BeforeStart = gate.Wait;
        audio.Play("_click", 1f);
        // Closing waits for the start on its worker: the framework shuts the library down right after.
        var disposing = Task.Run(audio.Dispose);
        Assert.NotSame(disposing, await Task.WhenAny(disposing, Task.Delay(200)));
        gate.Set();
        await disposing.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(audio.Starting.IsCompleted);
        Assert.Equal(0, audio.PlayedCount);
        audio.Play("_click", 1f);
        Assert.Equal(0, audio.PlayedCount);
    }
}
