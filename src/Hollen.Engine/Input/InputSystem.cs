using System.Numerics;
using System.Text;

namespace Hollen.Engine.Input;

public enum CursorLockMode
{
    /// <summary>The cursor moves freely and is shown (unless hidden).</summary>
    None,

    /// <summary>The cursor is hidden and held in the window; motion comes as relative deltas.</summary>
    Locked,
}

public sealed class InputOptions
{
    /// <summary>The device; no device (injection only) when not given.</summary>
    public IInputDevice? Device { get; init; }

    /// <summary>The binding table file; content/input/bindings.json beside the program when not given.</summary>
    public string? BindingsPath { get; init; }

    /// <summary>A table given directly (tests); wins over the file.</summary>
    public BindingTable? Bindings { get; init; }
}

/// <summary>
/// Samples the device once per frame (before the updates) and answers keys, mouse buttons, the
/// pointer, named axes and named buttons for the whole frame. Tests inject input through the
/// same path: what they press is merged with the device's state before the frame's edges are found.
/// </summary>
public sealed class InputSystem : WorldSystem
{
    /// <summary>Preference key prefix of rebound keys.</summary>
    public const string PrefPrefix = "input.bind.";

    private readonly IInputDevice device;
    private readonly DeviceSample sample = new();
    private readonly bool[] held = new bool[(int)KeyCode.Count];
    private readonly bool[] previous = new bool[(int)KeyCode.Count];
    private readonly bool[] injectedHeld = new bool[(int)KeyCode.Count];
    private readonly bool[] injectedTap = new bool[(int)KeyCode.Count];
    private readonly StringBuilder injectedText = new();
    private readonly StringBuilder typed = new();
    private readonly List<KeyCode> keyEvents = new();
    private readonly float[] injectedAxes = new float[(int)GamepadAxis.RightTrigger + 1];
    private readonly bool[] injectedPad = new bool[(int)GamepadButton.Count];
    private readonly bool[] padHeld = new bool[(int)GamepadButton.Count];
    private readonly bool[] padPrevious = new bool[(int)GamepadButton.Count];
    private readonly List<GamepadButton> padEvents = new();
    private readonly Dictionary<string, AxisState> axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ButtonState> buttons = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedUnknown = new(StringComparer.Ordinal);
    private readonly BindingTable defaults;
    private Vector2? injectedPointer;
    private float injectedScroll;
    private bool pointerKnown;
    private CursorLockMode appliedLock = CursorLockMode.None;
    private bool appliedVisible = true;

    private sealed class AxisState
    {
        public AxisBinding Binding = null!;
        public AxisBinding Default = null!;
        public float Value, Raw;
    }

    private sealed class ButtonState
    {
        public ButtonBinding Binding = null!;
        public ButtonBinding Default = null!;
        public bool Held, WasHeld;
    }

    public InputSystem(InputOptions? options = null)
    {
        options ??= new InputOptions();
        device = options.Device ?? new NullInputDevice();
        BindingsPath = options.BindingsPath ?? Path.Combine(AppContext.BaseDirectory, "content", "input", "bindings.json");
        defaults = options.Bindings ?? BindingTable.Defaults();
        loadFromFile = options.Bindings is null;
        Touch = new TouchControls(this);
    }

    private readonly bool loadFromFile;

    public override int Order => -100;

    public string BindingsPath { get; }

    /// <summary>The on-screen stick and buttons (off unless switched on).</summary>
    public TouchControls Touch { get; }

    public IInputDevice Device => device;

    // ---- frame state -----------------------------------------------------------------------

    /// <summary>Pointer in pixels from the top-left corner (the GUI's frame).</summary>
    public Vector2 Pointer { get; private set; }

