using Tallyfold.Engine;
using Tallyfold.Game.Board;
using Tallyfold.Game.Flow;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Keys;

/// <summary>The headless game driven by keys (or pad buttons) only, with helpers that act as a player at a keyboard would.</summary>
public sealed class KeysHost : IDisposable
{
    public HeadlessHost Host { get; }
    public bool UsePad { get; }
    public Runtime Rt => Host.Runtime;
    public FocusNavigator Nav => Host.Runtime.Navigation;

    public KeysHost(bool usePad = false, bool tutorialDone = false, int seed = 3)
    {
        UsePad = usePad;
        Host = new HeadlessHost(seed: seed);
        if (tutorialDone)
        {
            Rt.Prefs.SetInt(TutorialManager.TUTORIAL_KEY, 6);
            Rt.Prefs.SetInt("TERMS", 1);
        }
    }

    private static readonly Dictionary<NavAction, (string Key, string Pad)> Names = new()
    {
        [NavAction.Up] = ("Up", "DPadUp"), [NavAction.Down] = ("Down", "DPadDown"),
        [NavAction.Left] = ("Left", "DPadLeft"), [NavAction.Right] = ("Right", "DPadRight"),
        [NavAction.Next] = ("Tab", "RightShoulder"), [NavAction.Previous] = ("Shift+Tab", "LeftShoulder"),
        [NavAction.Confirm] = ("Enter", "A"), [NavAction.Back] = ("Escape", "B"),
        [NavAction.Pick] = ("Space", "X"), [NavAction.Pause] = ("P", "Start"), [NavAction.Help] = ("F1", "Back"),
    };

    /// <summary>One action by the chosen device, then one frame.</summary>
    public void Press(NavAction a)
    {
        var (key, pad) = Names[a];
        if (UsePad) Rt.PadDown(pad);
        else Rt.KeyDown(key);
        Host.Step();
    }

    public void Key(string name) { Rt.KeyDown(name); Host.Step(); }

    /// <summary>Tabs until the ring is on <paramref name="b"/>; fails when a whole cycle never gets there.</summary>
    public void FocusOn(Button b)
    {
        for (int i = 0; i < 40 && Nav.Focused != b; i++) Press(NavAction.Next);
        Assert.True(Nav.Focused == b, $"the ring never reached {b} (owner {Nav.Owner}, focused {Nav.Focused})");
    }

    public void PressButton(Button b)
    {
        FocusOn(b);
        Press(NavAction.Confirm);
    }

    public static BlockController Board => BlockController.Instance;

    /// <summary>Moves the board's cursor to a cell with the arrows, picks, slides lane by lane and releases.</summary>
    public void MoveBlock(int lane, int row, int toLane) => MoveWithKeys(Host, UsePad, lane, row, toLane);

    public static void MoveWithKeys(HeadlessHost host, bool pad, int lane, int row, int toLane)
    {
        void Press(string key, string button)
        {
            if (pad) host.Runtime.PadDown(button);
            else host.Runtime.KeyDown(key);
            host.Step();
        }
        var cursor = Board.Cursor;
        // The first arrow after other input only shows the ring.
        if (!host.Runtime.Navigation.RingVisible) Press("Up", "DPadUp");
        for (int i = 0; i < 12 && cursor.Lane != lane; i++) { if (cursor.Lane < lane) Press("D", "DPadRight"); else Press("A", "DPadLeft"); }
        for (int i = 0; i < 12 && cursor.Row != row; i++) { if (cursor.Row < row) Press("W", "DPadUp"); else Press("S", "DPadDown"); }
        Assert.Equal((lane, row), (cursor.Lane, cursor.Row));
        Press("Space", "X");
        Assert.NotNull(cursor.Held);
        for (int i = 0; i < 6 && cursor.Lane != toLane; i++) { if (cursor.Lane < toLane) Press("Right", "DPadRight"); else Press("Left", "DPadLeft"); }
        Press("Enter", "A");
        Assert.Null(cursor.Held);
    }

    public bool WaitMoveable(float seconds = 10) => Host.RunUntil(() => Board != null && Board.IsMoveable.Value, seconds);

    public void Dispose() => Host.Dispose();
}
