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

    /// <summary>Start an offline game of this level from the start scene, as its Start button does.</summary>
    public string? Play { get; init; }

    /// <summary>Host a game of this level from the start scene (as its Host button does); headless, a dedicated host.</summary>
    public string? Host { get; init; }

    /// <summary>With <see cref="Host"/>: a local-network game (no NAT punch-through, not listed on the master server).</summary>
    public bool Lan { get; init; }

    /// <summary>With <see cref="Host"/>: the port to listen on; null for the session object's own.</summary>
    public int? Port { get; init; }

    /// <summary>Join the host at this address (as the main menu's direct connect does).</summary>
    public string? JoinAddress { get; init; }

    /// <summary>The port of <see cref="JoinAddress"/>; null for the session object's own.</summary>
    public int? JoinPort { get; init; }

    /// <summary>Run the master server and NAT facilitator inside this process.</summary>
    public bool MasterServer { get; init; }

    /// <summary>Drive the run from this input script instead of the devices.</summary>
    public string? InputScript { get; init; }

    /// <summary>Write the devices' input of the run to this file, as an input script.</summary>
    public string? Record { get; init; }

    /// <summary>Write the end-of-run summary (JSON) to this file.</summary>
    public string? Report { get; init; }

    /// <summary>Write what the game plays, as heard at the listener, to this WAV file.</summary>
    public string? AudioOut { get; init; }

    /// <summary>The player's name, kept in the preferences for later runs; null keeps the stored one.</summary>
    public string? Name { get; init; }
}

/// <summary>"ADDRESS[:PORT]" as typed after --join.</summary>
public static class JoinTarget
{
    public static bool TryParse(string text, out string address, out int? port, out string error)
    {
        address = text.Trim();
        port = null;
        error = "";
        if (address.Length == 0)
        {
            error = "--join needs an address";
            return false;
        }
        int colon = address.LastIndexOf(':');
        // One colon is a port; more (a bare IPv6 address) only with the address in brackets.
        bool hasPort = colon >= 0 && (address.IndexOf(':') == colon || address.StartsWith('[') && address[colon - 1] == ']');
        if (hasPort)
        {
            string digits = address[(colon + 1)..];
            if (!int.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int p) || p is < 1 or > 65535)
            {
                error = $"--join: \"{digits}\" is not a port (1 to 65535)";
                return false;
            }
            port = p;
            address = address[..colon];
        }
        if (address.StartsWith('[') && address.EndsWith(']'))
            address = address[1..^1];
        if (address.Length == 0)
        {
            error = "--join needs an address before the port";
            return false;
        }
        return true;
    }
}

public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>The game couldn't start: bad content, a missing scene.</summary>
    public const int StartFailed = 1;

    /// <summary>The command line couldn't be understood.</summary>
    public const int Usage = 2;
}
