/*
 * Measures physics in three ways: queries against a fixed house, whole steps of a settling pile,
 * and single character moves. The query and character classes build their worlds once, because
 * their benchmarks can repeat on the same state. The step class rebuilds its world for each
 * iteration, because settling uses up the state it measures. Random sources are seeded, so runs
 * start from the same scenes.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hollen.Engine;

namespace Hollen.Bench.Physics;

/// <summary>Queries among 1,000 static boxes. Goals: nearest ray under 2 µs, all hits under 5 µs, sphere of radius 7 under 5 µs, no allocation.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class PhysicsQueryBenchmarks
{
    private World world = null!;
    private PhysicsWorld physics = null!;
    private World busyWorld = null!;
    private PhysicsWorld busyPhysics = null!;
    private (Vector3 origin, Vector3 dir)[] rays = null!;
    /// <summary>
    /// Result buffers are made once and reused by each call, so the benchmarks themselves allocate
    /// nothing. Their contents are overwritten and never read; only the returned count matters.
    /// </summary>
    private readonly RaycastHit[] hits = new RaycastHit[64];
    private readonly Collider[] overlaps = new Collider[256];
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        world = HouseScene.Build();
        physics = PhysicsWorld.Of(world);
        rays = HouseScene.Rays(256);

        // The same house with things that move: 100 crates resting in rooms and 20 trigger zones.
        busyWorld = HouseScene.Build();
        // Matches the 0.02 s passed to Frame below, so frame time and fixed step advance together.
        busyWorld.Time.FixedDeltaTime = 0.02f;
        busyPhysics = PhysicsWorld.Of(busyWorld);
        var rng = new Random(3);
        for (int i = 0; i < 120; i++)
        {
            // Indices 0 to 99 become crates with a Rigidbody; 100 to 119 become triggers without
            // one, which nothing here moves from y = 2.5.
            var o = busyWorld.CreateObject(i < 100 ? "crate" : "zone");
            o.Transform.Position = new Vector3(rng.Next(10) * HouseScene.Room + (float)rng.NextDouble() * 2f - 1f, 2.5f, rng.Next(10) * HouseScene.Room + (float)rng.NextDouble() * 2f - 1f);
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.6f);
            if (i < 100)
                o.AddComponent<Rigidbody>();
            else
                box.IsTrigger = true;
        }
        // 50 × 0.02 s gives the crates one second to drop before anything is timed.
        for (int i = 0; i < 50; i++)
            busyWorld.Frame(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        busyWorld.Dispose();
    }

    /// <summary>
    /// The mask works because Setup makes exactly 256 rays, a power of two: call 256 wraps to ray
    /// 0. It also keeps the index in range after next overflows to a negative number. Returning a
    /// ref avoids copying the tuple.
    /// </summary>
    private ref (Vector3 origin, Vector3 dir) NextRay() => ref rays[next++ & 255];

    [Benchmark]
    public bool NearestRay30m()
    {
        ref var r = ref NextRay();
        return physics.Raycast(r.origin, r.dir, out _, 30f);
    }

    [Benchmark]
    public int AllHits30m()
    {
        ref var r = ref NextRay();
        return physics.RaycastNonAlloc(r.origin, r.dir, hits, 30f);
    }

    [Benchmark]
    public int SphereOverlapRadius7()
    {
        ref var r = ref NextRay();
        return physics.OverlapSphereNonAlloc(r.origin, 7f, overlaps);
    }

    [Benchmark]
    public int SphereOverlapRadius7With120Movers()
    {
        ref var r = ref NextRay();
        return busyPhysics.OverlapSphereNonAlloc(r.origin, 7f, overlaps);
    }
}

/// <summary>200 boxes dropped onto a floor and settling: cost of one step. Goal under 1 ms single-threaded.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10, invocationCount: 1)]
public class PhysicsStepBenchmarks
{
    /// <summary>
    /// Used both as the loop count and as OperationsPerInvoke, so the reported figure stays per
    /// step if it changes.
    /// </summary>
    private const int Steps = 100;
    private World world = null!;

    /// <summary>
    /// With invocationCount 1, each measured run gets a freshly stacked pile; a second run on the
    /// same world would time boxes that had already fallen.
    /// </summary>
    [IterationSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Seed = 3 });
        world.Time.FixedDeltaTime = 0.02f;
        var floor = world.CreateObject("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        var rng = new Random(5);
        for (int i = 0; i < 200; i++)
        {
            var o = world.CreateObject("crate");
            // Five layers of 40 crates, 10 along x and 4 along z. For i = 57: column 7 gives x =
            // 3.5 plus up to 0.3 of jitter, layer 1 gives y = 1.8, row 1 gives z = -1.5.
            o.Transform.Position = new Vector3((i % 10) * 1.5f - 7f + (float)rng.NextDouble() * 0.3f, 0.6f + (i / 40) * 1.2f, ((i / 10) % 4) * 1.5f - 3f);
            o.Transform.Rotation = Quat.Euler((float)rng.NextDouble() * 20f, (float)rng.NextDouble() * 90f, 0f);
            o.AddComponent<BoxCollider>();
            o.AddComponent<Rigidbody>();
        }
        // A zero-length frame takes the first frame's work out of the measurement without
        // advancing time.
        world.Frame(0f);
    }

    [IterationCleanup]
    public void Cleanup() => world.Dispose();

    /// <summary>Two seconds of settling, reported per step.</summary>
    [Benchmark(OperationsPerInvoke = Steps)]
    public void StepWhileSettling()
    {
        for (int i = 0; i < Steps; i++)
            world.Frame(0.02f);
    }
}

/// <summary>The character collider walking around a room among 1,000 boxes. Goal under 5 µs per move.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class CharacterMoveBenchmarks
{
    private World world = null!;
    private CharacterController controller = null!;
    private int tick;

    [GlobalSetup]
    public void Setup()
    {
        world = HouseScene.Build();
        // A room of its own, cleared of furniture, so the walk stays meaningful for any run length.
        var room = new Vector3(120f, 0f, 120f);
        // The house ends near x = z = 47.5, so this room at 120 touches none of its boxes.
        var floor = world.CreateObject("floor");
        floor.Transform.Position = room + new Vector3(0f, -0.1f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(8f, 0.2f, 8f);
        foreach (var (x, z, sx, sz) in new[] { (4f, 0f, 0.2f, 8f), (-4f, 0f, 0.2f, 8f), (0f, 4f, 8f, 0.2f), (0f, -4f, 8f, 0.2f) })
        {
            var wall = world.CreateObject("wall");
            wall.Transform.Position = room + new Vector3(x, 1.5f, z);
            wall.AddComponent<BoxCollider>().Size = new Vector3(sx, 3f, sz);
        }
        var step = world.CreateObject("step");
        step.Transform.Position = room + new Vector3(2.5f, 0.1f, 0f);
        step.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.2f, 2f);
        var player = world.CreateObject("player");
        player.Transform.Position = room + new Vector3(0f, 1.01f, 0f);
        controller = player.AddComponent<CharacterController>();
        world.Frame(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public CollisionFlags Move()
    {
        // Circles of radius ~3.2 m: over the step, along the walls, with gravity.
        float a = (tick++ & 1023) * (MathF.PI * 2f / 1024f) * 8f;
        return controller.Move(new Vector3(MathF.Cos(a) * 0.04f, -0.02f, MathF.Sin(a) * 0.04f));
    }
}
