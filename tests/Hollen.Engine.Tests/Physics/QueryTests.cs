/*
 * Checks the physics queries: rays, line and sphere casts, overlaps, closest points and bounds.
 * Most tests place static colliders with PhysicsFixture and query the PhysicsWorld at once,
 * without running a frame, and compare with distances worked out by hand. ShapeCases supplies the
 * expected hits and Build makes the matching scene; the two are tied together by the case name,
 * which is also the name of the object that must be hit. Later tests move, scale and disable
 * colliders to check that queries follow them, either after SyncTransforms or after a frame.
 */
using System.Numerics;
using static Hollen.Engine.Tests.Physics.PhysicsFixture;

namespace Hollen.Engine.Tests.Physics;

public class QueryTests
{
    public static IEnumerable<object[]> ShapeCases()
    {
        // name, origin, direction, expected distance, expected normal
        yield return new object[] { "box", Vector3.Zero, Vector3.UnitZ, 4f, -Vector3.UnitZ };
        // The ray meets a face turned by 30 degrees, so the half depth of 1 is stretched to 1 /
        // cos 30 = 1.155 along the ray, giving a distance of 3.845. The normal turns with the box.
        yield return new object[] { "box yawed 30", Vector3.Zero, Vector3.UnitZ, 5f - 1f / MathF.Cos(MathF.PI / 6f), new Vector3(-0.5f, 0f, -MathF.Cos(MathF.PI / 6f)) };
        // Size 1 scaled by 3 in z reaches 1.5 towards the ray: 5 - 1.5 = 3.5.
        yield return new object[] { "box scaled", Vector3.Zero, Vector3.UnitZ, 3.5f, -Vector3.UnitZ };
        // The centre offset moves the box to z = 6, so its near face is at 5.5 although the object
        // stays at 5.
        yield return new object[] { "box with centre", Vector3.Zero, Vector3.UnitZ, 5.5f, -Vector3.UnitZ };
        // Passing 0.6 off the centre of a unit sphere, the ray enters sqrt(1 - 0.36) = 0.8 before
        // the middle, and the normal points from the centre to that spot.
        yield return new object[] { "sphere", new Vector3(0f, 0.6f, 0f), Vector3.UnitZ, 5f - 0.8f, Vector3.Normalize(new Vector3(0f, 0.6f, -0.8f)) };
        // The scale is 2 in x only, yet the hit in z comes at 5 - 2 = 3: a sphere stays a sphere
        // and takes its radius from the largest axis.
        yield return new object[] { "sphere scaled", Vector3.Zero, Vector3.UnitZ, 3f, -Vector3.UnitZ };
        yield return new object[] { "capsule side", Vector3.Zero, Vector3.UnitZ, 4.5f, -Vector3.UnitZ };
        yield return new object[] { "capsule top", new Vector3(0f, 10f, 5f), -Vector3.UnitY, 9f, Vector3.UnitY };
        // Height counts the round ends, so a height of 4 along z reaches 2 from the centre.
        yield return new object[] { "capsule along z", Vector3.Zero, Vector3.UnitZ, 3f, -Vector3.UnitZ };
        yield return new object[] { "mesh box scaled", Vector3.Zero, Vector3.UnitZ, 4f, -Vector3.UnitZ };
        yield return new object[] { "mesh box from above", new Vector3(0.3f, 10f, 5.2f), -Vector3.UnitY, 9f, Vector3.UnitY };
        // The child is 1 m to the side of its body, so a ray at x = 1 finds it at 5 - 0.5. The
        // body's root carries no collider of its own.
        yield return new object[] { "child of a body", new Vector3(1f, 0f, 0f), Vector3.UnitZ, 4.5f, -Vector3.UnitZ };
        // Sinking 3 m to the top face at y = 1 takes 3 m forward too, a path of 3 * sqrt(2), and
        // ends at z = 5, the middle of the face. At the near edge, z = 4, the ray is still at y =
        // 2.
        yield return new object[] { "box hit on the slant", new Vector3(0f, 4f, 2f), Vector3.Normalize(new Vector3(0f, -1f, 1f)), 3f * MathF.Sqrt(2f), Vector3.UnitY };
    }

