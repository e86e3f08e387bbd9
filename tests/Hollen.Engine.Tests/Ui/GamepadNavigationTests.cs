/*
 * Plays through menus with a simulated gamepad and checks where the focus goes and what gets
 * pressed. Menu builds an immediate-mode page, while Canvas and Element build retained widgets;
 * both kinds share the focus kept in f.Gui.Pad. Input set on the fixture takes effect at the next
 * Step, so the tests alternate between the two. In these menus the first pad press only shows the
 * focus, which is why many sequences begin with one extra tap.
 */
using System.Numerics;
using Hollen.Engine.Gui;
using Hollen.Engine.Input;
using Hollen.Engine.Tests.Gui;
using Hollen.Engine.Ui;

namespace Hollen.Engine.Tests.Ui;

public class GamepadNavigationTests
{
    /// <summary>
    /// Takes two frames, one with the button down and one with it up. The callback runs between
    /// them, the only time to read states that last just for the frame of the press.
    /// </summary>
    private static void Tap(GuiFixture f, GamepadButton b, Action? whileDown = null)
    {
        f.Input.SetGamepadButton(b, true);
        f.Step();
        whileDown?.Invoke();
        f.Input.SetGamepadButton(b, false);
        f.Step();
    }

    /// <summary>
    /// The focus frame is recognised in the draw list as a bordered box in the focus colour, so
    /// this tells what is shown, not merely what is remembered.
    /// </summary>
    private static bool FrameDrawn(GuiFixture f) =>
        f.DrawList.Items.Any(i => i.Kind == GuiDrawKind.Box && i.BorderWidth > 0f && i.Border == f.Gui.Pad.FocusColor);

    // A main menu of the immediate-mode kind: a column of three buttons with one beside the middle one.
    private static (GuiFixture f, Dictionary<string, int> clicks, Dictionary<string, Rect> at) Menu()
    {
        // Handed to the caller, who has to dispose it.
        var f = new GuiFixture();
        var clicks = new Dictionary<string, int>();
        var at = new Dictionary<string, Rect>
        {
            ["Play"] = new(800, 300, 300, 50), ["Host"] = new(800, 370, 300, 50), ["Quit"] = new(800, 440, 300, 50),
            ["Settings"] = new(1150, 370, 200, 50),
        };
        // Clicks are counted, not flagged, so that a press that fires twice shows up.
        f.OnGui = () =>
        {
            Hollen.Engine.Gui.Gui.Label(new Rect(800, 200, 300, 60), "Hollen");
            foreach (var (name, r) in at)
            {
                if (Hollen.Engine.Gui.Gui.Button(r, name))
                    clicks[name] = clicks.GetValueOrDefault(name) + 1;
            }
        };
        // The buttons have to be drawn once before the pad can find them.
        f.Step();
        return (f, clicks, at);
    }

    [Fact]
    public void TheDpadMovesTheFocusBetweenButtonsAndAPressesTheFocusedOneOnly()
    {
        var (f, clicks, at) = Menu();
        using (f)
        {
            Assert.False(FrameDrawn(f));
            // The first press shows where the focus is and does nothing else.
            Tap(f, GamepadButton.A);
            Assert.Equal(at["Play"], f.Gui.Pad.FocusRect);
            Assert.Empty(clicks);
            Assert.True(FrameDrawn(f));

            // Right from Settings and down from Quit find nothing and leave the focus where it is:
            // it neither wraps nor jumps. Left and up lead back to Host.
            foreach (var (b, expected) in new[]
                     {
                         (GamepadButton.DPadDown, "Host"), (GamepadButton.DPadRight, "Settings"), (GamepadButton.DPadRight, "Settings"),
                         (GamepadButton.DPadLeft, "Host"), (GamepadButton.DPadDown, "Quit"), (GamepadButton.DPadDown, "Quit"),
                         (GamepadButton.DPadUp, "Host"),
                     })
            {
                Tap(f, b);
                Assert.Equal(at[expected], f.Gui.Pad.FocusRect);
            }
            // A presses it once, and the press is the menu's: it does not also jump.
            Tap(f, GamepadButton.A, () => Assert.False(f.Input.GetButton("Jump")));
            // Extra frames with nothing held, to show that the press does not repeat.
            f.Step(3);
            Assert.Equal(new Dictionary<string, int> { ["Host"] = 1 }, clicks);

            // The mouse takes over: the frame goes, and A only brings it back.
            f.Input.MovePointer(10, 10);
            f.Step();
            // Neither pointer position is over a button, so it is the movement that hides the
            // frame, not hovering.
            f.Input.MovePointer(40, 30);
            f.Step();
            Assert.False(FrameDrawn(f));
            Tap(f, GamepadButton.A);
            // Still 1, since this press only showed the frame again.
            Assert.Equal(1, clicks["Host"]);
            Assert.True(FrameDrawn(f));
            Assert.Equal(at["Host"], f.Gui.Pad.FocusRect); // where it was left
        }
    }

