/*
 * Checks how the first-person controller turns aim, kick, zoom, boost and move requests into view
 * angles, a field of view and a motor direction. Build makes a player whose child head carries the
 * camera and runs one frame, in which the controller finds its parts. The look requests are worked
 * off by the next Step, and only while the world's mouse lock is on, so the look tests set the
 * lock right after Build. Move is different: it writes the motor's direction within the call.
 */
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game.Tests.Character;

public class FPSControllerTests
{
    /// <summary>
    /// Bundles the parts that the tests read or write; the required members make the compiler
    /// insist that Build fills each one.
    /// </summary>
    private sealed class Rig
    {
        public required CharacterSystem Character;
        public required CharacterMotor Motor;
        public required FPSController Fps;
        public required Transform Head;
        public required Camera Camera;
    }

    private static Rig Build(GameFixture f, string id = "me")
    {
        f.AddGameManager("me");
        SceneObject o = f.World.CreateObject("Player");
        var motor = o.AddComponent<CharacterMotor>();
        var ch = o.AddComponent<CharacterSystem>();
        ch.ID = id;
        var head = f.World.CreateObject("Head");
        head.Transform.SetParent(o.Transform);
        // Set after the parenting so that 1.6 counts from the body, whatever offset SetParent has
        // left.
        head.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var cam = head.AddComponent<Camera>();
        // Written before the first frame because the controller takes its resting field of view
        // from the camera there.
        cam.FieldOfView = 60f;
        head.AddComponent<FPSCamera>().MainCamera = cam;
        var fps = o.AddComponent<FPSController>();
        motor.gravity = 0f;
        f.Step();
        return new Rig { Character = ch, Motor = motor, Fps = fps, Head = head.Transform, Camera = cam };
    }

    [Fact]
    public void TheFirstFrameFindsTheCameraAndItsFieldOfView()
    {
        using var f = new GameFixture();
        Rig r = Build(f);
        Assert.Same(r.Camera, r.Fps.FPSCamera);
        Assert.Same(r.Head, r.Fps.FPSViewPart);
        // fovTemp keeps the unzoomed field of view to go back to, while fovTarget is the value the
        // camera eases toward. Without zoom both are 60.
        Assert.Equal(60f, r.Fps.fovTemp);
        Assert.Equal(60f, r.Fps.fovTarget);
        Assert.Same(r.Character, r.Fps.character);
        Assert.Same(r.Motor, r.Fps.motor);
    }

    [Fact]
    public void WithTheCursorFreeNothingOfTheLookMoves()
    {
        using var f = new GameFixture();
        Rig r = Build(f);
        // Build's frame comes first, so the lock is cleared only once the controller has found its
        // parts. From here the requests below must be left as they are: the kick does not decay,
        // the boost stays at 2 and the camera stays at 60 although its target is 30.
        MouseLockOff(f);
        r.Fps.Aim(new Vector2(1, 1));
        r.Fps.Kick(new Vector2(4, 4));
        r.Motor.boostMults = 2f;
        r.Fps.zooming = true;
        r.Fps.fovTarget = 30f;
        f.Step(5);
        Assert.Equal(0f, r.Fps.rotationX);
        Assert.Equal(0f, r.Fps.rotationXtemp);
        Assert.Equal(new Vector2(4, 4), r.Fps.kickPower);
        Assert.Equal(60f, r.Camera.FieldOfView);
        Assert.Equal(1f, r.Fps.sensitivityXMult);
        Assert.Equal(2f, r.Motor.boostMults);
        Assert.Equal(Quaternion.Identity, r.Character.Transform.LocalRotation);
    }

    private static void MouseLockOff(GameFixture f)
    {
        using var s = f.World.MakeCurrent();
        MouseLock.MouseLocked = false;
    }

