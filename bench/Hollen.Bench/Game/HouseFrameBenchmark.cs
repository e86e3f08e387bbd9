using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hollen.Engine;
using Hollen.Engine.Input;
using Hollen.Game;

namespace Hollen.Bench.Game;

/// <summary>
/// One headless frame of the story house with the Hollen giving chase: the player paces the
/// landing in its sight, started from the landing scene as the app's --play does. The agents'
/// hands are taken off so the chase goes on instead of ending the run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class HouseFrameBenchmark
{
    private World world = null!;
    private InputSystem input = null!;
    private node_AIMovement hollen = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        world = BenchContent.Playing("house", out input);
        for (int i = 0; i < 30; i++)
            world.Frame(1f / 60f);
        SceneObject player = world.Find(RunEnd.PlayerName) ?? throw new InvalidOperationException("no player in the house");
        SceneObject body = world.Find(RunEnd.HollenName) ?? throw new InvalidOperationException("no Hollen in the house");
        // The guard in the hall answers the Hollen's call: its hands go too.
        foreach (node_AIMovement agent in world.FindObjectsOfType<node_AIMovement>())
        {
            Transform? hands = agent.Transform.Find("Hands");
            if (hands != null)
                EngineObject.Destroy(hands.SceneObject);
        }
        CharacterController cc = player.GetComponent<CharacterController>()!;
        cc.Enabled = false;
        player.Transform.Position = new Vector3(6.2f, 2.85f, 3.2f);
        cc.Enabled = true;
        body.Transform.Position = new Vector3(10.4f, 2.8f, 3.2f);
        hollen = body.GetComponent<node_AIMovement>()!;
        for (int i = 0; i < 300; i++)
            world.Frame(1f / 60f);
        if (!hollen.chase)
            throw new InvalidOperationException("the Hollen is not giving chase");
        input.Hold(KeyCode.A);
        for (int i = 0; i < 300; i++)
            world.Frame(1f / 60f);
    }

    // The player sidesteps one second each way, so it stays on the landing.
    [Benchmark]
    public void Frame()
    {
        if (++frame % 60 == 0)
        {
            bool left = frame / 60 % 2 == 0;
            input.Release(left ? KeyCode.D : KeyCode.A);
            input.Hold(left ? KeyCode.A : KeyCode.D);
        }
        world.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (!hollen.chase)
            Console.Error.WriteLine("the Hollen stopped its chase during the run");
        world.Dispose();
    }
}
