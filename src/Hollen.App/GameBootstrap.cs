using Hollen.Engine;
using Hollen.Engine.Gui;
using Hollen.Engine.Input;
using Hollen.Game;

namespace Hollen.App;

/// <summary>A started game: its world and the log file it writes to.</summary>
public sealed class GameSession : IDisposable
{
    private readonly List<ILogSink> sinks;

    internal GameSession(World world, string prefsPath, List<ILogSink> sinks)
    {
        World = world;
        PrefsPath = prefsPath;
        this.sinks = sinks;
    }

    public World World { get; }

    public string PrefsPath { get; }

    internal RecordingInputDevice? Recorder { get; set; }

    internal FileStream? PrefsClaim { get; set; }

    internal string? ReportPath { get; set; }

    /// <summary>Set for a game started from the command line; says why it could not start.</summary>
    internal StartWatch? Watch { get; set; }

    private string failure = "";

    /// <summary>
    /// Why the game the command line asked for could not start, when that ended the run (a level
    /// that would not load; headless, a host or join that failed); empty otherwise.
    /// </summary>
    public string StartFailure => Watch != null && Watch.EndedRun ? Watch.Failure : failure;

    private bool finished;

    /// <summary>
    /// Leaves behind what the run was asked for: the report, the completed sound file and the
    /// end of the recording. Once, after the last frame and before the world shuts down; false
    /// when the report could not be written.
    /// </summary>
    public bool Finish()
    {
        if (finished)
            return true;
        finished = true;
        failure = StartFailure;
        bool ok = ReportPath is not { } path || RunReport.Write(World, World.Time.FrameCount, path);
        if (World.Audio.Capture is { } capture)
        {
            World.Audio.Capture = null;
            capture.Dispose();
        }
        Recorder?.Dispose();
        return ok;
    }

    public void Dispose()
    {
        Finish();
        World.Dispose();
        PrefsClaim?.Dispose();
        foreach (ILogSink s in sinks)
        {
            World.Log.RemoveSink(s);
            (s as IDisposable)?.Dispose();
        }
    }
}

/// <summary>
/// Makes the world a run needs from its options: seed, preferences, log to stderr and to the
/// log file, the game's component types, the content folder, and the start scene.
/// </summary>
public sealed partial class GameBootstrap
{
    private readonly AppOptions options;
    private readonly TextWriter stderr;
    private readonly Func<string, string?> environment;
    private readonly UserFolders folders;

    public GameBootstrap(AppOptions options, TextWriter stderr, Func<string, string?>? environment = null, UserFolders? folders = null)
    {
        this.options = options;
        this.stderr = stderr;
        this.environment = environment ?? Environment.GetEnvironmentVariable;
        this.folders = folders ?? UserFolders.ForCurrentUser();
    }

    public string PrefsPath => PrefsLocation.Resolve(options.PrefsPath, environment, folders);

    /// <summary>
    /// The settings file of this run, its number and its claim. Without --prefs or HOLLEN_PREFS,
    /// a window started beside a running one takes the next free "prefs-N.json", so the two
    /// keep their own window, name and saved characters; a file chosen by hand is shared as asked.
    /// </summary>
    private (string Path, int Slot, FileStream? Claim) ClaimPrefs()
    {
        string path = PrefsPath;
        if (!string.IsNullOrWhiteSpace(options.PrefsPath) || !string.IsNullOrWhiteSpace(environment(PrefsLocation.EnvironmentVariable)))
            return (path, 1, null);
        string dir = Path.GetDirectoryName(path) ?? ".", stem = Path.GetFileNameWithoutExtension(path), ext = Path.GetExtension(path);
        for (int slot = 1; slot <= 9; slot++)
        {
            string candidate = slot == 1 ? path : Path.Combine(dir, $"{stem}-{slot}{ext}");
            if (FileClaim.TryHold(candidate + ".lock") is { } claim)
                return (candidate, slot, claim);
        }
        return (path, 1, null);
    }

