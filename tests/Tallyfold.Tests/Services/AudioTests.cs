/*
 * Runs the booted game headless and reads the host's recording audio backend to check the sound
 * switch and the single audio manager.
 */
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Services.Audio;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Services;

public class AudioTests
{
    [Fact]
    public void The_sound_switch_is_read_at_each_request_and_two_requests_in_a_frame_both_sound()
    {
        using var host = new HeadlessHost();
        host.Step(2);
        var audio = AudioPlayManager.Instance;
        // Drops whatever the first frames played, so the counts below cover only the requests made
        // here.
        host.Audio.Played.Clear();

        UserDataManager.Instance.isSFX.Value = false;
        audio.PlayClick();
        audio.PlayGameover();
        audio.PlayMergeBlock(5);
        Assert.Empty(host.Audio.Played);

        UserDataManager.Instance.isSFX.Value = true;
        audio.PlayClick();
        audio.PlayTickCoin();
        // No step lies between the two requests, so both fall in one frame and neither may replace
        // the other.
        Assert.Equal(2, host.Audio.Played.Count);
        Assert.All(host.Audio.Played, clip => Assert.True(host.Audio.Registered.ContainsKey(clip), clip + " was never registered"));
    }

    [Fact]
    public void A_second_audio_manager_of_a_later_scene_removes_itself_and_registers_nothing_again()
    {
        using var host = new HeadlessHost();
        host.Runtime.Prefs.SetInt(PrefKeys.TUTORIAL, 2);
        var first = AudioPlayManager.Instance;
        // Counted before the title scene loads; an equal count afterwards shows that the later
        // manager registered no clip.
        int registered = host.Audio.Registered.Count;
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.CurrentName == GameBoot.TitleSceneName, 10));
        host.Step(2);
        Assert.Same(first, AudioPlayManager.Instance);
        Assert.Single(host.Runtime.FindObjects<AudioPlayManager>());
        Assert.Equal(registered, host.Audio.Registered.Count);
    }
}