    /// <summary>Pointer motion this frame in pixels, y down.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>Wheel notches this frame, positive away from the user.</summary>
    public float Scroll { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Keys that went down or repeated this frame, in order (text editing reads these).</summary>
    public IReadOnlyList<KeyCode> KeyEvents => keyEvents;

    public CursorLockMode LockState { get; set; } = CursorLockMode.None;

    public bool CursorVisible { get; set; } = true;

    public bool GetKey(KeyCode k) => Valid(k) && held[(int)k];

    public bool GetKeyDown(KeyCode k) => Valid(k) && held[(int)k] && !previous[(int)k];

    public bool GetKeyUp(KeyCode k) => Valid(k) && !held[(int)k] && previous[(int)k];

    public bool GetMouseButton(int b) => GetKey(MouseKey(b));

    public bool GetMouseButtonDown(int b) => GetKeyDown(MouseKey(b));

    public bool GetMouseButtonUp(int b) => GetKeyUp(MouseKey(b));

    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < held.Length; i++)
            {
                if (held[i] && !previous[i])
                    return true;
            }
            return false;
        }
    }

    private static KeyCode MouseKey(int b) => b is >= 0 and <= 2 ? KeyCode.Mouse0 + b : KeyCode.None;

    private static bool Valid(KeyCode k) => k > KeyCode.None && k < KeyCode.Count;

    /// <summary>The smoothed value of a named axis (-1..1 for keys and sticks).</summary>
    public float GetAxis(string name) => FindAxis(name) is { } a ? a.Value : 0f;

    /// <summary>The unsmoothed value of a named axis.</summary>
    public float GetAxisRaw(string name) => FindAxis(name) is { } a ? a.Raw : 0f;

    public bool GetButton(string name) => FindButton(name) is { } b && b.Held;

    public bool GetButtonDown(string name) => FindButton(name) is { } b && b.Held && !b.WasHeld;

    public bool GetButtonUp(string name) => FindButton(name) is { } b && !b.Held && b.WasHeld;

    public bool GetGamepadButton(GamepadButton b) => b is >= 0 and < GamepadButton.Count && padHeld[(int)b];

    public bool GetGamepadButtonDown(GamepadButton b) => GetGamepadButton(b) && !padPrevious[(int)b];

    /// <summary>A stick or trigger as the device (or an injection) gives it, before any binding's dead zone; sticks are up and right positive.</summary>
    public float GetGamepadAxis(GamepadAxis axis)
    {
        if (axis is <= GamepadAxis.None or > GamepadAxis.RightTrigger)
            return 0f;
        float v = sample.GamepadAxes[(int)axis], iv = injectedAxes[(int)axis];
        return MathF.Abs(iv) > MathF.Abs(v) ? iv : v;
    }

    /// <summary>The gamepad buttons that work a menu: A presses, B steps back, the d-pad moves.</summary>
    public static readonly GamepadButton[] MenuButtons =
        { GamepadButton.A, GamepadButton.B, GamepadButton.DPadUp, GamepadButton.DPadDown, GamepadButton.DPadLeft, GamepadButton.DPadRight };

    /// <summary>
    /// Set by the GUI while a menu on screen can be worked with the gamepad. A menu button pressed
    /// then belongs to the menu: the bindings do not see it until it is let go, so pressing A on a
    /// button does not also jump. The sticks and triggers feed no named axis meanwhile (the left
    /// stick moves the menu's focus instead of walking); their raw values stay readable.
    /// </summary>
    public bool GamepadMenuActive { get; set; }

    /// <summary>
    /// Set by the GUI while the on-screen keys are up: every gamepad button then belongs to them
    /// (Start accepts the text rather than opening the game menu).
    /// </summary>
    public bool GamepadTextEntry { get; set; }

    private readonly bool[] padCaptured = new bool[(int)GamepadButton.Count];

    /// <summary>Whether a gamepad button's press went to a menu rather than to the bindings.</summary>
    public bool IsGamepadCaptured(GamepadButton b) => b is >= 0 and < GamepadButton.Count && padCaptured[(int)b];

    /// <summary>Characters count as typed in this frame (the on-screen keys).</summary>
    internal void TypeThisFrame(string chars)
    {
        if (chars.Length == 0)
            return;
        typed.Append(chars);
        TypedText = typed.ToString();
    }

    /// <summary>The key counts as pressed in this frame only (the gamepad's B standing in for Escape).</summary>
    internal void PressThisFrame(KeyCode k)
    {
        if (!Valid(k) || held[(int)k])
            return;
        held[(int)k] = true;
        keyEvents.Add(k);
        foreach (ButtonState s in buttons.Values)
        {
            if (Array.IndexOf(s.Binding.Keys, k) >= 0)
                s.Held = true;
        }
    }

    /// <summary>Gamepad buttons that went down this frame, in button order (rebinding reads these).</summary>
    public IReadOnlyList<GamepadButton> GamepadEvents => padEvents;

    public bool HasAxis(string name) => axes.ContainsKey(name);

    public bool HasButton(string name) => buttons.ContainsKey(name);

    private AxisState? FindAxis(string name)
    {
        if (axes.TryGetValue(name ?? "", out AxisState? a))
            return a;
        ReportUnknown("axis", name);
        return null;
    }

    private ButtonState? FindButton(string name)
    {
        if (buttons.TryGetValue(name ?? "", out ButtonState? b))
            return b;
        ReportUnknown("button", name);
        return null;
    }

    private void ReportUnknown(string kind, string? name)
    {
        if (reportedUnknown.Add(kind + ":" + name))
            World.Log.Error($"Input {kind} \"{name}\" is not in the binding table ({BindingsPath})");
    }

    // ---- injection (tests and tools) -------------------------------------------------------

    /// <summary>The key goes down at the next sample and comes up at the one after.</summary>
    public void Press(KeyCode k)
    {
        if (!Valid(k))
            return;
        injectedHeld[(int)k] = true;
        injectedTap[(int)k] = true;
    }

    /// <summary>The key is held from the next sample until released.</summary>
    public void Hold(KeyCode k)
    {
        if (!Valid(k))
            return;
        injectedHeld[(int)k] = true;
        injectedTap[(int)k] = false;
    }

    public void Release(KeyCode k)
    {
        if (!Valid(k))
            return;
        injectedHeld[(int)k] = false;
        injectedTap[(int)k] = false;
    }

    /// <summary>Moves the pointer (pixels from the top-left) at the next sample.</summary>
    public void MovePointer(float x, float y) => injectedPointer = new Vector2(x, y);

    /// <summary>Moves the pointer there and taps the mouse button: down next frame, up the frame after.</summary>
    public void ClickAt(float x, float y, int button = 0)
    {
        MovePointer(x, y);
        Press(MouseKey(button));
    }

    public void TypeText(string text) => injectedText.Append(text);

    /// <summary>Wheel notches delivered at the next sample (positive away from the user).</summary>
    public void ScrollWheel(float notches) => injectedScroll += notches;

    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        if (axis != GamepadAxis.None)
            injectedAxes[(int)axis] = value;
    }

    public void SetGamepadButton(GamepadButton b, bool down)
    {
        if (b is >= 0 and < GamepadButton.Count)
            injectedPad[(int)b] = down;
    }

    // ---- bindings --------------------------------------------------------------------------

    public IEnumerable<AxisBinding> Axes => axes.Values.Select(a => a.Binding);

    public IEnumerable<ButtonBinding> Buttons => buttons.Values.Select(b => b.Binding);

    public ButtonBinding? GetButtonBinding(string name) => buttons.TryGetValue(name, out var b) ? b.Binding : null;

    public AxisBinding? GetAxisBinding(string name) => axes.TryGetValue(name, out var a) ? a.Binding : null;

    /// <summary>Binds a named button to other keys and remembers that in the preference store.</summary>
    public bool RebindButton(string name, params KeyCode[] keys)
    {
        if (!buttons.TryGetValue(name, out ButtonState? b))
        {
            World.Log.Error($"Can't rebind button \"{name}\": it is not in the binding table");
            return false;
        }
        b.Binding.Keys = keys.ToArray();
        World.Prefs.SetString(PrefPrefix + name, JoinKeys(keys));
        return true;
    }

    /// <summary>Binds a named button to other gamepad buttons and remembers that in the preference store.</summary>
    public bool RebindGamepad(string name, params GamepadButton[] pad)
    {
        if (!buttons.TryGetValue(name, out ButtonState? b))
        {
            World.Log.Error($"Can't rebind button \"{name}\": it is not in the binding table");
            return false;
        }
        b.Binding.Gamepad = pad.Where(g => g is >= 0 and < GamepadButton.Count).ToArray();
        World.Prefs.SetString(PrefPrefix + name + PadSuffix, string.Join(",", b.Binding.Gamepad));
        return true;
    }

    /// <summary>Ends the preference key of a button's gamepad binding.</summary>
    public const string PadSuffix = ".pad";

    /// <summary>Binds a key axis to other positive and negative keys, remembered in the preference store.</summary>
    public bool RebindAxis(string name, KeyCode[] positive, KeyCode[] negative)
    {
        if (!axes.TryGetValue(name, out AxisState? a))
        {
            World.Log.Error($"Can't rebind axis \"{name}\": it is not in the binding table");
            return false;
        }
        a.Binding.Positive = positive.ToArray();
        a.Binding.Negative = negative.ToArray();
        World.Prefs.SetString(PrefPrefix + name + "+", JoinKeys(positive));
        World.Prefs.SetString(PrefPrefix + name + "-", JoinKeys(negative));
        return true;
    }

    /// <summary>Back to the table's keys for that name, forgetting the stored rebinding.</summary>
    public void ResetBinding(string name)
    {
        if (buttons.TryGetValue(name, out ButtonState? b))
        {
            b.Binding.Keys = b.Default.Keys.ToArray();
            b.Binding.Gamepad = b.Default.Gamepad.ToArray();
        }
        if (axes.TryGetValue(name, out AxisState? a))
        {
            a.Binding.Positive = a.Default.Positive.ToArray();
            a.Binding.Negative = a.Default.Negative.ToArray();
        }
        World.Prefs.DeleteKey(PrefPrefix + name);
        World.Prefs.DeleteKey(PrefPrefix + name + "+");
        World.Prefs.DeleteKey(PrefPrefix + name + "-");
        World.Prefs.DeleteKey(PrefPrefix + name + PadSuffix);
    }

    private static string JoinKeys(KeyCode[] keys) => string.Join(",", keys);

    private KeyCode[]? ParseKeys(string prefKey)
    {
        if (!World.Prefs.HasKey(prefKey))
            return null;
        string text = World.Prefs.GetString(prefKey);
        var list = new List<KeyCode>();
        foreach (string part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (Enum.TryParse(part, out KeyCode k) && Valid(k))
                list.Add(k);
            else
                World.Log.Warning($"Stored key binding \"{prefKey}\" names an unknown key \"{part}\"; skipped");
        }
        return list.ToArray();
    }

    private GamepadButton[]? ParsePad(string prefKey)
    {
        if (!World.Prefs.HasKey(prefKey))
            return null;
        var list = new List<GamepadButton>();
        foreach (string part in World.Prefs.GetString(prefKey).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (Enum.TryParse(part, out GamepadButton g) && g is >= 0 and < GamepadButton.Count && !int.TryParse(part, out _))
                list.Add(g);
            else
                World.Log.Warning($"Stored gamepad binding \"{prefKey}\" names an unknown button \"{part}\"; skipped");
        }
        return list.ToArray();
    }

    protected internal override void OnAttached()
    {
        BindingTable table = defaults;
        if (loadFromFile)
        {
            if (File.Exists(BindingsPath))
            {
                BindingTable? loaded = BindingTable.Parse(File.ReadAllText(BindingsPath), BindingsPath, out string error);
                if (loaded is null)
                    World.Log.Error($"Input bindings not loaded, using the built-in table: {error}");
                else
                    table = loaded;
            }
            else
            {
                World.Log.Info($"No input binding file at {BindingsPath}; using the built-in table");
            }
        }
        foreach (var a in table.Axes)
        {
            var st = new AxisState { Binding = a.Clone(), Default = a.Clone() };
            if (ParseKeys(PrefPrefix + a.Name + "+") is { } pos)
                st.Binding.Positive = pos;
            if (ParseKeys(PrefPrefix + a.Name + "-") is { } neg)
                st.Binding.Negative = neg;
            axes[a.Name] = st;
        }
        foreach (var b in table.Buttons)
        {
            var st = new ButtonState { Binding = b.Clone(), Default = b.Clone() };
            if (ParseKeys(PrefPrefix + b.Name) is { } keys)
                st.Binding.Keys = keys;
            if (ParsePad(PrefPrefix + b.Name + PadSuffix) is { } pad)
                st.Binding.Gamepad = pad;
            buttons[b.Name] = st;
        }
        Touch.LoadSetting();
    }

    // ---- sampling --------------------------------------------------------------------------

    protected internal override void PreUpdate() => SampleNow();

    /// <summary>Takes one sample and works out this frame's state (the frame calls this before the updates).</summary>
    internal void SampleNow()
    {
        if (LockState != appliedLock || CursorVisible != appliedVisible)
        {
            device.ApplyCursor(LockState, CursorVisible);
            appliedLock = LockState;
            appliedVisible = CursorVisible;
        }
        sample.Clear();
        device.Sample(sample);

        Array.Copy(held, previous, held.Length);
        keyEvents.Clear();
        for (int i = 1; i < held.Length; i++)
        {
            held[i] = sample.Keys[i] || injectedHeld[i];
            if (injectedTap[i])
            {
                injectedTap[i] = false;
                injectedHeld[i] = false;
            }
            if (held[i] && !previous[i])
                keyEvents.Add((KeyCode)i);
        }
        foreach (KeyCode r in sample.Repeats)
        {
            if (!keyEvents.Contains(r))
                keyEvents.Add(r);
        }

        typed.Clear();
        typed.Append(sample.Typed).Append(injectedText);
        injectedText.Clear();
        TypedText = typed.Length == 0 ? "" : typed.ToString();

        Vector2 before = Pointer;
        bool pointed = true;
        if (injectedPointer is { } ip)
        {
            Pointer = ip;
            injectedPointer = null;
        }
        else if (sample.Pointer is { } dp)
        {
            Pointer = dp;
        }
        else
        {
            pointed = false;
        }
        // The first position a device reports is where the pointer starts, not a motion to it.
        PointerDelta = sample.PointerDelta ?? (pointerKnown ? Pointer - before : Vector2.Zero);
        pointerKnown |= pointed;
        Scroll = sample.Scroll + injectedScroll;
        injectedScroll = 0f;

        Array.Copy(padHeld, padPrevious, padHeld.Length);
        padEvents.Clear();
        for (int i = 0; i < padHeld.Length; i++)
        {
            padHeld[i] = sample.GamepadButtons[i] || injectedPad[i];
            if (padHeld[i] && !padPrevious[i])
                padEvents.Add((GamepadButton)i);
        }
        for (int i = 0; i < padHeld.Length; i++)
        {
            if (!padHeld[i])
                padCaptured[i] = false;
            else if (!padPrevious[i] && (GamepadTextEntry || GamepadMenuActive && Array.IndexOf(MenuButtons, (GamepadButton)i) >= 0))
                padCaptured[i] = true;
        }

        Touch.Update(sample);
        UpdateAxes();
        UpdateButtons();
    }

    private void UpdateAxes()
    {
        float dt = World.Time.UnscaledDeltaTime;
        foreach (AxisState a in axes.Values)
        {
            AxisBinding b = a.Binding;
            float pad = 0f;
            // While the pad works a menu its stick moves the focus there, not the player.
            if (b.Gamepad != GamepadAxis.None && !GamepadMenuActive)
            {
                float v = sample.GamepadAxes[(int)b.Gamepad];
                float iv = injectedAxes[(int)b.Gamepad];
                if (MathF.Abs(iv) > MathF.Abs(v))
                    v = iv;
                // While the on-screen keys are up the stick chooses keys; it does not walk or look.
                pad = MathF.Abs(v) < b.Dead || GamepadTextEntry ? 0f : v;
            }
            float touch = Touch.AxisValue(b.Name);
            switch (b.Source)
            {
                case AxisSource.Keys:
                {
                    float keys = (AnyHeld(b.Positive) ? 1f : 0f) - (AnyHeld(b.Negative) ? 1f : 0f);
                    if (b.Invert)
                        keys = -keys;
                    if (keys != 0f)
                    {
                        if (b.Snap && a.Value != 0f && MathF.Sign(a.Value) != MathF.Sign(keys))
                            a.Value = 0f;
                        a.Value = Mathx.MoveTowards(a.Value, keys, b.Sensitivity * dt);
                    }
                    else
                    {
                        a.Value = Mathx.MoveTowards(a.Value, 0f, b.Gravity * dt);
                    }
                    a.Raw = keys;
                    // A stick or the on-screen stick wins when it is pushed further than the keys.
                    float analog = MathF.Abs(touch) > MathF.Abs(pad) ? touch : pad;
                    if (MathF.Abs(analog) > MathF.Abs(a.Value))
                        a.Value = analog;
                    if (MathF.Abs(analog) > MathF.Abs(a.Raw))
                        a.Raw = analog;
                    break;
                }
                case AxisSource.MouseX:
                case AxisSource.MouseY:
                {
                    float d = b.Source == AxisSource.MouseX ? PointerDelta.X : -PointerDelta.Y;
                    float v = d * b.Sensitivity + pad * b.GamepadScale + touch;
                    if (b.Invert)
                        v = -v;
                    a.Value = a.Raw = v;
                    break;
                }
                case AxisSource.ScrollWheel:
                {
                    float v = Scroll * b.Sensitivity;
                    a.Value = a.Raw = b.Invert ? -v : v;
                    break;
                }
            }
        }
    }

    private void UpdateButtons()
    {
        foreach (ButtonState s in buttons.Values)
        {
            s.WasHeld = s.Held;
            bool h = AnyHeld(s.Binding.Keys) || Touch.ButtonHeld(s.Binding.Name);
            foreach (GamepadButton g in s.Binding.Gamepad)
            {
                if (g is >= 0 and < GamepadButton.Count && padHeld[(int)g] && !padCaptured[(int)g])
                    h = true;
            }
            s.Held = h;
        }
    }

    private bool AnyHeld(KeyCode[] keys)
    {
        foreach (KeyCode k in keys)
        {
            if (Valid(k) && held[(int)k])
                return true;
        }
        return false;
    }
}