    /// <summary>The started game, or null with the reason on stderr and the exit code to use.</summary>
    public GameSession? Start(out int exitCode)
    {
        List<InputEvent>? script = null;
        if (options.InputScript is { } scriptPath && !ReadScript(scriptPath, out script, out string scriptError))
        {
            stderr.WriteLine(scriptError);
            exitCode = ExitCodes.Usage;
            return null;
        }
        var stderrSink = new TextLogSink(stderr) { MinimumLevel = options.LogLevel };
        var sinks = new List<ILogSink> { stderrSink };
        TextLogSink? file = LogFile.Open(folders.LogFile, options.LogLevel, out string logError, out string logPath);
        if (file is not null)
            sinks.Add(file);

        var (prefsPath, slot, prefsClaim) = ClaimPrefs();
        var world = new World(new WorldOptions
        {
            Seed = options.Seed ?? Environment.TickCount,
            Prefs = PreferenceStore.Open(prefsPath),
            LogSinks = sinks,
        });
        if (slot > 1 && !world.Prefs.HasKey("user_name"))
            world.Prefs.SetString("user_name", GameManager.CleanUserName(GameManager.DefaultUserName(Environment.UserName) + " " + slot));
        // Before the start scene, whose session manager reads it on its first frame.
        if (options.Name is { Length: > 0 } playerName)
            world.Prefs.SetString("user_name", playerName);
        // A scripted run is a replay: with the same seed it must play the same way every time, so
        // it starts from the settings file and leaves it as it was (the character's saved place,
        // the boxes' contents). Otherwise each run would begin where the last one stopped.
        bool replay = options.InputScript is not null;
        if (replay)
        {
            world.Prefs.FlushIfDirty(); // a --name given with the script is still kept
            world.Prefs.LeaveFileAsFound();
        }
        var session = new GameSession(world, prefsPath, sinks) { PrefsClaim = prefsClaim };
        if (file is null)
            world.Log.Warning(logError);
        else if (Path.GetFullPath(logPath) != Path.GetFullPath(folders.LogFile))
            world.Log.Info($"Another Hollen is writing {folders.LogFile}; this one writes {logPath}");
        if (replay)
            world.Log.Info($"A scripted run keeps its changes to the settings in memory; {prefsPath} stays as it was");
        if (slot > 1)
            world.Log.Info($"Another Hollen is running with {PrefsPath}; this one keeps its settings in {prefsPath} (give --prefs to choose)");

        if (!AttachSystems(world, session, script))
        {
            session.Dispose();
            exitCode = ExitCodes.StartFailed;
            return null;
        }
        session.ReportPath = options.Report;
        ComponentTypes.Register(GameAssembly.Assembly);
        string contentRoot = options.ContentPath ?? ContentFolder.DefaultRoot;
        // Every failure below is already on stderr through the log.
        if (!ContentSetup.Attach(world, contentRoot, out _) || !TryStartScene(world, contentRoot, out string? scene, out string? levelScene))
        {
            session.Dispose();
            exitCode = ExitCodes.StartFailed;
            return null;
        }
        world.Log.Info($"Started in scene \"{scene}\" (content {Path.GetFullPath(contentRoot)}, preferences {prefsPath})");
        string? play = options.Play ?? levelScene;
        if (levelScene is not null)
            world.Log.Info($"--scene {levelScene}: a level starts as a game, as --play {levelScene} does");
        if (play is { } level)
        {
            if (!CheckLevel(world, contentRoot, "--play", level))
            {
                session.Dispose();
                exitCode = ExitCodes.StartFailed;
                return null;
            }
            // On the first frame, once the start scene's own components have started.
            PlayLevelOnStart.Add(world, level);
        }
        if (play is not null || options.Host is not null || options.JoinAddress is not null)
            session.Watch = StartWatch.Add(world, expectHosting: options.Host is not null, quitOnSessionFailure: options.Headless);
        if (!StartSession(world))
        {
            session.Dispose();
            exitCode = ExitCodes.StartFailed;
            return null;
        }
        exitCode = ExitCodes.Ok;
        return session;
    }

    /// <summary>--master-server, --host and --join: what the main menu's buttons would do, on the first frame.</summary>
    private bool StartSession(World world)
    {
        GameServer? server = world.FindObjectOfType<GameServer>();
        if ((options.Host is not null || options.JoinAddress is not null) && server == null)
        {
            world.Log.Error("--host and --join need a start scene with a session object (its GameServer)");
            return false;
        }
        // A start scene without the session object (the classic menu, which fetches it from the
        // landing scene) still gets the master server, on the ports the session object has by default.
        if (options.MasterServer)
        {
            int port = server != null && server.MasterServerPort >= 0 ? server.MasterServerPort : MasterProtocol.DefaultPort;
            int facilitator = server != null && server.FacilitatorPort >= 0 ? server.FacilitatorPort : MasterProtocol.DefaultFacilitatorPort;
            // A port already taken is not fatal: the game is still joinable by address.
            InProcessMasterServer.Start(world, port, facilitator);
        }
        if (options.Host is { } level && server != null)
        {
            if (!CheckLevel(world, ContentRootOf(), "--host", level))
                return false;
            if (options.Port is { } p)
                server.Port = p;
            // Nobody plays at a window-less host: it serves the others.
            HostLevelOnStart.Add(world, level, options.Lan, dedicated: options.Headless);
        }
        if (options.JoinAddress is { } address)
            JoinOnStart.Add(world, address, options.JoinPort);
        return true;
    }

