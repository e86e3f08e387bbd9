using System.Numerics;

namespace Hollen.Engine;

public sealed partial class Mesh
{
    private static readonly Lazy<Mesh> cone = new(() => CreateCone(24));
    private static readonly Lazy<Mesh> wedge = new(() => CreateWedge());
    private static readonly Lazy<Mesh> stairs = new(() => CreateStairs(8));

    /// <summary>A cone 1 wide at its base (y = -0.5) and 1 high, tip at y = 0.5.</summary>
    public static Mesh CreateCone(int segments)
    {
        var b = new Builder();
        // The side: one vertex at the tip per segment, so each facet has its own smooth normal.
        float slope = 0.5f; // radius over height
        for (int s = 0; s < segments; s++)
        {
            float a0 = s / (float)segments * MathF.PI * 2f, a1 = (s + 1) / (float)segments * MathF.PI * 2f, am = (a0 + a1) * 0.5f;
            Vector3 N(float a) => Vector3.Normalize(new Vector3(MathF.Sin(a), slope, MathF.Cos(a)));
            int p0 = b.Add(new Vector3(MathF.Sin(a0) * 0.5f, -0.5f, MathF.Cos(a0) * 0.5f), N(a0), new Vector2(s / (float)segments, 0));
            int p1 = b.Add(new Vector3(MathF.Sin(a1) * 0.5f, -0.5f, MathF.Cos(a1) * 0.5f), N(a1), new Vector2((s + 1) / (float)segments, 0));
            int tip = b.Add(new Vector3(0, 0.5f, 0), N(am), new Vector2((s + 0.5f) / segments, 1));
            b.Tri(p0, p1, tip, N(am));
        }
        var down = -Vector3.UnitY;
        int centre = b.Add(new Vector3(0, -0.5f, 0), down, new Vector2(0.5f, 0.5f));
        int first = b.P.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = s / (float)segments * MathF.PI * 2f;
            b.Add(new Vector3(MathF.Sin(a) * 0.5f, -0.5f, MathF.Cos(a) * 0.5f), down, new Vector2(0.5f + MathF.Sin(a) * 0.5f, 0.5f + MathF.Cos(a) * 0.5f));
        }
        for (int s = 0; s < segments; s++)
            b.Tri(centre, first + s, first + s + 1, down);
        return b.Build("Cone");
    }

    // A flat face of four corners (in order around it) with its texture laid by two of the axes.
    private static void Face(Builder b, Vector3 n, Vector3 a, Vector3 c, Vector3 d, Vector3 e)
    {
        Vector2 Uv(Vector3 p) => MathF.Abs(n.Y) > 0.7f ? new Vector2(p.X + 0.5f, p.Z + 0.5f)
            : MathF.Abs(n.X) > 0.7f ? new Vector2(p.Z + 0.5f, p.Y + 0.5f)
            : new Vector2(p.X + 0.5f, p.Y + 0.5f);
        int i0 = b.Add(a, n, Uv(a)), i1 = b.Add(c, n, Uv(c)), i2 = b.Add(d, n, Uv(d)), i3 = b.Add(e, n, Uv(e));
        b.Tri(i0, i1, i2, n);
        if (d != e)
            b.Tri(i0, i2, i3, n);
    }

    /// <summary>A ramp in the unit box: full bottom and back (+z) faces, the slope from the front bottom edge to the back top edge.</summary>
    public static Mesh CreateWedge()
    {
        var b = new Builder();
        const float h = 0.5f;
        Face(b, -Vector3.UnitY, new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), new(-h, -h, h));
        Face(b, Vector3.UnitZ, new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h));
        Face(b, Vector3.Normalize(new Vector3(0, 1, -1)), new(-h, -h, -h), new(h, -h, -h), new(h, h, h), new(-h, h, h));
        // The two triangular sides.
        Face(b, Vector3.UnitX, new(h, -h, -h), new(h, -h, h), new(h, h, h), new(h, h, h));
        Face(b, -Vector3.UnitX, new(-h, -h, -h), new(-h, -h, h), new(-h, h, h), new(-h, h, h));
        return b.Build("Wedge");
    }

    /// <summary>A flight of <paramref name="steps"/> steps filling the unit box, rising toward +z, solid underneath.</summary>
    public static Mesh CreateStairs(int steps)
    {
        var b = new Builder();
        const float h = 0.5f;
        float d = 1f / steps;
        for (int i = 0; i < steps; i++)
        {
            float z0 = -h + i * d, z1 = z0 + d, top = -h + (i + 1) * d, below = -h + i * d;
            // Tread and riser of this step.
            Face(b, Vector3.UnitY, new(-h, top, z0), new(h, top, z0), new(h, top, z1), new(-h, top, z1));
            Face(b, -Vector3.UnitZ, new(-h, below, z0), new(h, below, z0), new(h, top, z0), new(-h, top, z0));
            // The sides of this column, down to the floor.
            Face(b, Vector3.UnitX, new(h, -h, z0), new(h, -h, z1), new(h, top, z1), new(h, top, z0));
            Face(b, -Vector3.UnitX, new(-h, -h, z0), new(-h, -h, z1), new(-h, top, z1), new(-h, top, z0));
        }
        Face(b, -Vector3.UnitY, new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), new(-h, -h, h));
        Face(b, Vector3.UnitZ, new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h));
        return b.Build("Stairs");
    }
}
