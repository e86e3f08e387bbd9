using System.Numerics;

namespace Hollen.Engine;

/// <summary>
/// Something that contributes solid geometry to navigation builds (colliders, level meshes,
/// the stand-in components below). Called only for active, enabled components.
/// </summary>
public interface INavGeometry
{
    void CollectNavGeometry(NavGeometryBuilder into);
}

/// <summary>
/// World-space geometry gathered for a navigation build: loose triangles and boxes. Boxes that
/// line up with the world axes are kept as boxes, which voxelise exactly and much faster.
/// </summary>
public sealed class NavGeometryBuilder
{
    internal readonly List<Vector3> Vertices = new();
    internal readonly List<int> Indices = new();
    internal readonly List<(Vector3 Min, Vector3 Max)> Boxes = new();
    private Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);

    public int TriangleCount => Indices.Count / 3;
    public int BoxCount => Boxes.Count;
    public bool IsEmpty => Indices.Count == 0 && Boxes.Count == 0;

    /// <summary>Bounds of everything added so far (min greater than max while empty).</summary>
    public (Vector3 Min, Vector3 Max) Bounds => (min, max);

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
        Boxes.Clear();
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
    }

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        if (!Finite(a) || !Finite(b) || !Finite(c))
            return;
        int i = Vertices.Count;
        Vertices.Add(a);
        Vertices.Add(b);
        Vertices.Add(c);
        Indices.Add(i);
        Indices.Add(i + 1);
        Indices.Add(i + 2);
        Grow(a);
        Grow(b);
        Grow(c);
    }

    /// <summary>A mesh placed in the world by <paramref name="localToWorld"/>.</summary>
    public void AddMesh(Mesh? mesh, Matrix4x4 localToWorld)
    {
        if (mesh is null)
            return;
        int baseIndex = Vertices.Count;
        foreach (var p in mesh.Positions)
        {
            Vector3 w = Vector3.Transform(p, localToWorld);
            if (!Finite(w))
            {
                Vertices.RemoveRange(baseIndex, Vertices.Count - baseIndex);
                return;
            }
            Vertices.Add(w);
            Grow(w);
        }
        foreach (int i in mesh.Indices)
            Indices.Add(baseIndex + i);
    }

    /// <summary>A unit box (-0.5..0.5 on each axis) placed by <paramref name="boxToWorld"/>.</summary>
    public void AddBox(Matrix4x4 boxToWorld)
    {
        Vector3 c = boxToWorld.Translation;
        Vector3 ax = new(boxToWorld.M11, boxToWorld.M12, boxToWorld.M13);
        Vector3 ay = new(boxToWorld.M21, boxToWorld.M22, boxToWorld.M23);
        Vector3 az = new(boxToWorld.M31, boxToWorld.M32, boxToWorld.M33);
        if (!Finite(c) || !Finite(ax) || !Finite(ay) || !Finite(az))
            return;
        if (AxisAligned(ax) && AxisAligned(ay) && AxisAligned(az))
        {
            Vector3 half = (Abs(ax) + Abs(ay) + Abs(az)) * 0.5f;
            Vector3 lo = c - half, hi = c + half;
            Boxes.Add((lo, hi));
            Grow(lo);
            Grow(hi);
            return;
        }
        AddMesh(Mesh.Primitive(PrimitiveType.Box), boxToWorld);
    }

    /// <summary>A box of full size <paramref name="size"/> centred at <paramref name="center"/>.</summary>
    public void AddBox(Vector3 center, Vector3 size, Quaternion rotation) =>
        AddBox(Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center));

    public void AddBox(Vector3 center, Vector3 size) => AddBox(center, size, Quaternion.Identity);

    private static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    // A box edge along a world axis (any length, either sign) keeps the box axis-aligned.
    private static bool AxisAligned(Vector3 v)
    {
        Vector3 a = Vector3.Abs(v);
        float m = MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        if (m <= 0f)
            return true;
        float rest = a.X + a.Y + a.Z - m;
        return rest <= m * 1e-5f;
    }

    private void Grow(Vector3 p)
    {
        min = Vector3.Min(min, p);
        max = Vector3.Max(max, p);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>Geometry and settings of one build, for building without a world (tools, tests).</summary>
public sealed class NavBuildInput
{
    public NavBuildInput(NavGeometryBuilder geometry, NavBuildSettings settings)
    {
        Geometry = geometry;
        Settings = settings;
    }

    public NavGeometryBuilder Geometry { get; }
    public NavBuildSettings Settings { get; }
}

/// <summary>A solid box on its object for navigation builds (walls, floors and furniture of test levels).</summary>
public sealed class NavObstacleBox : Component, INavGeometry
{
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center;

    /// <summary>Full size in the object's local space.</summary>
    public Vector3 Size = Vector3.One;

    public void CollectNavGeometry(NavGeometryBuilder into) =>
        into.AddBox(Matrix4x4.CreateScale(Size) * Matrix4x4.CreateTranslation(Center) * Transform.LocalToWorld);
}

/// <summary>A mesh (or a primitive) placed by its object's transform, for navigation builds.</summary>
public sealed class NavGeometryMesh : Component, INavGeometry
{
    /// <summary>The mesh; when empty, the primitive <see cref="Shape"/> is used.</summary>
    public Mesh? Mesh;

    public PrimitiveType Shape = PrimitiveType.Box;

    public void CollectNavGeometry(NavGeometryBuilder into)
    {
        Matrix4x4 m = Transform.LocalToWorld;
        if (Mesh is null && Shape == PrimitiveType.Box)
            into.AddBox(m);
        else
            into.AddMesh(Mesh ?? Mesh.Primitive(Shape), m);
    }
}

/// <summary>Keeps an object and its children out of navigation builds (doors, props that move).</summary>
public sealed class NavIgnore : Component
{
}
