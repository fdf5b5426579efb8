using Tallyfold.Desktop.Cloud;
using Tallyfold.Engine;
using Tallyfold.Game.Daily;
using Tallyfold.Game.Flow;

namespace Tallyfold.Desktop;

/// <summary>The day's run and watched replays in the window: the game shown is the side game's while one runs.</summary>
public sealed partial class DesktopGame
{
    private SideGames _sideGames;

    private SideGames MakeSideGames(Runtime own)
    {
        var server = _serverCloud == null ? null : new ServerDaily(_serverCloud.Client);
        var sides = new SideGames(own, server, (platform, prefs, seed) => new Runtime(platform, prefs, seed, _audio) { TextMeasurer = _fonts });
        sides.ShownChanged += () =>
        {
            _runtime = sides.Shown;
            _targetStale = true;
            _runner?.Follow(_runtime, GameBoot.CreateScriptTarget(_runtime));
        };
        return sides;
    }

    /// <summary>One frame of the game shown.</summary>
    private void StepShown(float dt)
    {
        if (_sideGames != null) _sideGames.Step(dt);
        else _runtime.Step(dt);
    }

    /// <summary>The player's own game closes, not a side game: that one ends first.</summary>
    private void CloseSideGame() => _sideGames?.Close();
}
