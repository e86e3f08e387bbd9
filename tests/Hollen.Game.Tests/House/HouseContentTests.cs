/*
 * Checks the house content from three sides. One test compares the scene file as text with what
 * the layout builds, without running a world. The other two load the scene through LoadHouse into
 * a world of their own: one matches locks and blockers with the items that open them, the other
 * asks the navigation mesh for a path from the spawn to each goal.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Game.Tests.Content;

namespace Hollen.Game.Tests.House;

/// <summary>The house as shipped: written by its layout, every lock with its key, every goal in reach.</summary>
public class HouseContentTests
{
    [Fact]
    public void TheCommittedSceneIsWhatTheLayoutWrites()
    {
        // Line endings are folded to \n first, so a checkout with \r\n compares equal; one other
        // differing character fails the test.
        string committed = File.ReadAllText(Path.Combine(ContentFolder.DefaultRoot, "scenes", "house.json")).Replace("\r\n", "\n");
        Assert.True(committed == Hollen.Tools.HouseLayout.Build(),
            "content/scenes/house.json differs from tools/HouseBuilder's layout: run `dotnet run --project tools/HouseBuilder`");
    }

    /// <summary>
    /// Steps three frames before handing the world over, so the tests query a scene that is already
    /// running. The caller owns the world and disposes it.
    /// </summary>
    private static World LoadHouse()
    {
        World world = AllContentLoadsTests.NewWorld();
        Assert.True(world.Scenes.LoadNow("house", out string error), error);
        new SteppingHost(world).Step(3);
        return world;
    }

    [Fact]
    public void EveryLockHasItsKeyAndEveryBlockerItsTool()
    {
        using World world = LoadHouse();
        var keys = world.FindObjectsOfType<ItemData>().Select(i => i.ItemID).ToHashSet();
        var locks = world.FindObjectsOfType<DoorOpener>(includeInactive: true).Where(o => o.locked).ToArray();
        Assert.NotEmpty(locks);
        foreach (DoorOpener l in locks)
        {
            // IndexOf gives -1 for an unknown name, which becomes 0 and fails the next check. The
            // first name in the list gives 1 and so asks for the item "Key1".
            int n = Array.IndexOf(DoorOpen.LockNames, l.SceneObject.Name) + 1;
            Assert.True(n > 0, $"the locked opener \"{l.SceneObject.Path}\" is not named as a lock (DoorKey1..5)");
            Assert.Contains("Key" + n, keys);
            Assert.True(l.IceDoor != null || l.Door != null, $"the lock \"{l.SceneObject.Path}\" opens no door");
        }
        // Every key item opens a lock of its number: its view in hand carries it.
        var templates = world.GetSystem<TemplateLibrary>()!;
        foreach (string id in keys.Where(k => k.StartsWith("Key", StringComparison.Ordinal)))
        {
            // The item "Key2" must have a template "Key2_FPS", and the text after its first three
            // letters, "2", is the lock number that view must open.
            SceneObject view = templates.Get(id + "_FPS")!;
            DoorOpen opens = view.GetComponent<DoorOpen>()!;
            Assert.True(opens.Opens(int.Parse(id[3..], System.Globalization.CultureInfo.InvariantCulture)), id);
            Assert.NotNull(view.GetComponent<ReachTouch>());
        }
        Assert.NotNull(world.Find("DDoor2"));
        Assert.NotNull(world.Find("DDoor3"));
        Assert.NotNull(templates.Get("Crowbar_FPS")!.GetComponent<DoorOpen2>());
        Assert.NotNull(templates.Get("Hammer_FPS")!.GetComponent<DoorOpen3>());
        Assert.Contains("Hammer", keys);
        Assert.Contains("Crowbar", keys);
    }

    [Fact]
    public void EveryGoalAndRoomOfTheRoundsIsReachableOnTheNavigationMeshFromTheSpawn()
    {
        using World world = LoadHouse();
        using var _ = world.MakeCurrent();
        Vector3 spawn = world.FindObjectOfType<PlayerSpawner>()!.Transform.Position;
        Assert.True(NavMesh.SamplePosition(spawn, out NavHit start, 1.5f), "the spawn is off the navigation mesh");
        var goals = world.FindObjectsOfType<mainfull>().Select(g => (g.SceneObject.Path, g.Transform.Position))
            .Concat(world.FindObjectsOfType<Trailermapingyyu>().Select(g => (g.SceneObject.Path, g.Transform.Position)))
            .Concat(world.FindObjectsOfType<node_Node>().Select(g => (g.SceneObject.Path, g.Transform.Position)))
            .ToArray();
        // Without a goal the loop below would pass having checked nothing, so one known goal must
        // be present.
        Assert.Contains(goals, g => g.Path.Contains("Front gate"));
        var path = new NavPath();
        foreach (var (name, at) in goals)
        {
            // Drops the goal to the whole height below it before sampling: Y 1.3 becomes 1. The
            // 0.01 keeps a Y of 2.995 from falling to 2; it goes to 3.
            Assert.True(NavMesh.SamplePosition(at - new Vector3(0, at.Y - MathF.Floor(at.Y + 0.01f), 0), out NavHit end, 2f), $"{name} is off the navigation mesh");
            Assert.True(NavMesh.CalculatePath(start.Position, end.Position, NavMesh.AllAreas, path), name);
            // A path may be found and still stop short of the goal, so the status is checked
            // besides the result of the call.
            Assert.True(path.Status == NavPathStatus.Complete, $"{name}: no whole path from the spawn ({path.Status})");
        }
    }
}
