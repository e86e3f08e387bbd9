/*
 * Setup builds a field of colliders and two templates, shell and blast, then calls Step until the
 * fight is in full flow. The timed Frame goes through the same Step, which tops up the shells,
 * sets off a blast when one is due and only then advances the world. The list of shells, the blast
 * counter and the world carry over between invocations, so the fight goes on rather than starting
 * afresh.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hollen.Engine;
using Hollen.Game;

namespace Hollen.Bench.Game;

/// <summary>
/// The host's side of a fight, headless: 200 projectiles in flight (each lives two seconds and is
/// replaced) and ten explosions a second (radius 30, the default) among 1,000 colliders, a tenth
/// of them damageable. One invocation is six frames at 60 frames/s, so it holds one explosion;
/// the figure is per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class CombatFrameBenchmark
{
    private const int Projectiles = 200;
    private const int FramesPerBlast = 6;

    private World world = null!;
    private SceneObject shell = null!;
    private SceneObject blast = null!;
    private readonly List<SceneObject> flying = new();
    private int blasts;

    [GlobalSetup]
    public void Setup()
    {
        ComponentTypes.Register(GameAssembly.Assembly);
        world = new World(new WorldOptions { Seed = 1 });
        var ground = world.CreateObject("Ground");
        ground.Tag = "Scene";
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        var rnd = new System.Random(3);
        for (int i = 0; i < 999; i++)
        {
            var box = world.CreateObject("Box" + i);
            // The upper bound of Next is exclusive: x and z run from -50 to 49, and y is 0.5, 1.5
            // or 2.5 above a ground whose top is at 0.
            box.Transform.Position = new Vector3(rnd.Next(-50, 50), 0.5f + rnd.Next(0, 3), rnd.Next(-50, 50));
            box.AddComponent<BoxCollider>();
            if (i % 10 == 0)
            {
                var hp = box.AddComponent<DamageManager>();
                hp.HP = hp.HPmax = int.MaxValue / 2;
                box.AddComponent<HitMark>();
            }
            else if (i % 10 == 1)
            {
                box.Tag = "Scene";
            }
        }
        shell = new SceneObject(null, "Shell");
        shell.AddComponent<Projectile>().Duration = 2f;
        shell.AddComponent<ProjectileMove>().Speed = 20f;
        blast = new SceneObject(null, "Blast");
        blast.AddComponent<Explosion>();
        // 120 steps are two seconds, one full shell lifetime, so replacement is under way before
        // timing starts.
        for (int i = 0; i < 120; i++)
            Step();
    }

    private void Step()
    {
        // Expired shells test false and must leave the list first, or the count below would never
        // call for replacements.
        flying.RemoveAll(o => !o);
        while (flying.Count < Projectiles)
        {
            // The angle comes from the current count, not from the shell that expired: with 10
            // left, the next starts at 3.7 radians on the circle of radius 40.
            int k = flying.Count;
            float a = k * 0.37f;
            flying.Add(world.Instantiate(shell, new Vector3(MathF.Cos(a) * 40f, 1.5f, MathF.Sin(a) * 40f), Quat.Euler(0, k * 7f, 0)));
        }
        // Any six consecutive frame counts hold exactly one multiple of six, so an invocation may
        // start at any phase.
        if (world.Time.FrameCount % FramesPerBlast == 0)
        {
            float a = blasts++ * 1.3f;
            world.Instantiate(blast, new Vector3(MathF.Cos(a) * 30f, 1f, MathF.Sin(a) * 30f), Quaternion.Identity);
        }
        world.Frame(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = FramesPerBlast)]
    public void Frame()
    {
        for (int i = 0; i < FramesPerBlast; i++)
            Step();
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
