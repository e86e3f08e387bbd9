using System.Numerics;
using Hollen.Engine.Input;
using Hollen.Engine.Ui;

namespace Hollen.Engine.Gui;

/// <summary>
/// Works the menus with the gamepad alone. The d-pad or the left stick moves a focus between the
/// controls on screen (immediate-mode buttons and the retained UI's buttons, fields, lists and
/// sliders alike), A presses the focused one and B steps back as Escape does. Left and right move
/// a focused slider; on an open drop-down list up and down choose the option, A takes it and B
/// closes the list. The focus appears at the first press (which does nothing else) and goes when
/// the mouse is used; a popup drawn above everything keeps it to its own controls. While the
/// cursor is locked to play, the gamepad plays and none of this applies.
/// </summary>
public sealed class GamepadNavigator
{
    /// <summary>How far the stick must lean to move the focus.</summary>
    public const float StickThreshold = 0.5f;

    /// <summary>A direction held moves the focus again after this long, then at every interval.</summary>
    public const float RepeatDelay = 0.4f, RepeatInterval = 0.12f;

    /// <summary>Colour of the frame around the focused control.</summary>
    public Color FocusColor = new(1f, 0.82f, 0.3f, 1f);

    private readonly GuiSystem gui;
    private readonly List<Rect> passButtons = new();
    private readonly List<NavTarget> targets = new();
    private NavTarget focus;
    private bool hasFocus;
    private Vector2 heldDir;
    private float heldFor, nextRepeat;
    private bool pressButtonThisPass;
    private int option;
    private int suspendedFrame = -10;
    private bool anyTarget;

    internal GamepadNavigator(GuiSystem gui) => this.gui = gui;

    internal struct NavTarget
    {
        public Rect Rect;
        public SceneObject? Object; // null: an immediate-mode button, known by its rectangle
        public bool Above;
    }

    /// <summary>The focus is shown: the gamepad works the menu on screen.</summary>
    public bool Showing { get; private set; }

    /// <summary>Where the focus is (screen pixels from the top-left), while there is one.</summary>
    public Rect? FocusRect => hasFocus ? focus.Rect : null;

    /// <summary>The retained control holding the focus, if the focus is on one.</summary>
    public SceneObject? FocusObject => hasFocus ? focus.Object : null;

    /// <summary>How many controls the focus can reach now (gathered while the focus shows).</summary>
    public int TargetCount => targets.Count;

    /// <summary>
    /// A screen waiting for any gamepad button (a rebinding row) calls this every frame it waits:
    /// the buttons then go to it, not to the menu.
    /// </summary>
    public void Suspend() => suspendedFrame = gui.World.Time.FrameCount;

    private bool Suspended => suspendedFrame >= gui.World.Time.FrameCount - 1;

    private static bool Live(SceneObject? o) => o is not null && o && o.ActiveInHierarchy;

    // ---- before the updates -------------------------------------------------------------------

    internal void PreUpdate()
    {
        pressButtonThisPass = false;
        InputSystem? input = gui.InputSys;
        if (input is null)
            return;
        if (input.PointerDelta != Vector2.Zero || input.GetMouseButtonDown(0))
            Showing = false;
        if (!anyTarget || input.LockState == CursorLockMode.Locked || Suspended)
        {
            heldDir = Vector2.Zero;
            return;
        }
        Vector2 dir = Direction(input);
        bool press = input.GetGamepadButtonDown(GamepadButton.A);
        Dropdown? list = gui.Ui.OpenDropdown;

        if (input.GetGamepadButtonDown(GamepadButton.B))
        {
            if (list is not null)
                gui.Ui.CloseDropdown();
            else
                input.PressThisFrame(KeyCode.Escape);
            return;
        }
        if (!Showing)
        {
            // The controls are gathered from this pass on; the focus lands once they are.
            if (press || dir != Vector2.Zero)
                Showing = true;
            return;
        }
        if (list is not null)
        {
            if (dir.Y != 0f && list.Options.Count > 0)
                option = Math.Clamp(option + (dir.Y > 0f ? 1 : -1), 0, list.Options.Count - 1);
            if (press && list.Options.Count > 0)
                gui.Ui.PickDropdown(list, option);
            return;
        }
        if (!hasFocus)
        {
            FocusDefault();
            return;
        }
        if (dir != Vector2.Zero)
        {
            if (dir.X != 0f && Live(focus.Object) && focus.Object!.GetComponent<Slider>() is { } slider && slider.Interactable)
                Nudge(slider, dir.X > 0f ? 1 : -1);
            else
                Move(dir);
        }
        if (press)
        {
            if (focus.Object is null)
                pressButtonThisPass = true;
            else if (Live(focus.Object))
            {
                if (focus.Object.GetComponent<Dropdown>() is { } d)
                    option = d.Value;
                gui.Ui.PadPress(focus.Object, focus.Rect.Center);
                // A text field takes its text from the keys on screen.
                if (focus.Object.GetComponent<InputField>() is { } field && field.Interactable && field.IsActiveAndEnabled)
                    gui.Keyboard.Open(field);
            }
        }
    }

