/*
 * Turns the overlaps and touches of each step into enter, stay and exit callbacks on components.
 * DetectTriggers searches the tree around the triggers and ScanContacts reads the library's
 * contact records; both report through Touch, which stamps the pair's record in pairs with
 * StepCount and lists it once in current. DispatchEvents must run after both, within the same
 * StepCount: a record without the current stamp is taken as ended and gets its exit, and the
 * listed ones get enter and stay. Contact details are gathered only where a component overrides a
 * contact callback.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Hollen.Engine;

public sealed partial class PhysicsWorld
{
    // One record per pair of colliders that overlap (trigger) or touch (contact).
    private sealed class PairState
    {
        /// <summary>
        /// The order is fixed by the touch that created the record and kept while the pair lasts,
        /// so later touches may name the colliders the other way round.
        /// </summary>
        public Collider A = null!, B = null!;
        /// <summary>
        /// Set only when the attached body sits on a different object from the collider; otherwise
        /// null, so nobody is told twice.
        /// </summary>
        public SceneObject? BodyA, BodyB;
        public bool Trigger;
        /// <summary>
        /// StepCount at the last touch. Any other value at dispatch means the pair has parted.
        /// </summary>
        public int Step;
        public bool Fresh;
        /// <summary>
        /// Worked out again at the first touch of each step; an exit uses the value from the last
        /// step the pair touched.
        /// </summary>
        public bool WantsContacts;
        public Vector3 RelativeVelocity; // of B relative to A
        /// <summary>
        /// Emptied at the first touch of a step, not at its end, so an exit still delivers the
        /// points of the last touching step.
        /// </summary>
        public readonly List<ContactPoint> Points = new(4); // seen from A
    }

    private readonly Dictionary<long, PairState> pairs = new();
    /// <summary>
    /// Ended records wait here for reuse, with their references cleared.
    /// </summary>
    private readonly Stack<PairState> pairPool = new();
    private readonly List<PairState> current = new();
    private readonly List<PairState> exits = new();
    private readonly List<long> staleKeys = new();
    private readonly List<IColliderShape> candidates = new();

    // What a character's capsule overlaps while it is pushed out. One list for the whole world
    // rather than one per character: each of a crowd's lists would otherwise grow on its own the
    // first few times the crowd packs tight, a little garbage now and then for a long while.
    internal readonly List<IColliderShape> MoveOverlaps = new(64);

    /// <summary>
    /// Sorting the ids makes the key the same for (a, b) and (b, a), and the top bit keeps a
    /// trigger pair apart from a contact pair of the same colliders. Ids 3 and 5 give 5 * 2^31 + 3
    /// = 10737418243 for a contact; a trigger gets the same low bits with the sign bit set. Ids
    /// from 0 to 2^31 - 1 cannot clash.
    /// </summary>
    private static long PairKey(Collider a, Collider b, bool trigger)
    {
        long lo = Math.Min(a.InstanceId, b.InstanceId), hi = Math.Max(a.InstanceId, b.InstanceId);
        long key = (hi << 31) ^ lo;
        return trigger ? key | long.MinValue : key & long.MaxValue;
    }

    /// <summary>
    /// Finds or creates the pair's record and makes it current for this step. Repeated calls in one
    /// step return the same record, so several shapes of one collider add their points together.
    /// </summary>
    private PairState Touch(Collider a, Collider b, bool trigger)
    {
        long key = PairKey(a, b, trigger);
        // The reference points into the dictionary's own storage, so nothing may be added to or
        // removed from pairs until slot has been read into st.
        ref PairState? slot = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, key, out bool existed);
        if (!existed)
        {
            slot = pairPool.Count > 0 ? pairPool.Pop() : new PairState();
            slot.A = a;
            slot.B = b;
            slot.Trigger = trigger;
            // Differs from a running StepCount, so the block below also runs for a new or reused
            // record.
            slot.Step = -1;
        }
        PairState st = slot!;
        if (st.Step != StepCount)
        {
            st.Step = StepCount;
            // Only a record created by this very call is fresh; one carried over from the previous
            // step gets stay without enter.
            st.Fresh = !existed;
            st.Points.Clear();
            st.BodyA = BodyObject(st.A);
            st.BodyB = BodyObject(st.B);
            st.WantsContacts = !trigger && (Wants(st.A.SceneObject) || Wants(st.B.SceneObject)
                || (st.BodyA is not null && Wants(st.BodyA)) || (st.BodyB is not null && Wants(st.BodyB)));
            current.Add(st);
        }
        return st;
    }

    /// <summary>
    /// Null both for a collider without a body and for one on the body's own object, since the
    /// collider's object is told anyway. The cast makes this a comparison by reference.
    /// </summary>
    private static SceneObject? BodyObject(Collider c)
    {
        Rigidbody? rb = c.attachedBody;
        if (rb is null || rb.SceneObject == (object)c.SceneObject)
            return null;
        return rb.SceneObject;
    }

    private bool IsTouchedThisStep(Collider a, Collider b, bool trigger) =>
        pairs.TryGetValue(PairKey(a, b, trigger), out PairState? st) && st.Step == StepCount;

    // ---- triggers -------------------------------------------------------------------------------

    private JBoundingBox[] triggerBoxes = new JBoundingBox[16];

    // Widest box (each side, in units) a run of triggers under one root may share a walk in.
    private const float TriggerGroupReach = 4f;

    private void DetectTriggers()
    {
        int count = triggers.Count;
        // The old boxes need not be copied over: each one is written again in this call before it
        // is read.
        if (triggerBoxes.Length < count)
            triggerBoxes = new JBoundingBox[Math.Max(count, triggerBoxes.Length * 2)];
        int i = 0;
        while (i < count)
        {
            Collider first = triggers[i];
            // Without a body or shapes there is nothing to overlap. No touch is recorded, so pairs
            // it had before get their exit at dispatch.
            if (!TriggerBox(first, out triggerBoxes[i]))
            {
                i++;
                continue;
            }
            // A run of triggers under one root (the zones of a character's body that follow its
            // bones) walks the tree once, for the box around them all; each then keeps what its own
            // box reaches. A leaf whose box touches a trigger's box is one the trigger's own walk
            // finds too, and the walk's order is the same, so nothing changes but the cost.
            Transform root = first.Transform.Root;
            JBoundingBox group = triggerBoxes[i];
            int end = i + 1;
            // Only neighbours in the triggers list are joined; the same root further along starts
            // another walk.
            while (end < count && triggers[end].Transform.Root == (object)root)
            {
                if (TriggerBox(triggers[end], out triggerBoxes[end]))
                {
                    // Only as far as a body's reach: the zones of a level gathered under one
                    // parent would share a walk that brings them everything.
                    JBoundingBox grown = JBoundingBox.CreateMerged(group, triggerBoxes[end]);
                    JVector size = grown.Max - grown.Min;
                    // The trigger that would make the box too wide is left out and becomes first
                    // in the next round. A 3 unit group that would grow to 5 stops here and keeps
                    // its old box.
                    if (size.X > TriggerGroupReach || size.Y > TriggerGroupReach || size.Z > TriggerGroupReach)
                        break;
                    group = grown;
                }
                else
                {
                    // A trigger without a box does not end the run; it is skipped in the loop
                    // below.
                    triggerBoxes[end] = default;
                }
                end++;
            }
            candidates.Clear();
            CollectBox(group.Min, group.Max, candidates);
            for (int k = i; k < end; k++)
            {
                Collider t = triggers[k];
                if (t.body is null || t.shapes.Count == 0)
                    continue;
                Vector3 min = triggerBoxes[k].Min, max = triggerBoxes[k].Max;
                int tl = t.SceneObject.Layer;
                foreach (IColliderShape cand in candidates)
                {
                    // The shared walk covers the whole group, so what lies near a sibling but
                    // outside this trigger's own box is dropped here.
                    if (!BoxTouches(((RigidBodyShape)cand).WorldBoundingBox, min, max))
                        continue;
                    Collider o = cand.Owner;
                    if (o == (object)t || o.body is null)
                        continue;
                    // Two colliders that are both not movers make no pair; at least one side has
                    // to be a mover.
                    if (!t.IsMover && !o.IsMover)
                        continue;
                    // Colliders of one body do not trigger each other.
                    if (t.attachedBody is not null && ReferenceEquals(t.attachedBody, o.attachedBody))
                        continue;
                    if (!Collides(tl, o.SceneObject.Layer))
                        continue;
                    // One overlapping shape settles the pair, so the exact test is skipped for its
                    // other shapes. PairKey ignores order, so this also holds when the pair was
                    // already found from the other side.
                    if (IsTouchedThisStep(t, o, true))
                        continue;
                    if (Overlaps(t, (RigidBodyShape)cand))
                        Touch(t, o, true);
                }
            }
            // end is at least i + 1, so the loop always moves on.
            i = end;
        }
        candidates.Clear();
    }

    /// <summary>
    /// Merges the boxes of all the trigger's shapes. False, with an empty default box, when it has
    /// no body or no shapes.
    /// </summary>
    private static bool TriggerBox(Collider t, out JBoundingBox box)
    {
        box = default;
        if (t.body is null || t.shapes.Count == 0)
            return false;
        box = t.shapes[0].WorldBoundingBox;
        for (int k = 1; k < t.shapes.Count; k++)
            box = JBoundingBox.CreateMerged(box, t.shapes[k].WorldBoundingBox);
        return true;
    }

    /// <summary>
    /// True as soon as one of the trigger's shapes overlaps the other shape; the cheaper tests on
    /// boxes, layers and bodies are left to DetectTriggers.
    /// </summary>
    private static bool Overlaps(Collider trigger, RigidBodyShape other)
    {
        JBody ob = other.RigidBody;
        JQuaternion oq = ob.Orientation;
        JVector op = ob.Position;
        RigidBodyShape sb = other;
        foreach (var s in trigger.shapes)
        {
            RigidBodyShape sa = s;
            // The return value says whether the formula could decide, and touching holds its
            // answer. Only undecided pairs go on to the library's general test.
            if (UprightOverlap.Round(sa, sb, out bool touching))
            {
                if (touching)
                    return true;
                continue;
            }
            JBody tb = s.RigidBody;
            JQuaternion tq = tb.Orientation;
            JVector tp = tb.Position;
            if (NarrowPhase.Overlap(sa, sb, tq, oq, tp, op))
                return true;
        }
        return false;
    }

    // ---- contacts ------------------------------------------------------------------------------

    private void ScanContacts()
    {
        Span<ContactData> all = jworld.RawData.Contacts;
        for (int i = 0; i < all.Length; i++)
        {
            ref ContactData cd = ref all[i];
            // Keeps the bits of the contact points in use. A record with none left is not a touch,
            // so the pair may end this step.
            uint valid = cd.UsageMask & ContactData.MaskContactAll;
            if (valid == 0)
                continue;
            if (!byShapeId.TryGetValue(cd.Key.Key1, out IColliderShape? s1) || !byShapeId.TryGetValue(cd.Key.Key2, out IColliderShape? s2))
                continue;
            Collider c1 = s1.Owner, c2 = s2.Owner;
            // Needed even when nobody listens, because the stamp is what keeps the pair alive and
            // tells a later enter from a stay.
            PairState st = Touch(c1, c2, false);
            if (!st.WantsContacts)
                continue; // nobody listens: skip the contact points
            JBody b1 = ((RigidBodyShape)s1).RigidBody, b2 = ((RigidBodyShape)s2).RigidBody;
            Vector3 p1b = b1.Position, p2b = b2.Position;
            // The library's first shape may belong to the record's B, in which case the normal has
            // to be turned round.
            bool firstIsA = st.A == (object)c1;
            for (int k = 0; k < 4; k++)
            {
                if ((valid & (1u << k)) == 0)
                    continue;
                ref ContactData.Contact ct = ref (k == 0 ? ref cd.Contact0 : ref k == 1 ? ref cd.Contact1 : ref k == 2 ? ref cd.Contact2 : ref cd.Contact3);
                Vector3 n = ct.Normal;
                Vector3 p1 = p1b + (Vector3)ct.RelativePosition1;
                Vector3 p2 = p2b + (Vector3)ct.RelativePosition2;
                // The library's normal pushes the second body away from the first.
                Vector3 towardA = firstIsA ? -n : n;
                // The two surface points differ by the gap or the overlap, and the midpoint stands
                // for both. With n = (0,1,0), p1 at y = 0.1 and p2 at y = 0, the shapes overlap:
                // Point is at y = 0.05 and Separation is -0.1.
                st.Points.Add(new ContactPoint
                {
                    Point = (p1 + p2) * 0.5f,
                    Normal = towardA,
                    Separation = -Vector3.Dot(p1 - p2, n),
                    ThisCollider = st.A,
                    OtherCollider = st.B,
                });
            }
            // Uses the record's A and B rather than c1 and c2, to match the field's direction. A
            // collider without a body counts as standing still.
            Vector3 va = st.A.attachedBody is { } ra ? ra.preStepVelocity : Vector3.Zero;
            Vector3 vb = st.B.attachedBody is { } rbb ? rbb.preStepVelocity : Vector3.Zero;
            st.RelativeVelocity = vb - va;
        }
    }

    // ---- delivery -------------------------------------------------------------------------------

    private enum Kind { Enter, Stay, Exit }

    /// <summary>
    /// Sorts the records into ended and current, then calls the components. Nothing called from
    /// here may reach Touch, which would add to current while it is being enumerated.
    /// </summary>
    private void DispatchEvents()
    {
        foreach (var (key, st) in pairs)
        {
            if (st.Step != StepCount)
            {
                // Collected first and removed after the loop, so pairs does not change while it is
                // walked.
                staleKeys.Add(key);
                exits.Add(st);
            }
        }
        // Removed before any callback runs, so a pair that touches again in a later step starts as
        // fresh with an enter.
        foreach (long k in staleKeys)
            pairs.Remove(k);
        staleKeys.Clear();
        try
        {
            // Exits first, so a collider that left one volume and entered another is seen leaving first.
            foreach (var st in exits)
                Deliver(st, Kind.Exit);
            foreach (var st in current)
            {
                // A new pair gets both enter and stay in its first step.
                if (st.Fresh)
                    Deliver(st, Kind.Enter);
                Deliver(st, Kind.Stay);
            }
        }
        finally
        {
            // Records return to the pool only after their exits are delivered, since delivery
            // still reads them. Clearing the references keeps the pool from holding colliders and
            // objects in memory, and the finally block empties the lists even if delivery throws.
            foreach (var st in exits)
            {
                st.A = st.B = null!;
                st.BodyA = st.BodyB = null;
                st.Points.Clear();
                pairPool.Push(st);
            }
            exits.Clear();
            current.Clear();
        }
    }

    /// <summary>
    /// Both sides are told, A's first, each receiving the other's collider.
    /// </summary>
    private void Deliver(PairState st, Kind kind)
    {
        if (st.Trigger)
        {
            DeliverTrigger(st.A.SceneObject, st.BodyA, kind, st.B);
            DeliverTrigger(st.B.SceneObject, st.BodyB, kind, st.A);
            return;
        }
        DeliverCollision(st, st.A.SceneObject, st.BodyA, kind, sideA: true);
        DeliverCollision(st, st.B.SceneObject, st.BodyB, kind, sideA: false);
    }

    private void DeliverTrigger(SceneObject self, SceneObject? body, Kind kind, Collider other)
    {
        DeliverTriggerTo(self, kind, other);
        if (body is not null && body != (object)self)
            DeliverTriggerTo(body, kind, other);
    }

    /// <summary>
    /// The loop runs by index and reads Count each time, so a callback that adds or removes
    /// components does not break it as it would an enumerator. An exception is reported for its
    /// component and the rest still get their call.
    /// </summary>
    private void DeliverTriggerTo(SceneObject o, Kind kind, Collider other)
    {
        if (o.destroyed)
            return;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (!c.live)
                continue;
            try
            {
                switch (kind)
                {
                    case Kind.Enter: c.OnTriggerEnter(other); break;
                    case Kind.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                World.ReportException(c, "OnTrigger" + kind, e);
            }
        }
    }

    /// <summary>
    /// Builds the pair as seen from one side and hands it to the collider's object, then to the
    /// body's object if that is another one. Checking for listeners first avoids allocating the
    /// array and the Collision for nobody.
    /// </summary>
    private void DeliverCollision(PairState st, SceneObject self, SceneObject? body, Kind kind, bool sideA)
    {
        if (!st.WantsContacts)
            return;
        bool wantSelf = Wants(self, kind), wantBody = body is not null && body != (object)self && Wants(body, kind);
        if (!wantSelf && !wantBody)
            return;
        var points = new ContactPoint[st.Points.Count];
        for (int i = 0; i < points.Length; i++)
        {
            ContactPoint p = st.Points[i];
            if (!sideA)
            {
                // p is a copy of the struct, so turning it round for B leaves the record's points
                // as A sees them.
                p.Normal = -p.Normal;
                p.ThisCollider = st.B;
                p.OtherCollider = st.A;
            }
            points[i] = p;
        }
        // The stored velocity is B relative to A, which is what A should see; B gets the opposite.
        // With A at rest and B moving at (0,-3,0), A receives (0,-3,0) and B receives (0,3,0).
        // Self and body share this one object.
        var collision = new Collision(sideA ? st.B : st.A, points, sideA ? st.RelativeVelocity : -st.RelativeVelocity);
        if (wantSelf)
            DeliverCollisionTo(self, kind, collision);
        if (wantBody)
            DeliverCollisionTo(body!, kind, collision);
    }

    private void DeliverCollisionTo(SceneObject o, Kind kind, Collision collision)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            // Bit 0 stands for enter, bit 1 for stay and bit 2 for exit, following the order of
            // Kind.
            if (!c.live || (Flags(c) & (1 << (int)kind)) == 0)
                continue;
            try
            {
                switch (kind)
                {
                    case Kind.Enter: c.OnCollisionEnter(collision); break;
                    case Kind.Stay: c.OnCollisionStay(collision); break;
                    default: c.OnCollisionExit(collision); break;
                }
            }
            catch (Exception e)
            {
                World.ReportException(c, "OnCollision" + kind, e);
            }
        }
    }

    /// <summary>
    /// Asks about one kind of callback, so a component that overrides only enter causes no
    /// Collision to be built on each stay.
    /// </summary>
    private static bool Wants(SceneObject o, Kind kind)
    {
        if (o.destroyed)
            return false;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i].live && (Flags(comps[i]) & (1 << (int)kind)) != 0)
                return true;
        }
        return false;
    }

    /// <summary>Whether any live component of the object listens to contacts at all.</summary>
    private static bool Wants(SceneObject o)
    {
        if (o.destroyed)
            return false;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i].live && Flags(comps[i]) != 0)
                return true;
        }
        return false;
    }

    /// <summary>
    /// A negative value on the component means not looked up yet. The result is stored there, so
    /// later checks skip the dictionary.
    /// </summary>
    private static int Flags(Component c)
    {
        int f = c.contactCallbackFlags;
        if (f < 0)
            c.contactCallbackFlags = f = CallbackFlags(c.GetType());
        return f;
    }

    // Which contact callbacks a component type overrides; building a Collision is skipped for the rest.
    private static readonly ConcurrentDictionary<Type, int> callbackFlags = new();

    /// <summary>
    /// Reflection runs once per type as a rule and its result is shared. Threads racing on a new
    /// type may both compute it, but they get the same value.
    /// </summary>
    private static int CallbackFlags(Type t) => callbackFlags.GetOrAdd(t, static type =>
    {
        int f = 0;
        // The order must match Kind, because index i becomes the bit that the callers test with 1
        // << (int)kind.
        string[] names = { nameof(Component.OnCollisionEnter), nameof(Component.OnCollisionStay), nameof(Component.OnCollisionExit) };
        for (int i = 0; i < names.Length; i++)
        {
            MethodInfo? m = type.GetMethod(names[i], BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, new[] { typeof(Collision) }, null);
            // A method declared by a type other than Component is an override, so it counts as
            // listening. A type overriding enter and exit gets 1 | 4 = 5; one overriding nothing
            // gets 0.
            if (m is not null && m.DeclaringType != typeof(Component))
                f |= 1 << i;
        }
        return f;
    });
}
