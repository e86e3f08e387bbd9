using System.Numerics;

namespace Hollen.Engine.Input;

/// <summary>
/// The current world's input. <see cref="MousePosition"/> has its origin at the bottom-left of
/// the screen (like screen projections of world points); <see cref="GuiPointer"/> is the same
/// point from the top-left (like GUI rectangles). With no input system every query is empty.
/// </summary>
public static class Input
{
    private static InputSystem? Sys => World.Current?.GetSystem<InputSystem>();

    public static bool GetKey(KeyCode k) => Sys is { } s && s.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => Sys is { } s && s.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => Sys is { } s && s.GetKeyUp(k);
    public static bool GetMouseButton(int button) => Sys is { } s && s.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => Sys is { } s && s.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => Sys is { } s && s.GetMouseButtonUp(button);
    public static bool AnyKeyDown => Sys is { } s && s.AnyKeyDown;

    public static float GetAxis(string name) => Sys is { } s ? s.GetAxis(name) : 0f;
    public static float GetAxisRaw(string name) => Sys is { } s ? s.GetAxisRaw(name) : 0f;
    public static bool GetButton(string name) => Sys is { } s && s.GetButton(name);
    public static bool GetButtonDown(string name) => Sys is { } s && s.GetButtonDown(name);
    public static bool GetButtonUp(string name) => Sys is { } s && s.GetButtonUp(name);

    /// <summary>Pointer in pixels, origin bottom-left, z = 0.</summary>
    public static Vector3 MousePosition
    {
        get
        {
            World? w = World.Current;
            InputSystem? s = w?.GetSystem<InputSystem>();
            if (s is null)
                return Vector3.Zero;
            return new Vector3(s.Pointer.X, w!.Screen.Height - s.Pointer.Y, 0f);
        }
    }

    /// <summary>Pointer in pixels from the top-left corner.</summary>
    public static Vector2 GuiPointer => Sys is { } s ? s.Pointer : Vector2.Zero;

    /// <summary>Pointer motion this frame, x right and y up.</summary>
    public static Vector2 MouseDelta => Sys is { } s ? new Vector2(s.PointerDelta.X, -s.PointerDelta.Y) : Vector2.Zero;

    /// <summary>Wheel this frame: y in notches, positive away from the user.</summary>
    public static Vector2 MouseScrollDelta => Sys is { } s ? new Vector2(0f, s.Scroll) : Vector2.Zero;

    /// <summary>Characters typed this frame.</summary>
    public static string InputString => Sys is { } s ? s.TypedText : "";
}

/// <summary>The current world's cursor: locked for play (hidden, relative motion) or free.</summary>
public static class Cursor
{
    public static CursorLockMode LockState
    {
        get => World.Current?.GetSystem<InputSystem>() is { } s ? s.LockState : CursorLockMode.None;
        set
        {
            if (World.Current?.GetSystem<InputSystem>() is { } s)
                s.LockState = value;
        }
    }

    public static bool Visible
    {
        get => World.Current?.GetSystem<InputSystem>() is not { } s || s.CursorVisible;
        set
        {
            if (World.Current?.GetSystem<InputSystem>() is { } s)
                s.CursorVisible = value;
        }
    }
}
