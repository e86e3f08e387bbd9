/*
 * Supplies a repeatable world of box colliders and rays to query it with. Build places rooms and
 * furniture through Box, checks the total and syncs physics before handing over the world, which
 * the caller must dispose. Rays picks its origins on the same grid of Room-sized cells. Each
 * method draws from its own seeded Random, so the order of the draws is part of the layout.
 */
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Bench.Physics;

/// <summary>A house's worth of static boxes: a 10 × 10 grid of 5 m rooms with floors, walls and furniture (1,000 boxes).</summary>
internal static class HouseScene
{
    public const float Room = 5f;

    public static World Build(int seed = 7)
    {
        var w = new World(new WorldOptions { Seed = seed });
        var rng = new Random(seed);
        int count = 0;
        for (int i = 0; i < 10; i++)
        {
            for (int j = 0; j < 10; j++)
            {
                var c = new Vector3(i * Room, 0f, j * Room);
                Box(w, c + new Vector3(0f, -0.1f, 0f), new Vector3(Room, 0.2f, Room), Quaternion.Identity);
                // Each room gets only its +X and +Z walls. Neighbours close the other two sides,
                // so rooms at i = 0 or j = 0 stay open there.
                Box(w, c + new Vector3(Room / 2f, 1.5f, 0f), new Vector3(0.2f, 3f, Room), Quaternion.Identity);
                Box(w, c + new Vector3(0f, 1.5f, Room / 2f), new Vector3(Room, 3f, 0.2f), Quaternion.Identity);
                count += 3;
                for (int k = 0; k < 7; k++)
                {
                    var size = new Vector3(0.3f + (float)rng.NextDouble() * 1.2f, 0.3f + (float)rng.NextDouble() * 1.5f, 0.3f + (float)rng.NextDouble() * 1.2f);
                    var p = c + new Vector3(((float)rng.NextDouble() - 0.5f) * 3.5f, size.Y / 2f, ((float)rng.NextDouble() - 0.5f) * 3.5f);
                    Box(w, p, size, Quat.Euler(0f, (float)rng.NextDouble() * 360f, 0f));
                    count++;
                }
            }
        }
        // 100 rooms × (3 + 7) boxes; changing a loop bound means changing this number too.
        if (count != 1000)
            throw new InvalidOperationException($"built {count} boxes");
        // No frame runs here, so the transforms are synced by hand before the first query.
        PhysicsWorld.Of(w).SyncTransforms();
        return w;
    }

    private static void Box(World w, Vector3 pos, Vector3 size, Quaternion rot)
    {
        var o = w.CreateObject("box");
        o.Transform.Position = pos;
        o.Transform.Rotation = rot;
        o.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>Eye-height points inside rooms, with mostly level directions.</summary>
    public static (Vector3 origin, Vector3 dir)[] Rays(int n, int seed = 11)
    {
        var rng = new Random(seed);
        var rays = new (Vector3, Vector3)[n];
        for (int i = 0; i < n; i++)
        {
            var origin = new Vector3(rng.Next(10) * Room + ((float)rng.NextDouble() - 0.5f) * 3f, 1.6f, rng.Next(10) * Room + ((float)rng.NextDouble() - 0.5f) * 3f);
            float yaw = (float)rng.NextDouble() * MathF.PI * 2f;
            // A slope, not an angle: ±0.3 against a horizontal length of 1 is at most about 17°.
            float pitch = ((float)rng.NextDouble() - 0.5f) * 0.6f;
            rays[i] = (origin, Vector3.Normalize(new Vector3(MathF.Sin(yaw), pitch, MathF.Cos(yaw))));
        }
        return rays;
    }
}
