using System.Numerics;
using static Hollen.Engine.Tests.Physics.PhysicsFixture;

namespace Hollen.Engine.Tests.Physics;

/// <summary>
/// A character's capsule is swept by formula against upright capsules and boxes lined up with it.
/// Each case is checked against a reference worked out from distances alone: the gap between the
/// moving capsule's segment and the other shape shrinks and grows once along a straight move, so
/// the first touch is found by search. The library's general sweep is checked against the same
/// reference, more loosely, so a wrong reference can't pass both.
/// </summary>
public class UprightSweepTests
{
    private static float Next(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

    private static Vector3 RandomDir(Random rng, int kind) => kind switch
    {
        0 => Vector3.UnitY,
        1 => -Vector3.UnitY,
        2 => Vector3.Normalize(new Vector3(Next(rng, -1, 1), 0f, Next(rng, -1, 1)) + new Vector3(1e-3f, 0, 0)),
        _ => Vector3.Normalize(new Vector3(Next(rng, -1, 1), Next(rng, -1, 1), Next(rng, -1, 1)) + new Vector3(0, 0, 1e-3f)),
    };

    // ---- the reference: distances between the capsule's segment and the other shape ----

    private static float SegmentBoxDistance(Vector3 c, float h, Vector3 boxAt, Quaternion boxRot, Vector3 half)
    {
        Quaternion inv = Quaternion.Conjugate(boxRot);
        Vector3 lc = Vector3.Transform(c - boxAt, inv);
        Vector3 la = Vector3.Transform(Vector3.UnitY, inv);
        float PointGap(float s)
        {
            Vector3 p = lc + la * s;
            return Vector3.Distance(p, Vector3.Clamp(p, -half, half));
        }
        // Distance to a convex set along a segment is convex: narrow down its least value.
        float lo = -h, hi = h;
        for (int i = 0; i < 80; i++)
        {
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            if (PointGap(m1) < PointGap(m2))
                hi = m2;
            else
                lo = m1;
        }
        return MathF.Min(PointGap(0.5f * (lo + hi)), MathF.Min(PointGap(-h), PointGap(h)));
    }

    private static float UprightSegmentsDistance(Vector3 a, float ha, Vector3 b, float hb)
    {
        float dy = a.Y - b.Y;
        float gap = MathF.Max(0f, MathF.Abs(dy) - ha - hb);
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz + gap * gap);
    }

    /// <summary>First touch of gap(t) = radius over [0, max]; null when it never comes that close.</summary>
    private static float? ReferenceHit(Func<float, float> gap, float radius, float max, out bool grazing)
    {
        grazing = false;
        if (gap(0f) < radius)
            return 0f;
        float lo = 0f, hi = max;
        for (int i = 0; i < 100; i++)
        {
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            if (gap(m1) < gap(m2))
                hi = m2;
            else
                lo = m1;
        }
        float tMin = 0.5f * (lo + hi);
        float least = gap(tMin);
        if (MathF.Abs(least - radius) < 2e-3f || MathF.Abs(gap(max) - radius) < 2e-3f)
            grazing = true; // touching only just, or just at the end: either answer is fair
        if (least > radius)
            return null;
        float a = 0f, z = tMin;
        for (int i = 0; i < 100; i++)
        {
            float m = 0.5f * (a + z);
            if (gap(m) > radius)
                a = m;
            else
                z = m;
        }
        return z;
    }

    private sealed class Case
    {
        public Vector3 A;
        public float Ra, Ha;
        public Vector3 Dir;
        public float Max;
        public Func<float, float> Gap = null!;
        public float GapRadius;
        public Collider Other = null!;
        public bool Exact = true;
    }

