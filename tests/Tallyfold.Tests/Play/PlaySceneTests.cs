using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Services.Platform;
using Tallyfold.Testing;
using Tallyfold.Tests.Board;
using static Tallyfold.Tests.Play.PlayKit;

namespace Tallyfold.Tests.Play;

/// <summary>The play session around the board: pausing and the freeze, the end of a run, revives, the review and the banner.</summary>
public class PlaySceneTests
{
    /// <summary>A move whose settling takes two passes: the 4 joins a 4, the 8 above falls beside their 8, 16.</summary>
    private static void StartASettle(BoardHost b)
    {
        b.Lay(new[] { 2, 4, 2, 4, 0 },
            ". . 8 . .",
            "4 . 4 . 32");
        b.Drag(0, 0, 1);
        Assert.False(b.Board.IsMoveable.Value);
    }

    [Theory]
    [InlineData("back key")]
    [InlineData("pause button")]
    [InlineData("background")]
    public void A_pause_while_the_board_settles_freezes_it_until_the_pause_screen_closes(string route)
    {
        using var b = new BoardHost();
        var pause = b.Session._pauseCanvasController;
        StartASettle(b);

        if (route == "back key") b.Host.PressBack();
        else if (route == "pause button") b.Host.Tap(b.Hud()._pauseButton);
        else { b.Host.Platform.RaisePauseChanged(true); b.Host.Step(); }

        Assert.True(pause.IsShow);
        Assert.False(b.Session.IsPlaying.Value);
        Assert.True(b.Host.Runtime.Tweens.Frozen);
        var rows = b.Rows();
        b.Host.RunFor(5);
        Assert.Equal(rows, b.Rows());
        Assert.False(b.Board.IsMoveable.Value);

        // The back key runs the pause screen's own close action: the run resumes and the pause is armed again.
        b.Host.PressBack();
        Assert.False(pause.IsShow);
        Assert.True(b.Session.IsPlaying.Value);
        Assert.False(b.Host.Runtime.Tweens.Frozen);
        b.Settle();
        Assert.Contains(b.Board.GetAllBlocks(), x => x.GetValue() == 16);
        Assert.Equal(1, BackDepth);
        b.Host.PressBack();
        Assert.True(pause.IsShow);
    }

    [Fact]
    public void Going_to_the_background_during_an_advertisement_or_a_pop_up_opens_no_pause()
    {
        using var b = new BoardHost();
        var pause = b.Session._pauseCanvasController;
        AdNetwork.RewardedShow = ScriptedOutcome.Hang;
        b.Host.Tap(b.Hud()._adsCoinButton);
        Assert.True(AdsController.Instance.IsCalled);

        b.Host.Platform.RaisePauseChanged(true);
        b.Host.Step();
        Assert.False(pause.IsShow);
        AdNetwork.LastRewarded.Close(watchedToEnd: false);
        b.Host.Step(3);
        Assert.False(AdsController.Instance.IsCalled);

        // With the item screen open the run is not playing: the item screen stays, nothing pauses.
        User.data.itemMove1.Value = 0;
        b.Host.Tap(b.Hud()._move1Button);
        b.Host.Platform.RaisePauseChanged(true);
        b.Host.Step();
        Assert.False(pause.IsShow);
        Assert.True(b.Session._itemCanvasController.IsShow);

        // Coming back changes nothing; the next trip to the background during play pauses.
        b.Host.PressBack();
        b.Host.Platform.RaisePauseChanged(false);
        b.Host.Platform.RaisePauseChanged(true);
        b.Host.Step();
        Assert.True(pause.IsShow);
    }

