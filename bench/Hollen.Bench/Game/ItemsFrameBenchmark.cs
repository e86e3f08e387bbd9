/*
 * Setup starts the sandbox through BenchContent.Playing, waits for the player to spawn, scatters
 * items, fills the bag and opens its window, then sets the player walking. Frame only turns the
 * player round at intervals and advances the world, so its cost is that of the whole scene. The
 * frame counter runs on across invocations, which keeps the walking rhythm unbroken.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hollen.Engine;
using Hollen.Engine.Gui;
using Hollen.Engine.Input;
using Hollen.Game;

namespace Hollen.Bench.Game;

/// <summary>
/// One headless frame of the shipped sandbox with 200 world items lying about, its two item
/// spawners, and the player's inventory window and bag open on 60 full slots, the player walking.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class ItemsFrameBenchmark
{
    private World world = null!;
    private InputSystem input = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        world = BenchContent.Playing("sandbox", out input);
        for (int i = 0; i < 30; i++)
            world.Frame(1f / 60f);
        using (world.MakeCurrent())
        {
            Varnix.Registry r = Varnix.Of(world);
            CharacterSystem me = r.playerManager!.playingCharacter ?? throw new InvalidOperationException("no character was spawned");
            ItemData[] catalogue = r.itemManager!.ItemsList;
            for (int i = 0; i < 200; i++)
            {
                ItemData item = catalogue[i % catalogue.Length];
                // Positions come from the world's own seeded random source, within 20 units of the
                // origin on x and z.
                var at = new Vector3(world.Random.Range(-20f, 20f), 0.1f, world.Random.Range(-20f, 20f));
                world.Instantiate(item.SceneObject, at, Quaternion.Identity);
            }
            CharacterInventory inv = me.inventory!;
            inv.Limited = true;
            inv.LimitedSlot = 60;
            // The loop ends on used slots, not on the number of adds, so it relies on adds
            // continuing to take new slots.
            for (int i = 0; inv.CountUsedSlots() < 60; i++)
            {
                ItemData item = catalogue[i % catalogue.Length];
                inv.AddItemByItemDataNoLimit(item, item.Stack ? 1 + i : 1, -1, -1);
            }
            if (!CharacterHUDCanvas.ToggleInventory(me))
                throw new InvalidOperationException("the inventory did not open");
        }
        input.Hold(KeyCode.W);
        for (int i = 0; i < 300; i++)
            world.Frame(1f / 60f);
        // A lower bound, since the level may hold items beyond the 200 placed here.
        if (world.FindObjectsOfType<ItemData>().Length < 200)
            throw new InvalidOperationException("items were lost");
    }

    [Benchmark]
    public void Frame()
    {
        if (++frame % 120 == 0)
        {
            // At frame 120 the quotient is 1, so W gives way to S; at 240 it is 2 and W returns.
            bool forward = frame / 120 % 2 == 0;
            input.Release(forward ? KeyCode.S : KeyCode.W);
            input.Hold(forward ? KeyCode.W : KeyCode.S);
        }
        world.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
