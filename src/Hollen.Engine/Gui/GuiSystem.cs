using System.Numerics;
using Hollen.Engine.Input;
using Hollen.Engine.Ui;

namespace Hollen.Engine.Gui;

public sealed class GuiOptions
{
    /// <summary>The drawing backend; headless drawing (records only) when not given.</summary>
    public IGuiBackend? Backend { get; init; }

    /// <summary>Folder of skin files; content/skins beside the program when not given.</summary>
    public string? SkinsFolder { get; init; }
}

/// <summary>
/// The GUI pass of a world. Before the components' GUI callbacks it clears the draw list and
/// resets the pass state (default skin, white colour, depth 0, no groups); the callbacks' GUI
/// calls record into the list; afterwards the retained UI canvases (in canvas order) and then
/// the immediate-mode list (by depth) are drawn through the backend. Retained UI pointer events
/// are handled before the per-frame updates, right after input is sampled.
/// </summary>
public sealed partial class GuiSystem : WorldSystem
{
    private readonly GuiOptions options;
    private IGuiBackend backend;
    /// <summary>
    /// Open groups and scroll views, innermost last. Each entry holds an absolute screen offset and
    /// a clip already cut by its parents, so placing a control needs just the last entry.
    /// </summary>
    private readonly List<Frame> frames = new();
    /// <summary>
    /// Holds one entry for each frame whose Scroll flag is set, pushed and popped together with it.
    /// The two lists must stay in step, or EndScrollView would start a drag for the wrong view.
    /// </summary>
    private readonly List<ScrollFrame> scrolls = new();
    private GuiSkin? skin;
    /// <summary>
    /// Last id handed out in this pass. NextId increments before returning, so ids start at 1 and 0
    /// stays free to mean "no control".
    /// </summary>
    private int nextId;
    /// <summary>
    /// Id of the control that owns the current left-button press: 0 when the press is free to take,
    /// -1 once a button has consumed the release. It outlives the pass, which is how a button knows
    /// that a later release began on it.
    /// </summary>
    private int hotControl;
    /// <summary>
    /// Id of the focused text field, 0 when none. For a named field the name decides and this id is
    /// refreshed whenever the field is drawn; for an unnamed field the id alone decides.
    /// </summary>
    private int keyboardControl;
    private string? keyboardControlName;
    /// <summary>
    /// Set when a text field takes this pass's press; EndGui drops the keyboard focus if a press
    /// ends the pass without it.
    /// </summary>
    private bool keyboardClaimed;
    private string? nextControlName;
    private string? pendingFocus;
    /// <summary>
    /// True from FocusControl until the next EndGui. It lets a request made after its field was
    /// already drawn live through one more full pass before it is dropped.
    /// </summary>
    private bool pendingFocusFresh;
    /// <summary>
    /// Insertion index into the focused field's text, from 0 to its length. One caret serves all
    /// fields, because only one has focus; Focus moves it to the end when the focus changes.
    /// </summary>
    private int caret;
    private bool mouseDown, mouseUp, mouseHeld;
    private Vector2 pointer;
    private bool unbalancedReported;

    private struct Frame
    {
        public Vector2 Offset;
        public Rect Clip;
        public bool Scroll;
    }

    private struct ScrollFrame
    {
        public int Id;
        public Rect Clip;
    }

    public GuiSystem(GuiOptions? options = null)
    {
        this.options = options ?? new GuiOptions();
        backend = this.options.Backend ?? new NullGuiBackend();
        Layouts = new TextLayoutCache(backend);
        Event = new GuiEvent(this);
        DefaultSkin = GuiSkin.CreateDefault();
        Skins = new SkinLibrary();
        Ui = new UiEvents(this);
        Pad = new GamepadNavigator(this);
        Keyboard = new OnScreenKeyboard(this);
    }

    public override int Order => 200;

    public IGuiBackend Backend
    {
        get => backend;
        set
        {
            backend = value ?? new NullGuiBackend();
            // Text has to be measured by the same backend that draws it, else wrapping, alignment
            // and the caret would not match the glyphs on screen. The backend being replaced is
            // not disposed here.
            Layouts.SetMeasurer(backend);
        }
    }

    public TextLayoutCache Layouts { get; }

    /// <summary>What the immediate-mode GUI drew in the last (or current) pass.</summary>
    public GuiDrawList DrawList { get; } = new();

