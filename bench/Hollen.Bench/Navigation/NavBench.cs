/*
 * Measures navigation on the house that HouseLevel builds: making the mesh, querying it, and
 * moving a crowd over it. Each class sets up a world of its own and gets its NavSystem through
 * NavSystem.Of. The query and agent benchmarks need the mesh built in Setup before they ask for
 * paths, while the build benchmarks remake it on every call. Setup also prints figures such as
 * cell counts and path lengths, which show whether the workload is still the expected one.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hollen.Engine;

namespace Hollen.Bench.Navigation;

/// <summary>
/// Building the mesh of the two-storey house, from its boxes as the level gives them, and from
/// the same boxes as loose triangles (the path meshes and turned boxes take).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class NavBuildBench
{
    private World world = null!;
    private NavSystem nav = null!;
    private readonly NavBuildSettings settings = new();
    /// <summary>
    /// Filled once in Setup and then only read by the benchmark, so collecting the triangles isn't
    /// part of its time.
    /// </summary>
    private readonly NavGeometryBuilder triangles = new();

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Seed = 1 });
        int boxes = HouseLevel.Build(world);
        nav = NavSystem.Of(world);
        NavMeshData d = nav.Build(settings);
        Mesh box = Mesh.Primitive(PrimitiveType.Box);
        foreach (var o in world.Objects)
        {
            var b = o.GetComponent<NavObstacleBox>();
            // Scaling comes first because System.Numerics matrices apply from left to right: the
            // primitive takes the obstacle's size, then its place in the world. The other order
            // would scale the position too.
            if (b != null)
                triangles.AddMesh(box, Matrix4x4.CreateScale(b.Size) * o.Transform.LocalToWorld);
        }
        NavMeshData t = nav.Build(triangles, settings, this);
        Console.WriteLine($"// house: {boxes} boxes -> {d.CellCount} cells, {d.RegionCount} regions, {d.PortalCount} portals; " +
                          $"as {triangles.TriangleCount} triangles -> {t.CellCount} cells");
    }

    [Benchmark]
    public NavMeshData BuildHouse() => nav.Build(settings);

    [Benchmark]
    public NavMeshData BuildHouseFromTriangles() => nav.Build(triangles, settings, this);

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}

/// <summary>Queries on the built house; each must allocate nothing once warmed.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class NavQueryBench
{
    private World world = null!;
    private NavSystem nav = null!;
    private readonly NavPath path = new();
    private Vector3 groundFar, groundNear, upperFar;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Seed = 1 });
        HouseLevel.Build(world);
        nav = NavSystem.Of(world);
        nav.Build(new NavBuildSettings());
        // The room centres come out as (3, 0, 12), (21, 0, 4) and (21, 3, 12).
        groundNear = HouseLevel.RoomCentre(0, 1, 0);
        groundFar = HouseLevel.RoomCentre(3, 0, 0);
        upperFar = HouseLevel.RoomCentre(3, 1, 1);
        // Runs the same two routes as the path benchmarks, which warms the shared path object and
        // prints their status. The second starts at (3, 0, 6), in the stair's room but clear of
        // the steps, which end at z = 2.5.
        foreach (var (a, b) in new[] { (groundNear, groundFar), (new Vector3(3, 0, 6), upperFar) })
        {
            nav.CalculatePath(a, b, NavMesh.AllAreas, path);
            Console.WriteLine($"// path {a} -> {b}: {path.Status}, {path.CornerCount} corners, {path.Length:0.0} m");
        }
    }

    /// <summary>Across the ground floor through three doorways.</summary>
    [Benchmark]
    public bool PathAcrossGroundFloor() => nav.CalculatePath(groundNear, groundFar, NavMesh.AllAreas, path);

    /// <summary>From the stair room on the ground floor to the far room upstairs.</summary>
    [Benchmark]
    public bool PathUpstairsAcrossHouse() => nav.CalculatePath(new Vector3(3, 0, 6), upperFar, NavMesh.AllAreas, path);

    /// <summary>The AI's random-point sample: within 1 unit of a point above a floor.</summary>
    [Benchmark]
    public bool SamplePosition() => nav.SamplePosition(groundFar + new Vector3(0.3f, 0.6f, 0.2f), out _, 1f);

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}

/// <summary>One frame of 200 agents walking between rooms of the house (new destinations included).</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class NavAgentBench
{
    private World world = null!;
    private readonly List<NavMeshAgent> agents = new();
    private Random rng = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Seed = 1 });
        HouseLevel.Build(world);
        NavSystem.Of(world).Build(new NavBuildSettings());
        // A fixed seed repeats the same sequence of rooms, offsets and speeds in each run.
        rng = new Random(3);
        for (int k = 0; k < 200; k++)
        {
            var o = world.CreateObject("agent");
            // The offset of up to 0.5 each way spreads the agents out, as 200 of them share 16
            // room centres.
            o.Transform.Position = RandomRoom() + new Vector3((float)rng.NextDouble() - 0.5f, 0, (float)rng.NextDouble() - 0.5f);
            var a = o.AddComponent<NavMeshAgent>();
            a.Speed = 1f + (float)rng.NextDouble();
            agents.Add(a);
        }
        world.Frame(1f / 60f);
        foreach (var a in agents)
            a.SetDestination(RandomRoom());
        // 120 steps of 1/60 s are the 2 s named in the log line, enough for the agents to get
        // going before measurement.
        for (int i = 0; i < 120; i++)
            Step();
        // The threshold is on the squared speed, so 0.01 means faster than 0.1 units per second.
        int moving = agents.Count(a => a.Velocity.LengthSquared() > 0.01f);
        Console.WriteLine($"// agents: {moving} of {agents.Count} moving after 2 s");
    }

    /// <summary>
    /// The upper bound of Next is exclusive, so this picks among 4 * 2 * 2 = 16 rooms over both
    /// floors.
    /// </summary>
    private Vector3 RandomRoom() => HouseLevel.RoomCentre(rng.Next(HouseLevel.RoomsX), rng.Next(HouseLevel.RoomsZ), rng.Next(2));

    [Benchmark]
    public void Step200Agents() => Step();

    private void Step()
    {
        world.Frame(1f / 60f);
        foreach (var a in agents)
        {
            // Agents that arrive get a new room at once, so the crowd doesn't come to rest and the
            // cost of new destinations is part of the figure. The draw may pick the room the agent
            // is already in.
            if (a.RemainingDistance < 0.1f)
                a.SetDestination(RandomRoom());
        }
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
