using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Data;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Testing;
using Tallyfold.Tests.Board;

namespace Tallyfold.Tests.Play;

/// <summary>What the play tests do on top of the board host: the play screen, the alerts and the pop-ups, through the input.</summary>
public static class PlayKit
{
    public static PlayCanvasController Hud(this BoardHost b) => b.Host.Runtime.FindObject<PlayCanvasController>();

    public static AlertCanvasController Alert => AlertCanvasController.Instance;

    public static UserDataManager User => UserDataManager.Instance;

    public static ScriptedAdService AdNetwork => (ScriptedAdService)AdsController.Instance.Service;

    /// <summary>The catalogue name of the alert on screen, or null.</summary>
    public static string AlertShown => Alert is { IsShow: true } a ? AlertDefine.NameOf(a.CurrentDefine) : null;

    /// <summary>Answers the alert on screen with its own buttons (OK counts as yes).</summary>
    public static void Answer(this BoardHost b, bool yes)
    {
        var alert = Alert;
        Assert.True(alert.IsShow, "no alert to answer");
        b.Host.Tap(alert.AlertType == ALERT_TYPE.OK ? alert._okButton : yes ? alert._yesButton : alert._noButton);
    }

    public static int BackDepth => BackButtonManager.Instance.Count;

    /// <summary>Steps until the coin count reaches <paramref name="coins"/> (a flight pays when its first coin lands).</summary>
    public static void RunUntilCoins(this BoardHost b, int coins, float maxSeconds = 10) =>
        Assert.True(b.Host.RunUntil(() => User.data.coin.Value == coins, maxSeconds), $"coins stayed {User.data.coin.Value}, expected {coins}");

    /// <summary>A board that ends the run with the next row: lane 2 stands up to row 5 and the row fills its bottom cell.</summary>
    public static readonly int[] EndingRow = { 16, 32, 16, 32, 0 };

    public static readonly string[] EndingBoard =
    {
        ". . 8 . .",
        ". . 4 . .",
        ". . 8 . .",
        ". . 4 . .",
        ". . 8 . .",
        "2 . 4 . .",
    };

    /// <summary>Moves the 2 of <see cref="EndingBoard"/> aside; the row it lets in ends the run.</summary>
    public static void PlayIntoGameOver(this BoardHost b)
    {
        b.Lay(EndingRow, EndingBoard);
        b.Drag(0, 0, 1);
        Assert.True(b.Host.RunUntil(() => b.Session.IsGameOver, 10), "the run did not end");
    }
}