    private static void Nudge(Slider s, int sign)
    {
        float step = s.WholeNumbers ? 1f : (s.MaxValue - s.MinValue) / 20f;
        s.Value += step * sign;
    }

    // The direction of this frame, screen-wise (y down): the d-pad first, else the stick along its
    // stronger axis. A held direction repeats after a delay.
    internal Vector2 Direction(InputSystem input)
    {
        Vector2 d = Vector2.Zero;
        if (input.GetGamepadButton(GamepadButton.DPadUp)) d = new Vector2(0, -1);
        else if (input.GetGamepadButton(GamepadButton.DPadDown)) d = new Vector2(0, 1);
        else if (input.GetGamepadButton(GamepadButton.DPadLeft)) d = new Vector2(-1, 0);
        else if (input.GetGamepadButton(GamepadButton.DPadRight)) d = new Vector2(1, 0);
        else
        {
            float x = input.GetGamepadAxis(GamepadAxis.LeftX), y = -input.GetGamepadAxis(GamepadAxis.LeftY);
            if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) >= StickThreshold)
                d = MathF.Abs(x) >= MathF.Abs(y) ? new Vector2(MathF.Sign(x), 0) : new Vector2(0, MathF.Sign(y));
        }
        if (d == Vector2.Zero)
        {
            heldDir = Vector2.Zero;
            return d;
        }
        if (d != heldDir)
        {
            heldDir = d;
            heldFor = 0f;
            nextRepeat = RepeatDelay;
            return d;
        }
        heldFor += gui.World.Time.UnscaledDeltaTime;
        if (heldFor + 1e-4f < nextRepeat)
            return Vector2.Zero;
        nextRepeat += RepeatInterval;
        return d;
    }

    private void FocusDefault()
    {
        hasFocus = false;
        foreach (NavTarget t in targets)
        {
            // Reading order: the top row first, then from the left.
            if (!hasFocus || t.Rect.Y < focus.Rect.Y - 2f || (MathF.Abs(t.Rect.Y - focus.Rect.Y) <= 2f && t.Rect.X < focus.Rect.X))
            {
                focus = t;
                hasFocus = true;
            }
        }
    }

    private void Move(Vector2 dir)
    {
        Vector2 c = focus.Rect.Center;
        float best = float.MaxValue;
        int pick = -1;
        for (int i = 0; i < targets.Count; i++)
        {
            NavTarget t = targets[i];
            if (Same(t, focus))
                continue;
            Vector2 v = t.Rect.Center - c;
            float along = Vector2.Dot(v, dir);
            if (along < 1f)
                continue;
            // Beside the way: none when the two overlap across it.
            bool across = dir.X != 0f
                ? t.Rect.Y < focus.Rect.YMax && t.Rect.YMax > focus.Rect.Y
                : t.Rect.X < focus.Rect.XMax && t.Rect.XMax > focus.Rect.X;
            float aside = across ? 0f : MathF.Abs(dir.X != 0f ? v.Y : v.X);
            float score = along + aside * 3f;
            if (score < best)
            {
                best = score;
                pick = i;
            }
        }
        if (pick < 0)
            return;
        focus = targets[pick];
        if (focus.Object is not null)
            gui.Ui.ScrollIntoView(focus.Object);
    }

    private static bool Same(NavTarget a, NavTarget b) =>
        a.Object is not null ? ReferenceEquals(a.Object, b.Object)
        : b.Object is null && Vector2.DistanceSquared(a.Rect.Center, b.Rect.Center) < 1f && MathF.Abs(a.Rect.Width - b.Rect.Width) < 1f;

    // ---- the GUI pass -------------------------------------------------------------------------

    /// <summary>An immediate-mode button drawn this pass: true when A presses it now.</summary>
    internal bool Button(Rect screen, Rect clip, bool enabled)
    {
        Rect seen = screen.Intersect(clip);
        if (!enabled || seen.Width < 1f || seen.Height < 1f)
            return false;
        passButtons.Add(screen);
        if (!pressButtonThisPass || !hasFocus || focus.Object is not null || !Same(new NavTarget { Rect = screen }, focus))
            return false;
        pressButtonThisPass = false;
        return true;
    }

    /// <summary>Whether the focus is on the immediate-mode button at this rectangle (it draws highlighted).</summary>
    internal bool IsFocused(Rect screen) =>
        Showing && hasFocus && focus.Object is null && Same(new NavTarget { Rect = screen }, focus);

    /// <summary>
    /// After the pass: whether anything on screen can take the focus; while the focus shows,
    /// what it can reach now, the focus kept on it, and its frame drawn.
    /// </summary>
    internal void EndPass(GuiDrawList list)
    {
        targets.Clear();
        InputSystem? input = gui.InputSys;
        // Finding what is in sight costs a look under every control: only while the pad is in use.
        if (Showing)
        {
            foreach (Rect r in passButtons)
            {
                if (!gui.Ui.AboveGuiAt(r.Center))
                    targets.Add(new NavTarget { Rect = r });
            }
            gui.Ui.CollectNavTargets(targets);
            if (targets.Exists(static t => t.Above))
                targets.RemoveAll(static t => !t.Above);
            anyTarget = targets.Count > 0;
        }
        else
        {
            anyTarget = passButtons.Count > 0 || gui.Ui.HasNavTarget();
        }
        passButtons.Clear();

        bool active = anyTarget && input is not null && input.LockState != CursorLockMode.Locked && !Suspended;
        if (input is not null)
            input.GamepadMenuActive = active;
        if (!active)
        {
            Showing = false;
            return;
        }
        // Hidden, the focus is remembered for when the pad is used again; under the keys on screen it waits.
        if (!Showing || gui.Keyboard.IsOpen)
            return;
        if (hasFocus)
            Refocus();
        else
            FocusDefault();
        if (!hasFocus)
            return;
        Rect frame = focus.Rect;
        if (gui.Ui.OpenDropdown is { } dd && dd.Options.Count > 0)
            frame = dd.OptionRect(Math.Clamp(option, 0, dd.Options.Count - 1));
        list.Add(new GuiDrawItem
        {
            Kind = GuiDrawKind.Box, Rect = new Rect(frame.X - 2, frame.Y - 2, frame.Width + 4, frame.Height + 4),
            Clip = new Rect(0, 0, gui.World.Screen.Width, gui.World.Screen.Height), Depth = int.MaxValue,
            Border = FocusColor, BorderWidth = 3f, State = GuiControlState.Focused,
        });
    }

    // The same control again this pass (a retained one by its object, a button by its place), or
    // the nearest to where the focus was when the menu changed under it.
    private void Refocus()
    {
        Vector2 c = focus.Rect.Center;
        float best = float.MaxValue;
        int pick = -1;
        for (int i = 0; i < targets.Count; i++)
        {
            if (Same(targets[i], focus))
            {
                pick = i;
                break;
            }
            float d = Vector2.DistanceSquared(targets[i].Rect.Center, c);
            if (d < best)
            {
                best = d;
                pick = i;
            }
        }
        if (pick >= 0)
            focus = targets[pick];
        else
            hasFocus = false;
    }
}
