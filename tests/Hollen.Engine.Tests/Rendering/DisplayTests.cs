/*
 * Opens real windows, hidden, and checks what the renderer, the screenshot key and the keyboard
 * input produce. Most tests build the standard test scene in a seeded world, let WindowRunner.Run
 * draw a fixed number of frames, then inspect the PNG it wrote or what a component recorded.
 * DisplayFactAttribute decides when the tests are discovered whether a window can be had. Key
 * presses are fed in from the OnFrameStart callback at chosen frame numbers. The clean-up of
 * raylib's own screenshots is tested on plain files and needs no window.
 */
using Hollen.App.Window;
using Hollen.Engine;

namespace Hollen.Engine.Tests.Rendering;

/// <summary>A fact that runs only where a window can be opened (CI runs these under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip makes xunit report the test as skipped; leaving it null lets it run. With the
    /// variable at "1" a missing display therefore leads to a failing test and not to a quiet skip.
    /// </summary>
    public DisplayFactAttribute()
    {
        // CI sets HOLLEN_REQUIRE_DISPLAY under its virtual display, so a broken display fails there.
        if (!WindowRunner.HasDisplay(out string reason) && Environment.GetEnvironmentVariable("HOLLEN_REQUIRE_DISPLAY") != "1")
            Skip = $"needs a display ({reason}); run under xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test --filter Category=Display";
    }
}

