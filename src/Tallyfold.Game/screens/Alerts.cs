using Tallyfold.Engine;
using Tallyfold.Game.Screens.Play;

namespace Tallyfold.Game.Screens;

/// <summary>
/// The one way in to alerts. Without an alert screen (a bare test tree, a scene torn down under a callback)
/// the answer is no, with a warning: no is what closing the alert answers, so nothing is bought, granted or
/// left on a yes the player never gave, and a caller waiting for its answer still goes on.
/// </summary>
internal static class Alerts
{
    /// <summary>Raises a catalogue alert; <paramref name="onClose"/> always hears one answer.</summary>
    public static void Show(AlertDefine define, Action<bool> onClose)
    {
        var alert = AlertCanvasController.Instance;
        if (alert == null)
        {
            Debug.LogWarningFormat("[[Alerts]] no alert screen for {0}; answering no", AlertDefine.NameOf(define));
            onClose?.Invoke(false);
            return;
        }
        alert.Alert(define, onClose);
    }

    /// <summary>Raises an alert of its own texts; without an alert screen the answer is no, as above.</summary>
    public static void Show(string title, string description, ALERT_TYPE type, Action<bool> onClose)
    {
        var alert = AlertCanvasController.Instance;
        if (alert == null)
        {
            Debug.LogWarningFormat("[[Alerts]] no alert screen for \"{0}\"; answering no", title);
            onClose?.Invoke(false);
            return;
        }
        alert.Alert(title, description, type, onClose);
    }
}
