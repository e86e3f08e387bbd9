/*
 * Draws fixed scenes through the real renderer and compares them pixel by pixel with stored
 * pictures, and checks when the shadow map of still geometry is redrawn. Small helpers create a
 * seeded world, a camera, boxes and lights; the scene methods combine them, and Scene maps a name
 * to its builder and quality level. That name is also the file name of the reference. The
 * comparison test builds the world, runs three hidden frames, loads the screenshot and passes both
 * images to Compare. The shadow test reuses one of the scenes with a probe component that moves
 * things at set frames.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Hollen.App.Window;
using Hollen.Engine;

namespace Hollen.Engine.Tests.Rendering;

/// <summary>
/// Small fixed scenes drawn at a fixed size and compared with the reference images in Gold/.
/// A failing comparison writes the frame and a difference image under the test output's
/// gold-diff folder. HOLLEN_UPDATE_GOLD=1 writes the references anew (look at them first).
/// </summary>
[Trait("Category", "Display")]
[Collection("Display")]
public class GoldImageTests
{
    /// <summary>
    /// The references must have this size, since the test compares dimensions before pixels.
    /// Changing it means writing the references anew.
    /// </summary>
    private const int Width = 320, Height = 180;

    // Mesa's software rasteriser draws the same frame each run; the slack is for rounding in
    // other builds of it, not for a changed look.
    private const int Tolerance = 6;

    /// <summary>
    /// The compiler fills in the path of this source file, so the references are read from and
    /// written to the source tree, not the build output. The sources must therefore be at the same
    /// path when the tests run.
    /// </summary>
    private static string GoldFolder([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Gold");

    /// <summary>
    /// Fixes what could change the picture: seed, quality level, fog and ambient light. Scene
    /// builders run afterwards and may override these. The caller owns the world and disposes it.
    /// </summary>
    private static World NewWorld(int quality)
    {
        var world = new World(new WorldOptions { Seed = 1 });
        world.Prefs.SetInt(QualityState.PrefKey, quality);
        var s = world.Graphics.Settings;
        s.Fog = false;
        s.AmbientLight = new Color(0.32f, 0.34f, 0.38f);
        return world;
    }

    /// <summary>
    /// The position must be set before LookAt, which works out the direction from where the camera
    /// stands.
    /// </summary>
    private static SceneObject Camera(World world, Vector3 at, Vector3 lookAt, float fov = 60f)
    {
        var cam = world.CreateObject("Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = at;
        cam.Transform.LookAt(lookAt);
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = fov;
        c.ClearColor = new Color(0.1f, 0.12f, 0.15f);
        return cam;
    }

    /// <summary>
    /// The position is the box's centre and the size its full extent. isStatic decides which shadow
    /// map the box is drawn into, so it affects the shadow test as well as the picture.
    /// </summary>
    private static SceneObject Box(World world, string name, Vector3 at, Vector3 size, Material material, bool isStatic = true)
    {
        var o = world.CreateObject(name);
        o.IsStatic = isStatic;
        o.Transform.Position = at;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshRenderer>().Material = material;
        return o;
    }

    /// <summary>
    /// Returns the light so that a scene can adjust it further, as the swatch scene does to turn
    /// its shadows off.
    /// </summary>
    private static Light Sun(World world, float pitch, float yaw, float intensity = 1f)
    {
        var o = world.CreateObject("Sun");
        o.Transform.Rotation = Quat.Euler(pitch, yaw, 0);
        var l = o.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Intensity = intensity;
        l.Color = new Color(1f, 0.95f, 0.86f);
        return l;
    }

    private static Material Plain(string hex) => new(Color.FromHex(hex));

    /// <summary>
    /// The texture text goes to the texture store as it is, either a bare name or a name with
    /// arguments in brackets, such as "planks(#7A5434)".
    /// </summary>
    private static Material Surface(World world, string texture, float worldTiling = 0f) => new()
    {
        Texture = world.Graphics.Textures.Get(texture),
        WorldTiling = worldTiling,
        Bump = 1f,
    };

    // ---- the scenes ----------------------------------------------------------------------------

    private static void ShadowedBoxes(World world)
    {
        Camera(world, new Vector3(0, 5, -8), new Vector3(0, 0, 1));
        Sun(world, 45, 60);
        // A centre at -0.05 with a height of 0.1 puts the top of the ground at y = 0. The crate, 1
        // high and centred at 0.5, then stands exactly on it, and the pillar and cart are placed
        // the same way.
        Box(world, "Ground", new Vector3(0, -0.05f, 2), new Vector3(20, 0.1f, 20), Plain("#9A9A92"));
        Box(world, "Crate", new Vector3(-2, 0.5f, 1), Vector3.One, Plain("#B0603A"));
        Box(world, "Pillar", new Vector3(1, 1.25f, 2), new Vector3(0.6f, 2.5f, 0.6f), Plain("#4A78A8"));
        // A moving thing casts into the other map.
        Box(world, "Cart", new Vector3(2.6f, 0.4f, -1f), new Vector3(1.2f, 0.8f, 0.8f), Plain("#5A8A4A"), isStatic: false);
    }

    private static void SpotLitRoom(World world)
    {
        // Replaces the brighter ambient light from NewWorld, so that the flashlight and the lamp
        // do nearly all the lighting and a fault in either shows.
        world.Graphics.Settings.AmbientLight = new Color(0.05f, 0.05f, 0.07f);
        world.Graphics.Settings.Skybox = null;
        Camera(world, new Vector3(0, 1.6f, -2.6f), new Vector3(0, 1.0f, 2f), 70f);
        // The room is 6 by 6 with its floor at y = 0 and its ceiling at y = 3. The side behind the
        // camera has no wall, as it is never in view.
        Box(world, "Floor", new Vector3(0, -0.05f, 0), new Vector3(6, 0.1f, 6), Surface(world, "floorboards(#8A6444,3)", 1.5f));
        Box(world, "Back", new Vector3(0, 1.5f, 3), new Vector3(6, 3, 0.1f), Surface(world, "floral", 1.2f));
        Box(world, "Left", new Vector3(-3, 1.5f, 0), new Vector3(0.1f, 3, 6), Surface(world, "plaster(#C8C0A8)", 2f));
        Box(world, "Right", new Vector3(3, 1.5f, 0), new Vector3(0.1f, 3, 6), Surface(world, "plaster(#C8C0A8)", 2f));
        Box(world, "Ceiling", new Vector3(0, 3.05f, 0), new Vector3(6, 0.1f, 6), Plain("#D8D4CC"));
        Box(world, "Chest", new Vector3(0.1f, 0.4f, 2.0f), new Vector3(0.9f, 0.8f, 0.5f), Surface(world, "planks(#7A5434)"));
        var torch = world.CreateObject("Flashlight");
        torch.Transform.Position = new Vector3(-1.4f, 1.8f, -1.8f);
        torch.Transform.LookAt(new Vector3(0.4f, 0.7f, 2.6f));
        var l = torch.AddComponent<Light>();
        l.Type = LightType.Spot;
        l.SpotAngle = 50f;
        l.Range = 9f;
        l.Intensity = 2.2f;
        l.Color = new Color(1f, 0.93f, 0.8f);
        var lamp = world.CreateObject("Lamp");
        lamp.Transform.Position = new Vector3(2.2f, 1.2f, 2.2f);
        var p = lamp.AddComponent<Light>();
        p.Type = LightType.Point;
        p.Range = 3.5f;
        p.Intensity = 1.2f;
        p.Color = new Color(1f, 0.7f, 0.4f);
    }

    /// <summary>
    /// The position in this list decides the place in the grid, so reordering the names changes the
    /// reference picture. Sixteen names fill both rows; a seventeenth would land on the same spot
    /// as the ninth.
    /// </summary>
    private static readonly string[] Swatches =
    {
        "planks", "floorboards", "plaster", "tiles", "brick", "concrete", "carpet", "fabric",
        "metal", "grass", "dirt", "bark", "leaves", "damask", "floral", "wallpaper",
    };

    private static void MaterialSwatches(World world)
    {
        world.Graphics.Settings.Skybox = null;
        Camera(world, new Vector3(0, 0, -9f), Vector3.Zero, 40f);
        Sun(world, 20, 15).Shadows = false;
        for (int i = 0; i < Swatches.Length; i++)
        {
            // Eight columns centred on x = 0, two rows. Index 0 lands at (-3.85, 0.55) and index
            // 15 at (3.85, -0.55). The boxes are 1 wide on a step of 1.1, which leaves gaps of
            // 0.1.
            float x = (i % 8 - 3.5f) * 1.1f, y = (i / 8 == 0 ? 0.55f : -0.55f);
            Box(world, Swatches[i], new Vector3(x, y, 0), new Vector3(1f, 1f, 0.1f), Surface(world, Swatches[i]));
        }
        var glow = Box(world, "Screen", new Vector3(0, 0, -0.2f), new Vector3(0.3f, 0.08f, 0.02f), new Material(Color.FromHex("#203040")) { Emission = Color.FromHex("#70A0D0") });
        // This is the position that gets drawn; it replaces the one given to Box. The screen then
        // spans z from -0.11 to -0.09, just in front of the swatches, whose faces are at -0.05.
        glow.Transform.Position = new Vector3(0, 0, -0.1f);
    }

    public static TheoryData<string> Scenes() => new() { "shadowed-boxes", "spot-lit-room", "material-swatches" };

    /// <summary>
    /// The last arm catches all other names, so a new entry in Scenes needs its own arm here or it
    /// will draw the swatches.
    /// </summary>
    private static (Action<World> Build, int Quality) Scene(string name) => name switch
    {
        "shadowed-boxes" => (ShadowedBoxes, 2),
        "spot-lit-room" => (SpotLitRoom, 3),
        _ => (MaterialSwatches, 2),
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void TheSceneLooksAsItsReference(string name)
    {
        // Without a display the test passes with nothing checked, unless HOLLEN_REQUIRE_DISPLAY is
        // "1", in which case it fails.
        if (!WindowRunner.HasDisplay(out string reason))
        {
            Assert.True(Environment.GetEnvironmentVariable("HOLLEN_REQUIRE_DISPLAY") != "1", $"no display: {reason}");
            return;
        }
        string dir = Path.Combine(Path.GetTempPath(), "hollen-gold-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(dir, name + ".png");
        try
        {
            var (build, quality) = Scene(name);
            using (var world = NewWorld(quality))
            {
                build(world);
                int code = WindowRunner.Run(world, new WindowOptions
                {
                    Width = Width, Height = Height, Fullscreen = false, Vsync = false, TargetFps = 0,
                    HiddenWindow = true, NoAudio = true, Frames = 3, ScreenshotPath = shot,
                });
                Assert.True(code == 0, $"exit {code}: {string.Join(" | ", world.Log.Lines.Select(l => l.Text))}");
            }
            Texture actual = ImageFiles.LoadPng(shot, name, out string error) ?? throw new Xunit.Sdk.XunitException(error);
            string reference = Path.Combine(GoldFolder(), name + ".png");
            // In this mode the frame just drawn becomes the reference and nothing is compared, so
            // the test passes whatever the picture shows.
            if (Environment.GetEnvironmentVariable("HOLLEN_UPDATE_GOLD") == "1")
            {
                Directory.CreateDirectory(GoldFolder());
                File.Copy(shot, reference, overwrite: true);
                return;
            }
            Assert.True(File.Exists(reference), $"no reference image {reference} (HOLLEN_UPDATE_GOLD=1 writes it)");
            Texture gold = ImageFiles.LoadPng(reference, name, out error) ?? throw new Xunit.Sdk.XunitException(error);
            Assert.Equal((gold.Width, gold.Height), (actual.Width, actual.Height));
            if (Compare(gold, actual, out byte[] diff, out int worst, out int off) == 0)
                return;
            // The temp folder is deleted in the finally block, so the frame is copied to the test
            // output, where it can still be looked at after a failure.
            string outDir = Path.Combine(AppContext.BaseDirectory, "gold-diff");
            Directory.CreateDirectory(outDir);
            File.Copy(shot, Path.Combine(outDir, name + ".actual.png"), overwrite: true);
            ImageFiles.SavePng(Path.Combine(outDir, name + ".diff.png"), actual.Width, actual.Height, diff);
            Assert.Fail($"{name}: {off} pixels differ by more than {Tolerance} (at most {worst}); see {outDir}");
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }

    // Pixels further apart than the tolerance in any channel; the difference image shows them in
    // red over a dimmed copy of the reference.
    private static int Compare(Texture gold, Texture actual, out byte[] diff, out int worst, out int off)
    {
        // Both images must have the same size, which the caller checks first, because one index
        // walks both spans.
        ReadOnlySpan<byte> a = gold.Rgba, b = actual.Rgba;
        diff = new byte[a.Length];
        worst = 0;
        off = 0;
        for (int i = 0; i < a.Length; i += 4)
        {
            // The distance is the largest of the red, green and blue differences; alpha is
            // ignored. For (100, 50, 20) against (104, 50, 29) it is 9, which is over the
            // tolerance of 6.
            int d = Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2])));
            worst = Math.Max(worst, d);
            bool bad = d > Tolerance;
            off += bad ? 1 : 0;
            // Dividing the sum of three channels by 9 gives a third of their average, so white
            // becomes 85 and the red marks stand out.
            byte grey = (byte)((a[i] + a[i + 1] + a[i + 2]) / 9);
            diff[i] = bad ? (byte)255 : grey;
            diff[i + 1] = bad ? (byte)0 : grey;
            diff[i + 2] = bad ? (byte)0 : grey;
            diff[i + 3] = 255;
        }
        return off;
    }

    // Walks the camera a little, then a lot, then moves a piece of the still geometry, and
    // notes how often the sun's still map was drawn by then.
    private sealed class ShadowProbe : Component
    {
        public readonly List<int> Redraws = new();
        public Transform? Eye, Crate;

        /// <summary>
        /// Readings at frames 4, 7, 10 and 13 alternate with moves at 5, 8 and 11. Reading and
        /// moving never share a frame, and the gap after each move gives the renderer time to draw
        /// the map before the next reading.
        /// </summary>
        protected internal override void OnUpdate()
        {
            int f = World!.Time.FrameCount;
            RenderSystem render = World.GetSystem<RenderSystem>()!;
            if (f == 4 || f == 7 || f == 10 || f == 13)
                Redraws.Add(render.StaticShadowRedraws);
            if (f == 5)
                Eye!.Position += new Vector3(0.02f, 0f, 0.02f);
            if (f == 8)
                Eye!.Position += new Vector3(12f, 0f, 0f);
            if (f == 11)
                Crate!.Position += new Vector3(0f, 0f, 0.5f);
        }
    }

    [Fact]
    public void TheStillShadowMapIsDrawnAgainOnlyWhenTheLightsViewOrTheStillGeometryChanges()
    {
        if (!WindowRunner.HasDisplay(out string reason))
        {
            Assert.True(Environment.GetEnvironmentVariable("HOLLEN_REQUIRE_DISPLAY") != "1", $"no display: {reason}");
            return;
        }
        using var world = NewWorld(2);
        // The scene supplies the main camera and a box named "Crate", which are looked up below;
        // renaming the box there breaks this test. The crate is static, so moving it counts as a
        // change of the still geometry.
        ShadowedBoxes(world);
        var probe = world.CreateObject("Probe").AddComponent<ShadowProbe>();
        // The probe uses both transforms without a null check, so they have to be set before the
        // run.
        probe.Eye = world.Graphics.MainCamera!.Transform;
        probe.Crate = world.Find("Crate")!.Transform;
        int code = WindowRunner.Run(world, new WindowOptions
        {
            Width = Width, Height = Height, Fullscreen = false, Vsync = false, TargetFps = 0,
            HiddenWindow = true, NoAudio = true, Frames = 15,
        });
        Assert.Equal(0, code);
        // Four readings show that the run got as far as frame 13; with fewer frames the indexes
        // below would not exist.
        Assert.Equal(4, probe.Redraws.Count);
        int first = probe.Redraws[0];
        Assert.True(first >= 1, "the still map was never drawn");
        Assert.Equal(first, probe.Redraws[1]); // a step of two centimetres keeps the map
        Assert.True(probe.Redraws[2] > probe.Redraws[1], "walking twelve metres kept the old map");
        Assert.True(probe.Redraws[3] > probe.Redraws[2], "moving still geometry kept the old map");
    }
}
