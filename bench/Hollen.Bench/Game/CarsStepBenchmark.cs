using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hollen.Engine;
using Hollen.Game;

namespace Hollen.Bench.Game;

/// <summary>
/// Ten cars of the content's template driving circles on the shipped sandbox level, on their
/// four wheels each. The benchmark is one game frame of exactly one physics step; the physics
/// step itself (wheels, solver, contacts and their callbacks) is timed inside that frame by two
/// marker systems either side of the physics system, and printed at the end as "physics step".
/// Goal: physics step under 1.5 ms.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class CarsStepBenchmark
{
    public const float Step = 0.02f;
    public const float CruiseKmh = 20f;
    private World world = null!;
    private readonly List<Car> cars = new();
    private readonly StepClock clock = new();

    // Circle centres in the open ground east of the hills (at town speed and full lock a car turns in about 6.5 m).
    private static readonly Vector2[] Centres =
    {
        new(76, -36), new(76, -18), new(76, 0), new(76, 18), new(76, 36),
        new(90, -36), new(90, -18), new(90, 0), new(90, 18), new(90, 36),
    };

    [GlobalSetup]
    public void Setup()
    {
        ComponentTypes.Register(GameAssembly.Assembly);
        world = new World(new WorldOptions { Seed = 1 });
        world.Time.FixedDeltaTime = Step;
        world.AddSystem(new StepMark(clock, start: true));
        PhysicsWorld.Of(world);
        world.AddSystem(new StepMark(clock, start: false));
        world.AddSystem(new Hollen.Engine.Input.InputSystem());
        world.AddSystem(new Hollen.Engine.Gui.GuiSystem());
        world.AddSystem(new RenderSystem(RenderBackend.Null));
        BenchContent.AddSound(world);
        if (!ContentSetup.Attach(world, BenchContent.Find(), out string error) || !world.Scenes.LoadNow("sandbox", out error))
            throw new InvalidOperationException(error);
        world.Frame(Step);

        // The level's own two cars join eight more from the same template.
        cars.AddRange(world.FindObjectsOfType<Car>());
        using (world.MakeCurrent())
        {
            SceneObject template = Templates.Get("Car") ?? throw new InvalidOperationException("no Car template");
            while (cars.Count < Centres.Length)
                cars.Add(world.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<Car>()!);
            for (int i = 0; i < cars.Count; i++)
            {
                Transform t = cars[i].Transform;
                t.Position = new Vector3(Centres[i].X - 6f, 0.05f, Centres[i].Y);
                t.Rotation = Quaternion.Identity;
                if (cars[i].GetComponent<Rigidbody>() is { } rb)
                    rb.Velocity = Vector3.Zero;
            }
        }
        // Settle on the wheels, then drive long enough for the circles to reach their speed.
        for (int i = 0; i < 100; i++)
            world.Frame(Step);
        for (int i = 0; i < 500; i++)
            Frame();
        if (Driving() < cars.Count)
            throw new InvalidOperationException("not every car is driving its circle: " + string.Join("; ", cars.Select(c => $"{c.Transform.Position} {c.car?.Speed:F0} km/h")));
        clock.Reset();
    }

    /// <summary>One frame: every car's driver holds the throttle at full lock, then one physics step.</summary>
    [Benchmark]
    public void Frame()
    {
        foreach (Car c in cars)
        {
            // Each driver keeps to town speed, so the circles stay where they are.
            float kmh = c.car != null ? c.car.Speed : 0f;
            c.ApplyDriving(new Vector3(1f, kmh < CruiseKmh ? 0.8f : 0f, 0f), false);
        }
        world.Frame(Step);
    }

    // Upright, on the level, moving, and still on (or near) its own circle.
    private int Driving()
    {
        int n = 0;
        for (int i = 0; i < cars.Count; i++)
        {
            Car c = cars[i];
            Vector3 p = c.Transform.Position;
            if (c != null && p.Y > -1f && c.Transform.Up.Y > 0.5f && c.car != null && c.car.Speed > 5f
                && Vector2.Distance(new Vector2(p.X, p.Z), Centres[i]) < 10f)
                n++;
        }
        return n;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (clock.Steps > 0)
            Console.WriteLine($"// physics step with {Driving()} of {cars.Count} cars still driving at the end: mean {clock.MeanMs:F3} ms, best {clock.BestMs:F3} ms over {clock.Steps} steps");
        world.Dispose();
    }

    /// <summary>Time spent between the two marks of each physics step.</summary>
    private sealed class StepClock
    {
        private long started, total, best = long.MaxValue;
        public int Steps;

        public void Start() => started = Stopwatch.GetTimestamp();

        public void Stop()
        {
            long t = Stopwatch.GetTimestamp() - started;
            total += t;
            best = Math.Min(best, t);
            Steps++;
        }

        public void Reset()
        {
            total = 0;
            best = long.MaxValue;
            Steps = 0;
        }

        public double MeanMs => total * 1000.0 / Stopwatch.Frequency / Steps;
        public double BestMs => best * 1000.0 / Stopwatch.Frequency;
    }

    private sealed class StepMark(StepClock clock, bool start) : WorldSystem
    {
        protected internal override void Simulate(float dt)
        {
            if (start)
                clock.Start();
            else
                clock.Stop();
        }
    }
}
