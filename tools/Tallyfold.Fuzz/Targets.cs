/*
 * Lists the readers that the fuzz run drives, each as a Target bundling seeds, a read action and a
 * test for permitted exceptions. The run asks a target for its seeds, passes them to Read
 * unchanged, then passes mutations of them; an exception that Expected turns down is counted as a
 * finding. Most readers take the bytes or their text directly, while prefs and replay go through
 * files under the scratch folder. Those files have fixed names and are reused from input to input,
 * so inputs must be read one at a time.
 */
using System.Text;
using QUELBRIX.QMoreGames;
using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Services;
using Encoder = QUELBRIX.Encoder;

namespace Tallyfold.Fuzz;

/// <summary>One reader of outside input, its seed inputs, and the exceptions it may answer with.</summary>
public sealed record Target(string Name, Func<string, List<byte[]>> Seeds, Action<byte[]> Read, Func<Exception, bool> Expected);

public static class Targets
{
    /// <summary>
    /// The second false makes invalid bytes decode to U+FFFD instead of throwing. A mutated byte
    /// such as 0xFF therefore reaches the reader under test rather than failing in the decoding.
    /// </summary>
    private static readonly UTF8Encoding LooseUtf8 = new(false, false);

    private static string Text(byte[] b) => LooseUtf8.GetString(b);

    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// The device name brings in accented letters and an emoji that takes a surrogate pair in a C#
    /// string. The record and decrypt targets both use this text as a seed.
    /// </summary>
    private static readonly string Record = new Userdata { deviceName = "Ünïcødé 📱" }.ToJsonString();

    /// <summary>
    /// Seeds receives the repository root, which only the localization and script targets use. A
    /// seed list must not be empty, because the run picks seeds by n % corpus.Count. The seeds
    /// themselves are also run unmutated, so each must be readable or fail with an expected
    /// exception.
    /// </summary>
    public static List<Target> All(string scratch) => new()
    {
        new("record", _ => new() { Bytes(Record), Bytes("{}"), Bytes("{\"coin\":{\"Value\":5},\"gotBlocks\":[1,2,3]}") },
            b => Userdata.GetFromJson(Text(b)), _ => false),

        // Both ways in: damaged cipher text, and damaged plain text that decrypts well.
        new("decrypt", _ => new() { Bytes(Encoder.EncryptAES(Record)), Bytes(Encoder.EncryptAES("{}")), Bytes("z/zz7LP3wI+HuuQMlzc7UQ==") },
            b =>
            {
                var text = Text(b);
                Userdata.GetFromJson(Encoder.DecryptAES(text));
                Userdata.GetFromJson(Encoder.DecryptAES(Encoder.EncryptAES(text)));
            }, _ => false),

        new("prefs", _ => new()
            {
                Bytes("{\"version\":1,\"ints\":{\"TUTORIAL\":6,\"TERMS\":1},\"floats\":{\"v\":0.5},\"texts\":{\"save\":\"abc\"}}"),
                Bytes("{\"version\":1,\"ints\":{},\"floats\":{},\"texts\":{}}"),
                // Numbers at the edges of what the store holds, for the mutations to push past them.
                Bytes("{\"version\":1,\"ints\":{\"hi\":2147483647,\"lo\":-2147483648},\"floats\":{\"max\":3.4028235E+38,\"min\":-3.4028235E+38,\"tiny\":1E-45,\"v\":0.5},\"texts\":{}}"),
            },
            b => ReadPrefs(scratch, b), _ => false),

        new("localization", root => new[] { "ko.xml", "en.xml", "ja.xml", "zh-Hans.xml", "zh-Hant.xml" }
                .Select(n => Path.Combine(root, "assets", "localization", n)).Where(File.Exists).Select(File.ReadAllBytes)
                .Append(Bytes("<?xml version=\"1.0\"?><L><T><A>1</A><B>x\\ny</B></T></L>")).ToList(),
            b => LocalizationManager.ParseTable(Text(b), new Dictionary<string, string>(), "fuzz"), _ => false),

        new("script", root => Directory.Exists(Path.Combine(root, ".ci"))
                ? Directory.GetFiles(Path.Combine(root, ".ci"), "*.txt").Select(File.ReadAllBytes).ToList()
                : new() { Bytes("wait 1\ndrag 0 0 1 0.3\nclick _startButton\nshot a.png\nquit\n") },
            b => Script.Parse(Text(b)), e => e is ScriptException),

        new("morelist", _ => new()
            {
                Bytes("{\"deny_appid\":\"com.a.b|com.c.d\",\"rate\":100,\"packages\":[{\"aos_allow_contry_code\":\"KR|JP\",\"aos_deny_contry_code\":\"\",\"ios_allow_contry_code\":\"\",\"ios_deny_contry_code\":\"US\",\"aos_package\":\"com.example.one\",\"ios_appid\":\"123456\",\"img_url\":\"https://cdn.example/one.png\"}]}"),
                Bytes("{\"rate\":0,\"packages\":[]}"),
            },
            b => MoreGames.FromJson(b)?.packages.ForEach(p => p.SplitCountryCodes()), _ => false),

        // Through a file, as --replay reads it.
        new("replay", _ => ReplaySeeds(), b => ReadReplay(scratch, b), e => e is ReplayException),
    };

