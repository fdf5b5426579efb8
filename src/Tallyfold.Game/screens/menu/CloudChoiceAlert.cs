using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;

namespace Tallyfold.Game.Screens.Menu;

/// <summary>
/// The question put when this device's record and the cloud document went their own ways: the best score
/// and coins of each, and whether to use the cloud's here. Yes takes the cloud's; No (and the back key)
/// keeps what the player sees on this device.
/// </summary>
public static class CloudChoiceAlert
{
    public const string TITLE_KEY = "Cloud_choice_title";
    public const string MESSAGE_KEY = "Cloud_choice_message";

    public static void Ask(Userdata device, Userdata cloud, Action<bool> useCloud)
    {
        // Without an alert screen the answer is no: this device's record is kept.
        Alerts.Show(LocalizationManager.LocalizationText(TITLE_KEY) ?? "", Message(device, cloud), ALERT_TYPE.YN, answer => useCloud?.Invoke(answer));
    }

    public static string Message(Userdata device, Userdata cloud)
    {
        var format = LocalizationManager.LocalizationText(MESSAGE_KEY) ?? "{0} {1}\n{2} {3}";
        return string.Format(System.Globalization.CultureInfo.CurrentCulture, format,
            Utility.GetDecimalMarkNumber(device.maxScore.Value), Utility.GetDecimalMarkNumber(device.coin.Value),
            Utility.GetDecimalMarkNumber(cloud.maxScore.Value), Utility.GetDecimalMarkNumber(cloud.coin.Value));
    }
}
