/*
 * Types into text fields with a simulated gamepad through the on-screen keyboard, and checks what
 * the field holds and when the keys open and close. ImmediatePage brings an immediate-mode page to
 * the point where the keys are open; the retained field is built inside its own test. Tap and Type
 * pass the work to PadTyping, giving it a callback that steps the fixture. Start keeps the text,
 * Back restores what the field held when the keys opened, and B deletes.
 */
using System.Numerics;
using Hollen.Engine.Gui;
using Hollen.Engine.Input;
using Hollen.Engine.Tests.Gui;
using Hollen.Engine.Ui;
using Hollen.Tests;
using G = Hollen.Engine.Gui.Gui;

namespace Hollen.Engine.Tests.Ui;

public class OnScreenKeyboardTests
{
    private static void Tap(GuiFixture f, GamepadButton b) => PadTyping.Tap(f.Input, () => f.Step(), b);

    /// <summary>
    /// Works through the keys of the keyboard, so the keyboard has to be open first.
    /// </summary>
    private static void Type(GuiFixture f, string text) => PadTyping.Type(f.Gui.Keyboard, f.Input, () => f.Step(), text);

    // An immediate-mode page: a field of at most eight characters above a button.
    private sealed class Page
    {
        /// <summary>
        /// Goes into the field and comes back out of it each frame, so it shows edits at once and
        /// can also be set from outside between frames.
        /// </summary>
        public string Text = "start";
        public int Presses;
        /// <summary>
        /// The field is above the button, so the first focus falls on it and one press down reaches
        /// OK.
        /// </summary>
        public readonly Rect Field = new(800, 300, 300, 50), Ok = new(800, 400, 300, 50);
    }

    private static (GuiFixture, Page) ImmediatePage()
    {
        // Handed over open and running; the caller disposes it.
        var f = new GuiFixture();
        var p = new Page();
        f.OnGui = () =>
        {
            p.Text = G.TextField(p.Field, p.Text, 8);
            if (G.Button(p.Ok, "OK"))
                p.Presses++;
        };
        f.Step();
        // The first press shows the focus on the field (top of the page); A opens the keys.
        Tap(f, GamepadButton.DPadDown);
        Assert.Equal(p.Field, f.Gui.Pad.FocusRect);
        Tap(f, GamepadButton.A);
        Assert.True(f.Gui.Keyboard.IsOpen);
        return (f, p);
    }

    [Fact]
    public void AnImmediateFieldIsTypedIntoWithThePadWithinItsLengthAndStartKeepsTheText()
    {
        var (f, p) = ImmediatePage();
        using var _ = f;
        Assert.Equal("start", f.Gui.Keyboard.Text);
        Tap(f, GamepadButton.B); // B deletes, as Backspace does
        Tap(f, GamepadButton.B);
        Assert.Equal("sta", p.Text);
        // Eight characters on top of the three left: five fit and the last three are refused.
        Type(f, "Rt.1:-_9");
        Assert.Equal("staRt.1:", p.Text); // eight at most: the field's own rule
        Assert.Contains(f.DrawList.Items, i => i.Text == "staRt.1:|"); // the panel shows what the field holds

        // Start keeps the text; it is the keyboard's, so the game's "Menu" button does not see it.
        f.Input.SetGamepadButton(GamepadButton.Start, true);
        // Done by hand instead of with Tap because the Menu button has to be read while Start is
        // still down.
        f.Step();
        Assert.False(f.Input.GetButton("Menu"));
        f.Input.SetGamepadButton(GamepadButton.Start, false);
        f.Step(2);
        Assert.False(f.Gui.Keyboard.IsOpen);
        Assert.Equal("staRt.1:", p.Text);
        // The A presses that chose letters went to the keys alone and did not reach the page's
        // button.
        Assert.Equal(0, p.Presses);
        Assert.DoesNotContain(f.DrawList.Items, i => i.Text == "staRt.1:|");

        // The pad works the page again: down to the button, A presses it.
        Tap(f, GamepadButton.DPadDown);
        Tap(f, GamepadButton.A);
        f.Step();
        Assert.Equal(1, p.Presses);
        Assert.False(f.Gui.Keyboard.IsOpen);
    }

    [Theory]
    [InlineData(GamepadButton.Back)]
    [InlineData(GamepadButton.A)] // on the "cancel" key
    public void CancellingPutsTheTextBackAsItWas(GamepadButton how)
    {
        var (f, p) = ImmediatePage();
        using var _ = f;
        // The text grows to startab and then shrinks to star, so cancelling has to bring back a
        // deleted letter as well as drop the added ones.
        Type(f, "ab");
        Tap(f, GamepadButton.B);
        Tap(f, GamepadButton.B);
        Tap(f, GamepadButton.B);
        Assert.Equal("star", p.Text);
        if (how == GamepadButton.Back)
            Tap(f, GamepadButton.Back);
        else
            PadTyping.PressKey(f.Gui.Keyboard, f.Input, () => f.Step(), f.Gui.Keyboard.IndexOf(OnScreenKeyboard.KeyKind.Cancel));
        f.Step();
        Assert.False(f.Gui.Keyboard.IsOpen);
        Assert.Equal("start", p.Text);
        // B is back to stepping out of menus, not deleting.
        f.Step(3);
        Assert.Equal("start", p.Text);
    }

