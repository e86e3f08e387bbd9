using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Input;

namespace Hollen.Game;

/// <summary>
/// The play actions that have a gamepad button beside their key. A binding table without the
/// action (an older file, a test's own table) falls back to the action's key.
/// </summary>
public static class GameInput
{
    /// <summary>Aim units a second with the right stick fully over: about 160 degrees a second at the middle sensitivity.</summary>
    public const float LookStickSpeed = 400f;

    private static InputSystem? Sys => World.Current?.GetSystem<InputSystem>();

    public static bool Held(string button, KeyCode key) =>
        Sys is { } s && (s.HasButton(button) ? s.GetButton(button) : s.GetKey(key));

    public static bool Down(string button, KeyCode key) =>
        Sys is { } s && (s.HasButton(button) ? s.GetButtonDown(button) : s.GetKeyDown(key));

    /// <summary>Escape or the gamepad's Start: open or close the menu, step back.</summary>
    public static bool MenuDown() => Down("Menu", KeyCode.Escape);

    public static bool RunHeld() => Held("Run", KeyCode.LeftShift);

    public static bool CrouchDown() => Down("Crouch", KeyCode.C);

    /// <summary>Button names of the quick-slots, "Item 1" to "Item 9" (the number keys by default).</summary>
    public static readonly string[] QuickSlotButtons =
        Enumerable.Range(1, CharacterInventory.QuickSlots).Select(n => "Item " + n).ToArray();

    /// <summary>The quick-slot whose button went down this frame (1 the first); 0 when none did.</summary>
    public static int QuickSlotDown()
    {
        for (int i = 0; i < QuickSlotButtons.Length; i++)
        {
            if (Down(QuickSlotButtons[i], KeyCode.Alpha1 + i))
                return i + 1;
        }
        return 0;
    }

    /// <summary>The right stick's look this frame, in the units of the mouse look (scaled by the frame time).</summary>
    public static Vector2 StickLook(float dt)
    {
        if (Sys is not { } s || !s.HasAxis("Look X") || !s.HasAxis("Look Y"))
            return Vector2.Zero;
        return new Vector2(s.GetAxisRaw("Look X"), s.GetAxisRaw("Look Y")) * (LookStickSpeed * dt);
    }

    /// <summary>The right trigger pulled past half way.</summary>
    public static bool ShootTrigger() => Sys is { } s && s.HasAxis("Shoot trigger") && s.GetAxisRaw("Shoot trigger") > 0.5f;

    public static bool ZoomTrigger() => Sys is { } s && s.HasAxis("Zoom trigger") && s.GetAxisRaw("Zoom trigger") > 0.5f;
}
