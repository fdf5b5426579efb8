/*
 * Checks the piggy bank's purchase window, countdown, cap and payout against a clock the test
 * moves by hand. The nested Bank sets up the host, the stored amount, the window and the clock,
 * and then creates the screen. Two kinds of time are at work: Now decides whether the window is
 * open, while running the host lets the screen refresh, so a test of the countdown has to move
 * both. Setting the bank's amount in the user data is enough to trigger the window and the cap.
 */
using Tallyfold.Game.Data;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Testing;
using Tallyfold.Tests.Data;

namespace Tallyfold.Tests.Popups;

public class PiggyBankTests
{
    /// <summary>
    /// A fixed UTC moment makes each expected window end an exact sum instead of a range.
    /// </summary>
    private static readonly DateTime Start = new(2030, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>A piggy bank on a clock of its own; <c>now</c> moves it.</summary>
    private sealed class Bank : IDisposable
    {
        public PopupHost H { get; }
        public PiggyBankCanvasController Screen { get; }
        private readonly ManualClock _clock = new(Start);
        public DateTime Now { get => _clock.UtcNow; set => _clock.Set(value); }
        public int Closed;

        /// <summary>
        /// Without a window argument the purchase time is DateTime.MinValue, which stands for no
        /// window opened yet.
        /// </summary>
        public Bank(int bank, DateTime? window = null)
        {
            H = new PopupHost();
            // The run's floor has been applied by now; the test sets the bank it wants, then the window (the
            // play scene's own piggy bank, on the real clock, may have opened one on the way).
            H.Data.piggyBank.Value = bank;
            H.Data.piggyPurchaseTime = window ?? DateTime.MinValue;
            // The clock is exchanged before the screen is created, so the screen starts out on the
            // test's time.
            H.Runtime.WallClock = _clock;
            Screen = PiggyBankCanvasController.Create(H.Runtime);
            Screen.onCloseAction = () => Closed++;
            H.Host.Step();
        }

        public Userdata Data => H.Data;

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void Reaching_1500_opens_a_5_day_window_becoming_full_opens_a_new_one_and_more_coins_stay_capped()
    {
        using var b = new Bank(1400);
        Assert.Equal(DateTime.MinValue, b.Data.piggyPurchaseTime);
        Assert.False(b.Screen.CountdownShown);

        // Going from 1400 to 1600 crosses 1500, which opens the window and also writes it to the
        // save.
        b.Data.piggyBank.Value = 1600;
        Assert.Equal(Start.AddDays(5), b.Data.piggyPurchaseTime);
        Assert.Equal(Start.AddDays(5), b.H.Saved().piggyPurchaseTime);
        Assert.True(b.Screen.CountdownShown);
        Assert.True(b.Screen._purchaseButton.Interactable);

        b.Now = Start.AddDays(2);
        b.Data.piggyBank.Value = 2000;
        // Reaching 2000 on day 2 starts a fresh five days, so the end moves from day 5 to day 7.
        Assert.Equal(Start.AddDays(7), b.Data.piggyPurchaseTime);

        b.Now = Start.AddDays(3);
        b.Data.piggyBank.Value = 2150;
        Assert.Equal(2000, b.Data.piggyBank.Value);
        // The 2150 is cut back to 2000 on day 3. As the bank was full already, the window stays at
        // day 7 and does not move to day 8.
        Assert.Equal(Start.AddDays(7), b.Data.piggyPurchaseTime);
    }

    [Fact]
    public void A_jump_past_the_maximum_is_capped_and_opens_the_window_once()
    {
        using var b = new Bank(1000);
        // One jump from 1000 passes both 1500 and 2000. The amount is capped and the window still
        // ends five days from now, not ten.
        b.Data.piggyBank.Value = 2600;
        Assert.Equal(2000, b.Data.piggyBank.Value);
        Assert.Equal(Start.AddDays(5), b.Data.piggyPurchaseTime);
    }

    [Theory]
    [InlineData(1, 2, 3, 4, "1:02:03:04")]
    [InlineData(4, 23, 59, 7, "4:23:59:07")]
    [InlineData(0, 0, 0, 59, "0:00:00:59")]
    public void The_countdown_reads_days_hours_minutes_and_seconds(int d, int hr, int m, int s, string shown)
    {
        Assert.Equal(shown, PiggyBankCanvasController.FormatRemaining(new TimeSpan(d, hr, m, s)));

        // The window ends exactly the given span after the clock's start, so the first text shown
        // equals the formatted span.
        using var b = new Bank(1700, Start.Add(new TimeSpan(d, hr, m, s)));
        Assert.True(b.Screen.CountdownShown);
        Assert.Equal(shown, b.Screen._purchaseTimeText.Content);
        b.Now = Start.AddSeconds(1);
        // The clock has moved one second, and the host runs slightly longer than a second so that
        // the text is refreshed: 1:02:03:04 becomes 1:02:03:03.
        b.H.Host.RunFor(1.05f);
        Assert.Equal(PiggyBankCanvasController.FormatRemaining(new TimeSpan(d, hr, m, s - 1)), b.Screen._purchaseTimeText.Content);
    }

    [Fact]
    public void Once_the_window_has_closed_the_take_button_is_inert_and_the_next_step_empties_the_bank()
    {
        // The window ends 1.5 seconds after the start and the clock goes to 2, so it has been
        // closed for half a second when the screen opens.
        using var b = new Bank(1800, Start.AddSeconds(1.5));
        b.Now = Start.AddSeconds(2);
        b.Screen.Show(true);
        // The button is refused at once, before the bank has been emptied, so the coins cannot be
        // taken in between.
        Assert.False(b.Screen._purchaseButton.Interactable);
        int coins = b.Data.coin.Value;

        b.H.Host.RunFor(1.05f);

        Assert.False(b.Screen.CountdownShown);
        Assert.Equal(0, b.Data.piggyBank.Value);
        Assert.Equal(0, b.H.Saved().piggyBank.Value);
        // The expired 1800 are lost: the bank is emptied without paying anything into the player's
        // coins.
        Assert.Equal(coins, b.Data.coin.Value);
    }

    [Fact]
    public void Taking_a_full_bank_moves_its_coins_and_below_1500_the_button_only_logs()
    {
        using var b = new Bank(2000, Start.AddDays(3));
        b.Data.coin.Value = 100;
        b.Screen.Show(true);
        b.H.Host.RunFor(0.3f);
        Assert.True(b.Screen._purchaseButton.Interactable);

        b.H.Tap(b.Screen._purchaseButton);

        Assert.Equal((2100, 0), (b.Data.coin.Value, b.Data.piggyBank.Value));
        // The open bank shows that it is empty now.
        Assert.Equal("0", b.Screen._coinText.Content);
        Assert.False(b.Screen._purchaseButton.Interactable);
        Assert.False(b.Screen.CountdownShown);

        // The empty bank has made the button inert, so it is switched on by hand to reach the
        // check behind it. That check must refuse as well: it logs and leaves the 2100 coins
        // alone.
        b.Screen._purchaseButton.Interactable = true;
        b.H.Tap(b.Screen._purchaseButton);
        Assert.True(b.H.Logged("not enough account fill"));
        Assert.Equal(2100, b.Data.coin.Value);
    }

    /// <summary>
    /// The cases stand just below the 1500 from which the bank can be taken, exactly on it, and at
    /// the maximum of 2000, where the second marker lights too.
    /// </summary>
    [Theory]
    [InlineData(1460, false, false)]
    [InlineData(1500, true, false)]
    [InlineData(2000, true, true)]
    public void Opening_fills_the_gauge_rides_the_label_on_its_end_and_lights_the_markers(int bank, bool takeable, bool full)
    {
        using var culture = new CultureScope("en-US");
        using var b = new Bank(bank, Start.AddDays(1));
        b.Screen.Show(true);
        float fill = bank / 2000f;
        Assert.Equal(fill, b.Screen._gauge.FillAmount, 4);
        // The label's parent rides on the end of the gauge: 1500 of 2000 fills 0.75, and 0.75 *
        // 308 - 168 puts it at x = 63. The last argument is the number of decimal places compared.
        Assert.Equal(fill * 308f - 168f, b.Screen._coinText.Parent.Position.X, 3);
        Assert.Equal(bank.ToString("n0", System.Globalization.CultureInfo.CurrentCulture), b.Screen._coinText.Content);
        Assert.Equal((takeable, full), (b.Screen._selectedEnable.ActiveSelf, b.Screen._selectedMax.ActiveSelf));
        Assert.Equal(takeable, b.Screen._purchaseButton.Interactable);
        Assert.Equal(("Piggy Bank", LocalizationManager.LocalizationText("Piggy_description")), (b.Screen._titleText.Content, b.Screen._descriptionText.Content));

        b.H.Back();
        // The counter shows that the back key runs the close action exactly once.
        Assert.Equal(1, b.Closed);
        Assert.False(b.Screen.IsShow);
    }
}
