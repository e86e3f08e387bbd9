/*
 * Measures a world frame in which the game's player character walks over a large flat floor. Setup
 * attaches the content folder found by BenchContent, creates the session's GameManager, lays the
 * ground and instantiates the character from its template. It then steps the world, so Frame
 * measures a walk already under way.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hollen.Engine;
using Hollen.Engine.Input;
using Hollen.Game;

namespace Hollen.Bench.Game;

/// <summary>One frame of a headless world with the shipped player character walking on a floor.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class CharacterFrameBenchmark
{
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        ComponentTypes.Register(GameAssembly.Assembly);
        world = new World(new WorldOptions { Seed = 1 });
        if (!ContentSetup.Attach(world, BenchContent.Find(), out string error))
            throw new InvalidOperationException(error);
        InputSystem input = world.GetSystem<InputSystem>() ?? world.AddSystem(new InputSystem());
        Varnix.Of(world).gameManager = world.CreateObject("Session").AddComponent<GameManager>();
        var ground = world.CreateObject("Ground");
        // The box is 1 high and centred at -0.5, which puts the floor's top at y = 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(1000, 1, 1000);
        SceneObject tpl = world.GetSystem<TemplateLibrary>()!.Get("Character_Salary")!;
        world.Instantiate(tpl, new Vector3(0, 0.5f, 0), Quaternion.Identity);
        // W is never released, so the character keeps walking through the 120 warm-up frames (2 s)
        // and the measured ones.
        input.Hold(KeyCode.W);
        for (int i = 0; i < 120; i++)
            world.Frame(1f / 60f);
    }


    [Benchmark]
    public void Frame() => world.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
