using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Hollen.Engine;

public sealed partial class PhysicsWorld
{
    // Cosine above which two axes count as the same line for the exact upright sweeps.
    private const float AxisAligned = 1f - 1e-6f;

    /// <summary>
    /// Sweeps an upright capsule (centre <paramref name="pos"/>) along the unit
    /// <paramref name="dir"/> for up to <paramref name="max"/>, against the shapes the current
    /// sweep filter (<see cref="BeginSweep"/>, <see cref="BoundSweep"/>) lets through; the nearest
    /// hit wins. Other upright capsules and boxes lined up with the capsule are swept exactly by
    /// formula; every other shape goes to the library's general sweep. Only leaves whose own box
    /// touches the bounding box are looked at, so the sweep must be bounded.
    /// </summary>
    internal bool SweepUprightCapsule(Vector3 pos, float r, float halfLength, Vector3 dir, float max,
        out float t, out Vector3 normal, out Vector3 point)
    {
        t = max;
        normal = default;
        point = default;
        bool found = false;
        if (InMoveWalk(sweepMin, sweepMax))
        {
            // What the move's walk found, in the walk's order; the filter keeps what this sweep's
            // own walk would have found.
            foreach (IColliderShape s in moveCandidates)
            {
                if (SweepFilter((RigidBodyShape)s))
                    Consider((RigidBodyShape)s, pos, r, halfLength, dir, ref found, ref t, ref normal, ref point);
            }
            return found;
        }
        ReadOnlySpan<DynamicTree.Node> nodes = jworld.DynamicTree.Nodes;
        int root = jworld.DynamicTree.Root;
        if (root < 0 || root >= nodes.Length)
            return false;
        // The walk of CollectBox, inline: gathering candidates into a list first cost about 0.1 ms
        // of a zombieland host frame.
        Vector3 min = sweepMin, max3 = sweepMax;
        int top = 0;
        Push(ref top, root);
        while (top > 0)
        {
            int n = stack[--top];
            ref readonly DynamicTree.Node node = ref nodes[n];
            TreeBox b = node.ExpandedBox;
            if (b.Min.X > max3.X || b.Min.Y > max3.Y || b.Min.Z > max3.Z || b.Max.X < min.X || b.Max.Y < min.Y || b.Max.Z < min.Z)
                continue;
            IDynamicTreeProxy? proxy = node.Proxy;
            if (proxy is null)
            {
                Push(ref top, node.Left);
                Push(ref top, node.Right);
                continue;
            }
            if (SweepFilter(proxy))
                Consider((RigidBodyShape)proxy, pos, r, halfLength, dir, ref found, ref t, ref normal, ref point);
        }
        return found;
    }

