using Tallyfold.Engine;

namespace Tallyfold.Game;

/// <summary>An application version as the stores see it.</summary>
public class Version
{
    public string version;
    public int versionCode;

    public Version(string version, int versionCode)
    {
        this.version = version;
        this.versionCode = versionCode;
    }
}

/// <summary>The application version, per store platform.</summary>
public class VersionManager
{
    private static VersionManager _instance;

    private readonly Version _aos = new("1.1.2", 14);
    private readonly Version _ios = new("1.1.2", 14);

    public static VersionManager GetInstance() => _instance ??= new VersionManager();

    public string GetVersion() => Current.version;

    public int GetVersionCode() => Current.versionCode;

    // Android has its own entry; every other platform reports the iOS one.
    private Version Current => Runtime.Current?.Platform?.PlatformKind == PlatformKinds.Android ? _aos : _ios;
}
