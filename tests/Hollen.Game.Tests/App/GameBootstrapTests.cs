/*
 * Starts the game through Program.Run or GameBootstrap and checks exit codes, messages, the choice
 * of scene and settings file, and the log. Each test has its own temporary folder, which holds the
 * user folders and a small two-scene content folder written by Content, and which Dispose removes.
 * Tests of the outward result use Program.Run and read stderr; those that look inside use
 * GameBootstrap.Start and must dispose the session it returns. The last test needs neither and
 * drives a HeadlessRunner over a bare world.
 */
using Hollen.App;
using Hollen.Engine;

namespace Hollen.Game.Tests.App;

public sealed class GameBootstrapTests : IDisposable
{
    /// <summary>
    /// Only the path is made here; a new Guid in the name keeps tests that run side by side apart.
    /// Content creates the folder when a test needs it.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "hollen-app-" + Guid.NewGuid().ToString("N"));
    private readonly UserFolders folders;

    public GameBootstrapTests()
    {
        folders = new UserFolders(Path.Combine(dir, "config"), Path.Combine(dir, "state"), Path.Combine(dir, "data"));
    }

    public void Dispose()
    {
        // Some tests write no files, and Directory.Delete throws for a folder that doesn't exist.
        if (Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Finds no variable at all, so a HOLLEN_PREFS set on the machine that runs the tests can't
    /// change the result.
    /// </summary>
    private static string? NoEnvironment(string _) => null;

    /// <summary>
    /// Writes a content folder and returns its path. The given JSON becomes "start", build index 0,
    /// and "other", build index 1, holds a single object. The JSON isn't checked here, so a test
    /// can pass a broken scene on purpose.
    /// </summary>
    private string Content(string sceneJson)
    {
        string root = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "scenes.json"), """{ "scenes": ["start", "other"] }""");
        File.WriteAllText(Path.Combine(root, "scenes", "start.json"), sceneJson);
        File.WriteAllText(Path.Combine(root, "scenes", "other.json"), """{ "objects": [ { "name": "Other" } ] }""");
        return root;
    }

