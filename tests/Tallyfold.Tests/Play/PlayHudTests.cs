/*
 * Plays the run screen as a player would, with taps, drags and the back key on a simulated host,
 * and checks buttons, alerts, sounds, analytics and the user's counts. Each test builds its own
 * BoardHost; user data that must hold from the start of the run is set in beforePlay, since the
 * screen reads it as play begins. Lay takes the row waiting to enter and then the board from top
 * to bottom, and Drag takes lane, row and target lane. Time moves only when the host is stepped,
 * so the checks depend on the order of the RunFor and RunUntil calls. Alerts, user data, the ad
 * service and the back stack come from game singletons through PlayKit, so they are read after the
 * host exists.
 */
using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Board;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Testing;
using Tallyfold.Tests.Board;
using static Tallyfold.Tests.Play.PlayKit;

namespace Tallyfold.Tests.Play;

/// <summary>The play screen through its buttons: the items, the preview, the two advertisement offers, the piggy gauge and the layout.</summary>
public class PlayHudTests
{
    [Fact]
    public void The_hammer_explains_itself_then_bursts_the_2s_and_4s_one_by_one_and_the_turn_goes_on()
    {
        using var b = new BoardHost();
        // The first array is the next row, with 0 for an empty cell. It must not enter in this
        // test, so it holds only 8s and 16s that would show up in the final rows.
        b.Lay(new[] { 8, 16, 8, 16, 0 },
            "2 8 . . 16",
            "4 16 2 8 32");
        var hud = b.Hud();
        // The count of row sounds stands in for the number of rows that have entered.
        int turn = b.Board.Turn, rows = b.Played("_newLineBlock");
        // Held as block references rather than cells, so that the later checks follow these same
        // three blocks (2, 4 and 2) even if others shift.
        var targets = b.Board.GetAllBlocks().Where(x => x.GetValue() < 5).ToList();

        b.Host.Tap(hud._hammerButton);
        Assert.Equal("UseMagicWand", AlertShown);
        // The hammer is charged by the tap, 3 down to 2, while the question is still open and
        // nothing has burst.
        Assert.Equal(2, User.data.itemHammer.Value);
        // The or inside the False means both item buttons must be off, so a second item cannot be
        // started over the first.
        Assert.False(hud._hammerButton.Interactable || hud._move1Button.Interactable);
        Assert.Equal(3, targets.Count(t => b.Board.GetAllBlocks().Contains(t)));

        b.Answer(true);
        Assert.Equal(1, b.Played("_itemHammer"));
        // The board stays locked during the bursts; a drag here would move blocks that are still
        // due to leave.
        Assert.False(b.Board.IsMoveable.Value);
        // The i-th target leaves at (i + 1) x 0.05 s, in board order.
        b.Host.RunFor(0.06f);
        // At 0.06 s only the first target, due at 0.05 s, has gone; the others are due at 0.10 s
        // and 0.15 s.
        Assert.Equal(new[] { false, true, true }, targets.Select(t => b.Board.GetAllBlocks().Contains(t)));
        // This brings the clock to 0.16 s, just past the third burst at 0.15 s.
        b.Host.RunFor(0.1f);
        Assert.DoesNotContain(b.Board.GetAllBlocks(), x => x.GetValue() < 5);

        b.Settle();
        // Nothing falls, because the 8 of lane 1 still rests on its 16 and the 16 of lane 4 on its
        // 32.
        Assert.Equal(new[] { ". 8 . . 16", ". 16 . 8 32" }, b.Rows(1));
        // An ordinary hammer is not a move: neither the turn number nor the row count may change.
        Assert.Equal((turn, rows), (b.Board.Turn, b.Played("_newLineBlock")));
        Assert.True(hud._hammerButton.Interactable && hud._move1Button.Interactable);
        b.AssertConsistent();
    }

