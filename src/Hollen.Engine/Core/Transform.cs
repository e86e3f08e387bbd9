/*
 * Holds the pose of one node in a tree and converts between local and world space. The local
 * position, rotation and scale are what is stored; the world matrix and rotation derive from them
 * and from the parent. Local setters write a value and call Invalidate, which marks the node and
 * its subtree stale, and the next world read runs Recompute, which brings the ancestors up to date
 * first. World setters convert into the parent's space and go through the local ones. SetParent
 * changes both ends of the link, then lets the world work out again what is active.
 */
using System.Numerics;

namespace Hollen.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. World values are
/// cached and recomputed only after something above them changed.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    /// <summary>
    /// Must agree with the parent's children list. World also writes both directly when it adopts
    /// or destroys a hierarchy.
    /// </summary>
    internal Transform? parent;
    internal readonly List<Transform> children = new(0);

    /// <summary>
    /// Starts true because localToWorld holds no usable matrix until Recompute has run. While a
    /// transform is clean, its ancestors are clean too.
    /// </summary>
    private bool dirty = true;
    private Matrix4x4 localToWorld;
    private Quaternion worldRotation;

    /// <summary>
    /// Changes whenever the world pose may have changed since it was last read: compare it with
    /// the value seen at the last read to skip work on unmoved objects.
    /// </summary>
    public int Version { get; private set; }

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// This is the live list, so reparenting or reordering while enumerating it makes the
    /// enumerator throw; copy it first.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.parent is not null)
                t = t.parent;
            return t;
        }
    }

    public int SiblingIndex => parent is null ? 0 : parent.children.IndexOf(this);

    // ---- local values ----------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Invalidate();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            // Unit length is kept here because Recompute and the inverse in the Rotation setter
            // treat the value as a pure rotation.
            localRotation = Quaternion.Normalize(value);
            Invalidate();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            Invalidate();
        }
    }

    /// <summary>Local Euler angles in degrees, each read back in 0..360.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    // ---- world values ----------------------------------------------------------------------

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (dirty)
                Recompute();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            // The inverse is not cached, so keep the result when converting many points.
            Matrix4x4.Invert(LocalToWorld, out Matrix4x4 inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (parent is null)
            {
                LocalPosition = value;
                return;
            }
            // The value is taken into the parent's space: under an unrotated parent at (10,0,0)
            // with scale 2, world (14,0,0) is stored as local (2,0,0).
            Matrix4x4.Invert(parent.LocalToWorld, out Matrix4x4 inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (dirty)
                Recompute();
            return worldRotation;
        }
        set
        {
            // World rotation is parent * local, so the local part is inverse(parent) * world: with
            // the parent turned 90 degrees about Y, a world turn of 120 is stored as 30.
            LocalRotation = parent is null
                ? value
                : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>The product of the scales from the root down (exact only without skewing rotations).</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Quat.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    // ---- conversions -----------------------------------------------------------------------

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    // ---- movement --------------------------------------------------------------------------

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler angles, around the local axes by default.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        Quaternion q = Quat.Euler(eulerDegrees);
        // The right-hand factor of a quaternion product applies first, so q on the left turns
        // around world axes and q on the right around the object's own.
        if (worldSpace)
            Rotation = q * Rotation;
        else
            LocalRotation = localRotation * q;
    }

    public void Rotate(float x, float y, float z, bool worldSpace = false) => Rotate(new Vector3(x, y, z), worldSpace);

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = Quat.AngleAxis(degrees, axis);
        // Swings the offset from the pivot, keeping its length: around the origin, 180 degrees
        // about Y takes (1,0,0) to (-1,0,0). The facing then turns by the same q.
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        Vector3 d = target - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (d.LengthSquared() > 1e-12f)
            Rotation = Quat.LookRotation(d, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    // ---- hierarchy -------------------------------------------------------------------------

    /// <summary>Moves this transform under another; by default the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent || destroyed)
            return;
        // The walk starts at the new parent itself, so parenting to oneself is refused too. A
        // cycle would keep Root looping and Recompute recursing without end.
        for (Transform? p = newParent; p is not null; p = p.parent)
        {
            if (p == this)
            {
                SceneObject.World?.Log.Error($"Cannot make \"{Name}\" a child of its own descendant \"{newParent!.Name}\"");
                return;
            }
        }
        if (newParent is not null && newParent.SceneObject.World != SceneObject.World)
        {
            SceneObject.World?.Log.Error($"Cannot parent \"{Name}\" to \"{newParent.Name}\" of another world");
            return;
        }
        Vector3 pos = default;
        Quaternion rot = default;
        Vector3 scale = default;
        // Read before relinking, since these values come from the old chain of parents.
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            // Divides out the new parent's scale per axis: world scale 6 under a parent of 2
            // becomes local 3. An axis where the parent's scale is 0 keeps the world value,
            // avoiding a division by zero.
            Vector3 parentScale = newParent is null ? Vector3.One : newParent.LossyScale;
            localScale = new Vector3(
                parentScale.X != 0 ? scale.X / parentScale.X : scale.X,
                parentScale.Y != 0 ? scale.Y / parentScale.Y : scale.Y,
                parentScale.Z != 0 ? scale.Z / parentScale.Z : scale.Z);
            Invalidate();
            // These setters convert through the new parent, so they have to follow the relinking.
            Position = pos;
            Rotation = rot;
        }
        else
        {
            // The local values stay, but the world pose now follows the new parent: local (1,0,0)
            // under an unrotated, unscaled parent at (5,0,0) reads as (6,0,0).
            Invalidate();
        }
        // The new parent may differ in being active, which can fire enable or disable callbacks;
        // coming last, they see the finished links and pose.
        SceneObject.World?.RefreshActive(SceneObject);
    }

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
            return;
        // Removing first makes Count the last valid insert position: among four children, index 9
        // is clamped to 3, the end.
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    /// <summary>A descendant by name, or by a path "a/b/c" of child names.</summary>
    public Transform? Find(string path)
    {
        Transform? t = this;
        // Each part is matched against direct children only, and the first match is followed
        // without trying later siblings of the same name. Inactive objects match too.
        foreach (string part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t!.children)
            {
                if (c.SceneObject.Name == part && !c.destroyed)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
                return null;
            t = next;
        }
        return t;
    }

    /// <summary>The first descendant with that name at any depth.</summary>
    public Transform? FindDeep(string childName)
    {
        // Searches depth first: a match deep under the first child wins over the second child
        // itself.
        foreach (var c in children)
        {
            if (c.SceneObject.Name == childName && !c.destroyed)
                return c;
            Transform? d = c.FindDeep(childName);
            if (d is not null)
                return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so a transform counts as a child of itself.
        for (Transform? t = this; t is not null; t = t.parent)
        {
            if (t == other)
                return true;
        }
        return false;
    }

    // ---- caching ---------------------------------------------------------------------------

    private void Invalidate()
    {
        // Counted even when already dirty, so repeated sets still show. Changes further up may not
        // reach the Version of a transform that is still dirty, so a watcher should read the world
        // pose whenever it notes the Version.
        Version++;
        if (dirty)
        {
            // Everything below is already dirty (a child is only ever cleaned after its parent).
            return;
        }
        dirty = true;
        foreach (var c in children)
            c.Invalidate();
    }

    private void Recompute()
    {
        // Vectors are rows here, so the leftmost matrix applies first: with scale 2, no rotation
        // and position (5,0,0), the point (1,0,0) goes to (7,0,0).
        Matrix4x4 local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            // Reading the parent's matrix recomputes it if stale, up to the nearest clean
            // ancestor; the early return in Invalidate depends on this.
            localToWorld = local * parent.LocalToWorld;
            // Quaternions compose the other way round from the matrices, with the parent on the
            // left. Normalizing stops rounding errors from growing down the chain.
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        dirty = false;
    }

    // Copies pose values from another transform (used when copying objects).
    internal void CopyLocalFrom(Transform other)
    {
        // Writes the fields directly so that one Invalidate covers all three; parent and children
        // are left alone.
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        Invalidate();
    }
}
