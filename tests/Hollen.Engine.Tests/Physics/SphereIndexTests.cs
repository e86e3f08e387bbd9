/*
 * Tests sphere overlap queries by comparing several answers to the same random question. Scene
 * owns a world, a list of the colliders added to it and a seeded random generator, and its Check
 * method runs the queries and the comparisons. The theory builds a level, checks it once, changes
 * it in the way the case names, and checks again. A collider that a test creates must be passed to
 * Scene.Add, or Check reports it as extra.
 */
using System.Numerics;
using static Hollen.Engine.Tests.Physics.PhysicsFixture;

namespace Hollen.Engine.Tests.Physics;

/// <summary>
/// Sphere overlaps go through a compact index of static colliders plus a list of moving ones.
/// Each case changes the scene in a way the index has to notice, then compares many random
/// queries with an exact check over every collider ever made, and with the walk over the
/// library's tree.
/// </summary>
public class SphereIndexTests
{
    private sealed class Scene : IDisposable
    {
        public readonly World W = NewWorld();
        /// <summary>
        /// Colliders are never taken out of this list, even when they are destroyed or switched
        /// off. Check filters them, so a stale entry that a query still returns shows up as extra.
        /// </summary>
        public readonly List<Collider> All = new();
        /// <summary>
        /// The fixed seed makes a failure repeatable. Placement and queries draw from this one
        /// generator, so an additional draw anywhere shifts the values that come after it.
        /// </summary>
        public readonly Random Rng = new(17);
        public PhysicsWorld Pw => PhysicsWorld.Of(W);

        public void Dispose() => W.Dispose();

        /// <summary>
        /// Returns the collider in its own type, so a caller can register it and go on setting it
        /// up in one expression.
        /// </summary>
        public T Add<T>(T c) where T : Collider
        {
            All.Add(c);
            return c;
        }

        /// <summary>
        /// x and z fall between -extent and extent, y between 0 and height.
        /// </summary>
        public Vector3 RandomPoint(float extent = 20f, float height = 4f) =>
            new(((float)Rng.NextDouble() - 0.5f) * 2f * extent, (float)Rng.NextDouble() * height, ((float)Rng.NextDouble() - 0.5f) * 2f * extent);

        /// <summary>A mixed level: rotated and scaled boxes, spheres, capsules, a mesh, on a few layers, some under scaled parents.</summary>
        public void BuildLevel(int boxes = 150)
        {
            var parent = W.CreateObject("wing");
            parent.Transform.Position = new Vector3(3f, 0f, -2f);
            parent.Transform.Rotation = Quat.Euler(0f, 30f, 0f);
            parent.Transform.LocalScale = new Vector3(1.5f, 1f, 0.7f);
            for (int i = 0; i < boxes; i++)
            {
                var size = new Vector3(0.2f + (float)Rng.NextDouble() * 3f, 0.2f + (float)Rng.NextDouble() * 2f, 0.2f + (float)Rng.NextDouble() * 3f);
                var b = Box(W, "box" + i, RandomPoint(), size, Quat.Euler((float)Rng.NextDouble() * 40f, (float)Rng.NextDouble() * 360f, 0f), layer: i % 4);
                // Boxes 0, 7, 14 and so on go under the wing, whose rotation and uneven scale then
                // act on them as well.
                if (i % 7 == 0)
                    b.Transform.SetParent(parent.Transform, false);
                if (i % 11 == 0)
                    b.Center = new Vector3(0.3f, 0f, -0.2f);
                Add(b);
            }
            for (int i = 0; i < 20; i++)
            {
                var o = W.CreateObject("sphere" + i);
                o.Transform.Position = RandomPoint();
                o.Layer = i % 3;
                var s = o.AddComponent<SphereCollider>();
                s.Radius = 0.3f + (float)Rng.NextDouble();
                Add(s);
                var o2 = W.CreateObject("capsule" + i);
                o2.Transform.Position = RandomPoint();
                o2.Transform.Rotation = Quat.Euler(0f, 0f, (float)Rng.NextDouble() * 90f);
                var cap = o2.AddComponent<CapsuleCollider>();
                // Cycles through the three axes, so capsules lie along each of them.
                cap.Direction = i % 3;
                Add(cap);
            }
            // A big floor, wider than the grid's cells by far.
            Add(Box(W, "ground", new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f)));
            var m = W.CreateObject("rock");
            m.Transform.Position = new Vector3(-6f, 1f, 4f);
            m.Transform.LocalScale = new Vector3(3f, 2f, 3f);
            Add(m.AddComponent<MeshCollider>()).Mesh = Mesh.CreateBox();
        }