    [Fact]
    public void A_hammer_that_empties_the_board_brings_the_next_row_and_counts_a_turn()
    {
        using var b = new BoardHost();
        // All nine blocks are below 5, so the hammer leaves nothing behind. At 0.05 s apart the
        // last goes at 0.45 s, well inside the 3 s allowed below.
        b.Lay(new[] { 8, 16, 8, 16, 0 }, "2 4 . 4 2", "4 2 4 2 4");
        int turn = b.Board.Turn, rows = b.Played("_newLineBlock");

        b.Host.Tap(b.Hud()._hammerButton);
        b.Answer(true);
        Assert.True(b.Host.RunUntil(() => b.Played("_newLineBlock") > rows, 3), "no row came in");
        // Four and not five, because the last cell of the waiting row is 0; it reads as a dot in
        // the row text.
        Assert.Equal(4, b.Board.GetAllBlocks().Count);
        Assert.Equal(new[] { "8 16 8 16 ." }, b.Rows(0));
        b.Settle();
        Assert.Equal(turn + 1, b.Board.Turn);
    }

    [Theory]
    [InlineData("hammer", ITEM_CANVAS.HAMMER)]
    [InlineData("move1", ITEM_CANVAS.MOVE1)]
    public void With_none_of_the_item_left_its_button_opens_the_item_screen_and_the_run_waits(string item, ITEM_CANVAS type)
    {
        // The count is emptied before the run begins, so the button already finds none when it is
        // tapped.
        using var b = new BoardHost(beforePlay: _ => (item == "hammer" ? User.data.itemHammer : User.data.itemMove1).Value = 0);
        b.Lay(new[] { 8, 16, 8, 16, 0 }, "2 8 . . 16");
        var hud = b.Hud();
        var shop = b.Session._itemCanvasController;
        // The piggy-coin offer's timer serves as a clock for the run: it must not move while the
        // item screen is open.
        float cursor = b.Session.PopPlayAdsPiggyCoin.cursor;

        b.Host.Tap(item == "hammer" ? hud._hammerButton : hud._move1Button);
        Assert.True(shop.IsShow);
        Assert.Equal(type, shop._itemType);
        // With no item to spend, the tap goes straight to the item screen and skips the question
        // that normally comes first.
        Assert.Null(AlertShown);
        Assert.False(b.Session.IsPlaying.Value);
        b.Host.RunFor(2);
        Assert.Equal(cursor, b.Session.PopPlayAdsPiggyCoin.cursor);

        b.Host.PressBack();
        Assert.False(shop.IsShow);
        Assert.True(b.Session.IsPlaying.Value);
        // One back entry is left, the run's own, so the item screen has removed the one it added.
        Assert.Equal(1, BackDepth);
    }

    [Fact]
    public void The_hammer_with_nothing_to_burst_does_nothing_at_all()
    {
        using var b = new BoardHost();
        // The smallest value is 8, so no block passes the hammer's below-5 test.
        b.Lay(new[] { 8, 16, 8, 16, 0 }, "8 16 . 32 64");
        // Counted before the tap because a refused hammer must not even make the click sound.
        int clicks = b.Played("_click");

        b.Host.Tap(b.Hud()._hammerButton);

        Assert.Equal(clicks, b.Played("_click"));
        Assert.Null(AlertShown);
        Assert.False(b.Session._itemCanvasController.IsShow);
        Assert.Equal(3, User.data.itemHammer.Value);
        Assert.True(b.Hud()._hammerButton.Interactable);
    }

    [Fact]
    public void Move_one_skips_the_row_of_the_next_move_only()
    {
        using var b = new BoardHost();
        // The 2 is dragged to lane 1 and back again, and it never meets another 2. With no merge
        // in either move, the only difference between them is whether a row enters.
        b.Lay(new[] { 8, 16, 8, 16, 0 }, "2 . 8 . 32");
        var hud = b.Hud();
        int rows = b.Played("_newLineBlock");

        b.Host.Tap(hud._move1Button);
        Assert.Equal("UseMove1", AlertShown);
        b.Answer(true);
        Assert.Equal(2, User.data.itemMove1.Value);
        // Used once, the buttons wait for the move it grants.
        Assert.False(hud._move1Button.Interactable);

        b.Drag(0, 0, 1);
        b.Settle();
        // The granted move has settled without a row, and the buttons come back with it.
        Assert.Equal(rows, b.Played("_newLineBlock"));
        Assert.True(hud._move1Button.Interactable);

        b.Drag(1, 0, 0);
        b.Settle();
        // The second, ordinary move brings exactly one row, so the skip was used up and not
        // carried over.
        Assert.Equal(rows + 1, b.Played("_newLineBlock"));
    }

