namespace Hollen.Engine.Input;

/// <summary>
/// Keys and mouse buttons by name. Mouse buttons are keys too, so a binding can list
/// "Mouse0" beside "Space".
/// </summary>
public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Backspace, Tab, Delete, Insert,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    Home, End, PageUp, PageDown,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, LeftBracket, RightBracket, Semicolon, Quote, Comma, Period, Slash, Backslash, BackQuote,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9, KeypadEnter,
    Mouse0, Mouse1, Mouse2,

    /// <summary>One past the last value (array size).</summary>
    Count,
}

/// <summary>Gamepad buttons in the usual face layout (A bottom, B right, X left, Y top).</summary>
public enum GamepadButton
{
    A, B, X, Y, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick, DPadUp, DPadDown, DPadLeft, DPadRight,
    Count,
}

/// <summary>Where an axis takes its value from besides its keys.</summary>
public enum AxisSource
{
    /// <summary>Keys only (and the gamepad axis, when one is named).</summary>
    Keys,
    MouseX,
    MouseY,
    ScrollWheel,
}

public enum GamepadAxis
{
    None, LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
}
