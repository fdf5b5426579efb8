using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using System.Xml;
using Microsoft.Extensions.Configuration;
using Tallyfold.Engine;
using Tallyfold.Game;

namespace Tallyfold.Desktop;

/// <summary>
/// While the main thread reads the command line and waits on the window and its graphics device, a worker
/// walks the code that the settings, the boot and the first frames run next: the libraries it loads and the
/// generic code that is compiled as it first runs, not precompiled. Everything here is thrown away (nothing
/// of the game's own state is touched); it only leaves those loaded and compiled.
/// </summary>
public static class StartupWarmup
{
    /// <summary>On a thread of its own, so that the thread pool starts up on it and not on the main thread.</summary>
    public static void Start()
    {
        new Thread(WalkQuietly) { IsBackground = true, Name = "Start-up walk" }.Start();
    }

    // What fails here fails again where the game really runs it, and is answered there.
    private static void WalkQuietly()
    {
        try { Run(); }
        catch (Exception) { }
    }

    private static void Run()
    {
        // The pool and its tasks, which the settings and the window's workers are queued on next.
        Task.Run(static () => { });
        // The local time zone, which the log file's first line reads.
        _ = DateTime.Now;
        // The settings' sources and their binding, as the program's settings are read.
        var sources = new ConfigurationBuilder()
            .AddJsonStream(new MemoryStream("{\"Game\":{\"IsDebug\":false},\"Window\":{\"Width\":540}}"u8.ToArray()))
            .AddEnvironmentVariables(DesktopSettings.EnvironmentPrefix)
            .AddCommandLine(new[] { "--Window:Height=960" })
            .Build();
        _ = sources.GetValue("Window:Width", 0);
        _ = sources.GetValue("Game:IsDebug", false);
        sources.GetSection("Game").Bind(new BuildSettings());
        // The language tables' parser, read as they are read (not through the game's class: its first use
        // registers it for the boot's resets, which must happen on the main thread and in the boot's order).
        var table = new XmlDocument { XmlResolver = null };
        var xml = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null, MaxCharactersInDocument = 1 << 20 };
        using (var reader = XmlReader.Create(new StringReader("<?xml version=\"1.0\" encoding=\"utf-8\"?><r><c><k>v</k></c></r>"), xml))
            table.Load(reader);
        foreach (XmlNode node in table.DocumentElement!.ChildNodes.OfType<XmlElement>().First().ChildNodes) _ = node.InnerText;
        // The preferences' entries and their file form, as the replay recorder's snapshot writes it.
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("i", 1);
        prefs.SetFloat("f", 1f);
        prefs.SetString("t", "t");
        _ = prefs.HasKey("i");
        _ = prefs.Snapshot();
        // The replay's settings, as the recorder fills them.
        var settings = new SortedDictionary<string, string>(StringComparer.Ordinal) { ["k"] = "v" };
        foreach (var _ in settings) { }
        // The palette, which the first screens read (its colours only; it registers nothing).
        RuntimeHelpers.RunClassConstructor(typeof(Theme).TypeHandle);
        // The cloud store's libraries (its worker opens the file).
        _ = typeof(Microsoft.Data.Sqlite.SqliteConnection).TypeHandle;
        _ = new Regex("^[A-Za-z0-9_]{1,64}$", RegexOptions.CultureInvariant).IsMatch("warm_up");
        // The text faces' libraries.
        _ = typeof(FontStashSharp.FontSystem).TypeHandle;
        _ = typeof(StbTrueTypeSharp.StbTrueType).TypeHandle;
        // The record's digest and cipher, when the title loads it.
        _ = SHA256.HashData(new byte[1]);
        using var cipher = Aes.Create();
    }
}
