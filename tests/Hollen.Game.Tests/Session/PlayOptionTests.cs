/*
 * Checks the Play option end to end, from the bootstrap or Program.Run down to the running world.
 * A known level starts in the landing scene and is entered while frames run; an unknown one ends
 * the start with an exit code and a message. Preferences and user folders live under a temporary
 * directory that Dispose removes.
 */
using Hollen.App;
using Hollen.Engine;

namespace Hollen.Game.Tests.Session;

public sealed class PlayOptionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own directory and reads no
    /// preferences left by the other.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "hollen-play-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test may end before anything is written, and deleting a missing directory throws.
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
        Assert.Equal(ExitCodes.StartFailed, Program.Run(options, stderr, _ => null, Folders));
        Assert.Contains("--play: there is no level \"nowhere\"", stderr.ToString());
    }
}
