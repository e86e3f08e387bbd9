/*
 * Checks the immediate-mode GUI by giving the fixture's probe a delegate that calls the G
 * functions, then reading the draw list or the locals the delegate captured. The delegate runs
 * during Step and not when it is assigned, and input queued on f.Input takes effect in the
 * following Step, so the tests go in the order input, step, assert. Draw items hold screen
 * rectangles measured from the top left, with group and scroll offsets already added.
 */
using System.Numerics;
using Hollen.Engine.Gui;
using Hollen.Engine.Input;
using G = Hollen.Engine.Gui.Gui;

namespace Hollen.Engine.Tests.Gui;

public class ImmediateGuiTests
{
    /// <summary>
    /// With delta at 0 the group starts at x = 960 - 520 = 440 and y = 540 - 125 = 415. Five
    /// buttons 200 wide at a pitch of 210 take 4 * 210 + 200 = 1040, exactly the group's width, so
    /// the last one ends at 440 + 1040 = 1480.
    /// </summary>
    [Fact]
    public void TheCreatorsLookGroupSpansTheExpectedScreenArea()
    {
        using var f = new GuiFixture(1920, 1080);
        var icon = new TestTexture(200, 300);
        float delta = 0f;
        f.OnGui = () =>
        {
            int w = Screen.Width, h = Screen.Height;
            G.BeginGroup(new Rect(w / 2 - 520, h / 2 - 125 - 100 * delta, 1040, 300));
            for (int k = 0; k < 5; k++)
            {
                G.Button(new Rect(210 * k, 0, 200, 300), icon);
                G.Label(new Rect(210 * k, 20, 200, 300), "look " + k);
            }
            G.EndGroup();
        };
        f.Step();
        var buttons = f.DrawList.OfKind(GuiDrawKind.Button);
        Assert.Equal(5, buttons.Count);
        Assert.Equal(440f, buttons[0].Rect.X);
        Assert.Equal(1480f, buttons[4].Rect.XMax);
        // An item's clip is the rectangle of the group around it, not its own bounds.
        Assert.All(buttons, b => Assert.Equal(new Rect(440, 415, 1040, 300), b.Clip));
        Assert.All(buttons, b => Assert.Equal(415f, b.Rect.Y));
        Assert.All(buttons, b => Assert.Equal(715f, b.Rect.YMax));
        // The labels reach below the group and are cut at its bottom.
        var label = f.DrawList.FindText("look 2")!.Value;
        // Look 2 starts at 440 + 2 * 210 = 860 and 415 + 20 = 435. Rect keeps its full height down
        // to 735; only TextClip stops at the group's bottom, 715.
        Assert.Equal(new Rect(860, 435, 200, 300), label.Rect);
        Assert.Equal(715f, label.TextClip.YMax);
    }

    /// <summary>
    /// Cells are 180 apart and measured up from the bottom edge. For pos 2 on a 720 high screen x0
    /// is 360, so the icon lands at (360 + 40, 720 - 65) = (400, 655) and the label at (360 + 110,
    /// 720 - 55) = (470, 665).
    /// </summary>
    [Theory]
    [InlineData(1, 1080, 220, 1015, 290, 1025)]
    [InlineData(0, 1080, 40, 1015, 110, 1025)]
    [InlineData(2, 720, 400, 655, 470, 665)]
    public void StatusStripCellsLandWhereTheirRectanglesSay(int pos, int height, float iconX, float iconY, float labelX, float labelY)
    {
        using var f = new GuiFixture(1920, height);
        var icon = new TestTexture(64, 64);
        f.OnGui = () =>
        {
            int x0 = pos * 180, h = Screen.Height;
            G.Skin.Label.Alignment = TextAnchor.MiddleLeft;
            G.Skin.Label.FontSize = 22;
            G.DrawTexture(new Rect(x0 + 40, h - 65, 50, 50), icon);
            G.Label(new Rect(x0 + 110, h - 55, 200, 30), "35 %");
        };
        f.Step();
        Assert.Equal(new Vector2(iconX, iconY), f.DrawList.OfKind(GuiDrawKind.Texture)[0].Rect.Position);
        GuiDrawItem label = f.DrawList.FindText("35 %")!.Value;
        Assert.Equal(new Vector2(labelX, labelY), label.Rect.Position);
        // Middle-left at size 22 (27.5 px line headless) inside 30 less 4 px padding.
        Assert.Equal(0f, label.Layout!.Runs[0].X);
        // Run positions count from inside the padding. The line is taller than the room it has, so
        // centring gives -0.75, which is floored to -1: the text starts one pixel above the padded
        // area.
        Assert.Equal(MathF.Floor((26f - 27.5f) / 2f), label.Layout.Runs[0].Y);
    }

