/*
 * Exercises the components that set the mood of a level: the day cycle and sky changer,
 * colour-driven music and sound cues, a timed spawner, the flashlight and a spinner. Tests that
 * need a world build their own GameFixture, add the component to a fresh object, step frames and
 * then read public state or log lines. Several log texts are matched word for word or used as
 * counters, so rewording them in the game breaks tests here. Frames last a sixtieth of a second
 * unless a test sets FrameTime. The one state shared between worlds is the static Counter.Created,
 * which its test resets.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Input;
using Hollen.Game.Tests.Character;

namespace Hollen.Game.Tests.House;

public class AmbienceTests
{
    /// <summary>
    /// Builds a two-pixel gradient: the left pixel holds the colour for time 0, the right one the
    /// colour for the end. Clamp keeps the two ends from running into each other.
    /// </summary>
    private static Texture Ramp(Color from, Color to) =>
        Texture.FromColors("ramp", 2, 1, (x, _) => x == 0 ? from : to, TextureWrap.Clamp);

    [Fact]
    public void SteppedDayAdvancesATwentiethEveryTenthOfASecondAndWrapsAtTheTwentiethStep()
    {
        using var f = new GameFixture();
        // Four frames of 0.025 s make one tenth of a second, so a step of the day falls on a frame
        // boundary.
        f.Host.FrameTime = 0.025f;
        var day = f.World.CreateObject("Sky").AddComponent<DayNightCycle>();
        f.Step();
        var targets = new List<float>();
        float last = day.Target;
        // 126 frames are 3.15 s, or about 31 steps, comfortably more than the 20 needed to see the
        // wrap.
        for (int i = 0; i < 6 * 21; i++)
        {
            f.Step();
            // Only changes are recorded, so the index in targets is the number of the step less
            // one.
            if (day.Target != last)
                targets.Add(day.Target);
            last = day.Target;
        }
        Assert.Equal(0.05f, targets[0], 4);
        Assert.Equal(0.10f, targets[1], 4);
        // IndexOf compares exactly, so the wrap has to land on 0 itself and not on a small
        // remainder.
        int wrap = targets.IndexOf(0f);
        Assert.Equal(19, wrap); // the 20th step passes 1 and wraps
        Assert.InRange(day.Timer, 0f, 1f);
    }

    [Fact]
    public void ContinuousDayAdvancesByFrameTimeOverTheDayLength()
    {
        using var f = new GameFixture();
        var day = f.World.CreateObject("Sky").AddComponent<DayNightCycle>();
        day.FadeOnTime = false;
        day.TimePerDay = 600f;
        // The first frame is left out of the measurement, which then covers exactly one frame's
        // advance.
        f.Step();
        float before = day.Timer;
        f.Step();
        // One frame of 1/60 s in a day of 600 s is about 0.0000278, hence the comparison to seven
        // decimals.
        Assert.Equal(1f / 60f / 600f, day.Timer - before, 7);
    }

    /// <summary>
    /// In stepped mode a zero in either TimePerDay or MaxFade stops the day; the third row shows
    /// that a zero TimePerDay stops the continuous mode too. Timer must keep its starting value
    /// exactly.
    /// </summary>
    [Theory]
    [InlineData(0f, 20f, true)]
    [InlineData(2f, 0f, true)]
    [InlineData(0f, 20f, false)]
    public void ADayWithNoLengthStandsStillWithALogLine(float timePerDay, float maxFade, bool stepped)
    {
        using var f = new GameFixture();
        var day = f.World.CreateObject("Sky").AddComponent<DayNightCycle>();
        day.TimePerDay = timePerDay;
        day.MaxFade = maxFade;
        day.FadeOnTime = stepped;
        day.Timer = 0.25f;
        f.Step(30);
        Assert.Equal(0.25f, day.Timer);
        Assert.Contains(f.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("stands still"));
    }

    [Fact]
    public void DayTintsSkyFogAmbientAndSunFromItsRampsAndUndoesTheTintWhenItGoes()
    {
        using var f = new GameFixture();
        RenderSettingsState s = f.World.Graphics.Settings;
        var sky = new Material { Name = "test sky", Tint = Color.White };
        s.Skybox = sky;
        SceneObject sun = f.World.CreateObject("Sun");
        var light = sun.AddComponent<Light>();
        var day = f.World.CreateObject("Sky").AddComponent<DayNightCycle>();
        // Freeze holds Timer at 0, so each ramp is read at its left pixel and the expected colours
        // are exact.
        day.Freeze = true;
        day.Timer = 0f;
        day.DirectionLight = light;
        day.LightRotation = true;
        day.SkyColors = Ramp(Color.Blue, Color.Black);
        day.AmbientColor = Ramp(Color.Green, Color.Black);
        day.LightColor = Ramp(Color.Red, Color.Black);
        f.Step();
        Assert.Equal(Color.Blue, sky.Tint);
        // Fog has no ramp of its own in this setup and takes the sky's colour.
        Assert.Equal(Color.Blue, s.FogColor);
        Assert.Equal(Color.Green, s.AmbientLight);
        Assert.Equal(Color.Red, light.Color);
        EngineObject.Destroy(day.SceneObject);
        f.Step();
        // The material is tinted in place, so without the undo the colour would stay on a material
        // that outlives the cycle.
        Assert.Equal(Color.White, sky.Tint);
    }

    /// <summary>
    /// The two drivers are of different types yet compete for one role: the first to start keeps
    /// the sky and the later one disables itself with a log line.
    /// </summary>
    [Fact]
    public void ASecondAmbienceDriverStaysIdle()
    {
        using var f = new GameFixture();
        var first = f.World.CreateObject("Sky").AddComponent<SkyboxChanger>();
        var second = f.World.CreateObject("Sky 2").AddComponent<DayNightCycle>();
        f.Step();
        Assert.True(first.Enabled);
        Assert.False(second.Enabled);
        Assert.Contains(f.World.Log.Lines, l => l.Text.Contains("already drives the sky"));
    }

    /// <summary>
    /// Each pair is divided by 255: CC is 204, giving 0.8, 95 is 149, giving 0.584, and 78 is 120,
    /// giving 0.471. The leading # is optional and alpha comes out as 1.
    /// </summary>
    [Theory]
    [InlineData("#CC9578", 0.8f, 0.584f, 0.471f)]
    [InlineData("000000", 0f, 0f, 0f)]
    [InlineData("#FFFFFF", 1f, 1f, 1f)]
    public void HexToColorReadsThreeHexPairs(string hex, float r, float g, float b)
    {
        Color c = SkyboxChanger.HexToColor(hex);
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(b, c.B, 3);
        Assert.Equal(1f, c.A);
    }

    /// <summary>
    /// Covers too few digits, an empty string, null and letters that are not hex; none may throw.
    /// </summary>
    [Theory]
    [InlineData("#CC95")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("#GG9578")]
    public void HexToColorWithABadStringLogsAndGivesBlack(string? hex)
    {
        using var f = new GameFixture();
        // HexToColor is static and has no object to reach a world through, so a world is made
        // current for its warning to land in.
        using (f.World.MakeCurrent())
            Assert.Equal(new Color(0, 0, 0, 1), SkyboxChanger.HexToColor(hex));
        Assert.Contains(f.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("HexToColor", StringComparison.Ordinal));
    }

    /// <summary>
    /// The change is triggered by the player going from present to absent, not by absence alone.
    /// Successive losses alternate between the cloud and night skies.
    /// </summary>
    [Fact]
    public void SkyFlipsOncePerDisappearanceOfThePlayer()
    {
        using var f = new GameFixture();
        RenderSettingsState s = f.World.Graphics.Settings;
        var cloud = new Material { Name = "cloud" };
        var night = new Material { Name = "night" };
        var sun = f.World.CreateObject("Sun").AddComponent<Light>();
        var changer = f.World.CreateObject("Sky").AddComponent<SkyboxChanger>();
        changer.skyboxCloud = cloud;
        changer.skyboxNight = night;
        changer.sunLight = sun;
        f.Step();
        Assert.Same(cloud, s.Skybox);
        Assert.Equal(0.9f, sun.Intensity);
        // No player yet (before the spawn): nothing changes.
        f.Step(3);
        Assert.Same(cloud, s.Skybox);
        SceneObject player = f.World.CreateObject(RunEnd.PlayerName);
        // The changer needs to see the player present before the loss can count, so frames run
        // between creation and destruction.
        f.Step(2);
        EngineObject.Destroy(player);
        f.Step(5);
        Assert.Same(night, s.Skybox);
        Assert.Equal(0.4f, sun.Intensity);
        Assert.Equal(new Color(0, 0, 0, 1), s.AmbientLight);
        player = f.World.CreateObject(RunEnd.PlayerName);
        f.Step(2);
        EngineObject.Destroy(player);
        f.Step(5);
        Assert.Same(cloud, s.Skybox);
        // Some other sky: left alone.
        var other = new Material { Name = "other" };
        s.Skybox = other;
        player = f.World.CreateObject(RunEnd.PlayerName);
        f.Step(2);
        EngineObject.Destroy(player);
        f.Step(2);
        Assert.Same(other, s.Skybox);
    }

    /// <summary>
    /// Tells presence rather than number: Find gives one object or null, so the result is 1 or 0.
    /// </summary>
    private static int Copies(GameFixture f) => f.World.Find("Chase music(Clone)") != null ? 1 : 0;

    [Fact]
    public void MusicCueRespawnsItsObjectEveryRepeatWhileTheColourLasts()
    {
        using var f = new GameFixture();
        // Created with a null world, the object serves as a template and only its copies appear in
        // the level.
        SceneObject music = new(null, "Chase music");
        SceneObject marker = f.World.CreateObject("Cone");
        var r = marker.AddComponent<MeshRenderer>();
        var cue = marker.AddComponent<ActiveMusic>();
        cue.Active = Color.Red;
        cue.ob = music;
        cue.Repeat = 1f;
        f.Step(10);
        Assert.Equal(0, Copies(f));
        r.Color = Color.Red;
        int spawns = 0;
        for (int i = 0; i < 200; i++) // a little over 3 seconds
        {
            f.Step();
            // The log is counted from its start each time, so the last pass leaves the total, not
            // a sum of sums.
            spawns = f.World.Log.Lines.Count(l => l.Text == "CubeRed");
        }
        // With Repeat at 1 s, the spawns fall at about 0, 1, 2 and 3 s of the 3.33 s run.
        Assert.Equal(4, spawns);
        Assert.Equal(1, Copies(f));
        r.Color = Color.Green;
        // Slightly longer than Repeat, so the last copy's turn has run out and no new one follows
        // on green.
        f.Host.RunFor(1.1f);
        Assert.Equal(0, Copies(f));
        Assert.False(cue.Playing);
    }

    /// <summary>
    /// Going red, green and red again must not rearm the cue: one log line and one voice remain.
    /// While the colour does not match, a debug line "false" is written per frame.
    /// </summary>
    [Fact]
    public void ColourSoundPlaysOnceEver()
    {
        using var f = new GameFixture();
        SceneObject marker = f.World.CreateObject("Cone");
        var r = marker.AddComponent<MeshRenderer>();
        var cue = marker.AddComponent<ColorUpd>();
        cue.vet = Color.Red;
        cue.AudioS = GameFixture.Clip("sting");
        f.Step(3);
        Assert.True(f.World.Log.Lines.Count(l => l.Text == "false" && l.Level == LogLevel.Debug) >= 3);
        r.Color = Color.Red;
        f.Step();
        r.Color = Color.Green;
        f.Step();
        r.Color = Color.Red;
        f.Step(3);
        Assert.Equal(1, f.World.Log.Lines.Count(l => l.Text == "SoundRun"));
        Assert.Equal(1, f.VoicesOf("sting"));
    }

    /// <summary>
    /// Counts creations, since the pulse's copies are too short-lived to be counted in the world
    /// afterwards.
    /// </summary>
    private sealed class Counter : Component
    {
        public static int Created;

        protected override void OnCreate() => Created++;
    }

    [Fact]
    public void PulseBringsACopyToLifeEveryTwoSecondsAndRepeatAddsAnother()
    {
        using var f = new GameFixture();
        SceneObject block = new(null, "Pulse");
        block.AddComponent<Counter>();
        // Reset after the template has its component, so neither the template nor an earlier run
        // adds to the count.
        Counter.Created = 0;
        var pulse = f.World.CreateObject("Pulser").AddComponent<Objectiv>();
        pulse.block = block;
        // Pulses come at about 2 and 4 s; the extra 0.05 s keeps the second from hanging on frame
        // rounding.
        f.Host.RunFor(4.05f);
        Assert.Equal(2, Counter.Created);
        Assert.Equal(2, f.World.Log.Lines.Count(l => l.Text == "ASD"));
        f.Step();
        Assert.Empty(f.World.FindObjectsOfType<Counter>());
        pulse.Repeat();
        f.Host.RunFor(2f);
        // Two more in these two seconds: one from the beat already running, due at about 6 s, and
        // one from Repeat.
        Assert.Equal(4, Counter.Created);
    }

    [Fact]
    public void PulseWithoutABlockLogsAndSpawnsNothing()
    {
        using var f = new GameFixture();
        f.World.CreateObject("Pulser").AddComponent<Objectiv>();
        // Long enough for two pulses to have come due, so the missing "ASD" line means they were
        // withheld.
        f.Host.RunFor(4.1f);
        Assert.DoesNotContain(f.World.Log.Lines, l => l.Text == "ASD");
        Assert.Contains(f.World.Log.Lines, l => l.Text.Contains("block is empty"));
    }

    /// <summary>
    /// The light is found by its object name alone, and the toggle acts on the whole object. The
    /// second press has to reach it while it is inactive.
    /// </summary>
    [Fact]
    public void FlashlightZTogglesTheLightNamedOn()
    {
        using var f = new GameFixture();
        SceneObject on = f.World.CreateObject("on");
        on.AddComponent<Light>().Type = LightType.Spot;
        f.World.CreateObject("Hand").AddComponent<flashlightscript>();
        f.Step();
        f.Input.Press(KeyCode.Z);
        f.Step();
        Assert.False(on.ActiveSelf);
        // A frame without the key separates the two presses.
        f.Step();
        f.Input.Press(KeyCode.Z);
        f.Step();
        Assert.True(on.ActiveSelf);
    }

    [Fact]
    public void FlashlightWithoutTheLightLogsOnceAndIgnoresZ()
    {
        using var f = new GameFixture();
        f.World.CreateObject("Hand").AddComponent<flashlightscript>();
        f.Step();
        f.Input.Press(KeyCode.Z);
        f.Step(2);
        // Exactly one line after three frames and a key press: the failed lookup is reported once
        // and not again per frame or per use.
        Assert.Equal(1, f.World.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text == "flashlight: light \"on\" not found"));
    }

    [Fact]
    public void SpinnerTurnsAboutItsOwnAxes()
    {
        using var f = new GameFixture();
        var fan = f.World.CreateObject("Fan").AddComponent<Rotation>();
        fan.Axis = new Vector3(0, 90, 0);
        // Axis is in degrees per second, so 60 frames of 1/60 s at 90 give a quarter turn.
        f.Step(60);
        Assert.Equal(90f, fan.Transform.EulerAngles.Y, 1);
    }
}