    [Theory]
    // Revives 0 to 2 reach the revive screen; the fourth game over goes on by the score.
    [InlineData(0, "revive", 100, "")]
    [InlineData(2, "revive", 100, "")]
    [InlineData(0, "decline", 100, "MaxScoreCanvasController")]
    [InlineData(0, "decline", 500, "ResultCanvasController")]
    [InlineData(3, "none", 100, "MaxScoreCanvasController")]
    [InlineData(3, "none", 500, "ResultCanvasController")]
    public void A_game_over_drops_in_its_banner_then_offers_a_revive_or_ends_by_the_score(int revivesUsed, string answer, int best, string endScreen)
    {
        using var b = new BoardHost(beforePlay: _ =>
        {
            User.data.maxScore.Value = best;
            User.data.coin.Value = 1000;
        });
        var s = b.Session;
        s.rebirthCount = revivesUsed;
        s.score.Value = 500;
        int ended = User.data.playEndCount;

        b.PlayIntoGameOver();
        Assert.Equal("GAME OVER", b.Hud().TextEffectShown);
        Assert.Equal(ended + 1, User.data.playEndCount);
        Assert.True(s.IsPlaying.Value);
        Assert.True(b.Host.RunUntil(() => b.Hud().TextEffectShown == null, 2), "the banner stayed");
        Assert.False(s.IsPlaying.Value);

        if (answer == "none")
        {
            Assert.False(s._rebirthCanvasController.IsShow);
        }
        else
        {
            Assert.True(s._rebirthCanvasController.IsShow);
            if (answer == "decline") b.Host.PressBack();
            else b.Host.Tap(s._rebirthCanvasController._coinRebirthButton);
        }

        if (answer == "revive")
        {
            Assert.Equal(revivesUsed + 1, s.rebirthCount);
            Assert.True(s.IsPlaying.Value);
            Assert.False(s.IsGameOver);
            Assert.True(b.Host.RunUntil(() => b.Board.IsMoveable.Value, 5), "the revive never handed the board back");
            // The 2 and the 4s went (the smallest value and its double); the top row is free and play goes on.
            Assert.DoesNotContain(b.Board.GetAllBlocks(), x => x.GetValue() <= 4);
            Assert.Equal(". . . . .", b.Rows()[0]);
            Assert.True(b.Board.IsMoveable.Value);
            Assert.Equal(1, BackDepth);
            return;
        }

        Assert.Equal(endScreen, b.Host.Dump()["shownScreens"]!.AsArray().Select(n => n!.GetValue<string>()).Last());
        Assert.Equal(Math.Max(best, 500), User.data.maxScore.Value);
        // The run is over: the back key no longer brings up the pause over the end screens.
        b.Host.PressBack();
        Assert.False(s._pauseCanvasController.IsShow);
        Assert.False(s.IsPlaying.Value);
    }

    [Fact]
    public void A_new_highest_block_of_1024_holds_the_run_under_the_achievement_screen()
    {
        using var b = new BoardHost();
        var achievement = b.Session._achievementCanvasController;
        b.Lay(new[] { 2, 4, 2, 4, 0 }, "512 . 512 . 8");
        b.Drag(0, 0, 1);
        Assert.True(b.Host.RunUntil(() => achievement.IsShow, 2), "no achievement for 1024");
        Assert.False(b.Session.IsPlaying.Value);
        Assert.True(b.Host.Runtime.Tweens.Frozen);
        var rows = b.Rows();
        b.Host.RunFor(3);
        Assert.Equal(rows, b.Rows());

        b.Host.PressBack();
        Assert.False(achievement.IsShow);
        Assert.True(b.Session.IsPlaying.Value);
        Assert.False(b.Host.Runtime.Tweens.Frozen);
        b.Settle();
    }

    [Theory]
    [InlineData("IOS", 2, false, true)]
    [InlineData("IOS", 3, false, false)]
    [InlineData("IOS", 5, true, true)]
    [InlineData("Android", 5, false, true)]
    [InlineData("Desktop", 2, false, false)]
    public void The_review_is_asked_for_at_the_start_of_every_third_run_until_it_has_been(string platform, int begunBefore, bool reviewed, bool after)
    {
        using var b = new BoardHost(beforePlay: h =>
        {
            h.Platform.PlatformKind = platform;
            User.data.playBeginCount = begunBefore;
            User.data.isReview = reviewed;
        });
        Assert.Equal(after, User.data.isReview);
        Assert.Equal(after && !reviewed ? 1 : 0, b.Session.ReviewRequests);
    }

    [Theory]
    [InlineData("Android OS 10 / API-29 (QP1A.190711.020)", 29)]
    [InlineData("Android OS 4.4.2 / API-19 (KOT49H)", 19)]
    [InlineData("Android OS 14 / API-34 (UP1A)", 34)]
    [InlineData("Headless host", null)]
    public void The_android_api_level_is_read_after_the_first_dash(string os, int? level)
    {
        Assert.Equal(level, StoreReview.AndroidApiLevel(os));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_bottom_banner_shows_during_play_unless_the_player_is_ad_free(bool noAds, bool shown)
    {
        // Straight from a fresh start into the first run, so that no earlier screen has shown a banner.
        using var b = new BoardHost(freshFlow: true, beforePlay: _ => User.data.noAds = noAds);
        b.Host.Step(3);
        Assert.Equal(shown, AdNetwork.Banners.Any(x => x.Position == AdPosition.Bottom && x.IsShown));
    }
}