    [Theory]
    [InlineData(150, true)]
    [InlineData(100, true)]
    [InlineData(99, false)]
    public void The_preview_costs_100_coins_after_a_yes_and_with_too_few_only_says_so(int coins, bool bought)
    {
        // 100 is the exact price and must be enough, leaving 0; 99 is one short and takes the
        // other branch.
        using var b = new BoardHost(beforePlay: _ => User.data.coin.Value = coins);
        var hud = b.Hud();

        b.Host.Tap(hud._previewButton);
        Assert.Equal("Preview", AlertShown);
        b.Answer(true);

        if (bought)
        {
            Assert.Null(AlertShown);
            Assert.Equal(coins - 100, User.data.coin.Value);
            // The button's purchase is the board's: logged alike.
            Assert.Contains(("use_coin", "use_coin_type", "play_preview"), b.Host.Analytics.Events);
            Assert.False(hud.PreviewOffer.ActiveSelf);
            // The real strip replaces the dummy one only after a short transition, so both are
            // checked after 0.6 s.
            b.Host.RunFor(0.6f);
            Assert.True(b.Board.PreviewStrip.ActiveSelf);
            Assert.False(b.Board.DummyPreview.ActiveSelf);
            return;
        }
        Assert.Equal("NotEnough", AlertShown);
        // This answers the second alert, NotEnough; the first yes only asked for the purchase.
        b.Answer(true);
        // Yes goes to the store, which holds the run while it is open.
        var store = StoreCanvasController.Instance;
        Assert.True(store.IsShow);
        Assert.False(b.Session.IsPlaying.Value);
        Assert.Equal(coins, User.data.coin.Value);
        Assert.True(hud.PreviewOffer.ActiveSelf);
        Assert.False(b.Board.IsPreviewOn.Value);
        b.Host.Tap(store._closeButton);
        Assert.True(b.Session.IsPlaying.Value);
        Assert.Equal(1, BackDepth);
    }

    [Fact]
    public void The_preview_is_not_for_sale_while_the_board_settles_so_the_move_that_ends_the_run_cannot_take_its_coins()
    {
        // 500 coins cover the price several times over, so a missing alert below cannot be put
        // down to a lack of money.
        using var b = new BoardHost(beforePlay: _ => User.data.coin.Value = 500);
        var hud = b.Hud();
        b.Lay(EndingRow, EndingBoard);
        b.Drag(0, 0, 1);
        Assert.False(b.Board.IsMoveable.Value);

        b.Host.Tap(hud._previewButton);
        Assert.Null(AlertShown);
        // The button is tried twice, while the last move settles and again once the run is over,
        // because the board is locked for different reasons at those two moments.
        Assert.True(b.Host.RunUntil(() => b.Session.IsGameOver, 10));
        b.Host.Tap(hud._previewButton);
        Assert.Null(AlertShown);
        Assert.Equal(500, User.data.coin.Value);
        Assert.False(b.Board.IsPreviewOn.Value);
    }

    [Fact]
    public void The_preview_offer_leaves_once_the_preview_is_on_by_another_way()
    {
        // The boost turns the preview on as the run starts, so there is nothing left to sell.
        using var b = new BoardHost(beforePlay: _ => User.data.boostPreview.Value = 1);
        Assert.False(b.Hud().PreviewOffer.ActiveSelf);
    }

