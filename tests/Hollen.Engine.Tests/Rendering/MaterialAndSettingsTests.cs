/*
 * Covers the render state a world keeps: materials, sky, quality level, debug lines, line
 * renderers, blur and the opening of links. Each test builds its own world and changes it through
 * components, through world.Graphics or through static classes such as RenderSettings and
 * QualitySettings. The static ones are used while a MakeCurrent scope is held, since they act on
 * the current world. Bad input is expected to leave a log line or an error text instead of an
 * exception.
 */
using Hollen.Engine;

namespace Hollen.Engine.Tests.Rendering;

public class MaterialAndSettingsTests
{
    [Fact]
    public void EachCopyOfARendererHasItsOwnMaterial()
    {
        using var world = new World();
        var o = world.CreateObject("marker");
        var r = o.AddComponent<MeshRenderer>();
        r.Material.Color = Color.Green;
        // The copy is made after the original turned green and then painted red. If the two shared
        // a material, the original would read red as well.
        var copy = world.Instantiate(o).GetComponent<MeshRenderer>()!;
        copy.Material.Color = Color.Red;
        Assert.Equal(Color.Green, r.Material.Color);
        Assert.Equal(Color.Red, copy.Color);
        Assert.NotSame(r.Material, copy.Material);
    }

    [Fact]
    public void NamedColoursReadBackWhatWasSet()
    {
        var m = new Material();
        m.SetColor("_Tint", Color.FromHex("#CC9578"));
        // "_Color" is the name behind the Color property, so a value set by name must show up
        // there. The other names are stored under their own key, and Clone has to carry them
        // along.
        m.SetColor("_Color", Color.Blue);
        m.SetColor("_Glow", Color.Yellow);
        Assert.Equal(Color.FromHex("#CC9578"), m.GetColor("_Tint"));
        Assert.Equal(Color.Blue, m.Color);
        Assert.Equal(Color.Yellow, m.GetColor("_Glow"));
        Assert.Equal(Color.Yellow, m.Clone().GetColor("_Glow"));
        Assert.False(m.HasColor("_Nothing"));
    }

    [Fact]
    public void SkyMaterialsAreFoundByNameAndSwapped()
    {
        using var world = new World();
        using var scope = world.MakeCurrent();
        RenderAssets.Register(world);
        Material day = RenderSettings.GetSkyMaterial("day")!, night = RenderSettings.GetSkyMaterial("night")!;
        // The day sky is the default, before anything has set Skybox.
        Assert.Same(day, RenderSettings.Skybox);
        RenderSettings.Skybox = night;
        // Skybox holds the named material itself and not a copy, so a tint set through it changes
        // what later lookups of "night" return.
        RenderSettings.Skybox!.SetColor("_Tint", Color.Gray);
        Assert.Equal(Color.Gray, night.GetColor("_Tint"));
        Assert.Same(night, world.Assets.Resolve("material:night", typeof(Material), out _));
        // An unknown name yields null and an error that repeats the name, so a mistyped asset can
        // be traced.
        Assert.Null(world.Assets.Resolve("material:dusk", typeof(Material), out string error));
        Assert.Contains("dusk", error);
    }

