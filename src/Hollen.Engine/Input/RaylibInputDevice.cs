/*
 * Reads raylib's keyboard, mouse, touch and gamepad state into a DeviceSample and applies the
 * cursor mode that InputSystem asks for. InputSystem clears the sample, then calls Sample once per
 * frame, after ApplyCursor if the lock or visibility changed. The two share appliedMode, which
 * decides whether Sample reports relative pointer motion. A static table translates between the
 * engine's key codes and raylib's. Both methods do nothing until the raylib window is ready.
 */
using System.Numerics;
using Raylib_cs;
using RlKey = Raylib_cs.KeyboardKey;

namespace Hollen.Engine.Input;

/// <summary>Keyboard, mouse, touch and the first gamepad through the raylib window.</summary>
public sealed class RaylibInputDevice : IInputDevice
{
    /// <summary>
    /// Must stay above ByRaylibKey: static fields are initialized in textual order, and that one is
    /// built from this array.
    /// </summary>
    private static readonly (KeyCode Code, RlKey Key)[] Map = BuildMap();

    /// <summary>
    /// Reverse lookup for raylib's queue of pressed keys. ToDictionary throws on a duplicate key,
    /// so a raylib key may appear only once in the table.
    /// </summary>
    private static readonly Dictionary<int, KeyCode> ByRaylibKey = Map.ToDictionary(m => (int)m.Key, m => m.Code);

    /// <summary>
    /// A KeyCode missing here is not reported by the keyboard. The mouse buttons are left out
    /// because Sample reads them separately.
    /// </summary>
    private static (KeyCode, RlKey)[] BuildMap()
    {
        var m = new List<(KeyCode, RlKey)>();
        // Relies on both enums listing their letters consecutively: i = 2 pairs KeyCode.C with
        // raylib's C. The digit and function key loops need the same, so inserting a member inside
        // such a run would shift the pairs after it.
        for (int i = 0; i < 26; i++)
            m.Add((KeyCode.A + i, RlKey.A + i));
        for (int i = 0; i < 10; i++)
        {
            m.Add((KeyCode.Alpha0 + i, RlKey.Zero + i));
            m.Add((KeyCode.Keypad0 + i, RlKey.Kp0 + i));
        }
        for (int i = 0; i < 12; i++)
            m.Add((KeyCode.F1 + i, RlKey.F1 + i));
        m.AddRange(new (KeyCode, RlKey)[]
        {
            (KeyCode.Space, RlKey.Space), (KeyCode.Return, RlKey.Enter), (KeyCode.KeypadEnter, RlKey.KpEnter),
            (KeyCode.Escape, RlKey.Escape), (KeyCode.Backspace, RlKey.Backspace), (KeyCode.Tab, RlKey.Tab),
            (KeyCode.Delete, RlKey.Delete), (KeyCode.Insert, RlKey.Insert),
            (KeyCode.LeftShift, RlKey.LeftShift), (KeyCode.RightShift, RlKey.RightShift),
            (KeyCode.LeftControl, RlKey.LeftControl), (KeyCode.RightControl, RlKey.RightControl),
            (KeyCode.LeftAlt, RlKey.LeftAlt), (KeyCode.RightAlt, RlKey.RightAlt),
            (KeyCode.UpArrow, RlKey.Up), (KeyCode.DownArrow, RlKey.Down), (KeyCode.LeftArrow, RlKey.Left), (KeyCode.RightArrow, RlKey.Right),
            (KeyCode.Home, RlKey.Home), (KeyCode.End, RlKey.End), (KeyCode.PageUp, RlKey.PageUp), (KeyCode.PageDown, RlKey.PageDown),
            (KeyCode.Minus, RlKey.Minus), (KeyCode.Equals, RlKey.Equal), (KeyCode.LeftBracket, RlKey.LeftBracket),
            (KeyCode.RightBracket, RlKey.RightBracket), (KeyCode.Semicolon, RlKey.Semicolon), (KeyCode.Quote, RlKey.Apostrophe),
            (KeyCode.Comma, RlKey.Comma), (KeyCode.Period, RlKey.Period), (KeyCode.Slash, RlKey.Slash),
            (KeyCode.Backslash, RlKey.Backslash), (KeyCode.BackQuote, RlKey.Grave),
        });
        return m.ToArray();
    }

    /// <summary>
    /// The two applied fields hold the cursor state last given to raylib, starting from a new
    /// window's free, visible cursor.
    /// </summary>
    private CursorLockMode appliedMode = CursorLockMode.None;
    private bool appliedVisible = true;
    private bool stickyButtons;

