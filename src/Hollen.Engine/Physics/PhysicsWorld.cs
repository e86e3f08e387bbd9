/*
 * Mirrors the scene's colliders and rigid bodies into a Jitter2 world and writes the simulated
 * poses back to their transforms. A collider is either compound, with its shapes on the Jitter
 * body of the Rigidbody above it, or standalone, with a static Jitter body of its own; Attach
 * decides which and Detach undoes it. Outside moves are found by comparing a transform's Version
 * with the last one seen, so code here that places a body or writes a transform must record the
 * version too. Simulate syncs, applies forces and wheels, steps the library, copies poses back,
 * lets standalone colliders follow, and then runs triggers, contacts and events.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Hollen.Engine;

/// <summary>
/// The physics of one world: colliders, rigid bodies, character colliders and wheels, stepped
/// single-threaded inside each physics step, followed by the trigger and contact callbacks.
/// Transform changes are picked up before each step and before the first query of a frame;
/// call <see cref="SyncTransforms"/> to query at once after moving colliders.
/// </summary>
public sealed partial class PhysicsWorld : WorldSystem
{
    private readonly JWorld jworld;
    /// <summary>
    /// Unordered: removal moves the last entry into the gap, and each collider's index field holds
    /// its slot here. The triggers and bodies lists work the same way.
    /// </summary>
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> triggers = new();
    private readonly List<Rigidbody> bodies = new();
    internal readonly List<WheelCollider> wheels = new();
    /// <summary>
    /// Bit b of entry a is set when layers a and b ignore each other. Writes keep it symmetric:
    /// ignoring 3 and 5 sets bit 5 in entry 3 and bit 3 in entry 5, so a lookup may pass the layers
    /// in either order.
    /// </summary>
    private readonly uint[] ignoreMask = new uint[32];
    /// <summary>
    /// Leads from a Jitter shape id back to the collider's shape. Code that drops a shape must
    /// remove its entry first, or the id would still resolve to a shape that is gone.
    /// </summary>
    private readonly Dictionary<ulong, IColliderShape> byShapeId = new();
    /// <summary>
    /// Shared buffer for CreateShapes, cleared around each use, so its users must not nest.
    /// </summary>
    private readonly List<RigidBodyShape> scratchShapes = new();
    /// <summary>
    /// Colliders whose owning body changed, queued during the sync passes because Reattach edits
    /// the very lists those passes walk.
    /// </summary>
    private readonly List<Collider> pendingReattach = new();
    internal bool needsSync = true;
    /// <summary>
    /// Frame of the last sync. The starting value matches no ordinary frame number, so the first
    /// query syncs.
    /// </summary>
    private int syncedFrame = int.MinValue;
    /// <summary>
    /// True only while the library steps; EnsureSynced then leaves the bodies alone.
    /// </summary>
    private bool stepping;
    /// <summary>
    /// Counts shapes added to standalone colliders since the tree was last rebalanced; compound
    /// parts are not counted.
    /// </summary>
    private int addedSinceOptimize;

    public PhysicsWorld()
    {
        jworld = new JWorld();
        // Gravity is ours: the library's own lags a step behind, and a body added at run time
        // should fall from its first step.
        jworld.Gravity = JVector.Zero;
        jworld.BroadPhaseFilter = new PairFilter(this);
        jworld.AllowDeactivation = true;
    }

    /// <summary>The physics of a world, made on first use.</summary>
    public static PhysicsWorld Of(World world) => world.GetSystem<PhysicsWorld>() ?? world.AddSystem(new PhysicsWorld());

    private Vector3 gravity = new(0f, -9.81f, 0f);

    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            // A NaN or infinite component would spread into the velocity of each falling body, so
            // such a value is dropped and the old gravity stays.
            if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z))
            {
                gravity = value;
                // PreStep gives gravity to active bodies only, so sleeping ones must be woken to
                // feel the new value.
                foreach (var rb in bodies)
                    rb.jb?.SetActivationState(true);
            }
        }
    }

    /// <summary>Steps taken so far.</summary>
    public int StepCount { get; private set; }

    public int ColliderCount => colliders.Count;
    public int BodyCount => bodies.Count;

    /// <summary>Stops (or restarts) contacts and trigger reports between two layers.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if (layerA is < 0 or >= 32 || layerB is < 0 or >= 32)
        {
            World.Log.Error($"IgnoreLayerCollision: layers {layerA} and {layerB} must be in 0..31");
            return;
        }
        if (ignore)
        {
            // Both directions are written, which keeps the mask symmetric.
            ignoreMask[layerA] |= 1u << layerB;
            ignoreMask[layerB] |= 1u << layerA;
        }
        else
        {
            ignoreMask[layerA] &= ~(1u << layerB);
            ignoreMask[layerB] &= ~(1u << layerA);
        }
        // Wakes the bodies so that a sleeping one reacts, for example by falling when the layer it
        // rests on is now ignored.
        foreach (var rb in bodies)
            rb.jb?.SetActivationState(true);
    }

    /// <summary>
    /// A layer outside 0..31 gives false here instead of an exception.
    /// </summary>
    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        layerA is >= 0 and < 32 && layerB is >= 0 and < 32 && (ignoreMask[layerA] & (1u << layerB)) != 0;

    /// <summary>
    /// Does no range check, so callers must pass layers in 0..31: a bad layerA throws, while a bad
    /// layerB wraps in the shift, 33 reading as 1.
    /// </summary>
    internal bool Collides(int layerA, int layerB) => (ignoreMask[layerA] & (1u << layerB)) == 0;

    // ---- registration ------------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        // Adding a collider twice does nothing, so it cannot take two slots.
        if (c.physics == this)
            return;
        c.physics = this;
        c.index = colliders.Count;
        colliders.Add(c);
        Attach(c);
        needsSync = true;
    }

    /// <summary>
    /// Removes in constant time by moving the last collider into the freed slot: taking slot 1 out
    /// of 4 puts the one from slot 3 there and updates its index. When the collider is itself the
    /// last, the same lines just drop it.
    /// </summary>
    internal void RemoveCollider(Collider c)
    {
        if (c.physics != this)
            return;
        Detach(c);
        int i = c.index;
        int last = colliders.Count - 1;
        if (i >= 0 && i <= last && colliders[i] == (object)c)
        {
            colliders[i] = colliders[last];
            colliders[i].index = i;
            colliders.RemoveAt(last);
        }
        c.physics = null;
        c.index = -1;
    }

    /// <summary>
    /// Detaches and attaches again, so the collider ends up under whichever body FindBody now
    /// returns. Its slot in the colliders list does not change.
    /// </summary>
    internal void Reattach(Collider c)
    {
        if (c.physics != this)
            return;
        Detach(c);
        Attach(c);
        needsSync = true;
    }

    /// <summary>
    /// Expects a collider that holds no shapes or body, either new or just detached. A compound
    /// collider gets no shapes here: its Rigidbody is marked dirty and RebuildBody makes them. A
    /// standalone one is complete on return.
    /// </summary>
    private void Attach(Collider c)
    {
        MarkIndexesDirty();
        Rigidbody? rb = c.FindBody();
        if (rb is not null && rb.physics != this)
            rb = null; // its own registration will claim this collider
        // Recorded for standalone colliders under a body as well; SyncStandalone compares against
        // it to notice a change of owner.
        c.attachedBody = rb;
        Transform t = c.Transform;
        c.seenScale = t.LossyScale;
        c.BuildGeometry(c.seenScale);
        c.geometryDirty = false;
        c.seenVersion = t.Version;
        if (rb is not null && c.CanBeCompound)
        {
            c.compound = true;
            c.body = rb.jb;
            rb.colliders.Add(c);
            rb.MarkShapesDirty();
        }
        else
        {
            c.compound = false;
            JBody b = jworld.CreateRigidBody();
            b.MotionType = MotionType.Static;
            b.Tag = c;
            c.body = b;
            // Placed while the body is still empty, so the shapes added next enter the tree at
            // their final pose.
            PlaceStandalone(c, updateTree: false);
            AddStandaloneShapes(c);
        }
        // The index check keeps a collider that is already listed from being added a second time,
        // as when RemoveBody attaches without detaching first.
        if (c.IsTrigger && c.triggerIndex < 0)
        {
            c.triggerIndex = triggers.Count;
            triggers.Add(c);
        }
    }

    private void Detach(Collider c)
    {
        MarkIndexesDirty();
        c.inStaticIndex = false;
        if (c.compound)
        {
            Rigidbody? rb = c.attachedBody;
            if (rb is not null)
            {
                rb.colliders.Remove(c);
                // The body may already be gone, in which case there is nothing to take the shapes
                // from.
                if (rb.jb is not null)
                {
                    foreach (var s in c.shapes)
                    {
                        byShapeId.Remove(s.ShapeId);
                        // Mass is left as it is, since MarkShapesDirty below makes the next sync
                        // work it out afresh for the remaining shapes.
                        if (s.RigidBody == rb.jb)
                            rb.jb.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                    }
                }
                rb.MarkShapesDirty();
            }
        }
        else if (c.body is not null)
        {
            foreach (var s in c.shapes)
                byShapeId.Remove(s.ShapeId);
            jworld.Remove(c.body);
        }
        c.shapes.Clear();
        c.body = null;
        c.compound = false;
        c.attachedBody = null;
        // Same swap removal as in RemoveCollider. When c is the last trigger, the loop-back write
        // to triggerIndex is overwritten by the -1 below.
        if (c.triggerIndex >= 0)
        {
            int i = c.triggerIndex;
            int last = triggers.Count - 1;
            if (i <= last && triggers[i] == (object)c)
            {
                triggers[i] = triggers[last];
                triggers[i].triggerIndex = i;
                triggers.RemoveAt(last);
            }
            c.triggerIndex = -1;
        }
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.physics == this)
            return;
        // Must be set before colliders are claimed: Attach treats a body whose physics is not this
        // world as absent and would make them standalone again.
        rb.physics = this;
        rb.index = bodies.Count;
        bodies.Add(rb);
        rb.jb = jworld.CreateRigidBody();
        rb.Configure();
        rb.dampingStep = -1f;
        // Claim the colliders now under this body: they leave their static bodies (or a parent body).
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>(true))
        {
            // The FindBody test leaves out colliders that belong to another Rigidbody further down
            // the hierarchy.
            if (c.physics == this && c.FindBody() == rb)
                Reattach(c);
        }
        // Done at once, not at the next sync, so the body has mass and pose on return. It also
        // covers a body with no colliders, which gets the fallback inertia.
        RebuildBody(rb);
        needsSync = true;
        MarkIndexesDirty();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.physics != this)
            return;
        // Its compound colliders lose their shapes with the body; its triggers keep theirs.
        var compound = new List<Collider>(rb.colliders);
        // Gathered while attachedBody still points at this body, which is how they are recognised.
        var standalone = new List<Collider>();
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>(true))
        {
            if (c.physics == this && !c.compound && ReferenceEquals(c.attachedBody, rb))
                standalone.Add(c);
        }
        // The shapes are not taken off the Jitter body one by one, because the whole body is
        // removed below; only our own records are cleared.
        foreach (var c in compound)
        {
            foreach (var s in c.shapes)
                byShapeId.Remove(s.ShapeId);
            c.shapes.Clear();
            c.compound = false;
            c.body = null;
            c.attachedBody = null;
        }
        rb.colliders.Clear();
        int i = rb.index;
        int last = bodies.Count - 1;
        if (i >= 0 && i <= last && ReferenceEquals(bodies[i], rb))
        {
            bodies[i] = bodies[last];
            bodies[i].index = i;
            bodies.RemoveAt(last);
        }
        // Cleared before the colliders are attached again, so that Attach no longer accepts this
        // body and looks on them as standalone.
        rb.physics = null;
        rb.index = -1;
        if (rb.jb is { } b)
        {
            // Has to come before the Jitter body is removed and the reference dropped.
            rb.StoreVelocities();
            jworld.Remove(b);
            rb.jb = null;
        }
        // Attach is enough here because the loop above already did the detaching; Reattach would
        // find nothing to undo.
        foreach (var c in compound)
        {
            if (c.physics == this)
                Attach(c);
        }
        // These still have a static body of their own and go through a full reattach, which
        // refreshes their attachedBody.
        foreach (var c in standalone)
            Reattach(c);
        needsSync = true;
        MarkIndexesDirty();
    }

    // ---- shapes and poses ----------------------------------------------------------------------

    private void AddStandaloneShapes(Collider c)
    {
        scratchShapes.Clear();
        c.CreateShapes(scratchShapes, onDynamicBody: false);
        JBody b = c.body!;
        foreach (var s in scratchShapes)
        {
            c.shapes.Add(s);
            // The cast throws unless CreateShapes returned shapes that implement IColliderShape;
            // PairFilter relies on the same interface to find the owner.
            byShapeId[s.ShapeId] = (IColliderShape)s;
            b.AddShape(s, MassInertiaUpdateMode.Preserve);
            addedSinceOptimize++;
        }
        scratchShapes.Clear();
    }

    /// <summary>
    /// Keeps the static body and replaces just its shapes, for a change of geometry or scale. As in
    /// Attach, the body is placed while empty.
    /// </summary>
    private void RebuildStandalone(Collider c)
    {
        JBody b = c.body!;
        foreach (var s in c.shapes)
        {
            byShapeId.Remove(s.ShapeId);
            b.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.shapes.Clear();
        Transform t = c.Transform;
        c.seenScale = t.LossyScale;
        c.BuildGeometry(c.seenScale);
        c.geometryDirty = false;
        c.seenVersion = t.Version;
        PlaceStandalone(c, updateTree: false);
        AddStandaloneShapes(c);
    }

    private void PlaceStandalone(Collider c, bool updateTree)
    {
        Transform t = c.Transform;
        Quaternion rot = t.Rotation;
        // Uses seenScale, not the live scale, so callers must have refreshed it. With centre (0,
        // 1, 0), scale 2 and a quarter turn about Z, the offset (0, 2, 0) becomes (-2, 0, 0).
        Vector3 pos = t.Position + Vector3.Transform(c.LocalCenter * c.seenScale, rot);
        // A collider that does not follow rotation keeps its axis rotation alone, however its
        // transform is turned. Its centre offset above still turns.
        Quaternion orientation = c.FollowsRotation ? rot * c.AxisRotation : c.AxisRotation;
        if (!Finite(pos) || !Finite(orientation))
        {
            // The body keeps its last pose. Callers still record the transform's version, so the
            // error is logged once per change and not on each sync.
            ReportBadPose(c.SceneObject);
            return;
        }
        JBody b = c.body!;
        if (updateTree && b.Contacts.Count == 0 && b.Constraints.Count == 0)
        {
            // Nothing touches it: no contact cache to drop and nobody to wake, so only the tree
            // has to learn of the move, and only where a shape leaves its box there.
            ref RigidBodyData data = ref b.Data;
            data.Position = pos;
            data.Orientation = orientation;
            foreach (var s in c.shapes)
                PlaceInTree(s);
        }
        else
        {
            // The orientation goes straight into the body's data, so that setting the position
            // moves the body once: its shapes are placed anew in the tree, its contact cache is
            // dropped and what touches it wakes, all with the final pose.
            b.Data.Orientation = orientation;
            b.Position = pos;
        }
        c.placedPos = pos;
        c.placedRot = orientation;
        // The standalone body sits exactly at the collider's own frame, so no offset remains;
        // RebuildBody fills these in for compound colliders.
        c.poseOffset = Vector3.Zero;
        c.poseRot = Quaternion.Identity;
        if (updateTree)
            NoteStandaloneMoved(c);
    }

    /// <summary>How much a moving shape's box in the tree is grown beyond the shape.</summary>
    internal const float TreeMargin = 0.2f;

    // A moved shape keeps its place in the tree while its box there still holds it; otherwise it
    // takes a new place, in a box grown by the margin so that the next small moves fit too.
    // Queries stay exact: the tree's boxes only narrow down where to look.
    private void PlaceInTree(RigidBodyShape s)
    {
        // The pose was written straight into the body's data, so the shape's box is out of date
        // until it is recomputed here.
        s.UpdateWorldBoundingBox();
        DynamicTree tree = jworld.DynamicTree;
        int leaf = ((IDynamicTreeProxy)s).NodePtr;
        ReadOnlySpan<DynamicTree.Node> nodes = tree.Nodes;
        // A leaf index outside the node array means the shape has no place in the tree yet, so it
        // goes on to the update.
        if (leaf >= 0 && leaf < nodes.Length && nodes[leaf].ExpandedBox.Contains(s.WorldBoundingBox))
            return;
        if (s is IPaddedShape padded)
        {
            // The pad is on only while the tree takes the box. Recomputing afterwards leaves the
            // shape with its tight box, which later calls test against the grown one.
            padded.TreePad = TreeMargin;
            tree.Update(s);
            padded.TreePad = 0f;
            s.UpdateWorldBoundingBox();
        }
        else
        {
            tree.Update(s);
        }
    }

    /// <summary>Moves a standalone collider's body to its transform now (the character collider after a move).</summary>
    internal void PlaceNow(Collider c)
    {
        if (c.body is null || c.compound)
            return;
        PlaceStandalone(c, updateTree: true);
        // Recording the version keeps the next sync from placing the same move again.
        c.seenVersion = c.Transform.Version;
    }

    /// <summary>
    /// Works in two passes because the centre of mass is known only after all shapes exist. The
    /// first builds the parts around the transform's origin and sums their masses; the second
    /// shifts them to the centre of mass and sums their inertia.
    /// </summary>
    private void RebuildBody(Rigidbody rb)
    {
        otherIndexDirty = true;
        JBody b = rb.jb!;
        foreach (var c in rb.colliders)
        {
            foreach (var s in c.shapes)
            {
                byShapeId.Remove(s.ShapeId);
                if (s.RigidBody == b)
                    b.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
            c.shapes.Clear();
        }
        Transform bt = rb.Transform;
        Vector3 bpos = bt.Position;
        Quaternion brot = bt.Rotation;
        // For a unit quaternion the conjugate is the inverse, so this takes world directions into
        // the body's frame.
        Quaternion inv = Quaternion.Conjugate(brot);
        float unitMass = 0f;
        Vector3 weighted = Vector3.Zero;
        foreach (var c in rb.colliders)
        {
            Transform ct = c.Transform;
            Vector3 scale = ct.LossyScale;
            c.seenScale = scale;
            c.BuildGeometry(scale);
            c.geometryDirty = false;
            c.relPos = Vector3.Transform(ct.Position - bpos, inv);
            c.relRot = Quaternion.Normalize(inv * ct.Rotation);
            Vector3 framePos = c.relPos + Vector3.Transform(c.LocalCenter * scale, c.relRot);
            Quaternion frameRot = c.relRot * c.AxisRotation;
            c.poseOffset = framePos;
            c.poseRot = frameRot;
            c.seenVersion = ct.Version;
            c.body = b;
            scratchShapes.Clear();
            c.CreateShapes(scratchShapes, onDynamicBody: true);
            JMatrix m = JMatrix.CreateFromQuaternion(frameRot);
            foreach (var inner in scratchShapes)
            {
                var part = new OffsetPart(c, inner, framePos, m);
                part.CalculateMassInertia(out _, out JVector pc, out float pm);
                unitMass += pm;
                weighted += (Vector3)pc * pm;
                c.shapes.Add(part);
            }
            scratchShapes.Clear();
        }
        // An explicitly set centre wins; otherwise it is the mass-weighted mean. Parts of mass 1
        // at x = 0 and mass 3 at x = 2 give 6 / 4 = 1.5, and the second pass moves them to -1.5
        // and 0.5.
        Vector3 com = rb.centerOfMassSet ? rb.CenterOfMass : unitMass > 0f ? weighted / unitMass : Vector3.Zero;
        rb.com = com;
        JSymmetricMatrix inertia = default;
        foreach (var c in rb.colliders)
        {
            c.poseOffset -= com;
            foreach (var s in c.shapes)
            {
                var part = (OffsetPart)s;
                part.Translation = part.Translation - (JVector)com;
                // Must follow the shift, so that the inertia is taken about the centre of mass.
                part.CalculateMassInertia(out JSymmetricMatrix pi, out _, out _);
                inertia = JSymmetricMatrix.Add(inertia, pi);
                byShapeId[s.ShapeId] = part;
                b.AddShape(s, MassInertiaUpdateMode.Preserve);
            }
        }
        float mass = rb.Mass;
        bool set = false;
        if (unitMass > 1e-9f)
        {
            // The summed inertia belongs to the shapes' own mass and scales linearly to the wanted
            // one: shapes totalling 8 on a body of mass 2 give a factor of 0.25.
            JSymmetricMatrix scaled = JSymmetricMatrix.Multiply(inertia, mass / unitMass);
            try
            {
                b.SetMassInertia(scaled, mass);
                set = true;
            }
            catch (ArgumentException)
            {
                // The library refused this inertia, so the fallback below is used.
                set = false;
            }
        }
        if (!set)
        {
            // Mass / 6 on the diagonal is the inertia of a solid cube with sides of 1. It serves
            // bodies without shapes, with almost no shape mass, or with an inertia that was
            // refused.
            JSymmetricMatrix unit = JSymmetricMatrix.CreateScale(mass / 6f, mass / 6f, mass / 6f);
            b.SetMassInertia(unit, mass);
        }
        // Recorded even when the pose turns out bad below, so the error is not repeated until the
        // transform changes again.
        rb.seenVersion = bt.Version;
        rb.shapesDirty = false;
        // The Jitter body sits at the centre of mass, not at the transform's origin; PostStep
        // subtracts the same offset on the way back.
        Vector3 bodyPos = bpos + Vector3.Transform(com, brot);
        if (!Finite(bodyPos) || !Finite(brot))
        {
            ReportBadPose(rb.SceneObject);
            return;
        }
        b.Position = bodyPos;
        b.Orientation = brot;
        rb.dampingStep = -1f;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private void ReportBadPose(SceneObject o) =>
        World.Log.Error($"Physics: \"{o.Path}\" has a position or rotation that is not a number; its collider stays where it was");

    /// <summary>
    /// Puts the body at its transform's pose and leaves its velocities alone. It relies on rb.com
    /// being current, so SyncBodies calls it only when no rebuild is due.
    /// </summary>
    private void Teleport(Rigidbody rb)
    {
        Transform t = rb.Transform;
        Quaternion rot = t.Rotation;
        JBody b = rb.jb!;
        rb.seenVersion = t.Version;
        Vector3 pos = t.Position + Vector3.Transform(rb.com, rot);
        if (!Finite(pos) || !Finite(rot))
        {
            ReportBadPose(rb.SceneObject);
            return;
        }
        b.Position = pos;
        b.Orientation = rot;
        rb.seenVersion = t.Version;
    }

    // ---- syncing ------------------------------------------------------------------------------

    /// <summary>Brings the simulation in line with transform and setting changes, if not done this frame.</summary>
    internal void EnsureSynced()
    {
        // A callback from inside the library's step must not move bodies under it.
        if (stepping)
            return;
        // Syncs at most once per frame unless something has set needsSync since.
        if (needsSync || syncedFrame != World.Time.FrameCount)
            SyncTransforms();
    }

    internal void MarkNeedsSync() => needsSync = true;

    /// <summary>Picks up all transform and setting changes now.</summary>
    public void SyncTransforms()
    {
        // A level's worth of new static shapes arrives in insertion order; rebalance the tree once.
        if (addedSinceOptimize > 256)
        {
            addedSinceOptimize = 0;
            jworld.DynamicTree.Optimize();
        }
        needsSync = false;
        syncedFrame = World.Time.FrameCount;
        // Bodies may have been moved or woken since the last look; their boxes are re-read on the next query.
        otherIndexDirty = true;
        // Both passes queue owner changes, so the queue is worked off last, when neither list is
        // being walked.
        SyncBodies();
        SyncStandalone();
        ProcessReattach();
    }

    /// <summary>
    /// Chooses the cheapest sufficient update for each body: a rebuild when shapes, scale or a
    /// collider's place on the body changed, a teleport when just the transform moved, otherwise
    /// nothing.
    /// </summary>
    private void SyncBodies()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody rb = bodies[i];
            if (rb.jb is null)
                continue;
            bool rebuild = rb.shapesDirty;
            if (!rebuild)
            {
                Transform bt = rb.Transform;
                foreach (var c in rb.colliders)
                {
                    if (c.geometryDirty)
                    {
                        rebuild = true;
                        break;
                    }
                    Transform ct = c.Transform;
                    int v = ct.Version;
                    if (v == c.seenVersion)
                        continue;
                    // A collider on the body's own object cannot shift relative to it, so only its
                    // scale matters.
                    if (ct == (object)bt)
                    {
                        if (ct.LossyScale != c.seenScale)
                            rebuild = true;
                        else
                            c.seenVersion = v;
                        continue;
                    }
                    if (!ReferenceEquals(c.FindBody(), rb))
                    {
                        pendingReattach.Add(c);
                        continue;
                    }
                    // Moving the body also changes its children's versions, so the pose relative
                    // to the body is compared. If that is unchanged, the shapes still fit and
                    // noting the version is enough.
                    Quaternion inv = Quaternion.Conjugate(bt.Rotation);
                    Vector3 rp = Vector3.Transform(ct.Position - bt.Position, inv);
                    Quaternion rr = inv * ct.Rotation;
                    // The limits absorb rounding: 1e-10 squared distance is 1e-5 units, and the
                    // dot limit is a turn of about 0.001 radians. The absolute value is needed
                    // because q and -q are the same rotation.
                    if (Vector3.DistanceSquared(rp, c.relPos) > 1e-10f || MathF.Abs(Quaternion.Dot(rr, c.relRot)) < 1f - 1e-7f || ct.LossyScale != c.seenScale)
                        rebuild = true;
                    else
                        c.seenVersion = v;
                }
            }
            // RebuildBody also places the body, so no teleport has to follow it.
            if (rebuild)
                RebuildBody(rb);
            else if (rb.Transform.Version != rb.seenVersion)
                Teleport(rb);
        }
    }

    private void SyncStandalone()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (c.compound || c.body is null)
                continue;
            if (c.geometryDirty)
            {
                RebuildStandalone(c);
                MarkIndexesDirty();
                continue;
            }
            Transform t = c.Transform;
            int v = t.Version;
            if (v == c.seenVersion)
                continue;
            Rigidbody? fb = c.FindBody();
            // Must match the rule in Attach; if the two differed, the collider would be queued for
            // reattaching at each sync.
            if (fb is not null && fb.physics != this)
                fb = null;
            if (!ReferenceEquals(fb, c.attachedBody))
            {
                pendingReattach.Add(c);
                continue;
            }
            if (t.LossyScale != c.seenScale)
            {
                RebuildStandalone(c);
                // RebuildStandalone places without reporting the move, so it is reported here.
                NoteStandaloneMoved(c);
                continue;
            }
            PlaceStandalone(c, updateTree: true);
            c.seenVersion = v;
        }
    }

    private void ProcessReattach()
    {
        if (pendingReattach.Count == 0)
            return;
        for (int i = 0; i < pendingReattach.Count; i++)
            Reattach(pendingReattach[i]);
        pendingReattach.Clear();
        // Reattach raised the flag again. The second SyncBodies pass settles that by building
        // shapes for bodies that gained or lost colliders.
        needsSync = false;
        SyncBodies();
    }

    // ---- the step -------------------------------------------------------------------------------

    protected internal override void Simulate(float dt)
    {
        // Written as a negation so that NaN is turned away along with zero and negative steps.
        if (!(dt > 0f))
            return;
        // Syncs without asking EnsureSynced, because transforms may have changed since an earlier
        // sync in the same frame.
        SyncTransforms();
        PreStep(dt);
        for (int i = 0; i < wheels.Count; i++)
            wheels[i].Simulate(this, dt);
        // A separate loop, so that no wheel's pending result is applied while others are still
        // simulating.
        for (int i = 0; i < wheels.Count; i++)
            wheels[i].ApplyPending();
        stepping = true;
        try
        {
            jworld.Step(dt, false);
        }
        finally
        {
            // Reset even when the step throws; otherwise EnsureSynced would skip all later syncs.
            stepping = false;
            otherIndexDirty = true;
        }
        PostStep();
        // PostStep has just moved the bodies' transforms, and standalone colliders under them,
        // such as triggers, must catch up before triggers are tested.
        SyncStandalone();
        ProcessReattach();
        StepCount++;
        DetectTriggers();
        ScanContacts();
        DispatchEvents();
    }

    private void PreStep(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody rb = bodies[i];
            JBody? b = rb.jb;
            if (b is null)
                continue;
            rb.UpdateDamping(dt);
            rb.preStepVelocity = b.Velocity;
            if (rb.movePosition is not null || rb.moveRotation is not null)
            {
                Quaternion cur = b.Orientation;
                Quaternion targetRot = rb.moveRotation ?? cur;
                // Move targets are given for the transform's origin and converted to the centre of
                // mass here. Without a position target the current origin is used, so a pure
                // rotation turns about the origin and not about the centre of mass.
                Vector3 targetPos = (rb.movePosition ?? (Vector3)b.Position - Vector3.Transform(rb.com, cur)) + Vector3.Transform(rb.com, targetRot);
                if (rb.IsKinematic)
                {
                    // The velocity that covers the distance in exactly one step: 0.1 units in 0.02
                    // s is 5 units per second. The body thus sweeps to its target where a dynamic
                    // one is set there directly.
                    b.Velocity = (targetPos - (Vector3)b.Position) / dt;
                    Quaternion delta = Quaternion.Normalize(targetRot * Quaternion.Conjugate(cur));
                    // Picks the shorter way round: W = -0.5 stands for 240 degrees, and its
                    // negation gives the same rotation as 120 degrees.
                    if (delta.W < 0f)
                        delta = -delta;
                    float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                    Vector3 axis = new(delta.X, delta.Y, delta.Z);
                    // Without a turn the axis is near zero and normalising it would give NaN.
                    b.AngularVelocity = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) * (angle / dt) : Vector3.Zero;
                    // Tells PostStep to copy the pose back and to stop the body again.
                    rb.kinematicMoved = true;
                    b.SetActivationState(true);
                }
                else
                {
                    b.Position = targetPos;
                    b.Orientation = targetRot;
                }
                // A target lasts for one step; further motion needs a new one.
                rb.movePosition = null;
                rb.moveRotation = null;
            }
            if (!rb.IsKinematic)
            {
                // A sleeping body is skipped so that gravity does not build up in it while it is
                // not being moved.
                if (rb.UseGravity && b.IsActive && gravity != Vector3.Zero)
                {
                    // Straight into the body's data: the property would also reset its sleep timer.
                    ref RigidBodyData data = ref b.Data;
                    data.Velocity += (JVector)(gravity * dt);
                }
                if (rb.force != Vector3.Zero)
                {
                    // Force times time: 10 over a step of 0.02 gives an impulse of 0.2.
                    JVector impulse = rb.force * dt;
                    b.ApplyImpulse(impulse);
                }
                if (rb.torque != Vector3.Zero && !rb.FreezeRotation)
                    b.AngularVelocity = (Vector3)b.AngularVelocity + rb.ApplyInverseInertia(rb.torque * dt);
            }
            // Cleared for kinematic bodies too, so forces gathered for one step never carry over
            // into the next.
            rb.force = Vector3.Zero;
            rb.torque = Vector3.Zero;
            rb.sleepRequested = false;
            rb.wakeRequested = false;
        }
    }

    private void PostStep()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody rb = bodies[i];
            JBody? b = rb.jb;
            if (b is null)
                continue;
            if (!b.IsActive && !rb.kinematicMoved)
            {
                // Asleep means at rest (the gravity given just before it dozed off stays unused).
                ref RigidBodyData data = ref b.Data;
                data.Velocity = JVector.Zero;
                data.AngularVelocity = JVector.Zero;
                continue;
            }
            // Nothing was asked of it, so its transform already holds the right pose.
            if (rb.IsKinematic && !rb.kinematicMoved)
                continue;
            Transform t = rb.Transform;
            Quaternion rot = b.Orientation;
            // Undoes the centre-of-mass offset, turned by the new rotation, to get back to the
            // transform's origin.
            Vector3 pos = (Vector3)b.Position - Vector3.Transform(rb.com, rot);
            if (pos != t.Position)
                t.Position = pos;
            if (rot != t.Rotation)
                t.Rotation = rot;
            int v = t.Version;
            // Marks the write above as our own; otherwise the next sync would take it for an
            // outside move and teleport the body. Colliders on child objects are not marked here
            // and pass the relative-pose check in SyncBodies instead.
            rb.seenVersion = v;
            foreach (var c in rb.colliders)
            {
                if (c.Transform == (object)t)
                    c.seenVersion = v;
            }
            if (rb.kinematicMoved)
            {
                // The velocity was meant for one step; left in place, it would carry the body past
                // its target in the next.
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                rb.kinematicMoved = false;
            }
        }
    }

    public override void Dispose()
    {
        jworld.Dispose();
    }

    // Keeps triggers, the character collider and layer pairs out of the contact solver.
    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld owner;

        public PairFilter(PhysicsWorld owner) => this.owner = owner;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // A pair with a shape that is not one of our colliders is let through, as there are no
            // layers to compare.
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b)
                return true;
            Collider ca = a.Owner, cb = b.Owner;
            if (ca.IsTrigger || cb.IsTrigger || ca is CharacterController || cb is CharacterController)
                return false;
            return owner.Collides(ca.SceneObject.Layer, cb.SceneObject.Layer);
        }
    }
}
