/*
 * Covers the play session and the timers behind its offers. Two tests use ReactiveTimer alone and
 * feed it time or draw its length; the others start a run through BoardHost and read the session
 * it creates. Values that a run reads on entry, such as the piggy bank or the screen size, are set
 * in beforePlay, because by the time the constructor returns the run has begun.
 */
using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Board;

/// <summary>What a run needs from the play session: its timers, the piggy bonus, the bank's floor and the camera.</summary>
public class PlaySessionTests
{
    [Fact]
    public void A_timer_counts_down_only_while_unavailable_and_stays_available_until_taken()
    {
        // Starts unavailable with a countdown of 2 seconds: 1.5 seconds leave 0.5 on the cursor,
        // and the next 0.5 makes the offer available.
        var timer = new ReactiveTimer(false, 2f);
        var heard = new List<bool>();
        timer.Subscribe(heard.Add);

        timer.UpdateTimer(1.5f);
        Assert.False(timer.Value);
        Assert.Equal(0.5f, timer.cursor, 4);
        timer.UpdateTimer(0.5f);
        Assert.True(timer.Value);
        timer.UpdateTimer(100f);
        timer.SetOn(true);
        Assert.True(timer.Value);

        // Taking the offer restarts the whole countdown.
        timer.SetOn(false);
        Assert.Equal(2f, timer.cursor);
        // Subscribing reports the current value at once, hence the first false. Setting the timer
        // on while it is on already reports nothing, so true appears once.
        Assert.Equal(new[] { false, true, false }, heard);
    }

    [Fact]
    public void A_random_extra_lengthens_a_countdown_by_up_to_its_amount()
    {
        using var host = new HeadlessHost(boot: false);
        var lengths = new List<float>();
        // A base of 10 and an extra of up to 5 give 10 to 15 seconds. The spread over 200 timers
        // must exceed 3, which a fixed length would fail.
        for (int i = 0; i < 200; i++)
        {
            var timer = new ReactiveTimer(true, 10f, 5f);
            timer.SetOn(false);
            lengths.Add(timer.cursor);
        }
        Assert.All(lengths, l => Assert.InRange(l, 10f, 15f));
        Assert.True(lengths.Max() - lengths.Min() > 3f);
    }

    [Fact]
    public void A_fresh_run_offers_coins_and_both_items_and_its_timers_stand_still_while_not_playing()
    {
        using var b = new BoardHost();
        var s = b.Session;
        Assert.True(s.PopPlayAdsCoin100.Value);
        Assert.True(s.PopItemAds[0].Value);
        Assert.True(s.PopItemAds[1].Value);
        Assert.False(s.PopPlayAdsPiggyCoin.Value);
        // The cooldowns are 600 seconds for the coins and both items and 180 for the piggy offer,
        // which alone starts unavailable.
        Assert.Equal(new[] { 600f, 600f, 600f, 180f }, new[] { s.PopPlayAdsCoin100, s.PopItemAds[0], s.PopItemAds[1], s.PopPlayAdsPiggyCoin }.Select(t => t.cooltime));
        Assert.True(s.IsPlaying.Value);
        Assert.Equal(0, s.rebirthCount);

        // Taking the first item offer sets its cursor to the full 600. Ten seconds with IsPlaying
        // off must leave it there, and ten with it on bring it to about 590.
        s.PopItemAds[0].SetOn(false);
        s.IsPlaying.Value = false;
        float piggy = s.PopPlayAdsPiggyCoin.cursor;
        b.Host.RunFor(10);
        Assert.Equal(600f, s.PopItemAds[0].cursor);
        Assert.Equal(piggy, s.PopPlayAdsPiggyCoin.cursor);

        s.IsPlaying.Value = true;
        b.Host.RunFor(10);
        Assert.Equal(590f, s.PopItemAds[0].cursor, 0);
        Assert.Equal(piggy - 10f, s.PopPlayAdsPiggyCoin.cursor, 0);
    }

    [Fact]
    public void The_piggy_bonus_is_150_for_four_offers_then_depends_on_whether_either_of_the_last_two_was_watched()
    {
        using var b = new BoardHost();
        var s = b.Session;
        // Collects the distinct bonuses of 100 draws. Comparing sets checks both that no other
        // amount appears and that each expected one does.
        HashSet<int> Draw()
        {
            var seen = new HashSet<int>();
            for (int i = 0; i < 100; i++) { s.CalculatePiggyCoin(); seen.Add(s.PiggyBonusCoin); }
            return seen;
        }

        // The count starts from 0, so 3 is the fourth offer, the last with a fixed 150.
        s.piggyBonusAdsPopCount = 3;
        Assert.Equal(new HashSet<int> { 150 }, Draw());

        s.piggyBonusAdsPopCount = 4;
        // The views keep the last two answers, 1 for watched. With 1, 0 the bonus is 150, 125 or
        // 100; another 0 pushes the 1 out, and 0, 0 leaves 75 or 50.
        s.CountingPiggyBounsAdsView(1);
        s.CountingPiggyBounsAdsView(0);
        Assert.Equal(new[] { 1, 0 }, s.piggyBounusAdsView);
        Assert.Equal(new HashSet<int> { 150, 125, 100 }, Draw());

        s.CountingPiggyBounsAdsView(0);
        Assert.Equal(new HashSet<int> { 75, 50 }, Draw());
    }

    [Theory]
    [InlineData(0, 1460)]
    [InlineData(1459, 1460)]
    [InlineData(1460, 1460)]
    [InlineData(1800, 1800)]
    public void A_run_tops_the_piggy_bank_up_to_1460_and_never_takes_from_it(int before, int after)
    {
        int begun = 0;
        using var b = new BoardHost(beforePlay: _ =>
        {
            UserDataManager.Instance.data.piggyBank.Value = before;
            // A bank of 1500 or more whose window to take it has closed is emptied by the piggy bank screen.
            UserDataManager.Instance.data.piggyPurchaseTime = TestClock.Start.AddDays(5);
            // Read before the run starts, so that the later comparison shows the run counted
            // itself exactly once.
            begun = UserDataManager.Instance.data.playBeginCount;
        });
        Assert.Equal(after, UserDataManager.Instance.data.piggyBank.Value);
        Assert.Equal(begun + 1, UserDataManager.Instance.data.playBeginCount);
    }

    /// <summary>
    /// The shape of the screen decides, not its pixels: 1080 by 2400 and 720 by 1600 both have a
    /// ratio of about 2.22 and get the same half height. The two at about 1.78 share the smaller
    /// one.
    /// </summary>
    [Theory]
    [InlineData(750, 1334, 7.496252f)]
    [InlineData(1080, 1920, 7.496252f)]
    [InlineData(1080, 2400, 8.329168f)]
    [InlineData(720, 1600, 8.329168f)]
    public void The_camera_shows_at_least_the_board_and_more_on_tall_screens(float width, float height, float halfHeight)
    {
        using var b = new BoardHost(beforePlay: h => h.Platform.ScreenSize = new Vector2(width, height));
        Assert.Equal(halfHeight, b.Host.Runtime.MainCamera.OrthographicSize, 4);
        // The board still answers touches on its cells.
        var move = b.AnyMove();
        b.Drag(move.Lane, move.Row, move.ToLane);
        Assert.False(b.Board.IsMoveable.Value);
    }
}
