/*
 * Checks when a physics world reports trigger enter, stay and exit, and to which objects. A test
 * builds a small scene, advances it a set number of steps through the fixture's host, then
 * compares what was heard with an exact expectation. Recorders on the objects write the other
 * party's name into a list they may share, so that list also fixes the order of calls. Three tests
 * start from the same corridor scene with a moving sphere, and the remaining ones build their own.
 */
using System.Numerics;
using static Hollen.Engine.Tests.Physics.PhysicsFixture;

namespace Hollen.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>Moves its object one unit along x in every physics step and notes the step in the log.</summary>
    private sealed class Walker : Component
    {
        /// <summary>
        /// Must be set before the first step, or the callback below throws on null.
        /// </summary>
        public List<string> Log = null!;

        protected internal override void OnFixedUpdate()
        {
            // Logged ahead of any trigger entry of the same step, since overlaps are judged after
            // the move below.
            Log.Add("step");
            Transform.Position += Vector3.UnitX;
        }
    }

    /// <summary>Clears a flag before each step; the trigger callbacks of that step set it again.</summary>
    private sealed class NoiseEar : Component
    {
        public bool Heard;
        public List<bool> PerFrame = new();

        protected internal override void OnFixedUpdate() => Heard = false;

        protected internal override void OnTriggerStay(Collider other)
        {
            // Stay also arrives in the step of the enter, so the flag is already true in the first
            // overlapping step.
            if (other.SceneObject.Name == "bang")
                Heard = true;
        }

        /// <summary>
        /// Runs after the step's callbacks, so each entry shows whether that frame's step heard the
        /// bang.
        /// </summary>
        protected internal override void OnUpdate() => PerFrame.Add(Heard);
    }

    /// <summary>
    /// The zone spans -1 to 1 on x and the sphere starts at -3, clear of it. The caller owns the
    /// returned world and must dispose it.
    /// </summary>
    private static (World w, List<string> log, SceneObject mover) Corridor()
    {
        var w = NewWorld();
        var log = new List<string>();
        var zone = Box(w, "zone", Vector3.Zero, new Vector3(2f));
        zone.IsTrigger = true;
        zone.SceneObject.AddComponent<PhysicsRecorder>().Log = log;
        var mover = w.CreateObject("mover");
        mover.Transform.Position = new Vector3(-3f, 0f, 0f);
        mover.AddComponent<SphereCollider>().Radius = 0.25f;
        // The body lets the pair report at all, as two static colliders stay silent; being
        // kinematic, it goes only where Walker puts it.
        mover.AddComponent<Rigidbody>().IsKinematic = true;
        mover.AddComponent<PhysicsRecorder>().Log = log;
        mover.AddComponent<Walker>().Log = log;
        return (w, log, mover);
    }

    [Fact]
    public void EnterStayExitComeAfterTheStepCallbackInEachStep()
    {
        var (w, log, _) = Corridor();
        // A deconstructed variable can't be declared with using, so a second name disposes the
        // world.
        using var _w = w;
        Host(w).Step(5); // x = -2, -1, 0, 1, 2
        // With radius 0.25 the sphere ends at -1.75 in the first step, short of the face at -1. It
        // overlaps at -1, 0 and 1, and at 2 its near side is 1.75, past the zone.
        Assert.Equal(new[]
        {
            "step",
            "step", "enter mover", "enter zone", "stay mover", "stay zone",
            "step", "stay mover", "stay zone",
            "step", "stay mover", "stay zone",
            "step", "exit mover", "exit zone",
        }, log);
    }

    [Fact]
    public void AColliderSwitchedOffInsideExitsAndEntersAgainWhenSwitchedOn()
    {
        var (w, log, mover) = Corridor();
        using var _w = w;
        // Keeps the mover at the origin and "step" out of the log.
        mover.GetComponent<Walker>()!.Enabled = false;
        mover.Transform.Position = Vector3.Zero;
        var host = Host(w);
        host.Step();
        log.Clear();
        mover.GetComponent<SphereCollider>()!.Enabled = false;
        // The second step proves that the exit comes once and no stay follows it.
        host.Step(2);
        Assert.Equal(new[] { "exit mover", "exit zone" }, log);
        log.Clear();
        mover.GetComponent<SphereCollider>()!.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "enter mover", "enter zone", "stay mover", "stay zone" }, log);
    }

    [Fact]
    public void ADestroyedObjectLeavesWithoutCallsToItself()
    {
        var (w, log, mover) = Corridor();
        using var _w = w;
        mover.GetComponent<Walker>()!.Enabled = false;
        mover.Transform.Position = Vector3.Zero;
        var host = Host(w);
        host.Step();
        log.Clear();
        w.DestroyImmediate(mover);
        host.Step(2);
        // "exit mover" is written by the zone's recorder; an "exit zone" would have come from the
        // destroyed object.
        Assert.Equal(new[] { "exit mover" }, log);
    }

    [Fact]
    public void ATriggerOnABodysChildReportsToTheBodyAndStaysExactlyWhileOverlapping()
    {
        using var w = NewWorld();
        var agent = w.CreateObject("agent");
        agent.AddComponent<Rigidbody>().UseGravity = false;
        // The ear sits on the body's object while the collider sits on its child, so it hears only
        // if calls are passed up to the body.
        var ear = agent.AddComponent<NoiseEar>();
        var sensor = w.CreateObject("sensor");
        sensor.Transform.SetParent(agent.Transform, false);
        var t = sensor.AddComponent<SphereCollider>();
        t.Radius = 2f;
        t.IsTrigger = true;
        var host = Host(w);
        host.Step(2);
        // The box's near face is at 1.25, inside the sensor's radius of 2. It appears after two
        // silent frames, stays for three and is gone for the last two.
        var bang = Box(w, "bang", new Vector3(1.5f, 0f, 0f), new Vector3(0.5f)).SceneObject;
        host.Step(3);
        w.DestroyImmediate(bang);
        host.Step(2);
        Assert.Equal(new[] { false, false, true, true, true, false, false }, ear.PerFrame);
    }

    [Fact]
    public void TwoStaticCollidersNeverReport()
    {
        using var w = NewWorld();
        var log = new List<string>();
        var zone = Box(w, "zone", Vector3.Zero, new Vector3(2f));
        zone.IsTrigger = true;
        zone.SceneObject.AddComponent<PhysicsRecorder>().Log = log;
        // Shares the zone's centre, so the silence can't come from a lack of overlap.
        Box(w, "wall", Vector3.Zero, Vector3.One);
        Host(w).Step(3);
        Assert.Empty(log);
    }

    [Fact]
    public void IgnoredLayersDoNotTrigger()
    {
        var (w, log, mover) = Corridor();
        using var _w = w;
        mover.Layer = 9;
        // Relies on the zone, whose layer is not set here, being on layer 0.
        PhysicsWorld.Of(w).IgnoreLayerCollision(9, 0);
        Host(w).Step(5);
        // The log isn't empty, because Walker still writes its steps.
        Assert.DoesNotContain(log, l => l.StartsWith("enter"));
    }

    [Fact]
    public void ZonesUnderOneRootEachReportOnlyWhatTheirOwnVolumeTouches()
    {
        using var w = NewWorld();
        var logs = new Dictionary<string, List<string>>();
        // A figure with zones on its body (close together), and a rig whose zones stand far apart.
        void Zone(SceneObject root, string name, Vector3 at, float radius)
        {
            var o = w.CreateObject(name);
            o.Transform.SetParent(root.Transform, false);
            o.Transform.LocalPosition = at;
            var s = o.AddComponent<SphereCollider>();
            s.Radius = radius;
            s.IsTrigger = true;
            // The recorder and the dictionary hold the same list, so the checks can look calls up
            // by zone name.
            o.AddComponent<PhysicsRecorder>().Log = logs[name] = new List<string>();
        }
        var figure = w.CreateObject("figure");
        Zone(figure, "head", new Vector3(0f, 1.7f, 0f), 0.2f);
        Zone(figure, "chest", new Vector3(0f, 1.2f, 0f), 0.3f);
        Zone(figure, "knee", new Vector3(0.2f, 0.5f, 0f), 0.15f);
        var rig = w.CreateObject("rig");
        Zone(rig, "west", new Vector3(-6f, 1f, 0f), 0.5f);
        Zone(rig, "east", new Vector3(6f, 1f, 0f), 0.5f);
        // Capsules (characters) that reach some of them.
        void Walker(string name, Vector3 at)
        {
            var o = w.CreateObject(name);
            o.Transform.Position = at;
            var cc = o.AddComponent<CharacterController>();
            cc.Radius = 0.2f;
            cc.Height = 1f;
        }
        // Its inner segment runs from y 0.2 to 0.8, 0.3 from the knee's centre, under the radii's
        // sum of 0.35. The chest is about 0.64 away, over its 0.5.
        Walker("low", new Vector3(0.5f, 0.5f, 0f));   // the knee only
        // About 0.27 from the head's centre, where 0.4 would touch, but 0.65 from the chest's,
        // where 0.5 would.
        Walker("high", new Vector3(0f, 2.1f, 0.25f)); // the head only
        Walker("far", new Vector3(6.5f, 1f, 0f));     // the east zone only
        Host(w).Step();
        // A zone that heard nothing gives an empty string.
        string Heard(string zone) => string.Join(",", logs[zone]);
        Assert.Equal("enter high,stay high", Heard("head"));
        Assert.Equal("", Heard("chest"));
        Assert.Equal("enter low,stay low", Heard("knee"));
        Assert.Equal("", Heard("west"));
        Assert.Equal("enter far,stay far", Heard("east"));
    }
}
