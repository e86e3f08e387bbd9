using System.Numerics;

namespace Hollen.Engine;

/// <summary>
/// One seedable random source per world. Whole-number ranges exclude the upper bound; float
/// ranges include both ends.
/// </summary>
public sealed class RandomSource
{
    private System.Random rng;

    public RandomSource(int seed)
    {
        Seed = seed;
        rng = new System.Random(seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        rng = new System.Random(seed);
    }

    /// <summary>min..max-1; max itself when max &lt;= min.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>min..max inclusive of both ends (the order of the bounds does not matter).</summary>
    public float Range(float min, float max)
    {
        // 24 random bits over 2^24 steps reach 1.0 exactly, so both ends are possible.
        float t = rng.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * t;
    }

    /// <summary>A value in 0..1 inclusive.</summary>
    public float Value => Range(0f, 1f);

    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f)
                    return p;
            }
        }
    }

    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f)
                    return p;
            }
        }
    }

    public Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                Vector3 p = InsideUnitSphere;
                float len = p.Length();
                if (len > 1e-3f)
                    return p / len;
            }
        }
    }
}

/// <summary>The current world's random source.</summary>
public static class Rng
{
    private static RandomSource Source => World.Current!.Random;

    public static int Range(int min, int max) => Source.Range(min, max);
    public static float Range(float min, float max) => Source.Range(min, max);
    public static float Value => Source.Value;
    public static Vector3 InsideUnitSphere => Source.InsideUnitSphere;
    public static Vector2 InsideUnitCircle => Source.InsideUnitCircle;
    public static Vector3 OnUnitSphere => Source.OnUnitSphere;
}