    [Fact]
    public void AStickHeldMovesOnceThenRepeatsAfterAPause()
    {
        var (f, _, at) = Menu();
        using (f)
        {
            Tap(f, GamepadButton.DPadDown); // shows the focus on Play
            f.Input.SetGamepadAxis(GamepadAxis.LeftY, -0.9f); // down
            // The first move comes at once, without waiting for the repeat.
            f.Step();
            Assert.Equal(at["Host"], f.Gui.Pad.FocusRect);
            f.Step(20); // a third of a second: still waiting
            Assert.Equal(at["Host"], f.Gui.Pad.FocusRect);
            // Now 26 frames after the first move, so the pause has ended between 20 and 26. Quit
            // is the last button, and further repeats would leave the focus there.
            f.Step(6);
            Assert.Equal(at["Quit"], f.Gui.Pad.FocusRect);
            // This leans upwards, so if it counted the focus would go back to Host within the 30
            // frames.
            f.Input.SetGamepadAxis(GamepadAxis.LeftY, 0.3f); // leaning less than half way is nothing
            f.Step(30);
            Assert.Equal(at["Quit"], f.Gui.Pad.FocusRect);
        }
    }

    [Fact]
    public void BStepsBackAsEscapeAndWhileTheCursorIsLockedTheGamepadPlays()
    {
        var (f, clicks, _) = Menu();
        using (f)
        {
            bool escape = false, menu = false, crouch = false;
            // With the cursor free, B arrives as Escape and as the Menu button but is kept from
            // Crouch. The values are read while B is down because the edges are gone a frame
            // later.
            Tap(f, GamepadButton.B, () =>
            {
                escape = f.Input.GetKeyDown(KeyCode.Escape);
                menu = f.Input.GetButtonDown("Menu");
                crouch = f.Input.GetButton("Crouch");
            });
            Assert.True(escape && menu);
            Assert.False(crouch);
            Assert.False(f.Input.GetKey(KeyCode.Escape));

            // From here on the pad belongs to the game: A jumps, B is no Escape, and the menu
            // neither shows a frame nor takes a click.
            f.Input.LockState = CursorLockMode.Locked;
            f.Step();
            bool jumped = false;
            Tap(f, GamepadButton.A, () => jumped = f.Input.GetButtonDown("Jump"));
            // Pressed a second time because the first press might only have shown the focus; two
            // without a click prove that the menu ignores A.
            Tap(f, GamepadButton.A);
            // The variable is still true from the check above, so the false asserted below has to
            // come from this press.
            Tap(f, GamepadButton.B, () => escape = f.Input.GetKey(KeyCode.Escape));
            Assert.True(jumped);
            Assert.False(escape);
            Assert.Empty(clicks);
            Assert.False(FrameDrawn(f));
        }
    }

    private static SceneObject Canvas(GuiFixture f, bool above = false)
    {
        SceneObject o = f.World.CreateObject("Canvas");
        o.AddComponent<RectTransform>();
        o.AddComponent<Canvas>().AboveGui = above;
        return o;
    }

