/*
 * Measures three costs of the engine's core: calling OnUpdate on many components, sending a named
 * message to one object, and resuming many waiting routines. The small components at the top are
 * the workload, with bodies that do next to nothing, so the engine's own work dominates the
 * figures. Each benchmark class builds its own world in Setup and disposes of it in Cleanup.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Hollen.Engine;

namespace Hollen.Bench.Core;

public sealed class EmptyUpdate : Component
{
    protected internal override void OnUpdate() { }
}

public sealed class MessageTarget : Component
{
    public int Count;
    public void Ping() => Count++;
    public void Hit(float amount) => Count += (int)amount;
}

public sealed class FrameWaiter : Component
{
    public IEnumerator Loop()
    {
        // The routine never ends, so the number resumed stays the same in every measured frame.
        while (true)
            yield return null;
    }
}

/// <summary>Per-component dispatch cost of the frame loop.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class FrameLoopBenchmark
{
    private World world = null!;

    /// <summary>
    /// Must equal the OperationsPerInvoke of Frame, which divides the frame time to give a cost per
    /// component.
    /// </summary>
    [Params(10_000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Seed = 1 });
        for (int i = 0; i < Objects; i++)
            world.CreateObject("o" + i).AddComponent<EmptyUpdate>();
        world.Time.FixedDeltaTime = 1000f; // keep physics steps out of the figure
        for (int i = 0; i < 3; i++)
            world.Frame(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = 10_000)]
    public void Frame() => world.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}

/// <summary>A named message to one receiver.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class MessageBenchmark
{
    private World world = null!;
    private SceneObject target = null!;
    /// <summary>
    /// Boxed once here, so the allocation figure of WithArgument doesn't include boxing the float.
    /// </summary>
    private readonly object boxedArg = 2f;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Seed = 1 });
        target = world.CreateObject("target");
        target.AddComponent<MessageTarget>();
        // A second component with neither Ping nor Hit, so the object holds more than just the
        // receiver.
        target.AddComponent<EmptyUpdate>();
    }

    [Benchmark]
    public void WithoutArgument() => target.SendMessage("Ping");

    [Benchmark]
    public void WithArgument() => target.SendMessage("Hit", boxedArg);

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}

/// <summary>Resuming routines that each wait one frame.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class RoutineBenchmark
{
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Seed = 1 });
        var o = world.CreateObject("waiters");
        var w = o.AddComponent<FrameWaiter>();
        // One component owns all the routines, and each call to Loop gives a separate enumerator.
        // The count must match OperationsPerInvoke below.
        for (int i = 0; i < 10_000; i++)
            w.StartRoutine(w.Loop());
        world.Time.FixedDeltaTime = 1000f;
        for (int i = 0; i < 3; i++)
            world.Frame(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = 10_000)]
    public void ResumeAll() => world.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
