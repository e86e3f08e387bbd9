using System.Text;

namespace Hollen.Engine.Gui;

/// <summary>Font metrics the layout needs; the drawing backend provides them (approximate ones headless).</summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of one character at that pixel size.</summary>
    float Advance(char c, float size, bool bold);

    /// <summary>Distance between two lines at that pixel size.</summary>
    float LineHeight(float size);
}

/// <summary>One stretch of text on one line, placed relative to the top-left of its rectangle.</summary>
public sealed class GlyphRun
{
    public string Text = "";

    /// <summary>The text as zero-terminated UTF-8, for backends that draw from bytes.</summary>
    public byte[] Utf8 = Array.Empty<byte>();

    public float X, Y, Size;

    /// <summary>Colour from markup; null means the style's text colour (read when drawing).</summary>
    public Color? Color;

    public bool Bold, Italic;
}

/// <summary>Text laid out for one rectangle size and style: the runs to draw and the content size.</summary>
public sealed class TextLayout
{
    public readonly List<GlyphRun> Runs = new();

    /// <summary>Width of the widest line and height of all lines.</summary>
    public float Width, Height;

    public int LineCount;

    internal int LastUsedFrame;

    /// <summary>The visible text (markup removed), lines joined with '\n'.</summary>
    public string PlainText = "";
}

/// <summary>
/// Lays out text and remembers the result per text, style values and rectangle size, so a label
/// drawn again with the same text costs a lookup and no allocation. Unused layouts are dropped
/// after a while.
/// </summary>
public sealed class TextLayoutCache
{
    private readonly record struct Key(string Text, float W, float H, int Size, FontStyle Font, TextAnchor Align,
        bool Wrap, bool Rich, RectOffset Padding);

    private readonly Dictionary<Key, TextLayout> cache = new();
    private readonly List<Key> expired = new();
    private readonly List<RichSpan> spans = new();
    private int frame;

    public TextLayoutCache(ITextMeasurer measurer)
    {
        Measurer = measurer;
    }

    public ITextMeasurer Measurer { get; private set; }

    public int Count => cache.Count;

    /// <summary>Layouts unused for this many frames are dropped.</summary>
    public int KeepFrames { get; set; } = 120;

    public void SetMeasurer(ITextMeasurer m)
    {
        Measurer = m;
        cache.Clear();
    }

    /// <summary>Called once per frame: ages the entries and drops stale ones now and then.</summary>
    public void NextFrame()
    {
        frame++;
        if (frame % 60 != 0)
            return;
        expired.Clear();
        foreach (var (k, v) in cache)
        {
            if (frame - v.LastUsedFrame > KeepFrames)
                expired.Add(k);
        }
        foreach (var k in expired)
            cache.Remove(k);
    }

    /// <summary>
    /// The layout of <paramref name="text"/> inside a content area of that size (padding already
    /// removed by the caller when <paramref name="noPadding"/>; otherwise the style's padding applies).
    /// </summary>
    public TextLayout Get(string text, GuiStyle style, float width, float height, bool noWrap = false)
    {
        var key = new Key(text, width, height, style.EffectiveFontSize, style.FontStyle, style.Alignment,
            style.WordWrap && !noWrap, style.RichText, default);
        if (!cache.TryGetValue(key, out TextLayout? l))
        {
            l = Build(text, style.EffectiveFontSize, style.FontStyle, style.Alignment, style.WordWrap && !noWrap, style.RichText, width, height);
            cache[key] = l;
        }
        l.LastUsedFrame = frame;
        return l;
    }

    private struct Ch
    {
        public char C;
        public int Span;
        public float Adv;
    }

