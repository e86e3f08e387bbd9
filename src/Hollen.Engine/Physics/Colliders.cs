/*
 * Turns the settings of box, sphere, capsule and mesh colliders into scaled dimensions, library
 * shapes and answers to ray and nearest-point queries. Changing a setting only marks the geometry
 * dirty through the base class; the new size takes effect once BuildGeometry runs again.
 * BuildGeometry must come before CreateShapes and the queries, because these read the dimensions
 * it stores, not the settings. Rays and points arrive already moved into the shape frame by the
 * base class, so position and rotation play no part in the maths here.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Hollen.Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;
    /// <summary>
    /// Half the edge lengths after scaling, written only by BuildGeometry.
    /// </summary>
    internal Vector3 half;

    [Setting]
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            MarkGeometryDirty();
        }
    }

    [Setting]
    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            MarkGeometryDirty();
        }
    }

    /// <summary>
    /// Kept apart from the dimensions: RayLocal and ClosestLocal work around the origin of the
    /// shape frame, so neither adds the centre.
    /// </summary>
    internal override Vector3 LocalCenter => center;

    /// <summary>
    /// Abs lets a negative size or scale give the same box as a positive one, and the MinSize floor
    /// keeps a flat box from having zero thickness. Size (2, 1, 0) at scale (1, -3, 1) gives half
    /// (1, 1.5, 0.0001).
    /// </summary>
    internal override void BuildGeometry(Vector3 scale) =>
        half = Vector3.Max(Vector3.Abs(size * scale) * 0.5f, new Vector3(MinSize));

    internal override void CreateShapes(List<RigidBodyShape> into, bool onDynamicBody) =>
        into.Add(new BoxPart(this, half * 2f));

    internal override bool RayLocal(RigidBodyShape part, Vector3 o, Vector3 d, float max, out float t, out Vector3 n) =>
        Geometry.RayBox(o, d, half, max, out t, out n);

    internal override Vector3 ClosestLocal(RigidBodyShape? part, Vector3 p) => Geometry.ClosestOnBox(p, half);
}

/// <summary>A sphere; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    internal float r;

    [Setting]
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            MarkGeometryDirty();
        }
    }

    [Setting]
    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            MarkGeometryDirty();
        }
    }

    internal override Vector3 LocalCenter => center;

    /// <summary>
    /// The largest absolute axis is used because the shape must stay round: radius 0.5 at scale (1,
    /// -3, 2) gives 1.5. A zero radius or scale ends at MinSize.
    /// </summary>
    internal override void BuildGeometry(Vector3 scale) => r = MathF.Max(MathF.Abs(radius) * MaxAbs(scale), MinSize);

    internal override void CreateShapes(List<RigidBodyShape> into, bool onDynamicBody) => into.Add(new SpherePart(this, r));

    internal override bool RayLocal(RigidBodyShape part, Vector3 o, Vector3 d, float max, out float t, out Vector3 n) =>
        Geometry.RaySphere(o, d, r, max, out t, out n);

    internal override Vector3 ClosestLocal(RigidBodyShape? part, Vector3 p) => Geometry.ClosestOnSphere(p, r);
}

/// <summary>
/// A capsule of total <see cref="Height"/> (caps included) along the local axis
/// <see cref="Direction"/> (0 x, 1 y, 2 z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;
    /// <summary>
    /// Scaled radius, and the distance from the capsule's middle to the centre of either cap; the
    /// caps reach r beyond that.
    /// </summary>
    internal float r, halfLength;

    [Setting]
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            MarkGeometryDirty();
        }
    }

    [Setting]
    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            MarkGeometryDirty();
        }
    }

    [Setting]
    public float Height
    {
        get => height;
        set
        {
            height = value;
            MarkGeometryDirty();
        }
    }

    [Setting]
    public int Direction
    {
        get => direction;
        set
        {
            // Out-of-range values move to the nearest axis, so 5 becomes 2 and -1 becomes 0. That
            // leaves 1 as the value that reaches the default arms of the switches on direction.
            direction = Math.Clamp(value, 0, 2);
            MarkGeometryDirty();
        }
    }

    internal override Vector3 LocalCenter => center;

    // The shape is built along y; turn it onto the chosen axis.
    internal override Quaternion AxisRotation => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    /// <summary>
    /// Length scales with the capsule's own axis and radius with the larger of the other two.
    /// Height 2, radius 0.5, direction 1 at scale (1, 3, 2) gives r = 1, a total height of 6 and
    /// halfLength = 2.
    /// </summary>
    internal override void BuildGeometry(Vector3 scale)
    {
        Vector3 s = Vector3.Abs(scale);
        float axis = direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        float across = direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        r = MathF.Max(MathF.Abs(radius) * across, MinSize);
        // Total height can't drop below the two caps, which keeps halfLength from going negative;
        // at that limit it is 0 and the capsule is a sphere.
        float h = MathF.Max(MathF.Abs(height) * axis, 2f * r);
        halfLength = h * 0.5f - r;
    }

    /// <summary>
    /// The library shape takes the length between the cap centres, without the caps, hence 2 *
    /// halfLength and not the full height.
    /// </summary>
    internal override void CreateShapes(List<RigidBodyShape> into, bool onDynamicBody) =>
        into.Add(new CapsulePart(this, r, 2f * halfLength));

    internal override bool RayLocal(RigidBodyShape part, Vector3 o, Vector3 d, float max, out float t, out Vector3 n) =>
        Geometry.RayCapsule(o, d, r, halfLength, max, out t, out n);

    internal override Vector3 ClosestLocal(RigidBodyShape? part, Vector3 p) => Geometry.ClosestOnCapsule(p, r, halfLength);
}

/// <summary>
/// A triangle mesh (for example a renderer's primitive). On a rigid body it collides as the
/// convex hull of its points; queries always use the triangles, which face outward.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? mesh;
    /// <summary>
    /// Scaled copies of the mesh's points. Editing the mesh's own positions in place does not reach
    /// them until the next BuildGeometry.
    /// </summary>
    internal Vector3[] verts = Array.Empty<Vector3>();
    /// <summary>
    /// Three indices into verts per triangle, with only valid, non-degenerate triangles kept, so
    /// the queries can index without checks.
    /// </summary>
    internal int[] tris = Array.Empty<int>();

    [Setting]
    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            mesh = value;
            MarkGeometryDirty();
        }
    }

    internal override Vector3 LocalCenter => Vector3.Zero;

    internal override void BuildGeometry(Vector3 scale)
    {
        if (mesh is null)
        {
            verts = Array.Empty<Vector3>();
            tris = Array.Empty<int>();
            return;
        }
        verts = new Vector3[mesh.Positions.Length];
        for (int i = 0; i < verts.Length; i++)
            verts[i] = mesh.Positions[i] * scale;
        int[] src = mesh.Indices;
        var list = new List<int>(src.Length);
        // Our meshes wind clockwise seen from outside; keep triangles counter-clockwise so the
        // cross product (b - a) x (c - a) is the outward normal. Degenerate ones are dropped.
        bool mirrored = scale.X * scale.Y * scale.Z < 0f;
        // An incomplete triple at the end is ignored: 7 indices yield two triangles.
        for (int i = 0; i + 2 < src.Length; i += 3)
        {
            int a = src[i], b = src[i + 1], c = src[i + 2];
            // A negative index turns into a huge unsigned value, so one comparison rejects both
            // ends of the range.
            if ((uint)a >= verts.Length || (uint)b >= verts.Length || (uint)c >= verts.Length)
                continue;
            // Swapping two corners reverses the winding. A mirroring scale such as (-1, 1, 1) has
            // already reversed it, so a swap there would turn the normals inward.
            if (!mirrored)
                (b, c) = (c, b);
            if (Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]).LengthSquared() < 1e-14f)
                continue;
            list.Add(a);
            list.Add(b);
            list.Add(c);
        }
        tris = list.ToArray();
    }

    internal override void CreateShapes(List<RigidBodyShape> into, bool onDynamicBody)
    {
        // With no shapes added, the base class reports Bounds as a zero-size box at the
        // transform's position.
        if (tris.Length == 0)
            return;
        if (onDynamicBody)
        {
            // The hull takes in all of verts, including points that no kept triangle uses.
            var points = new JVector[verts.Length];
            for (int i = 0; i < verts.Length; i++)
                points[i] = verts[i];
            try
            {
                into.Add(new HullPart(this, points));
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                // Logging and carrying on leaves the list without a shape, so a bad mesh costs
                // only this collider's collisions.
                World?.Log.Error($"Mesh collider on \"{SceneObject.Path}\": mesh \"{mesh?.AssetName}\" has no volume ({e.Message}); it does not collide");
            }
            return;
        }
        var jverts = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++)
            jverts[i] = verts[i];
        TriangleMesh tm;
        try
        {
            tm = new TriangleMesh(jverts, tris, true);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or TriangleMesh.DegenerateTriangleException)
        {
            World?.Log.Error($"Mesh collider on \"{SceneObject.Path}\": mesh \"{mesh?.AssetName}\" can't be used ({e.Message}); it does not collide");
            return;
        }
        // One part per triangle, all sharing the same library mesh; the part's index later leads
        // back to the triangle in tris.
        int count = tm.Indices.Length;
        for (int i = 0; i < count; i++)
            into.Add(new TrianglePart(this, tm, i));
    }

    internal override bool RayLocal(RigidBodyShape part, Vector3 o, Vector3 d, float max, out float t, out Vector3 n)
    {
        t = 0f;
        n = default;
        // Only a bare triangle part narrows the test. Other parts, such as a hull or a shape
        // offset inside a body, fall through to the whole triangle list.
        if (part is TrianglePart tp)
            return RayTri(TriangleIndex(tp), o, d, max, out t, out n);
        bool hit = false;
        for (int i = 0; i < tris.Length / 3; i++)
        {
            if (RayTri(i, o, d, max, out float ti, out Vector3 ni))
            {
                // Shrinking the limit to the latest hit leaves the nearest one at the end: after a
                // hit at 5, a later triangle counts only if it is hit within 5.
                max = ti;
                t = ti;
                n = ni;
                hit = true;
            }
        }
        return hit;
    }

    internal override Vector3 ClosestLocal(RigidBodyShape? part, Vector3 p)
    {
        // Without triangles the point itself comes back, so the distance measured from it is zero.
        if (tris.Length == 0)
            return p;
        if (part is TrianglePart tp)
        {
            int i = TriangleIndex(tp) * 3;
            return Geometry.ClosestOnTriangle(p, verts[tris[i]], verts[tris[i + 1]], verts[tris[i + 2]]);
        }
        Vector3 best = p;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vector3 c = Geometry.ClosestOnTriangle(p, verts[tris[i]], verts[tris[i + 1]], verts[tris[i + 2]]);
            float d = Vector3.DistanceSquared(c, p);
            if (d < bestD)
            {
                bestD = d;
                best = c;
            }
        }
        return best;
    }

    // The library keeps our triangle order, so its index is ours.
    private int TriangleIndex(TrianglePart tp) => Math.Clamp(tp.Index, 0, tris.Length / 3 - 1);

    private bool RayTri(int tri, Vector3 o, Vector3 d, float max, out float t, out Vector3 n)
    {
        int i = tri * 3;
        return Geometry.RayTriangle(o, d, verts[tris[i]], verts[tris[i + 1]], verts[tris[i + 2]], max, out t, out n);
    }
}