    /// <summary>What the retained UI canvases drew in the last pass.</summary>
    public GuiDrawList RetainedDrawList { get; } = new();

    private readonly GuiDrawList aboveGui = new();

    // A popup over the pointer: the GUI's controls beneath it see no pointer this pass.
    private bool pointerUnderPopup;

    public GuiEvent Event { get; }

    /// <summary>The skin each pass starts with (a world's own copy; changes to it stay).</summary>
    public GuiSkin DefaultSkin { get; }

    /// <summary>Skins loaded from content, by name (also reachable as "skin:name").</summary>
    public SkinLibrary Skins { get; }

    /// <summary>Retained UI: canvases and pointer events.</summary>
    public UiEvents Ui { get; }

    /// <summary>The gamepad's way through the menus on screen.</summary>
    public GamepadNavigator Pad { get; }

    /// <summary>The keys on screen that fill a text field from the gamepad.</summary>
    public OnScreenKeyboard Keyboard { get; }

    /// <summary>The current skin; setting null goes back to the default skin.</summary>
    public GuiSkin Skin
    {
        get => skin ?? DefaultSkin;
        set => skin = value;
    }

    /// <summary>Multiplies the colour of everything drawn after it is set (alpha included).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplies backgrounds only.</summary>
    public Color BackgroundColor { get; set; } = Color.White;

    /// <summary>Multiplies text and pictures only.</summary>
    public Color ContentColor { get; set; } = Color.White;

    /// <summary>Items drawn with a higher depth appear in front of those with a lower one.</summary>
    public int Depth { get; set; }

    /// <summary>When false, controls are drawn but don't react.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>True once a control changed its value in this pass.</summary>
    public bool Changed { get; set; }

    /// <summary>
    /// Null when the world has no input system. The pass still draws then, with the pointer at the
    /// origin and no presses, keys or wheel.
    /// </summary>
    internal InputSystem? InputSys => World.GetSystem<InputSystem>();

    /// <summary>The pointer relative to the current group.</summary>
    public Vector2 PointerInGroup => pointer - Offset;

    private Vector2 Offset => frames.Count == 0 ? Vector2.Zero : frames[^1].Offset;

    private Rect Clip => frames.Count == 0 ? ScreenRect : frames[^1].Clip;

    private Rect ScreenRect => new(0, 0, World.Screen.Width, World.Screen.Height);

    protected internal override void OnAttached()
    {
        string folder = options.SkinsFolder ?? Path.Combine(AppContext.BaseDirectory, "content", "skins");
        Skins.LoadFolder(folder, World.Log);
        // Makes loaded skins reachable through the asset registry. An unknown name returns null
        // with an error that names the folder searched.
        World.Assets.Register("skin", (string name, Type wanted, out string error) =>
        {
            if (Skins.TryGet(name, out GuiSkin? s))
            {
                error = "";
                return s;
            }
            error = $"no skin named \"{name}\" in {folder}";
            return null;
        });
    }

    protected internal override void PreUpdate()
    {
        // While the keys are up the gamepad types; the frame that closes them is theirs too.
        bool typing = Keyboard.IsOpen;
        Keyboard.PreUpdate();
        if (!typing)
            Pad.PreUpdate();
        Ui.ProcessPointer();
    }

    protected internal override void BeginGui()
    {
        DrawList.Clear();
        Layouts.NextFrame();
        frames.Clear();
        scrolls.Clear();
        nextId = 0;
        skin = null;
        Color = BackgroundColor = ContentColor = Color.White;
        Depth = 0;
        Enabled = true;
        Changed = false;
        nextControlName = null;
        keyboardClaimed = false;
        unbalancedReported = false;

        InputSystem? input = InputSys;
        pointer = input?.Pointer ?? Vector2.Zero;
        pointerUnderPopup = Ui.AboveGuiAt(pointer);
        mouseDown = input is not null && input.GetMouseButtonDown(0);
        mouseUp = input is not null && input.GetMouseButtonUp(0);
        mouseHeld = input is not null && input.GetMouseButton(0);
        Event.Type = GuiEventType.Repaint;
        Event.KeyCode = KeyCode.None;
        Event.Scroll = input?.Scroll ?? 0f;
        if (input is not null && input.KeyEvents.Count > 0)
        {
            Event.Type = GuiEventType.KeyDown;
            Event.KeyCode = PickKey(input.KeyEvents);
        }
        else if (mouseDown || (input is not null && (input.GetMouseButtonDown(1) || input.GetMouseButtonDown(2))))
        {
            Event.Type = GuiEventType.MouseDown;
            Event.Button = mouseDown ? 0 : input!.GetMouseButtonDown(1) ? 1 : 2;
        }
        else if (mouseUp)
        {
            Event.Type = GuiEventType.MouseUp;
            Event.Button = 0;
        }
        else if (Event.Scroll != 0f)
        {
            Event.Type = GuiEventType.ScrollWheel;
        }
    }