    private TextLayout Build(string text, int baseSize, FontStyle fontStyle, TextAnchor align, bool wrap, bool rich, float width, float height)
    {
        var layout = new TextLayout();
        spans.Clear();
        if (rich)
            RichText.Parse(text, spans);
        else if (text.Length > 0)
            spans.Add(new RichSpan(text, null, false, false, 0));
        bool styleBold = fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool styleItalic = fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;

        var chars = new List<Ch>(text.Length);
        for (int s = 0; s < spans.Count; s++)
        {
            RichSpan sp = spans[s];
            float size = sp.Size > 0 ? sp.Size : baseSize;
            bool bold = sp.Bold || styleBold;
            foreach (char c in sp.Text)
            {
                if (c == '\r')
                    continue;
                chars.Add(new Ch { C = c, Span = s, Adv = c == '\n' ? 0f : Measurer.Advance(c, size, bold) });
            }
        }

        // Break into lines: at '\n', and when wrapping at the last space that fits (or mid-word if none).
        var lines = new List<(int Start, int End)>();
        int lineStart = 0, lastSpace = -1;
        float x = 0f;
        for (int i = 0; i < chars.Count; i++)
        {
            char c = chars[i].C;
            if (c == '\n')
            {
                lines.Add((lineStart, i));
                lineStart = i + 1;
                lastSpace = -1;
                x = 0f;
                continue;
            }
            if (wrap && x + chars[i].Adv > width && i > lineStart && c != ' ')
            {
                int breakAt = lastSpace >= lineStart ? lastSpace : i;
                lines.Add((lineStart, breakAt));
                lineStart = lastSpace >= lineStart ? breakAt + 1 : breakAt;
                lastSpace = -1;
                x = 0f;
                for (int j = lineStart; j < i; j++)
                    x += chars[j].Adv;
            }
            if (c == ' ')
                lastSpace = i;
            x += chars[i].Adv;
        }
        lines.Add((lineStart, chars.Count));

        float[] lineW = new float[lines.Count];
        float[] lineH = new float[lines.Count];
        float total = 0f, widest = 0f;
        for (int li = 0; li < lines.Count; li++)
        {
            var (a, b) = lines[li];
            float w = 0f, maxSize = baseSize;
            for (int j = a; j < b; j++)
            {
                w += chars[j].Adv;
                int sz = spans[chars[j].Span].Size;
                if (sz > maxSize)
                    maxSize = sz;
            }
            // Trailing spaces don't count toward alignment.
            for (int j = b - 1; j >= a && chars[j].C == ' '; j--)
                w -= chars[j].Adv;
            lineW[li] = w;
            lineH[li] = Measurer.LineHeight(maxSize);
            total += lineH[li];
            widest = MathF.Max(widest, w);
        }
        layout.Width = widest;
        layout.Height = total;
        layout.LineCount = lines.Count;

        int col = (int)align % 3, row = (int)align / 3;
        float top = 0f;
        if (!float.IsInfinity(height))
            top = row == 0 ? 0f : row == 1 ? (height - total) * 0.5f : height - total;
        top = MathF.Floor(top);

        var plain = new StringBuilder(chars.Count);
        var run = new StringBuilder();
        float y = top;
        for (int li = 0; li < lines.Count; li++)
        {
            var (a, b) = lines[li];
            float left = 0f;
            if (!float.IsInfinity(width))
                left = col == 0 ? 0f : col == 1 ? (width - lineW[li]) * 0.5f : width - lineW[li];
            float cx = MathF.Floor(left);
            float lineHeight = lineH[li];
            int j = a;
            while (j < b)
            {
                int s = chars[j].Span;
                float runX = cx;
                run.Clear();
                while (j < b && chars[j].Span == s)
                {
                    run.Append(chars[j].C);
                    cx += chars[j].Adv;
                    j++;
                }
                RichSpan sp = spans[s];
                float size = sp.Size > 0 ? sp.Size : baseSize;
                string t = run.ToString();
                plain.Append(t);
                if (t.Trim().Length == 0)
                    continue;
                byte[] utf8 = new byte[Encoding.UTF8.GetByteCount(t) + 1];
                Encoding.UTF8.GetBytes(t, 0, t.Length, utf8, 0);
                // Runs of different sizes on one line share its baseline region: bottom-align them.
                float ry = y + (lineHeight - Measurer.LineHeight(size));
                layout.Runs.Add(new GlyphRun
                {
                    Text = t, Utf8 = utf8, X = runX, Y = MathF.Floor(ry), Size = size, Color = sp.Color,
                    Bold = sp.Bold || styleBold, Italic = sp.Italic || styleItalic,
                });
            }
            if (li < lines.Count - 1)
                plain.Append('\n');
            y += lineHeight;
        }
        layout.PlainText = plain.ToString();
        return layout;
    }
}