    /// <summary>
    /// Places a widget by its top-left corner in pixels from the parent's top-left.
    /// </summary>
    private static RectTransform Element(GuiFixture f, SceneObject parent, string name, Vector2 pos, Vector2 size)
    {
        SceneObject o = f.World.CreateObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f); // from the top-left
        rt.Pivot = new Vector2(0f, 1f);
        // Anchored positions grow upwards while pos counts downwards, so the sign is turned: 160
        // down becomes -160.
        rt.AnchoredPosition = new Vector2(pos.X, -pos.Y);
        rt.SizeDelta = size;
        o.AddComponent<Image>();
        return rt;
    }

    [Fact]
    public void RetainedButtonsSlidersAndDropDownListsWorkWithThePad()
    {
        using var f = new GuiFixture();
        SceneObject canvas = Canvas(f);
        var button = Element(f, canvas, "Apply", new(100, 100), new(200, 40)).SceneObject.AddComponent<Button>();
        int applied = 0;
        button.OnClick.AddListener(() => applied++);
        var slider = Element(f, canvas, "Volume", new(100, 160), new(200, 20)).SceneObject.AddComponent<Slider>();
        slider.MinValue = 0f;
        slider.MaxValue = 10f;
        slider.WholeNumbers = true;
        slider.SetValueWithoutNotify(5f);
        var list = Element(f, canvas, "Quality", new(100, 200), new(200, 30)).SceneObject.AddComponent<Dropdown>();
        list.AddOptions(new[] { "Low", "Medium", "High" });
        // Lies directly below the list, where the focus would go next if it were not switched off.
        var off = Element(f, canvas, "Locked", new(100, 260), new(200, 40)).SceneObject.AddComponent<Button>();
        off.Interactable = false;
        f.Step();

        Tap(f, GamepadButton.DPadDown);
        Assert.Same(button.SceneObject, f.Gui.Pad.FocusObject);
        Tap(f, GamepadButton.A);
        Assert.Equal(1, applied);

        Tap(f, GamepadButton.DPadDown);
        Assert.Same(slider.SceneObject, f.Gui.Pad.FocusObject);
        // On a slider left and right change the value instead of moving the focus. With whole
        // numbers a press is one step, so 5 becomes 7 after two.
        Tap(f, GamepadButton.DPadRight);
        Tap(f, GamepadButton.DPadRight);
        Tap(f, GamepadButton.A); // A leaves a slider where it is
        Assert.Equal(7f, slider.Value);
        Assert.Same(slider.SceneObject, f.Gui.Pad.FocusObject);

        Tap(f, GamepadButton.DPadDown);
        Assert.Same(list.SceneObject, f.Gui.Pad.FocusObject);
        Tap(f, GamepadButton.A);
        Assert.True(list.IsOpen);
        // The list opens on its first option, so two presses reach High at index 2 and the third
        // has nowhere to go.
        Tap(f, GamepadButton.DPadDown);
        Tap(f, GamepadButton.DPadDown);
        Tap(f, GamepadButton.DPadDown); // past the last option it stays there
        // The frame is drawn 2 pixels outside the option's box. The last item in the focus colour
        // is taken, being the one drawn on top.
        Assert.Equal(list.OptionRect(2).Y - 2, f.DrawList.Items.Last(i => i.Border == f.Gui.Pad.FocusColor).Rect.Y);
        Tap(f, GamepadButton.A);
        Assert.False(list.IsOpen);
        Assert.Equal(2, list.Value);
        // B closes an open list without choosing, and is not an Escape then.
        Tap(f, GamepadButton.A);
        // Moves off the current option first, so that the value staying at 2 shows that B dropped
        // the move.
        Tap(f, GamepadButton.DPadUp);
        // Starts as true so that the check fails if the callback never runs.
        bool escape = true;
        Tap(f, GamepadButton.B, () => escape = f.Input.GetKeyDown(KeyCode.Escape));
        Assert.False(list.IsOpen);
        Assert.False(escape);
        Assert.Equal(2, list.Value);

        // A switched-off button is passed over.
        Tap(f, GamepadButton.DPadDown);
        Assert.Same(list.SceneObject, f.Gui.Pad.FocusObject);
    }

    [Fact]
    public void APopupAboveEverythingKeepsTheFocusToItself()
    {
        var (f, clicks, _) = Menu();
        using (f)
        {
            SceneObject popup = Canvas(f, above: true);
            var ok = Element(f, popup, "OK", new(900, 600), new(120, 40)).SceneObject.AddComponent<Button>();
            int pressed = 0;
            ok.OnClick.AddListener(() => pressed++);
            f.Step();
            // Two presses, the first to show the focus and the second to try to leave. The menu's
            // buttons all lie above OK, so up would reach one if the popup let it.
            Tap(f, GamepadButton.DPadUp);
            Tap(f, GamepadButton.DPadUp);
            Assert.Same(ok.SceneObject, f.Gui.Pad.FocusObject);
            Tap(f, GamepadButton.A);
            Assert.Equal(1, pressed);
            // Once it is gone the focus goes back to the menu, to the button nearest to where it was.
            popup.SetActive(false);
            f.Step();
            // One press is enough here: the focus is already shown and has moved by itself. The
            // centre of Quit is about 155 pixels from that of OK, and the other buttons are
            // further away.
            Tap(f, GamepadButton.A);
            Assert.Equal(new Dictionary<string, int> { ["Quit"] = 1 }, clicks);
        }
    }

    [Fact]
    public void MovingOntoARowScrolledOutOfSightScrollsItIn()
    {
        // The view is 150 high and shows three rows of 50 out of ten. Row 5 runs from 250 to 300
        // in the content, so it is wholly visible only after scrolling by at least 150.
        using var f = new GuiFixture();
        SceneObject canvas = Canvas(f);
        RectTransform view = Element(f, canvas, "view", new(100, 100), new(300, 150));
        var sr = view.SceneObject.AddComponent<ScrollRect>();
        sr.Horizontal = false;
        RectTransform content = Element(f, view.SceneObject, "content", Vector2.Zero, new(300, 500));
        content.GetComponent<Image>()!.RaycastTarget = false;
        sr.Content = content;
        var rows = new List<Button>();
        for (int i = 0; i < 10; i++)
            rows.Add(Element(f, content.SceneObject, "row" + i, new(0, i * 50), new(300, 50)).SceneObject.AddComponent<Button>());
        f.Step();
        // Only shows the focus on row 0; the five presses in the loop then lead to row 5.
        Tap(f, GamepadButton.DPadDown);
        Assert.Same(rows[0].SceneObject, f.Gui.Pad.FocusObject);
        for (int i = 0; i < 5; i++)
            Tap(f, GamepadButton.DPadDown);
        Assert.Same(rows[5].SceneObject, f.Gui.Pad.FocusObject);
        Rect row = rows[5].GetComponent<RectTransform>()!.ScreenRect, seen = view.ScreenRect;
        // Both rectangles are in screen space, so the scrolling is included. Half a pixel is
        // allowed for rounding.
        Assert.True(row.Y >= seen.Y - 0.5f && row.YMax <= seen.YMax + 0.5f, $"row 5 at {row}, view {seen}");
    }
}
