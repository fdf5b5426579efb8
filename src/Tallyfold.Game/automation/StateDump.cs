using System.Text.Json;
using System.Text.Json.Nodes;
using Tallyfold.Engine;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;

namespace Tallyfold.Game.Automation;

/// <summary>
/// The state scripts and tests read: one JSON object. Each subsystem adds its fields through
/// <see cref="Contributors"/> so that this file does not need to know them all.
/// </summary>
public static class StateDump
{
    /// <summary>Adds fields to the dump; registered by the subsystems through <see cref="Register"/>.</summary>
    public static readonly List<Action<Runtime, JsonObject>> Contributors = new();

    /// <summary>Adds a contributor once, however often its subsystem asks (every board, every host).</summary>
    public static void Register(Action<Runtime, JsonObject> contributor)
    {
        lock (Contributors)
        {
            if (!Contributors.Contains(contributor)) Contributors.Add(contributor);
        }
    }

    public static JsonObject Build(Runtime runtime, GameScriptTarget target)
    {
        // The contributors read the single instances of the game asked about.
        using var inUse = runtime.MakeCurrent();
        var o = new JsonObject
        {
            ["scene"] = runtime.Scenes.CurrentName,
            ["board"] = EmptyBoard(),
            ["score"] = 0,
            ["turn"] = 0,
            ["isMoveable"] = false,
            ["shown"] = new JsonArray(target.ShownScreens().Select(s => (JsonNode)s.GetType().Name).ToArray()),
            ["frame"] = runtime.Clock.FrameCount,
            ["language"] = LocalizationManager.instance?.currentLanguage.ToString(),
            ["shownScreens"] = new JsonArray(target.ShownScreens().OrderBy(s => s.ShownStamp).Select(s => (JsonNode)s.GetType().Name).ToArray()),
            ["backStackDepth"] = BackButtonManager.HasInstance ? BackButtonManager.Instance.Count : 0,
        };
        Action<Runtime, JsonObject>[] contributors;
        lock (Contributors) contributors = Contributors.ToArray();
        foreach (var c in contributors) c(runtime, o);
        return o;
    }

    public static string Write(Runtime runtime, GameScriptTarget target) =>
        Build(runtime, target).ToJsonString(new JsonSerializerOptions { WriteIndented = true });

    private static JsonArray EmptyBoard()
    {
        var lanes = new JsonArray();
        for (int x = 0; x < 5; x++)
        {
            var lane = new JsonArray();
            for (int y = 0; y < 7; y++) lane.Add(0);
            lanes.Add(lane);
        }
        return lanes;
    }
}