        /// <summary>Random spheres (some with masks) against the exact check and the tree walk.</summary>
        public void Check(int queries = 200)
        {
            var pw = Pw;
            var byTree = new List<Collider>();
            // Larger than the number of colliders in any case here (the level has 192 and a case
            // adds at most 46), so the buffer never cuts a result short.
            var buffer = new Collider[512];
            for (int q = 0; q < queries; q++)
            {
                Vector3 center = RandomPoint(24f, 5f);
                float radius = (float)Rng.NextDouble() * 8f;
                // Each third query leaves out one layer, from 0 to 3 in turn: query 3 drops layer
                // 3 and query 6 drops layer 2. The others take all layers.
                int mask = q % 3 == 0 ? ~(1 << (q % 4)) : ~0;
                // The exact answer, found without any index: a collider counts if its closest
                // point lies within the radius, with a touch included. The null and active tests
                // come first, so ClosestPoint is not called on colliders that are gone or switched
                // off. Triggers count as well.
                var expected = All.Where(c => c != null && c.IsActiveAndEnabled && (mask & (1 << c.SceneObject.Layer)) != 0
                                              && Vector3.DistanceSquared(c.ClosestPoint(center), center) <= radius * radius)
                                  .Distinct().ToHashSet();
                Collider[] found = pw.OverlapSphere(center, radius, mask);
                // The comparison as sets below would hide a collider that is returned twice, so
                // duplicates are ruled out here.
                Assert.Equal(found.Length, found.Distinct().Count());
                Assert.True(expected.SetEquals(found), Describe(center, radius, mask, expected, found));
                pw.OverlapSphereByTree(center, radius, byTree, mask);
                Assert.True(byTree.ToHashSet().SetEquals(found), Describe(center, radius, mask, byTree.ToHashSet(), found));
                int n = pw.OverlapSphereNonAlloc(center, radius, buffer, mask);
                // Compares sequences, so both forms of the query must agree on the order as well
                // as on the content.
                Assert.Equal(found, buffer.Take(n));
                // CheckSphere leaves triggers out, so a sphere that overlaps only triggers must
                // give false.
                Assert.Equal(found.Any(c => !c.IsTrigger), pw.CheckSphere(center, radius, mask));
            }
        }

