using System.Numerics;
using Hollen.Engine.Input;
using Hollen.Engine.Ui;

namespace Hollen.Engine.Gui;

/// <summary>
/// Fills a text field with the gamepad alone. A on a focused text field (of either UI kind)
/// opens a panel of keys over everything; the d-pad or the left stick moves over the keys, A
/// types the one chosen, B deletes the last character, X types a space, Y is shift, Start (or
/// the "done" key) keeps the text and Back (or "cancel") puts the text back as it was. The keys
/// reach the field as typing from a keyboard would, so the field's own rules (its length, the
/// characters it takes) hold. A mouse click anywhere closes the panel and keeps the text; it is
/// never opened by the mouse or the keyboard.
/// </summary>
public sealed class OnScreenKeyboard
{
    /// <summary>What a key does when A presses it.</summary>
    public enum KeyKind { Character, Shift, Layout, Space, Backspace, Cancel, Done }

    /// <summary>One key of the panel: its place in the row (in key widths) and what it does.</summary>
    public readonly record struct Key(KeyKind Kind, char Character, float X, float Width, int Row);

    private const string Symbols = ".:-_";

    /// <summary>The first layout's letter rows.</summary>
    public static readonly string[] LatinRows = ["qwertyuiop", "asdfghjkl", "zxcvbnm"];

    /// <summary>Russian letters, offered as a second layout when the game speaks Russian.</summary>
    public static readonly string[] CyrillicRows = ["йцукенгшщзхъ", "фывапролджэ", "ячсмитьбюё"];

    /// <summary>Keys across the widest row; narrower rows are centred.</summary>
    public const int Columns = 14;

    /// <summary>Names shown on the keys that are not characters; the game may translate them.</summary>
    public string ShiftLabel = "Shift", SpaceLabel = "Space", BackspaceLabel = "Delete", CancelLabel = "Cancel", DoneLabel = "Done";

    /// <summary>Called as the keys come up, so the game can name them and offer its language's letters.</summary>
    public Action<OnScreenKeyboard>? Opening;

    /// <summary>Colour of the frame around the chosen key.</summary>
    public Color ChosenColor = new(1f, 0.82f, 0.3f, 1f);

    private readonly GuiSystem gui;
    private readonly List<Key> keys = new();
    private string[]? secondRows;
    private string secondName = "";
    private bool useSecond;
    private int chosen;

    // The field being typed into: a retained one by its object, an immediate-mode one by its
    // name, else by where it is drawn.
    private InputField? field;
    private bool immediate;
    private string? immediateName;
    private Rect immediateRect;
    private bool immediateSeen, seenLastPass;
    private string? restore;
    private string original = "";
    private string text = "";

    private readonly GuiStyle keyStyle, previewStyle, panelStyle;

    internal OnScreenKeyboard(GuiSystem gui)
    {
        this.gui = gui;
        keyStyle = new GuiStyle("osk-key") { Alignment = TextAnchor.MiddleCenter, FontSize = 20, Clipping = TextClipping.Clip, BorderWidth = 1f, BorderColor = new Color(0f, 0f, 0f, 0.7f) };
        keyStyle.Normal.Background = new Color(0.22f, 0.23f, 0.26f, 0.97f);
        keyStyle.Normal.TextColor = Color.White;
        keyStyle.Hover.Background = new Color(0.42f, 0.43f, 0.48f, 1f);
        keyStyle.Hover.TextColor = Color.White;
        keyStyle.Active.Background = new Color(0.55f, 0.45f, 0.2f, 1f);
        keyStyle.Active.TextColor = Color.White;
        previewStyle = new GuiStyle("osk-text") { Alignment = TextAnchor.MiddleLeft, FontSize = 22, Clipping = TextClipping.Clip, RichText = false, Padding = new RectOffset(8, 8, 2, 2), BorderWidth = 1f, BorderColor = new Color(0.6f, 0.6f, 0.65f, 0.9f) };
        previewStyle.Normal.Background = new Color(0.06f, 0.06f, 0.07f, 1f);
        previewStyle.Normal.TextColor = Color.White;
        panelStyle = new GuiStyle("osk-panel") { BorderWidth = 1f, BorderColor = new Color(0f, 0f, 0f, 0.8f) };
        panelStyle.Normal.Background = new Color(0.03f, 0.03f, 0.04f, 0.94f);
        Build();
    }

