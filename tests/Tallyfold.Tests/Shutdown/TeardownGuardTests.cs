/*
 * Checks that a player record already on disk survives two threats: a grant that arrives during or
 * after teardown, and a save of a record whose best score is lower than the stored one. The tests
 * seed the record through a MenuHost that keeps its data in a folder private to the test. What was
 * stored is then read back from the file's bytes, from a second host on the same folder or through
 * Saved().
 */
using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Tests.Title;

namespace Tallyfold.Tests.Shutdown;

/// <summary>The record's manager reached once the game is tearing down, or a record behind the stored one: nothing is made, nothing written.</summary>
public class TeardownGuardTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tf-guard-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    private static void Seasoned(Userdata d)
    {
        d.maxScore.Value = 4096;
        d.coin.Value = 777;
    }

    private string PrefsFile => Path.Combine(_folder, "prefs.json");

    [Theory]
    [InlineData("while the manager is destroyed")]
    [InlineData("after the game ended")]
    public void A_grant_that_reaches_a_torn_down_manager_makes_none_and_writes_nothing(string when)
    {
        var log = new MemoryLogSink();
        var h = new MenuHost(Seasoned, dataFolder: _folder);
        var runtime = h.Runtime;
        int made = 0;
        var original = UserDataManager.Instance;
        // Runs in the middle of h.Dispose(), and acts only in the first case; an instance other
        // than the original counts as one made.
        original.Destroyed += _ =>
        {
            if (when != "while the manager is destroyed") return;
            // What a late callback does: reach the manager and pay.
            var reached = UserDataManager.Instance;
            if (!ReferenceEquals(reached, original)) made++;
            reached.Grant(5, "late");
        };
        h.Dispose();
        // Read after the dispose, so the byte comparison covers the grant of the second case. A
        // grant stored during the dispose would show further down, as 782 coins in the reopened
        // host instead of 777.
        var before = File.ReadAllBytes(PrefsFile);
        Debug.AddSink(log);
        try
        {
            if (when == "after the game ended") UserDataManager.Instance.Grant(5, "late");
        }
        finally { Debug.RemoveSink(log); }

        Assert.Equal(before, File.ReadAllBytes(PrefsFile));
        Assert.Equal(0, made);
        Assert.Null(runtime.FindObject<UserDataManager>());
        using var again = new MenuHost(dataFolder: _folder);
        Assert.Equal((4096, 777), (again.Data.maxScore.Value, again.Data.coin.Value));
        if (when == "after the game ended") Assert.True(log.Contains("reached after the game began tearing down"));
    }

    [Fact]
    public void A_record_behind_the_stored_one_on_a_growing_value_is_not_saved()
    {
        using (var h = new MenuHost(Seasoned, dataFolder: _folder))
        {
            UserDataManager.Instance.data = new Userdata();
            UserDataManager.Instance.data.coin.Value = 100;
            UserDataManager.Instance.Save();
            Assert.True(h.Host.Log.Contains("behind the stored one (best score 0 < 4096)"));
            Assert.Equal((4096, 777), (h.Saved().maxScore.Value, h.Saved().coin.Value));

            // Ahead again: saved as usual.
            UserDataManager.Instance.data.maxScore.Value = 5000;
            UserDataManager.Instance.Save();
            // Coins may fall: 100 replaces 777 once the best score of 5000 passes 4096, so it is
            // the score that held the earlier save back.
            Assert.Equal((5000, 100), (h.Saved().maxScore.Value, h.Saved().coin.Value));
        }
    }
}