    /// <summary>
    /// The first two rows break the scene itself, with an unknown component and with JSON that is
    /// cut short. The last two ask for a scene that isn't there: digits are taken as a build index,
    /// and the list has only 0 and 1, while other text is taken as a name.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "Gate", "components": [ { "type": "NoSuchThing" } ] } ] }""", null,
        "scenes/start.json: Gate: NoSuchThing: unknown component type \"NoSuchThing\"")]
    [InlineData("""{ "objects": [ { "name": "Gate" } """, null, "scenes/start.json: line 1")]
    [InlineData("""{ "objects": [] }""", "7", "There is no scene with build index 7")]
    [InlineData("""{ "objects": [] }""", "nowhere", "Scene \"nowhere\" couldn't be loaded")]
    public void AStartThatFailsPrintsTheReasonAndExitsNonZero(string scene, string? startScene, string expected)
    {
        var stderr = new StringWriter();
        var options = new AppOptions { Headless = true, Frames = 1, ContentPath = Content(scene), Scene = startScene };
        int code = Program.Run(options, stderr, NoEnvironment, folders);
        Assert.Equal(ExitCodes.StartFailed, code);
        Assert.Contains(expected, stderr.ToString());
    }

    [Fact]
    public void AMissingContentFolderFailsTheStart()
    {
        var stderr = new StringWriter();
        // The folder "none" is never created.
        int code = Program.Run(new AppOptions { Headless = true, ContentPath = Path.Combine(dir, "none") }, stderr, NoEnvironment, folders);
        Assert.Equal(ExitCodes.StartFailed, code);
        Assert.Contains("doesn't exist", stderr.ToString());
    }

    [Fact]
    public void AGoodStartRunsTheFramesSavesThePrefsAndWritesTheLog()
    {
        string prefs = Path.Combine(dir, "elsewhere", "p.json");
        // Scene "1" picks the second entry of the list, "other". The "elsewhere" folder for the
        // settings doesn't exist yet, so saving has to create it.
        var options = new AppOptions { Headless = true, Frames = 3, Seed = 4, Scene = "1", PrefsPath = prefs, ContentPath = Content("""{ "objects": [] }""") };
        var bootstrap = new GameBootstrap(options, TextWriter.Null, NoEnvironment, folders);
        using (GameSession session = bootstrap.Start(out int code)!)
        {
            Assert.Equal(ExitCodes.Ok, code);
            Assert.Equal(("other", prefs), (session.World.Scenes.CurrentName, session.PrefsPath));
            session.World.Prefs.SetInt("volume", 3);
            var runner = new HeadlessRunner(session.World, options.Frames);
            runner.Run();
            Assert.Equal(3, runner.FramesRun);
        }
        // The test never calls Save, so finding the value in the file shows that ending the run or
        // disposing the session wrote it. The read has to come after the using block.
        Assert.Equal(3, PreferenceStore.Open(prefs).GetInt("volume"));
        Assert.Contains("Started in scene \"other\"", File.ReadAllText(folders.LogFile));
    }

    [Theory]
    [InlineData("{ not json", false, "moved it to")]
    [InlineData("""{ "entries": { "a": { "int": 1 } } }""", true, "is read-only")]
    public void WhatWasWrongWithTheSettingsFileIsSaidOnStderrAndInTheLog(string text, bool readOnly, string said)
    {
        // SetUnixFileMode isn't supported on Windows, so the read-only row ends there without
        // checking anything.
        if (readOnly && OperatingSystem.IsWindows())
            return;
        string prefs = Path.Combine(dir, "settings", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(prefs)!);
        File.WriteAllText(prefs, text);
        if (readOnly)
            File.SetUnixFileMode(prefs, UnixFileMode.UserRead);
        var stderr = new StringWriter();
        var options = new AppOptions { Headless = true, Frames = 2, PrefsPath = prefs, ContentPath = Content("""{ "objects": [] }""") };
        Assert.Equal(ExitCodes.Ok, Program.Run(options, stderr, NoEnvironment, folders));
        // Single requires exactly one line with both the phrase and the path, here and in the log,
        // so a message that is missing or repeated fails.
        Assert.Single(stderr.ToString().Split('\n'), l => l.Contains(said) && l.Contains(prefs));
        Assert.Single(File.ReadAllLines(folders.LogFile), l => l.Contains(said) && l.Contains(prefs));
    }

    [Fact]
    public void TheMasterServerStartsAlsoFromAStartSceneWithoutTheSessionObject()
    {
        // As the classic menu is: it fetches the session object from the landing scene later.
        var stderr = new StringWriter();
        var options = new AppOptions { Headless = true, MasterServer = true, ContentPath = Content("""{ "objects": [] }""") };
        using GameSession? session = new GameBootstrap(options, stderr, NoEnvironment, folders).Start(out int code);
        Assert.Equal(ExitCodes.Ok, code);
        Assert.NotNull(session);
        // Whether this machine's master-server port was free or not, it was tried.
        Assert.True(session.World.GetSystem<InProcessMasterServer>() != null
            || session.World.Log.Lines.Any(l => l.Text.StartsWith("The master server could not start", StringComparison.Ordinal)));
        // The same content with hosting in place of the master server: this start must be refused,
        // as hosting can't wait for the session object.
        var host = options with { MasterServer = false, Host = "start" };
        Assert.Null(new GameBootstrap(host, stderr, NoEnvironment, folders).Start(out code));
        Assert.Contains("--host and --join need a start scene with a session object", stderr.ToString());
    }

    [Fact]
    public void TheDefaultStartIsTheFirstSceneOfTheList()
    {
        var options = new AppOptions { Headless = true, ContentPath = Content("""{ "objects": [ { "name": "First" } ] }""") };
        using GameSession session = new GameBootstrap(options, TextWriter.Null, NoEnvironment, folders).Start(out _)!;
        Assert.Equal("start", session.World.Scenes.CurrentName);
        Assert.Equal("First", Assert.Single(session.World.Objects).Name);
    }

    [Fact]
    public void ASecondWindowBesideARunningOneKeepsItsOwnSettingsAndLog()
    {
        string content = Content("""{ "objects": [] }""");
        var options = new AppOptions { Headless = true, ContentPath = content };
        // The first session has to stay open while the others start, because the numbered settings
        // file is given only beside a running game. At the end of the block third and second are
        // disposed before first.
        using (GameSession first = new GameBootstrap(options, TextWriter.Null, NoEnvironment, folders).Start(out _)!)
        {
            using GameSession second = new GameBootstrap(options, TextWriter.Null, NoEnvironment, folders).Start(out _)!;
            Assert.Equal(folders.PrefsFile, first.PrefsPath);
            Assert.Equal(Path.Combine(Path.GetDirectoryName(folders.PrefsFile)!, "prefs-2.json"), second.PrefsPath);
            // The suffix keeps two windows of the same user apart by name.
            Assert.Equal(GameManager.DefaultUserName(Environment.UserName) + " 2", second.World.Prefs.GetString("user_name"));
            Assert.Contains(second.World.Log.Lines, l => l.Text.StartsWith("Another Hollen is writing"));
            // A file chosen by hand is shared, as asked.
            var chosen = options with { PrefsPath = folders.PrefsFile };
            using GameSession third = new GameBootstrap(chosen, TextWriter.Null, NoEnvironment, folders).Start(out _)!;
            Assert.Equal(folders.PrefsFile, third.PrefsPath);
        }
        // Alone again, a window has the usual file.
        using GameSession later = new GameBootstrap(options, TextWriter.Null, NoEnvironment, folders).Start(out _)!;
        Assert.Equal(folders.PrefsFile, later.PrefsPath);
    }

    /// <summary>
    /// An expected null stands for the default file in the config folder.
    /// </summary>
    [Theory]
    [InlineData("/x/option.json", "/x/env.json", "/x/option.json")]
    [InlineData(null, "/x/env.json", "/x/env.json")]
    [InlineData(null, null, null)]
    public void ThePrefsPathIsTheOptionThenTheEnvironmentThenTheConfigFolder(string? option, string? env, string? expected)
    {
        // Only the constructor runs, as the path is known before Start, so none of these files has
        // to exist.
        var bootstrap = new GameBootstrap(new AppOptions { PrefsPath = option }, TextWriter.Null,
            k => k == "HOLLEN_PREFS" ? env : null, folders);
        Assert.Equal(Path.GetFullPath(expected ?? folders.PrefsFile), bootstrap.PrefsPath);
    }

    /// <summary>
    /// Asks the world to quit during its third frame and counts how often it is told of the quit.
    /// </summary>
    private sealed class QuitsOnThirdFrame : Component
    {
        public int Quits;

        protected override void OnUpdate()
        {
            if (World!.Time.FrameCount == 3)
                World.Quit();
        }

        protected override void OnApplicationQuit() => Quits++;
    }

    [Fact]
    public void TheRunnerStopsWhenTheGameQuitsAndShutsTheWorldDown()
    {
        using var world = new World();
        var c = world.CreateObject("q").AddComponent<QuitsOnThirdFrame>();
        // The limit lies far above 3, so a runner that ignored the quit would report 100 frames.
        var runner = new HeadlessRunner(world, maxFrames: 100);
        runner.Run();
        // Checked before the world is disposed, so the one quit notice comes from the runner's own
        // shutdown.
        Assert.Equal((3, 1), (runner.FramesRun, c.Quits));
    }
}