    /// <summary>
    /// The facilities every run has. Headless runs draw, sound and read devices through null
    /// backends; a windowed run gets its renderer, sound and GUI backend when the window opens.
    /// Physics, navigation and networking come to a world on first use.
    /// </summary>
    private bool AttachSystems(World world, GameSession session, List<InputEvent>? script)
    {
        IInputDevice? device = options.Headless ? null : new RaylibInputDevice();
        // A script stands in for the devices, also in a window; without --frames it ends on
        // the frame after its last line (or at its "quit").
        if (script is not null)
            device = new ScriptedInputDevice(script, world.Quit, endAfterLastLine: options.Frames is null);
        if (options.Record is { } recordPath)
        {
            StreamWriter? writer = OpenText(recordPath, out string why);
            if (writer is null)
            {
                world.Log.Error($"--record: {why}");
                return false;
            }
            session.Recorder = new RecordingInputDevice(device ?? new NullInputDevice(), writer);
            device = session.Recorder;
        }
        world.AddSystem(new InputSystem(new InputOptions { Device = device }));
        GuiSystem gui = world.AddSystem(new GuiSystem());
        gui.Keyboard.Opening = keys => KeyboardLanguage.Apply(keys, world);
        // Without a sound device the game keeps no record of what it played: a long headless host
        // would only grow it, and its voices are reused instead.
        if (world.Audio.Backend is NullAudioBackend silent)
            silent.Record = false;
        if (options.Headless)
        {
            world.AddSystem(new RenderSystem(RenderBackend.Null));
            world.AddSystem(new AudioSystem());
        }
        else
        {
            RenderAssets.Register(world);
            AudioAssets.Register(world);
        }
        if (options.AudioOut is { } audioPath)
        {
            AudioCapture? capture = AudioCapture.Create(audioPath, out string why);
            if (capture is null)
            {
                world.Log.Error($"--audio-out: {why}");
                return false;
            }
            world.Audio.Capture = capture;
        }
        return true;
    }

    private static StreamWriter? OpenText(string path, out string error)
    {
        error = "";
        try
        {
            string full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir)
                Directory.CreateDirectory(dir);
            return new StreamWriter(full, append: false, new System.Text.UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"can't write {path}: {e.Message}";
            return null;
        }
    }

    /// <summary>The script's events, or false with "--input-script FILE: line N: ..." to show.</summary>
    public static bool ReadScript(string path, out List<InputEvent>? events, out string error)
    {
        events = null;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"--input-script: can't read {path}: {e.Message}";
            return false;
        }
        events = InputScript.Parse(text, out string why);
        error = events is null ? $"--input-script {path}: {why}" : "";
        return events is not null;
    }

    private string ContentRootOf() => options.ContentPath ?? ContentFolder.DefaultRoot;

    /// <summary>
    /// A level one can play: a scene of the content with somewhere to spawn (or a demo to watch), other than the start
    /// scene (which holds the menus and the session, not a game).
    /// </summary>
    public static bool IsPlayableLevel(World world, string contentRoot, string name)
    {
        IReadOnlyList<string> list = world.Scenes.BuildList;
        if (list.Count > 0 && list[0] == name || !ContentFolder.IsValidName(name))
            return false;
        string path = Path.Combine(contentRoot, ContentFolder.ScenesFolder, name + ".json");
        try
        {
            return File.Exists(path) && SpawnArea().IsMatch(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    [System.Text.RegularExpressions.GeneratedRegex("\"type\"\\s*:\\s*\"(PlayerSpawner|node_DemoSpawner)\"")]
    private static partial System.Text.RegularExpressions.Regex SpawnArea();

    private static bool CheckLevel(World world, string contentRoot, string option, string level)
    {
        if (!world.Scenes.Exists(level))
        {
            world.Log.Error($"{option}: there is no level \"{level}\" in the content");
            return false;
        }
        if (IsPlayableLevel(world, contentRoot, level))
            return true;
        string[] levels = world.Scenes.BuildList.Where(n => IsPlayableLevel(world, contentRoot, n)).ToArray();
        world.Log.Error($"{option}: \"{level}\" is not a level to play (levels: {(levels.Length == 0 ? "none" : string.Join(", ", levels))})");
        return false;
    }

    private bool TryStartScene(World world, string contentRoot, out string? scene, out string? levelScene)
    {
        scene = null;
        levelScene = null;
        IReadOnlyList<string> list = world.Scenes.BuildList;
        if (options.Scene is null)
        {
            if (list.Count == 0)
            {
                world.Log.Error("The scene list is empty: there is no scene to start in");
                return false;
            }
            scene = list[0];
        }
        else if (options.Scene.Length > 0 && options.Scene.All(char.IsAsciiDigit))
        {
            if (!int.TryParse(options.Scene, out int index) || index >= list.Count)
            {
                world.Log.Error($"There is no scene with build index {options.Scene} (the scene list has {list.Count})");
                return false;
            }
            scene = list[index];
        }
        else
        {
            scene = options.Scene;
        }
        // A level on its own has no game in it (no session, nobody spawns): it starts from the
        // start scene as a game, as --play does.
        if (options.Play is null && options.Host is null && options.JoinAddress is null && list.Count > 0
            && IsPlayableLevel(world, contentRoot, scene))
        {
            levelScene = scene;
            scene = list[0];
        }
        return world.Scenes.LoadNow(scene);
    }
}
