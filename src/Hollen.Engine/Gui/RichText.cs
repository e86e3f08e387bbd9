using System.Globalization;

namespace Hollen.Engine.Gui;

/// <summary>A stretch of visible text with one look.</summary>
public readonly record struct RichSpan(string Text, Color? Color, bool Bold, bool Italic, int Size);

/// <summary>
/// The GUI's text markup: &lt;color=NAME&gt;, &lt;color=#RRGGBB[AA]&gt; (quotes allowed), &lt;b&gt;,
/// &lt;i&gt;, &lt;size=N&gt;, nested. A tag that is unknown, malformed or never closed (or a
/// closing tag without its opening) is shown as the plain text it is. Between &lt;noparse&gt; and
/// &lt;/noparse&gt; nothing is markup; <see cref="Escape"/> uses it to show text (a player's name)
/// exactly as typed.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex(0x00FFFF), ["black"] = Hex(0x000000), ["blue"] = Hex(0x0000FF), ["brown"] = Hex(0xA52A2A),
        ["cyan"] = Hex(0x00FFFF), ["darkblue"] = Hex(0x0000A0), ["fuchsia"] = Hex(0xFF00FF), ["green"] = Hex(0x008000),
        ["grey"] = Hex(0x808080), ["gray"] = Hex(0x808080), ["lightblue"] = Hex(0xADD8E6), ["lime"] = Hex(0x00FF00),
        ["magenta"] = Hex(0xFF00FF), ["maroon"] = Hex(0x800000), ["navy"] = Hex(0x000080), ["olive"] = Hex(0x808000),
        ["orange"] = Hex(0xFFA500), ["purple"] = Hex(0x800080), ["red"] = Hex(0xFF0000), ["silver"] = Hex(0xC0C0C0),
        ["teal"] = Hex(0x008080), ["white"] = Hex(0xFFFFFF), ["yellow"] = Hex(0xFFFF00),
    };

    /// <summary>
    /// Takes 0xRRGGBB: 0xFFA500 becomes 1, 165/255 (about 0.647) and 0.
    /// </summary>
    private static Color Hex(int v) => new(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);

    /// <summary>The colour a markup name or hex value stands for.</summary>
    public static bool TryParseColor(string value, out Color color)
    {
        string v = value.Trim();
        // One pair of matching quotes is removed; the length check keeps a lone quote from being
        // taken for a pair.
        if (v.Length >= 2 && (v[0] == '\'' || v[0] == '"') && v[^1] == v[0])
            v = v[1..^1];
        if (v.StartsWith('#'))
            return Color.TryParseHex(v, out color);
        return Names.TryGetValue(v, out color);
    }

    private enum TagKind { Color, Bold, Italic, Size, NoParse }

    private struct Tag
    {
        public int Start, End; // [Start, End) in the source
        public TagKind Kind;
        public bool Closing;
        public Color Color;
        public int Size;
        public int Partner; // index of the matching tag, -1 when unmatched
    }

    /// <summary>Splits markup into spans. Without markup the whole text is one plain span.</summary>
    public static void Parse(string text, List<RichSpan> into)
    {
        into.Clear();
        if (text.IndexOf('<') < 0)
        {
            if (text.Length > 0)
                into.Add(new RichSpan(text, null, false, false, 0));
            return;
        }
        var tags = new List<Tag>();
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '<')
                continue;
            int close = text.IndexOf('>', i + 1);
            if (close < 0)
                break;
            if (TryReadTag(text.AsSpan(i + 1, close - i - 1), out Tag t))
            {
                t.Start = i;
                t.End = close + 1;
                t.Partner = -1;
                if (t.Kind == TagKind.NoParse)
                {
                    // Literal up to the closing tag, which is paired here and never on the stack.
                    int end = t.Closing ? -1 : text.IndexOf(NoParseClose, close + 1, StringComparison.OrdinalIgnoreCase);
                    if (end < 0)
                        continue;
                    t.Partner = tags.Count + 1;
                    tags.Add(t);
                    tags.Add(new Tag { Start = end, End = end + NoParseClose.Length, Kind = TagKind.NoParse, Closing = true, Partner = tags.Count - 1 });
                    i = end + NoParseClose.Length - 1;
                    continue;
                }
                tags.Add(t);
                i = close;
            }
        }
        // Pair closings with their openings; whatever is left unpaired stays visible text.
        var stack = new List<int>();
        for (int k = 0; k < tags.Count; k++)
        {
            Tag t = tags[k];
            if (t.Kind == TagKind.NoParse)
                continue;
            if (!t.Closing)
            {
                stack.Add(k);
                continue;
            }
            int found = -1;
            for (int s = stack.Count - 1; s >= 0; s--)
            {
                if (tags[stack[s]].Kind == t.Kind)
                {
                    found = s;
                    break;
                }
            }
            if (found < 0)
                continue;
            int open = stack[found];
            stack.RemoveRange(found, stack.Count - found); // openings crossed by this closing stay text
            Tag o = tags[open];
            o.Partner = k;
            tags[open] = o;
            t.Partner = open;
            tags[k] = t;
        }

        var colors = new List<Color>();
        var sizes = new List<int>();
        int bold = 0, italic = 0;
        int pos = 0;
        var sb = new System.Text.StringBuilder();
        void Flush()
        {
            if (sb.Length == 0)
                return;
            Color? c = colors.Count > 0 ? colors[^1] : null;
            int size = sizes.Count > 0 ? sizes[^1] : 0;
            into.Add(new RichSpan(sb.ToString(), c, bold > 0, italic > 0, size));
            sb.Clear();
        }
        foreach (Tag t in tags)
        {
            if (t.Partner < 0)
                continue;
            sb.Append(text, pos, t.Start - pos);
            pos = t.End;
            Flush();
            switch (t.Kind)
            {
                case TagKind.Color:
                    if (t.Closing) colors.RemoveAt(colors.Count - 1); else colors.Add(t.Color);
                    break;
                case TagKind.Size:
                    if (t.Closing) sizes.RemoveAt(sizes.Count - 1); else sizes.Add(t.Size);
                    break;
                case TagKind.Bold:
                    bold += t.Closing ? -1 : 1;
                    break;
                case TagKind.Italic:
                    italic += t.Closing ? -1 : 1;
                    break;
            }
        }
        sb.Append(text, pos, text.Length - pos);
        Flush();
    }

    private const string NoParseOpen = "<noparse>", NoParseClose = "</noparse>";

    /// <summary>
    /// Text that shows exactly as given, whatever markup it holds, and leaves the markup around
    /// it alone: each "&lt;" is shown literally.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        if (text.IndexOf('<') < 0)
            return text;
        return text.Replace("<", NoParseOpen + "<" + NoParseClose, StringComparison.Ordinal);
    }

    /// <summary>The text as it reads on screen, markup removed.</summary>
    public static string Strip(string text)
    {
        var spans = new List<RichSpan>();
        Parse(text, spans);
        return string.Concat(spans.Select(s => s.Text));
    }

    private static bool TryReadTag(ReadOnlySpan<char> body, out Tag tag)
    {
        tag = default;
        bool closing = body.Length > 0 && body[0] == '/';
        if (closing)
            body = body[1..];
        int eq = body.IndexOf('=');
        ReadOnlySpan<char> name = eq < 0 ? body : body[..eq];
        ReadOnlySpan<char> value = eq < 0 ? default : body[(eq + 1)..];
        tag.Closing = closing;
        if (name.Equals("noparse", StringComparison.OrdinalIgnoreCase) && eq < 0)
        {
            tag.Kind = TagKind.NoParse;
            return true;
        }
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase) && eq < 0)
        {
            tag.Kind = TagKind.Bold;
            return true;
        }
        if (name.Equals("i", StringComparison.OrdinalIgnoreCase) && eq < 0)
        {
            tag.Kind = TagKind.Italic;
            return true;
        }
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            tag.Kind = TagKind.Color;
            if (closing)
                return eq < 0;
            return eq >= 0 && TryParseColor(value.ToString(), out tag.Color);
        }
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            tag.Kind = TagKind.Size;
            if (closing)
                return eq < 0;
            string v = value.ToString().Trim().Trim('\'', '"');
            return eq >= 0 && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out tag.Size) && tag.Size is > 0 and <= 500;
        }
        return false;
    }
}
