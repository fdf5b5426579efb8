using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Testing;
using Tallyfold.Tests.Board;
using Tallyfold.Tests.Play;

namespace Tallyfold.Tests.Keys;

/// <summary>
/// Screens that open while the keys play the board: the presses the player still makes for the board never land
/// on them, and the ring starts on a choice that spends nothing. Keys and pad buttons only.
/// </summary>
public class ScreensOverTheBoardKeysTests
{
    private const int Coins = 5000;

    private static UserDataManager User => UserDataManager.Instance;

    /// <summary>A confirm by the chosen device: Space, Enter, or the pad's A and X, in turn.</summary>
    private static void Confirm(BoardHost b, bool pad, int i)
    {
        if (pad) b.Host.Runtime.PadDown(i % 2 == 0 ? "A" : "X");
        else b.Host.Runtime.KeyDown(i % 2 == 0 ? "Space" : "Enter");
        b.Host.Step();
    }

    /// <summary>A player pressing confirm for the board every 0.15 s, for <paramref name="seconds"/>.</summary>
    private static void Mash(BoardHost b, bool pad, float seconds)
    {
        for (int i = 0; i < seconds / 0.15f; i++)
        {
            Confirm(b, pad, i);
            b.Host.Step(8);
        }
    }

    private static CanvasController Owner(BoardHost b) => b.Host.Runtime.Navigation.Owner as CanvasController;

    public static TheoryData<string, bool> OpenedByThemselves => new()
    {
        { "revive", false }, { "revive", true },
        { "best score", false }, { "best score", true },
        { "achievement", false }, { "achievement", true },
        { "piggy bonus", false }, { "piggy bonus", true },
        { "piggy bank", false }, { "piggy bank", true },
    };

    /// <summary>Lays what makes <paramref name="screen"/> open after the next key move, and makes that move.</summary>
    private static void MoveInto(BoardHost b, string screen, bool pad)
    {
        switch (screen)
        {
            case "revive":
                b.Lay(PlayKit.EndingRow, PlayKit.EndingBoard);
                KeysHost.MoveWithKeys(b.Host, pad, 0, 0, 1);
                break;
            case "best score":
                b.Session.rebirthCount = PlaySceneManager.REBIRTH_MAX;
                b.Session.score.Value = 900;
                User.data.maxScore.Value = 100;
                b.Lay(PlayKit.EndingRow, PlayKit.EndingBoard);
                KeysHost.MoveWithKeys(b.Host, pad, 0, 0, 1);
                break;
            case "achievement":
                b.Lay(new[] { 2, 4, 2, 4, 0 }, "512 . . 512 .");
                KeysHost.MoveWithKeys(b.Host, pad, 0, 0, 2);
                break;
            case "piggy bonus":
                b.Lay(new[] { 2, 4, 2, 4, 0 }, "8c . . 8 .");
                KeysHost.MoveWithKeys(b.Host, pad, 0, 0, 2);
                break;
            case "piggy bank":
                // What a bonus landing in the bank does: the bank crosses 1500 and opens by itself.
                b.Lay(new[] { 2, 4, 2, 4, 0 }, "8 . . 16 .");
                KeysHost.MoveWithKeys(b.Host, pad, 0, 0, 2);
                User.data.piggyBank.Value = 1500;
                break;
        }
    }

    private static CanvasController Expected(BoardHost b, string screen) => screen switch
    {
        "revive" => b.Session._rebirthCanvasController,
        "best score" => b.Session._maxScoreCanvasController,
        "achievement" => b.Session._achievementCanvasController,
        "piggy bonus" => AlertCanvasController.Instance,
        _ => b.Session._piggyBankCanvasController,
    };