    /// <summary>
    /// The lock belongs to the current world, so the fixture's world is made current just for this
    /// write.
    /// </summary>
    private static void MouseLockOn(GameFixture f)
    {
        using var s = f.World.MakeCurrent();
        MouseLock.MouseLocked = true;
    }

    [Fact]
    public void LookInputIsSmoothedAndTurnsBodyAndHead()
    {
        using var f = new GameFixture();
        Rig r = Build(f);
        MouseLockOn(f);
        r.Fps.Aim(new Vector2(1f, 0.5f)); // 15 degrees of yaw target, 7.5 of pitch per frame
        f.Step();
        Assert.Equal(15f, r.Fps.rotationXtemp, 3);
        // The Temp values are the targets, and each frame covers half the way to them: yaw goes
        // from 0 to 7.5 on its way to 15, pitch from 0 to 3.75 on its way to 7.5. Body and head
        // turn by these smoothed values.
        Assert.Equal(7.5f, r.Fps.rotationX, 3);
        Assert.Equal(3.75f, r.Fps.rotationY, 3);
        Approx.Equal(Vector3.Transform(Vector3.UnitZ, Quat.AngleAxis(7.5f, Vector3.UnitY)), r.Character.Transform.Forward);
        // Positive pitch input looks up.
        Assert.True(r.Head.Forward.Y > 0f);
    }

    [Fact]
    public void PitchIsHeldWithinItsLimits()
    {
        using var f = new GameFixture();
        Rig r = Build(f);
        MouseLockOn(f);
        r.Fps.Aim(new Vector2(0, 10f));
        f.Step(10);
        // An input of 10 asks for 150 degrees a frame, so the target hits the limit at once and is
        // compared exactly. The smoothed pitch closes in on it by halves, so it is only required
        // not to pass 60.
        Assert.Equal(60f, r.Fps.rotationYtemp);
        Assert.True(r.Fps.rotationY <= 60f);
    }

    [Fact]
    public void YawBeyondAFullTurnResetsBothValues()
    {
        using var f = new GameFixture();
        Rig r = Build(f);
        MouseLockOn(f);
        r.Fps.rotationX = 350f;
        r.Fps.rotationXtemp = 350f;
        r.Fps.Aim(new Vector2(2f, 0)); // +30: target 380, smoothed 365
        f.Step();
        // Both values lie past 360 and are set to 0 together; wrapping would have left 20 and 5.
        // Resetting only one would make the smoothing swing the view back through a whole turn.
        Assert.Equal(0f, r.Fps.rotationX);
        Assert.Equal(0f, r.Fps.rotationXtemp);
    }

    [Fact]
    public void ZoomScalesSensitivityAndEasesTheFieldOfView()
    {
        using var f = new GameFixture();
        Rig r = Build(f);
        MouseLockOn(f);
        r.Fps.Zoom(30f);
        f.Step();
        Assert.True(r.Fps.zooming);
        // The sensitivity factor is the zoomed field of view over the resting one, 30 / 60 = 0.5.
        // The camera moves half the way in one frame, from 60 to 45.
        Assert.Equal(0.5f, r.Fps.sensitivityXMult, 4);
        Assert.Equal(45f, r.Camera.FieldOfView, 3);
        // Zoomed in to half the field of view, the same input turns half as far.
        r.Fps.Aim(new Vector2(1f, 1f));
        f.Step();
        // An aim stays in force until it is replaced, so it is cleared here to keep the next Step
        // from turning further.
        r.Fps.Aim(Vector2.Zero);
        Assert.Equal((7.5f, 7.5f), (r.Fps.rotationXtemp, r.Fps.rotationYtemp));
        // Zoom toggles: the second call ends the zoom even with the same argument, sends the
        // target back to 60 and returns the sensitivity to 1.
        r.Fps.Zoom(30f);
        f.Step();
        Assert.False(r.Fps.zooming);
        Assert.Equal(60f, r.Fps.fovTarget);
        Assert.Equal(1f, r.Fps.sensitivityYMult);
    }

