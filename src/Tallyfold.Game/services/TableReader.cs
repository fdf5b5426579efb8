/*
 * Turns the text of one language table into a list of names and texts in a single forward pass
 * over the string. Read builds a reader and runs Document, which handles what may surround the
 * root and hands the root to Element; Element and Content then call each other for the nested
 * levels. The parsing methods share one cursor: each starts with it on its construct and leaves it
 * just past the end. The first fault throws through all of them, so a caller gets either a
 * finished reader or none. A missing declaration or container is not a fault here; it shows in
 * Declared and HasContainer, which LocalizationManager.ParseTable checks before it uses the
 * entries.
 */
using System.Text;

namespace Tallyfold.Game.Services;

/// <summary>
/// Reads a language table, an XML document, by hand: its declaration, its root, its first child element (the
/// container) and the elements inside that (the entries, with their text as a document tree's InnerText gives
/// it). Only well-formed XML 1.0 is read; anything else is refused with a <see cref="FormatException"/> saying
/// where. A DOCTYPE is passed over, never used: an entity other than the five XML predefines is refused, so
/// nothing is ever expanded. The framework's XML library is not loaded for this: it costs the title ~3 MiB.
/// </summary>
public sealed class TableReader
{
    /// <summary>A table is three deep; an entry's text may hold a few more.</summary>
    public const int MaxDepth = 64;

    private readonly string _s;
    /// <summary>
    /// Index of the next unread character. It only moves forward and may equal the length of the
    /// text, so code that indexes with it must check for the end first.
    /// </summary>
    private int _i;

    /// <summary>The document starts with its XML declaration.</summary>
    public bool Declared { get; private set; }

    /// <summary>The root element's name.</summary>
    public string Root { get; private set; }

    /// <summary>The root holds an element (the entries' container).</summary>
    public bool HasContainer { get; private set; }

    /// <summary>The container's elements in document order, names and texts.</summary>
    public List<KeyValuePair<string, string>> Entries { get; } = new();

    private TableReader(string xml) => _s = xml;

    /// <summary>Reads the whole of <paramref name="xml"/>; throws <see cref="FormatException"/> when it is not well-formed.</summary>
    public static TableReader Read(string xml, int maxChars)
    {
        // Null is read as an empty text, which Document then refuses for want of a root element.
        // The length is checked before any parsing work is done.
        xml ??= "";
        if (xml.Length > maxChars) throw new FormatException($"the table is longer than {maxChars} characters");
        var reader = new TableReader(xml);
        reader.Document();
        return reader;
    }

    private void Document()
    {
        // The space after the five characters matters: "<?xml-stylesheet" also begins with them
        // but is an ordinary instruction. Without a declaration nothing is thrown and Declared
        // stays false.
        if (At("<?xml") && _i + 5 < _s.Length && IsSpace(_s[_i + 5])) Declaration();
        bool doctype = false;
        while (true)
        {
            // The longer openings are tested before the bare '<' because they all begin with it.
            // An unknown "<!" form gets through to Element and fails there, since '!' cannot start
            // a name.
            SkipSpace();
            if (_i >= _s.Length) throw Fail("the root element is missing");
            if (At("<!--")) Comment();
            else if (At("<?")) Instruction();
            else if (At("<!DOCTYPE"))
            {
                if (doctype) throw Fail("a second DOCTYPE");
                doctype = true;
                Doctype();
            }
            else if (_s[_i] == '<') break;
            else throw Fail("text outside the root element");
        }
        // The null builder means that text outside entries is checked but kept nowhere.
        Element(0, false, false, null);
        while (true)
        {
            SkipSpace();
            if (_i >= _s.Length) return;
            if (At("<!--")) Comment();
            else if (At("<?")) Instruction();
            else throw Fail("something after the root element");
        }
    }

