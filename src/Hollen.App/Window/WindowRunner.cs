using System.Globalization;
using System.Runtime.InteropServices;
using Hollen.Engine;
using R = Raylib_cs;

namespace Hollen.App.Window;

/// <summary>How the window opens and how long it runs.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "Hollen";

    /// <summary>Window size; when not given, the size remembered from the last run (1280 by 720 at first).</summary>
    public int? Width { get; init; }
    public int? Height { get; init; }

    /// <summary>Borderless fullscreen; when not given, as the last run left it.</summary>
    public bool? Fullscreen { get; init; }

    /// <summary>Wait for the display's refresh; when not given, the stored setting (on at first).</summary>
    public bool? Vsync { get; init; }

    /// <summary>Frames per second to aim at; when not given, the game's <see cref="Application.TargetFrameRate"/>.</summary>
    public int? TargetFps { get; init; }

    /// <summary>Open the window hidden (runs under a virtual display).</summary>
    public bool HiddenWindow { get; init; }

    /// <summary>Write the last frame here (with <see cref="Frames"/>).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Stop after this many frames (0: run until the window is closed or the game quits).</summary>
    public int Frames { get; init; }

    /// <summary>Open no sound device (sounds are then recorded, not played).</summary>
    public bool NoAudio { get; init; }

    /// <summary>Runs after the last frame, before the world shuts down.</summary>
    public Action? BeforeShutdown { get; init; }

    /// <summary>Where F12 writes its screenshots; the user's data folder when not given.</summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>Runs at the start of each frame with the number of frames run so far (tests drive the window with it).</summary>
    public Action<int>? OnFrameStart { get; init; }

    /// <summary>This window's place among the game's running windows (1 for the first): later ones open a step aside.</summary>
    public int Slot { get; init; } = 1;
}

/// <summary>
/// The real-time host of a world in a desktop window: frame time from the clock, physics steps
/// from the world's accumulator, drawing through the world's <see cref="RenderSystem"/>, the GUI
/// on top. F11 toggles borderless fullscreen, F12 writes a timestamped screenshot to the user's
/// data folder; the window's size and mode are remembered in the world's preferences.
/// </summary>
public static partial class WindowRunner
{
    public const string WidthKey = "hollen.window.width";
    public const string HeightKey = "hollen.window.height";
    public const string FullscreenKey = "hollen.window.fullscreen";