    /// <summary>
    /// Builds the scene for one case around z = 5. A name without a branch here builds nothing, so
    /// a new entry in ShapeCases needs a branch too, or its ray will miss.
    /// </summary>
    private static void Build(World w, string name)
    {
        var at = new Vector3(0f, 0f, 5f);
        switch (name)
        {
            case "box":
            case "box hit on the slant":
                Box(w, name, at, new Vector3(2f));
                break;
            case "box yawed 30":
                Box(w, name, at, new Vector3(2f), Quat.Euler(0f, 30f, 0f));
                break;
            case "box scaled":
                // Scale is changed after the collider exists, as are centre and radius in other
                // branches, and no frame follows. The first ray must already see the final shape.
                Box(w, name, at, Vector3.One).Transform.LocalScale = new Vector3(1f, 1f, 3f);
                break;
            case "box with centre":
                Box(w, name, at, Vector3.One).Center = new Vector3(0f, 0f, 1f);
                break;
            case "sphere":
            case "sphere scaled":
            {
                var o = w.CreateObject(name);
                o.Transform.Position = at;
                o.AddComponent<SphereCollider>().Radius = 1f;
                if (name == "sphere scaled")
                    o.Transform.LocalScale = new Vector3(2f, 1f, 1f);
                break;
            }
            case "capsule side":
            case "capsule top":
            case "capsule along z":
            {
                var o = w.CreateObject(name);
                o.Transform.Position = at;
                var c = o.AddComponent<CapsuleCollider>();
                c.Radius = 0.5f;
                c.Height = name == "capsule along z" ? 4f : 2f;
                if (name == "capsule along z")
                    c.Direction = 2;
                break;
            }
            case "mesh box scaled":
            case "mesh box from above":
            {
                var o = w.CreateObject(name);
                o.Transform.Position = at;
                o.Transform.LocalScale = new Vector3(2f);
                o.AddComponent<MeshCollider>().Mesh = Mesh.Primitive(PrimitiveType.Box);
                break;
            }
            case "child of a body":
            {
                var root = w.CreateObject("body");
                root.Transform.Position = at;
                var rb = root.AddComponent<Rigidbody>();
                // Kinematic, so the body cannot fall away from the expected place.
                rb.IsKinematic = true;
                var child = w.CreateObject(name);
                child.Transform.SetParent(root.Transform, false);
                child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
                child.AddComponent<BoxCollider>();
                break;
            }
        }
    }

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void RayHitsEachShapeExactly(string name, Vector3 origin, Vector3 dir, float distance, Vector3 normal)
    {
        using var w = NewWorld();
        Build(w, name);
        var pw = PhysicsWorld.Of(w);
        // The name is the failure message, as it says which scene had no hit.
        Assert.True(pw.Raycast(origin, dir, out RaycastHit hit), name);
        Assert.Equal(distance, hit.Distance, 3);
        AssertNear(Vector3.Normalize(normal), hit.Normal);
        AssertNear(origin + Vector3.Normalize(dir) * distance, hit.Point);
        Assert.Equal(name, hit.Collider.SceneObject.Name);
        // For the child of a body this means the child's own transform, not that of the body.
        Assert.Same(hit.Collider.Transform, hit.Transform);
    }

    /// <summary>
    /// The box is on layer 5 with its near face at z = 4. That is why a reach of 3.9 misses and
    /// 4.01 hits, and why a mask holding only layer 3 finds nothing.
    /// </summary>
    [Theory]
    [InlineData(~0, 100f, QueryTriggers.Ignore, false, true)]
    [InlineData(1 << 3, 100f, QueryTriggers.Ignore, false, false)] // mask leaves the box's layer out
    [InlineData(~0, 3.9f, QueryTriggers.Ignore, false, false)] // too short
    [InlineData(~0, 4.01f, QueryTriggers.Ignore, false, true)]
    [InlineData(~0, 100f, QueryTriggers.Ignore, true, false)] // triggers ignored by default
    [InlineData(~0, 100f, QueryTriggers.Collide, true, true)]
    public void MasksDistanceAndTriggers(int mask, float max, QueryTriggers triggers, bool isTrigger, bool expectHit)
    {
        using var w = NewWorld();
        var box = Box(w, "b", new Vector3(0f, 0f, 5f), new Vector3(2f), layer: 5);
        box.IsTrigger = isTrigger;
        Assert.Equal(expectHit, PhysicsWorld.Of(w).Raycast(Vector3.Zero, Vector3.UnitZ, out _, max, mask, triggers));
    }

