/*
 * Turns the process arguments into one AppOptions record, or into messages and an exit code. The
 * constructor attaches the per-option checks and puts the options on the root command; Parse runs
 * that command, adds the checks that span several options, and has Read build the record. The same
 * Option objects serve as declaration and as lookup key, so each value is fetched through the
 * field that was added to the root. Read relies on the checks having passed: it converts values
 * without reporting errors of its own.
 */
using System.CommandLine;
using Hollen.Engine;

namespace Hollen.App;

/// <summary>
/// The command line: every option is declared in <see cref="Options"/> and read into
/// <see cref="AppOptions"/> in <see cref="Read"/>; adding an option touches only those two places.
/// </summary>
public sealed class AppCommandLine
{
    /// <summary>
    /// These names must match the switch in Read. A name added only here would be accepted and then
    /// fall through to LogLevel.Info.
    /// </summary>
    private static readonly string[] LogLevels = ["debug", "info", "warning", "error"];

    private readonly Option<string> scene = new("--scene") { Description = "Start in this scene (a name from the scene list, or its build index)", HelpName = "NAME|INDEX" };
    private readonly Option<bool> headless = new("--headless") { Description = "Run without a window (no drawing, sound or device input)" };
    /// <summary>
    /// Nullable so that an absent option differs from 0: null runs until the game quits, while 0 is
    /// a real frame count.
    /// </summary>
    private readonly Option<int?> frames = WholeNumber("--frames", "Stop after N frames, stepped as fast as possible", 0, int.MaxValue, "0 or more");
    /// <summary>
    /// The bounds cover all of int, so only text that doesn't parse is refused, and the null range
    /// keeps a range out of the message.
    /// </summary>
    private readonly Option<int?> seed = WholeNumber("--seed", "Seed of the random source, for a repeatable run", int.MinValue, int.MaxValue, null);
    private readonly Option<string> prefs = new("--prefs") { Description = $"Preferences file (else ${PrefsLocation.EnvironmentVariable}, else prefs.json in the user's config folder)", HelpName = "PATH" };
    /// <summary>
    /// The default makes an absent option read as "info".
    /// </summary>
    private readonly Option<string> logLevel = new("--log-level") { Description = "Least severe log lines shown: debug, info, warning or error", HelpName = "LEVEL", DefaultValueFactory = _ => "info" };
    private readonly Option<string> content = new("--content") { Description = "Content folder (else the one beside the executable)", HelpName = "PATH" };
    private readonly Option<string> screenshot = new("--screenshot") { Description = "Write the last frame to this PNG file and exit (use with --frames)", HelpName = "PATH" };
    private readonly Option<string> play = new("--play") { Description = "Start an offline game of this level from the start scene (as its Start button does)", HelpName = "LEVEL" };
    private readonly Option<string> host = new("--host") { Description = "Host a game of this level (with --headless: a dedicated host that plays no character)", HelpName = "LEVEL" };
    private readonly Option<bool> lan = new("--lan") { Description = "With --host: a local-network game, not listed on the master server" };
    /// <summary>
    /// Port 0 passes here, unlike in --join, where JoinTarget accepts only 1 to 65535. Null means
    /// the option was not given.
    /// </summary>
    private readonly Option<int?> port = WholeNumber("--port", "With --host: the port to listen on (else the session object's, 25000)", 0, 65535, "0 to 65535");
    private readonly Option<string> join = new("--join") { Description = "Join the host at this address (port else the session object's, 25000)", HelpName = "ADDRESS[:PORT]" };
    private readonly Option<bool> masterServer = new("--master-server") { Description = "Run the master server and NAT facilitator inside this process" };
    private readonly Option<string> name = new("--name") { Description = "The player's name, shown in chat and the players list (kept for later runs)", HelpName = "NAME" };
    private readonly Option<string> inputScript = new("--input-script") { Description = "Drive the run from this script instead of the devices (FRAME VERB ARGS lines; see the README)", HelpName = "FILE" };
    private readonly Option<string> record = new("--record") { Description = "Write the devices' input of the run to this file, as a script --input-script replays", HelpName = "FILE" };
    private readonly Option<string> report = new("--report") { Description = "Write a JSON summary of the end of the run (scene, player, characters, players) to this file", HelpName = "FILE" };
    private readonly Option<string> audioOut = new("--audio-out") { Description = "Write what the game plays, as heard at the listener, to this WAV file (also headless)", HelpName = "FILE" };
    private readonly Option<bool> hiddenWindow = new("--hidden-window") { Description = "Open the window hidden (for runs under a virtual display)" };

