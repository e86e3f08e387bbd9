/*
 * Builds small trees of retained UI elements in a GuiFixture world, feeds them pointer, wheel and
 * key input, and checks layout, events and drawing. A test makes a canvas with Canvas, hangs
 * elements below it with Element, adds components, queues input on f.Input and calls f.Step,
 * because queued input acts only when frames run. Anchors and positions count y upward from the
 * parent's bottom edge, while ScreenRect and the pointer count y downward from the top of the
 * screen, so many clicks are written as 1080 - y. Receiver and Slot record what reaches them.
 */
using System.Numerics;
using Hollen.Engine.Gui;
using Hollen.Engine.Input;
using Hollen.Engine.Tests.Gui;
using Hollen.Engine.Ui;

namespace Hollen.Engine.Tests.Ui;

public class RetainedUiTests
{
    /// <summary>
    /// The order becomes the canvas's SortOrder: a higher one is drawn later and is offered the
    /// pointer first.
    /// </summary>
    private static SceneObject Canvas(GuiFixture f, string name = "Canvas", int order = 0)
    {
        SceneObject o = f.World.CreateObject(name);
        o.AddComponent<RectTransform>();
        o.AddComponent<Canvas>().SortOrder = order;
        return o;
    }

    /// <summary>
    /// Anchors are fractions of the parent's rectangle, and size is added to the span between them.
    /// With anchors (0,0) to (1,1) a zero size therefore fills the parent, and with equal anchors
    /// the size is the element's own. Without a pivot argument the element is placed by its centre.
    /// </summary>
    private static RectTransform Element(GuiFixture f, SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        SceneObject o = f.World.CreateObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return rt;
    }

