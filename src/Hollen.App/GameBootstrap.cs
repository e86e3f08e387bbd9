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

    internal string? ReportPath { get; set; }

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
public sealed class GameBootstrap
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
        TextLogSink? file = LogFile.Open(folders.LogFile, options.LogLevel, out string logError);
        if (file is not null)
            sinks.Add(file);

        string prefsPath = PrefsPath;
        var world = new World(new WorldOptions
        {
            Seed = options.Seed ?? Environment.TickCount,
            Prefs = PreferenceStore.Open(prefsPath),
            LogSinks = sinks,
        });
        // Before the start scene, whose session manager reads it on its first frame.
        if (options.Name is { Length: > 0 } playerName)
            world.Prefs.SetString("user_name", playerName);
        var session = new GameSession(world, prefsPath, sinks);
        if (file is null)
            world.Log.Warning(logError);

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
        if (!ContentSetup.Attach(world, contentRoot, out _) || !TryStartScene(world, out string? scene))
        {
            session.Dispose();
            exitCode = ExitCodes.StartFailed;
            return null;
        }
        world.Log.Info($"Started in scene \"{scene}\" (content {Path.GetFullPath(contentRoot)}, preferences {prefsPath})");
        if (options.Play is { } level)
        {
            if (!world.Scenes.Exists(level))
            {
                world.Log.Error($"--play: there is no level \"{level}\" in the content");
                session.Dispose();
                exitCode = ExitCodes.StartFailed;
                return null;
            }
            // On the first frame, once the start scene's own components have started.
            PlayLevelOnStart.Add(world, level);
        }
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
        if ((options.Host is not null || options.JoinAddress is not null || options.MasterServer) && server == null)
        {
            world.Log.Error("--host, --join and --master-server need a start scene with a session object (its GameServer)");
            return false;
        }
        if (options.MasterServer && server != null)
        {
            int port = server.MasterServerPort >= 0 ? server.MasterServerPort : MasterProtocol.DefaultPort;
            int facilitator = server.FacilitatorPort >= 0 ? server.FacilitatorPort : MasterProtocol.DefaultFacilitatorPort;
            // A port already taken is not fatal: the game is still joinable by address.
            InProcessMasterServer.Start(world, port, facilitator);
        }
        if (options.Host is { } level && server != null)
        {
            if (!world.Scenes.Exists(level))
            {
                world.Log.Error($"--host: there is no level \"{level}\" in the content");
                return false;
            }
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
        world.AddSystem(new GuiSystem());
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

    private bool TryStartScene(World world, out string? scene)
    {
        scene = null;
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
        return world.Scenes.LoadNow(scene);
    }
}