    [Theory]
    [InlineData(ScriptedOutcome.Succeed, true, 100, null)]
    [InlineData(ScriptedOutcome.Hang, false, 0, null)]
    [InlineData(ScriptedOutcome.Fail, false, 0, "NoAdsError")]
    public void The_100_coin_offer_is_spent_when_taken_and_returns_after_600_seconds_of_play(ScriptedOutcome show, bool watch, int paid, string alert)
    {
        // Steps of 0.05 s keep the ten minutes of play affordable, about 12,000 steps.
        using var b = new BoardHost(fixedDelta: 0.05f);
        var hud = b.Hud();
        var offer = b.Session.PopPlayAdsCoin100;
        AdNetwork.RewardedShow = show;
        Assert.True(hud._adsCoinButton.ActiveSelf);

        b.Host.Tap(hud._adsCoinButton);
        // A hanging advertisement stays open until the test closes it. Closed before its end it
        // pays nothing, yet the offer is spent all the same.
        if (show == ScriptedOutcome.Hang) AdNetwork.LastRewarded.Close(watch);
        b.Host.RunFor(3);
        Assert.Equal(paid, User.data.coin.Value);
        Assert.Equal(alert, AlertShown);
        // The analytics event is tied to the reward: one when the coins were paid, none for a
        // closed or failed advertisement.
        Assert.Equal(paid > 0 ? 1 : 0, b.Host.Analytics.Events.Count(e => e == ("show_rewarded", "show_rewarded_type", "coin_play")));
        Assert.False(hud._adsCoinButton.ActiveSelf);
        if (alert != null) b.Answer(true);

        // The countdown stands still while a pop-up holds the run.
        b.Session.IsPlaying.Value = false;
        // If these 100 seconds counted, the offer would be back before the False check below.
        b.Host.RunFor(100);
        b.Session.IsPlaying.Value = true;
        // With the 3 s already run this makes 596 s of play, 4 short of the 600. The next 5 s take
        // it to 601, so the offer must return inside that window.
        b.Host.RunFor(596 - 3);
        Assert.False(offer.Value);
        Assert.False(hud._adsCoinButton.ActiveSelf);
        b.Host.RunFor(5);
        Assert.True(offer.Value);
        Assert.True(hud._adsCoinButton.ActiveSelf);
        Assert.True(hud.AdsCoinImageShown);
    }

    [Fact]
    public void The_100_coin_offer_blinks_every_180_seconds_and_ends_each_blink_visible()
    {
        using var b = new BoardHost(fixedDelta: 0.05f);
        var hud = b.Hud();
        // Stops a second before the blink due at 180 s; the 100 steps of 0.05 s that follow cover
        // 179 s to 184 s.
        b.Host.RunFor(179f);
        var seen = new List<bool>();
        for (int i = 0; i < 100; i++)
        {
            // Only changes are recorded, so the list is the pattern of the blink, three dark
            // spells between visible ones, whatever their length.
            if (seen.Count == 0 || seen[^1] != hud.AdsCoinImageShown) seen.Add(hud.AdsCoinImageShown);
            b.Host.Step();
        }
        Assert.Equal(new[] { true, false, true, false, true, false, true }, seen);
    }

