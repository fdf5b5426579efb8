namespace Tallyfold.Desktop;

/// <summary>
/// Where the program keeps its files. Normally: preferences, window size and user settings in the config
/// folder, saves, screenshots and analytics in the data folder, logs in the state folder. With a data
/// directory given on the command line everything goes under it, so a test or portable copy touches
/// nothing else.
/// </summary>
public sealed class DataFolders
{
    public const string AppFolderName = "Tallyfold";

    public string Config { get; }
    public string Data { get; }
    public string Logs { get; }

    /// <summary>True when everything lives under one directory given on the command line.</summary>
    public bool IsPortable { get; }

    /// <summary>Problems met while choosing the folders; logged once logging is up.</summary>
    public IReadOnlyList<string> Notes => _notes;

    private readonly List<string> _notes = new();

    private DataFolders(string config, string data, string logs, bool portable)
    {
        Config = config; Data = data; Logs = logs; IsPortable = portable;
    }

    public string PrefsPath => Path.Combine(Config, "prefs.json");
    public string WindowStatePath => Path.Combine(Config, "window.json");
    public string UserSettingsPath => Path.Combine(Config, "settings.json");
    public string LogPath => Path.Combine(Logs, "tallyfold.log");
    public string DeviceIdPath => Path.Combine(Data, "device-id");

    public static DataFolders Resolve(string dataDir)
    {
        if (!string.IsNullOrWhiteSpace(dataDir))
        {
            var root = Path.GetFullPath(dataDir);
            return new DataFolders(root, root, Path.Combine(root, "logs"), portable: true);
        }

        var notes = new List<string>();
        // On macOS the application-data folder is ~/.config; a Mac keeps both in Application Support.
        var config = Known(OperatingSystem.IsMacOS() ? Environment.SpecialFolder.LocalApplicationData : Environment.SpecialFolder.ApplicationData, "config", notes);
        var data = Known(Environment.SpecialFolder.LocalApplicationData, "data", notes);
        var logs = StateFolder(notes);
        var f = new DataFolders(config, data, logs, portable: false);
        f._notes.AddRange(notes);
        return f;
    }

    /// <summary>Creates the folders; a folder that cannot be made is noted, not fatal (the writes log their own errors).</summary>
    public void Create()
    {
        foreach (var dir in new[] { Config, Data, Logs })
        {
            try { Directory.CreateDirectory(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _notes.Add($"cannot create folder \"{dir}\": {e.Message}");
            }
        }
    }

    private static string Known(Environment.SpecialFolder folder, string what, List<string> notes)
    {
        // Without Create the call answers "" for a folder that does not exist yet.
        var basePath = Environment.GetFolderPath(folder, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(basePath))
        {
            basePath = Path.Combine(Path.GetTempPath(), AppFolderName + "-" + what);
            notes.Add($"no {what} folder on this system; using \"{basePath}\"");
            return basePath;
        }
        return Path.Combine(basePath, AppFolderName);
    }

    private static string StateFolder(List<string> notes)
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Known(Environment.SpecialFolder.LocalApplicationData, "state", notes), "Logs");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS() && !string.IsNullOrEmpty(home))
            return Path.Combine(home, "Library", "Logs", AppFolderName);
        var xdg = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        // The base directory rules ignore a relative value.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        if (!string.IsNullOrEmpty(home)) return Path.Combine(home, ".local", "state", AppFolderName);
        var fallback = Path.Combine(Path.GetTempPath(), AppFolderName + "-state");
        notes.Add($"no home folder; logs go to \"{fallback}\"");
        return fallback;
    }
}
