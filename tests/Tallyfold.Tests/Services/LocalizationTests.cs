/*
 * Checks how the game picks a language, keeps the choice and reads its XML text tables. The
 * language tests add a manager to an unbooted host, step it, then look at the texts and
 * preferences. The table tests call ParseTable directly, and many compare it with the framework:
 * ByTheFramework and ByTheGame each turn the same XML into a dictionary, or into null when it is
 * refused. The two must agree both on what is read and on what is refused.
 */
using Tallyfold.Game.Services;
using Tallyfold.Testing;
using static Tallyfold.Game.Services.LocalizationManager;

namespace Tallyfold.Tests.Services;

public class LocalizationTests
{
    /// <summary>
    /// Head and Tail wrap a test body so that its elements become entries of the Texts container. A
    /// body may also close Texts itself and open it again at its end, which puts a second container
    /// between them.
    /// </summary>
    private const string Head = "<?xml version=\"1.0\" encoding=\"utf-8\"?><Localization><Texts>";
    private const string Tail = "</Texts></Localization>";

    /// <summary>
    /// For Chinese the script tag decides where there is one (zh-Hant-TW is Traditional), else the
    /// region does (zh-CN Simplified, zh-HK Traditional). A culture without a table, or an empty
    /// one, gets English.
    /// </summary>
    [Theory]
    [InlineData("ko-KR", LanguageType.Korean)]
    [InlineData("ko", LanguageType.Korean)]
    [InlineData("ja-JP", LanguageType.Japanese)]
    [InlineData("zh-Hans", LanguageType.Chinese_Simplified)]
    [InlineData("zh-CN", LanguageType.Chinese_Simplified)]
    [InlineData("zh-Hant-TW", LanguageType.Chinese_Traditional)]
    [InlineData("zh-HK", LanguageType.Chinese_Traditional)]
    [InlineData("fr-FR", LanguageType.English)]
    [InlineData("", LanguageType.English)]
    public void The_system_language_maps_to_one_of_the_five_tables(string culture, LanguageType expected) =>
        Assert.Equal(expected, FromSystemLanguage(culture));

    [Theory]
    [InlineData("ko-KR", "ko.xml")]
    [InlineData("fr-FR", "en.xml")]
    public void First_start_follows_the_device_and_writes_no_index(string culture, string table)
    {
        using var host = new HeadlessHost(language: culture, boot: false);
        var manager = host.Runtime.AddRoot(FromAssets());
        host.Step();
        // With no saved index, the language can only have come from the host's culture.
        Assert.False(host.Runtime.Prefs.HasKey(LocalizationIndexKey));
        var expected = new Dictionary<string, string>();
        ParseTable(File.ReadAllText(GameAssets.PathOf("localization", table)), expected, table);
        // The expected text is parsed from the table file itself, so rewording a translation does
        // not break the test.
        Assert.Equal(expected["Game_start"], LocalizationText("Game_start"));
    }

    [Fact]
    public void A_chosen_language_outlives_a_restart_on_another_device_language()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tallyfold-lang-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first host must be disposed before the second opens the same folder, as a real
            // restart would do.
            using (var first = new HeadlessHost(dataFolder: folder, language: "en", boot: false))
            {
                var m = first.Runtime.AddRoot(FromAssets());
                first.Step();
                m.ChangeLanguage(LanguageType.Japanese);
            }
            using var second = new HeadlessHost(dataFolder: folder, language: "en", boot: false);
            second.Runtime.AddRoot(FromAssets());
            second.Step();
            // Both hosts report an English device, so Japanese can only come from the preferences
            // the first one saved.
            Assert.Equal(LanguageType.Japanese, instance.currentLanguage);
            Assert.Equal((int)LanguageType.Japanese, second.Runtime.Prefs.GetInt(LocalizationIndexKey));
            Assert.Equal("jp", second.Runtime.FontFace);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_backslash_n_becomes_a_line_break_and_an_unknown_key_has_no_text()
    {
        var dic = new Dictionary<string, string>();
        // The verbatim string puts a backslash and an n, two characters, into the XML; the parser
        // has to turn them into one line feed.
        ParseTable(Head + @"<Two>first\nsecond</Two>" + Tail, dic, "t");
        Assert.Equal("first\nsecond", dic["Two"]);
        Assert.Equal(2, dic["Two"].Split('\n').Length);
        Assert.Null(LocalizationText("No_such_key"));
    }

