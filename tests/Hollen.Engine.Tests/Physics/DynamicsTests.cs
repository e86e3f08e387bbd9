/*
 * Checks rigid body simulation: falling, contact reports, sleeping, kinematic motion, forces,
 * layers and bodies built from a hierarchy. Each test builds a fresh world with PhysicsFixture,
 * places bodies, then advances time through the host; most results are read only after a step,
 * since forces and transform changes take effect there. PhysicsRecorder components collect contact
 * notifications, and rays confirm that colliders went along with their bodies. Boxes are given by
 * full edge length, so a unit box rests with its centre at 0.5.
 */
using System.Numerics;
using static Hollen.Engine.Tests.Physics.PhysicsFixture;

namespace Hollen.Engine.Tests.Physics;

public class DynamicsTests
{
    [Fact]
    public void AFallingBoxReportsContactAndComesToRest()
    {
        using var w = NewWorld();
        var floor = Floor(w);
        var floorLog = floor.SceneObject.AddComponent<PhysicsRecorder>();
        var rb = DynamicBox(w, "crate", new Vector3(0f, 3f, 0f));
        var rec = rb.SceneObject.AddComponent<PhysicsRecorder>();
        var host = Host(w);
        // Stops at the first contact, so the Collision read below is the impact and not a later
        // resting contact.
        Assert.True(host.StepUntil(() => rec.LastEnter is not null, 200));

        Collision c = rec.LastEnter!;
        Assert.Equal("Floor", c.SceneObject.Name);
        Assert.Same(floor, c.Collider);
        Assert.NotEmpty(c.Contacts);
        // On the crate's side the normals point up, from the floor towards the crate; the floor's
        // own report further down has them reversed.
        Assert.All(c.Contacts, p => Assert.True(p.Normal.Y > 0.9f, $"normal {p.Normal}"));
        Assert.All(c.Contacts, p => Assert.Equal(0f, p.Point.Y, 1));
        // The sign shows the direction of the difference: the floor's velocity less the crate's,
        // so a falling crate yields a positive y. A drop of 2.5 m at 9.81 m/s² lands at about 7
        // m/s.
        Assert.True(c.RelativeVelocity.Y > 3f, $"relative velocity {c.RelativeVelocity}");
        Assert.Contains("hit crate", floorLog.Log);
        Assert.True(floorLog.LastEnter!.Contacts[0].Normal.Y < -0.9f);

        host.RunFor(3f);
        Assert.Equal(0.5f, rb.Transform.Position.Y, 1);
        Assert.True(rb.IsSleeping);
        // Falling asleep must not count as parting, although the pair is then no longer moving.
        Assert.DoesNotContain("part Floor", rec.Log);
        rb.WakeUp();
        Assert.False(rb.IsSleeping);
    }