    private static List<byte[]> ReplaySeeds()
    {
        // Frames is 5 to agree with the five steps added below, just as v1 has one frame and one
        // step. The inputs cover pointer, key, pad, typed text and focus, so mutations can damage
        // each of these forms.
        var r = new Replay { Seed = 7, Language = "ja", Prefs = "{\"version\":1,\"ints\":{\"TUTORIAL\":6},\"floats\":{},\"texts\":{}}", Frames = 5, Digest = "0123abcd", Score = 12 };
        r.Settings["Game:SimulatedAds:FillRate"] = "0";
        foreach (var dt in new[] { 1f / 60, 1f / 60, 0.02f, 1f / 60, 1f / 60 }) r.AddStep(dt);
        r.Inputs.Add(ReplayInput.Pointer(0, ReplayInputKind.Down, new System.Numerics.Vector2(375, 667)));
        r.Inputs.Add(ReplayInput.Pointer(1, ReplayInputKind.Move, new System.Numerics.Vector2(400.5f, 667)));
        r.Inputs.Add(ReplayInput.Pointer(2, ReplayInputKind.Up, new System.Numerics.Vector2(400.5f, 667)));
        r.Inputs.Add(ReplayInput.KeyPress(3, "Escape"));
        r.Inputs.Add(ReplayInput.PadPress(3, "A"));
        r.Inputs.Add(ReplayInput.Typed(4, "AB12-CD34"));
        r.Inputs.Add(ReplayInput.Focus(5, true));
        var v1 = new Replay { Seed = -1, Frames = 1, Digest = "x" };
        v1.AddStep(0.5f);
        // The older version is made by editing the JSON text. This relies on ToJson writing
        // "version":2 without a space; with any other spelling Replace would change nothing and
        // the seed would keep its version.
        return new() { Bytes(r.ToJson()), Bytes(v1.ToJson().Replace("\"version\":2", "\"version\":1", StringComparison.Ordinal)) };
    }

    private static void ReadReplay(string scratch, byte[] b)
    {
        var file = Path.Combine(scratch, "replay.json");
        // Overwrites the previous input completely. The loaded replay is dropped, since only an
        // exception matters here, and a ReplayException is an accepted answer.
        File.WriteAllBytes(file, b);
        Replay.Load(file);
    }

    private static void ReadPrefs(string scratch, byte[] b)
    {
        var dir = Path.Combine(scratch, "prefs");
        // Starts from an empty folder so that no file of the previous input is left to be read. An
        // odd-length input leaves a .bak behind, and the File.Move of the next odd one would throw
        // on finding it there.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "prefs.json");
        File.WriteAllBytes(file, b);
        // Half the time the damage is in the backup, behind a main file that is gone.
        if (b.Length % 2 == 1) File.Move(file, file + ".bak");
        // Open is given the main path in both cases. After an odd length, such as 61 bytes, only
        // the .bak exists at this point.
        var store = PreferenceStore.Open(file);
        // Each key goes through all three getters, whatever type it was stored as; the values are
        // ignored, as only a throw counts.
        foreach (var key in store.Keys) { store.GetInt(key); store.GetFloat(key); store.GetString(key); }
        store.SetInt("fuzz", 1);
        if (!store.Flush()) throw new InvalidOperationException("a flush to a healthy folder failed: " + store.LastFlushError);
        // However damaged the input was, the store must still take a new value, flush it, and give
        // 1 back when the same path is opened again. This target expects no exceptions, so either
        // throw is recorded as a finding.
        if (PreferenceStore.Open(file).GetInt("fuzz") != 1) throw new InvalidOperationException("a flushed store did not read back");
    }
}
