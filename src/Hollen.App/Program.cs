using System.Runtime.InteropServices;
using Hollen.App.Window;

namespace Hollen.App;

public static class Program
{
    public static int Main(string[] args)
    {
        AppOptions? options = new AppCommandLine().Parse(args, Console.Out, Console.Error, out int exitCode);
        return options is null ? exitCode : Run(options, Console.Error);
    }

    /// <summary>The frame a --screenshot without --frames is taken at (two seconds in).</summary>
    public const int DefaultScreenshotFrames = 120;

    /// <summary>Starts the game with the options and runs it to the end; the process's exit code.</summary>
    public static int Run(AppOptions options, TextWriter stderr, Func<string, string?>? environment = null, Engine.UserFolders? folders = null)
    {
        if (!options.Headless && !WindowRunner.HasDisplay(out string reason))
        {
            stderr.WriteLine(WindowRunner.NoDisplayMessage(reason));
            return ExitCodes.StartFailed;
        }
        using GameSession? session = new GameBootstrap(options, stderr, environment, folders).Start(out int exitCode);
        if (session is null)
            return exitCode;
        bool finishedWell = true;
        if (!options.Headless)
        {
            // The slot lives beside the log: the windows of one user on one display share it.
            string stateFolder = Path.GetDirectoryName(Path.GetFullPath((folders ?? Engine.UserFolders.ForCurrentUser()).LogFile)) ?? ".";
            using FileStream? slotClaim = WindowPlacement.ClaimSlot(stateFolder, out int slot);
            int code = WindowRunner.Run(session.World, new WindowOptions
            {
                Slot = slot,
                HiddenWindow = options.HiddenWindow,
                ScreenshotPath = options.ScreenshotPath,
                // A screenshot is of a frame that has been drawn: without --frames, of a settled one.
                Frames = options.Frames ?? (options.ScreenshotPath is null ? 0 : DefaultScreenshotFrames),
                BeforeShutdown = () => finishedWell = session.Finish(),
            });
            if (code == 0 && Failed(session, options, stderr))
                return ExitCodes.StartFailed;
            return code == 0 && !finishedWell ? ExitCodes.StartFailed : code;
        }
        bool networked = options.Host is not null || options.JoinAddress is not null;
        // A script's run is stepped as fast as it goes, unless peers in real time take part.
        var runner = new HeadlessRunner(session.World, options.Frames, realTime: networked, stepFast: options.InputScript is not null);
        runner.BeforeShutdown = () =>
        {
            if (networked)
                PrintPlayers(session.World, Console.Out);
            finishedWell = session.Finish();
        };
        // Ctrl+C or a service stop: finish the frame, save and quit cleanly instead of dying mid-write.
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            runner.RequestStop();
        }
        using (PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop))
        using (PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop))
            runner.Run();
        if (Failed(session, options, stderr))
            return ExitCodes.StartFailed;
        return finishedWell ? ExitCodes.Ok : ExitCodes.StartFailed;
    }

    /// <summary>Says on stderr why the game asked for could not start, when that ended the run.</summary>
    private static bool Failed(GameSession session, AppOptions options, TextWriter stderr)
    {
        string why = session.StartFailure;
        if (why.Length == 0)
            return false;
        if (options.Host is not null && why.EndsWith(" is in use", StringComparison.Ordinal))
            why += "; choose another with --port";
        stderr.WriteLine("Hollen: " + why);
        return true;
    }

    /// <summary>The session's players list as this peer last knew it, one "player ID NAME TEAM" line each, by id ("-" for a blank field).</summary>
    public static void PrintPlayers(Engine.World world, TextWriter output)
    {
        Game.PlayersManager? players = Game.Varnix.Of(world).playersManager;
        if (players == null)
            return;
        foreach (Game.PlayerData p in players.PlayerList.OrderBy(p => int.TryParse(p.ID, out int n) ? n : int.MaxValue).ThenBy(p => p.ID, StringComparer.Ordinal))
            output.WriteLine($"player {p.ID} {Field(p.Name)} {Field(p.Team)}");
        output.Flush();
    }

    // Every line keeps its four fields, so a blank name or team reads as "-" rather than vanishing.
    private static string Field(string? text) => string.IsNullOrWhiteSpace(text) ? "-" : text;
}