    [Fact]
    public void APlatformMovedByItsTransformCarriesOnTouchingBodies()
    {
        using var w = NewWorld();
        var host = Host(w);
        // Slid under a falling crate in small steps: the crate lands on it where it now is.
        var platform = Box(w, "platform", new Vector3(-3f, 0f, 0f), new Vector3(2f, 0.2f, 2f));
        var crate = DynamicBox(w, "crate", new Vector3(0f, 3f, 0f), 0.5f);
        // 30 shifts of 0.1 m bring the platform from x = -3 to 0. At 0.02 s a step that is 0.6 s,
        // in which the crate falls about 1.8 m and so is still above the platform when it arrives.
        for (int i = 0; i < 30; i++)
        {
            platform.Transform.Position += new Vector3(0.1f, 0f, 0f);
            host.Step();
        }
        host.RunFor(2f);
        // Platform top at 0.1 plus half the crate's edge, 0.25. If physics still held the platform
        // at its starting place, the crate would miss it and keep falling.
        Assert.Equal(0.35f, crate.Transform.Position.Y, 1);
        Assert.True(crate.IsSleeping);

        // Pulled away from under the sleeping crate: the crate wakes and falls.
        platform.Transform.Position += new Vector3(5f, 0f, 0f);
        // This world has no floor, so once awake the crate has nothing to stop it. One that stayed
        // asleep would hang at 0.35.
        host.RunFor(1f);
        Assert.True(crate.Transform.Position.Y < -1f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void ABodyAddedAtRunTimeFallsFromTheNextStep()
    {
        using var w = NewWorld();
        var box = Box(w, "padlock", new Vector3(0f, 5f, 0f), Vector3.One);
        var host = Host(w);
        host.Step(3);
        // Exact equality: a collider without a body is static, so not even a rounding error may
        // creep in.
        Assert.Equal(5f, box.Transform.Position.Y);
        var rb = box.SceneObject.AddComponent<Rigidbody>();
        // The link to the collider is made on adding the component, before a step runs.
        Assert.Same(rb, box.AttachedRigidbody);
        host.Step();
        Assert.True(box.Transform.Position.Y < 5f);
        // Together with the step before, 21 steps of 0.02 s make 0.42 s, or about 4 m/s of fall.
        host.Step(20);
        Assert.True(rb.Velocity.Y < -3f);
        // Its collider moved with it.
        Assert.True(PhysicsWorld.Of(w).Raycast(new Vector3(0f, -10f, 0f), Vector3.UnitY, out RaycastHit hit));
        Assert.Same(rb, hit.Rigidbody);
        // The ray comes from below, so it meets the bottom face, half an edge under the centre.
        Assert.Equal(box.Transform.Position.Y - 0.5f, hit.Point.Y, 2);
    }

    [Fact]
    public void KinematicBodiesDoNotFallAndFollowTheirTransform()
    {
        using var w = NewWorld();
        var rb = DynamicBox(w, "lift", new Vector3(0f, 5f, 0f));
        rb.IsKinematic = true;
        var host = Host(w);
        host.Step(10);
        // Ten steps with gravity on leave the height exactly as set.
        Assert.Equal(5f, rb.Transform.Position.Y);
        rb.Transform.Position = new Vector3(0f, 2f, 0f);
        host.Step();
        Assert.True(PhysicsWorld.Of(w).Raycast(new Vector3(0f, -10f, 0f), Vector3.UnitY, out RaycastHit hit));
        // The collider followed the transform: its bottom is at 2 - 0.5 = 1.5.
        Assert.Equal(1.5f, hit.Point.Y, 3);
        // Clearing the flag hands the body back to gravity, and it falls from where the transform
        // put it.
        rb.IsKinematic = false;
        host.Step(5);
        Assert.True(rb.Transform.Position.Y < 2f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FrozenRotationHolds(bool freeze)
    {
        using var w = NewWorld();
        var rb = DynamicBox(w, "agent", new Vector3(0f, 5f, 0f));
        rb.UseGravity = false;
        rb.FreezeRotation = freeze;
        // Spin is tried in two ways, by a direct change of angular velocity and by an impulse 1 m
        // above the centre, because freezing has to stop both. Gravity is off so that nothing else
        // acts. The unfrozen row proves that these pushes would turn the body.
        rb.AddTorque(new Vector3(0f, 3f, 2f), ForceMode.VelocityChange);
        rb.AddForceAtPosition(new Vector3(5f, 0f, 0f), rb.Transform.Position + Vector3.UnitY, ForceMode.Impulse);
        Host(w).Step(10);
        // The angle is in degrees; the bound of 5 would be out of reach in radians.
        float angle = Quat.Angle(Quaternion.Identity, rb.Transform.Rotation);
        if (freeze)
            Assert.True(angle < 0.01f, $"turned {angle}");
        else
            Assert.True(angle > 5f, $"turned only {angle}");
    }

    /// <summary>
    /// Each mode reads the same 10 differently for a mass of 2 and a step of 0.02 s: Force gives 10
    /// / 2 * 0.02 = 0.1, Acceleration ignores mass for 0.2, Impulse ignores time for 5, and
    /// VelocityChange ignores both for 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)] // 10 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void ForceModes(ForceMode mode, float expectedSpeed)
    {
        using var w = NewWorld();
        var rb = DynamicBox(w, "b", Vector3.Zero, mass: 2f);
        rb.UseGravity = false;
        rb.AddForce(new Vector3(10f, 0f, 0f), mode);
        Host(w).Step();
        Assert.Equal(expectedSpeed, rb.Velocity.X, 3);
        Host(w).Step();
        Assert.Equal(expectedSpeed, rb.Velocity.X, 3); // a force lasts one step only
    }

    /// <summary>
    /// The barrel is 3 m along x from the blast, so a plain push has only an x part. The upwards
    /// modifier adds lift, and a radius of 1 ends well before the barrel.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, true, false)]
    [InlineData(3f, 10f, true, true)]
    [InlineData(0f, 1f, false, false)] // out of reach
    public void ExplosionPushesAwayAndTheModifierLifts(float upwards, float radius, bool pushed, bool lifted)
    {
        using var w = NewWorld();
        var rb = DynamicBox(w, "barrel", new Vector3(3f, 0f, 0f));
        rb.UseGravity = false;
        rb.AddExplosionForce(500f, Vector3.Zero, radius, upwards);
        Host(w).Step();
        Vector3 v = rb.Velocity;
        Assert.Equal(pushed, v.X > 0.1f);
        Assert.Equal(lifted, v.Y > 0.1f);
        // Checked in each row, so that not even the unlifted or unreached case may be driven
        // downwards.
        Assert.True(v.Y >= -1e-4f);
        Assert.Equal(0f, v.Z, 3);
    }

    [Fact]
    public void LayersThatIgnoreEachOtherPassThrough()
    {
        using var w = NewWorld();
        Floor(w);
        var ghost = DynamicBox(w, "ghost", new Vector3(-2f, 1f, 0f));
        ghost.SceneObject.Layer = 8;
        var solid = DynamicBox(w, "solid", new Vector3(2f, 1f, 0f));
        PhysicsWorld.Of(w).IgnoreLayerCollision(8, 0);
        // Set as (8, 0) and read as (0, 8): the rule holds for the pair, whichever layer is named
        // first.
        Assert.True(PhysicsWorld.Of(w).GetIgnoreLayerCollision(0, 8));
        // The ghost differs from the solid box only in its layer and position, so the solid one
        // landing shows that the floor still works for others.
        Host(w).RunFor(1.5f);
        Assert.True(ghost.Transform.Position.Y < -3f);
        Assert.Equal(0.5f, solid.Transform.Position.Y, 1);
    }

    [Fact]
    public void CollidersInTheHierarchyFormTheBodyAndStayWhenItGoes()
    {
        using var w = NewWorld();
        Floor(w);
        var root = w.CreateObject("table");
        root.Transform.Position = new Vector3(0f, 2f, 0f);
        var leg = w.CreateObject("leg");
        leg.Transform.SetParent(root.Transform, false);
        leg.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        leg.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 1f, 0.2f);
        var top = root.AddComponent<BoxCollider>();
        top.Size = new Vector3(1f, 0.1f, 1f);
        // The body is added after both colliders, so it has to gather those already present on its
        // object and on the child.
        var rb = root.AddComponent<Rigidbody>();
        var host = Host(w);
        host.RunFor(2f);
        // Rests on the leg: the leg's bottom (1 below the root) on the floor.
        Assert.Equal(1f, root.Transform.Position.Y, 1);
        // The leg's mass lies below the root, which pulls the centre of mass under the root's
        // origin; with the top alone it would be at 0.
        Assert.True(rb.CenterOfMass.Y < 0f);

        // Removes the body component only. The colliders must live on, detached, and still be
        // found by queries.
        w.DestroyImmediate(rb);
        host.Step();
        Assert.Null(top.AttachedRigidbody);
        // The ray goes down at x = 0.4, clear of the leg, which reaches 0.1, but over the top,
        // which reaches 0.5. It can therefore only meet the top.
        Assert.True(PhysicsWorld.Of(w).Raycast(new Vector3(0f, -5f, 0f) + new Vector3(0.4f, 10f, 0f), -Vector3.UnitY, out RaycastHit hit));
        Assert.Same(top, hit.Collider);
    }

    [Fact]
    public void MovePositionCarriesAKinematicBodyAndItPushes()
    {
        using var w = NewWorld();
        Floor(w);
        var pusher = DynamicBox(w, "pusher", new Vector3(-2f, 0.5f, 0f));
        pusher.IsKinematic = true;
        var crate = DynamicBox(w, "crate", new Vector3(0f, 0.5f, 0f));
        var host = Host(w);
        for (int i = 0; i < 50; i++)
        {
            // Each target starts from the body's current position, so the moves add up only if
            // each is completed in its step: 50 * 0.05 = 2.5 m, from -2 to 0.5.
            pusher.MovePosition(pusher.Position + new Vector3(0.05f, 0f, 0f));
            host.Step();
        }
        Assert.Equal(0.5f, pusher.Position.X, 2);
        // The pusher's front face ends at x = 1, so a crate that was pushed and not passed through
        // has its centre beyond that.
        Assert.True(crate.Position.X > 1f, $"crate at {crate.Position}");
    }

    [Fact]
    public void APoseThatIsNotANumberIsReportedAndTheRestGoesOn()
    {
        using var w = NewWorld();
        Floor(w);
        var crate = DynamicBox(w, "crate", new Vector3(0f, 2f, 0f));
        var broken = Box(w, "broken", new Vector3(5f, 0f, 0f), Vector3.One);
        // Broken before physics has run a step, while the other body gets its bad pose after one,
        // so both a first and a later update are covered. Infinity is reported in the same words
        // as NaN.
        broken.Transform.Position = new Vector3(float.NaN, 0f, 0f);
        var lost = DynamicBox(w, "lost", new Vector3(9f, 2f, 0f));
        var host = Host(w);
        host.Step();
        lost.Transform.Position = new Vector3(0f, float.PositiveInfinity, 0f);
        host.RunFor(1f);
        Assert.True(w.Log.Contains("Physics: \"broken\" has a position or rotation that is not a number; its collider stays where it was"));
        Assert.True(w.Log.Contains("Physics: \"lost\" has a position or rotation that is not a number; its collider stays where it was"));
        // The healthy crate still lands, so the bad poses did not stop or spoil the simulation for
        // the rest.
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
    }
}
