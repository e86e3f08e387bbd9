using System.Numerics;

namespace Hollen.Engine;

/// <summary>
/// Exact sweeps of an upright capsule (a character's) against the shapes a crowd and its ground
/// are made of: another capsule whose axis is upright too, and a box whose axes are lined up with
/// the capsule's. Both reduce to a ray: the capsule's centre against the other shape grown by
/// the capsule (its segment and radius), which is again a capsule, or a rounded box.
/// A sweep that starts overlapping reports a hit at distance 0 with no normal, as the general
/// sweep does, so the character treats both the same way.
/// </summary>
internal static class UprightSweep
{
    /// <summary>
    /// Capsule A (centre <paramref name="a"/>, radius <paramref name="ra"/>, half segment
    /// <paramref name="ha"/>) moving along the unit <paramref name="dir"/> against the upright
    /// capsule B. On a hit, <paramref name="normal"/> points from B toward A and
    /// <paramref name="point"/> is the touching point on B's surface.
    /// </summary>
    public static bool Capsule(Vector3 a, float ra, float ha, Vector3 b, float rb, float hb, Vector3 dir, float max,
        out float t, out Vector3 normal, out Vector3 point)
    {
        Vector3 o = a - b;
        float rr = ra + rb, hh = ha + hb;
        if (Geometry.DistanceSqToSegment(o, hh) < rr * rr)
        {
            t = 0f;
            normal = Vector3.Zero;
            point = a;
            return true;
        }
        if (!Geometry.RayCapsule(o, dir, rr, hh, max, out t, out normal))
        {
            point = default;
            return false;
        }
        // Where along B's segment the two segments come closest at the moment they touch.
        float cy = o.Y + dir.Y * t;
        float lo = MathF.Max(cy - ha, -hb), hi = MathF.Min(cy + ha, hb);
        float yb = lo <= hi ? 0.5f * (lo + hi) : cy > 0f ? hb : -hb;
        point = b + new Vector3(0f, yb, 0f) + normal * rb;
        return true;
    }

    /// <summary>
    /// The same capsule against a box of half size <paramref name="half"/> in the box's own frame:
    /// <paramref name="o"/> and <paramref name="dir"/> are the capsule's centre and motion there,
    /// and <paramref name="axis"/> (0, 1 or 2) is the box axis the capsule's segment lies along.
    /// </summary>
    public static bool Box(Vector3 o, float r, float h, int axis, Vector3 half, Vector3 dir, float max,
        out float t, out Vector3 normal, out Vector3 point)
    {
        Vector3 e = Grown(half, h, axis);
        Vector3 q0 = Vector3.Clamp(o, -e, e);
        if (Vector3.DistanceSquared(o, q0) < r * r)
        {
            t = 0f;
            normal = Vector3.Zero;
            point = o;
            return true;
        }
        if (!RoundedBox(o, dir, e, r, max, out t, out normal))
        {
            point = default;
            return false;
        }
        // The touching point: nearest on the grown box, then back onto the box itself along the
        // capsule's segment.
        Vector3 q = Vector3.Clamp(o + dir * t, -e, e);
        point = Vector3.Clamp(q, -half, half);
        return true;
    }

    /// <summary>The box's half size grown by a segment of half length h along its axis.</summary>
    public static Vector3 Grown(Vector3 half, float h, int axis) => axis switch
    {
        0 => half + new Vector3(h, 0f, 0f),
        1 => half + new Vector3(0f, h, 0f),
        _ => half + new Vector3(0f, 0f, h),
    };

    /// <summary>A ray from outside against the box of half size e rounded by r.</summary>
    public static bool RoundedBox(Vector3 o, Vector3 d, Vector3 e, float r, float max, out float t, out Vector3 n)
    {
        if (!Geometry.RayBox(o, d, e + new Vector3(r), max, out t, out n))
        {
            // Starting inside the grown box but outside the rounded one (by an edge or corner)
            // still needs the rounded parts; otherwise the ray misses.
            if (!InsideBox(o, e + new Vector3(r)))
                return false;
        }
        else
        {
            Vector3 p = o + d * t;
            int outside = (MathF.Abs(p.X) > e.X ? 1 : 0) + (MathF.Abs(p.Y) > e.Y ? 1 : 0) + (MathF.Abs(p.Z) > e.Z ? 1 : 0);
            if (outside <= 1)
                return true; // a flat face
        }
        // An edge or a corner: the rounded box is three slabs and twelve edge capsules.
        float best = float.PositiveInfinity;
        Vector3 bn = default;
        for (int i = 0; i < 3; i++)
        {
            Vector3 grow = i == 0 ? new Vector3(r, 0f, 0f) : i == 1 ? new Vector3(0f, r, 0f) : new Vector3(0f, 0f, r);
            if (Geometry.RayBox(o, d, e + grow, MathF.Min(best, max), out float ts, out Vector3 ns) && ts < best)
            {
                best = ts;
                bn = ns;
            }
        }
        for (int axis = 0; axis < 3; axis++)
        {
            for (int s1 = -1; s1 <= 1; s1 += 2)
            {
                for (int s2 = -1; s2 <= 1; s2 += 2)
                {
                    // Put the edge's axis on y for the capsule test, and its centre at the origin.
                    Vector3 c, lo, ld;
                    float len;
                    if (axis == 0)
                    {
                        c = new Vector3(0f, s1 * e.Y, s2 * e.Z);
                        len = e.X;
                        lo = new Vector3(o.Y - c.Y, o.X, o.Z - c.Z);
                        ld = new Vector3(d.Y, d.X, d.Z);
                    }
                    else if (axis == 1)
                    {
                        c = new Vector3(s1 * e.X, 0f, s2 * e.Z);
                        len = e.Y;
                        lo = o - c;
                        ld = d;
                    }
                    else
                    {
                        c = new Vector3(s1 * e.X, s2 * e.Y, 0f);
                        len = e.Z;
                        lo = new Vector3(o.X - c.X, o.Z, o.Y - c.Y);
                        ld = new Vector3(d.X, d.Z, d.Y);
                    }
                    if (!Geometry.RayCapsule(lo, ld, r, len, MathF.Min(best, max), out float tc, out Vector3 nc) || !(tc < best))
                        continue;
                    best = tc;
                    bn = axis == 0 ? new Vector3(nc.Y, nc.X, nc.Z) : axis == 1 ? nc : new Vector3(nc.X, nc.Z, nc.Y);
                }
            }
        }
        if (!(best <= max))
            return false;
        t = best;
        n = bn;
        return true;
    }

