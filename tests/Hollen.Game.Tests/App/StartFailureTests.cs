/*
 * Asks for games that can't start and checks that each ends with the right exit code and a message
 * in plain words. Most tests go through this class's own Run, which forces a headless run with
 * settings in the test folder. One test shows the opposite, a level named with --scene that does
 * start, and steps it to look inside. The last test stops at the command-line parser.
 */
using System.Net;
using System.Net.Sockets;
using Hollen.App;
using Hollen.Engine;

namespace Hollen.Game.Tests.App;

/// <summary>Games asked for on the command line that can't start say why and exit with an error.</summary>
public sealed class StartFailureTests : AppRunFolder
{
    public StartFailureTests() : base("hollen-start")
    {
    }

    /// <summary>
    /// Hides the inherited Run, so each call here gets these two settings, whatever the options
    /// passed in say.
    /// </summary>
    private new (int Code, string Err) Run(AppOptions options) =>
        base.Run(options with { Headless = true, PrefsPath = Path.Combine(dir, "p.json") });

    [Fact]
    public void AHeadlessHostOnATakenPortSaysSoInWordsAndExitsWithAnError()
    {
        // Port 0 lets the system choose a free port. The socket holds it until the test ends, so
        // the game is sure to find it in use.
        using var taken = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
        int port = ((IPEndPoint)taken.Client.LocalEndPoint!).Port;
        var (code, err) = Run(new AppOptions { Host = "sandbox", Port = port, Lan = true, Frames = 600 });
        Assert.Equal(ExitCodes.StartFailed, code);
        Assert.Contains($"Hollen: could not host: port {port} is in use; choose another with --port", err);
        // The transport's own error name must be put into words for the user.
        Assert.DoesNotContain("CreateSocketOrThreadFailure", err);
        Assert.DoesNotContain("   at ", err); // no stack trace from the transport
    }

    [Fact]
    public void AHeadlessJoinOfNoAddressSaysSoAndExitsWithAnError()
    {
        // Names under .invalid are reserved and never resolve, so the lookup fails on any network.
        var (code, err) = Run(new AppOptions { JoinAddress = "notanaddress.invalid", Frames = 600 });
        Assert.Equal(ExitCodes.StartFailed, code);
        Assert.Contains("Hollen: could not join: \"notanaddress.invalid\" is not an address that could be found", err);
    }

    [Theory]
    [InlineData("landing")]
    [InlineData("end")]
    public void PlayTakesOnlyLevelsThatCanBePlayed(string scene)
    {
        var (code, err) = Run(new AppOptions { Play = scene, Frames = 5 });
        Assert.Equal(ExitCodes.StartFailed, code);
        // The fragment stops after the first level, so further levels can be added without
        // breaking the test.
        Assert.Contains($"--play: \"{scene}\" is not a level to play (levels: sandbox", err);
    }

    [Fact]
    public void SceneOfALevelStartsItAsAGame()
    {
        var options = new AppOptions { Headless = true, Scene = "sandbox", Frames = 30, PrefsPath = Path.Combine(dir, "p.json") };
        using GameSession session = Start(options);
        // Stepped by hand, so the session is still open when its scene, character and log are
        // examined.
        new SteppingHost(session.World).Step(30);
        Assert.Equal("sandbox", session.World.Scenes.CurrentName);
        Assert.True(Varnix.Of(session.World).playerManager!.playingCharacter != null);
        Assert.True(session.World.Log.Contains("--scene sandbox: a level starts as a game, as --play sandbox does"));
    }

    [Fact]
    public void ALevelThatFailsToLoadEndsTheRunWithItsErrorAndExitCodeOne()
    {
        // The shipped content with a broken sandbox.
        string content = Path.Combine(dir, "content");
        // Copies the content with its folder structure. File.Copy doesn't create folders, so each
        // target folder is made first.
        foreach (string f in Directory.EnumerateFiles(ContentFolder.DefaultRoot, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(content, Path.GetRelativePath(ContentFolder.DefaultRoot, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        // Replaces only the copied sandbox. Its first component is a known type, so the load fails
        // on the second one.
        File.WriteAllText(Path.Combine(content, "scenes", "sandbox.json"),
            """{ "objects": [ { "name": "Area", "components": [ { "type": "PlayerSpawner" }, { "type": "NoSuchThing" } ] } ] }""");
        var (code, err) = Run(new AppOptions { Play = "sandbox", ContentPath = content, Frames = 600 });
        // Play asks for up to 600 frames, but the failed load must end the run with an error.
        Assert.Equal(ExitCodes.StartFailed, code);
        Assert.Contains("unknown component type \"NoSuchThing\"", err);
        Assert.Contains("Hollen: the level could not be loaded", err);
    }

    [Fact]
    public void AScreenshotNeedsAWindow()
    {
        var err = new StringWriter();
        Assert.Null(new AppCommandLine().Parse(["--headless", "--screenshot", "x.png"], TextWriter.Null, err, out int code));
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("--screenshot needs a window", err.ToString());
    }
}
