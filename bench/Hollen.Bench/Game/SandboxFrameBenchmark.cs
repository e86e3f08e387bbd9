using BenchmarkDotNet.Attributes;
using Hollen.Engine;
using Hollen.Engine.Gui;
using Hollen.Engine.Input;
using Hollen.Game;

namespace Hollen.Bench.Game;

/// <summary>
/// One headless frame of the shipped sandbox level with the player walking, started from the
/// landing scene exactly as the app's --play does.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class SandboxFrameBenchmark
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
        if (world.FindObjectOfType<CharacterSystem>() is null)
            throw new InvalidOperationException("no character was spawned: " + string.Join(" | ", world.Log.Lines.Select(l => l.Text)));
        input.Hold(KeyCode.W);
        // Long enough for first-time work (paths, shaders of the null backend, caches) to settle.
        for (int i = 0; i < 300; i++)
            world.Frame(1f / 60f);
    }


    // The player walks two seconds forward, two back, so it stays on the level however long
    // the benchmark runs (walking off the edge would measure deaths and respawns instead).
    [Benchmark]
    public void Frame()
    {
        if (++frame % 120 == 0)
        {
            bool forward = frame / 120 % 2 == 0;
            input.Release(forward ? KeyCode.S : KeyCode.W);
            input.Hold(forward ? KeyCode.W : KeyCode.S);
        }
        world.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
