/*
 * Solves ray, closest-point and distance queries with closed formulas and keeps no state, so calls
 * can come in any order. The ray tests return true with a distance no greater than max and a unit
 * normal on the side the ray came from; after false, t and n carry no meaning. RayCapsule is built
 * from the others: DistanceSqToSegment rejects inside starts and RaySphere handles its round ends.
 * Directions must be unit length for the sphere and capsule, whose formulas leave out the division
 * by the squared length.
 */
using System.Numerics;

namespace Hollen.Engine;

/// <summary>
/// Exact ray and closest-point tests against the primitive shapes, in the shape's own frame
/// (centred at the origin, capsules along y). Rays start outside: a ray whose origin lies
/// inside a solid reports no hit on it, like a ray that leaves it.
/// </summary>
internal static class Geometry
{
    /// <summary>
    /// Clips the ray to the slab between each pair of faces; the last slab entered gives the hit.
    /// From (-3,0,0) along +x with half size 1, the x slab gives t0 = 2 and t1 = 4, so t is 2 and
    /// the normal is (-1,0,0).
    /// </summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 half, float max, out float t, out Vector3 n)
    {
        t = 0f;
        n = default;
        if (MathF.Abs(o.X) <= half.X && MathF.Abs(o.Y) <= half.Y && MathF.Abs(o.Z) <= half.Z)
            return false;
        float tmin = 0f, tmax = max;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            // A ray parallel to this slab never crosses its faces, and dividing by di would blow
            // up. It either stays within the slab or misses the box.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi)
                    return false;
                continue;
            }
            float inv = 1f / di;
            float t0 = (-hi - oi) * inv, t1 = (hi - oi) * inv;
            // Moving toward +axis enters through the negative face, hence -1; the swap below marks
            // the opposite case.
            float s = -1f;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
                s = 1f;
            }
            if (t0 > tmin)
            {
                tmin = t0;
                axis = i;
                sign = s;
            }
            if (t1 < tmax)
                tmax = t1;
            // An empty interval means a miss. This also drops a box behind the origin, where tmax
            // goes negative, and one entered beyond max.
            if (tmin > tmax)
                return false;
        }
        if (axis < 0)
            return false;
        t = tmin;
        n = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        return true;
    }

    public static bool RaySphere(Vector3 o, Vector3 d, float r, float max, out float t, out Vector3 n)
    {
        t = 0f;
        n = default;
        float c = Vector3.Dot(o, o) - r * r;
        // Starts on the surface count as inside. Past this point c is positive, so a ray pointing
        // away can be dropped by the sign of b alone.
        if (c <= 0f)
            return false;
        float b = Vector3.Dot(o, d);
        if (b > 0f)
            return false;
        float disc = b * b - c;
        if (disc < 0f)
            return false;
        // The smaller root is the entry point. From (-3,0,0) along +x with r = 1: b = -3, c = 8,
        // disc = 1, so t = 3 - 1 = 2.
        t = -b - MathF.Sqrt(disc);
        if (t > max)
            return false;
        if (t < 0f)
            t = 0f;
        n = Vector3.Normalize(o + d * t);
        return true;
    }

    /// <summary>Capsule along y: segment from -halfLength to +halfLength, radius r.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, float r, float halfLength, float max, out float t, out Vector3 n)
    {
        t = 0f;
        n = default;
        if (DistanceSqToSegment(o, halfLength) <= r * r)
            return false;
        float best = float.PositiveInfinity;
        // The side: an infinite cylinder about y, kept where |y| <= halfLength.
        float a = d.X * d.X + d.Z * d.Z;
        // A ray running almost along y has no usable side equation, since a is the divisor; only
        // the round ends can stop it.
        if (a > 1e-12f)
        {
            float b = o.X * d.X + o.Z * d.Z;
            float c = o.X * o.X + o.Z * o.Z - r * r;
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float tc = (-b - MathF.Sqrt(disc)) / a;
                if (tc >= 0f)
                {
                    float y = o.Y + d.Y * tc;
                    // Beyond the straight part the infinite cylinder is not the capsule's surface,
                    // so the ends below must answer.
                    if (y >= -halfLength && y <= halfLength)
                    {
                        best = tc;
                        n = Vector3.Normalize(new Vector3(o.X + d.X * tc, 0f, o.Z + d.Z * tc));
                    }
                }
            }
        }
        for (int end = -1; end <= 1; end += 2)
        {
            Vector3 cap = new(0f, end * halfLength, 0f);
            // Passing best as the limit lets an end replace the side hit only when it is nearer,
            // and ns keeps a failed test from overwriting n.
            if (RaySphere(o - cap, d, r, best, out float ts, out Vector3 ns) && ts < best)
            {
                best = ts;
                n = ns;
            }
        }
        // A miss leaves best infinite, which a finite max rejects along with hits that are too
        // far.
        if (best > max)
            return false;
        t = best;
        return true;
    }

    /// <summary>A one-sided triangle: rays hit the side the normal (b - a) x (c - a) faces.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float max, out float t, out Vector3 n)
    {
        t = 0f;
        n = default;
        Vector3 e1 = b - a, e2 = c - a;
        Vector3 normal = Vector3.Cross(e1, e2);
        float denom = Vector3.Dot(d, normal);
        // Drops rays from behind, rays parallel to the plane and triangles without area. The det
        // below equals -denom, so it is positive once this test passes.
        if (denom >= -1e-12f)
            return false;
        Vector3 p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        float inv = 1f / det;
        Vector3 s = o - a;
        // u and v are the hit's weights toward b and c; the hit is inside when neither is negative
        // and their sum is at most 1. For a = (0,0,0), b = (1,0,0), c = (0,1,0) and a ray from
        // (0.25,0.25,2) along -z, u = v = 0.25 and tt = 2.
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f)
            return false;
        Vector3 q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f)
            return false;
        float tt = Vector3.Dot(e2, q) * inv;
        if (tt < 0f || tt > max)
            return false;
        t = tt;
        n = Vector3.Normalize(normal);
        return true;
    }

    public static Vector3 ClosestOnBox(Vector3 p, Vector3 half) => Vector3.Clamp(p, -half, half);

    /// <summary>
    /// A point inside comes back unchanged, which also keeps the centre, with length 0, out of the
    /// division.
    /// </summary>
    public static Vector3 ClosestOnSphere(Vector3 p, float r)
    {
        float len = p.Length();
        return len <= r ? p : p * (r / len);
    }

    /// <summary>
    /// Finds the nearest point of the inner segment, then treats it as a sphere's centre.
    /// halfLength must not be negative, or Math.Clamp throws.
    /// </summary>
    public static Vector3 ClosestOnCapsule(Vector3 p, float r, float halfLength)
    {
        Vector3 axis = new(0f, Math.Clamp(p.Y, -halfLength, halfLength), 0f);
        Vector3 off = p - axis;
        float len = off.Length();
        return len <= r ? p : axis + off * (r / len);
    }

    /// <summary>
    /// Left squared so that callers can compare it with r * r without a square root.
    /// </summary>
    public static float DistanceSqToSegment(Vector3 p, float halfLength)
    {
        Vector3 axis = new(0f, Math.Clamp(p.Y, -halfLength, halfLength), 0f);
        return Vector3.DistanceSquared(p, axis);
    }

    /// <summary>The point of triangle abc nearest to p.</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        // The tests go region by region: each corner, then the edges next to it, and the face
        // last. Here p projects behind a along both edges, so a is nearest.
        if (d1 <= 0f && d2 <= 0f)
            return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
            return b;
        float vc = d1 * d4 - d3 * d2;
        // vc is c's unscaled weight; at zero or below, p lies on or outside edge ab. d1 - d3 is
        // the squared length of ab: with ab = (4,0,0) and p at x = 1 from a, d1 = 4, d3 = -12, and
        // the fraction is 4 / 16 = 0.25.
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
            return a + ab * (d1 / (d1 - d3));
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
            return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
            return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // No corner or edge claimed p, so its projection falls inside the face and the three
        // weights are scaled to sum to 1.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Squared distance between the segments p1-q1 and p2-q2 (either may be a point).</summary>
    public static float SegmentSegmentDistanceSq(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        // a and e are squared lengths, so a segment shorter than about 1e-6 is handled as a point
        // and never divides.
        if (a <= eps && e <= eps)
            return Vector3.Dot(r, r);
        if (a <= eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Nearest point between the two infinite lines, clamped to the first segment.
                // Parallel lines have no single answer, so s starts at 0 and t follows from it.
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t falls off the second segment it is pinned to that end, and s must be
                // solved again for the pinned point, or the pair would no longer be the nearest.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }
}
