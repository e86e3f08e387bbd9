/*
 * Measures how fast a generated JSON scene loads, once for building its detached objects and once
 * for the full replacement of the running scene. Setup writes a content folder under the temp
 * path, attaches it to a world and loads the scene once, so both benchmarks depend on it. Generate
 * and Prop write the scene text. The world and the folder are shared by the benchmarks until
 * Cleanup removes them.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Hollen.Engine;

namespace Hollen.Bench.Content;

public enum BenchKind { Crate, Lamp, Wall }

/// <summary>A typical level component: numbers, a vector, a colour, an enum, a mask and a reference.</summary>
public sealed class BenchProp : Component
{
    public float mass;
    public int hits;
    public System.Numerics.Vector3 offset;
    public Color tint;
    public BenchKind kind;
    public LayerMask mask;
    public string label = "";
    public SceneObject? link;
}

/// <summary>Loading a generated scene of 2,000 objects (200 roots with 9 children each), each with one component.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class SceneLoadBench
{
    public const int Roots = 200, ChildrenPerRoot = 9;

    private string root = "";
    private World world = null!;
    private ContentScenes scenes = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The GUID gives each run a folder of its own, so the recursive delete in Cleanup can't
        // take another run's files.
        root = Path.Combine(Path.GetTempPath(), "hollen-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "scenes.json"), """{ "scenes": ["big"] }""");
        File.WriteAllText(Path.Combine(root, "scenes", "big.json"), Generate());
        // The scene text names its component by type ("BenchProp"), so the assembly is registered
        // before the first load.
        ComponentTypes.Register(typeof(BenchProp).Assembly);
        world = new World(new WorldOptions { Seed = 1 });
        if (!ContentSetup.Attach(world, root, out string error))
            throw new InvalidOperationException(error);
        scenes = (ContentScenes)world.Scenes.Source!;
        // The expected count is 200 * (9 + 1) = 2,000; a load that succeeds with fewer objects
        // would make the timings meaningless.
        if (!world.Scenes.LoadNow("big", out error) || world.Objects.Count != Roots * (ChildrenPerRoot + 1))
            throw new InvalidOperationException(error);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>Read, parse and build the detached objects.</summary>
    [Benchmark]
    public int Build()
    {
        scenes.TryBuild("big", out IReadOnlyList<SceneObject> roots, out _);
        return roots.Count;
    }

    /// <summary>The whole load: build, tear the previous copy down, bring the new one to life.</summary>
    [Benchmark]
    public int LoadNow()
    {
        world.Scenes.LoadNow("big");
        return world.Objects.Count;
    }

    private static string Generate()
    {
        var sb = new StringBuilder("{ \"objects\": [\n");
        for (int r = 0; r < Roots; r++)
        {
            if (r > 0)
                sb.Append(",\n");
            // Each root links to the one before it: r5 names r4, and Math.Max makes r0 name itself
            // instead of a missing "r-1".
            sb.Append(CultureInfo.InvariantCulture, $"  {{ \"id\": \"r{r}\", \"name\": \"Room {r}\", \"position\": [{r * 10}, 0, 0], \"static\": true, \"components\": [ {Prop(r, "r" + Math.Max(0, r - 1))} ], \"children\": [\n");
            for (int c = 0; c < ChildrenPerRoot; c++)
            {
                if (c > 0)
                    sb.Append(",\n");
                // Children carry no id and link to the root that holds them. Layers wrap at 8, so
                // the ninth child (c = 8) is on layer 0 again.
                sb.Append(CultureInfo.InvariantCulture,
                    $"    {{ \"name\": \"Prop {c}\", \"layer\": {c % 8}, \"position\": [{c}, 0.5, {c * 2}], \"rotation\": [0, {c * 40}, 0], \"scale\": 1.5, \"components\": [ {Prop(c, "r" + r)} ] }}");
            }
            sb.Append(" ] }");
        }
        sb.Append("\n] }\n");
        return sb.ToString();
    }

    /// <summary>
    /// Invariant culture keeps 0.5 from being written as "0,5", which would break the JSON. For i =
    /// 4 the mass is 2, and the kind is Lamp, since 4 % 3 = 1.
    /// </summary>
    private static string Prop(int i, string link) => string.Create(CultureInfo.InvariantCulture,
        $"{{ \"type\": \"BenchProp\", \"mass\": {i * 0.5}, \"hits\": {i}, \"offset\": [0, {i}, 0], \"tint\": \"#80FF40\", \"kind\": \"{(BenchKind)(i % 3)}\", \"mask\": [\"Default\", 4], \"label\": \"prop {i}\", \"link\": \"@{link}\" }}");
}
