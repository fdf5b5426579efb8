/*
 * Builds and wires four test buttons that change stored preferences or fire a haptic pulse. Create
 * builds the row with blank labels before adding the screen as a root; Awake then shows or hides
 * the bar by GameManager.IsDebug and fills in labels and listeners. The buttons that change
 * preferences flush them at once, independently of the save on close that _isChange controls.
 */
using System.Globalization;
using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Services.Audio;
using Tallyfold.Game.Services.Platform;

namespace Tallyfold.Game.Screens.Menu;

/// <summary>The test row of a debug build: a haptic pulse, the manual difficulty, the tutorial reset and the merge rule switch.</summary>
public partial class SettingCanvasController
{
    /// <summary>
    /// Runs in every build, but Create adds 88 units below the row only in debug, so a hidden bar
    /// takes no room.
    /// </summary>
    private void BuildDebugRow(Node window, float y)
    {
        _debugBar = window.AddChild(new Node("_debugBar") { Position = new Vector2(0, y) });
        // Centres lie 142 apart and buttons are 134 wide, leaving gaps of 8; the row spans -280 to
        // 280, matching RowWidth.
        _debugButton1 = DebugButton(_debugBar, "_debugButton1", -213);
        _debugButton2 = DebugButton(_debugBar, "_debugButton2", -71);
        _debugButton3 = DebugButton(_debugBar, "_debugButton3", 71);
        _debugButton4 = DebugButton(_debugBar, "_debugButton4", 213);
    }

    private static Button DebugButton(Node bar, string name, float x) =>
        Ui.TextButton(bar, name, "", ButtonStyle.Secondary, new Vector2(134, 64), new Vector2(x, 0), 22);

    /// <summary>The test row's labels and actions; they are set whether the row shows or not.</summary>
    private void SetUpDebugButtons()
    {
        var prefs = Runtime.Prefs;
        _manualDifficult = prefs.GetInt(MANUAL_DIFFICULT_KEY, 0);
        SetDebugLabel(_debugButton1, "haptic");
        SetDebugLabel(_debugButton2, DifficultLabel());
        SetDebugLabel(_debugButton3, "Reset Tutorial");
        // The key's presence decides, not its value: a stored 0 would still read as MERGE NEW.
        SetDebugLabel(_debugButton4, prefs.HasKey(MERGE_ROOT_KEY) ? "MERGE NEW" : "MERGE ORGIN");
        _debugButton1?.AddListener(() =>
        {
            AudioPlayManager.Instance?.PlayClick();
            HapticFeedback.Pulse();
        });
        _debugButton2?.AddListener(() =>
        {
            AudioPlayManager.Instance?.PlayClick();
            // Flips between 0 and 4; any other stored value goes to 0 first.
            _manualDifficult = _manualDifficult == 0 ? 4 : 0;
            Runtime.Prefs.SetInt(MANUAL_DIFFICULT_KEY, _manualDifficult);
            Runtime.Prefs.Flush();
            SetDebugLabel(_debugButton2, DifficultLabel());
        });
        _debugButton3?.AddListener(() =>
        {
            AudioPlayManager.Instance?.PlayClick();
            Runtime.Prefs.DeleteKey(PrefKeys.TUTORIAL);
            Runtime.Prefs.Flush();
        });
        _debugButton4?.AddListener(() =>
        {
            AudioPlayManager.Instance?.PlayClick();
            if (Runtime.Prefs.HasKey(MERGE_ROOT_KEY))
            {
                Runtime.Prefs.DeleteKey(MERGE_ROOT_KEY);
                SetDebugLabel(_debugButton4, "MERGE ORGIN");
            }
            else
            {
                Runtime.Prefs.SetInt(MERGE_ROOT_KEY, 1);
                SetDebugLabel(_debugButton4, "MERGE NEW");
            }
            Runtime.Prefs.Flush();
        });
    }

    private string DifficultLabel() => "난이도 " + _manualDifficult.ToString(CultureInfo.InvariantCulture);

    private static void SetDebugLabel(Button button, string label)
    {
        // Does nothing if the button is null or has no Text child named "Label".
        if (button?.Find("Label") is Text t) t.Content = label;
    }
}