    private static KeyCode PickKey(IReadOnlyList<KeyCode> keys)
    {
        KeyCode first = KeyCode.None;
        for (int ki = 0; ki < keys.Count; ki++)
        {
            KeyCode k = keys[ki];
            if (k is KeyCode.Return or KeyCode.KeypadEnter)
                return KeyCode.Return;
            if (k is >= KeyCode.Mouse0 and <= KeyCode.Mouse2)
                continue;
            if (first == KeyCode.None)
                first = k;
        }
        for (int ki = 0; ki < keys.Count; ki++)
        {
            KeyCode k = keys[ki];
            if (k is KeyCode.Escape or KeyCode.Tab)
                return k;
        }
        return first;
    }

    protected internal override void EndGui()
    {
        if (frames.Count > 0)
        {
            World.Log.Warning($"GUI pass ended with {frames.Count} group(s) or scroll view(s) still open; closed them");
            frames.Clear();
            scrolls.Clear();
        }
        // A press outside every text field takes the keyboard focus away.
        if (mouseDown && !keyboardClaimed)
        {
            keyboardControl = 0;
            keyboardControlName = null;
        }
        if (pendingFocus is not null && !pendingFocusFresh)
            pendingFocus = null;
        pendingFocusFresh = false;
        if (mouseUp || !mouseHeld)
            hotControl = 0;

        TouchOverlay();
        Ui.BuildDrawList(RetainedDrawList, aboveGui);
        // Canvases above the GUI (popups) are drawn after everything of the pass.
        foreach (GuiDrawItem item in aboveGui.Items)
        {
            GuiDrawItem top = item;
            top.Depth = int.MaxValue;
            DrawList.Add(top);
        }
        Pad.EndPass(DrawList);
        Keyboard.EndPass();
        backend.Render(RetainedDrawList, DrawList, World.Screen.Width, World.Screen.Height);
    }

    /// <summary>
    /// The system owns its current backend, including one passed in through the options or the
    /// property.
    /// </summary>
    public override void Dispose() => backend.Dispose();

    // ---- controls --------------------------------------------------------------------------

    private int NextId() => ++nextId;

    /// <summary>
    /// Hands the pending name to one control and clears it, so that it doesn't stick to the
    /// controls that follow.
    /// </summary>
    private string? TakeName()
    {
        string? n = nextControlName;
        nextControlName = null;
        return n;
    }

    private Rect ToScreen(Rect r) => new(r.X + Offset.X, r.Y + Offset.Y, r.Width, r.Height);

    private bool Hovering(Rect screen) => Enabled && !pointerUnderPopup && screen.Contains(pointer) && Clip.Contains(pointer);

    private Color Mul(Color a, Color b) => a * b;

    /// <summary>Gives the next control a name, for focus.</summary>
    public void SetNextControlName(string name) => nextControlName = name;

