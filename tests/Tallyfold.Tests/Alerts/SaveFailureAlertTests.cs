using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;

namespace Tallyfold.Tests.Alerts;

public class SaveFailureAlertTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // as the desktop writes: the failure is known once the writer thread has ended the write
    public void A_failed_save_is_told_once_with_the_folder_retried_at_the_next_save_and_told_again_at_quit(bool inBackground)
    {
        using var h = new AlertHost();
        var prefs = h.Host.Runtime.Prefs;
        if (inBackground) prefs.WriteInBackground();
        void Save()
        {
            UserDataManager.Instance.Save();
            Assert.True(prefs.Drain(TimeSpan.FromSeconds(30)));
        }
        var prefsPath = prefs.FilePath;
        var folder = Path.GetDirectoryName(Path.GetFullPath(prefsPath));
        var manager = UserDataManager.Instance;
        // A folder in the file's place: no rename can put the record there.
        if (File.Exists(prefsPath)) File.Delete(prefsPath);
        Directory.CreateDirectory(prefsPath);

        manager.data.coin.Value += 100;
        Save();
        h.Host.Step(2);
        Assert.True(h.Alert.IsShow);
        Assert.Equal(AlertHost.Text("Save_failed_title"), h.Alert._titleText.Content);
        Assert.Contains(folder, h.Alert._descriptionText.Content);
        h.Host.Tap(h.Alert._okButton);
        h.Host.Step(30);
        Assert.False(h.Alert.IsShow);

        // Still failing: saved again, not told again.
        manager.data.coin.Value += 100;
        Save();
        h.Host.Step(30);
        Assert.False(h.Alert.IsShow);
        Assert.Equal(0, h.Alert.WaitingCount);

        // The back key on the title asks to quit, and says the progress is not saved.
        h.Host.PressBack();
        h.Host.Step(2);
        Assert.True(h.Alert.IsShow);
        Assert.Contains(folder, h.Alert._descriptionText.Content);
        Assert.NotEqual(AlertHost.Text("Quit_message"), h.Alert._descriptionText.Content);
        h.Host.Tap(h.Alert._noButton);
        h.Host.Step(30);

        // The disk is usable again: the next save gets through and the quit question is the usual one.
        Directory.Delete(prefsPath);
        Save();
        Assert.Null(h.Host.Runtime.Prefs.LastFlushError);
        Assert.True(File.Exists(prefsPath));
        h.Host.Step(2);
        h.Host.PressBack();
        h.Host.Step(2);
        Assert.Equal(AlertHost.Text("Quit_message"), h.Alert._descriptionText.Content);
        Assert.Equal(1, h.Host.Log.Lines.Count(l => l.Message.StartsWith("[[SaveFailureNotice]]")));
        prefs.WriteInForeground();
    }

    [Fact]
    public void A_scene_change_while_the_saves_keep_failing_does_not_tell_again()
    {
        using var h = new AlertHost();
        var prefsPath = h.Host.Runtime.Prefs.FilePath;
        if (File.Exists(prefsPath)) File.Delete(prefsPath);
        Directory.CreateDirectory(prefsPath);
        UserDataManager.Instance.Save();
        h.Host.Step(2);
        Assert.True(h.Alert.IsShow);
        h.Host.Tap(h.Alert._okButton);
        h.Host.Step(30);

        // Each scene brings its own copy of the notice, which must leave the telling to the one in charge.
        Assert.True(h.Host.RunUntil(() => h.Host.ScriptTarget.FindShownElement("_startButton") != null, 10));
        h.Host.Tap(h.Host.Runtime.FindObject<TitleCanvasController>()._startButton);
        Assert.True(h.Host.RunUntil(() => h.Host.Runtime.FindObject<BoostCanvasController>() is { IsShow: true }, 10));
        h.Host.Step(30);
        h.Host.Tap(h.Host.Runtime.FindObject<BoostCanvasController>()._startButton);
        Assert.True(h.Host.RunUntil(() => h.Host.Runtime.Scenes.CurrentName == GameBoot.PlaySceneName, 10));
        h.Host.Step(30);
        Assert.False(h.Alert.IsShow);
        Assert.Equal(1, h.Host.Log.Lines.Count(l => l.Message.StartsWith("[[SaveFailureNotice]]")));
    }
}
