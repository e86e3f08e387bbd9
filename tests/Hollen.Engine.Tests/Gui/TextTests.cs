using Hollen.Engine.Gui;

namespace Hollen.Engine.Tests.Gui;

public class TextTests
{
    /// <summary>
    /// Writes each span as its colour, or "-" for none, then b, i and s with the size, then a colon
    /// and the text; spans are joined by "|". A bold red "x" reads "#FF0000b:x".
    /// </summary>
    private static string Show(string markup)
    {
        var spans = new List<RichSpan>();
        RichText.Parse(markup, spans);
        return string.Join("|", spans.Select(s =>
            (s.Color is { } c ? c.ToHex() : "-") + (s.Bold ? "b" : "") + (s.Italic ? "i" : "") + (s.Size > 0 ? "s" + s.Size : "") + ":" + s.Text));
    }

    [Theory]
    [InlineData("plain", "-:plain")]
    [InlineData("<color=yellow>Bob : </color>hi", "#FFFF00:Bob : |-:hi")]
    [InlineData("a <color=#FF9900>kill</color> b", "-:a |#FF9900:kill|-: b")]
    [InlineData("a <color='#FF9900'>kill</color> b", "-:a |#FF9900:kill|-: b")]
    [InlineData("<color=gray>x</color><color=grey>y</color>", "#808080:x|#808080:y")]
    [InlineData("<color=lime>Ready</color>", "#00FF00:Ready")]
    [InlineData("Wood  <color=silver>X 3</color>", "-:Wood  |#C0C0C0:X 3")]
    [InlineData("<color=red>a<color=blue>b</color>c</color>", "#FF0000:a|#0000FF:b|#FF0000:c")]
    [InlineData("<b>bold</b> <i>it</i> <size=20>big</size>", "-b:bold|-: |-i:it|-: |-s20:big")]
    [InlineData("<color=#FF000080>half</color>", "#FF000080:half")]
    public void MarkupBecomesStyledSpans(string markup, string expected) => Assert.Equal(expected, Show(markup));

    /// <summary>
    /// Markup that can't be applied must come back as one unstyled span holding the exact
    /// characters: no "|" may appear and nothing may be dropped.
    /// </summary>
    [Theory]
    [InlineData("<color=nosuch>x</color>")]
    [InlineData("<color=red>never closed")]
    [InlineData("stray </color> closing")]
    [InlineData("<b>open")]
    [InlineData("<size=big>x</size>")]
    [InlineData("<color=#12>x</color>")]
    [InlineData("a < b > c")]
    [InlineData("<unknown>x</unknown>")]
    [InlineData("<color=red")]
    public void BrokenMarkupIsShownAsItIs(string markup) => Assert.Equal("-:" + markup, Show(markup));

    [Fact]
    public void AnUnclosedTagStaysVisibleWhileAProperOneBesideItWorks()
    {
        Assert.Equal("-:<b>x |#FF0000:y", Show("<b>x <color=red>y</color>"));
        Assert.Equal("x y", RichText.Strip("<i>x</i> <color=lime>y</color>"));
    }

    [Fact]
    public void TextIsWrappedAtSpacesAndAligned()
    {
        var cache = new TextLayoutCache(new NullGuiBackend());
        var style = new GuiStyle { FontSize = 20, WordWrap = true, Alignment = TextAnchor.UpperCenter };
        // 10 px per character at size 20: "aaaa bbbb cc" is 120 px; at 100 px it wraps after "bbbb".
        TextLayout l = cache.Get("aaaa bbbb cc", style, 100, 100);
        Assert.Equal(2, l.LineCount);
        Assert.Equal("aaaa bbbb\ncc", l.PlainText);
        Assert.Equal(5f, l.Runs[0].X); // (100 - 90) / 2
        Assert.Equal(40f, l.Runs[1].X); // (100 - 20) / 2
        Assert.Equal(25f, l.Runs[1].Y);
        // "abcd" is 40 px wide and 25 px high in a box of 100 by 50, so the lower right corner
        // puts it at 100 - 40 = 60 and 50 - 25 = 25.
        style.Alignment = TextAnchor.LowerRight;
        TextLayout r = cache.Get("abcd", style, 100, 50);
        Assert.Equal(60f, r.Runs[0].X);
        Assert.Equal(25f, r.Runs[0].Y);
    }

    [Fact]
    public void AnUnchangedTextReusesItsLayoutAndAChangedStyleGetsANewOne()
    {
        var cache = new TextLayoutCache(new NullGuiBackend());
        var style = new GuiStyle { FontSize = 14 };
        // Adding the number 5 builds this string at run time, so it is a different object from the
        // literal below; the shared layout shows that the lookup goes by content. Changing the
        // same style object then has to miss, so its values count too.
        TextLayout a = cache.Get("<color=red>x</color> " + 5, style, 200, 30);
        TextLayout b = cache.Get("<color=red>x</color> 5", style, 200, 30);
        Assert.Same(a, b);
        style.FontSize = 35;
        Assert.NotSame(a, cache.Get("<color=red>x</color> 5", style, 200, 30));
    }

    [Fact]
    public void CalcSizeMeasuresOneLineWithPadding()
    {
        using var f = new GuiFixture();
        using (f.World.MakeCurrent())
        {
            var style = new GuiStyle { FontSize = 10, Padding = new RectOffset(2, 2, 1, 1) };
            Assert.Equal(new System.Numerics.Vector2(5 * 5 + 4, MathF.Ceiling(12.5f) + 2), style.CalcSize("Hello"));
            Assert.Equal(new System.Numerics.Vector2(4, MathF.Ceiling(12.5f) + 2), style.CalcSize(""));
        }
    }

    [Theory]
    [InlineData("<size=400>Ann")]
    [InlineData("<b>bold</b>")]
    [InlineData("a</noparse>b<color=red>c</color>")]
    [InlineData("<noparse>x")]
    [InlineData("plain")]
    public void EscapedTextShowsAsTypedAndLeavesTheMarkupAroundItAlone(string typed)
    {
        string line = "<color=red>" + RichText.Escape(typed) + "</color> <b>won</b>";
        Assert.Equal(typed + " won", RichText.Strip(line));
        var spans = new List<RichSpan>();
        RichText.Parse(line, spans);
        // A typed size tag that took effect would give a span a Size other than 0. Bold on "won"
        // shows that the tags after the escaped text still work.
        Assert.All(spans, s => Assert.Equal(0, s.Size));
        Assert.Contains(spans, s => s.Bold && s.Text == "won");
        Assert.All(spans.Where(s => s.Text != "won" && s.Text != " "), s => Assert.False(s.Bold));
    }
}

public class DrawOrderTests
{
    [Fact]
    public void RaisedItemsDrawAfterTheRestAndEqualDepthsKeepCallOrder()
    {
        var list = new GuiDrawList();
        int[] depths = { 0, 1, 0, -1, 1, 0 };
        foreach (int d in depths)
            list.Add(new GuiDrawItem { Depth = d });
        // Two slots can't hold six indices, so RenderOrder has to swap in a larger array through
        // the ref; n tells how many entries count.
        int[] order = new int[2];
        int n = list.RenderOrder(ref order);
        Assert.Equal(new[] { 3, 0, 2, 5, 1, 4 }, order[..n]);
    }
}
