/*
 * Runs character templates from the content folder in a world with a floor and checks that their
 * animation follows real movement. The world is put together here step by step, with content,
 * input, a game manager and ground, before the character is instantiated. Held keys then take it
 * from Idle through Walk and Run and back, with some frames after each change for the speed to
 * settle. Besides the animator's state name, the local function Swing measures how far a leg
 * really turns.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Input;

namespace Hollen.Game.Tests.Character;

/// <summary>The characters' figures: limbs that idle when standing and walk or run with the body.</summary>
public class FigureLookTests
{
    [Theory]
    [InlineData("Character_Salary")]
    [InlineData("Character_Scout")]
    public void TheFigureIdlesStandingAndSwingsItsLegsWalkingAndRunning(string look)
    {
        ComponentTypes.Register(GameAssembly.Assembly);
        using var world = new World(new WorldOptions { Seed = 1 });
        Assert.True(ContentSetup.Attach(world, ContentFolder.DefaultRoot, out string error), error);
        // An input system that the content setup may already have added is reused; with a second
        // one the keys held here might not reach the character.
        var input = world.GetSystem<InputSystem>() ?? world.AddSystem(new InputSystem());
        Varnix.Of(world).gameManager = world.CreateObject("Session").AddComponent<GameManager>();
        var ground = world.CreateObject("Ground");
        // A box 1 high centred at -0.5 has its top at Y 0, and the character starts half a unit
        // above that.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);
        var host = new SteppingHost(world);

        SceneObject me = world.Instantiate(world.GetSystem<TemplateLibrary>()!.Get(look)!, new Vector3(0, 0.5f, 0), Quaternion.Identity);
        Transform figure = me.Transform.Find("Figure")!;
        Assert.NotNull(figure);
        var animator = figure.SceneObject.GetComponent<Animator>()!;
        Transform leg = figure.Find("LegL")!, arm = figure.Find("Spine/ArmR")!;

        // The widest swing of the left leg over a stretch of frames, in degrees.
        float Swing(int frames)
        {
            float lo = float.MaxValue, hi = float.MinValue;
            for (int i = 0; i < frames; i++)
            {
                host.Step(1);
                float x = leg.LocalEulerAngles.X;
                // Euler angles can read as 0 to 360, so a leg 20 degrees behind shows as 340.
                // Mapping that to -20 keeps a small swing across zero from measuring almost a full
                // turn.
                x = x > 180f ? x - 360f : x;
                lo = MathF.Min(lo, x);
                hi = MathF.Max(hi, x);
            }
            return hi - lo;
        }

        host.Step(60);
        Assert.Equal("Idle", animator.CurrentStateName);
        // A little movement is allowed, since the idle state need not hold the legs perfectly
        // still.
        Assert.True(Swing(60) < 2f, "the legs move standing still");

        input.Hold(KeyCode.W);
        host.Step(30);
        Assert.True(animator.CurrentStateName == "Walk", $"{animator.CurrentStateName} at {animator.GetFloat("Speed")} m/s");
        float walking = Swing(60);
        Assert.True(walking > 30f, $"walking swings the legs by only {walking:F1} degrees");
        Assert.NotEqual(Quaternion.Identity, arm.LocalRotation);

        input.Hold(KeyCode.LeftShift);
        host.Step(30);
        Assert.True(animator.CurrentStateName == "Run", $"{animator.CurrentStateName} at {animator.GetFloat("Speed")} m/s");
        // The run must beat the walk's swing in 40 frames against the walk's 60, so a longer
        // window cannot be the reason for the larger value.
        Assert.True(Swing(40) > walking, "running swings the legs no wider than walking");

        input.Release(KeyCode.W);
        input.Release(KeyCode.LeftShift);
        host.Step(90);
        Assert.Equal("Idle", animator.CurrentStateName);
        // Checked last so that it covers all that was logged while the character idled, walked,
        // ran and stopped.
        Assert.DoesNotContain(world.Log.Lines, l => l.Level >= LogLevel.Warning);
    }
}
