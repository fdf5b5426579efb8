namespace Tallyfold.Game.Services;

/// <summary>Where the shipped assets are: an "assets" folder beside the program (the build copies it there).</summary>
public static class GameAssets
{
    public static string Folder { get; } = Path.Combine(AppContext.BaseDirectory, "assets");

    public static string PathOf(params string[] parts) => Path.Combine(new[] { Folder }.Concat(parts).ToArray());
}