    private static void CheckAgainstReference(Case c, List<string> failures, ref int general, ref int generalAgree)
    {
        var shape = (Jitter2.Collision.Shapes.RigidBodyShape)c.Other.shapes[0];
        float? expected = ReferenceHit(c.Gap, c.GapRadius, c.Max, out bool grazing);
        bool hit = PhysicsWorld.SweepOne(shape, c.A, c.Ra, c.Ha, c.Dir, c.Max, out float t, out Vector3 n, out Vector3 point);
        bool generalHit = PhysicsWorld.GeneralSweep(shape, c.A, c.Ra, c.Ha, c.Dir, c.Max, out float tg, out _, out _);
        if (!grazing)
        {
            general++;
            if (generalHit == expected.HasValue && (!generalHit || MathF.Abs(tg - expected!.Value) < 1e-2f))
                generalAgree++;
        }
        string what = $"{c.Other.SceneObject.Name} from {c.A} r {c.Ra} h {c.Ha} along {c.Dir} for {c.Max}";
        if (grazing)
            return;
        if (hit != expected.HasValue)
        {
            failures.Add($"{what}: hit {hit} (t {t}), reference {expected}");
            return;
        }
        if (!hit)
            return;
        float tolerance = c.Exact ? 2e-4f : 3e-3f;
        if (MathF.Abs(t - expected!.Value) > tolerance)
            failures.Add($"{what}: t {t}, reference {expected}");
        if (expected.Value == 0f)
        {
            if (n != Vector3.Zero)
                failures.Add($"{what}: an overlap reports the normal {n}");
            return;
        }
        // At the touch the capsule's surface meets the point, and the normal is the way out.
        Vector3 at = c.A + c.Dir * t;
        float gapAtPoint = UprightSegmentsDistance(at, c.Ha, point, 0f);
        if (MathF.Abs(gapAtPoint - c.Ra) > 10f * tolerance)
            failures.Add($"{what}: the point {point} is {gapAtPoint} from the capsule's segment, not {c.Ra}");
        if (MathF.Abs(n.Length() - 1f) > 1e-3f || Vector3.Dot(n, c.Dir) > 1e-4f)
            failures.Add($"{what}: normal {n} does not face the move");
        // Moving against the normal closes the gap; along it opens it.
        float probe = c.Gap(MathF.Max(0f, t - 1e-3f));
        if (!(probe >= c.GapRadius - 1e-4f))
            failures.Add($"{what}: gap before the touch {probe} is under {c.GapRadius}");
    }

    [Fact]
    public void SweepsAgainstUprightCapsulesAndLinedUpBoxesMatchTheReference()
    {
        using World w = NewWorld();
        PhysicsWorld pw = PhysicsWorld.Of(w);
        var rng = new Random(5);
        var failures = new List<string>();
        int general = 0, generalAgree = 0, cases = 0;

        // Rotations that keep a box's axis on the capsule's: turned about y, stood on its side.
        Quaternion[] boxTurns =
        {
            Quaternion.Identity,
            Quat.Euler(0f, 37f, 0f),
            Quat.Euler(90f, 0f, 0f),
            Quat.Euler(0f, 20f, 0f) * Quat.Euler(0f, 0f, 90f),
            Quat.Euler(180f, 63f, 0f),
            // Tilted: no axis on the capsule's, so the general sweep answers.
            Quat.Euler(0f, 0f, 90f) * Quat.Euler(0f, 20f, 0f),
        };
        for (int i = 0; i < 2400; i++)
        {
            bool capsule = i % 2 == 0;
            var o = w.CreateObject(capsule ? $"capsule {i}" : $"box {i}");
            o.Transform.Position = new Vector3(Next(rng, -0.5f, 0.5f), Next(rng, -0.5f, 0.5f), Next(rng, -0.5f, 0.5f));
            Collider other;
            if (capsule)
            {
                var cc = o.AddComponent<CharacterController>();
                cc.Radius = Next(rng, 0.1f, 0.6f);
                cc.Height = cc.Radius * 2f + Next(rng, 0f, 1.6f);
                other = cc;
            }
            else
            {
                o.Transform.Rotation = boxTurns[i / 2 % boxTurns.Length];
                var b = o.AddComponent<BoxCollider>();
                b.Size = new Vector3(Next(rng, 0.1f, 3f), Next(rng, 0.1f, 3f), Next(rng, 0.1f, 3f));
                other = b;
            }
            pw.EnsureSynced();
            var c = new Case
            {
                Ra = Next(rng, 0.2f, 0.6f),
                Ha = Next(rng, 0f, 0.8f),
                Dir = RandomDir(rng, i % 4),
                Max = Next(rng, 0.1f, 4f),
                Other = other,
            };
            // Start somewhere around the shape, a few steps back along the move.
            c.A = o.Transform.Position + new Vector3(Next(rng, -1.5f, 1.5f), Next(rng, -1.5f, 1.5f), Next(rng, -1.5f, 1.5f)) - c.Dir * Next(rng, 0f, 2.5f);
            if (other is CharacterController oc)
            {
                Vector3 b = oc.SceneObject.Transform.Position;
                float hb = oc.halfLength;
                c.GapRadius = c.Ra + oc.r;
                Case k = c;
                c.Gap = s => UprightSegmentsDistance(k.A + k.Dir * s, k.Ha, b, hb);
            }
            else
            {
                var bc = (BoxCollider)other;
                Vector3 at = o.Transform.Position;
                Quaternion rot = o.Transform.Rotation;
                Vector3 half = bc.Size * 0.5f;
                c.GapRadius = c.Ra;
                Vector3 up = Vector3.Transform(Vector3.UnitY, Quaternion.Conjugate(rot));
                c.Exact = MathF.Max(MathF.Abs(up.X), MathF.Max(MathF.Abs(up.Y), MathF.Abs(up.Z))) > 0.99999f;
                Case k = c;
                c.Gap = s => SegmentBoxDistance(k.A + k.Dir * s, k.Ha, at, rot, half);
            }
            CheckAgainstReference(c, failures, ref general, ref generalAgree);
            cases++;
            w.DestroyImmediate(o);
        }
        Assert.True(failures.Count == 0, $"{failures.Count} of {cases} cases:\n" + string.Join("\n", failures.Take(12)));
        // The general sweep is iterative and a touch less exact, but it must tell the same story.
        Assert.True(generalAgree >= general * 0.97, $"the library's sweep agrees with the reference in {generalAgree} of {general}");
    }
}

