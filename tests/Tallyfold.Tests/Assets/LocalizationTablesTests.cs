using System.Text.RegularExpressions;
using System.Xml;
using Tallyfold.Game.Services;

namespace Tallyfold.Tests.Assets;

/// <summary>
/// The five shipped text tables, read with an XML reader of their own: the shape the game's loader
/// expects, one key set for all languages, and the keys the screens look up.
/// </summary>
public class LocalizationTablesTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "assets", "localization");

    /// <summary>Keys that every screen relies on; a table without one shows an empty label.</summary>
    private static readonly string[] RequiredKeys =
    {
        // Title and store
        "Game_start", "Free", "Shop", "Master_package", "Novice_package", "Days", "Noads_tip",
        // Settings
        "Setting", "Haptic", "SFX", "Cloud_save", "Language",
        // Play screen and pop-ups
        "Restart", "Resume", "Piggy_title", "Piggy_description", "Item_hammer", "Item_hammer_tip",
        "Item_move1", "Item_move1_tip", "Boost_title", "B512_description", "Preview_description", "Play", "Noads",
        // Run-end screens
        "Rebirth_title", "Rebirth_description", "Result_title", "Share", "Max_score_title",
        "Max_score_description", "Record", "Max_score", "Play_count", "Got_blocks", "Achievement_description",
        // Alerts
        "Yes", "No", "Ok", "Piggy_popup", "Success", "Return_to_main", "Quit_title", "Quit_message",
        "Show_prview_message", "Not_enough_title", "Not_enough_message", "Use_magicwand", "Use_move1",
        "Review_title", "Review_message",
        // Tutorial
        "Tutorial_1", "Tutorial_2", "Tutorial_3", "Tutorial_4",
        // Desktop screens
        "Pause_title", "Slide_it", "Piggy_take", "Support_mail", "More_games", "Leaderboard",
        "Leaderboard_empty", "Share_saved",
        // Terms screen
        "Terms_title", "Terms_description", "Terms_service", "Terms_privacy", "Terms_view", "Terms_agree",
        "Terms_agreed", "Terms_note",
    };

    public static TheoryData<string> Tables => new(LocalizationManager.TableFileNames);

    private sealed record Table(string File, XmlDocument Doc, List<(string Key, string Raw)> Entries);

    private static Table Read(string file)
    {
        var path = Path.Combine(Folder, file);
        Assert.True(File.Exists(path), $"{file} is missing from the assets folder");
        var doc = new XmlDocument();
        doc.Load(path);

        Assert.True(doc.ChildNodes.Count >= 2, $"{file}: needs a declaration and a root element");
        Assert.True(doc.ChildNodes[0] is XmlDeclaration, $"{file}: does not open with an XML declaration");
        Assert.Equal("utf-8", ((XmlDeclaration)doc.ChildNodes[0]).Encoding, ignoreCase: true);
        // The loader takes the node after the declaration as the root and the root's first node as
        // the container, so a comment in either place would hide every entry.
        Assert.True(doc.ChildNodes[1] is XmlElement, $"{file}: the node after the declaration is not the root element");
        var root = doc.ChildNodes[1];
        Assert.True(root.ChildNodes.Count >= 1 && root.ChildNodes[0] is XmlElement, $"{file}: the root's first node is not the entry container");
        var container = root.ChildNodes[0];

        var entries = new List<(string, string)>();
        foreach (XmlNode node in container.ChildNodes)
        {
            if (node is XmlComment) continue;
            Assert.True(node is XmlElement, $"{file}: the container holds {node.NodeType} \"{node.OuterXml}\"; only elements and comments belong there");
            var e = (XmlElement)node;
            Assert.False(e.ChildNodes.OfType<XmlElement>().Any(), $"{file}: <{e.Name}> nests elements; a text must be plain");
            entries.Add((e.Name, e.InnerText));
        }
        return new Table(file, doc, entries);
    }

    private static Dictionary<string, string> English() => ByKey(Read("en.xml"));

    /// <summary>Entries by key, the first occurrence winning (repeats are reported by their own test).</summary>
    private static Dictionary<string, string> ByKey(Table table)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, raw) in table.Entries) map.TryAdd(key, raw);
        return map;
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Table_has_one_plain_text_per_key(string file)
    {
        var table = Read(file);
        var repeated = table.Entries.GroupBy(e => e.Key, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(repeated.Count == 0, $"{file}: keys occur more than once: {string.Join(", ", repeated)}");

        foreach (var (key, raw) in table.Entries)
        {
            Assert.False(string.IsNullOrWhiteSpace(raw), $"{file}: <{key}> is empty");
            // A real line break in the file would also reach the screen; breaks are written as \n.
            Assert.False(raw.Contains('\n') || raw.Contains('\r'), $"{file}: <{key}> holds a raw line break; write \\n");
        }
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Table_has_exactly_the_english_keys_and_every_required_one(string file)
    {
        var keys = Read(file).Entries.Select(e => e.Key).ToHashSet(StringComparer.Ordinal);
        var english = English().Keys.ToHashSet(StringComparer.Ordinal);

        var missing = english.Except(keys).Order(StringComparer.Ordinal).ToList();
        var extra = keys.Except(english).Order(StringComparer.Ordinal).ToList();
        Assert.True(missing.Count == 0 && extra.Count == 0,
            $"{file}: missing [{string.Join(", ", missing)}], not in English [{string.Join(", ", extra)}]");

        var required = RequiredKeys.Where(k => !keys.Contains(k)).ToList();
        Assert.True(required.Count == 0, $"{file}: lacks required keys {string.Join(", ", required)}");
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Table_keeps_the_placeholders_and_markers_of_the_english_text(string file)
    {
        var english = English();
        var texts = ByKey(Read(file));
        var placeholder = new Regex(@"\{\d+\}");
        foreach (var (key, text) in texts)
        {
            if (!english.TryGetValue(key, out var en)) continue;
            var want = placeholder.Matches(en).Select(m => m.Value).Order().ToList();
            var have = placeholder.Matches(text).Select(m => m.Value).Order().ToList();
            Assert.True(want.SequenceEqual(have), $"{file}: <{key}> has placeholders [{string.Join(" ", have)}], English has [{string.Join(" ", want)}]");
        }
        // The achievement screen swaps "-1" for the reached value, such as 1K.
        Assert.True(texts.TryGetValue("Achievement_description", out var achievement) && achievement.Contains("-1"),
            $"{file}: <Achievement_description> must hold -1 where the value goes");
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Game_loader_reads_every_entry_with_its_line_breaks(string file)
    {
        var table = Read(file);
        var loaded = new Dictionary<string, string>(StringComparer.Ordinal);
        LocalizationManager.ParseTable(File.ReadAllText(Path.Combine(Folder, file)), loaded, file);

        Assert.Equal(table.Entries.Count, loaded.Count);
        foreach (var (key, raw) in table.Entries)
            Assert.Equal(raw.Replace("\\n", "\n"), loaded[key]);
    }
}
