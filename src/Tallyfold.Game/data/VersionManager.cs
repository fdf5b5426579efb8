using System.Globalization;
using System.Reflection;
using Tallyfold.Engine;

namespace Tallyfold.Game.Data;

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
    private static readonly VersionManager Shared = new();

    private readonly Version _aos = new("1.1.2", 14);
    private readonly Version _ios = new("1.1.2", 14);
    // The desktop ships its own releases: their version is the build's (written once, in the build props).
    private readonly Version _desktop = FromFileVersion(
        typeof(VersionManager).Assembly.GetCustomAttribute<AssemblyFileVersionAttribute>()?.Version) ?? new("1.1.2", 14);

    public static VersionManager GetInstance() => Shared;

    public string GetVersion() => Current.version;

    public int GetVersionCode() => Current.versionCode;

    /// <summary>"1.2.0.15" as version "1.2.0" with code 15; null for anything else.</summary>
    public static Version FromFileVersion(string fileVersion)
    {
        var parts = fileVersion?.Split('.');
        if (parts is not { Length: 4 } || !int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out int code))
            return null;
        return new Version(string.Join('.', parts, 0, 3), code);
    }

    // Android has its own entry, the desktop the build's; every other platform reports the iOS one.
    private Version Current => Runtime.Current?.Platform?.PlatformKind switch
    {
        PlatformKinds.Android => _aos,
        PlatformKinds.Desktop => _desktop,
        _ => _ios,
    };
}
