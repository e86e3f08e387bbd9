using System.Numerics;
using Hollen.Engine;

namespace Hollen.Bench.Navigation;

/// <summary>
/// A two-storey house of about a thousand static boxes: 4 by 2 rooms a floor (6 by 8 m each)
/// joined by doorways, furniture along the walls, a stair from the ground floor up through a
/// hole in the upper floor.
/// </summary>
public static class HouseLevel
{
    public const float RoomW = 6f, RoomD = 8f, FloorHeight = 3f;
    public const int RoomsX = 4, RoomsZ = 2;

    public static int Build(World w, int seed = 7)
    {
        var rng = new Random(seed);
        int n = 0;
        float width = RoomsX * RoomW, depth = RoomsZ * RoomD;
        void Box(Vector3 min, Vector3 max)
        {
            var o = w.CreateObject("box");
            o.IsStatic = true;
            o.Transform.Position = (min + max) * 0.5f;
            o.AddComponent<NavObstacleBox>().Size = max - min;
            n++;
        }

        // Ground slab, and the upper slab around the stair opening (x 1..5, z 0.5..2.5).
        Box(new Vector3(0, -0.3f, 0), new Vector3(width, 0, depth));
        float up = FloorHeight;
        Box(new Vector3(0, up - 0.2f, 2.5f), new Vector3(width, up, depth));
        Box(new Vector3(0, up - 0.2f, 0), new Vector3(1, up, 2.5f));
        Box(new Vector3(5, up - 0.2f, 0), new Vector3(width, up, 2.5f));
        Box(new Vector3(1, up - 0.2f, 0), new Vector3(5, up, 0.5f));
        // The stair: 15 steps of 0.2 m along +x.
        for (int i = 1; i <= 15; i++)
        {
            float x0 = 1f + (i - 1) * (4f / 15f), x1 = 1f + i * (4f / 15f);
            Box(new Vector3(x0, 0, 0.5f), new Vector3(x1, i * 0.2f, 2.5f));
        }

        for (int floor = 0; floor < 2; floor++)
        {
            float y0 = floor * up, y1 = y0 + up - (floor == 0 ? 0.2f : 0f);
            // Outer walls.
            Box(new Vector3(-0.2f, y0, -0.2f), new Vector3(width + 0.2f, y1, 0));
            Box(new Vector3(-0.2f, y0, depth), new Vector3(width + 0.2f, y1, depth + 0.2f));
            Box(new Vector3(-0.2f, y0, 0), new Vector3(0, y1, depth));
            Box(new Vector3(width, y0, 0), new Vector3(width + 0.2f, y1, depth));
            // Inner walls with 1.6 m doorways in the middle of each room's side.
            for (int i = 1; i < RoomsX; i++)
            {
                float x = i * RoomW;
                for (int j = 0; j < RoomsZ; j++)
                {
                    float z0 = j * RoomD, zc = z0 + RoomD / 2f;
                    Box(new Vector3(x - 0.1f, y0, z0), new Vector3(x + 0.1f, y1, zc - 0.8f));
                    Box(new Vector3(x - 0.1f, y0, zc + 0.8f), new Vector3(x + 0.1f, y1, z0 + RoomD));
                }
            }
            for (int j = 1; j < RoomsZ; j++)
            {
                float z = j * RoomD;
                for (int i = 0; i < RoomsX; i++)
                {
                    float x0 = i * RoomW, xc = x0 + RoomW / 2f;
                    Box(new Vector3(x0, y0, z - 0.1f), new Vector3(xc - 0.8f, y1, z + 0.1f));
                    Box(new Vector3(xc + 0.8f, y0, z - 0.1f), new Vector3(x0 + RoomW, y1, z + 0.1f));
                }
            }
            // Furniture in the corners of each room, clear of the doorways and the middle.
            for (int i = 0; i < RoomsX; i++)
            {
                for (int j = 0; j < RoomsZ; j++)
                {
                    if (i == 0 && j == 0)
                        continue; // the stair and the landing above it
                    float rx = i * RoomW, rz = j * RoomD;
                    for (int k = 0; k < 12; k++)
                    {
                        float cx = rx + (rng.Next(2) == 0 ? 0.4f + (float)rng.NextDouble() * 1.2f : RoomW - 1.6f + (float)rng.NextDouble() * 1.2f);
                        float cz = rz + (rng.Next(2) == 0 ? 0.4f + (float)rng.NextDouble() * 1.8f : RoomD - 2.2f + (float)rng.NextDouble() * 1.8f);
                        // A table or chair: a top on four legs, sometimes a back.
                        float s = 0.4f + (float)rng.NextDouble() * 0.4f, h = 0.45f + (float)rng.NextDouble() * 0.4f;
                        Box(new Vector3(cx - s, y0 + h - 0.05f, cz - s), new Vector3(cx + s, y0 + h, cz + s));
                        Box(new Vector3(cx - s, y0, cz - s), new Vector3(cx - s + 0.05f, y0 + h, cz - s + 0.05f));
                        Box(new Vector3(cx + s - 0.05f, y0, cz - s), new Vector3(cx + s, y0 + h, cz - s + 0.05f));
                        Box(new Vector3(cx - s, y0, cz + s - 0.05f), new Vector3(cx - s + 0.05f, y0 + h, cz + s));
                        Box(new Vector3(cx + s - 0.05f, y0, cz + s - 0.05f), new Vector3(cx + s, y0 + h, cz + s));
                        if (rng.Next(2) == 0)
                            Box(new Vector3(cx - s, y0 + h, cz + s - 0.05f), new Vector3(cx + s, y0 + h + 0.5f, cz + s));
                    }
                }
            }
        }
        return n;
    }

    /// <summary>A point in the middle of a room.</summary>
    public static Vector3 RoomCentre(int i, int j, int floor) =>
        new((i + 0.5f) * RoomW, floor * FloorHeight, (j + 0.5f) * RoomD);
}
