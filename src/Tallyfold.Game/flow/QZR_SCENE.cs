namespace Tallyfold.Game.Flow;

/// <summary>The scenes, also their build order.</summary>
public enum QZR_SCENE
{
    SPLASH = 0,
    TITLE = 1,
    PLAY = 2,
}