/// <summary>
/// The push out of an overlap, by formula for upright capsules and lined-up boxes. Boxes are
/// checked against the library's general depth test; capsules against the distance between their
/// segments, since the general test measures along the line between the centres, which is the
/// longer way out when one capsule stands mostly above the other.
/// </summary>
public class UprightOverlapTests
{
    [Fact]
    public void DepthAndWayOutMatchTheGeneralTest()
    {
        using World w = PhysicsFixture.NewWorld();
        PhysicsWorld pw = PhysicsWorld.Of(w);
        var rng = new Random(11);
        float Next(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        Quaternion[] turns = { Quaternion.Identity, Quat.Euler(0f, 41f, 0f), Quat.Euler(90f, 0f, 0f), Quat.Euler(0f, 15f, 0f) * Quat.Euler(0f, 0f, 90f) };
        var failures = new List<string>();
        int compared = 0;
        for (int i = 0; i < 1200; i++)
        {
            var o = w.CreateObject("other");
            Collider other;
            if (i % 2 == 0)
            {
                var cc = o.AddComponent<CharacterController>();
                cc.Radius = Next(0.1f, 0.6f);
                cc.Height = cc.Radius * 2f + Next(0f, 1.6f);
                other = cc;
            }
            else
            {
                o.Transform.Rotation = turns[i / 2 % turns.Length];
                var b = o.AddComponent<BoxCollider>();
                b.Size = new Vector3(Next(0.2f, 3f), Next(0.2f, 3f), Next(0.2f, 3f));
                other = b;
            }
            pw.EnsureSynced();
            float r = Next(0.2f, 0.6f), h = Next(0f, 0.8f);
            Vector3 at = new(Next(-1.2f, 1.2f), Next(-1.5f, 1.5f), Next(-1.2f, 1.2f));
            var shape = (Jitter2.Collision.Shapes.RigidBodyShape)other.shapes[0];
            bool exact = PhysicsWorld.OverlapOne(shape, at, r, h, out float depth, out Vector3 outward);
            bool general = PhysicsWorld.GeneralOverlap(shape, at, r, h, out float gDepth, out Vector3 gOut);
            w.DestroyImmediate(o);
            // Barely touching either way is a fair call for both.
            if (exact != general && MathF.Min(MathF.Abs(depth), MathF.Abs(gDepth)) < 2e-3f)
                continue;
            if (exact != general)
            {
                failures.Add($"{other.GetType().Name} at {at}: overlap {exact} ({depth}), general {general} ({gDepth})");
                continue;
            }
            if (!exact)
                continue;
            compared++;
            if (other is CharacterController oc)
            {
                Vector3 d = at - oc.SceneObject.Transform.Position;
                float gap = MathF.Max(0f, MathF.Abs(d.Y) - h - oc.halfLength);
                float apart = MathF.Sqrt(d.X * d.X + d.Z * d.Z + gap * gap);
                if (MathF.Abs(depth - (r + oc.r - apart)) > 1e-4f || depth > gDepth + 2e-3f)
                    failures.Add($"capsule at {at}: depth {depth}, segments {apart} apart, general {gDepth}");
                // Pushed by the depth along the way out, they just touch.
                Vector3 moved = at + outward * depth - oc.SceneObject.Transform.Position;
                float gap2 = MathF.Max(0f, MathF.Abs(moved.Y) - h - oc.halfLength);
                float apart2 = MathF.Sqrt(moved.X * moved.X + moved.Z * moved.Z + gap2 * gap2);
                if (MathF.Abs(apart2 - (r + oc.r)) > 1e-3f)
                    failures.Add($"capsule at {at}: pushed out by {outward * depth}, the segments are {apart2} apart, not {r + oc.r}");
                continue;
            }
            if (MathF.Abs(depth - gDepth) > 2e-3f)
                failures.Add($"{other.GetType().Name} at {at}: depth {depth}, general {gDepth}");
            else if (depth > 0.01f && Vector3.Dot(outward, gOut) < 0.99f)
                failures.Add($"{other.GetType().Name} at {at}: way out {outward}, general {gOut}");
        }
        Assert.True(failures.Count == 0, $"{failures.Count} failures:\n" + string.Join("\n", failures.Take(12)));
        Assert.True(compared > 300, $"only {compared} overlapping pairs compared");
    }
}

/// <summary>Spheres and capsules turned any way, overlapping or not, against the library's general test.</summary>
public class RoundOverlapTests
{
    [Fact]
    public void SpheresAndCapsulesOverlapAsTheGeneralTestSays()
    {
        using World w = PhysicsFixture.NewWorld();
        PhysicsWorld pw = PhysicsWorld.Of(w);
        var rng = new Random(23);
        float Next(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        Collider Make(string name)
        {
            var o = w.CreateObject(name);
            o.Transform.Position = new Vector3(Next(-1f, 1f), Next(-1f, 1f), Next(-1f, 1f));
            o.Transform.Rotation = Quat.Euler(Next(0f, 360f), Next(0f, 360f), Next(0f, 360f));
            if (rng.Next(2) == 0)
            {
                var s = o.AddComponent<SphereCollider>();
                s.Radius = Next(0.1f, 0.7f);
                return s;
            }
            var c = o.AddComponent<CapsuleCollider>();
            c.Radius = Next(0.1f, 0.5f);
            c.Height = c.Radius * 2f + Next(0f, 1.5f);
            c.Direction = rng.Next(3);
            return c;
        }
        int compared = 0, overlapping = 0;
        var failures = new List<string>();
        for (int i = 0; i < 1500; i++)
        {
            Collider a = Make("a"), b = Make("b");
            pw.EnsureSynced();
            var sa = (Jitter2.Collision.Shapes.RigidBodyShape)a.shapes[0];
            var sb = (Jitter2.Collision.Shapes.RigidBodyShape)b.shapes[0];
            Assert.True(UprightOverlap.Round(sa, sb, out bool touching));
            Jitter2.LinearMath.JQuaternion qa = sa.RigidBody.Orientation, qb = sb.RigidBody.Orientation;
            Jitter2.LinearMath.JVector pa = sa.RigidBody.Position, pb = sb.RigidBody.Position;
            bool general = Jitter2.Collision.NarrowPhase.Overlap(sa, sb, qa, qb, pa, pb);
            // Shapes a hair apart or a hair into each other may fall either way: a few are allowed.
            if (touching != general)
                failures.Add($"{a.GetType().Name} at {a.Transform.Position} and {b.GetType().Name} at {b.Transform.Position}: {touching}, general {general}");
            compared++;
            if (general)
                overlapping++;
            w.DestroyImmediate(a.SceneObject);
            w.DestroyImmediate(b.SceneObject);
        }
        Assert.True(failures.Count <= compared / 200, $"{failures.Count} of {compared} disagree:\n" + string.Join("\n", failures.Take(10)));
        Assert.InRange(overlapping, compared / 10, compared * 9 / 10);
    }

    [Fact]
    public void OtherShapesAreLeftToTheGeneralTest()
    {
        using World w = PhysicsFixture.NewWorld();
        var box = PhysicsFixture.Box(w, "box", Vector3.Zero, Vector3.One);
        var ball = w.CreateObject("ball").AddComponent<SphereCollider>();
        PhysicsWorld.Of(w).EnsureSynced();
        Assert.False(UprightOverlap.Round((Jitter2.Collision.Shapes.RigidBodyShape)box.shapes[0], (Jitter2.Collision.Shapes.RigidBodyShape)ball.shapes[0], out _));
    }
}
