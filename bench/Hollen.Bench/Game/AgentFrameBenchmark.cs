using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hollen.Engine;
using Hollen.Game;

namespace Hollen.Bench.Game;

/// <summary>
/// One headless frame of the "aitest" level with 20 Hollens on their rounds (nodes, waypoints,
/// wander, guard), started from the landing scene as --play does. The player stands in the
/// start nook, its door closed, within the vision distance of most of them: every agent near
/// enough is cautious and casts its first-sighting ray each frame it faces the player, and
/// every walking one follows a path.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class AgentFrameBenchmark
{
    private World world = null!;

    public const int Agents = 20;

    [GlobalSetup]
    public void Setup()
    {
        world = BenchContent.Playing("aitest", out _);
        world.Frame(1f / 60f);
        world.Frame(1f / 60f);
        // Close the nook before the navigation mesh is first built, so nobody gives chase.
        SceneObject door = world.CreateObject("Bench: nook door shut");
        door.IsStatic = true;
        door.Transform.Position = new Vector3(1.2f, 1.5f, -1.5f);
        door.AddComponent<BoxCollider>().Size = new Vector3(1.4f, 3f, 0.2f);
        for (int i = 0; i < 30; i++)
            world.Frame(1f / 60f);
        if (world.FindObjectOfType<CharacterSystem>() is null)
            throw new InvalidOperationException("no character was spawned: " + string.Join(" | ", world.Log.Lines.Select(l => l.Text)));
        SceneObject prototype = world.GetSystem<TemplateLibrary>()!.Get("HollenBody")!;
        Vector3[] spots = [new(-14, 0, -2), new(-10, 0, 2), new(-16, 0, 2), new(-8, 0, -2), new(10, 0, -2), new(14, 0, 2), new(9, 0, 2), new(16, 0, -2),
            new(-3, 0, 4), new(3, 0, 9), new(0, 0, 6), new(-4, 0, 0), new(4, 0, 0), new(-12, 0, 4), new(12, 0, -4), new(2, 0, 3)];
        int existing = world.FindObjectsOfType<node_AIMovement>().Length;
        for (int i = 0; existing + i < Agents; i++)
        {
            SceneObject o = world.Instantiate(prototype, spots[i], Quat.Euler(0f, i * 47f, 0f));
            node_AIMovement ai = o.GetComponent<node_AIMovement>()!;
            ai.aiType = (i % 3) switch { 0 => AIType.wander, 1 => AIType.nodeWander, _ => AIType.guard };
        }
        // Long enough for first-time work (paths, caches) to settle and the agents to spread out.
        for (int i = 0; i < 600; i++)
            world.Frame(1f / 60f);
        int chasing = world.FindObjectsOfType<node_AIMovement>().Count(a => a.chase);
        if (chasing > 0)
            throw new InvalidOperationException($"{chasing} agents chase the hidden player");
    }

    [Benchmark]
    public void Frame() => world.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