    [Theory]
    [InlineData("piggy bonus alert closes by itself", 4.9f, 5.1f)]
    [InlineData("GAME OVER drops in, holds 1 s, drops out, then the revive offer", 1.1f, 1.3f)]
    [InlineData("score pops to twice its size and back", 0.1f, 0.2f)]
    [InlineData("result shows its reward 0.8 s after opening, 0.3 s into the flight", 1.0f, 1.2f)]
    [InlineData("100-coin offer blinks ten times, every 180 s, and no more", 1800.3f, 1980.3f)]
    public void The_play_screen_timings(string what, float before, float after)
    {
        bool blink = what.StartsWith("100-coin", StringComparison.Ordinal);
        // The blink case runs for 1980 s, so it takes 0.1 s steps: about 19,800 instead of
        // 118,800. The huge best score keeps a declined run from setting a record, which would
        // open the best-score screen instead of the result.
        using var b = new BoardHost(fixedDelta: blink ? 0.1f : 1f / 60f, beforePlay: _ => User.data.maxScore.Value = 1_000_000);
        var hud = b.Hud();
        Func<bool> reached;
        // The first five characters of the description choose the set-up, so rewording the start
        // of an InlineData text can send it to another case. Each case stops at the moment its
        // timing starts and leaves in reached the condition to wait for.
        switch (what[..5])
        {
            case "piggy":
                MergeACoin(b);
                Assert.Equal("PiggyBonus", AlertShown);
                reached = () => AlertShown == null;
                break;
            case "GAME ":
                b.PlayIntoGameOver();
                Assert.Equal("GAME OVER", hud.TextEffectShown);
                reached = () => b.Session._rebirthCanvasController.IsShow;
                break;
            case "score":
                b.Lay(new[] { 8, 16, 8, 16, 0 }, "2 . 2 . 64");
                b.Drag(0, 0, 1);
                Assert.True(b.Host.RunUntil(() => b.Session.score.Value > 0, 2));
                reached = () => hud._scoreText.Scale.X == 1f;
                break;
            case "resul":
                b.PlayIntoGameOver();
                Assert.True(b.Host.RunUntil(() => b.Session._rebirthCanvasController.IsShow, 3));
                b.Host.Tap(b.Session._rebirthCanvasController._closeButton);
                Assert.True(b.Session._resultCanvasController.IsShow);
                // The reward is due at 0.8 + 0.3 = 1.1 s after the screen opens, midway between
                // the two times given.
                reached = () => b.Session._resultCanvasController._plusCoinText.ActiveSelf;
                break;
            default:
                Assert.True(hud.AdsCoinImageShown);
                // Here reached means the image is visible. At 1800.3 s the tenth blink has it
                // dark; at 1980.3 s an eleventh would do the same, so a visible image shows that
                // the blinking has stopped.
                reached = () => hud.AdsCoinImageShown;
                break;
        }
        b.Host.RunFor(before);
        // The pair of checks brackets the event: false at the earlier time and true at the later,
        // so coming too early fails as well as coming too late.
        Assert.False(reached(), $"{what}: already at {before} s");
        b.Host.RunFor(after - before);
        Assert.True(reached(), $"{what}: not yet at {after} s");
    }

    [Theory]
    [InlineData("en", "BEST")]
    [InlineData("ko", "최고")]
    [InlineData("ja", "ベスト")]
    [InlineData("zh-Hans", "最高")]
    [InlineData("zh-Hant", "最高")]
    public void The_best_score_label_speaks_the_player_language(string language, string label)
    {
        using var b = new BoardHost(language: language);
        Assert.Equal(label, b.Hud()._bestLabelText.Content);
    }