    /// <summary>Puts the keyboard focus on the control of that name (when it is next drawn).</summary>
    public void FocusControl(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            keyboardControl = 0;
            keyboardControlName = null;
            pendingFocus = null;
            return;
        }
        pendingFocus = name;
        pendingFocusFresh = true;
    }

    /// <summary>The name of the control holding the keyboard focus ("" when none or unnamed).</summary>
    public string GetNameOfFocusedControl() => keyboardControlName ?? "";

    /// <summary>Takes the keyboard focus from every control.</summary>
    public void ClearFocus() => FocusControl(null);

    private void Record(GuiDrawKind kind, Rect screen, string? text, GuiStyle style, GuiControlState state, IGuiTexture? texture, string? name)
    {
        Rect clip = Clip;
        if (!screen.Overlaps(clip) && kind != GuiDrawKind.Line)
            return; // entirely outside its group or scroll view: nothing to see
        GuiStyleState st = state switch
        {
            GuiControlState.Hover => style.Hover,
            GuiControlState.Active => style.Active,
            GuiControlState.Focused => style.Focused,
            _ => style.Normal,
        };
        var item = new GuiDrawItem
        {
            Kind = kind,
            Rect = screen,
            Clip = clip,
            Depth = Depth,
            Text = text,
            TextColor = Mul(Mul(st.TextColor, Color), ContentColor),
            Background = Mul(Mul(st.Background, Color), BackgroundColor),
            BackgroundTexture = st.BackgroundTexture,
            Border = Mul(style.BorderColor, Color),
            BorderWidth = style.BorderWidth,
            Texture = texture,
            Tint = Mul(Color, ContentColor),
            State = state,
            ControlName = name,
        };
        // Only the text and the picture respect the padding; the background and border use the
        // full rectangle.
        Rect inner = style.Padding.Remove(screen);
        if (!string.IsNullOrEmpty(text))
        {
            item.Layout = Layouts.Get(text, style, inner.Width, inner.Height);
            item.TextOrigin = inner.Position;
            // With Clip the text is cut at the control's own rectangle; with Overflow it may spill
            // out, but still not beyond the enclosing group or scroll view.
            item.TextClip = style.Clipping == TextClipping.Clip ? screen.Intersect(clip) : clip;
        }
        if (texture is not null)
            item.TextureRect = FitInside(inner, texture, style.Alignment);
        DrawList.Add(item);
    }

    private static Rect FitInside(Rect area, IGuiTexture tex, TextAnchor align)
    {
        // An empty picture or area would give a division by zero or a scale that makes no sense,
        // so the area is returned as it is.
        if (tex.Width <= 0 || tex.Height <= 0 || area.Width <= 0 || area.Height <= 0)
            return area;
        float s = MathF.Min(area.Width / tex.Width, area.Height / tex.Height);
        float w = tex.Width * s, h = tex.Height * s;
        // TextAnchor lists its values row by row, three to a row, so the remainder is the column
        // and the quotient the row; reordering the enum would break this. LowerCenter is 7, giving
        // column 1 and row 2: half the spare width and all the spare height go before the picture.
        // A 200 by 200 picture in a 100 by 50 area scales by 0.25 to 50 by 50 and starts 25 pixels
        // in.
        int col = (int)align % 3, row = (int)align / 3;
        float x = area.X + (area.Width - w) * (col * 0.5f);
        float y = area.Y + (area.Height - h) * (row * 0.5f);
        return new Rect(x, y, w, h);
    }

    public void Label(Rect r, string? text, GuiStyle? style = null)
    {
        NextId();
        Record(GuiDrawKind.Label, ToScreen(r), text ?? "", style ?? Skin.Label, GuiControlState.Normal, null, TakeName());
    }

    /// <summary>A picture fitted inside the rectangle (keeping its proportions).</summary>
    public void Label(Rect r, IGuiTexture? picture, GuiStyle? style = null)
    {
        // The id is taken before the null test, so a picture that is sometimes missing doesn't
        // shift the ids of the controls after it.
        NextId();
        if (picture is null)
            return;
        Record(GuiDrawKind.Label, ToScreen(r), null, style ?? Skin.Label, GuiControlState.Normal, picture, TakeName());
    }

    public void Box(Rect r, string? text, GuiStyle? style = null)
    {
        NextId();
        Record(GuiDrawKind.Box, ToScreen(r), text ?? "", style ?? Skin.Box, GuiControlState.Normal, null, TakeName());
    }

    /// <summary>A button; true in the frame the pointer is released over it after being pressed on it.</summary>
    public bool Button(Rect r, string? text, GuiStyle? style = null) => ButtonCore(r, text ?? "", null, style ?? Skin.Button);

    /// <summary>A picture button: the picture fitted inside the button.</summary>
    public bool Button(Rect r, IGuiTexture? picture, GuiStyle? style = null) => ButtonCore(r, null, picture, style ?? Skin.Button);

    private bool ButtonCore(Rect r, string? text, IGuiTexture? picture, GuiStyle style)
    {
        int id = NextId();
        Rect screen = ToScreen(r);
        bool hover = Hovering(screen);
        bool clicked = false;
        if (mouseDown && hover && hotControl == 0)
            hotControl = id;
        if (mouseUp && hotControl == id)
        {
            clicked = hover;
            hotControl = -1; // released: nothing else takes this release
        }
        if (Pad.Button(screen, Clip, Enabled))
            clicked = true;
        GuiControlState state = hotControl == id ? GuiControlState.Active : hover || Pad.IsFocused(screen) ? GuiControlState.Hover : GuiControlState.Normal;
        Record(GuiDrawKind.Button, screen, text, style, state, picture, TakeName());
        if (clicked)
        {
            Changed = true;
            if (Event.IsMouse)
                Event.Use();
        }
        return clicked;
    }

    /// <summary>Draws a picture stretched over the rectangle, tinted by the GUI colour.</summary>
    public void DrawTexture(Rect r, IGuiTexture? texture) => DrawTexture(r, texture, Color.White);

    /// <summary>Draws a picture stretched over the rectangle, tinted by <paramref name="tint"/> and the GUI colour.</summary>
    public void DrawTexture(Rect r, IGuiTexture? texture, Color tint)
    {
        if (texture is null)
            return;
        Rect screen = ToScreen(r);
        if (!screen.Overlaps(Clip))
            return;
        DrawList.Add(new GuiDrawItem
        {
            Kind = GuiDrawKind.Texture, Rect = screen, Clip = Clip, Depth = Depth, Texture = texture,
            TextureRect = screen, Tint = Color * ContentColor * tint,
        });
    }

    /// <summary>A filled rectangle in a colour (times the GUI colour).</summary>
    public void DrawRect(Rect r, Color color)
    {
        Rect screen = ToScreen(r);
        if (!screen.Overlaps(Clip))
            return;
        DrawList.Add(new GuiDrawItem { Kind = GuiDrawKind.FillRect, Rect = screen, Clip = Clip, Depth = Depth, Background = color * Color });
    }

    /// <summary>A line between two points of the current group, <paramref name="thickness"/> pixels wide.</summary>
    public void DrawLine(Vector2 from, Vector2 to, Color color, float thickness = 1f)
    {
        if (thickness <= 0f)
            return;
        // Lines skip the overlap test and rely on Clip. Their rectangle ignores the thickness and
        // can be flat: from (10, 20) to (50, 20) it is 40 by 0.
        Vector2 o = Offset;
        DrawList.Add(new GuiDrawItem
        {
            Kind = GuiDrawKind.Line, From = from + o, To = to + o, Thickness = thickness, Clip = Clip, Depth = Depth,
            Background = color * Color,
            Rect = new Rect(MathF.Min(from.X, to.X) + o.X, MathF.Min(from.Y, to.Y) + o.Y, MathF.Abs(to.X - from.X), MathF.Abs(to.Y - from.Y)),
        });
    }

    /// <summary>A one-line text field; returns the edited text.</summary>
    public string TextField(Rect r, string? text, int maxLength = -1, GuiStyle? style = null)
    {
        style ??= Skin.TextField;
        text ??= "";
        int id = NextId();
        string? name = TakeName();
        Rect screen = ToScreen(r);
        bool hover = Hovering(screen);
        if (pendingFocus is not null && name == pendingFocus)
        {
            Focus(id, name, text);
            pendingFocus = null;
        }
        bool keyed = Keyboard.IsFor(name, screen);
        if (Pad.Button(screen, Clip, Enabled) && !Keyboard.IsOpen)
        {
            Keyboard.OpenImmediate(name, screen, text);
            keyed = true;
        }
        if (keyed && Keyboard.IsOpen)
            Focus(id, name, text);
        if (mouseDown && hover)
        {
            Focus(id, name, text);
            keyboardClaimed = true;
        }
        bool focused = name is not null ? keyboardControlName == name && keyboardControl != 0 : keyboardControl == id && keyboardControlName is null;
        if (focused)
        {
            keyboardControl = id;
            if (mouseDown && hover)
                keyboardClaimed = true;
            string edited = Edit(text, maxLength);
            if (!ReferenceEquals(edited, text))
            {
                text = edited;
                Changed = true;
            }
        }
        if (keyed)
        {
            string seen = Keyboard.Seen(text, screen);
            if (!ReferenceEquals(seen, text))
            {
                text = seen;
                Changed = true;
            }
        }
        GuiControlState state = focused ? GuiControlState.Focused : hover || Pad.IsFocused(screen) ? GuiControlState.Hover : GuiControlState.Normal;
        Record(GuiDrawKind.TextField, screen, text, style, state, null, name);
        if (focused && Enabled)
            DrawCaret(screen, text, style);
        return text;
    }

    /// <summary>The on-screen keys are done with an immediate-mode field: it no longer takes typing.</summary>
    internal void DropKeyboardFocus(string? name, Rect screen)
    {
        if (keyboardControl != 0 && (name is null || keyboardControlName == name))
        {
            keyboardControl = 0;
            keyboardControlName = null;
        }
    }

    /// <summary>Draws above everything of the pass, in plain colours (the on-screen keys).</summary>
    internal void RecordTop(GuiDrawKind kind, Rect screen, string text, GuiStyle style, GuiControlState state)
    {
        int depth = Depth;
        Color = BackgroundColor = ContentColor = Color.White;
        Depth = int.MaxValue;
        Record(kind, screen, text, style, state, null, null);
        Depth = depth;
    }

    private void Focus(int id, string? name, string text)
    {
        // Pressing the field that already has the focus keeps the caret where it is.
        if (keyboardControl == id && keyboardControlName == name)
            return;
        keyboardControl = id;
        keyboardControlName = name;
        caret = text.Length;
    }

    private string Edit(string text, int maxLength)
    {
        InputSystem? input = InputSys;
        if (input is null || !Enabled)
            return text;
        caret = Math.Clamp(caret, 0, text.Length);
        string result = text;
        for (int ki = 0; ki < input.KeyEvents.Count; ki++)
        {
            KeyCode k = input.KeyEvents[ki];
            switch (k)
            {
                case KeyCode.Backspace when caret > 0:
                    result = result.Remove(caret - 1, 1);
                    caret--;
                    break;
                case KeyCode.Delete when caret < result.Length:
                    result = result.Remove(caret, 1);
                    break;
                case KeyCode.LeftArrow:
                    caret = Math.Max(0, caret - 1);
                    break;
                case KeyCode.RightArrow:
                    caret = Math.Min(result.Length, caret + 1);
                    break;
                case KeyCode.Home:
                    caret = 0;
                    break;
                case KeyCode.End:
                    caret = result.Length;
                    break;
            }
        }
        foreach (char c in input.TypedText)
        {
            if (char.IsControl(c))
                continue;
            if (maxLength >= 0 && result.Length >= maxLength)
                break;
            result = result.Insert(caret, c.ToString());
            caret++;
        }
        return result;
    }

    private void DrawCaret(Rect screen, string text, GuiStyle style)
    {
        Rect inner = style.Padding.Remove(screen);
        float x = inner.X;
        TextLayout? l = text.Length == 0 ? null : Layouts.Get(text, style, inner.Width, inner.Height);
        // The first run's position carries the alignment, so the caret starts where the text does;
        // the advances of the characters before the caret are then added.
        if (l is not null && l.Runs.Count > 0)
            x += l.Runs[0].X;
        int n = Math.Clamp(caret, 0, text.Length);
        for (int i = 0; i < n; i++)
            x += backend.Advance(text[i], style.EffectiveFontSize, false);
        float h = backend.LineHeight(style.EffectiveFontSize);
        // The integer division comes first and yields the row 0, 1 or 2, so the caret sits at the
        // top, middle or bottom like the text.
        float y = inner.Y + (inner.Height - h) * ((int)style.Alignment / 3 * 0.5f);
        // Blinks twice a second on real time, so a paused game still shows it.
        if ((int)(World.Time.RealtimeSinceStartup * 2f) % 2 == 0 || World.Time.RealtimeSinceStartup == 0f)
            DrawList.Add(new GuiDrawItem
            {
                Kind = GuiDrawKind.FillRect, Rect = new Rect(MathF.Floor(x), y, 1f, h), Clip = screen.Intersect(Clip),
                Depth = Depth, Background = Skin.CaretColor * Color,
            });
    }

    // ---- groups and scroll views ------------------------------------------------------------

    /// <summary>Starts a group: the rectangles inside are relative to its corner and clipped to it.</summary>
    public void BeginGroup(Rect r, string? text = null, GuiStyle? style = null)
    {
        NextId();
        Rect screen = ToScreen(r);
        // Recorded before the new frame is pushed, so the box is clipped by the parent and not by
        // the group itself.
        if (text is not null || style is not null)
            Record(GuiDrawKind.Box, screen, text ?? "", style ?? GuiStyleNone, GuiControlState.Normal, null, null);
        // ToScreen has already added the parent's offset, so nesting adds up: a group at (5, 5)
        // inside one at (10, 10) gets the offset (15, 15).
        frames.Add(new Frame { Offset = screen.Position, Clip = screen.Intersect(Clip) });
    }

    /// <summary>
    /// Clear background, no border and no padding: a group given only a text shows just that text.
    /// </summary>
    private static readonly GuiStyle GuiStyleNone = new("none");

    public void EndGroup()
    {
        // Refuses to close a scroll view, which would leave its entry behind in scrolls.
        if (frames.Count == 0 || frames[^1].Scroll)
        {
            ReportUnbalanced("EndGroup");
            return;
        }
        frames.RemoveAt(frames.Count - 1);
    }

    private void ReportUnbalanced(string what)
    {
        // One warning a pass is enough, as a single misplaced call can upset all those after it.
        if (unbalancedReported)
            return;
        unbalancedReported = true;
        World.Log.Warning($"GUI {what} without a matching begin; ignored");
    }

    /// <summary>Pixels scrolled per wheel notch.</summary>
    public float ScrollStep { get; set; } = 40f;

    /// <summary>
    /// Starts a scroll view: <paramref name="position"/> is the visible area, <paramref name="view"/>
    /// the content's rectangle; returns the scroll offset after wheel and drag input this frame.
    /// Rectangles inside are content coordinates, clipped to the visible area.
    /// </summary>
    public Vector2 BeginScrollView(Rect position, Vector2 scroll, Rect view, bool alwaysHorizontal = false, bool alwaysVertical = false)
    {
        int id = NextId();
        // The content and the vertical thumb drag differently, so each has its own id.
        int thumbId = NextId();
        Rect screen = ToScreen(position);
        int sb = Skin.ScrollbarWidth;
        bool needV = alwaysVertical || view.Height > position.Height;
        bool needH = alwaysHorizontal || view.Width > position.Width - (needV ? sb : 0);
        // A horizontal bar takes height and can make the vertical one necessary. With 14 pixel
        // bars, a 120 by 90 view in a 100 by 100 area needs the horizontal bar, which leaves 86
        // pixels of height for 90.
        if (needH && !needV && view.Height > position.Height - sb)
            needV = true;
        float visW = position.Width - (needV ? sb : 0);
        float visH = position.Height - (needH ? sb : 0);
        float maxX = MathF.Max(0f, view.Width - visW);
        float maxY = MathF.Max(0f, view.Height - visH);
        Rect visible = new(screen.X, screen.Y, visW, visH);
        bool over = Hovering(screen);
        InputSystem? input = InputSys;

        if (over && input is not null && input.Scroll != 0f)
        {
            if (maxY > 0f)
                scroll.Y -= input.Scroll * ScrollStep;
            else
                scroll.X -= input.Scroll * ScrollStep;
        }
        Vector2 delta = input?.PointerDelta ?? Vector2.Zero;
        if (mouseHeld && hotControl == id)
            scroll -= delta; // content follows the finger
        Rect track = new(screen.X + visW, screen.Y, sb, visH);
        // The thumb's share of the track equals the visible share of the content, but never under
        // 20 pixels so it can still be grabbed. With visH 200 and a view height of 1000 it is 40
        // pixels; the remaining 160 cover 800 pixels of scrolling, so the drag below moves the
        // content 5 pixels for each pixel of the pointer.
        float thumbH = maxY > 0f ? MathF.Max(20f, visH * visH / view.Height) : visH;
        if (mouseHeld && hotControl == thumbId && visH - thumbH > 0f)
            scroll.Y += delta.Y * maxY / (visH - thumbH);
        // A press anywhere on the track grabs the thumb without making it jump. It comes after the
        // drag step, so movement starts to count in the next pass.
        if (needV && mouseDown && Hovering(track) && hotControl == 0)
            hotControl = thumbId;
        // Clamping after all input also corrects an offset left over from content that has since
        // shrunk.
        scroll.X = Math.Clamp(scroll.X, 0f, maxX);
        scroll.Y = Math.Clamp(scroll.Y, 0f, maxY);

        if (needV)
        {
            float thumbY = screen.Y + (maxY > 0f ? (visH - thumbH) * scroll.Y / maxY : 0f);
            DrawRectScreen(track, Skin.ScrollbarTrack);
            DrawRectScreen(new Rect(track.X + 2, thumbY, sb - 4, thumbH), Skin.ScrollbarThumb);
        }
        if (needH)
        {
            Rect htrack = new(screen.X, screen.Y + visH, visW, sb);
            float thumbW = maxX > 0f ? MathF.Max(20f, visW * visW / view.Width) : visW;
            float thumbX = screen.X + (maxX > 0f ? (visW - thumbW) * scroll.X / maxX : 0f);
            DrawRectScreen(htrack, Skin.ScrollbarTrack);
            DrawRectScreen(new Rect(thumbX, htrack.Y + 2, thumbW, sb - 4), Skin.ScrollbarThumb);
        }

        Rect clip = visible.Intersect(Clip);
        // Maps content coordinates to the screen. With the area at x 50, view.X 10 and a scroll of
        // 30 the offset is 10, so content at x 40 appears at 50, the left edge.
        frames.Add(new Frame { Offset = new Vector2(screen.X - scroll.X - view.X, screen.Y - scroll.Y - view.Y), Clip = clip, Scroll = true });
        scrolls.Add(new ScrollFrame { Id = id, Clip = clip });
        return scroll;
    }

    public void EndScrollView()
    {
        if (frames.Count == 0 || !frames[^1].Scroll || scrolls.Count == 0)
        {
            ReportUnbalanced("EndScrollView");
            return;
        }
        // The frame is popped first, so that Clip in the press test below is the parent's.
        frames.RemoveAt(frames.Count - 1);
        ScrollFrame s = scrolls[^1];
        scrolls.RemoveAt(scrolls.Count - 1);
        // A press inside the view that no control inside took starts a drag of the content.
        if (mouseDown && hotControl == 0 && Enabled && s.Clip.Contains(pointer) && Clip.Contains(pointer))
            hotControl = s.Id;
    }

    private void DrawRectScreen(Rect screen, Color c)
    {
        if (!screen.Overlaps(Clip))
            return;
        DrawList.Add(new GuiDrawItem { Kind = GuiDrawKind.FillRect, Rect = screen, Clip = Clip, Depth = Depth, Background = c * Color });
    }

    // ---- on-screen controls ------------------------------------------------------------------

    private void TouchOverlay()
    {
        InputSystem? input = InputSys;
        if (input is null || !input.Touch.Enabled)
            return;
        int w = World.Screen.Width, h = World.Screen.Height;
        int saveDepth = Depth;
        // Puts the overlay at the highest depth there is, so it isn't hidden by GUI items with a
        // lower one.
        Depth = int.MaxValue;
        Color = Color.White;
        Rect screenClip = ScreenRect;
        TouchControls t = input.Touch;
        var (sc, sr) = t.StickCircle(w, h);
        AddCircle(sc, sr, new Color(1f, 1f, 1f, 0.18f), screenClip);
        // Stick.Y points up while screen y grows downwards, hence the minus sign: a stick at (0,
        // 1) puts the knob one radius above the centre.
        Vector2 knob = sc + new Vector2(t.Stick.X, -t.Stick.Y) * sr;
        AddCircle(knob, sr * 0.4f, new Color(1f, 1f, 1f, 0.45f), screenClip);
        foreach (VirtualButton b in t.Buttons)
        {
            var (bc, br) = t.ButtonCircle(b, w, h);
            AddCircle(bc, br, new Color(1f, 1f, 1f, b.Held ? 0.5f : 0.25f), screenClip);
            var r = new Rect(bc.X - br, bc.Y - br, br * 2, br * 2);
            var item = new GuiDrawItem
            {
                Kind = GuiDrawKind.Label, Rect = r, Clip = screenClip, Depth = Depth, Text = b.Label,
                TextColor = Color.White, TextOrigin = r.Position, TextClip = screenClip,
                Layout = Layouts.Get(b.Label, TouchLabelStyle, r.Width, r.Height),
            };
            DrawList.Add(item);
        }
        Depth = saveDepth;
    }

    private readonly GuiStyle TouchLabelStyle = new("touch") { Alignment = TextAnchor.MiddleCenter, FontSize = 16 };

    private void AddCircle(Vector2 c, float r, Color color, Rect clip) =>
        DrawList.Add(new GuiDrawItem { Kind = GuiDrawKind.Circle, Rect = new Rect(c.X - r, c.Y - r, r * 2, r * 2), Clip = clip, Depth = Depth, Background = color });
}
