using System.Diagnostics;
using Hollen.Engine;

namespace Hollen.App;

/// <summary>
/// Steps a world at a fixed frame time until a frame limit or until the game asks to quit,
/// then shuts it down. Without a frame limit it keeps to real time, as a dedicated host must.
/// </summary>
public sealed class HeadlessRunner
{
    private volatile bool stopRequested;

    public HeadlessRunner(World world, int? maxFrames, float frameTime = 1f / 60f)
    {
        World = world;
        MaxFrames = maxFrames;
        FrameTime = frameTime;
    }

    public World World { get; }

    public int? MaxFrames { get; }

    public float FrameTime { get; }

    public int FramesRun { get; private set; }

    /// <summary>Ends the run after the current frame; safe from another thread (Ctrl+C).</summary>
    public void RequestStop() => stopRequested = true;

    public void Run()
    {
        bool realTime = MaxFrames is null;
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
        World.Shutdown();
    }
}
