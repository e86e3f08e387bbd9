namespace Hollen.Engine;

/// <summary>A world's clock. Game time is scaled; real time is not.</summary>
public sealed class TimeState
{
    private float timeScale = 1f;

    /// <summary>Game seconds since the world started (scaled).</summary>
    public float Time { get; internal set; }

    /// <summary>Seconds of game time this frame; inside a physics step, the step length.</summary>
    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>A frame's game time is capped here, so a stall does not cause a burst of physics steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>0 pauses game time, timed waits and physics; frames still run.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public float TimeSinceLevelLoad => Time - LevelLoadTime;

    internal float LevelLoadTime { get; set; }

    /// <summary>Frames begun since the world started (the first frame is 1).</summary>
    public int FrameCount { get; internal set; }

    /// <summary>Real seconds since the world started, unaffected by the time scale.</summary>
    public float RealtimeSinceStartup { get; internal set; }

    /// <summary>True while the physics steps of the frame run.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Game time at the start of the physics step being run (or the last one).</summary>
    public float FixedTime { get; internal set; }
}

/// <summary>The current world's clock.</summary>
public static class Time
{
    private static TimeState State => World.Current!.Time;

    public static float TimeNow => State.Time;
    public static float DeltaTime => State.DeltaTime;
    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => State.FixedDeltaTime; set => State.FixedDeltaTime = value; }
    public static float TimeScale { get => State.TimeScale; set => State.TimeScale = value; }
    public static float TimeSinceLevelLoad => State.TimeSinceLevelLoad;
    public static int FrameCount => State.FrameCount;
    public static float RealtimeSinceStartup => State.RealtimeSinceStartup;
}