[Trait("Category", "Display")]
[Collection("Display")] // one window at a time
public class DisplayTests
{
    /// <summary>
    /// Draws three frames of the test scene and returns the saved picture. The change runs after
    /// the scene is built, so it can override what the scene set; null draws it as it is. Log lines
    /// go into the failure message because the exit code alone says little.
    /// </summary>
    private static Texture Render(string dir, string name, Action<World>? change)
    {
        string shot = Path.Combine(dir, name + ".png");
        using var world = new World(new WorldOptions { Seed = 1 });
        WindowRunner.BuildTestScene(world);
        change?.Invoke(world);
        int code = WindowRunner.Run(world, new WindowOptions
        {
            Width = 640, Height = 360, Fullscreen = false, Vsync = false, TargetFps = 0,
            HiddenWindow = true, NoAudio = true, Frames = 3, ScreenshotPath = shot,
        });
        Assert.True(code == 0, $"exit {code}: {string.Join(" | ", world.Log.Lines.Select(l => l.Text))}");
        Texture? image = ImageFiles.LoadPng(shot, name, out string error);
        Assert.True(image is not null, error);
        // Set HOLLEN_KEEP_SCREENSHOTS to a folder to look at the frames.
        if (Environment.GetEnvironmentVariable("HOLLEN_KEEP_SCREENSHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, name + ".png"), overwrite: true);
        }
        return image!;
    }

    // Sum of differences between horizontal neighbours: edges make it large, blur small.
    private static double Sharpness(Texture t)
    {
        // Adds up the red and green steps between each pixel and the one before it; px[i - 3] is
        // the previous pixel's green. Neighbours of (10, 20) and (13, 18) add 3 + 2 = 5. The walk
        // also crosses row ends, which is harmless as long as only pictures of the same size are
        // compared.
        ReadOnlySpan<byte> px = t.Rgba;
        double sum = 0;
        for (int i = 4; i < px.Length; i += 4)
            sum += Math.Abs(px[i] - px[i - 4]) + Math.Abs(px[i + 1] - px[i - 3]);
        return sum;
    }

    [DisplayFact]
    public void TheBlurSoftensTheViewAndTheNightSkyIsDarker()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hollen-display-" + Guid.NewGuid().ToString("N"));
        try
        {
            Texture plain = Render(dir, "plain", null);
            Texture blurred = Render(dir, "blurred", w => w.CreateObject("menu").AddComponent<BlurEffect>().Radius = 6f);
            // The blurred frame must lose more than a fifth of the plain frame's edge sum, so a
            // barely visible blur fails.
            Assert.True(Sharpness(blurred) < Sharpness(plain) * 0.8, $"blurred {Sharpness(blurred)} vs plain {Sharpness(plain)}");
            Texture night = Render(dir, "night", w =>
            {
                w.Graphics.Settings.Skybox = w.Graphics.Settings.GetSkyMaterial("night");
                w.Graphics.Settings.Fog = false;
            });
            // GetPixel counts rows from the bottom, so y = 355 of 360 lies in the sky near the
            // upper edge.
            Assert.True(night.GetPixel(320, 355).B < plain.GetPixel(320, 355).B - 0.3f, "the night sky is not darker at the top");
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }

    [DisplayFact]
    public void TheTestSceneRendersAndIsWrittenToAScreenshot()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hollen-display-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(dir, "frame.png");
        try
        {
            using var world = new World(new WorldOptions { Seed = 1 });
            WindowRunner.BuildTestScene(world);
            int code = WindowRunner.Run(world, new WindowOptions
            {
                Width = 640,
                Height = 360,
                Fullscreen = false,
                Vsync = false,
                TargetFps = 0,
                HiddenWindow = true,
                NoAudio = true,
                Frames = 5,
                ScreenshotPath = shot,
            });
            Assert.Equal(0, code);
            Assert.True(File.Exists(shot), "no screenshot written");

            Texture? image = ImageFiles.LoadPng(shot, "shot", out string error);
            Assert.True(image is not null, error);
            Assert.Equal(640, image!.Width);
            Assert.Equal(360, image.Height);

            // Not blank: the sky, lit boxes and the floor give many distinct colours, and the
            // lower half (geometry) differs from the top rows (sky).
            var colours = new HashSet<int>();
            ReadOnlySpan<byte> px = image.Rgba;
            // Keeps the top five bits of each channel and packs them into one 15-bit key, so
            // shades that fall in the same step of 8 count once. For example (200, 100, 50)
            // becomes 25, 12, 6 and the key 25 * 1024 + 12 * 32 + 6 = 25990.
            for (int i = 0; i < px.Length; i += 4)
                colours.Add((px[i] >> 3) << 10 | (px[i + 1] >> 3) << 5 | (px[i + 2] >> 3));
            Assert.True(colours.Count > 50, $"only {colours.Count} colours: the frame looks blank");
            Color sky = image.GetPixel(320, 350), ground = image.GetPixel(320, 60);
            Assert.NotEqual(sky, ground);
            // This variable names the target file itself, unlike HOLLEN_KEEP_SCREENSHOTS in
            // Render, which names a folder.
            if (Environment.GetEnvironmentVariable("HOLLEN_KEEP_SCREENSHOT") is { Length: > 0 } keep)
                File.Copy(shot, keep, overwrite: true);
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }

    [DisplayFact]
    public void F12WritesOneScreenshot()
    {
        // The binding's struct has to match the native layout of six 4-byte fields, or events
        // handed to raylib would be misread.
        Assert.Equal(24, System.Runtime.CompilerServices.Unsafe.SizeOf<Raylib_cs.AutomationEvent>());
        string dir = Path.Combine(Path.GetTempPath(), "hollen-display-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var world = new World(new WorldOptions { Seed = 1 });
            WindowRunner.BuildTestScene(world);
            int code = WindowRunner.Run(world, new WindowOptions
            {
                Width = 320, Height = 240, Fullscreen = false, Vsync = false, TargetFps = 0,
                HiddenWindow = true, NoAudio = true, Frames = 8, ScreenshotFolder = dir,
                // F12 goes down inside raylib as the keyboard would put it, and up two frames later.
                OnFrameStart = f =>
                {
                    // The key stays down from frame 3 until frame 5, so the test also covers a
                    // held key: it must give one picture, not one per frame. Eight frames leave
                    // time for the press to be handled.
                    if (f == 3)
                        WindowRunner.PlayRaylibKey(Raylib_cs.KeyboardKey.F12, down: true);
                    if (f == 5)
                        WindowRunner.PlayRaylibKey(Raylib_cs.KeyboardKey.F12, down: false);
                },
            });
            Assert.Equal(0, code);
            // GetFiles throws if the folder is missing, so this also shows that the run created
            // it.
            Assert.Single(Directory.GetFiles(dir, "hollen-*.png"));
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Lays out four files, of which just one has both raylib's numbered name and a fresh write
    /// time. The old numbered file shows that age matters, and the two new files with other names
    /// show that the name matters.
    /// </summary>
    [Fact]
    public void OnlyTheScreenshotRaylibHasJustWrittenIsRemoved()
    {
        string dir = Directory.CreateTempSubdirectory("hollen-f12").FullName;
        try
        {
            DateTime now = DateTime.UtcNow;
            void Write(string name, TimeSpan age)
            {
                string p = Path.Combine(dir, name);
                File.WriteAllText(p, "");
                // The age is set by hand against the same moment that is passed to the removal, so
                // the result doesn't depend on how long the test takes.
                File.SetLastWriteTimeUtc(p, now - age);
            }
            Write("screenshot000.png", TimeSpan.FromSeconds(0.2));  // raylib's, of this press
            Write("screenshot001.png", TimeSpan.FromDays(3));       // an old one of the user's
            Write("screenshot-of-mine.png", TimeSpan.Zero);
            Write("hollen-1.png", TimeSpan.Zero);
            Assert.Equal(1, WindowRunner.RemoveRaylibScreenshots(dir, now));
            // The names are sorted because GetFiles promises no order.
            Assert.Equal(new[] { "hollen-1.png", "screenshot-of-mine.png", "screenshot001.png" },
                Directory.GetFiles(dir).Select(Path.GetFileName).Order().ToArray());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Notes the frame number of each update in which the input system reports Return as newly
    /// pressed, so the test can count presses as game code would see them.
    /// </summary>
    private sealed class ReturnWatch : Component
    {
        public readonly List<int> Downs = new();

        protected internal override void OnUpdate()
        {
            if (World!.GetSystem<Hollen.Engine.Input.InputSystem>()!.GetKeyDown(Hollen.Engine.Input.KeyCode.Return))
                Downs.Add(World.Time.FrameCount);
        }
    }

    [DisplayFact]
    public void AKeyTappedWithinOneFrameCountsAsPressed()
    {
        using var world = new World(new WorldOptions { Seed = 1 });
        // ReturnWatch uses the input system without a null check, so it has to be in the world
        // before the run starts. The raylib device is what lets the played key events reach it.
        world.AddSystem(new Hollen.Engine.Input.InputSystem(new Hollen.Engine.Input.InputOptions { Device = new Hollen.Engine.Input.RaylibInputDevice() }));
        WindowRunner.BuildTestScene(world);
        ReturnWatch watch = world.CreateObject("watch").AddComponent<ReturnWatch>();
        int code = WindowRunner.Run(world, new WindowOptions
        {
            Width = 320, Height = 240, Fullscreen = false, Vsync = false, TargetFps = 0,
            HiddenWindow = true, NoAudio = true, Frames = 8,
            // Down and up again before the frame reads the keyboard: a tap shorter than a frame.
            OnFrameStart = f =>
            {
                if (f == 3)
                {
                    WindowRunner.PlayRaylibKey(Raylib_cs.KeyboardKey.Enter, down: true);
                    WindowRunner.PlayRaylibKey(Raylib_cs.KeyboardKey.Enter, down: false);
                }
            },
        });
        Assert.Equal(0, code);
        // An empty list would mean the tap was lost between two reads, and two entries that it was
        // counted twice.
        Assert.Single(watch.Downs);
    }
}
