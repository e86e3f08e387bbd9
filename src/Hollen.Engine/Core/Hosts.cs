using System.Diagnostics;

namespace Hollen.Engine;

/// <summary>Steps a world at a fixed frame time: tests, headless runs, dedicated hosts.</summary>
public sealed class SteppingHost
{
    public SteppingHost(World world, float frameTime = 1f / 60f)
    {
        World = world;
        FrameTime = frameTime;
    }

    public World World { get; }

    /// <summary>Real seconds each frame pretends to take.</summary>
    public float FrameTime { get; set; }

    public void Step() => World.Frame(FrameTime);

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
            World.Frame(FrameTime);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds or the frame limit is reached; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }
}

/// <summary>Measures real frame times for the app's main loop.</summary>
public sealed class RealTimeHost
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double last;

    public RealTimeHost(World world)
    {
        World = world;
    }

    public World World { get; }

    /// <summary>Runs one frame with the real time elapsed since the previous one.</summary>
    public void Tick()
    {
        double now = clock.Elapsed.TotalSeconds;
        float dt = (float)(now - last);
        last = now;
        World.Frame(dt);
    }
}
