using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Daily;
using Tallyfold.Game.Look;
using Tallyfold.Game.Services;

namespace Tallyfold.Game.Screens.Play;

/// <summary>The play screen of the day's run: nothing that earns or spends (coins, items, offers, the piggy bank), and the day's date where the items were.</summary>
public partial class PlayCanvasController
{
    /// <summary>The day's label in place of the item bar; null outside a daily run.</summary>
    public Text _dailyText;

    public void ShowDailyLayout(DailyRun daily)
    {
        _bottomPanel.SetActive(false);
        _piggyButton.SetActive(false);
        _coinIcon.Parent.SetActive(false);
        // The player's best belongs to their own game, not to the day's.
        _bestLabelText.SetActive(false);
        _bestScoreText.SetActive(false);
        _dailyText ??= Ui.Label(_bottomPanel.Parent, "_dailyText", "", Theme.BodySize, _bottomPanel.Position, new Vector2(600, 60), Theme.TextSecondary, bold: true);
        _dailyText.Content = string.Format(LocalizationManager.LocalizationText("Daily_of"), DailyChallenge.Text(daily.Date));
    }
}