    /// <summary>The panel is open and the gamepad types.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The text as the field holds it now (while open).</summary>
    public string Text => text;

    /// <summary>Shift is on: the next letter is a capital.</summary>
    public bool Shifted { get; private set; }

    /// <summary>The keys of the layout shown.</summary>
    public IReadOnlyList<Key> Keys => keys;

    /// <summary>The key A would press now.</summary>
    public Key Chosen => keys[chosen];

    /// <summary>Where each key was drawn in the last pass (screen pixels), in the order of <see cref="Keys"/>.</summary>
    public IReadOnlyList<Rect> KeyRects => keyRects;

    private readonly List<Rect> keyRects = new();

    /// <summary>
    /// Offers a second set of letter rows behind a key named <paramref name="name"/> (the Russian
    /// letters when the game is in Russian); null takes it away.
    /// </summary>
    public void SetSecondLayout(string[]? rows, string name = "")
    {
        if (ReferenceEquals(rows, secondRows) && name == secondName)
            return;
        secondRows = rows;
        secondName = name;
        useSecond = false;
        Build();
    }

    /// <summary>Whether the second layout's letters are shown.</summary>
    public bool SecondLayoutShown => useSecond && secondRows is not null;

    private void Build()
    {
        keys.Clear();
        var rows = new List<string> { "1234567890" + Symbols };
        rows.AddRange(SecondLayoutShown ? secondRows! : LatinRows);
        for (int r = 0; r < rows.Count; r++)
        {
            string row = rows[r];
            float x0 = (Columns - row.Length) * 0.5f;
            for (int i = 0; i < row.Length; i++)
                keys.Add(new Key(KeyKind.Character, row[i], x0 + i, 1f, r));
        }
        int last = rows.Count;
        bool lang = secondRows is not null;
        var bottom = new List<(KeyKind, float)> { (KeyKind.Shift, 2f) };
        if (lang)
            bottom.Add((KeyKind.Layout, 2f));
        bottom.Add((KeyKind.Space, lang ? 4f : 6f));
        bottom.Add((KeyKind.Backspace, 2f));
        bottom.Add((KeyKind.Cancel, 2f));
        bottom.Add((KeyKind.Done, 2f));
        float x = 0f;
        foreach (var (kind, w) in bottom)
        {
            keys.Add(new Key(kind, '\0', x, w, last));
            x += w;
        }
        chosen = Math.Clamp(chosen, 0, keys.Count - 1);
    }

    // ---- opening and closing ------------------------------------------------------------------

    internal void Open(InputField f)
    {
        field = f;
        immediate = false;
        restore = null;
        gui.Ui.Focus(f);
        Begin(f.Value);
    }

    /// <summary>
    /// Brings the keys up for the immediate-mode text field of that control name (one the game
    /// opens itself, as the chat's), which must be drawn in every pass while they are up.
    /// </summary>
    public void OpenFor(string controlName, string current)
    {
        if (!IsOpen && !string.IsNullOrEmpty(controlName))
            OpenImmediate(controlName, default, current);
    }

    /// <summary>Whether the player last closed the keys keeping the text (Start, Done or a click) rather than cancelling.</summary>
    public bool Accepted { get; private set; }

    internal void OpenImmediate(string? name, Rect screen, string current)
    {
        field = null;
        immediate = true;
        immediateName = name;
        immediateRect = screen;
        immediateSeen = seenLastPass = true;
        restore = null;
        Begin(current);
    }

    private void Begin(string current)
    {
        original = text = current;
        Shifted = false;
        IsOpen = true;
        try
        {
            Opening?.Invoke(this);
        }
        catch (Exception e)
        {
            gui.World.Log.Error($"The on-screen keys' opening handler failed: {e.Message}");
        }
        chosen = keys.FindIndex(k => k.Kind == KeyKind.Done);
        if (chosen < 0)
            chosen = 0;
    }