    [Fact]
    public void RayFromInsideAColliderSkipsIt()
    {
        using var w = NewWorld();
        Box(w, "around", Vector3.Zero, new Vector3(2f));
        Box(w, "beyond", new Vector3(0f, 0f, 5f), new Vector3(2f));
        var pw = PhysicsWorld.Of(w);
        Assert.True(pw.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit));
        Assert.Equal("beyond", hit.Collider.SceneObject.Name);
        Assert.Equal(4f, hit.Distance, 3);
        // The surrounding box is left out of the list of hits as well, not just out of the
        // nearest-hit search.
        Assert.Single(pw.RaycastAll(Vector3.Zero, Vector3.UnitZ));
    }

    [Fact]
    public void AllHitsComeNearestFirstWithTheirDistances()
    {
        using var w = NewWorld();
        // Created out of order, so the ascending result cannot come from creation order. Near
        // faces are half a unit before each centre, at 2.5, 5.5 and 8.5.
        foreach (float z in new[] { 9f, 3f, 6f })
            Box(w, "at " + z, new Vector3(0f, 0f, z), Vector3.One);
        Box(w, "aside", new Vector3(5f, 0f, 4f), Vector3.One);
        var pw = PhysicsWorld.Of(w);
        RaycastHit[] hits = pw.RaycastAll(Vector3.Zero, Vector3.UnitZ, 20f);
        Assert.Equal(new[] { 2.5f, 5.5f, 8.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));
        Assert.Equal(new[] { "at 3", "at 6", "at 9" }, hits.Select(h => h.Collider.SceneObject.Name));

        // Too small for the three hits: the call fills what fits and returns that count. Finding
        // "at 6" in the second slot shows that the nearest hits are the ones kept, in order.
        var buffer = new RaycastHit[2];
        Assert.Equal(2, pw.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer, 20f));
        Assert.Equal("at 6", buffer[1].Collider.SceneObject.Name);
        // A reach of 6 includes the faces at 2.5 and 5.5 and leaves out 8.5.
        Assert.Equal(2, pw.RaycastAll(Vector3.Zero, Vector3.UnitZ, 6f).Length);
    }

    /// <summary>
    /// A line through a box mesh crosses triangles on both its front and back, but the list must
    /// hold one entry per collider, the nearest: from z = -1 to the face at 4.5 is 5.5.
    /// </summary>
    [Fact]
    public void AMeshColliderIsOneHitInAllHits()
    {
        using var w = NewWorld();
        var o = w.CreateObject("mesh");
        o.Transform.Position = new Vector3(0f, 0f, 5f);
        o.AddComponent<MeshCollider>().Mesh = Mesh.Primitive(PrimitiveType.Box);
        var hits = PhysicsWorld.Of(w).RaycastAll(new Vector3(0f, 0f, -1f), Vector3.UnitZ);
        Assert.Single(hits);
        Assert.Equal(5.5f, hits[0].Distance, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(0f, 0f, 3.9f, false)] // stops short of the wall
    [InlineData(0f, 3f, 10f, false)] // passes above it
    public void LinecastFindsWhatLiesBetween(float x, float y, float z, bool expected)
    {
        using var w = NewWorld();
        Box(w, "wall", new Vector3(0f, 0f, 5f), new Vector3(4f, 2f, 2f));
        // A z of 0 in the data stands for the far end at 10. The first row thus runs through the
        // wall from 4 to 6, the second ends at 3.9 just before it, and the third keeps y = 3 at
        // both ends, above the wall's top at 1.
        var end = new Vector3(x, y, z == 0f ? 10f : z);
        Assert.Equal(expected, PhysicsWorld.Of(w).Linecast(new Vector3(0f, y, 0f), end, out RaycastHit hit));
        if (expected)
            Assert.Equal(4f, hit.Distance, 3);
    }

    /// <summary>
    /// Cases sit close to the radius of 7 on both sides. The diagonal box is the hardest: its
    /// centre is 7.78 away and, turned by 45 degrees, its near face is at 7.28, outside; its
    /// axis-aligned bounds have a corner at about 6.78, inside. A test on bounds alone would report
    /// it wrongly.
    /// </summary>
    [Fact]
    public void SphereOverlapIsExactAndIncludesTriggers()
    {
        using var w = NewWorld();
        Box(w, "partly inside", new Vector3(7f, 0f, 0f), Vector3.One); // near face at 6.5
        Box(w, "just outside", new Vector3(0f, 0f, -7.6f), Vector3.One); // near face at 7.1
        Box(w, "trigger", new Vector3(0f, 3f, 0f), Vector3.One).IsTrigger = true;
        Box(w, "other layer", new Vector3(0f, -3f, 0f), Vector3.One, layer: 4);
        // Its bounding box reaches the sphere, the rotated box itself does not.
        Box(w, "diagonal", new Vector3(5.5f, 0f, 5.5f), Vector3.One, Quat.Euler(0f, 45f, 0f));
        var s = w.CreateObject("ball");
        s.Transform.Position = new Vector3(0f, 7.4f, 0f);
        s.AddComponent<SphereCollider>().Radius = 0.5f; // nearest point at 6.9
        var pw = PhysicsWorld.Of(w);

        // Sorted by name because the order in which overlaps are returned is not part of what is
        // checked.
        var names = pw.OverlapSphere(Vector3.Zero, 7f).Select(c => c.SceneObject.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "ball", "other layer", "partly inside", "trigger" }, names);

        var masked = pw.OverlapSphere(Vector3.Zero, 7f, ~(1 << 4)).Select(c => c.SceneObject.Name);
        Assert.DoesNotContain("other layer", masked);

        // Four colliders overlap, but the count returned is limited to the two slots given.
        var buffer = new Collider[2];
        Assert.Equal(2, pw.OverlapSphereNonAlloc(Vector3.Zero, 7f, buffer));
    }

    [Fact]
    public void CollidersFollowTheirTransformAndCanBeSwitchedOff()
    {
        using var w = NewWorld();
        var box = Box(w, "door", new Vector3(0f, 0f, 5f), new Vector3(2f));
        var pw = PhysicsWorld.Of(w);
        Assert.True(pw.Raycast(Vector3.Zero, Vector3.UnitZ, out _));

        box.Transform.Position = new Vector3(10f, 0f, 5f);
        // Takes in the moved transform at once, so the query on the next line does not have to
        // wait for a frame.
        pw.SyncTransforms();
        Assert.False(pw.Raycast(Vector3.Zero, Vector3.UnitZ, out _));

        box.Transform.Position = new Vector3(0f, 0f, 5f);
        box.Transform.LocalScale = new Vector3(1f, 1f, 2f);
        Host(w).Step(); // a frame picks the change up without being asked
        Assert.True(pw.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit));
        // Doubling the z scale of a box of 2 makes its half depth 2, so the face is at 5 - 2 = 3.
        // The step took in position and scale together.
        Assert.Equal(3f, hit.Distance, 3);

        // Switching the collider off and on shows in the very next query, with no sync or frame
        // between.
        box.Enabled = false;
        Assert.False(pw.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        box.Enabled = true;
        Assert.True(pw.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        box.SceneObject.SetActive(false);
        Assert.False(pw.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        // Deactivating the object takes the collider out of the world's count, not only out of
        // query results.
        Assert.Equal(0, pw.ColliderCount);
    }

    [Fact]
    public void AColliderMovedInSmallStepsIsFoundExactlyWhereItIs()
    {
        // Steps smaller than the tree's margin leave the collider's place in the tree as it was;
        // rays, overlaps, sweeps and bounds must still see the box where it stands.
        using var w = NewWorld();
        var box = Box(w, "mover", new Vector3(0f, 0f, 5f), new Vector3(2f));
        var pw = PhysicsWorld.Of(w);
        var walker = w.CreateObject("walker");
        // Placed behind the rays' start at z = 0 and far from the overlap spheres near z = 5, so
        // the walker's own capsule does not disturb the counts in the loop.
        walker.Transform.Position = new Vector3(0f, 0f, -4f);
        var cc = walker.AddComponent<CharacterController>();
        var found = new Collider[8];
        // 40 steps of 0.03 m add up to 1.2 m. Checking after each one catches a stale place both
        // while the shift is small and once it has grown.
        for (int i = 1; i <= 40; i++)
        {
            float x = 0.03f * i;
            box.Transform.Position = new Vector3(x, 0f, 5f);
            pw.SyncTransforms();
            // Just inside and just outside each side edge.
            Assert.True(pw.Raycast(new Vector3(x + 0.99f, 0f, 0f), Vector3.UnitZ, out RaycastHit hit, 10f), $"step {i}: right edge");
            Assert.Equal(4f, hit.Distance, 3);
            Assert.True(pw.Raycast(new Vector3(x - 0.99f, 0f, 0f), Vector3.UnitZ, out _, 10f), $"step {i}: left edge");
            Assert.False(pw.Raycast(new Vector3(x + 1.01f, 0f, 0f), Vector3.UnitZ, out _, 10f), $"step {i}: past the right edge");
            Assert.False(pw.Raycast(new Vector3(x - 1.01f, 0f, 0f), Vector3.UnitZ, out _, 10f), $"step {i}: past the left edge");
            // The sphere's centre is 0.05 outside the right face, so a radius of 0.06 reaches in
            // by 0.01. On the left, 0.04 falls short by 0.01.
            Assert.Equal(1, pw.OverlapSphereNonAlloc(new Vector3(x + 1.05f, 0f, 5f), 0.06f, found));
            Assert.Equal(0, pw.OverlapSphereNonAlloc(new Vector3(x - 1.05f, 0f, 5f), 0.04f, found));
            // Bounds get a looser tolerance than the rays, which must be exact.
            AssertNear(new Vector3(x, 0f, 5f), box.Bounds.Center, 0.05f);
            Assert.Equal(2f, box.Bounds.Size.X, 1);
        }
        // A character walking into it stops at its face, not at the grown box around it.
        walker.Transform.Position = new Vector3(1.2f, 0f, 0f);
        for (int i = 0; i < 60; i++)
            cc.Move(new Vector3(0f, 0f, 0.1f));
        // The moves ask for 6 m, but the box, now at x = 1.2 straight ahead, has its face at z =
        // 4, so the walker's axis stops a radius before it.
        Assert.Equal(4f - cc.Radius, walker.Transform.Position.Z, 1);
        // Passing beside it, within the grown box but clear of the box itself.
        walker.Transform.Position = new Vector3(2.35f + cc.Radius, 0f, 0f);
        // The box's side is at 1.2 + 1 = 2.2 and the capsule's at 2.35, a gap of 0.15. The walker
        // must cover nearly the full 6 m without being turned aside in x.
        for (int i = 0; i < 60; i++)
            cc.Move(new Vector3(0f, 0f, 0.1f));
        Assert.True(walker.Transform.Position.Z > 5.8f, $"walker stopped at {walker.Transform.Position}");
        Assert.Equal(2.35f + cc.Radius, walker.Transform.Position.X, 3);
    }

    [Fact]
    public void ClosestPointAndBounds()
    {
        using var w = NewWorld();
        var box = Box(w, "b", new Vector3(0f, 0f, 5f), new Vector3(2f));
        AssertNear(new Vector3(0f, 0f, 4f), box.ClosestPoint(Vector3.Zero));
        // A point inside the box is its own closest point; it is not pushed out to the surface.
        AssertNear(new Vector3(0.5f, 0f, 5f), box.ClosestPoint(new Vector3(0.5f, 0f, 5f)));
        Bounds b = box.Bounds;
        AssertNear(new Vector3(0f, 0f, 5f), b.Center, 0.05f);
        // The box ends at z = 6, so the bounds must take in 5.9 and leave out 6.5. The space
        // between allows them to be slightly larger than the box.
        Assert.True(b.Contains(new Vector3(0.9f, 0.9f, 5.9f)));
        Assert.False(b.Contains(new Vector3(0f, 0f, 6.5f)));
    }

    [Fact]
    public void SphereCastFindsTheFirstTouch()
    {
        using var w = NewWorld();
        Box(w, "wall", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 2f));
        Assert.True(PhysicsWorld.Of(w).SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out RaycastHit hit, 10f));
        // The distance is how far the sphere's centre travels until it touches: the face at 4 less
        // the radius of 0.5.
        Assert.Equal(3.5f, hit.Distance, 2);
        Assert.Equal("wall", hit.Collider.SceneObject.Name);
    }

    [Fact]
    public void TheStaticFacadeUsesTheCurrentWorld()
    {
        using var a = NewWorld();
        using var b = NewWorld();
        Box(a, "in a", new Vector3(0f, 0f, 5f), Vector3.One);
        // MakeCurrent holds only until the using block ends, and the last ray in this test depends
        // on that. The full name is needed because plain Physics would mean this test namespace
        // here.
        using (a.MakeCurrent())
            Assert.True(Hollen.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        using (b.MakeCurrent())
            Assert.False(Hollen.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        Assert.False(Hollen.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f)); // no world: nothing, no throw
    }
}
