using Hollen.App.Window;
using Hollen.Engine;

namespace Hollen.Engine.Tests.Rendering;

/// <summary>A fact that runs only where a window can be opened (CI runs these under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        // CI sets HOLLEN_REQUIRE_DISPLAY under its virtual display, so a broken display fails there.
        if (!WindowRunner.HasDisplay(out string reason) && Environment.GetEnvironmentVariable("HOLLEN_REQUIRE_DISPLAY") != "1")
            Skip = $"needs a display ({reason}); run under xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test --filter Category=Display";
    }
}

[Trait("Category", "Display")]
public class DisplayTests
{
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
            for (int i = 0; i < px.Length; i += 4)
                colours.Add((px[i] >> 3) << 10 | (px[i + 1] >> 3) << 5 | (px[i + 2] >> 3));
            Assert.True(colours.Count > 50, $"only {colours.Count} colours: the frame looks blank");
            Color sky = image.GetPixel(320, 350), ground = image.GetPixel(320, 60);
            Assert.NotEqual(sky, ground);
            if (Environment.GetEnvironmentVariable("HOLLEN_KEEP_SCREENSHOT") is { Length: > 0 } keep)
                File.Copy(shot, keep, overwrite: true);
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }
}