    [Fact]
    public void RecoilAndBoostDecayWhileLooking()
    {
        using var f = new GameFixture();
        Rig r = Build(f);
        MouseLockOn(f);
        r.Fps.Kick(new Vector2(20f, 10f));
        r.Fps.Boost(2f);
        f.Step();
        // One frame's return toward 1, by the frame time and nothing else.
        Assert.Equal(2f - 1f / 60f, r.Motor.boostMults, 4);
        // The kick loses a twentieth of itself in the frame, 20 to 19 and 10 to 9.5.
        Assert.Equal(19f, r.Fps.kickPower.X, 3);
        Assert.Equal(9.5f, r.Fps.kickPower.Y, 3);
        r.Fps.Stun(3f);
        // Stun takes effect in the call itself and replaces the vertical kick, 9.5 becoming 3,
        // instead of adding to it.
        Assert.Equal(3f, r.Fps.kickPower.Y);
    }

    [Fact]
    public void RecoilKicksTheViewUpAndTheBodyAside()
    {
        using var f = new GameFixture();
        Rig r = Build(f);
        MouseLockOn(f);
        r.Fps.Kick(new Vector2(10f, 10f));
        f.Step();
        // No look input: what moved the view is the kick alone.
        Assert.Equal((0f, 0f), (r.Fps.rotationX, r.Fps.rotationY));
        Assert.True(r.Head.Forward.Y > 0.1f, $"view forward {r.Head.Forward}");
        Assert.True(r.Character.Transform.Forward.X > 0.1f, $"body forward {r.Character.Transform.Forward}");
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(0f, 0f)]
    public void MoveUsesTheSquareOfAPartDeflection(float deflection, float share)
    {
        using var f = new GameFixture();
        Rig r = Build(f);
        // Deflection is capped at 1 and then squared: 0.5 gives 0.25 of the move speed, and 2
        // gives no more than 1 does. inputDirection still keeps the raw value.
        r.Fps.Move(new Vector3(deflection, 0, 0));
        Assert.Equal(new Vector3(deflection, 0, 0), r.Fps.inputDirection);
        Approx.Equal(new Vector3(share * r.Character.MoveSpeed, 0, 0), r.Motor.inputMoveDirection);
    }

    [Fact]
    public void MoveIsRelativeToTheViewHeadingOnly()
    {
        using var f = new GameFixture();
        Rig r = Build(f);
        r.Character.Sprint = true;
        r.Head.Rotation = Quat.Euler(-40f, 90f, 0f); // looking up and to the right
        r.Fps.Move(new Vector3(0, 0, 1));
        // A heading of 90 degrees turns forward input from +Z to +X. The pitch must neither add a
        // Y part nor shorten the vector, so the full sprint speed arrives on X.
        Approx.Equal(new Vector3(r.Character.MoveSpeedMax, 0, 0), r.Motor.inputMoveDirection);
    }

    [Fact]
    public void WithoutACharacterMoveDoesNothing()
    {
        using var f = new GameFixture();
        var fps = f.World.CreateObject("Bare").AddComponent<FPSController>();
        f.Step();
        fps.Move(Vector3.UnitZ);
        // The call returns before it stores anything, so even inputDirection stays at zero.
        Assert.Equal(Vector3.Zero, fps.inputDirection);
    }

    /// <summary>
    /// An angle beyond a full turn is first moved by 360, so -400 becomes -40 and 400 becomes 40,
    /// and only then clamped. 70 is no full turn and is simply cut to 60.
    /// </summary>
    [Theory]
    [InlineData(-400f, -60f, 60f, -40f)]
    [InlineData(400f, -360f, 360f, 40f)]
    [InlineData(70f, -60f, 60f, 60f)]
    [InlineData(-10f, -60f, 60f, -10f)]
    public void LimitedAnglesWrapOnceThenClamp(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, FPSController.ClampAngle(angle, min, max), 4);
}
