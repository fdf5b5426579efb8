using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Tallyfold.Engine;
using Tallyfold.Game.Services;

namespace Tallyfold.Desktop;

/// <summary>
/// Settings of the build: appsettings.json beside the program, then an optional settings.json in the
/// config folder, then TALLYFOLD_ environment variables (Section__Key), then the command line; last wins.
/// Nothing is written back: the player's own choices live in the preference store.
/// </summary>
public sealed class DesktopSettings
{
    public const string ProgramFileName = "appsettings.json";
    public const string UserFileName = "settings.json";
    public const string EnvironmentPrefix = "TALLYFOLD_";

    /// <summary>The first window's size when the screen's cannot be read.</summary>
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;

    public IConfiguration Root { get; }

    public bool IsDebug { get; }
    public bool IsEncrypt { get; }
    /// <summary>"Window:Width" and "Window:Height": the first window's size when both are set; else it fits the screen.</summary>
    public (int Width, int Height)? WindowSize { get; }

    /// <summary>
    /// "Window:ReferenceSize": the game is drawn at the 750 x 1334 reference size and scaled to the window,
    /// so screenshots are that size at any window size (the tests compare them byte for byte).
    /// </summary>
    public bool DrawAtReferenceSize { get; }

    /// <summary>
    /// "Window:DrawAll": every frame is drawn whole, every item in it, covered or not, with no layer kept between
    /// frames: slower, and the same pixels, which is what a test of the shortcuts compares them with.
    /// </summary>
    public bool DrawAll { get; }

    private DesktopSettings(IConfiguration root)
    {
        Root = root;
        IsDebug = Read(root, "Game:IsDebug", false);
        IsEncrypt = Read(root, "Game:IsEncrypt", true);
        int width = Read(root, "Window:Width", 0), height = Read(root, "Window:Height", 0);
        if (width != 0 || height != 0) WindowSize = (width, height);
        DrawAtReferenceSize = Read(root, "Window:ReferenceSize", false);
        DrawAll = Read(root, "Window:DrawAll", false);
        Build = BindBuildSettings(root);
    }

    /// <summary>The publisher values the game reads (ad units, pages, the record encoder's key, ...).</summary>
    public BuildSettings Build { get; }

    private static BuildSettings BindBuildSettings(IConfiguration root)
    {
        var build = new BuildSettings();
        try
        {
            root.GetSection("Game").Bind(build);
        }
        catch (InvalidOperationException e)
        {
            Debug.LogErrorFormat("[[DesktopSettings]] the Game section has a bad value; built-in defaults apply ({0})", e.Message);
            build = new BuildSettings();
        }
        return build;
    }

    /// <summary>Builds the settings; the host hands their <see cref="Build"/> to the game with its services. A damaged file is logged and left out; the rest still applies.</summary>
    public static DesktopSettings Load(string programFolder, string userSettingsPath, IReadOnlyList<string> commandLineArgs)
    {
        var builder = new ConfigurationBuilder();
        AddJsonIfReadable(builder, Path.Combine(programFolder, ProgramFileName), required: true);
        if (userSettingsPath != null) AddJsonIfReadable(builder, userSettingsPath, required: false);
        builder.AddEnvironmentVariables(EnvironmentPrefix);
        if (commandLineArgs is { Count: > 0 }) builder.AddCommandLine(commandLineArgs.ToArray());
        return new DesktopSettings(builder.Build());
    }

    private static void AddJsonIfReadable(ConfigurationBuilder builder, string path, bool required)
    {
        if (!File.Exists(path))
        {
            if (required) Debug.LogWarningFormat("[[DesktopSettings]] {0} is missing; built-in defaults apply", path);
            return;
        }
        try
        {
            // Loaded on its own first, so that one bad file does not take the other sources down with it.
            var bytes = File.ReadAllBytes(path);
            new ConfigurationBuilder().AddJsonStream(new MemoryStream(bytes)).Build();
            builder.AddJsonStream(new MemoryStream(bytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException or JsonException)
        {
            Debug.LogErrorFormat("[[DesktopSettings]] {0} is not usable and is skipped: {1}", path, e.Message);
        }
    }

    // One per type: the binding generator writes code for calls with a known type only.
    private static bool Read(IConfiguration root, string key, bool fallback)
    {
        try
        {
            return root.GetValue(key, fallback);
        }
        catch (InvalidOperationException e)
        {
            return Invalid(root, key, fallback, e);
        }
    }

    private static int Read(IConfiguration root, string key, int fallback)
    {
        try
        {
            return root.GetValue(key, fallback);
        }
        catch (InvalidOperationException e)
        {
            return Invalid(root, key, fallback, e);
        }
    }

    private static T Invalid<T>(IConfiguration root, string key, T fallback, InvalidOperationException e)
    {
        Debug.LogErrorFormat("[[DesktopSettings]] {0} = \"{1}\" is not a valid {2}; using {3} ({4})", key, root[key], typeof(T).Name, fallback, e.Message);
        return fallback;
    }
}
