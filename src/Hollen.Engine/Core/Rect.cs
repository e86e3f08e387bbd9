/*
 * Holds a rectangle as a corner and a size, and derives edges, centre, hit tests and clipping from
 * them. The value is immutable, so Offset and Intersect return new ones.
 */
using System.Globalization;
using System.Numerics;

namespace Hollen.Engine;

/// <summary>A screen rectangle in pixels from the top-left corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    /// <summary>
    /// Left and top edges are inside, right and bottom are not: with X 0 and Width 10, 0 is in and
    /// 10 is out.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    public bool Overlaps(Rect o) => o.XMax > X && o.X < XMax && o.YMax > Y && o.Y < YMax;

    public Rect Offset(float dx, float dy) => new(X + dx, Y + dy, Width, Height);

    /// <summary>The part of this rectangle inside <paramref name="clip"/> (empty when they don't meet).</summary>
    public Rect Intersect(Rect clip)
    {
        float x0 = MathF.Max(X, clip.X), y0 = MathF.Max(Y, clip.Y);
        float x1 = MathF.Min(XMax, clip.XMax), y1 = MathF.Min(YMax, clip.YMax);
        // (0, 0, 10, 10) clipped by (6, 4, 10, 10) gives (6, 4, 4, 6). The test keeps sizes from
        // going negative.
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X}, {Y}, {Width}, {Height})");
}