    /// <summary>Closes the panel: the text stays as typed, or goes back to what it was before.</summary>
    public void Close(bool keep)
    {
        if (!IsOpen)
            return;
        IsOpen = false;
        Accepted = keep;
        if (field is not null)
        {
            if (!keep && field)
                field.Value = original;
            if (field && field.IsFocused)
                gui.Ui.Focus(null);
            field = null;
        }
        else if (immediate)
        {
            // The immediate-mode field picks the old text up when it is next drawn.
            if (!keep)
                restore = original;
            else
                immediate = false;
            gui.DropKeyboardFocus(immediateName, immediateRect);
        }
    }

    /// <summary>An immediate-mode text field asks whether the panel types into it.</summary>
    internal bool IsFor(string? name, Rect screen)
    {
        if (!immediate)
            return false;
        return name is not null
            ? name == immediateName
            : immediateName is null && Vector2.DistanceSquared(screen.Center, immediateRect.Center) < 1f && MathF.Abs(screen.Width - immediateRect.Width) < 1f;
    }

    /// <summary>The field drawn this pass: its text after the edit, or the text it had before the panel opened when that was cancelled.</summary>
    internal string Seen(string current, Rect screen)
    {
        immediateSeen = true;
        immediateRect = screen;
        if (restore is { } old && !IsOpen)
        {
            restore = null;
            immediate = false;
            return old;
        }
        text = current;
        return current;
    }

    // ---- before the updates -------------------------------------------------------------------

    internal void PreUpdate()
    {
        InputSystem? input = gui.InputSys;
        if (!IsOpen || input is null)
            return;
        if (field is not null ? !(field && field.IsActiveAndEnabled && field.Interactable) : !seenLastPass)
        {
            // The field went away under the panel (its menu closed): nothing more to type into,
            // and nothing the player accepted.
            Close(keep: true);
            Accepted = false;
            return;
        }
        if (field is not null)
            text = field.Value;
        if (input.GetMouseButtonDown(0) || input.GetMouseButtonDown(1))
        {
            Close(keep: true);
            return;
        }
        if (input.GetGamepadButtonDown(GamepadButton.Start))
        {
            Close(keep: true);
            return;
        }
        if (input.GetGamepadButtonDown(GamepadButton.Back))
        {
            Close(keep: false);
            return;
        }
        Vector2 dir = gui.Pad.Direction(input);
        if (dir != Vector2.Zero)
            Move(dir);
        if (input.GetGamepadButtonDown(GamepadButton.B))
            input.PressThisFrame(KeyCode.Backspace);
        if (input.GetGamepadButtonDown(GamepadButton.X))
            input.TypeThisFrame(" ");
        if (input.GetGamepadButtonDown(GamepadButton.Y))
            Shifted = !Shifted;
        if (input.GetGamepadButtonDown(GamepadButton.A))
            Press(keys[chosen], input);
    }

    private void Press(Key k, InputSystem input)
    {
        switch (k.Kind)
        {
            case KeyKind.Character:
                input.TypeThisFrame((Shifted ? char.ToUpperInvariant(k.Character) : k.Character).ToString());
                Shifted = false;
                break;
            case KeyKind.Space:
                input.TypeThisFrame(" ");
                break;
            case KeyKind.Backspace:
                input.PressThisFrame(KeyCode.Backspace);
                break;
            case KeyKind.Shift:
                Shifted = !Shifted;
                break;
            case KeyKind.Layout:
                useSecond = !useSecond;
                Build();
                chosen = keys.FindIndex(x => x.Kind == KeyKind.Layout);
                break;
            case KeyKind.Cancel:
                Close(keep: false);
                break;
            case KeyKind.Done:
                Close(keep: true);
                break;
        }
    }

    // Left and right go along the row and wrap; up and down go to the key of the next row
    // nearest across, and wrap from the top to the bottom.
    private void Move(Vector2 dir)
    {
        Key at = keys[chosen];
        int rows = keys[^1].Row + 1;
        if (dir.X != 0f)
        {
            List<int> row = RowOf(at.Row);
            int i = row.IndexOf(chosen);
            chosen = row[(i + (dir.X > 0f ? 1 : -1) + row.Count) % row.Count];
            return;
        }
        int next = (at.Row + (dir.Y > 0f ? 1 : -1) + rows) % rows;
        float c = at.X + at.Width * 0.5f;
        float best = float.MaxValue;
        foreach (int i in RowOf(next))
        {
            float d = MathF.Abs(keys[i].X + keys[i].Width * 0.5f - c);
            if (d < best - 1e-3f)
            {
                best = d;
                chosen = i;
            }
        }
    }

