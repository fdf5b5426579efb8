using System.Globalization;
using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Look;
using Tallyfold.Game.Services;

namespace Tallyfold.Game.Screens.Play;

/// <summary>The piggy-coin offer: shown for a while with its seconds counting down; watched, its bonus goes to the piggy bank and to the coins; run out, to the piggy bank only.</summary>
public partial class PlayCanvasController
{
    // ---- the piggy-coin offer ----

    public void ShowPiggycoinPopup()
    {
        var session = PlaySceneManager.Instance;
        if (session == null) return;
        session.piggyBonusAdsPopCount += 1;
        _piggyOffer++;
        _adsPiggyCoinButton.SetActive(true);
        _adsPiggyDisplayCursor = _adsPiggyDisplayDuration;
        _adsPiggyDisplayTimer = (int)_adsPiggyDisplayDuration;
        _adsPiggyCoinSecond.Content = _adsPiggyDisplayTimer + "s";
        _adsPiggyCoinSecond.SetActive(true);
        _adsPiggyCoinText.Content = "+" + session.PiggyBonusCoin.ToString(CultureInfo.InvariantCulture);
        Alerts.Show(AlertDefine.PiggyBonus, null);
        Runtime.Tweens.DelayedCall(PIGGY_ALERT_AUTO_CLOSE, ClosePiggyBonusAlert, this);
    }

    /// <summary>Closes the bonus alert if it is still up: no sound, no answer, its back entry leaves unrun.</summary>
    public static void ClosePiggyBonusAlert()
    {
        var alert = AlertCanvasController.Instance;
        if (alert == null || !alert.IsShow || !ReferenceEquals(alert.CurrentDefine, AlertDefine.PiggyBonus)) return;
        alert.CloseQuietly();
    }

    protected override void Update(float deltaTime)
    {
        if (_adsPiggyDisplayCursor <= 0f) return;
        // Counted only while the run is playing, like the offers' other timers: a pause keeps the offer.
        if (PlaySceneManager.Instance?.IsPlaying.Value != true) return;
        _adsPiggyDisplayCursor = Math.Max(0f, _adsPiggyDisplayCursor - deltaTime);
        int s = (int)_adsPiggyDisplayCursor;
        if (s == _adsPiggyDisplayTimer) return;
        _adsPiggyCoinSecond.Content = s + "s";
        _adsPiggyDisplayTimer = s;
        BlinkPiggySecond(s, _piggyOffer);
    }

    // A method of its own: its closure is made only on the frames a second ticks, not on every frame.
    private void BlinkPiggySecond(int s, int offer)
    {
        Runtime.Tweens.DelayedCall(PIGGY_SECOND_BLINK, () =>
        {
            if (s == 0 && offer == _piggyOffer) PiggyOfferRanOut();
            if (AccessibilityOptions.IsMotionReduced) return;
            _adsPiggyCoinSecond.SetActive(false);
            Runtime.Tweens.DelayedCall(PIGGY_SECOND_BLINK, () => _adsPiggyCoinSecond.SetActive(true), this);
        }, this);
    }

    /// <summary>Not watched in time: the bonus goes to the piggy bank only.</summary>
    private void PiggyOfferRanOut()
    {
        var session = PlaySceneManager.Instance;
        if (session == null) return;
        int bonus = EndOfferUnwatched(session);
        CoinFlight.Fly(_adsPiggyCoinButton, _piggyBankIcon, bonus, MOVE_DIRECTION.TOP_2_TOP, () => AddToPiggyBank(bonus));
    }

    /// <summary>
    /// The run is over (its last game over, or its scene is left) with the offer still up: not taken, so its bonus
    /// goes to the piggy bank at once, as if it had run out; the countdown, which stands while the run does not
    /// play, would never get there.
    /// </summary>
    public void EndPiggyCoinOfferWithRun(PlaySceneManager session)
    {
        if (_adsPiggyDisplayCursor <= 0f || session == null) return;
        int bonus = EndOfferUnwatched(session);
        Debug.LogFormat("[[PlayCanvasController]] the run ended with the piggy-coin offer up: {0} to the piggy bank", bonus);
        AddToPiggyBank(bonus);
    }

    private int EndOfferUnwatched(PlaySceneManager session)
    {
        _piggyOffer++;
        _adsPiggyDisplayCursor = 0f;
        session.CountingPiggyBounsAdsView(0);
        if (!_adsPiggyCoinButton.IsDestroyed) _adsPiggyCoinButton.SetActive(false);
        session.PopPlayAdsPiggyCoin.SetOn(false);
        return session.PiggyBonusCoin;
    }

    private static void AddToPiggyBank(int coins)
    {
        var user = UserDataManager.Instance;
        user.data.piggyBank.Value += coins;
        user.Save();
    }

    public void OnAdsPiggyCoin()
    {
        Click();
        var session = PlaySceneManager.Instance;
        _piggyOffer++;
        _adsPiggyCoinButton.SetActive(false);
        session?.PopPlayAdsPiggyCoin.SetOn(false);
        _adsPiggyDisplayCursor = 0f;
        Rewards.Show("coin_piggy", () =>
        {
            int bonus = PlaySceneManager.Instance?.PiggyBonusCoin ?? 0;
            Analytics.LogEvent("show_rewarded", "show_rewarded_piggy_coin", bonus.ToString(CultureInfo.InvariantCulture));
            CoinFlight.Fly(_adsPiggyCoinButton, _piggyBankIcon, bonus, MOVE_DIRECTION.TOP_2_TOP, () => AddToPiggyBank(bonus));
            Runtime.Tweens.DelayedCall(PIGGY_SECOND_FLIGHT_DELAY, () =>
                CoinFlight.Grant(_adsPiggyCoinButton, _coinIcon, bonus, MOVE_DIRECTION.TOP_2_TOP, "coin_piggy",
                                 () => PlaySceneManager.Instance?.CountingPiggyBounsAdsView(1)), this);
        });
    }
}
