/*
 * Runs the real window for a fixed number of frames, sends it X events and checks what the engine
 * made of them. RunWindow prepares the world, opens its own X connection through XTest and calls
 * the test's callback at the start of a frame, so a test times its events by frame number. A Watch
 * component in the scene notes the frames in which button edges were seen, while the screenshot
 * test counts the files left on disk. The tests need an X display and the native libX11 and
 * libXtst libraries.
 */
using System.Runtime.InteropServices;
using Hollen.App.Window;
using Hollen.Engine.Input;

namespace Hollen.Engine.Tests.Rendering;

/// <summary>
/// Input that reaches the window the way a player's does: real X events from the server's test
/// extension, so that the window library and raylib handle them as they would a mouse and keyboard.
/// </summary>
[Trait("Category", "Display")]
[Collection("Display")]
public class RealInputTests
{
    /// <summary>
    /// Keeps frame numbers instead of plain counts, so that a test can check the order of the edges
    /// as well as how many there were.
    /// </summary>
    private sealed class Watch : Component
    {
        public readonly List<int> ClickDowns = new(), ClickUps = new();

        protected internal override void OnUpdate()
        {
            InputSystem input = World!.GetSystem<InputSystem>()!;
            if (input.GetMouseButtonDown(0))
                ClickDowns.Add(World.Time.FrameCount);
            // Checked apart from the press, not as an else: a press and release reported in one
            // frame would then give two equal numbers, which the click test rejects.
            if (input.GetMouseButtonUp(0))
                ClickUps.Add(World.Time.FrameCount);
        }
    }

    /// <summary>
    /// Blocks until the given number of frames has run, so the lists of the returned watch are
    /// complete. The world stays the caller's to dispose.
    /// </summary>
    private static Watch RunWindow(World world, Action<int, XTest> atFrame, int frames, string? screenshots = null)
    {
        world.AddSystem(new InputSystem(new InputOptions { Device = new RaylibInputDevice() }));
        WindowRunner.BuildTestScene(world);
        Watch watch = world.CreateObject("watch").AddComponent<Watch>();
        // Opened before the window and closed once the run is over, since the frame callback uses
        // it throughout.
        using var x = new XTest();
        int code = WindowRunner.Run(world, new WindowOptions
        {
            Width = 320, Height = 240, Fullscreen = false, Vsync = false, TargetFps = 60,
            HiddenWindow = false, NoAudio = true, Frames = frames, ScreenshotFolder = screenshots,
            OnFrameStart = f =>
            {
                // The pointer goes over the window first: clicks and (with the server's default
                // focus) keys go to the window under it.
                if (f == 2)
                {
                    // Fake motion takes screen coordinates, so the window's position is added to
                    // its own centre: 160, 120 in a window of 320 by 240.
                    System.Numerics.Vector2 at = Raylib_cs.Raylib.GetWindowPosition();
                    x.MovePointer((int)at.X + 160, (int)at.Y + 120);
                }
                atFrame(f, x);
            },
        });
        Assert.Equal(0, code);
        return watch;
    }

    [DisplayFact]
    public void AClickShorterThanAFrameCountsOnce()
    {
        using var world = new World(new WorldOptions { Seed = 1 });
        // Down and up together, before the frame polls: both arrive in one poll.
        Watch watch = RunWindow(world, (f, x) =>
        {
            // Four frames after the pointer was put over the window, which the click needs in
            // order to land there.
            if (f == 6)
                x.Click(1);
        }, frames: 30);
        Assert.Single(watch.ClickDowns);
        Assert.Single(watch.ClickUps);
        // Strictly later: although both events come in with one poll, the release has to be held
        // back to a following frame.
        Assert.True(watch.ClickUps[0] > watch.ClickDowns[0]);
    }

    [DisplayFact]
    public void EachF12PressWritesOneScreenshotAndNothingElse()
    {
        string dir = Directory.CreateTempSubdirectory("hollen-f12-real").FullName;
        // Finds the files raylib's built-in F12 screenshot would write. The two folders may be the
        // same one, hence Distinct, and the sorting lets the lists before and after be compared
        // directly.
        string[] RaylibShots() => new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory }
            .Distinct().SelectMany(d => Directory.GetFiles(d, "screenshot*.png")).Order().ToArray();
        string[] before = RaylibShots();
        try
        {
            using var world = new World(new WorldOptions { Seed = 1 });
            RunWindow(world, (f, x) =>
            {
                if (f == 6)
                    x.Tap("F12");            // shorter than a frame
                if (f == 15)
                    x.Key("F12", down: true); // held for a few frames
                if (f == 20)
                    x.Key("F12", down: false);
            }, frames: 40, screenshots: dir);
            // Two presses, two files: the tap at frame 6 and the hold from 15 to 20, which must
            // not write one for each frame it lasts.
            Assert.Equal(2, Directory.GetFiles(dir, "hollen-*.png").Length);
            Assert.Equal(before, RaylibShots());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>Fake device events through the X server's test extension (what xdotool uses).</summary>
internal sealed class XTest : IDisposable
{
    private readonly IntPtr display;

    public XTest()
    {
        // A null name makes Xlib use the DISPLAY environment variable.
        display = XOpenDisplay(null);
        Assert.True(display != IntPtr.Zero, "no X display");
    }

    public void MovePointer(int x, int y)
    {
        XTestFakeMotionEvent(display, -1, x, y, 0);
        // Requests wait in Xlib's buffer; XSync sends them and returns once the server has handled
        // them, so they are not left over for some later frame.
        XSync(display, false);
    }

    public void Click(int button)
    {
        // Both halves are queued before the single sync, which keeps the click shorter than a
        // frame.
        XTestFakeButtonEvent(display, (uint)button, true, 0);
        XTestFakeButtonEvent(display, (uint)button, false, 0);
        XSync(display, false);
    }

    public void Tap(string keysym)
    {
        Key(keysym, down: true);
        Key(keysym, down: false);
    }

    public void Key(string keysym, bool down)
    {
        // The name becomes a keysym and then the key code of the server's current layout. An
        // unknown name or a key missing from the layout gives 0, which the assertion catches.
        uint code = XKeysymToKeycode(display, XStringToKeysym(keysym));
        Assert.True(code != 0, $"no key code for {keysym}");
        XTestFakeKeyEvent(display, code, down, 0);
        XSync(display, false);
    }

    public void Dispose() => XCloseDisplay(display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, bool discard);

    /// <summary>
    /// KeySym and the delay arguments are C unsigned longs, as wide as a pointer on Linux, hence
    /// UIntPtr.
    /// </summary>
    [DllImport("libX11.so.6")]
    private static extern UIntPtr XStringToKeysym(string name);

    [DllImport("libX11.so.6")]
    private static extern byte XKeysymToKeycode(IntPtr display, UIntPtr keysym);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, UIntPtr delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, UIntPtr delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, UIntPtr delay);
}
