/*
 * Checks the gamepad from the content's button bindings up to what the controls do with sticks,
 * triggers and buttons. The binding test asks the input system directly, while the others run a
 * player through the controller bridge, crouch or mouse lock. Player builds the shared rig and
 * runs its first frame. Stick turns are compared through Frames, which accepts one frame of delay
 * because the look may read an aim set in the frame before.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Input;

namespace Hollen.Game.Tests.Character;

public class GamepadTests
{
    // Every play action of content/input/bindings.json and the gamepad button that does it.
    [Theory]
    [InlineData("Jump", GamepadButton.A)]
    [InlineData("Crouch", GamepadButton.B)]
    [InlineData("Fire3", GamepadButton.X)] // use: pick up, open, get in
    [InlineData("Inventory", GamepadButton.Y)]
    [InlineData("Shoot", GamepadButton.RightBumper)]
    [InlineData("Fire1", GamepadButton.RightBumper)]
    [InlineData("Zoom", GamepadButton.LeftBumper)]
    [InlineData("Fire2", GamepadButton.LeftBumper)]
    [InlineData("Run", GamepadButton.LeftStick)]
    [InlineData("Menu", GamepadButton.Start)]
    [InlineData("Scoreboard", GamepadButton.Back)]
    public void EachActionHasItsGamepadButtonInTheContentBindings(string action, GamepadButton pad)
    {
        using var f = new GameFixture();
        f.Step();
        f.Input.SetGamepadButton(pad, true);
        // A press shows in three stages: GetButtonDown is true in this first frame only, GetButton
        // stays true while the button is held, and GetButtonUp follows in the frame after the
        // release.
        f.Step();
        Assert.True(f.Input.GetButtonDown(action));
        f.Step();
        Assert.True(f.Input.GetButton(action));
        Assert.False(f.Input.GetButtonDown(action));
        f.Input.SetGamepadButton(pad, false);
        f.Step();
        Assert.True(f.Input.GetButtonUp(action));
    }

    /// <summary>The turn of <paramref name="frames"/> frames at a rate per second, or one frame fewer (the look reads the aim before the controls set it).</summary>
    private static void Frames(float turned, float perSecond, int frames)
    {
        // At 60 degrees a second, 30 frames may give 29 or 30 degrees. The smaller and larger
        // value are picked afterwards because a negative rate, as with inverted look, swaps their
        // order.
        float a = perSecond * frames / 60f, b = perSecond * (frames - 1) / 60f;
        Assert.InRange(turned, MathF.Min(a, b) - 0.01f, MathF.Max(a, b) + 0.01f);
    }

    /// <summary>
    /// The fixture is handed over undisposed, so the caller has to take it into a using declaration
    /// of its own.
    /// </summary>
    private static (GameFixture, FPSController, CharacterMotor, FPSItemEquipment) Player()
    {
        var f = new GameFixture();
        f.AddGameManager("me");
        var o = f.World.CreateObject("Player");
        var motor = o.AddComponent<CharacterMotor>();
        motor.gravity = 0f;
        var ch = o.AddComponent<CharacterSystem>();
        ch.ID = "me";
        ch.inventory = o.AddComponent<CharacterInventory>();
        var held = o.AddComponent<FPSItemEquipment>();
        ch.inventory.FPSEquipment = held;
        var fps = o.AddComponent<FPSController>();
        // A known sensitivity on both axes, so that the expected turn can be written as the
        // stick's rate times 0.4.
        fps.sensitivityX = fps.sensitivityY = 0.4f;
        o.AddComponent<VarnixCNController>();
        f.Step();
        return (f, fps, motor, held);
    }

    [Fact]
    public void TheSticksMoveAndLookAtARateAndTheButtonsAndTriggersRunJumpShootAndZoom()
    {
        var (f, fps, motor, held) = Player();
        using var _ = f;
        f.Input.SetGamepadAxis(GamepadAxis.LeftY, 1f);
        f.Step(5);
        Assert.Equal(1f, fps.inputDirection.Z, 3);
        Assert.True(motor.inputMoveDirection.Z > 0f, $"moved {motor.inputMoveDirection}");
        f.Input.SetGamepadAxis(GamepadAxis.RightX, 1f);
        f.Input.SetGamepadAxis(GamepadAxis.RightY, 0.5f);
        float x0 = fps.rotationXtemp, y0 = fps.rotationYtemp;
        f.Step(30);
        // Half a second of the stick: the look's rate times the sensitivity, not so much a frame.
        Frames(fps.rotationXtemp - x0, GameInput.LookStickSpeed * 0.4f, 30);
        Frames(fps.rotationYtemp - y0, GameInput.LookStickSpeed * 0.4f * 0.5f, 30);
        f.Input.SetGamepadAxis(GamepadAxis.RightX, 0.1f); // inside the dead zone
        // Two frames let the aim from the earlier deflection run out; after that the target must
        // not change at all over ten frames.
        f.Step(2);
        x0 = fps.rotationXtemp;
        f.Step(10);
        Assert.Equal(x0, fps.rotationXtemp);

        f.Input.SetGamepadButton(GamepadButton.LeftStick, true);
        f.Input.SetGamepadButton(GamepadButton.A, true);
        f.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        f.Input.SetGamepadAxis(GamepadAxis.LeftTrigger, 1f);
        f.Step();
        // Three decimals leave no room for the decay of 1/60 a frame, so the boost must be written
        // after the controller's own update in the frame.
        Assert.Equal(VarnixCNController.BoostMult, motor.boostMults, 3);
        Assert.True(motor.inputJump);
        Assert.True(held.Triggering);
        Assert.True(held.Triggering2);
        f.Step();
        Assert.False(held.Triggering2); // one zoom per pull
        f.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
        f.Step();
        Assert.False(held.Triggering);
        // The bumper has to fire on its own, so the trigger is released and seen to stop first.
        f.Input.SetGamepadButton(GamepadButton.RightBumper, true);
        f.Step();
        Assert.True(held.Triggering);
    }

    [Fact]
    public void InvertAndSensitivityApplyToTheStickAsToTheMouse()
    {
        var (f, fps, _, _) = Player();
        using var _f = f;
        // The settings are stored before SensMaster is added, so that it finds them when it
        // starts. A stored 5 gives a sensitivity of 0.6, and the invert flag makes it negative.
        f.World.Prefs.SetInt(GameSettings.InvertYKey, 1);
        f.World.Prefs.SetFloat("sensdata", 5f);
        f.World.CreateObject("Settings").AddComponent<SensMaster>();
        f.Step(2);
        Assert.Equal(-0.6f, fps.sensitivityY, 3);
        float y0 = fps.rotationYtemp;
        f.Input.SetGamepadAxis(GamepadAxis.RightY, 1f); // pushed up: the view goes down
        f.Step(12);
        Frames(fps.rotationYtemp - y0, -GameInput.LookStickSpeed * 0.6f, 12);
    }

    [Fact]
    public void BCrouchesAndStartFreesTheCursor()
    {
        using var f = new GameFixture();
        var pl = f.World.CreateObject("Player");
        var motor = pl.AddComponent<CharacterMotor>();
        var cr = pl.AddComponent<Crouch>();
        cr.Pl = pl;
        cr.CharacterMotorO = motor;
        pl.AddComponent<MouseLock>();
        f.Step();
        // NowCrouch is true for the standing player, so the press of B must turn it to false.
        Assert.True(cr.NowCrouch);
        Assert.Equal(CursorLockMode.Locked, f.Input.LockState);
        f.Input.SetGamepadButton(GamepadButton.B, true);
        f.Input.SetGamepadButton(GamepadButton.Start, true);
        f.Step(2);
        Assert.False(cr.NowCrouch);
        Assert.Equal(CursorLockMode.None, f.Input.LockState);
    }
}
