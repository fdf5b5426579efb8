using System.Globalization;
using Tallyfold.Engine;

namespace Tallyfold.Game.Services;

/// <summary>The language the game speaks and the table of its texts, one XML table per language.</summary>
public class LocalizationManager : SingleNode<LocalizationManager>
{
    public enum LanguageType
    {
        Korean = 0,
        English = 1,
        Japanese = 2,
        Chinese_Simplified = 3,
        Chinese_Traditional = 4,
        Russian = 5,
        German = 6,
        Spanish = 7,
        French = 8,
        Italian = 9,
        Portuguese = 10,
        Thai = 11,
        END = 12,
    }

    public const string LocalizationIndexKey = "LocalizationIndex";

    /// <summary>The table files, indexed by <see cref="LanguageType"/>.</summary>
    public static readonly string[] TableFileNames = { "ko.xml", "en.xml", "ja.xml", "zh-Hans.xml", "zh-Hant.xml" };

    public static LocalizationManager instance => Live;

    /// <summary>The texts of the language in use, by key.</summary>
    private readonly Dictionary<string, string> localXmlDic = new(StringComparer.Ordinal);

    public LanguageType currentLanguage { get; private set; } = LanguageType.English;

    /// <summary>The text of each table, by language; set up with the object.</summary>
    private readonly List<string> _localizationFiles = new();

    public LocalizationManager() : this(null) { }

    public LocalizationManager(IEnumerable<string> localizationFiles) : base("LocalizationManager")
    {
        if (localizationFiles != null) _localizationFiles.AddRange(localizationFiles);
    }

    /// <summary>A manager that reads the shipped tables from the assets folder when it takes charge.</summary>
    public static LocalizationManager FromAssets() => new(null);

    private static List<string> ReadShippedTables()
    {
        var texts = new List<string>();
        foreach (var name in TableFileNames)
        {
            var path = GameAssets.PathOf("localization", name);
            try { texts.Add(File.ReadAllText(path)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogErrorFormat("[[LocalizationManager]] cannot read {0}: {1}", path, e.Message);
                texts.Add("");
            }
        }
        return texts;
    }

    protected override void Awake()
    {
        if (RemoveIfSecond()) return;
        if (_localizationFiles.Count == 0) _localizationFiles.AddRange(ReadShippedTables());
        InitLanguage();
    }

    public LanguageType GetCurrentSystemLanguage() => currentLanguage;

    /// <summary>The text of <paramref name="key"/> in the current language, or null when the table lacks it.</summary>
    public static string LocalizationText(string key) =>
        key != null && instance is { } manager && manager.localXmlDic.TryGetValue(key, out var text) ? text : null;

    public void ChangeLanguage(LanguageType lang)
    {
        localXmlDic.Clear();
        currentLanguage = lang;
        Runtime.Prefs.SetInt(LocalizationIndexKey, (int)lang);
        Runtime.Prefs.Flush();
        ParsingXmlLocalizationFile();
    }

    private void InitLanguage()
    {
        int stored = Runtime.Prefs.GetInt(LocalizationIndexKey, -1);
        if (stored != -1)
        {
            if (stored >= 0 && stored < TableFileNames.Length) currentLanguage = (LanguageType)stored;
            else
            {
                // Only the language screen writes the key, with 0 to 4; anything else is damage, so the device decides.
                Debug.LogWarningFormat("[[LocalizationManager]] stored language {0} is not one of ours; using the device language", stored);
                currentLanguage = FromSystemLanguage(Runtime.Platform.SystemLanguage);
            }
        }
        else currentLanguage = FromSystemLanguage(Runtime.Platform.SystemLanguage);
        ParsingXmlLocalizationFile();
    }

    /// <summary>Korean, Japanese and the two Chinese scripts map to themselves; anything else (plain "zh" too) is English.</summary>
    public static LanguageType FromSystemLanguage(string cultureName)
    {
        var name = (cultureName ?? "").Trim().Replace('_', '-');
        var lower = name.ToLowerInvariant();
        if (lower == "ko" || lower.StartsWith("ko-")) return LanguageType.Korean;
        if (lower == "ja" || lower.StartsWith("ja-")) return LanguageType.Japanese;
        if (lower.StartsWith("zh-hans") || lower is "zh-cn" or "zh-sg" or "zh-chs") return LanguageType.Chinese_Simplified;
        if (lower.StartsWith("zh-hant") || lower is "zh-tw" or "zh-hk" or "zh-mo" or "zh-cht") return LanguageType.Chinese_Traditional;
        if (lower.StartsWith("zh-"))
        {
            // A region we do not list: ask the culture data which script it writes.
            try
            {
                var parent = CultureInfo.GetCultureInfo(name).Parent.Name.ToLowerInvariant();
                if (parent == "zh-hans") return LanguageType.Chinese_Simplified;
                if (parent == "zh-hant") return LanguageType.Chinese_Traditional;
            }
            catch (CultureNotFoundException) { }
        }
        return LanguageType.English;
    }

    /// <summary>The font face whose Han forms suit the language.</summary>
    public static string FaceOf(LanguageType lang) => lang switch
    {
        LanguageType.Japanese => "jp",
        LanguageType.Chinese_Simplified => "sc",
        LanguageType.Chinese_Traditional => "tc",
        _ => "kr",
    };

    private void ParsingXmlLocalizationFile()
    {
        localXmlDic.Clear();
        if (Runtime != null) Runtime.FontFace = FaceOf(currentLanguage);
        int index = (int)currentLanguage;
        if (index < 0 || index >= _localizationFiles.Count)
        {
            Debug.LogErrorFormat("[[LocalizationManager]] no table for {0}", currentLanguage);
            return;
        }
        ParseTable(_localizationFiles[index], localXmlDic, currentLanguage.ToString());
    }

    /// <summary>
    /// Reads a table into <paramref name="into"/>: declaration, root (whatever comments or DOCTYPE come
    /// before it), its first child element as the container, one element per key. A second occurrence of a
    /// key stops the load (what came before stays); a damaged table leaves nothing.
    /// </summary>
    public static void ParseTable(string xml, Dictionary<string, string> into, string tableName)
    {
        // The whole table is read (and a damaged one refused) before anything goes into the dictionary.
        TableReader table;
        try
        {
            table = TableReader.Read(xml, MAX_TABLE_CHARS);
        }
        catch (FormatException e)
        {
            Debug.LogErrorFormat("[[LocalizationManager]] table {0} is damaged, not well-formed XML: {1}", tableName, e.Message);
            return;
        }
        if (!table.Declared)
        {
            Debug.LogErrorFormat("[[LocalizationManager]] table {0} is damaged: it does not start with its XML declaration", tableName);
            return;
        }
        if (!table.HasContainer)
        {
            Debug.LogErrorFormat("[[LocalizationManager]] table {0} is damaged: its root element <{1}> holds no entry container", tableName, table.Root);
            return;
        }
        foreach (var (key, text) in table.Entries)
        {
            if (into.ContainsKey(key))
            {
                Debug.LogErrorFormat("[[LocalizationManager]] table {0}: key \"{1}\" occurs twice; the rest of the table is not read", tableName, key);
                return;
            }
            into.Add(key, text.Replace("\\n", "\n"));
        }
    }

    /// <summary>Far more than five languages of texts; a bigger table is damage.</summary>
    public const int MAX_TABLE_CHARS = 4 * 1024 * 1024;
}
