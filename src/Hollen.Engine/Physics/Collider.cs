using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Hollen.Engine;

/// <summary>
/// Base of the collision shapes on a scene object. A collider follows its object's transform
/// (scale included); inside a rigid body's hierarchy it becomes part of that body's shape.
/// Triggers report overlaps instead of colliding.
/// </summary>
public abstract partial class Collider : Component, INavGeometry
{
    private bool isTrigger;

    internal PhysicsWorld? physics;
    internal int index = -1;
    internal int triggerIndex = -1;

    /// <summary>The rigid body whose hierarchy this collider is in (routing and "is it moving").</summary>
    internal Rigidbody? attachedBody;

    /// <summary>True when the shapes are part of the attached body; false when they sit on their own static body.</summary>
    internal bool compound;

    /// <summary>The library body holding the shapes (own static body, or the rigid body's).</summary>
    internal JBody? body;

    internal readonly List<RigidBodyShape> shapes = new(1);
    internal int seenVersion = int.MinValue;
    internal Vector3 seenScale;

    // Where the shape frame sits in the holding body's frame.
    internal Vector3 poseOffset;
    internal Quaternion poseRot = Quaternion.Identity;

    // For compound colliders: the collider transform relative to the body's transform.
    internal Vector3 relPos;
    internal Quaternion relRot = Quaternion.Identity;

    // World pose of the shape frame for standalone colliders, kept when they are placed.
    internal Vector3 placedPos;
    internal Quaternion placedRot = Quaternion.Identity;

    internal bool geometryDirty;
    internal int queryStamp;

    // Sphere-overlap index: whether the collider sits in the static grid, and whether it has been
    // moved at run time (a door), which keeps it in the list that is re-read as things move.
    internal bool inStaticIndex;
    internal bool movedAtRunTime;

    /// <summary>Triggers report overlaps through the trigger callbacks and do not collide.</summary>
    [Setting]
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
                return;
            isTrigger = value;
            physics?.Reattach(this);
        }
    }

    /// <summary>The nearest rigid body in this object or above it, if any.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (physics is not null)
                return attachedBody != null ? attachedBody : null;
            return FindBody();
        }
    }

    /// <summary>World-space box around the collider.</summary>
    public Bounds Bounds
    {
        get
        {
            if (physics is null || body is null || shapes.Count == 0)
                return new Bounds(Transform.Position, Vector3.Zero);
            physics.EnsureSynced();
            JBoundingBox box = shapes[0].WorldBoundingBox;
            for (int i = 1; i < shapes.Count; i++)
            {
                JBoundingBox b = shapes[i].WorldBoundingBox;
                box = JBoundingBox.CreateMerged(box, b);
            }
            return Bounds.FromMinMax(box.Min, box.Max);
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        if (physics is null || body is null)
            return position;
        physics.EnsureSynced();
        ShapePose(out Vector3 p, out Quaternion r);
        Quaternion inv = Quaternion.Conjugate(r);
        Vector3 local = ClosestLocal(null, Vector3.Transform(position - p, inv));
        return p + Vector3.Transform(local, r);
    }

    // ---- lifecycle ---------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        if (World is { } w)
            PhysicsWorld.Of(w).AddCollider(this);
    }

    protected internal override void OnDisable() => physics?.RemoveCollider(this);

    protected internal override void OnDestroy() => physics?.RemoveCollider(this);

    // ---- for the physics system --------------------------------------------------------------

    /// <summary>The nearest live rigid body in this object or its parents.</summary>
    internal Rigidbody? FindBody() => Rigidbody.NearestLive(Transform);

    /// <summary>Colliders on a moving thing (a rigid body or the character collider) take part in trigger overlaps.</summary>
    internal bool IsMover => attachedBody is not null || this is CharacterController;

    /// <summary>May be part of a rigid body's shape (triggers and the character collider stand alone).</summary>
    internal virtual bool CanBeCompound => !isTrigger;

    /// <summary>Whether the shape turns with the transform (the character capsule stays upright).</summary>
    internal virtual bool FollowsRotation => true;

    /// <summary>Offset of the shape's centre in the transform's frame, before scaling.</summary>
    internal abstract Vector3 LocalCenter { get; }

    /// <summary>Turns the shape frame relative to the transform (the capsule's axis).</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    /// <summary>Works out the scaled dimensions for the current settings.</summary>
    internal abstract void BuildGeometry(Vector3 scale);

    /// <summary>Makes the library shapes, in the shape frame.</summary>
    internal abstract void CreateShapes(List<RigidBodyShape> into, bool onDynamicBody);

    internal abstract bool RayLocal(RigidBodyShape part, Vector3 o, Vector3 d, float max, out float t, out Vector3 n);

    /// <summary>Closest point in the shape frame; <paramref name="part"/> narrows a mesh to one triangle.</summary>
    internal abstract Vector3 ClosestLocal(RigidBodyShape? part, Vector3 p);

    internal void MarkGeometryDirty()
    {
        if (physics is null)
            return;
        geometryDirty = true;
        physics.needsSync = true;
    }

    /// <summary>The shape frame in world space.</summary>
    internal void ShapePose(out Vector3 position, out Quaternion rotation)
    {
        if (!compound)
        {
            position = placedPos;
            rotation = placedRot;
            return;
        }
        JBody b = body!;
        Quaternion q = b.Orientation;
        Vector3 bp = b.Position;
        position = bp + Vector3.Transform(poseOffset, q);
        rotation = q * poseRot;
    }

    internal bool RayWorld(RigidBodyShape part, Vector3 origin, Vector3 dir, float max, out float t, out Vector3 normal)
    {
        ShapePose(out Vector3 p, out Quaternion r);
        Quaternion inv = Quaternion.Conjugate(r);
        Vector3 lo = Vector3.Transform(origin - p, inv);
        Vector3 ld = Vector3.Transform(dir, inv);
        if (RayLocal(part, lo, ld, max, out t, out Vector3 ln))
        {
            normal = Vector3.Transform(ln, r);
            return true;
        }
        normal = default;
        return false;
    }

    internal float DistanceSqTo(RigidBodyShape part, Vector3 point)
    {
        ShapePose(out Vector3 p, out Quaternion r);
        Vector3 local = Vector3.Transform(point - p, Quaternion.Conjugate(r));
        return Vector3.DistanceSquared(ClosestLocal(part, local), local);
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    internal const float MinSize = 1e-4f;
}
