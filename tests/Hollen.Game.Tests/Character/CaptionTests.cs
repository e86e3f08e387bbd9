/*
 * Plays clips in a small world and compares the caption text that the GUI draw list holds after a
 * stepped frame. Ears builds that world: the systems, a caption table, the preferences and a
 * listener parented to a player body. Tests place sources with Source, play a clip and read the
 * result with Shown, which steps the frame itself, so a cue has to be played before Shown is
 * called. The second class checks the same captions on shipped content, moving a Hollen toward a
 * listener by hand and recording how the text changes.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Gui;

namespace Hollen.Game.Tests.Character;

/// <summary>Sound captions, read from the lines the HUD draws: what, from which side, and when not.</summary>
public class CaptionTests
{
    /// <summary>
    /// Owns the fixture, so disposing this ends the world with it. F is made by its field
    /// initialiser and is therefore ready before the constructor body adds systems to F.World.
    /// </summary>
    private sealed class Ears : IDisposable
    {
        public readonly GameFixture F = new();
        public readonly GuiSystem Gui;
        public readonly SoundCaptions Captions;
        public readonly SceneObject Listener;

        /// <summary>
        /// The clip names double as keys into the caption table built in the constructor. "pickup"
        /// has no entry there, and the uncaptioned case depends on that.
        /// </summary>
        public static readonly AudioClip Step = GameFixture.Clip("hollen-step");
        public static readonly AudioClip Door = GameFixture.Clip("door-open");
        public static readonly AudioClip Wood1 = GameFixture.Clip("step-wood-1");
        public static readonly AudioClip Wood2 = GameFixture.Clip("step-wood-2");
        public static readonly AudioClip Pickup = GameFixture.Clip("pickup");

        /// <summary>
        /// With on false the captions preference stays unset, so the default is what gets tested.
        /// The yaw is in degrees about the vertical axis; 90 turns the body from +z to +x.
        /// </summary>
        public Ears(bool on = true, int yaw = 0)
        {
            Gui = F.World.AddSystem(new GuiSystem());
            F.World.AddSystem(new AudioSystem());
            // The layout test works its limits out from this height, so changing 720 here means
            // changing the numbers there.
            F.World.Screen.Width = 1280;
            F.World.Screen.Height = 720;
            // Both wood steps carry the same text in both languages, which is what lets the
            // repeated-cue test expect a single line from two different clips.
            F.World.Audio.Entries = new Dictionary<string, SoundEntry>
            {
                ["hollen-step"] = Entry("hollen-step", "Шаги Холлена", "The Hollen's footsteps"),
                ["door-open"] = Entry("door-open", "Дверь открывается", "A door opens"),
                ["step-wood-1"] = Entry("step-wood-1", "Шаги", "Footsteps"),
                ["step-wood-2"] = Entry("step-wood-2", "Шаги", "Footsteps"),
            };
            if (on)
                F.World.Prefs.SetInt(GameSettings.CaptionsKey, 1);
            // Language 1 selects the English texts the tests compare with; 0 selects the Russian
            // ones.
            F.World.Prefs.SetInt("language", 1);
            Captions = F.World.CreateObject("Session").AddComponent<SoundCaptions>();
            // The player: a body with its ears in the head, as the characters have them.
            SceneObject body = F.World.CreateObject("Me");
            body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            Listener = F.World.CreateObject("Ears");
            // The ears take their facing from the body, so yaw reaches them through the parent.
            // The body is also what a test parents a source to when the sound should be the
            // player's own.
            Listener.Transform.SetParent(body.Transform, false);
            Listener.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
            Listener.AddComponent<AudioListener>();
            F.Step();
        }

        private static SoundEntry Entry(string name, string ru, string en) => new(name, new Dictionary<string, string> { ["ru"] = ru, ["en"] = en });

        /// <summary>A 3D source at head height, in its own object unless a parent is given.</summary>
        public AudioSource Source(Vector3 at, Transform? parent = null)
        {
            SceneObject o = F.World.CreateObject("Source");
            if (parent is not null)
                o.Transform.SetParent(parent, false);
            // This sets the world position after parenting, so the source ends level with the ears
            // whatever its parent is, and only x and z decide the side.
            o.Transform.Position = at + new Vector3(0f, 1.6f, 0f);
            var s = o.AddComponent<AudioSource>();
            s.PlayOnAwake = false;
            s.SpatialBlend = 1f;
            return s;
        }

        /// <summary>
        /// Each call advances the world by one frame, so lines age between calls. The texts come
        /// back in draw order, and tests rely on that order.
        /// </summary>
        public string[] Shown()
        {
            F.Step();
            return Gui.DrawList.Items.Where(i => i.Kind == GuiDrawKind.Label).Select(i => i.Text ?? "").ToArray();
        }

        /// <summary>
        /// Takes no step of its own: it reads the frame drawn last, so call it after Shown to get
        /// the boxes that belong to those texts.
        /// </summary>
        public GuiDrawItem[] Boxes() => Gui.DrawList.Items.Where(i => i.Kind == GuiDrawKind.FillRect).ToArray();

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// The facing is +z and +x is to the right. The source at (1, -4) is about 14 degrees off
    /// straight behind and still counts as behind. Four units away gives a side alone, two units
    /// adds "close", and 0.2 units gives "close" with no side.
    /// </summary>
    [Theory]
    [InlineData(-4f, 0f, 0, "The Hollen's footsteps \u2014 left")]
    [InlineData(4f, 0f, 0, "The Hollen's footsteps \u2014 right")]
    [InlineData(0f, -4f, 0, "The Hollen's footsteps \u2014 behind")]
    [InlineData(1f, -4f, 0, "The Hollen's footsteps \u2014 behind")]    // a little off behind is still behind
    [InlineData(0f, 4f, 0, "The Hollen's footsteps")]                  // ahead needs no word
    [InlineData(0f, 4f, 90, "The Hollen's footsteps \u2014 left")]     // turned right, what was ahead is on the left
    [InlineData(-4f, 0f, 90, "The Hollen's footsteps \u2014 behind")]
    [InlineData(0f, -2f, 0, "The Hollen's footsteps \u2014 behind, close")]
    [InlineData(0f, 0.2f, 0, "The Hollen's footsteps \u2014 close")]  // at the listener: no side to tell
    public void ACueNearTheListenerShowsItsCaptionWithTheSideItComesFrom(float x, float z, int yaw, string expected)
    {
        using var e = new Ears(yaw: yaw);
        e.Source(new Vector3(x, 0f, z)).PlayOneShot(Ears.Step);
        Assert.Equal(new[] { expected }, e.Shown());
    }

    /// <summary>
    /// The four sources fail for four different reasons and are played before a single check, so
    /// one empty list covers them together.
    /// </summary>
    [Fact]
    public void FarMutedUncaptionedAndOwnSoundsShowNothing()
    {
        using var e = new Ears();
        e.Source(new Vector3(0f, 0f, -60f)).PlayOneShot(Ears.Step);                 // heard at 1/60: too far
        AudioSource muted = e.Source(new Vector3(2f, 0f, 0f));
        muted.Mute = true;
        muted.PlayOneShot(Ears.Door);
        e.Source(new Vector3(2f, 0f, 0f)).PlayOneShot(Ears.Pickup);                 // no caption in the content
        e.Source(Vector3.Zero, e.Listener.Transform.Parent).PlayOneShot(Ears.Wood1); // the player's own steps
        Assert.Empty(e.Shown());

        // The player's volume settings are no distance: a near sound shows with the sound turned down.
        e.F.World.Audio.MasterVolume = 0f;
        e.Source(new Vector3(0f, 0f, -8f)).PlayOneShot(Ears.Step);
        Assert.Equal(new[] { "The Hollen's footsteps \u2014 behind" }, e.Shown());
    }

    /// <summary>
    /// The same source plays the same clip before and after the preference changes. The first cue
    /// must leave nothing in Lines either, and the second shows that the setting is picked up while
    /// the game runs.
    /// </summary>
    [Fact]
    public void CaptionsAreOffUntilTheSettingTurnsThemOn()
    {
        using var e = new Ears(on: false);
        AudioSource door = e.Source(new Vector3(5f, 0f, 0f));
        door.PlayOneShot(Ears.Door);
        Assert.Empty(e.Shown());
        Assert.Empty(e.Captions.Lines);

        e.F.World.Prefs.SetInt(GameSettings.CaptionsKey, 1);
        door.PlayOneShot(Ears.Door);
        Assert.Equal(new[] { "A door opens \u2014 right" }, e.Shown());
    }

    [Fact]
    public void TheLanguageSettingChangesTheText()
    {
        // The clip loops so that one sound stays alive while the language and the position change.
        // The text must follow both without a new cue being played.
        using var e = new Ears();
        AudioSource hollen = e.Source(new Vector3(0f, 0f, -5f));
        hollen.Loop = true;
        hollen.Clip = Ears.Step;
        hollen.Play();
        Assert.Equal(new[] { "The Hollen's footsteps \u2014 behind" }, e.Shown());
        e.F.World.Prefs.SetInt("language", 0);
        Assert.Equal(new[] { "Шаги Холлена \u2014 сзади" }, e.Shown());
        hollen.Transform.Position = new Vector3(-5f, 1.6f, 0f);
        Assert.Equal(new[] { "Шаги Холлена \u2014 слева" }, e.Shown());
        hollen.Transform.Position = new Vector3(-1f, 1.6f, 0f);
        e.F.Step(); // how loud it is comes from the mixer, a frame behind
        Assert.Equal(new[] { "Шаги Холлена \u2014 слева, близко" }, e.Shown());
    }

    [Fact]
    public void ARepeatedCueRefreshesItsLineAndALineFadesOnceItsSoundHasGone()
    {
        using var e = new Ears();
        AudioSource walker = e.Source(new Vector3(5f, 0f, 0f));
        // The source moves just after the fifth cue starts, so the sixth is the first one to begin
        // behind the listener. The line must end with the newest side, not the one it was created
        // with.
        for (int i = 0; i < 6; i++)
        {
            // Two variants of a step are one cue; the walker moves behind as it goes.
            walker.PlayOneShot(i % 2 == 0 ? Ears.Wood1 : Ears.Wood2);
            if (i == 4)
                walker.Transform.Position = new Vector3(0f, 1.6f, -5f);
            e.F.Step(20);
        }
        Assert.Equal(new[] { "Footsteps \u2014 behind" }, e.Shown());
        // Six cues have to leave one entry; a second one would mean the two step variants were
        // kept apart.
        SoundCaptions.Line line = Assert.Single(e.Captions.Lines);

        float hold = e.Captions.HoldTime, fade = e.Captions.FadeTime;
        // Half a fade past the hold time is nominally an alpha of 0.5; the range of 0.2 to 0.8
        // leaves room for timing differences. A line that is fading is still drawn, so its text
        // must still be found.
        e.F.Host.RunFor(hold + fade / 2f);
        float alpha = e.Captions.Alpha(line, e.F.World.Time.RealtimeSinceStartup);
        Assert.InRange(alpha, 0.2f, 0.8f);
        Assert.Equal(new[] { "Footsteps \u2014 behind" }, e.Shown());
        // By now one and a half fades have passed since the hold, so the line must be gone from
        // the store as well as from the screen.
        e.F.Host.RunFor(fade);
        Assert.Empty(e.Shown());
        Assert.Empty(e.Captions.Lines);
    }

    [Fact]
    public void AFewLinesAtMostLowOnTheScreenAndNeverOverTheCrosshair()
    {
        using var e = new Ears();
        // Three cues against a limit of two force one out. The five frames between them give the
        // cues different ages, so which one goes is certain.
        e.Captions.MaxLines = 2;
        e.Source(new Vector3(-5f, 0f, 0f)).PlayOneShot(Ears.Door);
        e.F.Step(5);
        e.Source(new Vector3(5f, 0f, 0f)).PlayOneShot(Ears.Step);
        e.F.Step(5);
        e.Source(new Vector3(0f, 0f, -5f)).PlayOneShot(Ears.Wood1);
        // The door was heard longest ago and gives way; the newest line is the lowest.
        Assert.Equal(new[] { "Footsteps \u2014 behind", "The Hollen's footsteps \u2014 right" }, e.Shown());
        GuiDrawItem[] boxes = e.Boxes();
        Assert.Equal(2, boxes.Length);
        // At a height of 720 each box must lie between y 424 (64 below the centre) and y 630 (90
        // above the bottom edge).
        Assert.All(boxes, b => Assert.True(b.Rect.Y > 720 / 2 + 64 && b.Rect.YMax < 720 - 90, $"{b.Rect}"));
        // Screen y grows downward, so the first box, which belongs to the newest line, is the
        // lower one.
        Assert.True(boxes[0].Rect.Y > boxes[1].Rect.Y);

        // A short window keeps only the lines that fit below the crosshair: the newest.
        e.F.World.Screen.Height = 480;
        // The centre plus 64 is now 304, which leaves too little height below the crosshair for
        // two boxes.
        Assert.Equal(new[] { "Footsteps \u2014 behind" }, e.Shown());
        Assert.True(Assert.Single(e.Boxes()).Rect.Y > 480 / 2 + 64);


        // The settings open over the view: no caption over their controls.
        SceneObject settings = e.F.World.CreateObject("SettingsCanvas");
        settings.AddComponent<PanelsManager>();
        SceneObject panel = e.F.World.CreateObject("Settings");
        panel.Transform.SetParent(settings.Transform, false);
        panel.AddComponent<PanelInstance>();
        e.F.Step();
        // The stored lines are checked first, so that the empty screen is shown to come from the
        // open panel and not from lines that ran out. Hiding the panel must then bring them back.
        Assert.True(e.Captions.Lines.Count > 0);
        Assert.Empty(e.Shown());
        panel.SetActive(false);
        Assert.NotEmpty(e.Shown());
    }
}

/// <summary>The Hollen as the content makes it, walking up behind a listener with captions on.</summary>
public class HollenCaptionTests
{
    [Fact]
    public void ADeafPlayerCanTellTheHollenIsComingFromBehind()
    {
        ComponentTypes.Register(GameAssembly.Assembly);
        using var world = new World(new WorldOptions { Seed = 1 });
        var gui = world.AddSystem(new GuiSystem());
        world.AddSystem(new RenderSystem(RenderBackend.Null));
        world.AddSystem(new AudioSystem());
        Assert.True(ContentSetup.Attach(world, ContentFolder.DefaultRoot, out string error), error);
        world.Prefs.SetInt(GameSettings.CaptionsKey, 1);
        world.Prefs.SetInt("language", 1);
        var host = new SteppingHost(world);
        using var scope = world.MakeCurrent();
        world.CreateObject("Session").AddComponent<SoundCaptions>();
        SceneObject ears = world.CreateObject("Ears");
        ears.Transform.Position = new Vector3(0f, 1.6f, 0f);
        ears.AddComponent<AudioListener>();

        var template = (SceneObject)world.Assets.Resolve("template:HollenBody", typeof(SceneObject), out error)!;
        SceneObject hollen = world.Instantiate(template, new Vector3(0f, 0f, -14f), Quaternion.Identity);
        // Walked by hand: this is about what is heard, not where the AI goes.
        foreach (Component b in hollen.GetComponents<Component>())
        {
            // Either of these could move the Hollen as well, which would upset the steady approach
            // below. The other components stay enabled, since the footsteps have to come from the
            // template itself.
            if (b is node_AIMovement or NavMeshAgent)
                b.Enabled = false;
        }
        var seen = new List<string>();
        // Each frame covers 0.025 units, so the way from z -14 to -1 takes about 520 frames; the
        // limit of 900 only stops a walk that fails to progress.
        for (int frame = 0; frame < 900 && hollen.Transform.Position.Z < -1f; frame++)
        {
            hollen.Transform.Position += new Vector3(0f, 0f, 1.5f / 60f);
            host.Step();
            foreach (GuiDrawItem i in gui.DrawList.Items)
            {
                // A text is recorded only when it differs from the last one, so a caption that
                // stays up for many frames counts once. Flicker between two texts would add
                // entries and fail the comparison after the loop.
                if (i.Kind == GuiDrawKind.Label && i.Text is { } t && (seen.Count == 0 || seen[^1] != t))
                    seen.Add(t);
            }
        }
        Assert.Equal(new[] { "The Hollen's footsteps \u2014 behind", "The Hollen's footsteps \u2014 behind, close" }, seen);
    }
}