    [Fact]
    public void QualityLevelsAreNamedInOrderAndTheChoicePersists()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hollen-q-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(dir, "prefs.json");
        try
        {
            // The inner block disposes the first world before the second opens the same file, so
            // level 1 can reach the second world only through the disk.
            using (var world = new World(new WorldOptions { Prefs = PreferenceStore.Open(file) }))
            {
                using var scope = world.MakeCurrent();
                Assert.Equal(new[] { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" }, QualitySettings.Names);
                // Starts at -1 because 0 is a valid level and couldn't be told from a missing
                // event.
                int changed = -1;
                world.Graphics.Quality.Changed += i => changed = i;
                QualitySettings.SetQualityLevel(1);
                Assert.Equal(1, changed);
                Assert.Equal(0, QualitySettings.Current.MsaaSamples);
                // Six names make 0 to 5 the valid levels. Level 9 is refused with a log line and
                // the current level 1 stays; it isn't clamped to 5.
                QualitySettings.SetQualityLevel(9);
                Assert.Equal(1, QualitySettings.GetQualityLevel());
                Assert.Contains(world.Log.Lines, l => l.Text.Contains("Quality level 9 does not exist"));
                world.Frame(0.016f); // the store flushes at the end of the frame
            }
            using var again = new World(new WorldOptions { Prefs = PreferenceStore.Open(file) });
            Assert.Equal(1, again.Graphics.Quality.GetQualityLevel());
            Assert.True(again.Graphics.Quality.Levels[5].DrawDistance > again.Graphics.Quality.Levels[0].DrawDistance);
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void DebugLinesLastTheirDurationAndLineRenderersListTheirPoints()
    {
        using var world = new World();
        world.AddSystem(new RenderSystem());
        using (world.MakeCurrent())
        {
            // Steps are 0.1 s long. The line without a duration is gone after the first step,
            // leaving this one; after five more steps 0.6 s have passed and its 0.5 s are over.
            DebugDraw.Line(System.Numerics.Vector3.Zero, System.Numerics.Vector3.One, Color.Red, 0.5f);
            DebugDraw.Line(System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitY, Color.Blue);
        }
        var host = new SteppingHost(world, 0.1f);
        host.Step();
        Assert.Single(world.Graphics.DebugLines);
        host.Step(5);
        Assert.Empty(world.Graphics.DebugLines);

        var line = world.CreateObject("laser").AddComponent<LineRenderer>();
        line.SetPosition(1, new System.Numerics.Vector3(0, 0, 9));
        // A new line renderer has two points, so index 1 is the last valid one. Index 2 is logged
        // and doesn't make the line longer.
        line.SetPosition(2, System.Numerics.Vector3.One);
        Assert.Equal(new System.Numerics.Vector3(0, 0, 9), line.GetPosition(1));
        Assert.Contains(world.Log.Lines, l => l.Text.Contains("point 2 outside"));
        Assert.Contains(line, world.Graphics.LineRenderers);
        // Disabling the component takes the line out of the list at once, with no frame in
        // between.
        line.Enabled = false;
        Assert.DoesNotContain(line, world.Graphics.LineRenderers);
    }

    /// <summary>
    /// Blur stays on while at least one enabled component asks for it. Turning off the first of two
    /// must change nothing; turning off the second ends it.
    /// </summary>
    [Fact]
    public void BlurFollowsItsComponents()
    {
        using var world = new World();
        var a = world.CreateObject("a").AddComponent<BlurEffect>();
        var b = world.CreateObject("b").AddComponent<BlurEffect>();
        Assert.True(world.Graphics.BlurEnabled);
        a.Enabled = false;
        Assert.True(world.Graphics.BlurEnabled);
        b.Enabled = false;
        Assert.False(world.Graphics.BlurEnabled);
    }

    /// <summary>
    /// Accepted are http, https and market links. Other schemes, a link with a space in it, an
    /// empty text and something that looks like a command-line option are refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/page?q=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("market://details?id=com.example.game", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    [InlineData("ftp://example.org", false)]
    public void OnlyWebAndStoreLinksAreOpenedWithoutAShell(string url, bool opened)
    {
        using var world = new World();
        var app = world.Graphics.Application;
        System.Diagnostics.ProcessStartInfo? started = null;
        // Stands in for starting a process, so no browser opens during the test. It records the
        // start info and reports success, which OpenURL passes on.
        app.Launcher = psi => { started = psi; return true; };
        Assert.Equal(opened, app.OpenURL(url));
        if (opened)
        {
            Assert.NotNull(started);
            // The link travels as one entry of the argument list with no shell in between, so
            // characters such as ? and & are not interpreted on the way.
            Assert.False(started!.UseShellExecute);
            Assert.Equal("xdg-open", started.FileName);
            Assert.Single(started.ArgumentList);
            // Compares just the scheme, "https:" for the first row, which leaves room for the rest
            // to be written in a different form.
            Assert.StartsWith(url.Split(':')[0] + ":", started.ArgumentList[0]);
        }
        else
        {
            // A refusal has to happen before the launcher is reached, not merely return false
            // afterwards.
            Assert.Null(started);
            Assert.Contains(world.Log.Lines, l => l.Text.StartsWith("Refused to open link"));
        }
    }
}
