/*
 * Checks Animator, its built-in controllers and the older Animation component by stepping a small
 * world by fixed frame times and reading back transforms, parameters and state names. Each test
 * builds its own World, sets parameters, then lets a SteppingHost advance the frames, so expected
 * values follow from step count times step length. Walker supplies the figure for the movement and
 * look-at tests, and the two nested components receive the animator's callbacks and feed results
 * back to the test.
 */
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Having OnAnimatorMove on the same object makes this component the receiver of root motion.
    /// It turns each frame's displacement into a velocity and counts the calls, so a test can see
    /// that every step reached it.
    /// </summary>
    private sealed class RootMotionToVelocity : Component
    {
        public Vector3 Velocity;
        public int Calls;

        public void OnAnimatorMove()
        {
            var a = GetComponent<Animator>()!;
            Calls++;
            // DeltaPosition covers one frame, so 0.03 units in 0.02 s reads as 1.5 units a second.
            // A frame of zero length gives zero instead of a division by zero.
            Velocity = World!.Time.DeltaTime > 0f ? a.DeltaPosition / World.Time.DeltaTime : Vector3.Zero;
        }
    }

    private sealed class LookAtPlayer : Component
    {
        public Vector3 Target;

        /// <summary>
        /// Weight and target are both set on every callback, because the weight does not carry over
        /// to the next evaluation.
        /// </summary>
        public void OnAnimatorIK(int layer)
        {
            var a = GetComponent<Animator>()!;
            a.SetLookAtWeight(1f);
            a.SetLookAtPosition(Target);
        }
    }

    /// <summary>
    /// Builds a root facing +z with four direct children, which the tests look up again by name.
    /// The head sits at height 1.7, so a look target at that height needs a turn about the vertical
    /// axis only.
    /// </summary>
    private static SceneObject Walker(World world, out Animator animator)
    {
        var root = world.CreateObject("Hollen");
        foreach (string part in new[] { "LegL", "LegR", "ArmR", "Head" })
            world.CreateObject(part).Transform.SetParent(root.Transform, false);
        root.Transform.Find("Head")!.LocalPosition = new Vector3(0, 1.7f, 0);
        animator = root.AddComponent<Animator>();
        animator.Controller = AnimatorController.Walker();
        return root;
    }

    [Fact]
    public void ADampedParameterReaches63PercentOfAStepAfterOneDampingTime()
    {
        using var world = new World();
        Walker(world, out var a);
        const float damp = 0.2f, dt = 1f / 240f;
        // Runs 48 steps of 1/240 s, which add up to 0.2 s. The small margin keeps float rounding
        // from adding a 49th step.
        for (float t = 0f; t < damp - 1e-5f; t += dt)
            a.SetFloat("Forward", 1f, damp, dt);
        Assert.Equal(1f - MathF.Exp(-1f), a.GetFloat("Forward"), 2);
        // The overload without damping takes effect at once, so no step is needed and the
        // comparison can be exact.
        a.SetFloat("Forward", 0.25f);
        Assert.Equal(0.25f, a.GetFloat("Forward"));
    }

    /// <summary>
    /// The walk covers 1.5 units a second at full Forward, so the three cases expect 0, 0.75 and
    /// 1.5. Turning the root to face +x shows that the displacement is given in world space: all of
    /// it lands in X and none in Z.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void RootMotionIsProportionalToForward(float forward)
    {
        using var world = new World();
        var root = Walker(world, out var a);
        root.Transform.Rotation = Quat.Euler(0, 90, 0); // facing +x
        var mover = root.AddComponent<RootMotionToVelocity>();
        a.SetFloat("Forward", forward);
        new SteppingHost(world, 0.02f).Step(10);
        Assert.Equal(10, mover.Calls);
        Assert.Equal(1.5f * forward, mover.Velocity.X, 3);
        Assert.Equal(0f, mover.Velocity.Z, 3);
        Assert.Equal(Vector3.Zero, root.Transform.Position); // a receiver takes the motion over
    }

    [Fact]
    public void WithoutAReceiverApplyRootMotionMovesTheObject()
    {
        using var world = new World();
        var root = Walker(world, out var a);
        a.ApplyRootMotion = true;
        a.SetFloat("Forward", 1f);
        a.Speed = 2f;
        // Five steps of 0.1 s at double speed play one second of walking, which moves the root 1.5
        // units along its unrotated +z.
        new SteppingHost(world, 0.1f).Step(5);
        Assert.Equal(1.5f, root.Transform.Position.Z, 3);
    }

    [Fact]
    public void TheWalkCycleFollowsForwardAndFireSwitchesState()
    {
        using var world = new World();
        var root = Walker(world, out var a);
        var host = new SteppingHost(world, 0.05f);
        Transform leg = root.Transform.Find("LegL")!;
        a.SetFloat("Forward", 0f);
        host.Step(5);
        // Taken after some frames at Forward 0, so the next five steps prove that the leg holds
        // its pose. The same rotation is then the baseline for the swing.
        Quaternion still = leg.LocalRotation;
        host.Step(5);
        Assert.Equal(0f, Quat.Angle(still, leg.LocalRotation), 2);
        a.SetFloat("Forward", 1f);
        host.Step(5); // a quarter of the cycle
        Assert.True(Quat.Angle(still, leg.LocalRotation) > 20f);

        Assert.Equal("Locomotion", a.CurrentStateName);
        a.SetBool("Fire", true);
        // Half a second gives the switch time to finish before the arm is measured; the way back
        // below gets the same time.
        host.Step(10);
        Assert.True(a.IsInState("Fire"));
        Assert.Equal(90f, Quat.Angle(Quaternion.Identity, root.Transform.Find("ArmR")!.LocalRotation), 1);
        a.SetBool("Fire", false);
        host.Step(10);
        Assert.Equal("Locomotion", a.CurrentStateName);
    }

    [Fact]
    public void ADoorSwingsOnIsOpenAndADrawerPlaysItsStatesByName()
    {
        using var world = new World();
        var door = world.CreateObject("Door");
        var hinge = world.CreateObject("Hinge");
        hinge.Transform.SetParent(door.Transform, false);
        var da = door.AddComponent<Animator>();
        da.Controller = AnimatorController.Door("Hinge", 90f, 1f);
        var host = new SteppingHost(world, 0.05f);
        host.Step(4);
        Assert.Equal(0f, Quat.Angle(Quaternion.Identity, hinge.Transform.LocalRotation), 1);
        da.SetBool("IsOpen", true);
        // Ten steps are 0.5 s, half of the one-second swing, so the hinge stands near 45 of its 90
        // degrees; this is checked to whole degrees only. The 20 further steps run past the end
        // and show that the door stays at 90.
        host.Step(10);
        Assert.Equal(45f, Quat.Angle(Quaternion.Identity, hinge.Transform.LocalRotation), 0);
        host.Step(20);
        Assert.Equal(90f, Quat.Angle(Quaternion.Identity, hinge.Transform.LocalRotation), 1);
        da.SetBool("IsOpen", false);
        host.Step(30);
        Assert.Equal(0f, Quat.Angle(Quaternion.Identity, hinge.Transform.LocalRotation), 1);

        var drawer = world.CreateObject("Drawer");
        var dr = drawer.AddComponent<Animator>();
        dr.Controller = AnimatorController.Drawer("", 0.4f, 0.5f);
        var box = world.CreateObject("Box");
        box.Transform.SetParent(drawer.Transform, false);
        dr.Controller = AnimatorController.Drawer("Box", 0.4f, 0.5f);
        dr.Play("Open");
        host.Step(20);
        Assert.Equal(0.4f, box.Transform.LocalPosition.Z, 3);
        // Play switches state immediately, so the state name is checked before any step, while the
        // box needs the following frames to slide back.
        dr.Play("Close");
        Assert.True(dr.IsInState("Close"));
        host.Step(20);
        Assert.Equal(0f, box.Transform.LocalPosition.Z, 3);
        // An unknown state name is logged and leaves the current state as it was.
        dr.Play("Slam");
        Assert.Contains(world.Log.Lines, l => l.Text.Contains("no state named \"Slam\""));
        Assert.True(dr.IsInState("Close"));
    }

    [Fact]
    public void TriggersAreUsedUpByTheTransitionThatTakesThem()
    {
        using var world = new World();
        var o = world.CreateObject("gun");
        var a = o.AddComponent<Animator>();
        // Idle leaves for Recoil only when Shoot is set and Ammo is above 0. Recoil has no
        // conditions and returns once its 0.2 s clip has played through.
        a.Controller = new AnimatorController
        {
            Parameters = { new AnimatorParameter { Name = "Shoot", Type = AnimatorParameterType.Trigger }, new AnimatorParameter { Name = "Ammo", Type = AnimatorParameterType.Int, DefaultInt = 3 } },
            States =
            {
                new AnimatorState { Name = "Idle", Transitions = { new AnimatorTransition { To = "Recoil", Conditions = { new AnimatorCondition { Parameter = "Shoot" }, new AnimatorCondition { Parameter = "Ammo", Mode = AnimatorConditionMode.Greater, Threshold = 0 } } } } },
                new AnimatorState { Name = "Recoil", Clip = new AnimationClipData { Length = 0.2f }, Transitions = { new AnimatorTransition { To = "Idle", HasExitTime = true, ExitTime = 1f } } },
            },
        };
        var host = new SteppingHost(world, 0.05f);
        Assert.Equal(3, a.GetInteger("Ammo"));
        a.SetTrigger("Shoot");
        host.Step();
        Assert.Equal("Recoil", a.CurrentStateName);
        Assert.False(a.GetTrigger("Shoot"));
        // Six steps are 0.3 s, longer than the clip, so the exit time has been reached.
        host.Step(6);
        Assert.Equal("Idle", a.CurrentStateName);
        // With Ammo at 0 the Greater condition fails, so a set trigger alone does not leave Idle.
        a.SetInteger("Ammo", 0);
        a.SetTrigger("Shoot");
        host.Step();
        Assert.Equal("Idle", a.CurrentStateName);
        a.SetFloat("Nope", 1f);
        Assert.Contains(world.Log.Lines, l => l.Text.Contains("parameter \"Nope\" does not exist"));
    }

    [Fact]
    public void LookAtTurnsTheHeadTowardThePointWithinItsLimit()
    {
        using var world = new World();
        var root = Walker(world, out var a);
        var look = root.AddComponent<LookAtPlayer>();
        Transform head = root.Transform.Find("Head")!;
        // The head is at the same height as the target, and equal x and z offsets make the angle
        // 45 degrees. The sign of Forward.X is checked as well, since the angle alone would accept
        // a turn to the left.
        look.Target = new Vector3(5f, 1.7f, 5f); // 45 degrees to the right
        new SteppingHost(world).Step();
        Assert.Equal(45f, Vec3.Angle(Vector3.UnitZ, head.Forward), 1);
        Assert.True(head.Forward.X > 0f);

        look.Target = new Vector3(0f, 1.7f, -5f); // straight behind: held at the limit
        new SteppingHost(world).Step();
        Assert.Equal(a.LookAtLimit, Vec3.Angle(Vector3.UnitZ, head.Forward), 1);
        Assert.Equal(0f, a.LookAtWeight); // the weight is set afresh each evaluation
    }

    [Fact]
    public void LegacyAnimationKeepsMixingTransformsOfItsStates()
    {
        using var world = new World();
        var o = world.CreateObject("arms");
        var spine = world.CreateObject("UpperSpine");
        spine.Transform.SetParent(o.Transform, false);
        // The full name is needed because plain Animation would mean this test namespace here.
        var anim = o.AddComponent<Hollen.Engine.Animation>();
        // The spine rises from 0 to 1 over one second, so its height equals the time played.
        // Nothing calls Play: setting DefaultClip is enough for the clip to start.
        anim.Clips.Add(new AnimationClipData { Name = "Reload", Length = 1f, Tracks = { new AnimationTrack { Path = "UpperSpine", Property = TrackProperty.Position, Keys = { new Keyframe(0, Vector3.Zero), new Keyframe(1, Vector3.UnitY) } } } });
        anim.DefaultClip = "Reload";
        new SteppingHost(world, 0.25f).Step(3);
        Assert.Equal("Reload", anim.Clip!.Name);
        Assert.True(anim.IsPlaying);
        var state = anim[anim.Clip.Name]!;
        state.AddMixingTransform(spine.Transform);
        // Adding the same transform again must not create a second entry.
        state.AddMixingTransform(spine.Transform);
        Assert.Single(state.MixingTransforms);
        Assert.Null(anim["Missing"]);
        Assert.Equal(0.75f, spine.Transform.LocalPosition.Y, 3); // started on the first frame, 0.25 s a frame
    }
}
