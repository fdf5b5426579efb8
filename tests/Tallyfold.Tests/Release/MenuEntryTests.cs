using System.Diagnostics;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Tallyfold.Tests.Release;

/// <summary>The Linux menu entry and the AppStream metainfo speak the game's five languages, and their validators take them.</summary>
public class MenuEntryTests
{
    // The desktop entry's locale names and the metainfo's language tags of the four languages beside English.
    public static readonly (string Entry, string Metainfo)[] Languages = { ("ko", "ko"), ("ja", "ja"), ("zh_CN", "zh-Hans"), ("zh_TW", "zh-Hant") };

    private static string Filled(string template) => Regex.Replace(File.ReadAllText(RepoFiles.PathOf(template)), "@([A-Z_]+)@", m => m.Groups[1].Value switch
    {
        "APP_ID" => "com.tallyfold.game",
        "DEVELOPER_ID" => "com.tallyfold",
        "VERSION" => "1.2.0",
        "HOMEPAGE" => "https://publisher.example/",
        "RELEASES" => "    <release version=\"1.2.0\" date=\"2027-01-01\"/>",
        var other => other,
    });

    [Fact]
    public void The_menu_entry_names_and_describes_the_game_in_every_language()
    {
        var lines = Filled("packaging/linux/tallyfold.desktop.in").Split('\n');
        foreach (var key in new[] { "Name", "GenericName", "Comment", "Keywords" })
        {
            // The = belongs to the prefix: Name= matches neither Name[ko]= nor GenericName=.
            var english = Assert.Single(lines, l => l.StartsWith(key + "="));
            foreach (var (entry, _) in Languages)
            {
                var line = Assert.Single(lines, l => l.StartsWith($"{key}[{entry}]="));
                // Key, brackets and = take key + entry + 3 characters, 9 for Name[ko]=, so the
                // value must be at least two characters long.
                Assert.True(line.Length > key.Length + entry.Length + 4, line);
                // The game's name and the keywords may stay as in English; the two descriptive
                // keys must differ.
                if (key is "GenericName" or "Comment") Assert.NotEqual(english[(key.Length + 1)..], line[(key.Length + entry.Length + 3)..]);
            }
        }
        Validate("desktop-file-validate", "com.tallyfold.game.desktop", string.Join('\n', lines));
    }

    [Fact]
    public void The_metainfo_names_summarises_and_describes_the_game_in_every_language()
    {
        var text = Filled("packaging/linux/metainfo.xml.in");
        var component = XDocument.Parse(text).Root!;
        XName lang = XNamespace.Xml + "lang";
        // English elements carry no xml:lang, so the untagged paragraphs set the number that a
        // translation has to match.
        int paragraphs = component.Element("description")!.Elements("p").Count(p => p.Attribute(lang) == null);
        foreach (var (_, tag) in Languages)
        {
            Assert.Single(component.Elements("name"), e => (string)e.Attribute(lang) == tag);
            var summary = Assert.Single(component.Elements("summary"), e => (string)e.Attribute(lang) == tag);
            Assert.NotEqual(component.Elements("summary").Single(e => e.Attribute(lang) == null).Value, summary.Value);
            Assert.Equal(paragraphs, component.Element("description")!.Elements("p").Count(p => (string)p.Attribute(lang) == tag));
            Assert.All(component.Descendants("screenshot"), s => Assert.Single(s.Elements("caption"), c => (string)c.Attribute(lang) == tag));
        }
        Validate("appstreamcli", "com.tallyfold.game.metainfo.xml", text, "validate", "--no-net");
    }

    /// <summary>Runs the validator where it is installed (CI installs both); a machine without it checks the rest.</summary>
    private static void Validate(string tool, string fileName, string content, params string[] arguments)
    {
        var path = Environment.GetEnvironmentVariable("PATH")!.Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
        if (path == null) return;
        var folder = Directory.CreateTempSubdirectory("tf-menu-").FullName;
        try
        {
            var file = Path.Combine(folder, fileName);
            File.WriteAllText(file, content);
            var start = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true };
            // The file goes last, after a subcommand such as validate and its options.
            foreach (var a in arguments.Append(file)) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            // One pipe is drained in the background while the other is read here; reading them in
            // turn could block for good once the validator filled the pipe nobody was reading.
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"{tool} refused {fileName}:\n{output.Result}{error}");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
