using Hollen.Engine;

namespace Hollen.App;

/// <summary>What the command line asked for. New options get a property here and a line in <see cref="AppCommandLine"/>.</summary>
public sealed record AppOptions
{
    /// <summary>The start scene as typed: a build index (digits) or a scene name; null for the first in the scene list.</summary>
    public string? Scene { get; init; }

    public bool Headless { get; init; }

    /// <summary>Stop after this many frames (and run them as fast as possible); null runs until the game quits.</summary>
    public int? Frames { get; init; }

    public int? Seed { get; init; }

    public string? PrefsPath { get; init; }

    public LogLevel LogLevel { get; init; } = LogLevel.Info;

    /// <summary>The content folder; null for the one beside the executable.</summary>
    public string? ContentPath { get; init; }

    /// <summary>Write the last frame to this PNG (with <see cref="Frames"/>) and exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Open the window hidden (for runs under a virtual display).</summary>
    public bool HiddenWindow { get; init; }
}

public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>The game couldn't start: bad content, a missing scene.</summary>
    public const int StartFailed = 1;

    /// <summary>The command line couldn't be understood.</summary>
    public const int Usage = 2;
}