    /// <summary>A coin block merges at once when the 2 of lane 2 moves next to it.</summary>
    private static void MergeACoin(BoardHost b)
    {
        // Must come before the merge, as it sets up the coin bonus that the merge then offers.
        b.Session.CalculatePiggyCoin();
        b.Lay(new[] { 8, 16, 8, 16, 0 }, "2c . 2 . 64");
        b.Drag(2, 0, 1);
        Assert.True(b.Host.RunUntil(() => b.Hud()._adsPiggyCoinButton.ActiveSelf, 3), "no piggy-coin offer");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_merged_coin_offers_its_bonus_for_30_seconds_and_pays_the_bank_and_if_watched_the_coins(bool watched)
    {
        using var b = new BoardHost();
        var hud = b.Hud();
        var s = b.Session;
        int bank = User.data.piggyBank.Value, coins = User.data.coin.Value;
        // Taken before the merge, so that the alert's own back entry can be seen to come and go.
        int depth = BackDepth;

        MergeACoin(b);
        Assert.Equal(150, s.PiggyBonusCoin);
        Assert.Equal("+150", hud._adsPiggyCoinText.Content);
        Assert.Equal(1, s.piggyBonusAdsPopCount);
        Assert.Equal("PiggyBonus", AlertShown);
        Assert.Equal(depth + 1, BackDepth);

        // Left alone, the alert goes after five seconds without a sound and without its back entry.
        int clicks = b.Played("_click");
        b.Host.RunFor(5.1f);
        Assert.Null(AlertShown);
        Assert.Equal(depth, BackDepth);
        Assert.Equal(clicks, b.Played("_click"));

        // Collects the countdown's texts in order, adding one only when it differs from the last,
        // while the label is really visible.
        var shown = new List<string>();
        void Watch(float seconds)
        {
            for (int i = 0; i < (int)(seconds * 60); i++)
            {
                b.Host.Step();
                if (hud._adsPiggyCoinSecond.ActiveInHierarchy && (shown.Count == 0 || shown[^1] != hud._adsPiggyCoinSecond.Content))
                    shown.Add(hud._adsPiggyCoinSecond.Content);
            }
        }

        if (watched)
        {
            Watch(10);
            b.Host.Tap(hud._adsPiggyCoinButton);
            Assert.False(hud._adsPiggyCoinButton.ActiveSelf);
            // The coins fly to the counter before they are paid, so this waits for the total
            // instead of checking it at once.
            b.RunUntilCoins(coins + 150);
            Assert.Equal(new[] { 0, 1 }, s.piggyBounusAdsView);
            Assert.Equal(2, b.Host.Analytics.Events.Count(e => e.Event == "show_rewarded" && (e.Value == "150" || e.Value == "coin_piggy")));
        }
        else
        {
            // About 5.1 s of the 30 have gone, so 26 more reach past the end, with the last label
            // still on show.
            Watch(26);
            // Expects 24s down to 0s, 25 labels with none skipped. Whatever was showing before 24s
            // is dropped, since watching begins partway through a second.
            Assert.Equal(Enumerable.Range(0, 25).Select(i => (24 - i) + "s"), shown.SkipWhile(t => t != "24s"));
            Assert.Equal("0s", shown[^1]);
            Assert.True(b.Host.RunUntil(() => !hud._adsPiggyCoinButton.ActiveSelf, 1), "the offer stayed after its last second");
            Assert.Equal(new[] { 0, 0 }, s.piggyBounusAdsView);
        }

        // Either way the bank gets the bonus once, the offer's timer starts again, and crossing 1500 opens the bank.
        Assert.True(b.Host.RunUntil(() => User.data.piggyBank.Value == bank + 150, 5), "the bank did not get the bonus");
        Assert.False(s.PopPlayAdsPiggyCoin.Value);
        // The timer has just restarted at 180; the range leaves room for the seconds of play since
        // then.
        Assert.InRange(s.PopPlayAdsPiggyCoin.cursor, 170f, 180f);
        Assert.True(b.Host.RunUntil(() => s._piggyBankCanvasController.IsShow, 1), "the bank did not open at 1500");
        // Thirty more seconds would bring out a second payment, for instance from the offer
        // running out after it was watched.
        b.Host.RunFor(30);
        Assert.Equal(bank + 150, User.data.piggyBank.Value);
        Assert.Equal(watched ? coins + 150 : coins, User.data.coin.Value);
    }

    [Theory]
    // The run starts from the value before the arrow; each later value arrives in turn.
    [InlineData(1400, new[] { 2100 }, 1, true, true)]
    [InlineData(1460, new[] { 1499 }, 0, false, false)]
    [InlineData(1600, new[] { 1700, 2000, 2000 }, 1, true, true)]
    [InlineData(1460, new[] { 1500, 1400, 1600 }, 2, true, false)]
    public void The_piggy_bank_opens_itself_when_its_coins_first_can_be_taken_and_when_it_fills(int start, int[] values, int opens, bool takeable, bool full)
    {
        using var b = new BoardHost(beforePlay: _ =>
        {
            User.data.piggyBank.Value = start;
            User.data.piggyPurchaseTime = TestClock.Start.AddDays(5);
        });
        var hud = b.Hud();
        int opened = 0;
        var open = hud.onPiggiyAction;
        // The counter wraps the existing action and still calls it, so the screen behaves as
        // usual. It is attached after the run has begun, so only openings caused by the values
        // below are counted.
        hud.onPiggiyAction = () => { opened++; open?.Invoke(); };
        // A start below 1460 is shown as 1460, so 1400 gives 1460 / 2000 = 0.73.
        Assert.Equal(Math.Max(start, 1460) / 2000f, hud._piggyButtonGauge.FillAmount, 4);

        foreach (var v in values)
        {
            User.data.piggyBank.Value = v;
            // One step per value lets the screen react to each in turn.
            b.Host.Step();
        }

        // An opening needs a crossing of 1500 or 2000 from below. 1400 to 2100 crosses both at
        // once and counts once; from 1600 only the first 2000 counts; 1500, 1400, 1600 crosses
        // 1500 twice.
        Assert.Equal(opens, opened);
        Assert.Equal((takeable, full), (hud._piggyButtonGaugeMin.ActiveSelf, hud._piggyButtonGaugeMax.ActiveSelf));
        Assert.Equal(Math.Min(User.data.piggyBank.Value, 2000) / 2000f, hud._piggyButtonGauge.FillAmount, 4);
    }

    [Theory]
    [InlineData(720, 1600, 90f)]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1200, 1920, 0f)]
    public void On_a_screen_narrower_than_9_16_the_bottom_bar_moves_down(float width, float height, float shift)
    {
        using var b = new BoardHost(beforePlay: h => h.Platform.ScreenSize = new Vector2(width, height));
        // 720 x 1600 is 0.45 wide for its height, under 9:16 = 0.5625, and moves the bar by 90.
        // 1080 x 1920 is exactly 9:16 and must not move it.
        Assert.Equal(PlayCanvasController.BOTTOM_BAR_Y - shift, b.Hud()._bottomPanel.Position.Y, 3);
    }

    [Theory]
    [InlineData(750, 1334)]
    [InlineData(1080, 1920)]
    public void Nothing_on_the_play_screen_covers_the_board_or_its_preview_strip(float width, float height)
    {
        // 750 x 1334 is 0.5622, a hair narrower than 9:16, so both sides of that limit are tried.
        using var b = new BoardHost(beforePlay: h => h.Platform.ScreenSize = new Vector2(width, height));
        var hud = b.Hud();
        var runtime = b.Host.Runtime;
        // The counters pop when they are first filled in; the layout is the one they come back to.
        b.Host.RunFor(0.3f);
        // Blocks live in world space and buttons on the canvas, so two opposite corners are
        // converted before the rectangles can be compared.
        Rect Canvas(Node worldNode)
        {
            var r = worldNode.WorldRect;
            var lo = runtime.WorldToCanvas(new Vector2(r.Left, r.Bottom));
            var hi = runtime.WorldToCanvas(new Vector2(r.Right, r.Top));
            return new Rect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
        }
        // The comparisons are strict: rectangles that only share an edge do not overlap.
        static bool Overlap(Rect a, Rect c) => a.Left < c.Right && c.Left < a.Right && a.Bottom < c.Top && c.Bottom < a.Top;

        var board = new List<Rect> { Canvas(b.Board.Find("Board Panel").Find("Line")) };
        board.AddRange(b.Board.DummyPreview.Children.Cast<Block>().Select(d => Canvas(d.Background)));
        var elements = hud.Panel.Descendants()
            .Where(n => n is Button || n == hud._scoreText || n == hud._bestScoreText)
            .ToList();
        // Without this, an empty list would let the loops and the All check below pass without
        // testing anything.
        Assert.NotEmpty(elements);
        foreach (var e in elements)
            foreach (var r in board)
                Assert.False(Overlap(e.WorldRect, r), $"{e.Name} at {e.WorldRect} covers the board at {r}");
        // Every element stays on the canvas.
        Assert.All(elements, e => Assert.True(Math.Abs(e.WorldRect.Center.Y) + e.WorldRect.Height / 2 <= Layer.ReferenceHeight / 2, e.Name));
    }
}
