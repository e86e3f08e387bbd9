using Hollen.Engine;
using Hollen.Engine.Gui;
using Hollen.Engine.Input;

namespace Hollen.Game.Tests.Menus;

/// <summary>The left stick walks in play and works the panel while one holds the cursor.</summary>
public class PanelStickTests
{
    private static void Tap(MenuWorld m, GamepadButton b)
    {
        m.Input.SetGamepadButton(b, true);
        m.Step();
        m.Input.SetGamepadButton(b, false);
        m.Step();
    }

    [Theory]
    [InlineData(GamepadButton.Y)] // the bag
    [InlineData(GamepadButton.Start)] // the in-game menu
    public void WhileAPanelIsOpenTheStickMovesItsFocusAndTheCharacterStandsStill(GamepadButton opens)
    {
        using var m = new MenuWorld(scene: "sandbox");
        m.Step(10);
        FPSController fps = Varnix.Of(m.World).playerManager!.playingCharacter!.GetComponent<FPSController>()!;
        GamepadNavigator pad = m.World.GetSystem<GuiSystem>()!.Pad;

        m.Input.SetGamepadAxis(GamepadAxis.LeftY, 1f);
        m.Step(3);
        Assert.True(fps.inputDirection.Z > 0.9f, $"the stick does not walk in play: {fps.inputDirection}");
        m.Input.SetGamepadAxis(GamepadAxis.LeftY, 0f);
        m.Step(30); // the walk eases out

        Tap(m, opens);
        Assert.False(MouseLock.MouseLocked);
        Tap(m, GamepadButton.DPadDown); // the focus shows
        Assert.True(pad.Showing);
        Rect? before = pad.FocusRect;
        m.Input.SetGamepadAxis(GamepadAxis.LeftY, -1f); // down, held
        for (int i = 0; i < 30; i++)
        {
            m.Step();
            Assert.True(fps.inputDirection == Vector3Zero, $"frame {i}: {fps.inputDirection}");
        }
        Assert.NotEqual(before, pad.FocusRect); // it went to the panel
        m.Input.SetGamepadAxis(GamepadAxis.LeftY, 0f);
        m.Step(2);

        // The keyboard walks on, as in play: the panel is worked with the mouse.
        m.Input.Hold(KeyCode.W);
        m.Step(10);
        Assert.True(fps.inputDirection.Z > 0.1f, $"W does not walk with the panel open: {fps.inputDirection}");
        m.Input.Release(KeyCode.W);
        m.Step(30);

        // Closed again, the stick walks at once.
        Tap(m, opens == GamepadButton.Y ? GamepadButton.Y : GamepadButton.B);
        Assert.True(MouseLock.MouseLocked);
        m.Input.SetGamepadAxis(GamepadAxis.LeftY, 1f);
        m.Step(3);
        Assert.True(fps.inputDirection.Z > 0.9f, $"the stick does not walk after the panel closed: {fps.inputDirection}");
    }

    private static readonly System.Numerics.Vector3 Vector3Zero = System.Numerics.Vector3.Zero;
}
