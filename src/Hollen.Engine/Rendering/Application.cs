using System.Diagnostics;

namespace Hollen.Engine;

/// <summary>
/// What the game asks of the program it runs in: quitting, the frame rate it wants, the device's
/// name and kind, and opening a web or store link in the user's browser.
/// </summary>
public sealed class ApplicationState
{
    public const string VsyncPrefKey = "hollen.vsync";

    private readonly World world;

    internal ApplicationState(World world)
    {
        this.world = world;
        DeviceName = SafeMachineName();
    }

    /// <summary>Frames per second the window aims at; 0 or less means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public string DeviceName { get; set; }

    public string DeviceType { get; set; } = "Desktop";

    public string Platform => OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Other";

    /// <summary>Wait for the display's refresh (kept in the preferences).</summary>
    public bool Vsync
    {
        get => world.Prefs.GetInt(VsyncPrefKey, 1) != 0;
        set => world.Prefs.SetInt(VsyncPrefKey, value ? 1 : 0);
    }

    public const string FullscreenPrefKey = "hollen.window.fullscreen";

    /// <summary>
    /// Borderless fullscreen as the settings want it (kept in the preferences); the window
    /// follows it each frame, and F11 changes it too.
    /// </summary>
    public bool Fullscreen
    {
        get => world.Prefs.GetInt(FullscreenPrefKey, 0) != 0;
        set => world.Prefs.SetInt(FullscreenPrefKey, value ? 1 : 0);
    }

    /// <summary>Starts a process for an accepted link; replaced in tests. Returns false when it could not start.</summary>
    public Func<ProcessStartInfo, bool> Launcher { get; set; } = DefaultLauncher;

    /// <summary>The links opened so far (after they passed the check), newest last.</summary>
    public List<string> OpenedUrls { get; } = new();

    public void Quit() => world.Quit();

    /// <summary>
    /// Opens an http, https or market: link with the desktop's opener, without a shell and with
    /// the link as one argument. Anything else is refused with a log line.
    /// </summary>
    public bool OpenURL(string? url)
    {
        if (!TryCheckUrl(url, out string link, out string why))
        {
            world.Log.Warning($"Refused to open link \"{Printable(url)}\": {why}");
            return false;
        }
        var psi = new ProcessStartInfo("xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
        };
        psi.ArgumentList.Add(link);
        OpenedUrls.Add(link);
        bool ok;
        try
        {
            ok = Launcher(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            ok = false;
            world.Log.Warning($"Couldn't open link {link}: {e.Message}");
        }
        if (!ok)
            world.Log.Warning($"Couldn't open link {link}: no desktop opener (xdg-open) could be started");
        return ok;
    }

    /// <summary>The link as it will be passed on, or why it is refused.</summary>
    public static bool TryCheckUrl(string? url, out string link, out string why)
    {
        link = "";
        if (string.IsNullOrWhiteSpace(url))
        {
            why = "it is empty";
            return false;
        }
        foreach (char ch in url)
        {
            if (char.IsControl(ch) || char.IsWhiteSpace(ch))
            {
                why = "it contains spaces or control characters";
                return false;
            }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            why = "it is not an absolute link";
            return false;
        }
        switch (uri.Scheme)
        {
            case "http":
            case "https":
                if (string.IsNullOrEmpty(uri.Host))
                {
                    why = "it names no host";
                    return false;
                }
                break;
            case "market":
                break;
            default:
                why = $"links of kind \"{uri.Scheme}\" are not opened (only http, https and market)";
                return false;
        }
        link = uri.AbsoluteUri;
        why = "";
        return true;
    }

    private static bool DefaultLauncher(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p is not null;
    }

    private static string Printable(string? s)
    {
        if (s is null)
            return "";
        var chars = s.Select(c => char.IsControl(c) ? '?' : c).Take(200).ToArray();
        return new string(chars);
    }

    private static string SafeMachineName()
    {
        try
        {
            return Environment.MachineName;
        }
        catch (InvalidOperationException)
        {
            return "unknown";
        }
    }
}

/// <summary>The current world's application facilities.</summary>
public static class Application
{
    private static ApplicationState State => World.Current!.Graphics.Application;

    public static void Quit() => State.Quit();
    public static int TargetFrameRate { get => State.TargetFrameRate; set => State.TargetFrameRate = value; }
    public static string DeviceName => State.DeviceName;
    public static string DeviceType => State.DeviceType;
    public static string Platform => State.Platform;
    public static bool OpenURL(string url) => State.OpenURL(url);
}