    public AppCommandLine()
    {
        logLevel.AcceptOnlyFromAmong(LogLevels);
        // Validators run while parsing, so a bad address ends up among the parse errors with
        // JoinTarget's own wording; "example:0" gives: --join: "0" is not a port (1 to 65535). Any
        // token count other than one is left to the library to judge.
        join.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && !JoinTarget.TryParse(r.Tokens[0].Value, out _, out _, out string why))
                r.AddError(why);
        });
        name.Validators.Add(r =>
        {
            // Tests the cleaned name, since that is what Read stores; a name that cleaning empties
            // must not get through.
            if (r.Tokens.Count == 1 && Game.GameManager.CleanUserName(r.Tokens[0].Value).Length == 0)
                r.AddError("--name needs a name that is not blank");
        });
        Root = new RootCommand("Hollen: a first-person stealth and survival game.");
        foreach (Option o in Options)
            Root.Options.Add(o);
    }

    public RootCommand Root { get; }

    /// <summary>An option taking a whole number; a bad value is told in words, not in .NET type names.</summary>
    private static Option<int?> WholeNumber(string name, string description, int min, int max, string? range)
    {
        var o = new Option<int?>(name) { Description = description, HelpName = "N" };
        // Replaces the library's int conversion, so the wording of a bad value is decided here.
        // Each AddError makes the parse fail, whatever is returned.
        o.CustomParser = r =>
        {
            // Without exactly one token the text is empty, which fails TryParse below and gives
            // the message without a quoted value.
            string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            string want = range is null ? $"{name} needs a whole number" : $"{name} needs a whole number, {range}";
            // Only digits with an optional leading sign pass, whatever the user's culture. A
            // number too big for int fails here too, so 3000000000 is quoted back as text.
            if (!int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int n))
            {
                r.AddError(text.Length == 0 ? want : $"{want}, not \"{text}\"");
                return null;
            }
            // For --frames, -1 parses but is below 0, giving "--frames needs a whole number, 0 or
            // more, not -1".
            if (n < min || n > max)
                r.AddError($"{want}, not {n}");
            // An out-of-range number is still returned, but the error recorded above keeps Parse
            // from using it.
            return n;
        };
        return o;
    }

    /// <summary>
    /// An option left out of this list never reaches the root command, so it would not be
    /// recognised even though its field exists. The root receives them in this order.
    /// </summary>
    private IEnumerable<Option> Options => [scene, headless, frames, seed, prefs, logLevel, content, screenshot, hiddenWindow, play, host, lan, port, join, masterServer, name, inputScript, record, report, audioOut];

    /// <summary>
    /// Call only after a parse without errors. The join text is parsed twice, once for each half:
    /// "[::1]:25000" gives address "::1" and port 25000, while a bare "::1" gives the same address
    /// and a null port.
    /// </summary>
    private AppOptions Read(ParseResult r) => new()
    {
        Scene = r.GetValue(scene),
        Headless = r.GetValue(headless),
        Frames = r.GetValue(frames),
        Seed = r.GetValue(seed),
        PrefsPath = r.GetValue(prefs),
        LogLevel = r.GetValue(logLevel) switch
        {
            "debug" => LogLevel.Debug,
            "warning" => LogLevel.Warning,
            "error" => LogLevel.Error,
            _ => LogLevel.Info,
        },
        ContentPath = r.GetValue(content),
        ScreenshotPath = r.GetValue(screenshot),
        HiddenWindow = r.GetValue(hiddenWindow),
        Play = r.GetValue(play),
        Host = r.GetValue(host),
        Lan = r.GetValue(lan),
        Port = r.GetValue(port),
        JoinAddress = r.GetValue(join) is { } j && JoinTarget.TryParse(j, out string a, out _, out _) ? a : null,
        JoinPort = r.GetValue(join) is { } k && JoinTarget.TryParse(k, out _, out int? p, out _) ? p : null,
        MasterServer = r.GetValue(masterServer),
        Name = r.GetValue(name) is { } n ? Game.GameManager.CleanUserName(n) : null,
        InputScript = r.GetValue(inputScript),
        Record = r.GetValue(record),
        Report = r.GetValue(report),
        AudioOut = r.GetValue(audioOut),
    };

    /// <summary>
    /// Parses the arguments. Options come back when the game should run; otherwise (help, a bad
    /// argument) the text has been written and <paramref name="exitCode"/> says how to exit.
    /// </summary>
    public AppOptions? Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error, out int exitCode)
    {
        ParseResult result = Root.Parse(args);
        // Holds the library's errors together with those from the validators and the number
        // parser; the checks across options add to the same list.
        var problems = result.Errors.Select(e => e.Message).ToList();
        // Values are only read from a clean parse.
        if (problems.Count == 0)
        {
            // Counts how many ways of starting a game were given: --play with --join makes 2 and
            // is refused, while 0 is a plain start.
            int starts = (result.GetValue(play) is null ? 0 : 1) + (result.GetValue(host) is null ? 0 : 1) + (result.GetValue(join) is null ? 0 : 1);
            if (starts > 1)
                problems.Add("--play, --host and --join start different games: give one of them");
            else if (result.GetValue(host) is null && (result.GetValue(lan) || result.GetValue(port) is not null))
                problems.Add("--lan and --port go with --host");
            // Stands apart from the chain above, so one run can report both kinds of problem.
            if (result.GetValue(screenshot) is not null && result.GetValue(headless))
                problems.Add("--screenshot needs a window to draw in: it can't go with --headless (use --hidden-window under a virtual display)");
        }
        if (problems.Count > 0)
        {
            foreach (string e in problems)
                error.WriteLine(e);
            error.WriteLine("Try --help for the options.");
            exitCode = ExitCodes.Usage;
            return null;
        }
        // Stays null unless the root action runs, which is how the caller sees that help or
        // version was shown instead.
        AppOptions? options = null;
        // The action captures this call's local, so it is set on each call, replacing the previous
        // one, and must be in place before Invoke.
        Root.SetAction(r =>
        {
            options = Read(r);
            return ExitCodes.Ok;
        });
        // Help and version have their own actions; ours runs only for a plain start.
        exitCode = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
        return options;
    }
}