    /// <summary>
    /// Whether a window can be opened here. raylib ends the process when it opens a window
    /// without a display, so this is asked first: on Linux an X display must be named and answer.
    /// </summary>
    public static bool HasDisplay(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux())
            return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display: DISPLAY is not set"
                : "no X display: WAYLAND_DISPLAY is set but DISPLAY is not (the window needs X11 or XWayland)";
            return false;
        }
        try
        {
            // A busy X server may turn a connection away for a moment: ask a few times.
            for (int attempt = 0; attempt < 4; attempt++)
            {
                IntPtr d = X11.XOpenDisplay(null);
                if (d != IntPtr.Zero)
                {
                    X11.XCloseDisplay(d);
                    return true;
                }
                Thread.Sleep(150);
            }
            reason = $"the X display \"{display}\" does not answer";
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return false;
        }
    }

    /// <summary>The message the app prints when it can't open a window.</summary>
    public static string NoDisplayMessage(string reason) =>
        $"Hollen can't open a window: {reason}. Run with --headless to play without a window, or start it under a virtual display (xvfb-run).";

    /// <summary>Where F12 screenshots go: $XDG_DATA_HOME/hollen/screenshots, else ~/.local/share/hollen/screenshots.</summary>
    public static string ScreenshotFolder()
    {
        string? data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data) || !Path.IsPathRooted(data))
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "hollen", "screenshots");
    }

    /// <summary>Opens the window, runs the world until it quits, the window closes or the frames are done. Returns the exit code.</summary>
    public static int Run(World world, WindowOptions options)
    {
        if (!HasDisplay(out string reason))
        {
            Console.Error.WriteLine(NoDisplayMessage(reason));
            world.Log.Error(NoDisplayMessage(reason));
            return 2;
        }
        PreferenceStore prefs = world.Prefs;
        int width = Math.Max(320, options.Width ?? prefs.GetInt(WidthKey, 1280));
        int height = Math.Max(240, options.Height ?? prefs.GetInt(HeightKey, 720));
        bool fullscreen = options.Fullscreen ?? prefs.GetInt(FullscreenKey, 0) != 0;
        ApplicationState app = world.Graphics.Application;
        if (options.Vsync is { } vs)
            app.Vsync = vs;
        if (options.TargetFps is { } fps)
            app.TargetFrameRate = fps;
        // The window follows this each frame; the command line's choice holds from the start.
        app.Fullscreen = fullscreen;

        R.ConfigFlags flags = R.ConfigFlags.ResizableWindow;
        if (app.Vsync)
            flags |= R.ConfigFlags.VSyncHint;
        if (options.HiddenWindow)
            flags |= R.ConfigFlags.HiddenWindow;
        // Multisampling can only be switched at run time if the window has it from the start.
        if (world.Graphics.Quality.Levels.Any(l => l.MsaaSamples > 0) && world.Graphics.Quality.Current.MsaaSamples > 0)
            flags |= R.ConfigFlags.Msaa4xHint;
        R.Raylib.SetTraceLogLevel(R.TraceLogLevel.Warning);
        R.Raylib.SetConfigFlags(flags);
        R.Raylib.InitWindow(width, height, options.Title);
        if (!R.Raylib.IsWindowReady())
        {
            // A window opened right after another one closed can fail once under a virtual display.
            // Nothing was set up, so nothing is closed (closing a window that never opened crashes raylib).
            Thread.Sleep(250);
            R.Raylib.SetConfigFlags(flags);
            R.Raylib.InitWindow(width, height, options.Title);
        }
        if (!R.Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(NoDisplayMessage("the window could not be created"));
            world.Log.Error(NoDisplayMessage("the window could not be created"));
            return 2;
        }
        R.Raylib.SetExitKey(R.KeyboardKey.Null);
        R.Raylib.SetWindowMinSize(320, 240);
        if (fullscreen)
            R.Raylib.ToggleBorderlessWindowed();
        else if (options.Slot > 1)
        {
            System.Numerics.Vector2 at = R.Raylib.GetWindowPosition();
            int monitor = R.Raylib.GetCurrentMonitor();
            var (x, y) = WindowPlacement.Cascade((int)at.X, (int)at.Y, width, height,
                R.Raylib.GetMonitorWidth(monitor), R.Raylib.GetMonitorHeight(monitor), options.Slot);
            if (x != (int)at.X || y != (int)at.Y)
                R.Raylib.SetWindowPosition(x, y);
        }

        RenderSystem render = world.GetSystem<RenderSystem>() ?? world.AddSystem(new RenderSystem(RenderBackend.Raylib));
        if (render.Backend != RenderBackend.Raylib)
        {
            Console.Error.WriteLine("The world already has a headless renderer; it can't be shown in a window.");
            R.Raylib.CloseWindow();
            return 1;
        }
        // Fonts and textures need the GL context, so the GUI's raylib backend starts here.
        if (world.GetSystem<Hollen.Engine.Gui.GuiSystem>() is { } gui && gui.Backend is Hollen.Engine.Gui.NullGuiBackend)
            gui.Backend = new Hollen.Engine.Gui.RaylibGuiBackend(world.Log);
        AudioSystem audio = world.GetSystem<AudioSystem>() ?? world.AddSystem(new AudioSystem());
        bool audioOpened = false;
        if (!options.NoAudio && audio.Backend is NullAudioBackend)
            audioOpened = audio.TryUseRaylibDevice();

        var host = new RealTimeHost(world);
        int appliedFps = int.MinValue;
        int frame = 0;
        int exit = 0;
        try
        {
            while (!R.Raylib.WindowShouldClose() && !world.QuitRequested)
            {
                if (app.TargetFrameRate != appliedFps)
                {
                    appliedFps = app.TargetFrameRate;
                    R.Raylib.SetTargetFPS(Math.Max(0, appliedFps));
                }
                options.OnFrameStart?.Invoke(frame);
                HandleKeys(world, render, options.ScreenshotFolder);
                world.Screen.Width = R.Raylib.GetScreenWidth();
                world.Screen.Height = R.Raylib.GetScreenHeight();
                world.Screen.FullScreen = R.Raylib.IsWindowState(R.ConfigFlags.BorderlessWindowMode);
                if (R.Raylib.IsWindowResized() && !world.Screen.FullScreen)
                {
                    prefs.SetInt(WidthKey, world.Screen.Width);
                    prefs.SetInt(HeightKey, world.Screen.Height);
                }
                frame++;
                bool last = options.Frames > 0 && frame >= options.Frames;
                if (last && !string.IsNullOrEmpty(options.ScreenshotPath))
                    render.RequestScreenshot(options.ScreenshotPath);
                host.Tick();
                if (last)
                {
                    if (!string.IsNullOrEmpty(options.ScreenshotPath) && render.LastScreenshot != options.ScreenshotPath)
                    {
                        Console.Error.WriteLine($"The screenshot {options.ScreenshotPath} was not written ({render.LastScreenshot ?? "no frame was drawn"}).");
                        exit = 1;
                    }
                    break;
                }
            }
            options.BeforeShutdown?.Invoke();
            world.Shutdown();
        }
        finally
        {
            render.Dispose();
            if (audioOpened)
                audio.CloseRaylibDevice();
            R.Raylib.CloseWindow();
        }
        return exit;
    }

    /// <summary>
    /// Whether a window key went down. Through the world's input when it has one, which counts a
    /// tap shorter than a frame (and takes a scripted run's keys); it read the keyboard last frame.
    /// </summary>
    private static bool WindowKeyDown(World world, R.KeyboardKey key, Hollen.Engine.Input.KeyCode code) =>
        world.GetSystem<Hollen.Engine.Input.InputSystem>() is { } input ? input.GetKeyDown(code) : R.Raylib.IsKeyPressed(key);

    private static void HandleKeys(World world, RenderSystem render, string? screenshotFolder)
    {
        if (WindowKeyDown(world, R.KeyboardKey.F11, Hollen.Engine.Input.KeyCode.F11))
            world.Graphics.Application.Fullscreen = !world.Graphics.Application.Fullscreen;
        // The settings' switch and F11 both say what they want; the window follows.
        if (world.Graphics.Application.Fullscreen != R.Raylib.IsWindowState(R.ConfigFlags.BorderlessWindowMode))
        {
            R.Raylib.ToggleBorderlessWindowed();
            world.Graphics.Application.Fullscreen = R.Raylib.IsWindowState(R.ConfigFlags.BorderlessWindowMode);
        }
        if (WindowKeyDown(world, R.KeyboardKey.F3, Hollen.Engine.Input.KeyCode.F3) && world.GetSystem<NavSystem>() is { } nav)
            nav.DebugDraw = !nav.DebugDraw; // the navigation mesh and the agents' paths
        if (WindowKeyDown(world, R.KeyboardKey.F12, Hollen.Engine.Input.KeyCode.F12))
        {
            string name = "hollen-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
            render.RequestScreenshot(Path.Combine(screenshotFolder ?? ScreenshotFolder(), name));
            // raylib has already taken its own screenshotNNN.png of this press (it checks F12
            // right after reading the keyboard, before we can): one key press, one file.
            // Its folder is the working directory (older raylibs: the program's).
            RemoveRaylibScreenshots(Directory.GetCurrentDirectory(), DateTime.UtcNow);
            RemoveRaylibScreenshots(AppContext.BaseDirectory, DateTime.UtcNow);
        }
    }

    /// <summary>
    /// Deletes the screenshots raylib's own F12 handler wrote into the folder in the last few
    /// seconds ("screenshot000.png" and on); older files of that name are the user's and stay.
    /// </summary>
    public static int RemoveRaylibScreenshots(string folder, DateTime nowUtc)
    {
        int removed = 0;
        try
        {
            foreach (string f in Directory.EnumerateFiles(folder, "screenshot*.png"))
            {
                string n = Path.GetFileNameWithoutExtension(f);
                if (n.Length != 13 || !n[10..].All(char.IsAsciiDigit))
                    continue;
                if (nowUtc - File.GetLastWriteTimeUtc(f) > TimeSpan.FromSeconds(5))
                    continue;
                File.Delete(f);
                removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return removed;
    }

    /// <summary>Sets a key's state inside raylib as its own input events would (tests press keys with it).</summary>
    public static void PlayRaylibKey(R.KeyboardKey key, bool down)
    {
        // raylib's automation event, laid out as raylib has it: frame, type, four parameters.
        var e = new KeyEvent { Type = down ? 2u : 1u, Key = (int)key }; // INPUT_KEY_DOWN, INPUT_KEY_UP
        R.Raylib.PlayAutomationEvent(System.Runtime.CompilerServices.Unsafe.As<KeyEvent, R.AutomationEvent>(ref e));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct KeyEvent
    {
        public uint Frame;
        public uint Type;
        public int Key;
        public int Param1, Param2, Param3;
    }

    private static class X11
    {
        [DllImport("libX11.so.6")]
        public static extern IntPtr XOpenDisplay(string? name);

        [DllImport("libX11.so.6")]
        public static extern int XCloseDisplay(IntPtr display);
    }
}
