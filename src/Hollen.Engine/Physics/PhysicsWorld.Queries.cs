using System.Numerics;
using System.Runtime.Intrinsics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Hollen.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Nodes still to visit during a tree walk; it grows when needed and is kept for the next
    /// query.
    /// </summary>
    private int[] stack = new int[128];
    /// <summary>
    /// Raised before each stamped walk, so marks left on colliders by earlier queries no longer
    /// match.
    /// </summary>
    private int queryStamp;
    private readonly List<RaycastHit> hitBuffer = new();
    private readonly List<Collider> overlapBuffer = new();

    // Sweep filter state (the library calls back through cached delegates, so nothing is allocated per query).
    private int sweepMask;
    private QueryTriggers sweepTriggers;
    private Collider? sweepIgnore;
    private int sweepLayer = -1;
    private bool sweepBounded;
    private Vector3 sweepMin, sweepMax;
    private DynamicTree.SweepCastFilterPre? sweepPre;

    private void Push(ref int top, int node)
    {
        if (top == stack.Length)
            Array.Resize(ref stack, stack.Length * 2);
        stack[top++] = node;
    }

    /// <summary>
    /// Tests a ray against a box using the inverted direction, and gives the distance at which it
    /// enters. With a box from 2 to 3 on x, the origin at 0 and direction +x, enter is 2; from
    /// inside the box it is 0. A zero direction component gives infinite bounds, which leave that
    /// axis unlimited when the origin lies between the faces.
    /// </summary>
    private static bool RaySlab(in TreeBox box, Vector3 o, Vector3 inv, float max, out float enter)
    {
        float t1 = (box.Min.X - o.X) * inv.X, t2 = (box.Max.X - o.X) * inv.X;
        float tmin = MathF.Min(t1, t2), tmax = MathF.Max(t1, t2);
        t1 = (box.Min.Y - o.Y) * inv.Y;
        t2 = (box.Max.Y - o.Y) * inv.Y;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2));
        tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        t1 = (box.Min.Z - o.Z) * inv.Z;
        t2 = (box.Max.Z - o.Z) * inv.Z;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2));
        tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        enter = MathF.Max(tmin, 0f);
        // NaN (a zero direction component with the origin on a face) fails every comparison: treat as a hit.
        return !(tmax < enter) && !(enter > max);
    }

    /// <summary>
    /// Shared filter for ray, overlap and sweep queries: the collider must have a body in this very
    /// world, must not be an unwanted trigger, and must be on a layer whose bit is set in the mask.
    /// Layer 3, for example, needs bit 8.
    /// </summary>
    private bool Accepts(Collider c, int mask, bool triggers)
    {
        if (c.body is null || c.physics != this)
            return false;
        if (!triggers && c.IsTrigger)
            return false;
        return mask == ~0 || (mask & (1 << c.SceneObject.Layer)) != 0;
    }

    /// <summary>
    /// Walks the tree along a ray. With <paramref name="all"/> false it keeps only the nearest
    /// hit and prunes farther boxes; otherwise it gathers the nearest hit of every collider.
    /// </summary>
    private bool RayWalk(Vector3 origin, Vector3 dir, float maxDistance, int mask, bool triggers, Rigidbody? ignoreBody, bool all, out RaycastHit nearest)
    {
        nearest = default;
        ReadOnlySpan<DynamicTree.Node> nodes = jworld.DynamicTree.Nodes;
        int root = jworld.DynamicTree.Root;
        // An empty tree has no valid root.
        if (root < 0 || root >= nodes.Length)
            return false;
        Vector3 inv = new(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        // In nearest mode this shrinks with every hit and cuts off farther boxes; when gathering
        // all it stays at the full distance.
        float best = maxDistance;
        bool found = false;
        int stamp = ++queryStamp;
        int top = 0;
        if (!RaySlab(nodes[root].ExpandedBox, origin, inv, best, out _))
            return false;
        Push(ref top, root);
        while (top > 0)
        {
            int n = stack[--top];
            ref readonly DynamicTree.Node node = ref nodes[n];
            if (node.Proxy is not null) // leaves hold a proxy (the IsLeaf property would copy the node)
            {
                if (node.Proxy is not IColliderShape s)
                    continue;
                Collider c = s.Owner;
                // Filtering comes before the exact shape test, which costs more.
                if (!Accepts(c, mask, triggers) || (ignoreBody is not null && ReferenceEquals(c.attachedBody, ignoreBody)))
                    continue;
                if (!c.RayWorld((RigidBodyShape)s, origin, dir, best, out float t, out Vector3 normal))
                    continue;
                if (all)
                {
                    var hit = new RaycastHit(origin + dir * t, normal, t, c);
                    // This collider was already hit through another of its shapes, so its entry is
                    // replaced only if the new hit is closer: distances 5 and then 3 leave a
                    // single entry at 3.
                    if (c.queryStamp == stamp)
                    {
                        for (int i = 0; i < hitBuffer.Count; i++)
                        {
                            if (hitBuffer[i].Collider == (object)c && hitBuffer[i].Distance > t)
                                hitBuffer[i] = hit;
                        }
                    }
                    else
                    {
                        c.queryStamp = stamp;
                        hitBuffer.Add(hit);
                    }
                    found = true;
                }
                else if (t <= best)
                {
                    best = t;
                    nearest = new RaycastHit(origin + dir * t, normal, t, c);
                    found = true;
                }
                continue;
            }
            // Children are tested when pushed and not again when popped. A closer hit found in
            // between still limits the waiting node, through the tests on its own children or
            // through best passed to RayWorld.
            bool hl = RaySlab(nodes[node.Left].ExpandedBox, origin, inv, best, out float el);
            bool hr = RaySlab(nodes[node.Right].ExpandedBox, origin, inv, best, out float er);
            // Nearer child last, so it is taken first and can prune the other.
            if (hl && hr)
            {
                if (el < er)
                {
                    Push(ref top, node.Right);
                    Push(ref top, node.Left);
                }
                else
                {
                    Push(ref top, node.Left);
                    Push(ref top, node.Right);
                }
            }
            else if (hl)
            {
                Push(ref top, node.Left);
            }
            else if (hr)
            {
                Push(ref top, node.Right);
            }
        }
        return found;
    }

    private static bool BoxTouches(in JBoundingBox b, Vector3 min, Vector3 max) =>
        !(b.Min.X > max.X || b.Min.Y > max.Y || b.Min.Z > max.Z || b.Max.X < min.X || b.Max.Y < min.Y || b.Max.Z < min.Z);

    /// <summary>Leaves whose shapes' boxes touch the box from min to max.</summary>
    internal void CollectBox(Vector3 min, Vector3 max, List<IColliderShape> into)
    {
        ReadOnlySpan<DynamicTree.Node> nodes = jworld.DynamicTree.Nodes;
        int root = jworld.DynamicTree.Root;
        if (root < 0 || root >= nodes.Length)
            return;
        int top = 0;
        Push(ref top, root);
        while (top > 0)
        {
            int n = stack[--top];
            ref readonly DynamicTree.Node node = ref nodes[n];
            TreeBox b = node.ExpandedBox;
            if (b.Min.X > max.X || b.Min.Y > max.Y || b.Min.Z > max.Z || b.Max.X < min.X || b.Max.Y < min.Y || b.Max.Z < min.Z)
                continue;
            if (node.Proxy is not null) // leaves hold a proxy (the IsLeaf property would copy the node)
            {
                // A moving shape's box in the tree is grown; its own box is the exact one.
                if (node.Proxy is IColliderShape s && BoxTouches(((RigidBodyShape)s).WorldBoundingBox, min, max))
                    into.Add(s);
                continue;
            }
            Push(ref top, node.Left);
            Push(ref top, node.Right);
        }
    }

    /// <summary>
    /// Walks the tree for the colliders whose volume comes within <paramref name="radius"/> of the
    /// centre, adding each once (in walk order) to the overlap buffer. The exact test runs at the
    /// leaf, so no candidate list is built; a subtree whose box lies wholly inside the sphere
    /// needs no exact test below it.
    /// </summary>
    private void SphereWalk(Vector3 center, float radius, int mask, int stamp)
    {
        ReadOnlySpan<DynamicTree.Node> nodes = jworld.DynamicTree.Nodes;
        int root = jworld.DynamicTree.Root;
        if (root < 0 || root >= nodes.Length)
            return;
        float r2 = radius * radius;
        Vector128<float> c4 = Vector128.Create(center.X, center.Y, center.Z, 0f);
        // All bits set in three lanes and none in the fourth, so an AND clears the fourth lane.
        Vector128<float> xyz = Vector128.Create(-1, -1, -1, 0).AsSingle();
        int[] stk = stack;
        int top = 0;
        stk[top++] = root;
        while (top > 0)
        {
            // A negative entry is the complement of a node index and means the whole subtree lies
            // inside the sphere. Node 5 is stored as -6 and node 0 as -1, so index 0 can be marked
            // too.
            int entry = stk[--top];
            bool contained = entry < 0;
            int n = contained ? ~entry : entry;
            ref readonly DynamicTree.Node node = ref nodes[n];
            if (!contained)
            {
                // Whole-register box tests; the unused fourth lane is masked off.
                Vector128<float> lo = node.ExpandedBox.VectorMin, hi = node.ExpandedBox.VectorMax;
                // The gap is the distance from the centre to the box on each axis, zero where the
                // centre lies within it. A centre at 5 and a box from 0 to 3 give a gap of 2.
                Vector128<float> gap = (Vector128.Max(lo - c4, Vector128<float>.Zero) + Vector128.Max(c4 - hi, Vector128<float>.Zero)) & xyz;
                if (Vector128.Dot(gap, gap) > r2)
                    continue;
                // Distance to the farthest corner; for the same numbers it is 5 on that axis. If
                // even that corner is within the radius, so is everything in the box.
                Vector128<float> far = Vector128.Max(Vector128.Abs(c4 - lo), Vector128.Abs(hi - c4)) & xyz;
                contained = Vector128.Dot(far, far) <= r2;
            }
            object? proxy = node.Proxy;
            if (proxy is not null) // leaves hold a proxy (the IsLeaf property would copy the node)
            {
                if (proxy is not IColliderShape s)
                    continue;
                Collider c = s.Owner;
                // The stamp is checked first, so a collider already added through another shape
                // costs no further test.
                if (c.queryStamp == stamp || !Accepts(c, mask, true))
                    continue;
                if (contained || c.DistanceSqTo((RigidBodyShape)proxy, center) <= r2)
                {
                    c.queryStamp = stamp;
                    overlapBuffer.Add(c);
                }
                continue;
            }
            // Makes room for both children at once. Resizing replaces the array, so the local copy
            // must be read again or the writes below would go to the old one.
            if (top + 2 > stk.Length)
            {
                Array.Resize(ref stack, stack.Length * 2);
                stk = stack;
            }
            stk[top++] = contained ? ~node.Left : node.Left;
            stk[top++] = contained ? ~node.Right : node.Right;
        }
    }

    /// <summary>
    /// Rejects unusable rays and scales dir to length 1, so distances along it are in world units:
    /// (0,0,4) becomes (0,0,1). An infinite maxDistance is allowed, a negative or NaN one is not.
    /// </summary>
    private static bool ValidRay(Vector3 origin, ref Vector3 dir, ref float maxDistance)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z))
            return false;
        float len = dir.Length();
        // Written as a negated comparison so that a NaN length fails as well as a zero one.
        if (!(len > 1e-12f) || !float.IsFinite(len))
            return false;
        dir /= len;
        if (float.IsNaN(maxDistance) || maxDistance < 0f)
            return false;
        return true;
    }

    // ---- public queries ----------------------------------------------------------------------

    /// <summary>The nearest hit along a ray. Rays starting inside a collider do not hit that collider.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        if (!ValidRay(origin, ref direction, ref maxDistance))
            return false;
        EnsureSynced();
        return RayWalk(origin, direction, maxDistance, layerMask, triggers == QueryTriggers.Collide, null, false, out hit);
    }

    /// <summary>
    /// Like Raycast, but skips the colliders of one rigidbody and never reports triggers. It
    /// doesn't call EnsureSynced, so it sees the tree as it stands.
    /// </summary>
    internal bool RaycastIgnoring(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, Rigidbody? ignoreBody, out RaycastHit hit)
    {
        hit = default;
        if (!ValidRay(origin, ref direction, ref maxDistance))
            return false;
        return RayWalk(origin, direction, maxDistance, layerMask, false, ignoreBody, false, out hit);
    }

    /// <summary>Every collider along the ray (its nearest hit), nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = ~0, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        int n = GatherAll(origin, direction, maxDistance, layerMask, triggers);
        if (n == 0)
            return Array.Empty<RaycastHit>();
        // Copied out because hitBuffer is reused; clearing it also drops its references to
        // colliders.
        var result = hitBuffer.ToArray();
        hitBuffer.Clear();
        return result;
    }

    /// <summary>Like <see cref="RaycastAll"/>, into a buffer; returns how many were written (nearest first).</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = ~0, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (results is null)
            return 0;
        // The hits are sorted before the cut, so a short array receives the nearest ones: 5 hits
        // into 3 slots gives the nearest 3 and returns 3.
        int n = Math.Min(GatherAll(origin, direction, maxDistance, layerMask, triggers), results.Length);
        for (int i = 0; i < n; i++)
            results[i] = hitBuffer[i];
        hitBuffer.Clear();
        return n;
    }

    /// <summary>
    /// Leaves the sorted hits in hitBuffer for the caller, which must copy them out and then clear
    /// it.
    /// </summary>
    private int GatherAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        hitBuffer.Clear();
        if (!ValidRay(origin, ref direction, ref maxDistance))
            return 0;
        EnsureSynced();
        RayWalk(origin, direction, maxDistance, layerMask, triggers == QueryTriggers.Collide, null, true, out _);
        // The walk finds colliders in tree order, so sorting is what makes the result nearest
        // first. Hits at equal distance come in no fixed order.
        if (hitBuffer.Count > 1)
            hitBuffer.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hitBuffer.Count;
    }

    /// <summary>Whether anything lies on the segment from a to b (triggers ignored); the hit is the one nearest a.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = ~0)
    {
        Vector3 d = end - start;
        float len = d.Length();
        hit = default;
        // Points that coincide, or a NaN length, give no direction and so no hit.
        if (!(len > 1e-9f))
            return false;
        // Raycast normalises d itself, and len as the limit keeps hits beyond the end point out.
        return Raycast(start, d, out hit, len, layerMask);
    }

    /// <summary>Every collider whose volume touches the sphere, triggers included.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = ~0)
    {
        int n = GatherSphere(center, radius, layerMask);
        if (n == 0)
            return Array.Empty<Collider>();
        // Only the first n entries belong to this query, and they must be copied before
        // ReleaseSphereHits clears them.
        var result = sphereHits.AsSpan(0, n).ToArray();
        ReleaseSphereHits();
        return result;
    }

    /// <summary>
    /// Writes up to results.Length colliders and returns how many were written; entries beyond that
    /// count keep their old contents.
    /// </summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = ~0)
    {
        if (results is null)
            return 0;
        int found = GatherSphere(center, radius, layerMask);
        int n = Math.Min(found, results.Length);
        // A span over a Collider[] can't be made from an array of a derived type, so only an exact
        // Collider[] takes the fast copy.
        if (results.GetType() == typeof(Collider[]))
            sphereHits.AsSpan(0, n).CopyTo(results);
        else
        {
            // An array of one collider type (say BoxCollider[]) takes only the colliders of that type.
            Type element = results.GetType().GetElementType()!;
            // Counts again from zero and looks through all the colliders found, so those of
            // another type use up no slot. Two boxes and a sphere found for a BoxCollider[2] fill
            // both slots.
            n = 0;
            for (int i = 0; i < found && n < results.Length; i++)
            {
                if (element.IsInstanceOfType(sphereHits[i]))
                    results[n++] = sphereHits[i];
            }
        }
        ReleaseSphereHits();
        return n;
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask = ~0, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        // The gathering includes triggers, so they are filtered here; a sphere touching only
        // triggers gives false unless Collide is passed.
        int n = GatherSphere(center, radius, layerMask);
        bool any = false;
        for (int i = 0; i < n && !any; i++)
            any = triggers == QueryTriggers.Collide || !sphereHits[i].IsTrigger;
        ReleaseSphereHits();
        return any;
    }

    /// <summary>
    /// Leaves the result in the first sphereCount entries of sphereHits. The caller must use them
    /// and then call ReleaseSphereHits.
    /// </summary>
    private int GatherSphere(Vector3 center, float radius, int layerMask)
    {
        // Reset before the input check, so a rejected query leaves no entries to release.
        sphereCount = 0;
        // A negative or NaN radius fails the negated comparison; a radius of zero is allowed and
        // tests a point.
        if (!float.IsFinite(center.X) || !float.IsFinite(center.Y) || !float.IsFinite(center.Z) || !(radius >= 0f) || float.IsInfinity(radius))
            return 0;
        EnsureSynced();
        EnsureSlotMarks();
        SphereIndexed(center, radius, layerMask, ++queryStamp);
        return sphereCount;
    }

    /// <summary>Drops the references the last query found, so the buffer keeps no destroyed collider alive.</summary>
    private void ReleaseSphereHits()
    {
        sphereHits.AsSpan(0, sphereCount).Clear();
        sphereCount = 0;
    }

    /// <summary>The same query walked over the library's tree (kept to check the index against).</summary>
    internal int OverlapSphereByTree(Vector3 center, float radius, List<Collider> into, int layerMask = ~0)
    {
        into.Clear();
        overlapBuffer.Clear();
        if (!float.IsFinite(center.X) || !float.IsFinite(center.Y) || !float.IsFinite(center.Z) || !(radius >= 0f) || float.IsInfinity(radius))
            return 0;
        EnsureSynced();
        // Works through overlapBuffer, which is emptied before and after so it holds no collider
        // between calls.
        SphereWalk(center, radius, layerMask, ++queryStamp);
        into.AddRange(overlapBuffer);
        overlapBuffer.Clear();
        return into.Count;
    }

    /// <summary>Sweeps a sphere along a ray; the hit is where it first touches something.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        // Unlike the overlap queries, a radius of zero is refused here.
        if (!ValidRay(origin, ref direction, ref maxDistance) || !(radius > 0f))
            return false;
        EnsureSynced();
        // Must come before the sweep, since it stores what SweepFilter reads and creates the
        // sweepPre delegate.
        BeginSweep(layerMask, triggers, null, -1);
        JVector pos = origin, dir = direction;
        // An infinite range is swept only up to 1,000,000 units.
        float max = float.IsPositiveInfinity(maxDistance) ? 1e6f : maxDistance;
        if (!jworld.DynamicTree.SweepCastSphere(radius, pos, dir, max, sweepPre, null, out IDynamicTreeProxy? proxy, out _, out JVector pointB, out JVector normal, out float lambda))
            return false;
        if (proxy is not IColliderShape s)
            return false;
        Vector3 n = normal;
        // Turns the normal against the direction of travel, so it faces the incoming sphere.
        if (Vector3.Dot(n, direction) > 0f)
            n = -n;
        // If the library gives a zero normal, the reversed direction stands in, since normalising
        // zero would give NaN. Lambda becomes the hit distance.
        hit = new RaycastHit(pointB, n.LengthSquared() > 0f ? Vector3.Normalize(n) : -direction, lambda, s.Owner);
        return true;
    }

    internal void BeginSweep(int mask, QueryTriggers triggers, Collider? ignore, int layer)
    {
        sweepMask = mask;
        sweepTriggers = triggers;
        sweepIgnore = ignore;
        sweepLayer = layer;
        sweepBounded = false;
        sweepPre ??= SweepFilter;
    }

    /// <summary>
    /// The box the swept shape stays in over the whole sweep: shapes whose own box lies outside it
    /// can't be hit and are passed over before the exact test (the tree's boxes are grown for
    /// moving shapes, so the walk alone brings more of them).
    /// </summary>
    internal void BoundSweep(Vector3 min, Vector3 max)
    {
        const float slack = 1e-3f;
        sweepMin = min - new Vector3(slack);
        sweepMax = max + new Vector3(slack);
        sweepBounded = true;
    }

    private bool SweepFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s)
            return false;
        if (sweepBounded && !BoxTouches(((RigidBodyShape)proxy).WorldBoundingBox, sweepMin, sweepMax))
            return false;
        Collider c = s.Owner;
        if (c == (object?)sweepIgnore || !Accepts(c, sweepMask, sweepTriggers == QueryTriggers.Collide))
            return false;
        if (sweepLayer >= 0 && !Collides(sweepLayer, c.SceneObject.Layer))
            return false;
        if (c is CharacterController cc && !cc.DetectCollisions && sweepIgnore is CharacterController)
            return false;
        return true;
    }
}