    private void Declaration()
    {
        _i += 5;
        var attributes = Attributes(out bool closedEmpty, declaration: true);
        if (closedEmpty) throw Fail("the declaration is not closed with ?>");
        if (attributes.Count == 0 || attributes[0].Key != "version") throw Fail("the declaration has no version");
        if (attributes[0].Value != "1.0") throw Fail($"the declaration's version is \"{attributes[0].Value}\", not \"1.0\"");
        // The index of the first attribute not yet accounted for. Encoding and standalone may each
        // be absent but must come in this order: with version, standalone, encoding it stops at 2
        // of 3, and the leftover "encoding" is refused below.
        int next = 1;
        if (next < attributes.Count && attributes[next].Key == "encoding")
        {
            // Only the form of the name is checked. The text is already decoded, so the encoding
            // has no effect on the reading.
            var encoding = attributes[next++].Value;
            if (encoding.Length == 0 || !char.IsAsciiLetter(encoding[0]) || !encoding.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
                throw Fail($"the declaration's encoding \"{encoding}\" is not a name");
        }
        if (next < attributes.Count && attributes[next].Key == "standalone")
        {
            if (attributes[next].Value is not ("yes" or "no")) throw Fail("the declaration's standalone is neither yes nor no");
            next++;
        }
        if (next != attributes.Count) throw Fail($"the declaration has \"{attributes[next].Key}\"");
        Declared = true;
    }

    /// <summary>An element and everything in it, the reader on its start; returns after its end.</summary>
    private void Element(int depth, bool inContainer, bool preserve, StringBuilder outerText)
    {
        // Read by recursion: a hostile table nested deep enough would end the process on a full stack.
        if (depth > MaxDepth) throw Fail($"elements nested deeper than {MaxDepth}");
        _i++;
        var name = Name();
        if (name.Contains(':')) throw Fail($"the prefix of <{name}> is not declared");
        var attributes = Attributes(out bool empty, declaration: false);
        foreach (var (key, value) in attributes)
        {
            if (key != "xml:space") continue;
            if (value is not ("preserve" or "default")) throw Fail($"xml:space is \"{value}\"");
            // The parameter is overwritten, so the setting reaches this element and its
            // descendants but not its siblings. An inner "default" switches an outer "preserve"
            // off again.
            preserve = value == "preserve";
        }
        if (depth == 0) Root = name;
        // Only the first child of the root qualifies. Later children are still parsed and checked,
        // but as inContainer stays false for them, their elements never become entries.
        bool isContainer = depth == 1 && !HasContainer;
        if (isContainer) HasContainer = true;
        bool entry = depth == 2 && inContainer;
        // Inside an entry, nested elements' texts are part of its text.
        var text = entry ? new StringBuilder() : outerText;
        // The flag passed on is true for the container's children and is inherited below them; the
        // root passes false. A self-closing element has no content to read, so an empty entry ends
        // up with the text "".
        if (!empty) Content(depth, isContainer || inContainer && depth > 1, preserve, text, name);
        // Added only once its content has been read. Entries cannot nest, so this is still
        // document order. Equal names are all kept; ParseTable deals with repeats.
        if (entry) Entries.Add(new(name, text.ToString()));
    }

    private void Content(int depth, bool inContainer, bool preserve, StringBuilder entryText, string name)
    {
        // Collects characters and resolved references up to the next markup. Each piece of markup
        // flushes it first, which keeps the text in order and lets Text judge whitespace run by
        // run: "<b>x</b> <b>y</b>" gives "xy", or "x y" under preserve.
        var run = new StringBuilder();
        while (true)
        {
            if (_i >= _s.Length) throw Fail($"<{name}> is not closed");
            char c = _s[_i];
            if (c == '<')
            {
                if (At("</"))
                {
                    Text(run, preserve, entryText);
                    _i += 2;
                    // Recursion has matched the inner elements by now, so this end tag must carry
                    // this element's own name. Space is allowed after the name, as in "</a >", but
                    // not before it.
                    var end = Name();
                    if (end != name) throw Fail($"</{end}> closes <{name}>");
                    SkipSpace();
                    Expect('>');
                    return;
                }
                if (At("<![CDATA["))
                {
                    Text(run, preserve, entryText);
                    int close = _s.IndexOf("]]>", _i + 9, StringComparison.Ordinal);
                    if (close < 0) throw Fail("a CDATA section is not closed");
                    // The 9 is the length of "<![CDATA[". The data goes straight to the entry
                    // without passing through Text, so a section of blanks is kept, and '&' and
                    // '<' in it stay literal. Normalize runs even when there is no entry, so
                    // forbidden characters are refused everywhere.
                    var data = Normalize(_s.AsSpan(_i + 9, close - _i - 9));
                    entryText?.Append(data);
                    _i = close + 3;
                }
                else if (At("<!--")) { Text(run, preserve, entryText); Comment(); }
                else if (At("<?")) { Text(run, preserve, entryText); Instruction(); }
                else if (At("<!")) throw Fail("a declaration inside an element");
                else
                {
                    Text(run, preserve, entryText);
                    Element(depth + 1, inContainer, preserve, entryText);
                }
            }
            else if (c == '&') run.Append(Reference());
            else
            {
                if (c == ']' && At("]]>")) throw Fail("]]> in text");
                run.Append(Char());
            }
        }
    }

    /// <summary>A run of text between markup: whitespace alone is dropped unless xml:space keeps it, as a tree's load drops it.</summary>
    private void Text(StringBuilder run, bool preserve, StringBuilder entryText)
    {
        if (run.Length == 0) return;
        bool blank = true;
        // No '\r' in the list: Char has already turned raw line breaks into '\n', so one can only
        // come from a reference such as &#13;, and that counts as text.
        for (int k = 0; blank && k < run.Length; k++) blank = run[k] is ' ' or '\t' or '\n';
        if (!blank || preserve) entryText?.Append(run);
        // Cleared even when the run was dropped, because Content goes on using the same builder.
        run.Clear();
    }

    /// <summary>
    /// Reads the attributes of a tag or of the declaration, in order, together with the closing
    /// mark. The closings are tested before the spacing rule, so &lt;a&gt; and &lt;a b="1"/&gt;
    /// need no space before their end, while two attributes do.
    /// </summary>
    private List<KeyValuePair<string, string>> Attributes(out bool empty, bool declaration)
    {
        var list = new List<KeyValuePair<string, string>>();
        while (true)
        {
            bool spaced = SkipSpace();
            if (_i >= _s.Length) throw Fail("a tag is not closed");
            if (declaration && At("?>")) { _i += 2; empty = false; return list; }
            if (!declaration && At("/>")) { _i += 2; empty = true; return list; }
            if (!declaration && _s[_i] == '>') { _i++; empty = false; return list; }
            if (!spaced) throw Fail("attributes must be apart");
            var key = Name();
            int colon = key.IndexOf(':');
            if (colon >= 0 && key[..colon] is not ("xml" or "xmlns")) throw Fail($"the prefix of \"{key}\" is not declared");
            SkipSpace();
            Expect('=');
            SkipSpace();
            if (_i >= _s.Length || _s[_i] is not ('"' or '\'')) throw Fail($"\"{key}\" has no quoted value");
            char quote = _s[_i++];
            var value = new StringBuilder();
            while (true)
            {
                if (_i >= _s.Length) throw Fail($"the value of \"{key}\" is not closed");
                char c = _s[_i];
                // Only the quote that opened the value ends it, so "it's" is one value. A quote
                // written as &quot; does not end it, as Reference consumes it whole.
                if (c == quote) { _i++; break; }
                if (c == '<') throw Fail($"< in the value of \"{key}\"");
                if (c == '&')
                {
                    if (declaration) throw Fail("a reference in the declaration");
                    // Appended as it is: &#10; stays a line break, whereas a raw one becomes a
                    // space below.
                    value.Append(Reference());
                }
                else
                {
                    var ch = Char();
                    // Whitespace in a value reads as a space.
                    value.Append(ch is "\n" or "\t" ? " " : ch);
                }
            }
            if (list.Any(a => a.Key == key)) throw Fail($"\"{key}\" twice in one tag");
            list.Add(new(key, value.ToString()));
        }
    }

    /// <summary>
    /// Resolves the reference at the cursor to its text. For "&amp;#65;" the body is "#65", the
    /// digits are "65" and the result is "A"; "&amp;#x41;" gives the same.
    /// </summary>
    private string Reference()
    {
        int semi = _s.IndexOf(';', _i);
        // The search runs to the end of the table, so this limit keeps a stray '&' from pairing
        // with a distant ';'. It leaves up to 11 characters for the body; the longest code point,
        // "#x10FFFF", needs 8.
        if (semi < 0 || semi - _i > 12) throw Fail("a reference without its ;");
        var body = _s.AsSpan(_i + 1, semi - _i - 1);
        _i = semi + 1;
        switch (body)
        {
            case "lt": return "<";
            case "gt": return ">";
            case "amp": return "&";
            case "quot": return "\"";
            case "apos": return "'";
        }
        if (body.Length > 1 && body[0] == '#')
        {
            bool hex = body[1] == 'x';
            var digits = body[(hex ? 2 : 1)..];
            // These number styles admit no sign or space, and overflow fails the parse. Eight hex
            // digits can still come out negative (FFFFFFFF is -1), which IsXmlChar refuses. It
            // also refuses surrogates, on which ConvertFromUtf32 would throw an exception that
            // ParseTable does not catch.
            if (digits.Length > 0 && int.TryParse(digits, hex ? System.Globalization.NumberStyles.AllowHexSpecifier : System.Globalization.NumberStyles.None,
                    System.Globalization.CultureInfo.InvariantCulture, out int code) && IsXmlChar(code))
                return char.ConvertFromUtf32(code);
            throw Fail($"&{body}; is not a character");
        }
        throw Fail($"the entity &{body}; is not defined");
    }

    private void Comment()
    {
        int close = _s.IndexOf("--", _i + 4, StringComparison.Ordinal);
        if (close < 0) throw Fail("a comment is not closed");
        // The first "--" must be the one that closes, so "<!-- a --->" is refused too: its first
        // "--" is followed by another '-'.
        if (close + 2 >= _s.Length || _s[close + 2] != '>') throw Fail("-- inside a comment");
        CheckChars(_i + 4, close);
        _i = close + 3;
    }

    private void Instruction()
    {
        _i += 2;
        var target = Name();
        // A declaration preceded by so much as a space ends up here, because Document looks for
        // one only at the very first character.
        if (target.Equals("xml", StringComparison.OrdinalIgnoreCase)) throw Fail("an XML declaration not at the start");
        int close = _s.IndexOf("?>", _i, StringComparison.Ordinal);
        if (close < 0) throw Fail("an instruction is not closed");
        if (close > _i && !IsSpace(_s[_i])) throw Fail("an instruction's target runs into its text");
        CheckChars(_i, close);
        _i = close + 2;
    }

    /// <summary>Passed over: its name, its identifiers and its internal subset, quotes and comments inside that respected.</summary>
    private void Doctype()
    {
        _i += 9;
        if (!SkipSpace()) throw Fail("DOCTYPE without its name");
        Name();
        while (true)
        {
            if (_i >= _s.Length) throw Fail("the DOCTYPE is not closed");
            char c = _s[_i];
            if (c == '>') { _i++; return; }
            // Quoted strings are skipped whole, so a '>' or ']' inside one does not end the
            // DOCTYPE or its subset.
            if (c is '"' or '\'') Skip(c.ToString());
            else if (c == '[')
            {
                _i++;
                // Inside the subset only ']' ends the loop, so the '>' of each inner declaration
                // is passed over like other text. Comments are recognized because an apostrophe in
                // one would otherwise open a quoted string.
                while (true)
                {
                    if (_i >= _s.Length) throw Fail("the DOCTYPE's subset is not closed");
                    char d = _s[_i];
                    if (d == ']') { _i++; break; }
                    if (d is '"' or '\'') Skip(d.ToString());
                    else if (At("<!--")) Comment();
                    else { Char(); }
                }
            }
            else Char();
        }
    }

    private void Skip(string quote)
    {
        int close = _s.IndexOf(quote, _i + 1, StringComparison.Ordinal);
        if (close < 0) throw Fail("a quoted string is not closed");
        CheckChars(_i + 1, close);
        _i = close + 1;
    }

    private string Name()
    {
        int start = _i;
        while (_i < _s.Length && IsNameChar(_s[_i], _i == start)) _i++;
        if (_i == start) throw Fail("a name is missing");
        return _s[start.._i];
    }

    /// <summary>
    /// Digits, '-', '.' and the middle dot may follow but not lead: "a1" is a name, "1a" is not.
    /// From U+00C0 up, everything passes except the multiplication and division signs, surrogates
    /// and the last two code units.
    /// </summary>
    private static bool IsNameChar(char c, bool first) =>
        char.IsAsciiLetter(c) || c is '_' or ':' || c >= 0xC0 && c != 0xD7 && c != 0xF7 && !char.IsSurrogate(c) && c is not ('\uFFFE' or '\uFFFF')
        || !first && (char.IsAsciiDigit(c) || c is '-' or '.' or '\u00B7');

    /// <summary>One character of text, a line break (\r\n, \r) read as \n; refuses what XML does not allow.</summary>
    private string Char()
    {
        // There is no check for the end here: callers must make sure a character is left.
        char c = _s[_i++];
        if (c == '\r')
        {
            if (_i < _s.Length && _s[_i] == '\n') _i++;
            return "\n";
        }
        if (char.IsHighSurrogate(c))
        {
            if (_i >= _s.Length || !char.IsLowSurrogate(_s[_i])) throw Fail("a broken surrogate pair");
            // A pair is returned as one two-character string, so it is never split. A lone low
            // surrogate falls through to IsXmlChar and is refused.
            return new string(new[] { c, _s[_i++] });
        }
        if (!IsXmlChar(c)) throw Fail($"the character U+{(int)c:X4}");
        return c switch { '\n' => "\n", ' ' => " ", '\t' => "\t", _ => c.ToString() };
    }

    private string Normalize(ReadOnlySpan<char> span)
    {
        // The span carries no position of its own, so a bad character is reported at the cursor,
        // which is still on the start of the CDATA section.
        int at = _i;
        var text = new StringBuilder(span.Length);
        for (int k = 0; k < span.Length;)
        {
            char c = span[k++];
            if (c == '\r') { if (k < span.Length && span[k] == '\n') k++; text.Append('\n'); }
            else if (char.IsHighSurrogate(c) && k < span.Length && char.IsLowSurrogate(span[k])) text.Append(c).Append(span[k++]);
            else if (IsXmlChar(c)) text.Append(c);
            else throw Fail($"the character U+{(int)c:X4}", at);
        }
        return text.ToString();
    }

    /// <summary>
    /// Checks text that is passed over and not kept, from the first index up to but not including
    /// the second. A surrogate pair must lie wholly inside that range.
    /// </summary>
    private void CheckChars(int from, int to)
    {
        for (int k = from; k < to; k++)
        {
            char c = _s[k];
            if (char.IsHighSurrogate(c) && k + 1 < to && char.IsLowSurrogate(_s[k + 1])) { k++; continue; }
            if (!IsXmlChar(c)) throw Fail($"the character U+{(int)c:X4}", k);
        }
    }

    /// <summary>
    /// Takes an int because Reference passes code points above U+FFFF. Callers that hold single
    /// chars must pair surrogates themselves first, since each half is refused here.
    /// </summary>
    private static bool IsXmlChar(int c) =>
        c is 0x9 or 0xA or 0xD || c >= 0x20 && c <= 0xD7FF || c >= 0xE000 && c <= 0xFFFD || c >= 0x10000 && c <= 0x10FFFF;

    /// <summary>
    /// Returns whether there was any space, which Attributes and Doctype use where a separator is
    /// required.
    /// </summary>
    private bool SkipSpace()
    {
        int start = _i;
        while (_i < _s.Length && IsSpace(_s[_i])) _i++;
        return _i > start;
    }

    /// <summary>
    /// Exactly the four characters XML counts as space; char.IsWhiteSpace would also let through
    /// others, such as the no-break space.
    /// </summary>
    private static bool IsSpace(char c) => c is ' ' or '\t' or '\n' or '\r';

    /// <summary>
    /// Compares by code unit and leaves the cursor alone. Near the end of the text the shorter
    /// remainder simply does not match, so callers need no length check.
    /// </summary>
    private bool At(string token) => string.CompareOrdinal(_s, _i, token, 0, token.Length) == 0;

    private void Expect(char c)
    {
        if (_i >= _s.Length || _s[_i] != c) throw Fail($"'{c}' expected");
        _i++;
    }

    /// <summary>
    /// Returns the exception for the caller to throw, so the compiler sees that the path ends
    /// there. Without a position it uses the cursor, which may already be past the offending
    /// character.
    /// </summary>
    private FormatException Fail(string what, int at = -1)
    {
        if (at < 0) at = _i;
        int line = 1, column = 1;
        for (int k = 0; k < Math.Min(at, _s.Length); k++)
        {
            if (_s[k] == '\n') { line++; column = 1; }
            else column++;
        }
        return new FormatException($"{what}, line {line}, position {column}");
    }
}
