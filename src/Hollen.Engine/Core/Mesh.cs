using System.Numerics;

namespace Hollen.Engine;

/// <summary>The primitive shapes that geometry is built from.</summary>
public enum PrimitiveType
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
    Quad,
    Cone,
    Wedge,
    Stairs,
}

/// <summary>
/// Triangle geometry in an object's local space: positions, normals, texture coordinates and
/// indices (three per triangle, clockwise seen from outside in our left-handed frame). The
/// renderer draws it and the physics and navigation builders read it.
/// </summary>
public sealed partial class Mesh : IAsset
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException("normals and uvs must match positions");
        if (indices.Length % 3 != 0)
            throw new ArgumentException("indices must come in threes");
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)positions.Length)
                throw new ArgumentException($"index {i} outside {positions.Length} vertices");
        }
        AssetName = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Bounds = BoundsOf(positions);
    }

    public string AssetName { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public int[] Indices { get; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Axis-aligned bounds in local space (min, max).</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; }

    private static (Vector3, Vector3) BoundsOf(Vector3[] ps)
    {
        if (ps.Length == 0)
            return (Vector3.Zero, Vector3.Zero);
        Vector3 min = ps[0], max = ps[0];
        foreach (var p in ps)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    private static readonly Lazy<Mesh> box = new(() => CreateBox());
    private static readonly Lazy<Mesh> sphere = new(() => CreateSphere(16, 24));
    private static readonly Lazy<Mesh> capsule = new(() => CreateCapsule(0.5f, 2f, 8, 24));
    private static readonly Lazy<Mesh> cylinder = new(() => CreateCylinder(24));
    private static readonly Lazy<Mesh> plane = new(() => CreatePlane(10f, 10));
    private static readonly Lazy<Mesh> quad = new(() => CreateQuad());

    /// <summary>The shared mesh of a primitive, in the usual unit sizes: box 1, sphere diameter 1,
    /// capsule 1 wide and 2 high, cylinder 1 wide and 2 high, plane 10 by 10 facing up, quad 1 by 1 facing -z,
    /// cone 1 wide and 1 high (tip up), wedge a unit box cut from its front bottom edge to its back top edge
    /// (a ramp rising toward +z), stairs a unit box of eight steps rising toward +z.</summary>
    public static Mesh Primitive(PrimitiveType type) => type switch
    {
        PrimitiveType.Box => box.Value,
        PrimitiveType.Sphere => sphere.Value,
        PrimitiveType.Capsule => capsule.Value,
        PrimitiveType.Cylinder => cylinder.Value,
        PrimitiveType.Plane => plane.Value,
        PrimitiveType.Cone => cone.Value,
        PrimitiveType.Wedge => wedge.Value,
        PrimitiveType.Stairs => stairs.Value,
        _ => quad.Value,
    };

    private sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> I = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            P.Add(p);
            N.Add(n);
            U.Add(uv);
            return P.Count - 1;
        }

        // Adds a triangle, flipping it if needed so that it faces along the given outward direction.
        public void Tri(int a, int b, int c, Vector3 outward)
        {
            Vector3 n = Vector3.Cross(P[b] - P[a], P[c] - P[a]);
            // Left-handed frame: clockwise seen from outside means the cross product points inward.
            if (Vector3.Dot(n, outward) > 0f)
                (b, c) = (c, b);
            I.Add(a);
            I.Add(b);
            I.Add(c);
        }

        public Mesh Build(string name) => new(name, P.ToArray(), N.ToArray(), U.ToArray(), I.ToArray());
    }

    public static Mesh CreateBox()
    {
        var b = new Builder();
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            // Side faces keep the texture upright (v up, u along the face); top and bottom lay u along x.
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            Vector3 v = MathF.Abs(n.Y) > 0.5f ? Vector3.Cross(n, u) : Vector3.UnitY;
            Vector3 c = n * 0.5f;
            int i0 = b.Add(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 0));
            int i1 = b.Add(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 0));
            int i2 = b.Add(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 1));
            int i3 = b.Add(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 1));
            b.Tri(i0, i1, i2, n);
            b.Tri(i0, i2, i3, n);
        }
        return b.Build("Box");
    }

    public static Mesh CreateSphere(int rings, int segments)
    {
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            float theta = v * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float phi = u * MathF.PI * 2f;
                var n = new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi));
                b.Add(n * 0.5f, n, new Vector2(u, v));
            }
        }
        Quads(b, rings, segments, 0);
        return b.Build("Sphere");
    }

    // Stitches a grid of (rows+1) x (cols+1) vertices starting at 'start' into outward-facing triangles.
    private static void Quads(Builder b, int rows, int cols, int start)
    {
        int w = cols + 1;
        for (int r = 0; r < rows; r++)
        {
            for (int s = 0; s < cols; s++)
            {
                int a = start + r * w + s, c = a + 1, d = a + w, e = d + 1;
                Vector3 outward = b.N[a] + b.N[c] + b.N[d] + b.N[e];
                if (b.P[a] != b.P[c])
                    b.Tri(a, c, e, outward);
                if (b.P[d] != b.P[e])
                    b.Tri(a, e, d, outward);
            }
        }
    }

    public static Mesh CreateCylinder(int segments)
    {
        var b = new Builder();
        int start = b.P.Count;
        for (int r = 0; r <= 1; r++)
        {
            float y = r == 0 ? 1f : -1f;
            for (int s = 0; s <= segments; s++)
            {
                float phi = s / (float)segments * MathF.PI * 2f;
                var n = new Vector3(MathF.Sin(phi), 0, MathF.Cos(phi));
                b.Add(n * 0.5f + new Vector3(0, y, 0), n, new Vector2(s / (float)segments, r));
            }
        }
        Quads(b, 1, segments, start);
        foreach (float y in new[] { 1f, -1f })
        {
            var n = new Vector3(0, y, 0);
            int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int first = b.P.Count;
            for (int s = 0; s <= segments; s++)
            {
                float phi = s / (float)segments * MathF.PI * 2f;
                b.Add(new Vector3(MathF.Sin(phi) * 0.5f, y, MathF.Cos(phi) * 0.5f), n, new Vector2(0.5f + MathF.Sin(phi) * 0.5f, 0.5f + MathF.Cos(phi) * 0.5f));
            }
            for (int s = 0; s < segments; s++)
                b.Tri(centre, first + s, first + s + 1, n);
        }
        return b.Build("Cylinder");
    }

    /// <summary>A capsule along y of the given radius and total height.</summary>
    public static Mesh CreateCapsule(float radius, float height, int capRings, int segments)
    {
        var b = new Builder();
        float half = MathF.Max(0f, height / 2f - radius);
        int rows = capRings * 2 + 1;
        for (int r = 0; r <= rows; r++)
        {
            // Top cap rings, then the bottom cap rings; the row between them is the straight side.
            bool top = r <= capRings;
            float theta = top ? r / (float)capRings * MathF.PI / 2f : MathF.PI / 2f + (r - capRings - 1) / (float)capRings * MathF.PI / 2f;
            float yOff = top ? half : -half;
            for (int s = 0; s <= segments; s++)
            {
                float phi = s / (float)segments * MathF.PI * 2f;
                var n = new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi));
                b.Add(n * radius + new Vector3(0, yOff, 0), n, new Vector2(s / (float)segments, r / (float)rows));
            }
        }
        Quads(b, rows, segments, 0);
        return b.Build("Capsule");
    }

    /// <summary>A flat square facing +y, <paramref name="size"/> across, in a grid of cells.</summary>
    public static Mesh CreatePlane(float size, int cells)
    {
        var b = new Builder();
        for (int r = 0; r <= cells; r++)
        {
            for (int s = 0; s <= cells; s++)
            {
                float u = s / (float)cells, v = r / (float)cells;
                b.Add(new Vector3((u - 0.5f) * size, 0, (v - 0.5f) * size), Vector3.UnitY, new Vector2(u, v));
            }
        }
        Quads(b, cells, cells, 0);
        return b.Build("Plane");
    }

    /// <summary>A unit square in the xy plane facing -z (toward a camera looking along +z).</summary>
    public static Mesh CreateQuad()
    {
        var b = new Builder();
        Vector3 n = -Vector3.UnitZ;
        int a = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        int c = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        int d = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        int e = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        b.Tri(a, c, d, n);
        b.Tri(a, d, e, n);
        return b.Build("Quad");
    }
}