    [Fact]
    public void MouseAndKeyboardPlayersNeverSeeTheKeysAndAClickClosesThemKeepingTheText()
    {
        var f = new GuiFixture();
        using var _ = f;
        var p = new Page();
        f.OnGui = () => p.Text = G.TextField(p.Field, p.Text, 8);
        f.Step();
        // A click focuses the field for the real keyboard, and the on-screen keys must stay closed
        // through the typing that follows.
        f.Input.ClickAt(p.Field.X + 5, p.Field.Y + 5);
        f.Step(2);
        f.Input.TypeText("x");
        f.Input.Press(KeyCode.Return);
        f.Step(2);
        Assert.Equal("startx", p.Text);
        Assert.False(f.Gui.Keyboard.IsOpen);

        Tap(f, GamepadButton.DPadDown);
        Tap(f, GamepadButton.A);
        Assert.True(f.Gui.Keyboard.IsOpen);
        Type(f, "y");
        // Away from the field. Unlike Back, a click outside ends the edit with the typed y kept.
        f.Input.ClickAt(10, 10);
        f.Step(2);
        Assert.False(f.Gui.Keyboard.IsOpen);
        Assert.Equal("startxy", p.Text);
    }

    [Fact]
    public void ARetainedFieldKeepsItsLimitAndEndsItsEditOnDoneAndOnCancel()
    {
        var f = new GuiFixture();
        using var _ = f;
        SceneObject canvas = f.World.CreateObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        SceneObject o = f.World.CreateObject("Address");
        o.Transform.SetParent(canvas.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
        rt.AnchoredPosition = new Vector2(100, -100);
        rt.SizeDelta = new Vector2(300, 40);
        o.AddComponent<Image>();
        var field = o.AddComponent<InputField>();
        field.CharacterLimit = 6;
        // Collects each end of an edit, so both a missing event and a doubled one would show.
        var ended = new List<string>();
        field.OnEndEdit.AddListener(t => ended.Add(t));
        f.Step(2);

        Tap(f, GamepadButton.DPadDown);
        Tap(f, GamepadButton.A);
        Assert.True(f.Gui.Keyboard.IsOpen);
        Assert.True(field.IsFocused);
        // Eight characters against a limit of six, so the last two are dropped.
        Type(f, "10.0.0.7");
        Assert.Equal("10.0.0", field.Value);
        Tap(f, GamepadButton.Start);
        Assert.False(f.Gui.Keyboard.IsOpen);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "10.0.0" }, ended);

        // The focus stayed on the field when the keys closed, so A opens them again without a
        // move.
        Tap(f, GamepadButton.A);
        // The field is already full, so the x is refused and the two deletions take 10.0.0 down to
        // 10.0.
        Type(f, "x");
        Tap(f, GamepadButton.B);
        Tap(f, GamepadButton.B);
        Assert.Equal("10.0", field.Value);
        Tap(f, GamepadButton.Back);
        Assert.Equal("10.0.0", field.Value);
        // Cancelling ends the edit too, and the event carries the restored text, not the shortened
        // one.
        Assert.Equal(new[] { "10.0.0", "10.0.0" }, ended);

        // A field that goes away under the keys takes them with it.
        Tap(f, GamepadButton.A);
        Assert.True(f.Gui.Keyboard.IsOpen);
        // Switched off while the keys are open, which leaves them with nothing to type into.
        o.SetActive(false);
        f.Step(2);
        Assert.False(f.Gui.Keyboard.IsOpen);
    }

    [Fact]
    public void TheKeysWrapAlongTheRowsShiftTypesOneCapitalAndASecondLayoutTypesItsLetters()
    {
        var (f, p) = ImmediatePage();
        using var _ = f;
        OnScreenKeyboard k = f.Gui.Keyboard;
        // Done is chosen first; right wraps to the row's first key, up from the digits to the bottom row.
        Assert.Equal(OnScreenKeyboard.KeyKind.Done, k.Chosen.Kind);
        Tap(f, GamepadButton.DPadRight);
        Assert.Equal(OnScreenKeyboard.KeyKind.Shift, k.Chosen.Kind);
        Tap(f, GamepadButton.DPadDown);
        Assert.Equal('1', k.Chosen.Character);
        Tap(f, GamepadButton.DPadUp);
        Assert.Equal(OnScreenKeyboard.KeyKind.Shift, k.Chosen.Kind);

        // Closes the keys so that the text can be emptied and the second layout set before they
        // open again.
        Tap(f, GamepadButton.Back);
        p.Text = "";
        f.Step();
        k.SetSecondLayout(OnScreenKeyboard.CyrillicRows, "RU");
        Tap(f, GamepadButton.A);
        Assert.True(k.IsOpen);
        // The keys open on the first layout even though a second one is set.
        Assert.DoesNotContain(k.Keys, x => x.Character == 'ж');
        PadTyping.PressKey(k, f.Input, () => f.Step(), k.IndexOf(OnScreenKeyboard.KeyKind.Layout));
        Assert.True(k.SecondLayoutShown);
        // IndexOf gives -1 for a character that has no key at the moment.
        Assert.Equal(-1, k.IndexOf('a')); // the letters of one layout at a time
        Type(f, "Жук ");
        Assert.Equal("Жук ", p.Text);
        // Turns shift on, and it outlasts the change of layout: the a typed below comes out as a
        // capital.
        Tap(f, GamepadButton.Y);
        PadTyping.PressKey(k, f.Input, () => f.Step(), k.IndexOf(OnScreenKeyboard.KeyKind.Layout));
        Type(f, "a");
        Assert.Equal("Жук A", p.Text);
    }
}
