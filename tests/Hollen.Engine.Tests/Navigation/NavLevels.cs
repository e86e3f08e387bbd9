using System.Numerics;
using Hollen.Engine;

namespace Hollen.Engine.Tests.Navigation;

/// <summary>Small test levels made of static boxes; floors have their top at the given height.</summary>
internal static class NavLevels
{
    public static SceneObject Box(World w, Vector3 min, Vector3 max, bool isStatic = true, string name = "box")
    {
        var o = w.CreateObject(name);
        o.IsStatic = isStatic;
        o.Transform.Position = (min + max) * 0.5f;
        o.AddComponent<NavObstacleBox>().Size = max - min;
        return o;
    }

    /// <summary>A floor from (x0, z0) to (x1, z1) with its top at <paramref name="y"/>.</summary>
    public static SceneObject Floor(World w, float x0, float z0, float x1, float z1, float y = 0f) =>
        Box(w, new Vector3(x0, y - 0.5f, z0), new Vector3(x1, y, z1), name: "floor");

    public static void Walls(World w, float x0, float z0, float x1, float z1, float height = 3f)
    {
        const float t = 0.2f;
        Box(w, new Vector3(x0 - t, 0, z0 - t), new Vector3(x1 + t, height, z0), name: "wall");
        Box(w, new Vector3(x0 - t, 0, z1), new Vector3(x1 + t, height, z1 + t), name: "wall");
        Box(w, new Vector3(x0 - t, 0, z0), new Vector3(x0, height, z1), name: "wall");
        Box(w, new Vector3(x1, 0, z0), new Vector3(x1 + t, height, z1), name: "wall");
    }

    /// <summary>A 10 by 10 room around the origin with a 2 by 2 pillar in the middle.</summary>
    public static void RoomWithPillar(World w)
    {
        Floor(w, -5, -5, 5, 5);
        Walls(w, -5, -5, 5, 5);
        Box(w, new Vector3(-1, 0, -1), new Vector3(1, 3, 1), name: "pillar");
    }

    /// <summary>Two 10 by 10 rooms side by side (x -10..0 and 0..10), split by a wall with a 2 m doorway at z -1..1 unless sealed.</summary>
    public static void TwoRooms(World w, bool sealedWall)
    {
        Floor(w, -10, -5, 10, 5);
        Walls(w, -10, -5, 10, 5);
        if (sealedWall)
        {
            Box(w, new Vector3(-0.1f, 0, -5), new Vector3(0.1f, 3, 5), name: "divider");
        }
        else
        {
            Box(w, new Vector3(-0.1f, 0, -5), new Vector3(0.1f, 3, -1), name: "divider");
            Box(w, new Vector3(-0.1f, 0, 1), new Vector3(0.1f, 3, 5), name: "divider");
        }
    }

    /// <summary>
    /// A ground floor (x -5..5) with a stair along +x from x = -3 to 2 (z -1..1) up to an upper
    /// floor at height 3 over x 2..5.
    /// </summary>
    public static void Stair(World w)
    {
        Floor(w, -5, -5, 5, 5);
        const int steps = 15;
        const float rise = 0.2f, run = 5f / steps;
        for (int i = 1; i <= steps; i++)
            Box(w, new Vector3(-3 + (i - 1) * run, 0, -1), new Vector3(-3 + i * run, i * rise, 1), name: "step");
        Box(w, new Vector3(2, 2.8f, -5), new Vector3(5, 3, 5), name: "upper floor");
    }

    public static NavSystem Nav(World w, float radius = 0.5f)
    {
        NavSystem nav = NavSystem.Of(w);
        nav.Build(new NavBuildSettings { AgentRadius = radius });
        return nav;
    }

    /// <summary>Shortest horizontal distance from the segment a-b to an axis-aligned box footprint.</summary>
    public static float SegmentToBoxXZ(Vector3 a, Vector3 b, float x0, float z0, float x1, float z1)
    {
        float best = float.MaxValue;
        for (int i = 0; i <= 200; i++)
        {
            Vector3 p = Vector3.Lerp(a, b, i / 200f);
            float dx = MathF.Max(MathF.Max(x0 - p.X, 0), p.X - x1);
            float dz = MathF.Max(MathF.Max(z0 - p.Z, 0), p.Z - z1);
            best = MathF.Min(best, MathF.Sqrt(dx * dx + dz * dz));
        }
        return best;
    }
}
