using System.Numerics;
using System.Text;

namespace Hollen.Engine.Input;

/// <summary>What a device reports in one sample. The input system owns one and clears it before each sample.</summary>
public sealed class DeviceSample
{
    /// <summary>Held keys and mouse buttons, indexed by <see cref="KeyCode"/>.</summary>
    public readonly bool[] Keys = new bool[(int)KeyCode.Count];

    /// <summary>Keys the platform repeats while held (for text editing), in order.</summary>
    public readonly List<KeyCode> Repeats = new();

    /// <summary>Characters typed since the last sample.</summary>
    public readonly StringBuilder Typed = new();

    /// <summary>Touch points held (pixels from the top-left), with the platform's ids.</summary>
    public readonly List<(int Id, Vector2 Position)> Touches = new();

    public readonly float[] GamepadAxes = new float[(int)GamepadAxis.RightTrigger + 1];
    public readonly bool[] GamepadButtons = new bool[(int)GamepadButton.Count];

    /// <summary>Pointer in pixels from the top-left corner; null when the device has no pointer.</summary>
    public Vector2? Pointer;

    /// <summary>Relative pointer motion when the device measures it (a locked cursor); else computed from positions.</summary>
    public Vector2? PointerDelta;

    /// <summary>Wheel notches since the last sample, positive away from the user.</summary>
    public float Scroll;

    internal void Clear()
    {
        Array.Clear(Keys);
        Repeats.Clear();
        Typed.Clear();
        Touches.Clear();
        Array.Clear(GamepadAxes);
        Array.Clear(GamepadButtons);
        Pointer = null;
        PointerDelta = null;
        Scroll = 0f;
    }
}

/// <summary>A source of device input: the window's keyboard, mouse and gamepad, or nothing (headless).</summary>
public interface IInputDevice
{
    void Sample(DeviceSample into);

    /// <summary>Applies the cursor mode: locked (hidden, relative motion) or free, and visibility.</summary>
    void ApplyCursor(CursorLockMode mode, bool visible);
}

/// <summary>No device: headless runs and tests, where everything comes through injection.</summary>
public sealed class NullInputDevice : IInputDevice
{
    public void Sample(DeviceSample into) { }

    public void ApplyCursor(CursorLockMode mode, bool visible) { }
}