    private List<int> RowOf(int row)
    {
        var list = new List<int>();
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i].Row == row)
                list.Add(i);
        }
        return list;
    }

    /// <summary>Chooses the key that types this character (tests and tools walk to it with the d-pad instead).</summary>
    public int IndexOf(char c)
    {
        char lower = char.ToLowerInvariant(c);
        return keys.FindIndex(k => k.Kind == KeyKind.Character && k.Character == lower);
    }

    /// <summary>The first key of that kind.</summary>
    public int IndexOf(KeyKind kind) => keys.FindIndex(k => k.Kind == kind);

    /// <summary>The index of the key A would press now.</summary>
    public int ChosenIndex => chosen;

    // ---- the GUI pass -------------------------------------------------------------------------

    internal void EndPass()
    {
        InputSystem? input = gui.InputSys;
        if (input is not null)
        {
            input.GamepadTextEntry = IsOpen;
            if (IsOpen)
                input.GamepadMenuActive = true;
        }
        // An immediate-mode field cancelled but not drawn again keeps its text; the old one is not owed.
        if (immediate && !immediateSeen && !IsOpen)
        {
            immediate = false;
            restore = null;
        }
        seenLastPass = immediateSeen;
        immediateSeen = false;
        keyRects.Clear();
        if (IsOpen)
            Draw();
    }

    private void Draw()
    {
        int W = gui.World.Screen.Width, H = gui.World.Screen.Height;
        int rows = keys[^1].Row + 1;
        float unit = MathF.Floor(MathF.Min((W - 40f) / Columns, 64f));
        float keyH = MathF.Floor(unit * 0.8f), gap = 4f;
        float width = unit * Columns;
        float panelH = (keyH + gap) * (rows + 1) + gap * 3;
        float x0 = MathF.Floor((W - width) * 0.5f), y0 = MathF.Floor(MathF.Max(0f, H - panelH - 12f));
        gui.RecordTop(GuiDrawKind.Box, new Rect(x0 - 8, y0 - 8, width + 16, panelH + 8), "", panelStyle, GuiControlState.Normal);
        string shown = text + "|";
        gui.RecordTop(GuiDrawKind.TextField, new Rect(x0, y0, width, keyH), shown, previewStyle, GuiControlState.Normal);
        float top = y0 + keyH + gap * 3;
        for (int i = 0; i < keys.Count; i++)
        {
            Key k = keys[i];
            var r = new Rect(x0 + k.X * unit + gap * 0.5f, top + k.Row * (keyH + gap), k.Width * unit - gap, keyH);
            keyRects.Add(r);
            bool lit = k.Kind == KeyKind.Shift && Shifted || k.Kind == KeyKind.Layout && useSecond;
            gui.RecordTop(GuiDrawKind.Button, r, Label(k), keyStyle, i == chosen ? GuiControlState.Hover : lit ? GuiControlState.Active : GuiControlState.Normal);
            if (i == chosen)
                gui.DrawList.Add(new GuiDrawItem
                {
                    Kind = GuiDrawKind.Box, Rect = new Rect(r.X - 2, r.Y - 2, r.Width + 4, r.Height + 4), Clip = new Rect(0, 0, W, H),
                    Depth = int.MaxValue, Border = ChosenColor, BorderWidth = 3f, State = GuiControlState.Focused,
                });
        }
    }

    private string Label(Key k) => k.Kind switch
    {
        KeyKind.Character => (Shifted ? char.ToUpperInvariant(k.Character) : k.Character).ToString(),
        KeyKind.Shift => ShiftLabel,
        KeyKind.Layout => useSecond ? "ABC" : secondName,
        KeyKind.Space => SpaceLabel,
        KeyKind.Backspace => BackspaceLabel,
        KeyKind.Cancel => CancelLabel,
        _ => DoneLabel,
    };
}
