namespace Hollen.Engine;

/// <summary>
/// The size of the screen the world draws to, in pixels. The window keeps it current; headless
/// worlds keep whatever size they are given (1280 by 720 unless set), so GUI layouts still work.
/// </summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>Dots per inch as the platform reports it (96 when unknown).</summary>
    public float Dpi { get; set; } = 96f;

    public bool FullScreen { get; set; }
}

public sealed partial class World
{
    /// <summary>The screen this world draws to.</summary>
    public ScreenState Screen { get; } = new();
}

/// <summary>The current world's screen.</summary>
public static class Screen
{
    private static ScreenState State => World.Current!.Screen;

    public static int Width => State.Width;
    public static int Height => State.Height;
    public static float Dpi => State.Dpi;
}
