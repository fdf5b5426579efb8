namespace Tallyfold.Game;

/// <summary>Where the shipped assets are: an "assets" folder beside the program (the build copies it there).</summary>
public static class GameAssets
{
    private static string _folder;

    public static string Folder
    {
        get => _folder ??= Path.Combine(AppContext.BaseDirectory, "assets");
        set => _folder = value;
    }

    public static string PathOf(params string[] parts) => Path.Combine(new[] { Folder }.Concat(parts).ToArray());
}
