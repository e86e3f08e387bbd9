/*
 * Checks where ItemSpawner puts its items, how long it waits between them, and that a broken
 * TreasureBox leaves one drop. The tests build an ItemWorld, mostly with Ground under it, step a
 * number of frames and then inspect the items that Live returns. Waiting times are written as 60
 * frames to the second.
 */
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game.Tests.Items;

public class SpawnerTests
{
    /// <summary>
    /// The object's x and z scale give the spawn area, and calling it without ids makes a spawner
    /// with nothing to spawn. It sits at y 2, above both volumes that Ground makes.
    /// </summary>
    private static ItemSpawner Spawner(ItemWorld w, Vector3 scale, params string[] ids)
    {
        SceneObject o = w.World.CreateObject("Spawner");
        o.Transform.Position = new Vector3(0, 2, 0);
        o.Transform.LocalScale = scale;
        var s = o.AddComponent<ItemSpawner>();
        s.Item = ids.Select(id => w[id]).ToArray();
        return s;
    }

    /// <summary>
    /// The floor's top is at y 0 (centre -0.5, height 1). The trigger spans 0.75 to 1.25, between
    /// spawner and floor, so an item that came to rest on it would fail the height check.
    /// </summary>
    private static void Ground(ItemWorld w)
    {
        SceneObject g = w.World.CreateObject("Ground");
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50);
        // A trigger volume over the ground is no floor for items.
        SceneObject room = w.World.CreateObject("Room");
        room.Transform.Position = new Vector3(0, 1, 0);
        var v = room.AddComponent<BoxCollider>();
        v.Size = new Vector3(50, 0.5f, 50);
        v.IsTrigger = true;
    }

    private static ItemData[] Live(ItemWorld w) => w.World.FindObjectsOfType<ItemData>().Where(i => i.SceneObject.World != null).ToArray();

    /// <summary>
    /// Scale 4 gives x from -2 to 1 and scale 6 gives z from -3 to 2: half the scale each way,
    /// without the upper end. Scale 1 leaves only 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0, 0, 0, 0)]
    [InlineData(4f, 6f, -2, 1, -3, 2)]
    public void ItemsLandOnTheGroundAtWholeUnitsInsideTheArea(float sx, float sz, int minX, int maxX, int minZ, int maxZ)
    {
        using var w = new ItemWorld();
        Ground(w);
        ItemSpawner s = Spawner(w, new Vector3(sx, 1, sz), "Apple");
        // A high cap and no interval yield enough items for both ends of each range to turn up,
        // and the world's fixed seed makes the draws repeatable.
        s.ItemMax = 400;
        s.timeSpawn = 0f;
        w.Step(300);
        var xs = new HashSet<int>();
        var zs = new HashSet<int>();
        foreach (ItemData d in Live(w))
        {
            Vector3 p = d.Transform.Position;
            Assert.Equal(0.1f, p.Y, 3);
            xs.Add((int)MathF.Round(p.X));
            zs.Add((int)MathF.Round(p.Z));
            Assert.Equal(MathF.Round(p.X), p.X, 4);
        }
        Assert.Equal(minX, xs.Min());
        Assert.Equal(maxX, xs.Max());
        Assert.Equal(minZ, zs.Min());
        Assert.Equal(maxZ, zs.Max());
    }

    [Fact]
    public void AFullSpawnerWaitsTheWholeIntervalAfterAnItemIsTaken()
    {
        using var w = new ItemWorld();
        Ground(w);
        ItemSpawner s = Spawner(w, Vector3.One, "Apple", "Bread");
        s.ItemMax = 1;
        w.Step(2);
        Assert.Single(Live(w));                     // one on the first frame
        w.Step(60 * 200);
        Assert.Single(Live(w));                     // full: nothing more
        EngineObject.Destroy(Live(w)[0].SceneObject);
        // The spawner was full for 200 seconds, so a timer that had kept running would spawn at
        // once. Nothing after 119 seconds and one item by 121 shows a wait that began anew.
        w.Step(60 * 119);
        Assert.Empty(Live(w));                      // the wait starts when the slot frees up
        w.Step(60 * 2);
        Assert.Single(Live(w));
        Assert.Equal(2, s.Spawned);                 // the list keeps what is gone
    }

    [Fact]
    public void AnEmptySpawnerSpawnsNothingAndWithoutGroundTheItemStaysAtThePoint()
    {
        using var w = new ItemWorld();
        Spawner(w, Vector3.One);
        ItemSpawner high = Spawner(w, Vector3.One, "Apple");
        w.Step(2);
        // A single item also proves that the spawner without items made none. With no floor found,
        // y stays exactly 2.
        Assert.Equal(new Vector3(0, 2, 0), Assert.Single(Live(w)).Transform.Position);
        Assert.Equal(1, high.LiveCount);
    }

    [Fact]
    public void ABrokenTreasureBoxLeavesOneItemOnTheGround()
    {
        using var w = new ItemWorld();
        Ground(w);
        SceneObject o = w.World.CreateObject("Box");
        o.Transform.Position = new Vector3(3, 0, 0);
        o.AddComponent<BoxCollider>().Center = new Vector3(0, 0.5f, 0);
        var box = o.AddComponent<TreasureBox>();
        // Two hits of 15 are needed: the first leaves 5 and must drop nothing, the second goes
        // past zero.
        box.HP = 20;
        box.Item = new[] { w["Medkit2"] };
        o.AddComponent<HitMark>();
        w.Step();
        using (w.World.MakeCurrent())
            o.SendMessage("OnHit", new DamagePackage { Damage = 15, Direction = Vector3.UnitZ });
        w.Step(2);
        Assert.Empty(Live(w));
        using (w.World.MakeCurrent())
            o.SendMessage("OnHit", new DamagePackage { Damage = 15, Direction = Vector3.UnitZ });
        w.Step(2);
        Assert.True(box == null);
        ItemData drop = Assert.Single(Live(w));
        // Found below the box's top, on the box itself while it still stood.
        Assert.Equal(3f, drop.Transform.Position.X, 3);
        Assert.Equal("Medkit2", drop.ItemID);
    }
}
