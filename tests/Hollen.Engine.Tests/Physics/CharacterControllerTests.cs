/*
 * Checks how a CharacterController moves, slides, climbs, falls and is pushed in small physics
 * worlds made by PhysicsFixture. Tests drive it in one of two ways: by calling Move directly, with
 * no frames run, or through the Driver component, which calls SimpleMove on each update while the
 * host runs. Expected positions follow from the default capsule, whose centre stands 1 m above the
 * floor and whose side is 0.5 m from its axis. Player, Ring and Walk set up and move the
 * characters. The crowd tests check many controllers against each other and against a turned
 * pillar.
 */
using System.Numerics;
using static Hollen.Engine.Tests.Physics.PhysicsFixture;

namespace Hollen.Engine.Tests.Physics;

public class CharacterControllerTests
{
    // A 2 m capsule of radius 0.5 standing on a floor whose top is at y = 0 (its centre at y = 1).
    private static CharacterController Player(World w, Vector3 at)
    {
        // Height and radius are left at the component's defaults, and the distances expected by
        // the tests rest on those, so a changed default would shift their numbers.
        var o = w.CreateObject("player");
        o.Transform.Position = at;
        return o.AddComponent<CharacterController>();
    }

    // A crowd standing in a ring on the floor, radii 0.3 to 0.4.
    private static List<CharacterController> Ring(World w, int count, float radius, int seed)
    {
        var crowd = new List<CharacterController>();
        // The seed makes the radii repeat from run to run, which the comparison of two separate
        // worlds relies on.
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            // Spaces the characters evenly round the circle. With 24 of them at radius 7 they
            // stand 15 degrees, or about 1.8 m, apart, so none overlap at the start.
            float a = i * MathF.Tau / count;
            var cc = Player(w, new Vector3(radius * MathF.Cos(a), 1.02f, radius * MathF.Sin(a)));
            cc.Radius = 0.3f + 0.1f * (float)rng.NextDouble();
            crowd.Add(cc);
        }
        return crowd;
    }

    /// <summary>
    /// Calls Move back to back without stepping the host, so the distance asked for is simply
    /// perMove times moves, whatever the frame time.
    /// </summary>
    private static void Walk(CharacterController cc, Vector3 perMove, int moves)
    {
        for (int i = 0; i < moves; i++)
            cc.Move(perMove);
    }

    [Fact]
    public void SlidesAlongAWall()
    {
        using var w = NewWorld();
        Floor(w);
        Box(w, "wall", new Vector3(1.5f, 1f, 0f), new Vector3(1f, 4f, 40f)); // face at x = 1
        var cc = Player(w, new Vector3(0f, 1.05f, 0f));
        // Asks for 3 m in both x and z while pressing down. The wall face at x = 1 stops the axis
        // near 1 - 0.5 = 0.5, and z must still cover its full 3 m, so the blocked part of a move
        // may not cost the free part.
        Walk(cc, new Vector3(0.1f, -0.05f, 0.1f), 30);
        Vector3 p = cc.Transform.Position;
        Assert.InRange(p.X, 0.4f, 0.5f);
        Assert.Equal(3f, p.Z, 1);
        Assert.Equal(1f, p.Y, 1);
        // Tests the one bit, because the floor can set other flags in the same move.
        Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
        Assert.True(cc.IsGrounded);
    }

    /// <summary>
    /// The rows place the step offset between 0.28 and 0.4 without naming it. A climbed step lifts
    /// the centre by its height, to 1.2 for the first row; a refused one stops the axis a radius
    /// short of the edge, near 2 - 0.5 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.28f, true)]
    [InlineData(0.4f, false)]
    [InlineData(0.6f, false)]
    public void ClimbsStepsUpToTheStepOffset(float height, bool climbs)
    {
        using var w = NewWorld();
        Floor(w);
        Box(w, "step", new Vector3(0f, height / 2f, 6f), new Vector3(4f, height, 8f)); // edge at z = 2
        var cc = Player(w, new Vector3(0f, 1.02f, 0f));
        Walk(cc, new Vector3(0f, -0.05f, 0.05f), 80); // 4 m toward it
        Vector3 p = cc.Transform.Position;
        if (climbs)
        {
            Assert.Equal(1f + height, p.Y, 1);
            Assert.True(p.Z > 3.5f, $"stopped at {p}");
        }
        else
        {
            Assert.Equal(1f, p.Y, 1);
            Assert.InRange(p.Z, 1.3f, 1.55f);
        }
        Assert.True(cc.IsGrounded);
    }

    /// <summary>
    /// The slope limit must lie between 40 and 60 degrees for these rows to pass.
    /// </summary>
    [Theory]
    [InlineData(30f, true)]
    [InlineData(40f, true)]
    [InlineData(60f, false)]
    public void WalksUpSlopesBelowTheLimitAndStaysGrounded(float degrees, bool climbs)
    {
        using var w = NewWorld();
        Floor(w);
        float a = degrees * Mathx.Deg2Rad;
        // A ramp rising toward +z from z = 2, 10 m long.
        var along = new Vector3(0f, MathF.Sin(a), MathF.Cos(a));
        // Perpendicular to the ramp's direction and pointing up out of its face; used to sink the
        // box so that its top face, not its centre, starts at z = 2.
        var normal = new Vector3(0f, MathF.Cos(a), -MathF.Sin(a));
        Vector3 faceCentre = new Vector3(0f, 0f, 2f) + along * 5f;
        // The centre lies half the 1 m thickness below the face. At 30 degrees the face centre is
        // about (0, 2.5, 6.33) and the box centre about (0, 2.07, 6.58). The pitch is negative
        // because a positive one would tip the +z end down.
        Box(w, "ramp", faceCentre - normal * 0.5f, new Vector3(6f, 1f, 10f), Quat.Euler(-degrees, 0f, 0f));
        var cc = Player(w, new Vector3(0f, 1.02f, 0f));
        int groundedMoves = 0;
        for (int i = 0; i < 100; i++)
        {
            // The downward part holds the character against the ground; groundedMoves then shows
            // whether contact was lost in a single move, even where floor meets ramp.
            cc.Move(new Vector3(0f, -0.05f, 0.05f));
            if (cc.IsGrounded)
                groundedMoves++;
        }
        Vector3 p = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Z > 5f, $"stopped at {p}");
            // A lower bound that grows with the distance climbed. At z = 5.1 on 30 degrees it is 1
            // + 2.6 * 0.577 * 0.9, about 2.35, while a capsule resting on the face has its centre
            // near 2.87.
            Assert.True(p.Y > 1f + (p.Z - 2.5f) * MathF.Tan(a) * 0.9f, $"not on the ramp: {p}");
            Assert.Equal(100, groundedMoves);
        }
        else
        {
            Assert.True(p.Z < 2.5f, $"climbed to {p}");
            Assert.True(p.Y < 1.4f, $"climbed to {p}");
        }
    }

    /// <summary>
    /// The driver passes no vertical speed, so the fall must come from SimpleMove itself. The feet
    /// start 2 m up, which takes about 0.64 s at 9.81 m/s², leaving the rest of the 2 s for walking
    /// on the floor, where the velocity is read.
    /// </summary>
    [Fact]
    public void SimpleMoveFallsLandsAndReportsVelocity()
    {
        using var w = NewWorld();
        Floor(w);
        var cc = Player(w, new Vector3(0f, 3f, 0f));
        var driver = cc.SceneObject.AddComponent<Driver>();
        driver.Speed = new Vector3(0f, 0f, 2f);
        Host(w).RunFor(2f);
        Assert.True(cc.IsGrounded);
        Assert.Equal(1f, cc.Transform.Position.Y, 1);
        Assert.Equal(2f, cc.Velocity.Z, 2);
        Assert.Equal(0f, cc.Velocity.Y, 1);
        Assert.True((cc.CollisionFlags & CollisionFlags.Below) != 0);
    }

    /// <summary>
    /// Walks a controller at a constant speed in metres per second. It must sit on the same object
    /// as a CharacterController, which it looks up at each update.
    /// </summary>
    private sealed class Driver : Component
    {
        public Vector3 Speed;
        protected internal override void OnUpdate() => GetComponent<CharacterController>()!.SimpleMove(Speed);
    }

    [Fact]
    public void EntersTriggersLikeAnyCollider()
    {
        using var w = NewWorld();
        Floor(w);
        // Both recorders write to one list, so the assertion covers the order of the two
        // notifications too. Each entry names the other object: the zone logs the player and the
        // player logs the zone.
        var log = new List<string>();
        var zone = Box(w, "zone", new Vector3(0f, 1f, 3f), new Vector3(2f));
        zone.IsTrigger = true;
        zone.SceneObject.AddComponent<PhysicsRecorder>().Log = log;
        var cc = Player(w, new Vector3(0f, 1.02f, 0f));
        cc.SceneObject.AddComponent<PhysicsRecorder>().Log = log;
        var driver = cc.SceneObject.AddComponent<Driver>();
        driver.Speed = new Vector3(0f, 0f, 3f);
        // The zone starts at z = 2, so the capsule touches it with its axis at 1.5, after about
        // 0.5 s at 3 m/s. The second half of the run takes it well inside.
        Host(w).RunFor(1f);
        Assert.Equal(new[] { "enter player", "enter zone" }, log.Where(l => l.StartsWith("enter")));
        // Triggers never stop it.
        Assert.True(cc.Transform.Position.Z > 2.5f);
    }

    [Fact]
    public void ItIsBlockedByABodyButNeitherPushesTheOther()
    {
        using var w = NewWorld();
        Floor(w);
        var crate = DynamicBox(w, "crate", new Vector3(0f, 0.5f, 2f));
        var cc = Player(w, new Vector3(0f, 1.02f, 0f));
        var driver = cc.SceneObject.AddComponent<Driver>();
        driver.Speed = new Vector3(0f, 0f, 2f);
        var host = Host(w);
        host.RunFor(2f);
        // The crate's near face is at 2 - 0.5 = 1.5, and a radius less gives 1. Unblocked, the
        // character would have walked 4 m.
        Assert.InRange(cc.Transform.Position.Z, 0.9f, 1.05f);
        AssertNear(new Vector3(0f, 0.5f, 2f), crate.Transform.Position, 0.03f);

        // A body falling onto the capsule passes through it.
        var ball = DynamicBox(w, "ball", cc.Transform.Position + new Vector3(0f, 3f, 0f), 0.3f);
        // The driver keeps pressing during this run. A box of 0.3 lying on the floor has its
        // centre at 0.15, whereas one resting on the capsule's head would be above 2.
        host.RunFor(2f);
        Assert.True(ball.Transform.Position.Y < 0.3f, $"ball at {ball.Transform.Position}");
    }

    [Fact]
    public void SomethingWalkingIntoItShovesItAsFarAsTheWallsLetButNeverThroughOne()
    {
        using var w = NewWorld();
        Floor(w);
        Box(w, "thin wall", new Vector3(0.7f, 1.5f, 0f), new Vector3(0.2f, 3f, 10f)); // x 0.6 to 0.8
        var cc = Player(w, new Vector3(0f, 1.02f, 0f));
        // An upright capsule moved by its transform, as a walking agent is.
        var walker = w.CreateObject("walker");
        walker.Transform.Position = new Vector3(-5f, 1.02f, 0f);
        walker.AddComponent<CapsuleCollider>();
        var host = Host(w);
        // Frames run with the walker still 5 m away, so the overlap appears only when its
        // transform jumps.
        host.Step(2);

        // One long frame puts the walker most of the way into the player, who has the wall behind.
        walker.Transform.Position = new Vector3(-0.2f, 1.02f, 0f);
        // The step lets physics take in the walker's new transform. The zero move after it asks
        // for no travel, so a change in x is the result of separating the capsules. Clearing the
        // walker would need x = -0.2 + 1 = 0.8, but the wall face at 0.6 allows only 0.6 - 0.5 =
        // 0.1.
        host.Step();
        cc.Move(Vector3.Zero);
        Assert.InRange(cc.Transform.Position.X, -0.01f, 0.1f);

        // With open floor behind, the same shove puts the player clear of the walker.
        cc.Transform.Position = new Vector3(0f, 1.02f, 5.5f);
        walker.Transform.Position = new Vector3(-0.2f, 1.02f, 5.5f);
        // The wall ends at z = 5, so at z = 5.5 the way is open and the full separation to x = 0.8
        // is reached.
        host.Step();
        cc.Move(Vector3.Zero);
        Assert.InRange(cc.Transform.Position.X, 0.79f, 0.85f);
    }

    [Fact]
    public void ACrowdPressingOnOnePointStaysOnTheFloorAndNeverInsideEachOtherOrThePillar()
    {
        using var w = NewWorld();
        Floor(w);
        // A pillar turned about y, with the crowd's goal just behind it.
        Box(w, "pillar", new Vector3(0f, 1.5f, 0f), new Vector3(1.2f, 3f, 0.6f), Quat.Euler(0f, 30f, 0f));
        var goal = new Vector3(0f, 0f, 1.5f);
        List<CharacterController> crowd = Ring(w, 24, 7f, seed: 3);
        // 400 moves of 0.06 m allow 24 m of travel against a ring of 7 m, so most of the run is
        // spent pushing in the crush round the goal.
        for (int frame = 0; frame < 400; frame++)
        {
            foreach (CharacterController cc in crowd)
            {
                Vector3 to = goal - cc.Transform.Position;
                to.Y = 0f;
                // Normalizing a zero vector gives NaN, so within 1 cm of the goal (a squared
                // length of 1e-4) the character stands still.
                Vector3 step = to.LengthSquared() > 1e-4f ? Vector3.Normalize(to) * 0.06f : Vector3.Zero;
                cc.Move(step + new Vector3(0f, -0.05f, 0f));
            }
        }
        var pw = PhysicsWorld.Of(w);
        foreach (CharacterController cc in crowd)
        {
            Vector3 p = cc.Transform.Position;
            Assert.InRange(p.Y, 0.99f, 1.05f);
            Assert.True(cc.IsGrounded, $"{cc.SceneObject.Name} at {p} is off the ground");
            Assert.True(Vector3.Distance(p with { Y = 0f }, goal) < 4.5f, $"stuck far off at {p}");
            // Nothing of the pillar within the capsule.
            Assert.False(pw.Raycast(p + new Vector3(0f, 0.5f, 0f), Vector3.UnitY, out _, 0.01f), "inside something");
            foreach (CharacterController other in crowd)
            {
                if (other == cc)
                    continue;
                Vector3 d = other.Transform.Position - p;
                // Comparing in the horizontal plane is enough because each character was required
                // to be at floor height. Two upright capsules then touch exactly when their axes
                // are the sum of their radii apart; 1 cm is allowed.
                d.Y = 0f;
                Assert.True(d.Length() >= cc.Radius + other.Radius - 0.01f, $"{p} and {other.Transform.Position} overlap");
            }
            // Turns the position into the pillar's own axes; for a unit quaternion the conjugate
            // is the inverse rotation. The pillar becomes an axis-aligned rectangle with half
            // sizes 0.6 and 0.3.
            Vector3 local = Vector3.Transform(p - new Vector3(0f, 1.5f, 0f), Quaternion.Conjugate(Quat.Euler(0f, 30f, 0f)));
            // Distance from the axis to that rectangle, with each gap zero while within its
            // extent. A local position of x = 1 and z = 0.6 gives gaps of 0.4 and 0.3, hence 0.5
            // m, just clear for a radius of 0.5.
            float gapX = MathF.Max(0f, MathF.Abs(local.X) - 0.6f), gapZ = MathF.Max(0f, MathF.Abs(local.Z) - 0.3f);
            Assert.True(MathF.Sqrt(gapX * gapX + gapZ * gapZ) >= cc.Radius - 0.01f, $"{p} is in the pillar");
        }
    }

    [Fact]
    public void AMoveTakingItsQueriesFromOneWalkEndsExactlyWhereOneWalkPerQueryWould()
    {
        // A crowd walking into a turned pillar, up a step and a ramp, with a jump now and then.
        Vector3[] Run(bool share)
        {
            using var w = NewWorld();
            // The only difference between the two runs. World, obstacles, radii and goals are
            // otherwise built from the same numbers.
            PhysicsWorld.Of(w).ShareMoveWalk = share;
            Floor(w);
            Box(w, "pillar", new Vector3(0f, 1.5f, 0f), new Vector3(1.2f, 3f, 0.6f), Quat.Euler(0f, 30f, 0f));
            Box(w, "step", new Vector3(3f, 0.125f, 0f), new Vector3(2f, 0.25f, 6f));
            Box(w, "ramp", new Vector3(-3f, 0.3f, 2f), new Vector3(3f, 0.2f, 3f), Quat.Euler(0f, 0f, 20f));
            List<CharacterController> crowd = Ring(w, 20, 6f, seed: 9);
            var fall = new float[crowd.Count];
            for (int frame = 0; frame < 300; frame++)
            {
                for (int i = 0; i < crowd.Count; i++)
                {
                    CharacterController cc = crowd[i];
                    // Goals depend on frame and index alone, not on a clock, so both runs are
                    // asked for the same path.
                    Vector3 goal = new(2f * MathF.Sin(frame * 0.02f + i), 0f, 2f * MathF.Cos(frame * 0.03f - i));
                    Vector3 to = goal - cc.Transform.Position;
                    to.Y = 0f;
                    Vector3 step = to.LengthSquared() > 1e-4f ? Vector3.Normalize(to) * 0.07f : Vector3.Zero;
                    // On the ground a character presses down by 0.01, or jumps with 0.12 when
                    // frame + i is a multiple of 97. In the air the vertical step shrinks by 0.005
                    // a frame, so an unhindered jump rises for 24 frames, 1.5 m in total.
                    fall[i] = cc.IsGrounded ? ((frame + i) % 97 == 0 ? 0.12f : -0.01f) : fall[i] - 0.005f;
                    cc.Move(step + new Vector3(0f, fall[i], 0f));
                }
            }
            return crowd.Select(c => c.Transform.Position).ToArray();
        }
        Vector3[] shared = Run(share: true), own = Run(share: false);
        // Exact equality, not a tolerance: a difference in the last bit in one move would feed
        // into later moves and the other characters.
        for (int i = 0; i < own.Length; i++)
            Assert.True(shared[i] == own[i], $"character {i}: {shared[i]} with one walk, {own[i]} walking per query");
        // They went somewhere: the comparison is not of a crowd standing still.
        Assert.Contains(own, p => p.Y > 1.1f);
    }

    [Fact]
    public void ASwitchedOffControllerDoesNotMove()
    {
        using var w = NewWorld();
        Floor(w);
        var cc = Player(w, new Vector3(0f, 1.02f, 0f));
        cc.Enabled = false;
        // A disabled controller must report no contact and leave the position untouched, not
        // merely end up near it.
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(1f, 0f, 0f)));
        Assert.Equal(0f, cc.Transform.Position.X);
        // The ray passes level through the spot where the capsule stands, 1 m above the floor, so
        // a miss shows that queries no longer see the controller.
        Assert.False(PhysicsWorld.Of(w).Raycast(new Vector3(0f, 1f, -5f), Vector3.UnitZ, out _));
    }
}