    [Theory]
    [InlineData("<?xml version=\"1.0\"?><!-- texts of the title --><L><T><A>1</A></T></L>")]
    [InlineData("<?xml version=\"1.0\"?><!DOCTYPE L><L><T><A>1</A></T></L>")]
    [InlineData("<?xml version=\"1.0\"?>\n<?editor keep?>\n<L>\n  <!-- entries -->\n  <T><A>1</A></T>\n</L>")]
    public void Comments_doctypes_and_instructions_before_the_root_or_container_are_passed_over(string xml)
    {
        using var host = new HeadlessHost(boot: false);
        var dic = new Dictionary<string, string>();
        ParseTable(xml, dic, "t");
        Assert.Equal("1", Assert.Single(dic).Value);
    }

    /// <summary>What the framework's XML reader and a document tree make of a table: its entries, or null when refused.</summary>
    private static Dictionary<string, string> ByTheFramework(string xml)
    {
        // Without a resolver nothing outside the string is fetched. Ignoring the DTD lets a
        // DOCTYPE pass but leaves its entities undeclared, so a reference to one is an
        // XmlException and the table counts as refused.
        var tree = new System.Xml.XmlDocument { XmlResolver = null };
        var settings = new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Ignore, XmlResolver = null };
        try
        {
            using var reader = System.Xml.XmlReader.Create(new StringReader(xml), settings);
            tree.Load(reader);
        }
        catch (Exception e) when (e is System.Xml.XmlException or ArgumentException) { return null; }
        // The framework accepts XML without a declaration, but the game does not, so that rule is
        // added here.
        if (tree.FirstChild is not System.Xml.XmlDeclaration) return null;
        // Only the first element under the root is the container; later siblings are not read. A
        // root without child elements gives null, the same as a refusal.
        var container = tree.DocumentElement!.ChildNodes.OfType<System.Xml.XmlElement>().FirstOrDefault();
        // InnerText joins the text of nested elements, so "one <b>bold</b> two" becomes "one bold
        // two". A repeated name makes ToDictionary throw outside the catch above, so callers must
        // pass tables with unique keys.
        return container?.ChildNodes.OfType<System.Xml.XmlElement>().ToDictionary(e => e.Name, e => e.InnerText.Replace("\\n", "\n"));
    }

    private static Dictionary<string, string> ByTheGame(string xml)
    {
        using var host = new HeadlessHost(boot: false);
        var dic = new Dictionary<string, string>();
        ParseTable(xml, dic, "t");
        // ParseTable reports damage through the log and not by a result, so refusal is read from
        // the message. The t in it is the table name passed in the line before, and the two must
        // change together.
        return host.Log.Contains("table t is damaged") ? null : dic;
    }

    // The game reads its tables by hand: it must read what the framework's reader and a document tree read,
    // and refuse what they refuse.
    [Theory]
    [InlineData("<A>a &amp; b &#x41;&#66;&#x1F600;</A><B><![CDATA[<kept>]]></B><C>  </C><D/><E a='1' b=\"&lt;\"/>")]
    [InlineData("<A>one <b>bold</b> two</A><B>x<!-- note --> <?pi y?>z</B><C xml:space=\"preserve\">  </C>")]
    [InlineData("<A>\r\n  lines \r \n</A><B><i> </i>after</B><C><![CDATA[a\r\nb]]></C></Texts><Other><Z>not read</Z></Other><Texts>")]
    [InlineData("<A xml:space=\"preserve\"><b> </b> <c xml:space=\"default\"> </c></A><\u00E9t\u00E9>\u3042</\u00E9t\u00E9>")]
    [InlineData("<A>1</A>]]<B>&#x9;</B>")]
    public void Entries_read_as_the_framework_reads_them(string body)
    {
        var xml = Head + body + Tail;
        var expected = ByTheFramework(xml);
        // Guards the sample: if the framework refused it too, the comparison would say nothing
        // about reading.
        Assert.NotNull(expected);
        // Sorted by key, since the order in which a dictionary lists its entries is not promised.
        Assert.Equal(expected.OrderBy(p => p.Key), ByTheGame(xml).OrderBy(p => p.Key));
    }

    [Theory]
    [InlineData("ko.xml")]
    [InlineData("en.xml")]
    [InlineData("ja.xml")]
    [InlineData("zh-Hans.xml")]
    [InlineData("zh-Hant.xml")]
    public void The_shipped_tables_read_as_the_framework_reads_them(string table)
    {
        var xml = File.ReadAllText(GameAssets.PathOf("localization", table));
        var game = ByTheGame(xml);
        // Keeps two nearly empty results from passing as agreement.
        Assert.True(game.Count > 10);
        Assert.Equal(ByTheFramework(xml).OrderBy(p => p.Key), game.OrderBy(p => p.Key));
    }

    [Fact]
    public void A_table_nested_too_deep_is_refused_not_a_crash()
    {
        // A reader that recursed once per level without a limit would overflow the stack here,
        // which .NET cannot catch and which would end the whole test process.
        var deep = string.Concat(Enumerable.Repeat("<a>", 200_000)) + string.Concat(Enumerable.Repeat("</a>", 200_000));
        Assert.Null(ByTheGame(Head + "<A>" + deep + "</A>" + Tail));
        var nested = string.Concat(Enumerable.Repeat("<a>", 20)) + "x" + string.Concat(Enumerable.Repeat("</a>", 20));
        // Twenty levels must still be read, so the depth limit may not be set so low that ordinary
        // nesting is refused.
        Assert.Equal("x", ByTheGame(Head + "<A>" + nested + "</A>" + Tail)["A"]);
    }

    /// <summary>
    /// Each body breaks one XML rule: mismatched or unclosed tags, undeclared entities and
    /// prefixes, forbidden characters (&amp;#xD800; is half a surrogate pair), malformed
    /// attributes, or a declaration or DOCTYPE inside an element.
    /// </summary>
    [Theory]
    [InlineData("<A>1</B>")]
    [InlineData("<A>1")]
    [InlineData("<A>&nbsp;</A>")]
    [InlineData("<A>&#0;</A>")]
    [InlineData("<A>&#xD800;</A>")]
    [InlineData("<A>&amp</A>")]
    [InlineData("<A>a ]]> b</A>")]
    [InlineData("<A>\u0001</A>")]
    [InlineData("<A><!-- a -- b --></A>")]
    [InlineData("<A x='1' x='2'/>")]
    [InlineData("<A x='<'/>")]
    [InlineData("<A x=1/>")]
    [InlineData("<A x='1'y='2'/>")]
    [InlineData("<p:A/>")]
    [InlineData("<A xml:space='keep'/>")]
    [InlineData("<A><?xml version='1.0'?></A>")]
    [InlineData("<A><!DOCTYPE A></A>")]
    [InlineData("<1A/>")]
    [InlineData("<A>1</A ")]
    [InlineData("<A><![CDATA[open</A>")]
    public void What_the_framework_refuses_the_game_refuses(string body)
    {
        var xml = Head + body + Tail;
        // Asserted first, to prove that the sample really is malformed before the game is held to
        // it.
        Assert.Null(ByTheFramework(xml));
        Assert.Null(ByTheGame(xml));
    }

    /// <summary>
    /// The bracket in "a]b" stands inside a quoted entity value and must not end the DOCTYPE's
    /// internal subset. In the last case the leading space alone causes the refusal, as a
    /// declaration has to be the very first thing in the text.
    /// </summary>
    [Theory]
    [InlineData("<?xml version=\"1.0\" encoding=\"utf-8\" standalone=\"yes\"?><L><T><A>1</A></T></L>", true)]
    [InlineData("<?xml version='1.0'?><L><T><A>1</A></T></L><!-- after --><?pi after?>", true)]
    [InlineData("<?xml version=\"1.1\"?><L><T><A>1</A></T></L>", false)]
    [InlineData("<?xml encoding=\"utf-8\"?><L><T><A>1</A></T></L>", false)]
    [InlineData("<?xml version=\"1.0\" standalone=\"maybe\"?><L><T><A>1</A></T></L>", false)]
    [InlineData("<?xml version=\"1.0\"?><L><T><A>1</A></T></L>text", false)]
    [InlineData("<?xml version=\"1.0\"?><L><T><A>1</A></T></L><M/>", false)]
    [InlineData("<?xml version=\"1.0\"?>text<L><T><A>1</A></T></L>", false)]
    [InlineData("<?xml version=\"1.0\"?><!DOCTYPE L [<!ENTITY e \"a]b\">]><L><T><A>1</A></T></L>", true)]
    [InlineData(" <?xml version=\"1.0\"?><L><T><A>1</A></T></L>", false)]
    public void Declarations_prologues_and_endings_as_the_framework_reads_them(string xml, bool read)
    {
        Assert.Equal(read, ByTheFramework(xml) != null);
        Assert.Equal(read, ByTheGame(xml) != null);
    }

    [Fact]
    public void A_duplicate_key_stops_the_load_keeping_what_came_before()
    {
        var dic = new Dictionary<string, string>();
        using var host = new HeadlessHost(boot: false);
        ParseTable(Head + "<A>1</A><B>2</B><A>3</A><C>4</C>" + Tail, dic, "t");
        // The second A ends the load: A and B stay, A keeps its first value, and C is never
        // reached. A damaged table, by contrast, leaves nothing.
        Assert.Equal(new[] { "A", "B" }, dic.Keys.OrderBy(k => k));
        Assert.Equal("1", dic["A"]);
        Assert.True(host.Log.Contains("occurs twice"));
    }

    /// <summary>
    /// The second table has a complete entry before its missing end tag, so entries read ahead of
    /// the damage must not stay behind. The entities in the last one would grow to 10 x 10 = 100
    /// characters if expanded; the table is refused instead.
    /// </summary>
    [Theory]
    [InlineData("<Localization><Texts><A>1</A></Texts></Localization>")]
    [InlineData("<?xml version=\"1.0\"?><Localization><Texts><A>1</A></Texts>")]
    [InlineData("<?xml version=\"1.0\"?><Localization/>")]
    [InlineData("")]
    [InlineData("<?xml version=\"1.0f\"?><L><T><A>1</A></T></L>")]
    [InlineData("<?xml version=\"1.0\"?><!-- the root was lost -->")]
    [InlineData("<?xml version=\"1.0\"?><!DOCTYPE L [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\">]><L><T><A>&b;</A></T></L>")]
    public void A_damaged_table_leaves_the_table_empty_and_says_so(string xml)
    {
        using var host = new HeadlessHost(boot: false);
        var dic = new Dictionary<string, string>();
        ParseTable(xml, dic, "broken");
        Assert.Empty(dic);
        Assert.True(host.Log.Contains("table broken"));
    }

    [Fact]
    public void Changing_to_the_language_in_use_reloads_and_still_saves_the_choice()
    {
        using var host = new HeadlessHost(language: "en", boot: false);
        var m = host.Runtime.AddRoot(FromAssets());
        host.Step();
        var before = LocalizationText("Game_start");
        m.ChangeLanguage(LanguageType.English);
        Assert.Equal(before, LocalizationText("Game_start"));
        // The fallback of -1 makes a key that was never written fail here instead of passing for a
        // language.
        Assert.Equal((int)LanguageType.English, host.Runtime.Prefs.GetInt(LocalizationIndexKey, -1));
        // Read while the host is still alive, so the choice must reach the disk when it is made
        // and not wait for shutdown.
        Assert.Contains("\"LocalizationIndex\"", File.ReadAllText(Path.Combine(host.DataFolder, "prefs.json")));
    }
}