    [Theory]
    [MemberData(nameof(OpenedByThemselves))]
    public void A_screen_that_opens_by_itself_takes_none_of_the_presses_made_for_the_board_and_then_spends_nothing(string screen, bool pad)
    {
        using var b = new BoardHost(seed: 5);
        User.data.coin.Value = Coins;
        int bank = User.data.piggyBank.Value;
        MoveInto(b, screen, pad);
        var expected = Expected(b, screen);
        // The player goes on pressing for the board while the move settles and the screen opens.
        for (int i = 0; i < 40 && Owner(b) != expected; i++) Mash(b, pad, 0.15f);
        Assert.True(Owner(b) == expected && expected.IsShow, $"{screen} never took the keys ({Owner(b)})");
        Mash(b, pad, 2.5f);
        // The back key too, still within the presses' run (on the board it puts a held block back).
        if (pad) b.Host.Runtime.PadDown("B");
        else b.Host.Runtime.KeyDown("Escape");
        b.Host.Step();
        Assert.True(expected.IsShow, $"a press made for the board answered the {screen}");
        Assert.Same(expected, Owner(b));
        Assert.Equal(Coins, User.data.coin.Value);
        Assert.True(b.Session.rebirthCount is 0 or PlaySceneManager.REBIRTH_MAX, "a revive was bought");
        if (screen == "piggy bank") Assert.Equal(1500, User.data.piggyBank.Value);
        else Assert.True(User.data.piggyBank.Value >= bank);

        // Once the keys have rested, a press takes the ring's choice: it spends nothing and takes no offer.
        var focused = b.Host.Runtime.Navigation.Focused;
        Assert.NotNull(focused);
        b.Host.RunFor(FocusNavigator.KeyCalmSeconds + 0.1f);
        Confirm(b, pad, 0);
        b.Host.RunFor(1f);
        Assert.False(expected.IsShow && Owner(b) == expected && b.Host.Runtime.Navigation.Focused == focused,
            $"the rested press did not reach the {screen}'s {focused?.Name}");
        Assert.True(User.data.coin.Value >= Coins, $"{focused.Name} of the {screen} spent {Coins - User.data.coin.Value} coins");
        Assert.True(b.Session.rebirthCount is 0 or PlaySceneManager.REBIRTH_MAX, "a revive was bought");
        if (screen == "piggy bank") Assert.Equal(1500, User.data.piggyBank.Value);
    }

    [Fact]
    public void A_screen_the_pointer_opens_over_the_board_takes_the_next_key_at_once()
    {
        using var b = new BoardHost(seed: 5);
        var move = b.AnyMove();
        KeysHost.MoveWithKeys(b.Host, false, move.Lane, move.Row, move.ToLane);
        Assert.True(b.Host.RunUntil(() => b.Board.IsMoveable.Value, 10));
        var pause = b.Host.Runtime.FindObject<PauseCanvasController>();
        b.Host.Tap(b.Hud()._pauseButton);
        Assert.True(pause.IsShow);
        // Its ring on Resume.
        b.Host.Runtime.KeyDown("Enter");
        b.Host.Step();
        Assert.False(pause.IsShow, "the Enter right after the tap did not reach the pause");
    }

    public static TheoryData<string, bool> AskedForByAKey => new()
    {
        { "item shop", false }, { "item shop", true },
        { "store", false }, { "store", true },
        { "preview", false }, { "preview", true },
    };

    [Theory]
    [MemberData(nameof(AskedForByAKey))]
    public void A_screen_a_key_opens_over_the_board_starts_its_ring_on_a_choice_that_spends_nothing(string screen, bool pad)
    {
        using var b = new BoardHost(seed: 5);
        User.data.coin.Value = Coins;
        User.data.itemHammer.Value = 0;
        var k = new KeysOn(b.Host, pad);
        var hud = b.Hud();
        switch (screen)
        {
            case "item shop": k.Item1(); break;
            case "store": k.Press(hud._plusButton); break;
            case "preview": k.Press(hud._previewButton); break;
        }
        b.Host.RunFor(0.5f);
        var opened = Owner(b);
        Assert.True(opened != null && opened != hud && opened.IsShow, $"{screen} did not open ({opened})");
        Confirm(b, pad, 0);
        b.Host.RunFor(1f);
        Assert.Equal(Coins, User.data.coin.Value);
        Assert.Equal(0, User.data.itemHammer.Value);
        Assert.False(b.Board.IsPreviewOn.Value);
        Assert.False(opened.IsShow, $"the first press did not close the {screen} ({opened.GetType().Name})");
    }

    /// <summary>The chosen device's keys on the play screen: the ring to a button by Tab (or the shoulders), then confirm.</summary>
    private sealed class KeysOn(HeadlessHost host, bool pad)
    {
        private void Send(string key, string button)
        {
            if (pad) host.Runtime.PadDown(button);
            else host.Runtime.KeyDown(key);
            host.Step();
        }

        public void Item1()
        {
            // The pad has no item buttons: the hammer's button takes the ring and A presses it.
            if (pad) Press(host.Runtime.FindObject<PlayCanvasController>()._hammerButton);
            else Send("1", null);
        }

        public void Press(Button target)
        {
            var nav = host.Runtime.Navigation;
            for (int i = 0; i < 30 && nav.Focused != target; i++) Send("Tab", "RightShoulder");
            Assert.Same(target, nav.Focused);
            Send("Enter", "A");
        }
    }
}
