using Tallyfold.Game.Services;

namespace Tallyfold.Desktop.Cloud;

/// <summary>
/// The desktop's cloud in one place: the embedded store (at the configured path, relative to the data
/// folder unless rooted), the cloud services over it and the game service. The host makes one, hands the
/// services to the game and disposes it when the game ends.
/// </summary>
public sealed class DesktopCloud : IDisposable
{
    /// <param name="playerName">the leaderboard's name of the player; null: the game's setting.</param>
    public DesktopCloud(string dataFolder, string storePath, string playerName = null)
    {
        var path = string.IsNullOrWhiteSpace(storePath) ? "cloud.sqlite" : storePath;
        Store = new SqliteCloudStore(Path.IsPathRooted(path) ? path : Path.Combine(dataFolder, path));
        Services = new DesktopCloudServices(Store);
        GameService = new DesktopGameService(dataFolder, Store, playerName: playerName ?? BuildSettings.Current.PlayerName);
    }

    public SqliteCloudStore Store { get; }
    public DesktopCloudServices Services { get; }
    public DesktopGameService GameService { get; }

    public void Dispose() => Store.Dispose();
}
