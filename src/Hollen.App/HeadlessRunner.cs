using System.Diagnostics;
using Hollen.Engine;

namespace Hollen.App;

/// <summary>
/// Steps a world at a fixed frame time until a frame limit or until the game asks to quit,
/// then shuts it down. Without a frame limit it keeps to real time, as a dedicated host must;
/// so does a network run with a frame limit, since its peers and time-outs live in real time.
/// </summary>
public sealed class HeadlessRunner
{
    private volatile bool stopRequested;

    public HeadlessRunner(World world, int? maxFrames, float frameTime = 1f / 60f, bool realTime = false, bool stepFast = false)
    {
        RealTime = realTime || (maxFrames is null && !stepFast);
        World = world;
        MaxFrames = maxFrames;
        FrameTime = frameTime;
    }

    public World World { get; }

    public int? MaxFrames { get; }

    public float FrameTime { get; }

    public int FramesRun { get; private set; }

    public bool RealTime { get; }

    /// <summary>Runs after the last frame, before the world shuts down.</summary>
    public Action? BeforeShutdown { get; set; }

    /// <summary>Ends the run after the current frame; safe from another thread (Ctrl+C).</summary>
    public void RequestStop() => stopRequested = true;

    public void Run()
    {
        bool realTime = RealTime;
        var clock = Stopwatch.StartNew();
        while (!stopRequested && !World.QuitRequested && (MaxFrames is not { } max || FramesRun < max))
        {
            World.Frame(FrameTime);
            FramesRun++;
            if (realTime)
            {
                double ahead = FramesRun * (double)FrameTime - clock.Elapsed.TotalSeconds;
                if (ahead > 0.001)
                    Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        BeforeShutdown?.Invoke();
        World.Shutdown();
    }
}