    /// <summary>
    /// Columns are anchor min, anchor max, pivot, position, size and expected rectangle; Element
    /// takes the pivot last instead. In the kill-feed row the anchor is at x 960 on the top edge,
    /// and (-100, -60) puts the pivot at x 860, 60 px down. The pivot is at half of the 40 px
    /// height, so the top edge is at 40.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        // centred, 200 by 40
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 40), new Rect(860, 520, 200, 40) },
        // top-centre anchor, a kill-feed row: (-w/2, -(i*h + h/2)) with i = 1, pivot at the left
        { new(0.5f, 1f), new(0.5f, 1f), new(0f, 0.5f), new(-100, -(1 * 40 + 20)), new(200, 40), new Rect(860, 40, 200, 40) },
        // stretched with a 10 px margin
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new Rect(10, 10, 1900, 1060) },
        // bottom-left corner, pivot bottom-left
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(5, 5), new(50, 50), new Rect(5, 1025, 50, 50) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void RectTransformsPlaceElementsFromTheirAnchors(Vector2 min, Vector2 max, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        // The expected rectangles hold only for this screen size: the centred row gives 960 - 100
        // = 860 and 540 - 20 = 520.
        using var f = new GuiFixture(1920, 1080);
        SceneObject canvas = Canvas(f);
        RectTransform rt = Element(f, canvas, "e", min, max, pos, size, pivot);
        Assert.Equal(expected, rt.ScreenRect);
    }

    [Fact]
    public void ChildrenAreLaidOutInTheirParentsRectangle()
    {
        using var f = new GuiFixture(1920, 1080);
        SceneObject canvas = Canvas(f);
        // Centred on the screen, the panel starts at x 960 - 200 = 760 and y 540 - 150 = 390,
        // which is also the bar's top-left corner.
        RectTransform panel = Element(f, canvas, "panel", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 300));
        RectTransform bar = Element(f, panel.SceneObject, "bar", Vector2.Zero, new(0f, 1f), Vector2.Zero, new(100, 0), new Vector2(0f, 0.5f));
        Assert.Equal(new Rect(760, 390, 100, 300), bar.ScreenRect);
        // Size is the final size, not the delta. The bar is stretched vertically over the panel's
        // 300 px, so asking for a height of 300 must leave it at 300 rather than add to the span.
        // The pivot on the left edge keeps x at 760 while the width shrinks.
        bar.Size = new Vector2(35, 300); // a value bar's fill at 35 %
        Assert.Equal(new Rect(760, 390, 35, 300), bar.ScreenRect);
        Assert.Equal(new Vector2(35, 300), bar.Size);
    }

    /// <summary>
    /// UiCall finds these methods by name from strings such as "Clicked" and "SetText", so a rename
    /// here must be repeated there; the compiler won't notice a mismatch.
    /// </summary>
    public sealed class Receiver : Component
    {
        public int Clicks;
        public string? Last;

        public void Clicked() => Clicks++;

        public void SetText(string s) => Last = s;
    }

    [Fact]
    public void AButtonCallsItsCodeAndContentListenersOnAClickInsideIt()
    {
        using var f = new GuiFixture();
        SceneObject canvas = Canvas(f);
        RectTransform rt = Element(f, canvas, "button", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 40), Vector2.Zero);
        rt.SceneObject.AddComponent<Image>();
        var button = rt.SceneObject.AddComponent<Button>();
        var receiver = f.World.CreateObject("receiver").AddComponent<Receiver>();
        int code = 0;
        button.OnClick.AddListener(() => code++);
        // The same event has two kinds of listener: delegates added in code, and UiCall entries
        // that name a target object and a method. One click must run both.
        button.OnClick.Calls.Add(new UiCall { Target = receiver.SceneObject, Method = "Clicked" });
        // The button covers the lowest 40 px of the screen, so 20 px above the bottom edge is its
        // middle.
        f.Input.ClickAt(50, 1080 - 20);
        f.Step(3);
        Assert.Equal((1, 1), (code, receiver.Clicks));
        // The button ends at x 100, so this click lands 50 px to its right and the count must stay
        // at 1.
        f.Input.ClickAt(150, 1080 - 20);
        f.Step(3);
        Assert.Equal(1, code);
        button.Interactable = false;
        // This is the point that worked the first time, so only Interactable can be what stops the
        // click.
        f.Input.ClickAt(50, 1080 - 20);
        f.Step(3);
        Assert.Equal(1, code);
    }

    /// <summary>
    /// Events that can repeat are counted, so that a double delivery shows up, while the start and
    /// end of a drag are only flagged. DroppedFrom stays null until a drop arrives on this slot.
    /// </summary>
    public sealed class Slot : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public SceneObject? DroppedFrom;
        public int Drags, Clicks, Enters, Exits;
        public bool Began, Ended;

        public void OnBeginDrag(PointerEventData e) => Began = true;
        public void OnDrag(PointerEventData e) => Drags++;
        public void OnEndDrag(PointerEventData e) => Ended = true;
        public void OnDrop(PointerEventData e) => DroppedFrom = e.PointerDrag;
        public void OnPointerClick(PointerEventData e) => Clicks++;
        public void OnPointerEnter(PointerEventData e) => Enters++;
        public void OnPointerExit(PointerEventData e) => Exits++;
    }

    [Fact]
    public void DraggingOneSlotOntoAnotherDeliversTheDropWithTheDraggedObject()
    {
        using var f = new GuiFixture(1920, 1080);
        SceneObject canvas = Canvas(f);
        Slot MakeSlot(string name, float x)
        {
            // With a bottom-left pivot a slot covers x to x + 80, so SlotA spans 100 to 180 and
            // SlotB 300 to 380.
            RectTransform rt = Element(f, canvas, name, Vector2.Zero, Vector2.Zero, new(x, 100), new(80, 80), Vector2.Zero);
            rt.SceneObject.AddComponent<Image>();
            return rt.SceneObject.AddComponent<Slot>();
        }
        Slot a = MakeSlot("SlotA", 100), b = MakeSlot("SlotB", 300);
        // The slots reach from 100 to 180 px above the bottom edge, so 940 runs through their
        // middle.
        float y = 1080 - 140;
        f.Input.MovePointer(140, y);
        // Stepping before the button goes down lets the enter event be checked apart from the
        // drag.
        f.Step();
        Assert.Equal(1, a.Enters);
        f.Input.Hold(KeyCode.Mouse0);
        f.Step();
        // Ten frames of 20 px carry the pointer out of SlotA, across the gap and into SlotB, so
        // there is one exit, one enter and a run of drag events.
        for (float x = 160; x <= 340; x += 20)
        {
            f.Input.MovePointer(x, y);
            f.Step();
        }
        Assert.True(a.Began);
        Assert.True(a.Drags > 3);
        Assert.Equal(1, a.Exits);
        Assert.Equal(1, b.Enters);
        f.Input.Release(KeyCode.Mouse0);
        f.Step();
        // The drop goes to the slot under the pointer at release and names the object where the
        // drag began. The source gets only the end of the drag, so its own DroppedFrom stays null.
        Assert.Same(a.SceneObject, b.DroppedFrom);
        Assert.Null(a.DroppedFrom);
        Assert.True(a.Ended);
        Assert.Equal(0, a.Clicks + b.Clicks); // a drag is not a click
    }

    [Fact]
    public void ADropOutsideEverySlotReachesNoOne()
    {
        using var f = new GuiFixture();
        SceneObject canvas = Canvas(f);
        RectTransform rt = Element(f, canvas, "SlotA", Vector2.Zero, Vector2.Zero, new(100, 100), new(80, 80), Vector2.Zero);
        rt.SceneObject.AddComponent<Image>();
        Slot a = rt.SceneObject.AddComponent<Slot>();
        f.Input.MovePointer(140, 1080 - 140);
        f.Input.Hold(KeyCode.Mouse0);
        f.Step();
        // A single jump to empty space, far outside the slot's 80 px square, is enough to make
        // this a drag.
        f.Input.MovePointer(900, 500);
        f.Step();
        f.Input.Release(KeyCode.Mouse0);
        f.Step();
        // The source must hear that the drag ended even when nothing takes the drop, or it would
        // stay in its dragging state.
        Assert.True(a.Ended);
        Assert.Null(a.DroppedFrom);
    }

    [Fact]
    public void ASliderKeepsItsRangeAndWholeStepsAndReportsChanges()
    {
        using var f = new GuiFixture();
        SceneObject canvas = Canvas(f);
        RectTransform rt = Element(f, canvas, "slider", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(400, 20), Vector2.Zero);
        rt.SceneObject.AddComponent<Image>();
        var slider = rt.SceneObject.AddComponent<Slider>();
        slider.MinValue = 1;
        slider.MaxValue = 5;
        slider.WholeNumbers = true;
        var seen = new List<float>();
        // The listener is added after the range is set, so the list holds only reports caused by
        // the assignments below.
        slider.OnValueChanged.AddListener(seen.Add);
        // Values are rounded and then compared with the current one: 3.4 becomes 3 and is
        // reported, 3.2 is 3 again, and 9 is held at the maximum of 5. SetValueWithoutNotify then
        // moves the value to 2 without adding to the list.
        slider.Value = 3.4f;
        slider.Value = 3.2f; // same whole step: no report
        slider.Value = 9f;
        slider.SetValueWithoutNotify(2f);
        Assert.Equal(new[] { 3f, 5f }, seen);
        Assert.Equal(2f, slider.Value);
        // Press at three quarters of its width: 1 + 0.75 * 4 = 4.
        f.Input.ClickAt(300, 1080 - 10);
        f.Step(2);
        Assert.Equal(4f, slider.Value);
    }

    [Fact]
    public void ADropdownOpensOnAClickAndSelectsTheOptionPicked()
    {
        using var f = new GuiFixture();
        SceneObject canvas = Canvas(f);
        RectTransform rt = Element(f, canvas, "quality", Vector2.Zero, Vector2.Zero, new(0, 500), new(200, 30), Vector2.Zero);
        rt.SceneObject.AddComponent<Image>();
        var dd = rt.SceneObject.AddComponent<Dropdown>();
        RectTransform caption = Element(f, rt.SceneObject, "caption", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        dd.CaptionText = caption.SceneObject.AddComponent<Text>();
        dd.ClearOptions();
        dd.AddOptions(new[] { "Low", "Medium", "High" });
        // Starting at index 0 makes the later pick of index 2 a real change, which OnValueChanged
        // must report once.
        dd.SetValueWithoutNotify(0);
        var picked = new List<int>();
        dd.OnValueChanged.AddListener(picked.Add);
        // ScreenRect is already in pointer coordinates, so no flip of y is needed here.
        Rect r = rt.ScreenRect;
        f.Input.ClickAt(r.X + 10, r.Y + 10);
        f.Step(3);
        Assert.True(dd.IsOpen);
        // The value is still 0 here, so a drawn "High" comes from the open list and not from the
        // caption.
        Assert.NotNull(f.Gui.RetainedDrawList.FindText("High"));
        Rect high = dd.OptionRect(2);
        f.Input.ClickAt(high.X + 5, high.Y + 5);
        f.Step(3);
        Assert.False(dd.IsOpen);
        Assert.Equal(2, dd.Value);
        Assert.Equal(new[] { 2 }, picked);
        Assert.Equal("High", dd.CaptionText.Value);
    }

    [Fact]
    public void AnInputFieldTakesTypingAfterAClickAndEndsTheEditOnReturn()
    {
        using var f = new GuiFixture();
        SceneObject canvas = Canvas(f);
        RectTransform rt = Element(f, canvas, "ip", Vector2.Zero, Vector2.Zero, new(0, 0), new(200, 30), Vector2.Zero);
        rt.SceneObject.AddComponent<Image>();
        var field = rt.SceneObject.AddComponent<InputField>();
        RectTransform textRt = Element(f, rt.SceneObject, "text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        field.TextComponent = textRt.SceneObject.AddComponent<Text>();
        var receiver = f.World.CreateObject("server").AddComponent<Receiver>();
        // Dynamic passes the event's own value, the finished text, as the argument of SetText.
        field.OnEndEdit.Calls.Add(new UiCall { Target = receiver.SceneObject, Method = "SetText", Argument = UiCallArgument.Dynamic });
        // This is typed before the field has focus and must be lost; the exact comparison of Value
        // below would show it otherwise.
        f.Input.TypeText("ignored");
        f.Step();
        f.Input.ClickAt(50, 1070);
        f.Step(2);
        Assert.True(field.IsFocused);
        f.Input.TypeText("127.0.0.1");
        f.Step();
        Assert.Equal("127.0.0.1", field.Value);
        Assert.Equal("127.0.0.1", field.TextComponent.Value);
        // Return both drops the focus and raises OnEndEdit, which carries the text to the
        // receiver.
        f.Input.Press(KeyCode.Return);
        f.Step();
        Assert.False(field.IsFocused);
        Assert.Equal("127.0.0.1", receiver.Last);
        Assert.NotNull(f.Gui.RetainedDrawList.FindText("127.0.0.1"));
    }

    [Fact]
    public void AScrollRectMovesItsContentWithinBoundsAndClipsIt()
    {
        using var f = new GuiFixture(1920, 1080);
        SceneObject canvas = Canvas(f);
        RectTransform view = Element(f, canvas, "view", Vector2.Zero, Vector2.Zero, new(0, 0), new(300, 200), Vector2.Zero);
        view.SceneObject.AddComponent<Image>();
        var sr = view.SceneObject.AddComponent<ScrollRect>();
        // The content hangs from the view's top edge by its own top edge, so an AnchoredPosition.Y
        // of 0 shows its start and a positive value moves it up.
        RectTransform content = Element(f, view.SceneObject, "content", new(0, 1), new(1, 1), Vector2.Zero, new(0, 600), new Vector2(0.5f, 1f));
        sr.Content = content;
        sr.Horizontal = false;
        // The row takes the last 50 px of the 600 px content, from 550 to 600, while the view
        // shows only the first 200.
        RectTransform row = Element(f, content.SceneObject, "row9", new(0, 1), new(1, 1), new(0, -550), new(0, 50), new Vector2(0.5f, 1f));
        row.SceneObject.AddComponent<Image>();
        var label = Element(f, row.SceneObject, "label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Text>();
        label.Value = "row 9";
        f.Step();
        // The row sits below the view: drawn with the view as its clip, and not hit by the pointer.
        GuiDrawItem item = f.Gui.RetainedDrawList.FindText("row 9")!.Value;
        Assert.Equal(view.ScreenRect, item.Clip);
        Assert.False(item.Rect.Overlaps(item.Clip));
        // The wheel acts on what is under the pointer, so the pointer goes into the view first,
        // 100 px above the bottom edge.
        f.Input.MovePointer(100, 1080 - 100);
        // Three notches down move the content by 120 px, which is 40 px a notch.
        f.Input.ScrollWheel(-3);
        f.Step();
        Assert.Equal(120f, content.AnchoredPosition.Y);
        // A hundred notches would be 4000 px, so the position must stop at the end of the content.
        f.Input.ScrollWheel(-100);
        f.Step();
        Assert.Equal(400f, content.AnchoredPosition.Y); // 600 of content in a 200 view
        f.Input.ScrollWheel(100);
        f.Step();
        Assert.Equal(0f, content.AnchoredPosition.Y);
    }

    [Fact]
    public void CanvasesDrawInOrderAndTheTopOneTakesThePointer()
    {
        using var f = new GuiFixture();
        // The canvas with the higher order is created first, so creation order alone would give
        // the opposite result.
        SceneObject top = Canvas(f, "top", 5), bottom = Canvas(f, "bottom", 0);
        Slot MakeSlot(SceneObject canvas)
        {
            RectTransform rt = Element(f, canvas, canvas.Name + "Slot", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            rt.SceneObject.AddComponent<Image>().Color = canvas == top ? Color.Red : Color.Blue;
            return rt.SceneObject.AddComponent<Slot>();
        }
        Slot t = MakeSlot(top), b = MakeSlot(bottom);
        f.Input.ClickAt(10, 10);
        f.Step(3);
        Assert.Equal((1, 0), (t.Clicks, b.Clicks));
        // Fills are listed in drawing order: the blue one of order 0 comes first and the red one
        // of order 5 covers it.
        var fills = f.Gui.RetainedDrawList.OfKind(GuiDrawKind.FillRect);
        Assert.Equal(Color.Blue, fills[0].Background);
        Assert.Equal(Color.Red, fills[1].Background);
        // Switching the top panel off lets the pointer reach the one below.
        top.SetActive(false);
        f.Input.ClickAt(10, 10);
        f.Step(3);
        Assert.Equal((1, 1), (t.Clicks, b.Clicks));
    }

    [Fact]
    public void ACanvasAboveTheGuiIsDrawnOverItAndTheGuiBeneathGetsNoClick()
    {
        using var f = new GuiFixture();
        SceneObject popup = Canvas(f, "popup", 100);
        // The canvas's items now go into the same list as the immediate-mode GUI's, f.DrawList,
        // and no longer into RetainedDrawList.
        popup.GetComponent<Canvas>()!.AboveGui = true;
        RectTransform panel = Element(f, popup, "panel", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 200));
        panel.SceneObject.AddComponent<Image>().Color = Color.Red;
        Slot close = panel.SceneObject.AddComponent<Slot>();
        // "Play" adds 1 and "Quit" adds 10, so the sum tells which button was hit.
        int menuClicks = 0;
        // A menu button of the immediate-mode GUI right where the popup is, and one beside it.
        f.OnGui = () =>
        {
            if (Hollen.Engine.Gui.Gui.Button(new Rect(860, 520, 200, 40), "Play"))
                menuClicks++;
            if (Hollen.Engine.Gui.Gui.Button(new Rect(0, 0, 100, 40), "Quit"))
                menuClicks += 10;
        };
        f.Step();
        IReadOnlyList<GuiDrawItem> items = f.DrawList.Items;
        int[] order = Array.Empty<int>();
        // The order holds indices into items, and the returned count, not the array's length,
        // marks the end. The entry at n - 1 is drawn last, on top.
        int n = f.DrawList.RenderOrder(ref order);
        GuiDrawItem last = items[order[n - 1]];
        Assert.Equal((GuiDrawKind.FillRect, Color.Red), (last.Kind, last.Background));
        Assert.Empty(f.Gui.RetainedDrawList.OfKind(GuiDrawKind.FillRect));

        // This point is inside both the popup (760 to 1160 by 440 to 640) and "Play", and only the
        // popup may get the click.
        f.Input.ClickAt(960, 540);
        f.Step(3);
        Assert.Equal((1, 0), (close.Clicks, menuClicks));
        // "Quit" lies outside the popup, so an open popup must not block the rest of the GUI.
        f.Input.ClickAt(50, 20);
        f.Step(3);
        Assert.Equal(10, menuClicks);
    }

    [Fact]
    public void AListenerThatThrowsIsReportedAndTheOthersStillRun()
    {
        using var f = new GuiFixture();
        SceneObject canvas = Canvas(f);
        RectTransform rt = Element(f, canvas, "b", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        rt.SceneObject.AddComponent<Image>();
        var button = rt.SceneObject.AddComponent<Button>();
        int after = 0;
        // The throwing listener is added first, so the second one counts only if the event carries
        // on after an exception.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => after++);
        // A call without a target must not upset the click either.
        button.OnClick.Calls.Add(new UiCall { Target = null, Method = "Gone" });
        f.Input.ClickAt(10, 10);
        f.Step(3);
        Assert.Equal(1, after);
        Assert.Contains(f.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
    }
}