    public void Sample(DeviceSample s)
    {
        if (!Raylib.IsWindowReady())
            return;
        foreach (var (code, key) in Map)
        {
            // A tap shorter than a frame still counts as held for that frame.
            s.Keys[(int)code] = Raylib.IsKeyDown(key) || Raylib.IsKeyPressed(key);
            // A repeat does not change the held state; InputSystem adds it to KeyEvents for text
            // editing without a new GetKeyDown.
            if (Raylib.IsKeyPressedRepeat(key))
                s.Repeats.Add(code);
        }
        // A key that went down and up again since the last frame reads as up, and as not pressed
        // either; raylib's queue of pressed keys still has it, so the tap counts for this frame.
        for (int k = Raylib.GetKeyPressed(); k > 0; k = Raylib.GetKeyPressed())
        {
            // Only ever sets true, and has to follow the table loop, whose assignment would
            // overwrite it. Keys without an engine code are dropped.
            if (ByRaylibKey.TryGetValue(k, out KeyCode tapped))
                s.Keys[(int)tapped] = true;
        }
        // Done once, on the first sample taken with a ready window.
        if (!stickyButtons)
        {
            stickyButtons = true;
            StickyMouseButtons.Enable();
        }
        // Like keys, a click that went down and up again since the last frame counts as held for
        // this one; raylib's own state has lost it, the sticky buttons underneath have not.
        s.Keys[(int)KeyCode.Mouse0] = Button(MouseButton.Left, 0);
        s.Keys[(int)KeyCode.Mouse1] = Button(MouseButton.Right, 1);
        s.Keys[(int)KeyCode.Mouse2] = Button(MouseButton.Middle, 2);
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            // Typed holds UTF-16, so a code point from 0x10000 up needs two chars: 0x1F600 becomes
            // D83D DE00.
            if (c < 0x10000)
                s.Typed.Append((char)c);
            else
                s.Typed.Append(char.ConvertFromUtf32(c));
        }
        s.Pointer = Raylib.GetMousePosition();
        // Without a lock the delta stays unset, and InputSystem takes the difference between
        // successive pointer positions instead.
        if (appliedMode == CursorLockMode.Locked)
            s.PointerDelta = Raylib.GetMouseDelta();
        s.Scroll = Raylib.GetMouseWheelMove();
        int touches = Raylib.GetTouchPointCount();
        for (int i = 0; i < touches; i++)
            s.Touches.Add((Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i)));
        if (Raylib.IsGamepadAvailable(0))
        {
            // Unqualified GamepadAxis and GamepadButton are the engine's enums here; raylib's need
            // the Raylib_cs prefix.
            s.GamepadAxes[(int)GamepadAxis.LeftX] = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX);
            // Raylib gives stick up as negative while the engine wants up positive, so -1 becomes
            // 1.
            s.GamepadAxes[(int)GamepadAxis.LeftY] = -Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY);
            s.GamepadAxes[(int)GamepadAxis.RightX] = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX);
            s.GamepadAxes[(int)GamepadAxis.RightY] = -Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY);
            // Maps raylib's -1..1 trigger range to 0..1: released -1 gives 0, halfway 0 gives 0.5,
            // fully pressed 1 gives 1.
            s.GamepadAxes[(int)GamepadAxis.LeftTrigger] = (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            s.GamepadAxes[(int)GamepadAxis.RightTrigger] = (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f;
            Pad(s, GamepadButton.A, Raylib_cs.GamepadButton.RightFaceDown);
            Pad(s, GamepadButton.B, Raylib_cs.GamepadButton.RightFaceRight);
            Pad(s, GamepadButton.X, Raylib_cs.GamepadButton.RightFaceLeft);
            Pad(s, GamepadButton.Y, Raylib_cs.GamepadButton.RightFaceUp);
            // Raylib's Trigger1 buttons are the bumpers; the analog triggers are read as axes
            // above.
            Pad(s, GamepadButton.LeftBumper, Raylib_cs.GamepadButton.LeftTrigger1);
            Pad(s, GamepadButton.RightBumper, Raylib_cs.GamepadButton.RightTrigger1);
            Pad(s, GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft);
            Pad(s, GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight);
            Pad(s, GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb);
            Pad(s, GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb);
            Pad(s, GamepadButton.DPadUp, Raylib_cs.GamepadButton.LeftFaceUp);
            Pad(s, GamepadButton.DPadDown, Raylib_cs.GamepadButton.LeftFaceDown);
            Pad(s, GamepadButton.DPadLeft, Raylib_cs.GamepadButton.LeftFaceLeft);
            Pad(s, GamepadButton.DPadRight, Raylib_cs.GamepadButton.LeftFaceRight);
        }
    }

    /// <summary>
    /// The index must mean the same button as b, because the sticky state is looked up by number
    /// and raylib's by enum.
    /// </summary>
    private static bool Button(MouseButton b, int index) =>
        // Every button is read from both each frame, so that a sticky press is used up now.
        StickyMouseButtons.WasDown(index) | Raylib.IsMouseButtonDown(b) | Raylib.IsMouseButtonPressed(b);

    private static void Pad(DeviceSample s, GamepadButton b, Raylib_cs.GamepadButton rb) =>
        s.GamepadButtons[(int)b] = Raylib.IsGamepadButtonDown(0, rb);

    public void ApplyCursor(CursorLockMode mode, bool visible)
    {
        if (!Raylib.IsWindowReady())
            return;
        if (mode != appliedMode)
        {
            if (mode == CursorLockMode.Locked)
                Raylib.DisableCursor();
            else
                Raylib.EnableCursor();
            appliedMode = mode;
            // DisableCursor also hides the cursor and EnableCursor shows it again, so the mode
            // switch itself settles the visibility.
            appliedVisible = mode != CursorLockMode.Locked;
        }
        // Visibility is ignored while locked. Going from Locked to None with visible false,
        // EnableCursor first shows the cursor, appliedVisible becomes true, and the mismatch then
        // leads to HideCursor.
        if (mode != CursorLockMode.Locked && visible != appliedVisible)
        {
            if (visible)
                Raylib.ShowCursor();
            else
                Raylib.HideCursor();
            appliedVisible = visible;
        }
    }
}