    private static bool InsideBox(Vector3 p, Vector3 e) => MathF.Abs(p.X) <= e.X && MathF.Abs(p.Y) <= e.Y && MathF.Abs(p.Z) <= e.Z;
}

/// <summary>
/// How deep an upright capsule sits in an upright capsule or a box lined up with it, and the way
/// out: the shortest push that parts them.
/// </summary>
internal static class UprightOverlap
{
    /// <summary>True when they overlap; <paramref name="outward"/> points from B toward A.</summary>
    public static bool Capsule(Vector3 a, float ra, float ha, Vector3 b, float rb, float hb, out float depth, out Vector3 outward)
    {
        Vector3 o = a - b;
        float hh = ha + hb, rr = ra + rb;
        Vector3 axis = new(0f, Math.Clamp(o.Y, -hh, hh), 0f);
        Vector3 off = o - axis;
        float len = off.Length();
        depth = rr - len;
        if (!(depth > 0f))
        {
            outward = default;
            return false;
        }
        if (len > 1e-6f)
        {
            outward = off / len;
            return true;
        }
        // On B's segment: every way out sideways is as short as any.
        outward = Vector3.UnitX;
        return true;
    }

    /// <summary>
    /// The capsule (centre <paramref name="o"/> in the box's frame, its segment along box axis
    /// <paramref name="axis"/>) against the box of half size <paramref name="half"/>.
    /// </summary>
    public static bool Box(Vector3 o, float r, float h, int axis, Vector3 half, out float depth, out Vector3 outward)
    {
        Vector3 e = UprightSweep.Grown(half, h, axis);
        Vector3 q = Vector3.Clamp(o, -e, e);
        Vector3 off = o - q;
        float len = off.Length();
        if (len > 1e-6f)
        {
            depth = r - len;
            outward = len > 0f ? off / len : default;
            return depth > 0f;
        }
        // The axis is inside the box: out through the nearest face.
        Vector3 room = e - Vector3.Abs(o);
        if (room.X <= room.Y && room.X <= room.Z)
        {
            depth = room.X + r;
            outward = new Vector3(o.X >= 0f ? 1f : -1f, 0f, 0f);
        }
        else if (room.Y <= room.Z)
        {
            depth = room.Y + r;
            outward = new Vector3(0f, o.Y >= 0f ? 1f : -1f, 0f);
        }
        else
        {
            depth = room.Z + r;
            outward = new Vector3(0f, 0f, o.Z >= 0f ? 1f : -1f);
        }
        return true;
    }

    /// <summary>
    /// Spheres and capsules (turned any way) are a segment and a radius: they overlap when their
    /// segments come within the two radii. True when both shapes are of those kinds, with
    /// <paramref name="touching"/> the answer; false for any other pair.
    /// </summary>
    public static bool Round(Jitter2.Collision.Shapes.RigidBodyShape a, Jitter2.Collision.Shapes.RigidBodyShape b, out bool touching)
    {
        touching = false;
        if (!Segment(a, out Vector3 a0, out Vector3 a1, out float ra) || !Segment(b, out Vector3 b0, out Vector3 b1, out float rb))
            return false;
        float reach = ra + rb;
        touching = Geometry.SegmentSegmentDistanceSq(a0, a1, b0, b1) <= reach * reach;
        return true;
    }

    private static bool Segment(Jitter2.Collision.Shapes.RigidBodyShape s, out Vector3 from, out Vector3 to, out float radius)
    {
        Vector3 at = s.RigidBody.Position;
        if (s is SpherePart sphere)
        {
            from = to = at;
            radius = sphere.Radius;
            return true;
        }
        if (s is CapsulePart capsule)
        {
            Jitter2.LinearMath.JQuaternion q = s.RigidBody.Orientation;
            Vector3 axis = Vector3.Transform(Vector3.UnitY, new Quaternion(q.X, q.Y, q.Z, q.W)) * (0.5f * capsule.Length);
            from = at - axis;
            to = at + axis;
            radius = capsule.Radius;
            return true;
        }
        from = to = default;
        radius = 0f;
        return false;
    }
}