    // The nearest hit wins; of equal ones, the last found, as in the library's walk.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void Consider(RigidBodyShape shape, Vector3 pos, float r, float halfLength, Vector3 dir,
        ref bool found, ref float t, ref Vector3 normal, ref Vector3 point)
    {
        if (!SweepOne(shape, pos, r, halfLength, dir, t, out float ts, out Vector3 ns, out Vector3 ps) || (found && ts > t))
            return;
        found = true;
        t = ts;
        normal = ns;
        point = ps;
    }

    private static bool IsUpright(Quaternion q) => MathF.Abs(Vector3.Transform(Vector3.UnitY, q).Y) >= AxisAligned;

    // The box axis (0, 1 or 2) that world up lies along, given the box's inverse turn; -1 when tilted.
    private static int UpAxis(Quaternion inv)
    {
        Vector3 up = Vector3.Transform(Vector3.UnitY, inv);
        return MathF.Abs(up.X) >= AxisAligned ? 0 : MathF.Abs(up.Y) >= AxisAligned ? 1 : MathF.Abs(up.Z) >= AxisAligned ? 2 : -1;
    }

    internal static bool SweepOne(RigidBodyShape shape, Vector3 pos, float r, float halfLength, Vector3 dir, float max,
        out float t, out Vector3 normal, out Vector3 point)
    {
        JQuaternion jq = shape.RigidBody.Orientation;
        Quaternion q = new(jq.X, jq.Y, jq.Z, jq.W);
        Vector3 at = shape.RigidBody.Position;
        if (shape is CapsulePart cap)
        {
            if (IsUpright(q))
                return UprightSweep.Capsule(pos, r, halfLength, at, cap.Radius, 0.5f * cap.Length, dir, max, out t, out normal, out point);
        }
        else if (shape is BoxPart box)
        {
            Quaternion inv = Quaternion.Conjugate(q);
            int axis = UpAxis(inv);
            if (axis >= 0)
            {
                Vector3 lo = Vector3.Transform(pos - at, inv);
                Vector3 ld = Vector3.Transform(dir, inv);
                if (!UprightSweep.Box(lo, r, halfLength, axis, (Vector3)box.Size * 0.5f, ld, max, out t, out Vector3 ln, out Vector3 lp))
                {
                    normal = default;
                    point = default;
                    return false;
                }
                normal = Vector3.Transform(ln, q);
                point = at + Vector3.Transform(lp, q);
                return true;
            }
        }
        return GeneralSweep(shape, pos, r, halfLength, dir, max, out t, out normal, out point);
    }

    internal static bool GeneralSweep(RigidBodyShape shape, Vector3 pos, float r, float halfLength, Vector3 dir, float max,
        out float t, out Vector3 normal, out Vector3 point)
    {
        t = 0f;
        normal = default;
        point = default;
        if (shape is not ISweepTestable sweepable)
            return false;
        var capsule = SupportPrimitives.CreateCapsule(r, halfLength);
        JQuaternion q = JQuaternion.Identity;
        JVector p = pos, d = dir;
        if (!sweepable.Sweep(capsule, q, p, d, out JVector _, out JVector pb, out JVector n, out float lambda) || lambda > max)
            return false;
        t = lambda;
        // The library's normal points along the move; ours face back against it, as the formulas give.
        Vector3 nn = n;
        normal = Vector3.Dot(nn, dir) > 0f ? -nn : nn;
        if (normal.LengthSquared() > 1e-12f)
            normal = Vector3.Normalize(normal);
        point = pb;
        return true;
    }

    /// <summary>
    /// How deep an upright capsule (centre <paramref name="pos"/>) sits in a shape, and the way out
    /// of it (unit, from the shape toward the capsule): by formula for upright capsules and lined-up
    /// boxes, else by the library's general test.
    /// </summary>
    internal static bool OverlapOne(RigidBodyShape shape, Vector3 pos, float r, float halfLength, out float depth, out Vector3 outward)
    {
        JQuaternion jq = shape.RigidBody.Orientation;
        Quaternion q = new(jq.X, jq.Y, jq.Z, jq.W);
        Vector3 at = shape.RigidBody.Position;
        if (shape is CapsulePart cap)
        {
            if (IsUpright(q))
                return UprightOverlap.Capsule(pos, r, halfLength, at, cap.Radius, 0.5f * cap.Length, out depth, out outward);
        }
        else if (shape is BoxPart box)
        {
            Quaternion inv = Quaternion.Conjugate(q);
            int axis = UpAxis(inv);
            if (axis >= 0)
            {
                bool inside = UprightOverlap.Box(Vector3.Transform(pos - at, inv), r, halfLength, axis, (Vector3)box.Size * 0.5f, out depth, out Vector3 lo);
                outward = inside ? Vector3.Transform(lo, q) : default;
                return inside;
            }
        }
        return GeneralOverlap(shape, pos, r, halfLength, out depth, out outward);
    }

    internal static bool GeneralOverlap(RigidBodyShape shape, Vector3 pos, float r, float halfLength, out float depth, out Vector3 outward)
    {
        var capsule = SupportPrimitives.CreateCapsule(r, halfLength);
        JQuaternion identity = JQuaternion.Identity;
        JVector cp = pos, op = shape.RigidBody.Position;
        if (!NarrowPhase.MprEpa(capsule, shape, identity, shape.RigidBody.Orientation, cp, op, out JVector _, out JVector _, out JVector n, out float pen))
        {
            depth = 0f;
            outward = default;
            return false;
        }
        // The library's normal points from the capsule into the shape.
        depth = pen;
        outward = -(Vector3)n;
        return true;
    }

    // ---- one walk of the tree for a whole character move ----------------------------------------

    /// <summary>When false, each query of a character move walks the tree itself (tests compare).</summary>
    internal bool ShareMoveWalk = true;

    private readonly List<IColliderShape> moveCandidates = new(64);
    private bool moveWalkActive;
    private Vector3 moveMin, moveMax;

    /// <summary>
    /// A character move's sweeps and overlap pushes all stay near where it starts: one walk of the
    /// tree gathers what touches the box around the whole move, in the walk's order, and each query
    /// of the move whose own box lies inside it takes from that list what its own walk would have
    /// found, in the same order. A query reaching outside the box walks the tree as before. Nothing
    /// may move in the tree until <see cref="EndMoveWalk"/>.
    /// </summary>
    internal void BeginMoveWalk(Vector3 min, Vector3 max)
    {
        moveCandidates.Clear();
        moveWalkActive = false;
        if (!ShareMoveWalk)
            return;
        CollectBox(min, max, moveCandidates);
        moveMin = min;
        moveMax = max;
        moveWalkActive = true;
    }

    internal void EndMoveWalk()
    {
        moveWalkActive = false;
        moveCandidates.Clear();
    }

    private bool InMoveWalk(Vector3 min, Vector3 max) =>
        moveWalkActive && min.X >= moveMin.X && min.Y >= moveMin.Y && min.Z >= moveMin.Z
        && max.X <= moveMax.X && max.Y <= moveMax.Y && max.Z <= moveMax.Z;

    /// <summary><see cref="CollectBox"/>, from the move's walk when the box lies inside it.</summary>
    internal void CollectBoxInMove(Vector3 min, Vector3 max, List<IColliderShape> into)
    {
        if (!InMoveWalk(min, max))
        {
            CollectBox(min, max, into);
            return;
        }
        foreach (IColliderShape s in moveCandidates)
        {
            if (BoxTouches(((RigidBodyShape)s).WorldBoundingBox, min, max))
                into.Add(s);
        }
    }
}
