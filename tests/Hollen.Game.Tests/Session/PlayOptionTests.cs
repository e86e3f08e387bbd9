/*
 * Starts the whole game headless through its options and checks where the Play option leads: the
 * level that is reached, the exit code for an unknown level, and how the player's own view and
 * input behave in the sandbox. A start leaves the session in the landing scene, and the level is
 * entered only as a SteppingHost steps the world, so the tests that look at a level step first.
 * Preferences go to a temporary folder, which keeps the runs apart from each other and from a
 * user's own settings.
 */
using Hollen.App;
using Hollen.Engine;

namespace Hollen.Game.Tests.Session;

public sealed class PlayOptionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for every test, so the GUID gives each its own folder and no
    /// preference carries over.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "hollen-play-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws when the folder is missing, and a test may end without having
        // written anything.
        if (Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
    }

    private UserFolders Folders => new(Path.Combine(dir, "config"), Path.Combine(dir, "state"), Path.Combine(dir, "data"));

    [Fact]
    public void PlayStartsTheSandboxFromTheLandingSceneAsTheStartButtonDoes()
    {
        var options = new AppOptions { Headless = true, Frames = 30, Seed = 3, Play = "sandbox", PrefsPath = Path.Combine(dir, "p.json") };
        using GameSession session = new GameBootstrap(options, TextWriter.Null, _ => null, Folders).Start(out int code)!;
        Assert.Equal(ExitCodes.Ok, code);
        // The start must not load the sandbox itself; the change of scene belongs to the frames
        // stepped below.
        Assert.Equal("landing", session.World.Scenes.CurrentName);
        new SteppingHost(session.World).Step(30);
        World w = session.World;
        Assert.Equal("sandbox", w.Scenes.CurrentName);
        Assert.True(w.Log.Contains("Single player Load level sandbox"));
        Assert.True(w.Log.Contains("sandbox was loaded"));
        Assert.Equal("sandbox", w.Prefs.GetString("StartScene"));
        Assert.Equal("landing", w.Prefs.GetString("landingpage"));
        GameManager gm = Varnix.Of(w).gameManager!;
        Assert.True(gm.IsPlaying && gm.OfflineMode);
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void PlayOfAnUnknownLevelFailsTheStart()
    {
        var stderr = new StringWriter();
        var options = new AppOptions { Headless = true, Frames = 1, Play = "nowhere", PrefsPath = Path.Combine(dir, "p.json") };
        // Goes through Program.Run, not GameBootstrap, because the failure is judged by the
        // returned exit code and the text written to the given writer.
        Assert.Equal(ExitCodes.StartFailed, Program.Run(options, stderr, _ => null, Folders));
        Assert.Contains("--play: there is no level \"nowhere\"", stderr.ToString());
    }
}

public sealed class OwnBodyTests : Hollen.Game.Tests.App.AppRunFolder
{
    public OwnBodyTests() : base("hollen-body")
    {
    }

    /// <summary>The sandbox played for half a second: the world, its stepper and the player's character.</summary>
    private (GameSession Session, SteppingHost Host, CharacterSystem Me) Sandbox()
    {
        GameSession session = Start(new AppOptions { Headless = true, Seed = 3, Play = "sandbox", PrefsPath = Path.Combine(dir, "p.json") });
        var host = new SteppingHost(session.World);
        // Thirty frames cover both the level change and the spawn; the character is read below
        // without a null check. The caller owns the returned session and disposes it.
        host.Step(30);
        return (session, host, Varnix.Of(session.World).playerManager!.playingCharacter!);
    }

    [Fact]
    public void ThePlayersOwnViewDrawsNotItsOwnBodyButEveryoneElses()
    {
        var (session, host, me) = Sandbox();
        using GameSession _ = session;
        World w = session.World;
        // Someone else standing in front of me, looking down at my feet.
        SceneObject other = w.Instantiate(me.SceneObject, me.Transform.Position + me.Transform.Forward * 3f, System.Numerics.Quaternion.Identity);
        // The copy is made from the player's own character, so it needs another ID to count as
        // someone else's.
        other.GetComponent<CharacterSystem>()!.ID = "7";
        host.Step(3);
        Camera view = me.GetComponentInChildren<Camera>()!;
        Assert.True(view.IsActiveAndEnabled);
        var seen = new List<Renderer>();
        w.Graphics.CollectVisible(view, seen);
        // Renderers under the camera are exempt: only the parts of the body outside the view have
        // to be missing.
        Assert.DoesNotContain(seen, r => r.Transform.IsChildOf(me.Transform) && !r.Transform.IsChildOf(view.Transform));
        Assert.Contains(seen, r => r.Transform.IsChildOf(other.Transform));
        // The other's own view (off: it is not mine) would hide only the other's body.
        Camera theirs = other.GetComponentInChildren<Camera>(true)!;
        // The copy's camera must point at the copy's own root, not at the character it was copied
        // from.
        Assert.Same(other.Transform, theirs.HiddenBody);
    }

    [Fact]
    public void TheControlsBridgeDrivesThePlayerAndTheDesktopPathStandsAside()
    {
        var (session, host, me) = Sandbox();
        using GameSession _ = session;
        World w = session.World;
        Assert.NotNull(me.GetComponent<VarnixCNController>());
        // The component is switched off but stays on the character, and its LookScale is still
        // read below.
        Assert.False(me.GetComponent<FPSInputController>()!.Enabled);
        FPSController fps = me.GetComponent<FPSController>()!;
        float before = fps.rotationXtemp;
        // Forty counts to the right: one look step of 40 × 0.1 × the desktop controller's scale at
        // the look's sensitivity, as the desktop controller gives, and taken once, not by both.
        var input = w.GetSystem<Hollen.Engine.Input.InputSystem>()!;
        // This move only places the pointer. The rotation was read before it, so it must add no
        // turn; the forty counts are 540 - 500.
        input.MovePointer(500, 300);
        host.Step();
        input.MovePointer(540, 300);
        // One move is followed by three frames, so a look step taken again in a later frame would
        // break the equality below.
        host.Step(3);
        float step = 40f * 0.1f * me.GetComponent<FPSInputController>()!.LookScale;
        Assert.Equal(step * fps.sensitivityX * fps.sensitivityXMult, fps.rotationXtemp - before, 3);
        // At the settings' middle step a thousand counts are a quarter turn, near enough.
        Assert.InRange(1000f / 40f * (fps.rotationXtemp - before), 80f, 100f);
    }
}
