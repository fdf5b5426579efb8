using Tallyfold.Engine;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;

namespace Tallyfold.Game.Data;

/// <summary>
/// Tells the player when progress cannot be written to disk (a full disk, a read-only folder, a folder in
/// the file's place): one alert while the saves keep failing, not one per save. Every save tries again;
/// once one gets through, a later failure is told again. At quit the question says so once more.
/// </summary>
public class SaveFailureNotice : SingleNode<SaveFailureNotice>
{
    public const string TitleKey = "Save_failed_title";
    public const string MessageKey = "Save_failed_message";
    public const string QuitKey = "Save_failed_quit";

    private bool _told;

    public SaveFailureNotice() : base("SaveFailureNotice") { }

    /// <summary>Whether the player has been told of the failing saves (tests read it).</summary>
    public bool Told => _told;

    protected override void Awake() => RemoveIfSecond();

    protected override void Update(float deltaTime)
    {
        // A scene's own copy removes itself in Awake but still gets that frame's update: only the one in charge tells.
        if (!ReferenceEquals(Live, this)) return;
        var error = Runtime.Prefs.LastFlushError;
        if (error == null)
        {
            _told = false;
            return;
        }
        if (_told) return;
        // Before the alert screen exists (a save at start), the alert waits for it.
        var alert = AlertCanvasController.Instance;
        if (alert == null) return;
        _told = true;
        Debug.LogErrorFormat("[[SaveFailureNotice]] progress cannot be saved in {0} ({1}); the player is told", FolderOf(Runtime.Prefs), error);
        alert.Alert(Text(TitleKey, "Progress not saved"), Format(Text(MessageKey, "Your progress cannot be saved in {0}."), FolderOf(Runtime.Prefs)),
            ALERT_TYPE.OK, null);
    }

    /// <summary>
    /// The quit question's text while the saves fail (after one more try), or null when the last save got
    /// through and the usual question applies.
    /// </summary>
    public static string QuitWarning(Runtime runtime)
    {
        var prefs = runtime?.Prefs;
        if (prefs?.LastFlushError == null) return null;
        if (prefs.FlushNow()) return null;
        return Format(Text(QuitKey, "Your progress could not be saved in {0}. Quit anyway?"), FolderOf(prefs));
    }

    public static string FolderOf(PreferenceStore prefs) =>
        prefs?.FilePath == null ? "?" : Path.GetDirectoryName(Path.GetFullPath(prefs.FilePath));

    private static string Text(string key, string fallback) => LocalizationManager.LocalizationText(key) ?? fallback;

    // The tables are ours, but a translator's stray brace must not cost the message.
    private static string Format(string text, string folder) => text.Replace("{0}", folder, StringComparison.Ordinal);
}
