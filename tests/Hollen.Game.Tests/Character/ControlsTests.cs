/*
 * Drives the follow camera, the crouch components, the controls bridge and the mouse lock with
 * simulated input and checks the state that whole frames leave behind. Each test builds its
 * objects in a new GameFixture, gives input through f.Input and calls Step so that the components
 * can react before the assertions. The bridge tests give the game manager and the CharacterSystem
 * the same ID, "me". With that in place one input path is followed from key or gamepad through the
 * bridge to the motor, the held item or the car.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Input;
using Hollen.Game.Tests.Vehicles;

namespace Hollen.Game.Tests.Character;

public class ControlsTests
{
    /// <summary>
    /// Position and height are both written before the caller's first Step, so the camera's first
    /// frame already works from them.
    /// </summary>
    private static followCam Cam(GameFixture f, Vector3 at, float height)
    {
        var o = f.World.CreateObject("FollowCam");
        o.Transform.Position = at;
        var c = o.AddComponent<followCam>();
        c.height = height;
        return c;
    }

    [Fact]
    public void FollowCamHeightSetAboveTheRangeSnapsBack()
    {
        using var f = new GameFixture();
        followCam c = Cam(f, new Vector3(0, 20, 0), 10f);
        f.Step();
        // The range is applied during a frame, not at the write: 80 comes back as 45 and 1 as 5
        // after one Step each.
        c.height = 80f;
        f.Step();
        Assert.Equal(45f, c.height);
        c.height = 1f;
        f.Step();
        Assert.Equal(5f, c.height);
    }

    /// <summary>
    /// The step is the axis times the camera's Y of 20 times the frame time times 50: 0.1 * 20 / 60
    /// * 50 is about 1.67, so 10 becomes 11.67. From 45 the same step would give 46.67, which the
    /// upper limit cuts back to 45.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f + 0.1f * 20f / 60f * 50f)]
    [InlineData(45f, 45f)] // the step applies, then the clamp
    public void FollowCamScrollStepScalesWithTheCameraHeight(float height, float expected)
    {
        using var f = new GameFixture();
        followCam c = Cam(f, new Vector3(0, 20, 0), height);
        c.heightDamping = 0f; // keep the camera at 20 for the step
        f.Step();
        f.Input.ScrollWheel(-1f); // one notch toward the user: axis -0.1
        f.Step();
        Assert.Equal(expected, c.height, 2);
    }

    [Fact]
    public void FollowCamFliesFreelyAndFollowsFromBehindAfterSpace()
    {
        using var f = new GameFixture();
        followCam c = Cam(f, new Vector3(1, 5, 2), 5f);
        c.speed = 6f;
        var target = f.World.CreateObject("Target");
        target.Transform.Position = new Vector3(10, 0, 10);
        c.target = target.Transform;
        f.Step();
        // The field movement holds a position, not a velocity: the first frame leaves it equal to
        // the place where the camera was put.
        Assert.Equal(new Vector3(1, 5, 2), c.movement);
        f.Input.Hold(KeyCode.W);
        f.Step(60);
        f.Input.Release(KeyCode.W);
        // Only 2 units of travel from Z 2 are asked of 60 frames, so the check does not hang on
        // the exact flying speed. X must stay at 1 because W moves along the camera's heading,
        // which is still +Z.
        Assert.True(c.Transform.Position.Z > 4f, $"flew to {c.Transform.Position}");
        Assert.Equal(1f, c.Transform.Position.X, 3);

        f.Input.Press(KeyCode.Space);
        f.Step();
        Assert.True(c.followTarget);
        // The target stands at (10, 0, 10) unrotated, facing +Z, so 10 units behind it is X 10 and
        // Z 0. The camera gets there within the single frame after Space.
        Assert.Equal(10f, c.Transform.Position.X, 3);
        Assert.Equal(0f, c.Transform.Position.Z, 3);
        Approx.Equal(Vector3.Normalize(target.Transform.Position - c.Transform.Position), c.Transform.Forward);
    }

    [Fact]
    public void FollowCamBoostLastsWhileShiftIsDown()
    {
        using var f = new GameFixture();
        followCam c = Cam(f, new Vector3(0, 5, 0), 5f);
        c.speed = 2f;
        f.Step();
        f.Input.Hold(KeyCode.LeftShift);
        f.Step();
        // The boost overwrites speed itself, 2 becoming 5, so the value from before the key went
        // down has to come back on release.
        Assert.Equal(5f, c.speed);
        f.Input.Release(KeyCode.LeftShift);
        f.Step();
        Assert.Equal(2f, c.speed);
    }

    [Fact]
    public void CrouchButtonFirstStandsThenCrouches()
    {
        using var f = new GameFixture();
        var ch = f.World.CreateObject("Character_Salary(Clone)");
        var b = f.World.CreateObject("Button").AddComponent<CrouchAndroed>();
        b.Character = ch;
        f.Step();
        // ButtonPressed works within the call, so no Step stands between press and check. The
        // first press gives the full scale of 2.5 and clears the flag; only the second lowers Y to
        // 1.5, with X and Z unchanged.
        b.ButtonPressed();
        Assert.Equal(new Vector3(2.5f, 2.5f, 2.5f), ch.Transform.LocalScale);
        Assert.False(b.isPrisid);
        b.ButtonPressed();
        Assert.Equal(new Vector3(2.5f, 1.5f, 2.5f), ch.Transform.LocalScale);
        Assert.True(b.isPrisid);
    }

    [Fact]
    public void CrouchKeyTogglesScaleAndSpeedLimits()
    {
        using var f = new GameFixture();
        var pl = f.World.CreateObject("Player");
        var motor = pl.AddComponent<CharacterMotor>();
        // The test builds no floor, so gravity is off to keep the player from falling while the
        // frames run.
        motor.gravity = 0f;
        var cr = pl.AddComponent<Crouch>();
        cr.Pl = pl;
        cr.f = 1.5f;
        cr.crouchSpeed = 1000f; // reach the target in one frame
        cr.CharacterMotorO = motor;
        f.Step();
        // NowCrouch is true while the player stands: it goes with the Y scale of 1.5 and the
        // forward limit of 10. After C it is false, with a Y scale of 1 and limits of 5, so read
        // the flag the other way round from its name.
        Assert.True(cr.NowCrouch);
        Assert.Equal(10f, motor.maxForwardSpeed);
        Approx.Equal(new Vector3(1.5f, 1.5f, 1.5f), pl.Transform.LocalScale);
        f.Input.Press(KeyCode.C);
        f.Step();
        Assert.False(cr.NowCrouch);
        Assert.Equal(5f, motor.maxSidewaysSpeed);
        Assert.Equal(5f, motor.maxBackwardsSpeed);
        Approx.Equal(new Vector3(1.5f, 1f, 1.5f), pl.Transform.LocalScale);
    }

    [Fact]
    public void TheControlsBridgeDrivesTheLocalCharacter()
    {
        using var f = new GameFixture();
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
        var desktop = o.AddComponent<FPSInputController>();
        var pm = f.World.CreateObject("Players").AddComponent<PlayerManager>();
        pm.playingCharacter = ch;
        // The bridge sits on an object of its own and has no character beside it. It reaches the
        // player's FPSController through this manager's playingCharacter, so the link is made
        // before the first Step.
        Varnix.Of(f.World).playerManager = pm;
        var bridge = f.World.CreateObject("Controls").AddComponent<VarnixCNController>();
        f.Step();
        Assert.True(MouseLockIn(f));
        Assert.Same(fps, bridge.FPSmotor);
        // The bridge's first frame leaves the desktop controller disabled, so the movement and
        // firing checked below come from the bridge alone.
        Assert.False(desktop.Enabled);

        f.Input.Hold(KeyCode.W);
        f.Input.Hold(KeyCode.Mouse0);
        f.Input.Hold(KeyCode.LeftShift);
        f.Step(30);
        Assert.True(motor.inputMoveDirection.Z > 0f);
        Assert.True(held.Triggering);
        // One decimal is enough here because the boost sinks toward 1 by the frame time: even
        // after one frame of decay, 1.4 - 1/60 = 1.383 still rounds to 1.4.
        Assert.Equal(1.4f, motor.boostMults, 1);
        f.Input.Release(KeyCode.Mouse0);
        f.Input.Press(KeyCode.R);
        f.Step();
        Assert.False(held.Triggering);
        // Exactly one reload for one press of R, made in the same frame in which the trigger is
        // let go.
        Assert.Equal(1, held.Reloads);
    }

    [Fact]
    public void FireWhileDrivingLeavesTheVehicle()
    {
        using var f = new GameFixture();
        f.AddGameManager("me");
        var o = f.World.CreateObject("Player");
        o.AddComponent<CharacterMotor>().gravity = 0f;
        var ch = o.AddComponent<CharacterSystem>();
        ch.ID = "me";
        o.AddComponent<FPSController>();
        var driver = o.AddComponent<CharacterDriver>();
        Car car = CarRig.Build(f.World, "Car", Vector3.Zero);
        o.AddComponent<VarnixCNController>();
        f.Step();
        // Once the driver has a seat, the same W key that walks the character feeds the car's
        // inputTemp instead.
        car.Seats[0].GetIn(driver);
        f.Input.Hold(KeyCode.W);
        f.Step(2);
        Assert.True(car.inputTemp.Y > 0f);
        f.Input.Press(KeyCode.E);
        f.Step();
        Assert.Null(driver.DrivingSeat);
        // Getting out must clear the parent as well as the seat, or the player would go on moving
        // with the car.
        Assert.Null(o.Transform.Parent);
    }

    [Fact]
    public void TheGamepadDrivesTheCarBrakesWhileHeldAndGetsOut()
    {
        using var f = new GameFixture();
        f.AddGameManager("me");
        var o = f.World.CreateObject("Player");
        o.AddComponent<CharacterMotor>().gravity = 0f;
        o.AddComponent<CharacterSystem>().ID = "me";
        o.AddComponent<FPSController>();
        var driver = o.AddComponent<CharacterDriver>();
        Car car = CarRig.Build(f.World, "Car", new Vector3(0, 50, 0));
        // Without gravity the car hangs at height 50, away from any ground contact, so throttle,
        // steering and brake values can be read without it falling.
        car.GetComponent<Rigidbody>()!.UseGravity = false;
        CarControl control = car.GetComponent<CarControl>()!;
        o.AddComponent<VarnixCNController>();
        f.Step();
        car.Seats[0].GetIn(driver);
        f.Input.SetGamepadAxis(GamepadAxis.LeftY, 1f);
        f.Input.SetGamepadAxis(GamepadAxis.LeftX, -1f);
        f.Step(3);
        Assert.True(car.inputTemp.Y > 0.9f, $"throttle {car.inputTemp}");
        Assert.True(control.Wheel_FL!.SteerAngle < 0f);
        f.Input.SetGamepadButton(GamepadButton.A, true);
        f.Step(2); // controls, car and wheels may each take it a frame after the one before
        // The brake torque is checked on ten frames in a row, so a brake that answers only the
        // frame of the press would fail.
        for (int i = 0; i < 10; i++)
        {
            f.Step();
            Assert.Equal(CarControl.BrakeTorque, control.Wheel_RL!.BrakeTorque);
        }
        f.Input.SetGamepadButton(GamepadButton.A, false);
        f.Step(3);
        Assert.Equal(0f, control.Wheel_RL!.BrakeTorque);
        f.Input.SetGamepadButton(GamepadButton.X, true);
        f.Step();
        Assert.Null(driver.DrivingSeat);
    }

    /// <summary>
    /// MouseLocked is read through the type and not through an object, so the fixture's world has
    /// to be the current one during the read. The scope ends after the return value has been taken.
    /// </summary>
    private static bool MouseLockIn(GameFixture f)
    {
        using var s = f.World.MakeCurrent();
        return MouseLock.MouseLocked;
    }

    [Fact]
    public void MouseLockFreesTheCursorOnEscapeAndTakesItOnAClick()
    {
        using var f = new GameFixture();
        f.World.CreateObject("Lock").AddComponent<MouseLock>();
        f.Step();
        Assert.True(MouseLockIn(f));
        Assert.Equal(CursorLockMode.Locked, f.Input.LockState);
        f.Input.Press(KeyCode.Escape);
        f.Step();
        Assert.False(MouseLockIn(f));
        Assert.Equal(CursorLockMode.None, f.Input.LockState);
        // Two frames without new input separate the Escape from the click, so the relock can only
        // come from the click.
        f.Step(2);
        f.Input.Press(KeyCode.Mouse0);
        f.Step();
        Assert.True(MouseLockIn(f));
    }
}