        /// <summary>
        /// Names the colliders on each side of a mismatch. For the comparison with the tree, the
        /// tree's result is passed as expected.
        /// </summary>
        private static string Describe(Vector3 c, float r, int mask, HashSet<Collider> expected, Collider[] found) =>
            $"sphere {c} r {r} mask {mask:X}: missing [{string.Join(", ", expected.Except(found).Select(x => x.SceneObject.Name))}]"
            + $" extra [{string.Join(", ", found.Except(expected).Select(x => x.SceneObject.Name))}]";
    }

    public static TheoryData<string> Cases => new()
    {
        "static level",
        "static colliders moved at run time",
        "static colliders rotated and scaled at run time",
        "colliders added, destroyed, disabled and deactivated",
        "settings changed: size, centre, trigger flag, layer",
        "rigid bodies, triggers and the character collider",
        "a rigid body added to a static collider",
    };

    /// <summary>
    /// A check before the change and one after it are both needed: the first makes sure there is an
    /// index that can go stale, the last shows that it did not. New cases need an entry in Cases
    /// and a branch in the switch, or they test only the unchanged level.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void SphereOverlapMatchesAnExactCheckOverEveryCollider(string @case)
    {
        using var s = new Scene();
        s.BuildLevel();
        var host = Host(s.W);
        s.Check(50); // builds the index before the changes below
        // Keeps creation order, so boxes[i] is the object "box" + i. The floor is a box too, but
        // its name keeps it out.
        var boxes = s.All.OfType<BoxCollider>().Where(b => b.SceneObject.Name.StartsWith("box")).ToList();
        switch (@case)
        {
            case "static level":
                break;
            case "static colliders moved at run time":
                // Doors: moved by their transform, over several frames, some far from where they were.
                for (int frame = 0; frame < 4; frame++)
                {
                    // The shift grows with the frame: 0 in the first, then 1.5, 3 and 4.5 along x,
                    // so a box ends 9 units away in x and 12 in z.
                    for (int i = 0; i < 30; i++)
                        boxes[i].Transform.Position += new Vector3(frame * 1.5f, 0f, -frame * 2f);
                    // Far outside the area the queries cover, which reaches 24 in x and z plus a
                    // radius below 8, so no query may return this box any more.
                    boxes[40].Transform.Position = new Vector3(500f, 0f, 500f);
                    host.Step(1);
                    s.Check(40);
                }
                // Moved again without a new frame: an explicit sync picks it up.
                boxes[0].Transform.Position = new Vector3(1f, 1f, 1f);
                s.Pw.SyncTransforms();
                break;
            case "static colliders rotated and scaled at run time":
                for (int i = 0; i < 30; i++)
                {
                    boxes[i].Transform.Rotation = Quat.Euler(0f, i * 12f, 45f);
                    boxes[i + 30].Transform.LocalScale = new Vector3(3f, 0.5f, 2f);
                }
                // Runs a frame directly on the world. No explicit sync follows, so the frame
                // itself has to pick the changes up.
                s.W.Frame(0.02f);
                s.Check(100);
                // Shrinks the boxes that were enlarged before, so entries sized for the larger
                // scale must not linger.
                for (int i = 0; i < 30; i++)
                    boxes[i + 30].Transform.LocalScale = new Vector3(0.5f);
                break;
            case "colliders added, destroyed, disabled and deactivated":
                // Boxes 0 to 9 are destroyed, 10 to 19 disabled and 20 to 29 deactivated, while 30
                // new ones arrive. Later 10 to 14 and 20 to 24 come back and the rest stay off, so
                // the last check sees both states.
                for (int i = 0; i < 10; i++)
                    s.W.DestroyImmediate(boxes[i].SceneObject);
                for (int i = 10; i < 20; i++)
                    boxes[i].Enabled = false;
                for (int i = 20; i < 30; i++)
                    boxes[i].SceneObject.SetActive(false);
                for (int i = 0; i < 30; i++)
                    s.Add(Box(s.W, "late" + i, s.RandomPoint(), new Vector3(1f, 2f, 0.5f), Quat.Euler(0f, i * 7f, 0f)));
                s.Check(100);
                for (int i = 10; i < 15; i++)
                    boxes[i].Enabled = true;
                for (int i = 20; i < 25; i++)
                    boxes[i].SceneObject.SetActive(true);
                break;
            case "settings changed: size, centre, trigger flag, layer":
                // Each setting has its own range of twenty boxes, so they do not mix: size 0 to
                // 19, centre 20 to 39, trigger flag 40 to 59, layer 60 to 79. The trigger flag
                // leaves the overlap result as it is and matters only for CheckSphere.
                for (int i = 0; i < 20; i++)
                {
                    boxes[i].Size = new Vector3(4f, 0.3f, 4f);
                    boxes[i + 20].Center = new Vector3(2f, 0f, 0f);
                    boxes[i + 40].IsTrigger = true;
                    boxes[i + 60].SceneObject.Layer = 3;
                }
                s.Pw.SyncTransforms();
                s.Check(100);
                for (int i = 40; i < 50; i++)
                    boxes[i].IsTrigger = false;
                break;
            case "rigid bodies, triggers and the character collider":
                // Each round adds a falling crate, a small sphere that hangs on the crate's body
                // and has to travel with it, and a trigger zone that has no body and stays put.
                for (int i = 0; i < 15; i++)
                {
                    var rb = DynamicBox(s.W, "crate" + i, s.RandomPoint(15f, 6f) + new Vector3(0f, 2f, 0f), 0.8f);
                    s.Add(rb.SceneObject.GetComponent<BoxCollider>()!);
                    var child = s.W.CreateObject("handle" + i);
                    child.Transform.SetParent(rb.Transform, false);
                    child.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
                    s.Add(child.AddComponent<SphereCollider>()).Radius = 0.2f;
                    var trig = Box(s.W, "zone" + i, s.RandomPoint(), new Vector3(2f), layer: 1);
                    trig.IsTrigger = true;
                    s.Add(trig);
                }
                var player = s.W.CreateObject("player");
                player.Transform.Position = new Vector3(0f, 1f, 0f);
                var cc = s.Add(player.AddComponent<CharacterController>());
                for (int frame = 0; frame < 5; frame++)
                {
                    host.Step(3);
                    // The check follows the move with no step or sync between, so queries must
                    // already find the controller at its new place.
                    cc.Move(new Vector3(0.7f, -0.1f, 0.4f));
                    s.Check(40);
                }
                // A body teleported by its transform, queried in the same frame after a sync.
                var first = s.All.OfType<BoxCollider>().First(b => b.SceneObject.Name == "crate0");
                first.Transform.Position = new Vector3(2f, 3f, 2f);
                s.Pw.SyncTransforms();
                break;
            case "a rigid body added to a static collider":
                // A padlock: static until it gets a body, then it falls.
                for (int i = 0; i < 10; i++)
                    boxes[i].SceneObject.AddComponent<Rigidbody>();
                host.Step(10);
                s.Check(100);
                // Without their bodies, five of them become static again at the place they have
                // reached, while the other five keep moving.
                for (int i = 0; i < 5; i++)
                    s.W.DestroyImmediate(boxes[i].SceneObject.GetComponent<Rigidbody>()!);
                host.Step(2);
                break;
        }
        s.Check();
    }

    /// <summary>
    /// Both colliders lie within 3 of the origin, but an array of BoxCollider cannot hold the ball:
    /// storing it would throw. The query has to skip it and count only the crate.
    /// </summary>
    [Fact]
    public void ABufferOfOneColliderTypeTakesOnlyThatType()
    {
        using var w = NewWorld();
        Box(w, "crate", new Vector3(1f, 0f, 0f), Vector3.One);
        var o = w.CreateObject("ball");
        o.Transform.Position = new Vector3(-1f, 0f, 0f);
        o.AddComponent<SphereCollider>();
        var boxes = new BoxCollider[4];
        Assert.Equal(1, PhysicsWorld.Of(w).OverlapSphereNonAlloc(Vector3.Zero, 3f, boxes));
        Assert.Equal("crate", boxes[0].SceneObject.Name);
    }
}
