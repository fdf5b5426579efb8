using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Tests.Board;

namespace Tallyfold.Tests.Play;

/// <summary>The piggy-coin offer when the run ends before its countdown does.</summary>
public class PiggyCoinOfferRunEndTests
{
    /// <summary>
    /// Lane 2 stands one row short of the top; the coin 2 moved onto lane 1's 2 merges (the offer and its alert
    /// come), and the row that enters then ends the run.
    /// </summary>
    private static readonly string[] CoinOnTheLastMove =
    {
        ". . 8 . .",
        ". . 4 . .",
        ". . 8 . .",
        ". . 4 . .",
        "2c . 8 . .",
        "8 2 32 . .",
    };

    [Fact]
    public void A_coin_merged_by_the_last_move_pays_its_bonus_into_the_piggy_bank_when_the_revive_is_declined()
    {
        using var b = new BoardHost(seed: 5);
        int bank = PlayKit.User.data.piggyBank.Value;
        int coins = PlayKit.User.data.coin.Value;
        // As the board does when the coin block is due.
        b.Session.CalculatePiggyCoin();
        b.Lay(PlayKit.EndingRow, CoinOnTheLastMove);
        b.Drag(0, 1, 1);
        Assert.True(b.Host.RunUntil(() => PlayKit.AlertShown == "PiggyBonus", 5), "the coin merge raised no bonus alert");
        int bonus = b.Session.PiggyBonusCoin;
        Assert.True(bonus > 0);
        var revive = b.Session._rebirthCanvasController;
        Assert.True(b.Host.RunUntil(() => revive.IsShow, 10), "the run did not end in the revive");

        // Declined at once (nothing lies over it, see WayOnTests): no revive follows.
        b.Host.Tap(revive._closeButton);
        b.Host.RunFor(1f);
        Assert.False(revive.IsShow);

        // Not taken, the offer ends with the run: its bonus is in the bank, the coins are as they were.
        Assert.Equal(bank + bonus, PlayKit.User.data.piggyBank.Value);
        Assert.Equal(coins, PlayKit.User.data.coin.Value);
        Assert.False(b.Hud()._adsPiggyCoinButton.ActiveSelf);
        b.Host.RunFor(35f);
        Assert.Equal(bank + bonus, PlayKit.User.data.piggyBank.Value);
    }

    [Fact]
    public void A_run_left_for_the_title_with_the_offer_up_pays_its_bonus_into_the_piggy_bank()
    {
        using var b = new BoardHost(seed: 5);
        int bank = PlayKit.User.data.piggyBank.Value;
        b.Session.CalculatePiggyCoin();
        b.Hud().ShowPiggycoinPopup();
        b.Host.Step();
        b.Host.PressBack();
        int bonus = b.Session.PiggyBonusCoin;
        b.Host.RunFor(1f);
        // The pause's Home, as the player would leave.
        b.Host.PressBack();
        b.Host.RunFor(0.5f);
        var pause = b.Host.Runtime.FindObject<PauseCanvasController>();
        Assert.True(pause.IsShow);
        b.Host.Tap(pause._homeButton);
        Assert.True(b.Host.RunUntil(() => b.Host.Runtime.Scenes.CurrentName == GameBoot.TitleSceneName, 10), "Home never reached the title");
        Assert.Equal(bank + bonus, PlayKit.User.data.piggyBank.Value);
    }
}