    [Fact]
    public void ALabelAtAProjectedPointIsTurnedWithTheScreenHeight()
    {
        using var f = new GuiFixture(1920, 1080);
        var projected = new Vector3(700f, 300f, 5f); // origin bottom-left
        // Only Y needs turning, because GUI rectangles count down from the top: 1080 - 300 = 780.
        f.OnGui = () => G.Label(new Rect(projected.X, Screen.Height - projected.Y, 120, 20), "Hollen");
        f.Step();
        Assert.Equal(new Vector2(700, 780), f.DrawList.FindText("Hollen")!.Value.Rect.Position);
    }

    /// <summary>
    /// Each row holds the press point, the release point and whether a click counts, for a button
    /// covering x 100 to 200 and y 100 to 140.
    /// </summary>
    public static TheoryData<float, float, float, float, bool> Presses => new()
    {
        { 110, 110, 150, 120, true },   // press and release inside
        { 50, 50, 150, 120, false },    // press outside, release inside
        { 110, 110, 400, 400, false },  // press inside, release outside
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void AButtonFiresOnlyForAPressAndReleaseInsideIt(float px, float py, float rx, float ry, bool expected)
    {
        using var f = new GuiFixture();
        int clicks = 0;
        f.OnGui = () =>
        {
            if (G.Button(new Rect(100, 100, 100, 40), "Go"))
                clicks++;
        };
        f.Input.MovePointer(px, py);
        f.Input.Hold(KeyCode.Mouse0);
        f.Step();
        // The press alone must not fire the button, even when it lands inside; the click is
        // counted on release.
        Assert.Equal(0, clicks);
        // The move gets a frame of its own with the button still held, so the release takes place
        // at the new point.
        f.Input.MovePointer(rx, ry);
        f.Step();
        f.Input.Release(KeyCode.Mouse0);
        f.Step();
        // An extra frame after the release would raise the count to 2 if one click were reported
        // twice.
        f.Step();
        Assert.Equal(expected ? 1 : 0, clicks);
    }

    [Fact]
    public void ClickAtPressesTheButtonUnderItAndOnlyThatOne()
    {
        using var f = new GuiFixture();
        var pressed = new List<string>();
        f.OnGui = () =>
        {
            if (G.Button(new Rect(0, 0, 100, 50), "A")) pressed.Add("A");
            if (G.Button(new Rect(0, 60, 100, 50), "B")) pressed.Add("B");
        };
        // At y 80 the point is inside B, which spans 60 to 110, and below A, which ends at 50.
        // Three frames leave time for the press, the release and a frame at rest.
        f.Input.ClickAt(50, 80);
        f.Step(3);
        Assert.Equal(new[] { "B" }, pressed);
        Assert.Equal(GuiControlState.Hover, f.DrawList.FindText("B")!.Value.State); // released: no longer pressed
    }

    [Fact]
    public void AFocusedTextFieldTakesTypingAndShowsReturnAsTheCurrentEvent()
    {
        using var f = new GuiFixture();
        string chat = "";
        var sent = new List<string>();
        f.OnGui = () =>
        {
            // The name applies to the control drawn next, so this call must come directly before
            // the text field.
            G.SetNextControlName("Chattext");
            chat = G.TextField(new Rect(10, 210, 200, 20), chat);
            // Runs after the field has handled the same event, so it also proves that the field
            // does not hide Return from the code behind it.
            if (GuiEvent.Current.Type == GuiEventType.KeyDown && GuiEvent.Current.KeyCode == KeyCode.Return && chat.Length > 0)
            {
                sent.Add(chat);
                chat = "";
            }
            G.FocusControl("Chattext");
        };
        // Focus is requested at the end of the pass, so one frame must go by before typed text has
        // a field to go to.
        f.Step();
        f.Input.TypeText("hi there");
        f.Step();
        Assert.Equal("hi there", chat);
        Assert.Equal("Chattext", f.Gui.GetNameOfFocusedControl());
        f.Input.Press(KeyCode.Backspace);
        f.Step();
        Assert.Equal("hi ther", chat);
        f.Input.Press(KeyCode.Return);
        f.Step();
        Assert.Equal(new[] { "hi ther" }, sent);
        Assert.Equal("", chat);
        // Return on an empty field sends nothing.
        f.Step();
        // The text was cleared after sending, so the Length check now blocks this Return and sent
        // keeps its single entry.
        f.Input.Press(KeyCode.Return);
        f.Step();
        Assert.Single(sent);
        Assert.Contains(f.DrawList.Items, i => i.Kind == GuiDrawKind.TextField && i.State == GuiControlState.Focused);
    }

    [Fact]
    public void FocusMovesByNameAndByClickAndLeavesOnAClickElsewhere()
    {
        using var f = new GuiFixture();
        string a = "", b = "";
        bool focusB = false;
        f.OnGui = () =>
        {
            G.SetNextControlName("a");
            a = G.TextField(new Rect(10, 10, 200, 30), a);
            G.SetNextControlName("b");
            b = G.TextField(new Rect(10, 50, 200, 30), b);
            // Asks for focus once and then clears the flag. If it stayed set, every pass would
            // pull focus back to b and the click on a below would have no lasting effect.
            if (focusB)
            {
                G.FocusControl("b");
                focusB = false;
            }
        };
        focusB = true;
        f.Step();
        f.Step();
        Assert.Equal("b", f.Gui.GetNameOfFocusedControl());
        f.Input.TypeText("x");
        f.Step();
        Assert.Equal(("", "x"), (a, b));
        // The point lies in field a, which covers x 10 to 210 and y 10 to 40. Focus has moved
        // after a single step.
        f.Input.ClickAt(20, 20);
        f.Step();
        Assert.Equal("a", f.Gui.GetNameOfFocusedControl());
        f.Input.TypeText("y");
        f.Step();
        Assert.Equal(("y", "x"), (a, b));
        // This point is outside both fields, so focus is dropped and the "z" typed next reaches
        // neither of them.
        f.Input.ClickAt(1000, 1000);
        f.Step();
        Assert.Equal("", f.Gui.GetNameOfFocusedControl());
        f.Input.TypeText("z");
        f.Step();
        Assert.Equal(("y", "x"), (a, b));
    }

    /// <summary>
    /// The view shows 200 px of a 600 px content, starting at 120. Host i is drawn at y = 50 + 60 *
    /// i - 120, so host 2 sits at the top edge, 50, host 0 at -70 is gone, host 5 at 230 is cut by
    /// the lower edge at 250, and host 7 at 350 is out of sight.
    /// </summary>
    [Fact]
    public void AScrollViewOffsetsAndClipsItsContent()
    {
        using var f = new GuiFixture(1920, 1080);
        Vector2 scroll = new(0, 120);
        var pressed = new List<int>();
        f.OnGui = () =>
        {
            // The returned offset must be stored and passed in again on the next pass; otherwise
            // wheel and drag movements would be lost.
            scroll = G.BeginScrollView(new Rect(100, 50, 550, 200), scroll, new Rect(0, 0, 500, 60 * 10));
            for (int i = 0; i < 10; i++)
            {
                if (G.Button(new Rect(0, 60 * i, 500, 50), "host " + i))
                    pressed.Add(i);
            }
            G.EndScrollView();
        };
        f.Step();
        Assert.Equal(new Vector2(0, 120), scroll);
        GuiDrawItem host2 = f.DrawList.FindText("host 2")!.Value;
        Assert.Equal(new Rect(100, 50, 500, 50), host2.Rect);
        Assert.Equal(new Rect(100, 50, 550 - f.Gui.Skin.ScrollbarWidth, 200), host2.Clip);
        Assert.Null(f.DrawList.FindText("host 0")); // scrolled out of sight
        Assert.Null(f.DrawList.FindText("host 7"));
        Assert.NotNull(f.DrawList.FindText("host 5")); // partly visible

        // "host 6" lies at y 290..340 on screen, below the visible area: a click there does nothing.
        f.Input.ClickAt(300, 300);
        f.Step(3);
        Assert.Empty(pressed);
        // Screen y 80 is content y 80 - 50 + 120 = 150, which falls in host 2 (120 to 170).
        f.Input.ClickAt(300, 80);
        f.Step(3);
        Assert.Equal(new[] { 2 }, pressed);

        // The wheel scrolls, and the offset stays within the content.
        f.Input.MovePointer(300, 100);
        // The wheel amount is far more than the content allows, so the offset stops at content
        // height less view height, 400. A positive amount then moves back up by one ScrollStep.
        f.Input.ScrollWheel(-100);
        f.Step();
        Assert.Equal(600f - 200f, scroll.Y);
        f.Input.ScrollWheel(1);
        f.Step();
        Assert.Equal(400f - f.Gui.ScrollStep, scroll.Y);
    }

    [Fact]
    public void DraggingEmptySpaceInAScrollViewScrollsIt()
    {
        using var f = new GuiFixture();
        Vector2 scroll = Vector2.Zero;
        f.OnGui = () =>
        {
            scroll = G.BeginScrollView(new Rect(0, 0, 300, 200), scroll, new Rect(0, 0, 280, 1000));
            G.Label(new Rect(0, 0, 280, 30), "top");
            G.EndScrollView();
        };
        f.Input.MovePointer(100, 150);
        f.Input.Hold(KeyCode.Mouse0);
        // The press needs a frame of its own, so that the next move counts as a drag from y 150.
        // Moving up to 100 pulls the content along and raises the offset by 50, well inside its
        // limit of 800.
        f.Step();
        f.Input.MovePointer(100, 100);
        f.Step();
        Assert.Equal(50f, scroll.Y);
        f.Input.Release(KeyCode.Mouse0);
        f.Step();
    }

    [Fact]
    public void AStyleChangedInPlaceStaysChangedAndTheSkinResetsEachPass()
    {
        using var f = new GuiFixture();
        var custom = GuiSkin.CreateDefault().Clone("custom");
        int pass = 0;
        GuiSkin? seenAtStart = null;
        f.OnGui = () =>
        {
            // Read before the delegate assigns a skin, so on the second pass it shows what a pass
            // starts with and not what the first one left behind.
            seenAtStart = G.Skin;
            if (pass++ == 0)
            {
                // The order matters: the font size goes to the default skin and stays there, while
                // the alignment, set after the swap, goes to custom. That is why the default skin
                // is still UpperLeft at the end.
                G.Skin.Label.FontSize = 35;
                G.Skin = custom;
                G.Skin.Label.Alignment = TextAnchor.MiddleRight;
            }
            G.Label(new Rect(0, 0, 100, 40), "x");
        };
        f.Step(2);
        Assert.Same(f.Gui.DefaultSkin, seenAtStart);
        Assert.Equal(35, f.Gui.DefaultSkin.Label.FontSize);
        Assert.Equal(TextAnchor.MiddleRight, custom.Label.Alignment);
        Assert.Equal(TextAnchor.UpperLeft, f.Gui.DefaultSkin.Label.Alignment);
    }

    [Fact]
    public void TheGuiColourAndDepthAreRecordedWithEachItem()
    {
        using var f = new GuiFixture();
        var bg = new TestTexture(4, 4);
        f.OnGui = () =>
        {
            G.Depth = 1;
            G.Color = new Color(1, 1, 1, 0.25f);
            G.DrawTexture(new Rect(0, 0, Screen.Width, Screen.Height), bg);
            // Depth and colour are current settings copied into each item when it is drawn, so
            // changing them here leaves the texture above at depth 1 and alpha 0.25.
            G.Depth = 0;
            G.Color = Color.White;
            G.Label(new Rect(0, 0, 100, 20), "under");
        };
        f.Step();
        GuiDrawItem tex = f.DrawList.OfKind(GuiDrawKind.Texture)[0];
        Assert.Equal(1, tex.Depth);
        Assert.Equal(0.25f, tex.Tint.A, 4);
        Assert.Equal(0, f.DrawList.FindText("under")!.Value.Depth);
    }

    /// <summary>
    /// Thirty lines of 17 * 1.25 = 21.25 px need 637.5 px, but the padded box has 196. Aligned to
    /// the bottom, the first line starts near -441 and the last one ends at the lower edge.
    /// </summary>
    [Fact]
    public void ALowerLeftLogShowsItsLastLinesAtTheBottomOfItsBox()
    {
        using var f = new GuiFixture();
        string log = string.Join("\n", Enumerable.Range(0, 30).Select(i => "line " + i));
        f.OnGui = () =>
        {
            G.Skin.Label.FontSize = 17;
            G.Skin.Label.Alignment = TextAnchor.LowerLeft;
            G.Label(new Rect(10, 10, Screen.Width, 200), log);
        };
        f.Step();
        GuiDrawItem item = f.DrawList.FindText(RichText.Strip(log))!.Value;
        TextLayout l = item.Layout!;
        GlyphRun last = l.Runs[^1];
        Assert.Equal("line 29", last.Text);
        float lineH = 17 * 1.25f;
        Assert.InRange(last.Y + lineH, 195f, 196f); // bottom of the box less padding
        Assert.True(l.Runs[0].Y < 0f); // the oldest lines are above the box and cut off
        // The box would reach x = 10 + 1920 = 1930, so the clip is 1910 wide.
        Assert.Equal(new Rect(10, 10, 1910, 200), item.TextClip); // its box, cut at the screen edge
    }

    [Fact]
    public void UnbalancedGroupsAreReportedNotThrown()
    {
        using var f = new GuiFixture();
        f.OnGui = () =>
        {
            // One end without a begin and one begin without an end give a warning each, hence 2,
            // and the step still completes.
            G.EndGroup();
            G.BeginGroup(new Rect(10, 10, 10, 10));
        };
        f.Step();
        Assert.Equal(2, f.World.Log.Lines.Count(l => l.Level == LogLevel.Warning));
    }
}
