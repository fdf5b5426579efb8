using System.Numerics;
using Tallyfold.Engine;

namespace Tallyfold.Game.Board;

/// <summary>
/// What the board asks of the guided first run and of the guide hand. The tutorial object of the play
/// scene implements it; without one the board plays a normal run and shows no guide.
/// </summary>
public interface IBoardTutorial
{
    ObservableValue<bool> IsTuturial { get; }
    int TutorialStep { get; }

    /// <summary>True while the tutorial still hands out scripted rows.</summary>
    bool IsTutorialGenerateRow();

    /// <summary>The next scripted row, lane 0 to 4, 0 for a gap.</summary>
    int[] GetGenerateRow();

    /// <summary>The only cell whose block may be picked during the tutorial.</summary>
    Index GetTouchEnableBlockIndex();

    /// <summary>Hides (false) or shows (true) the ring over the block to move.</summary>
    void SetPickblock(bool pic);

    void NextStep();

    /// <summary>Shows the guide hand sliding between two points of the board.</summary>
    void ShowGuide(Vector2 from, Vector2 to);

    void HideGuide();
}
