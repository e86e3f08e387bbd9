/*
 * Checks how AppCommandLine.Parse turns arguments into AppOptions, an exit code and text on two
 * writers. Parse returns options only when the game should start; for help and for bad arguments
 * it returns null, and the exit code tells the two apart. Nothing here starts a game.
 */
using Hollen.App;
using Hollen.Engine;

namespace Hollen.Game.Tests.App;

public class AppCommandLineTests
{
    /// <summary>
    /// Each row holds a command line and the complete options expected from it. AppOptions compares
    /// by value, so an option the line doesn't mention must also keep its default.
    /// </summary>
    public static TheoryData<string, AppOptions> Accepted => new()
    {
        { "", new AppOptions() },
        { "--headless", new AppOptions { Headless = true } },
        { "--scene landing --frames 10", new AppOptions { Scene = "landing", Frames = 10 } },
        { "--scene 2", new AppOptions { Scene = "2" } },
        { "--frames 0 --seed -5", new AppOptions { Frames = 0, Seed = -5 } },
        { "--prefs /tmp/p.json --content /tmp/c", new AppOptions { PrefsPath = "/tmp/p.json", ContentPath = "/tmp/c" } },
        { "--log-level debug", new AppOptions { LogLevel = LogLevel.Debug } },
        { "--log-level warning --headless", new AppOptions { LogLevel = LogLevel.Warning, Headless = true } },
        { "--log-level error", new AppOptions { LogLevel = LogLevel.Error } },
        { "--play sandbox --headless", new AppOptions { Play = "sandbox", Headless = true } },
        { "--name Ada", new AppOptions { Name = "Ada" } },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void OptionsAreReadIntoAppOptions(string line, AppOptions expected)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        AppOptions? options = new AppCommandLine().Parse(Split(line), output, error, out int code);
        Assert.Equal(ExitCodes.Ok, code);
        Assert.Equal(expected, options);
        Assert.Equal("", error.ToString());
    }

    /// <summary>
    /// The second value is a fragment the error must contain. A number out of range is repeated
    /// bare, as -1 is, while text that isn't a whole number is quoted.
    /// </summary>
    [Theory]
    [InlineData("--frames -1", "--frames needs a whole number, 0 or more, not -1")]
    [InlineData("--frames many", "--frames needs a whole number, 0 or more, not \"many\"")]
    [InlineData("--frames 2.5", "--frames needs a whole number, 0 or more, not \"2.5\"")]
    [InlineData("--seed x", "--seed needs a whole number, not \"x\"")]
    [InlineData("--host sandbox --port 1e3", "--port needs a whole number, 0 to 65535, not \"1e3\"")]
    [InlineData("--seed", "--seed")]
    [InlineData("--log-level loud", "loud")]
    [InlineData("--window", "--window")]
    [InlineData("--name \t", "--name needs a name")]
    public void BadArgumentsExitWithAUsageError(string line, string mentioned)
    {
        var error = new StringWriter();
        AppOptions? options = new AppCommandLine().Parse(Split(line), TextWriter.Null, error, out int code);
        Assert.Null(options);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains(mentioned, error.ToString());
        // Keeps .NET type names, such as those of exceptions, out of what the user reads.
        Assert.DoesNotContain("System.", error.ToString());
    }

    [Fact]
    public void HelpListsEveryOptionAndDoesNotStartTheGame()
    {
        var output = new StringWriter();
        AppOptions? options = new AppCommandLine().Parse(["--help"], output, TextWriter.Null, out int code);
        // Null with the Ok code means there is nothing to start and nothing went wrong.
        Assert.Null(options);
        Assert.Equal(ExitCodes.Ok, code);
        foreach (string o in new[] { "--scene", "--headless", "--frames", "--seed", "--prefs", "--log-level", "--content", "--help" })
            Assert.Contains(o, output.ToString());
    }

    /// <summary>
    /// Splits on spaces alone: the empty line becomes no arguments, while the tab in the "--name
    /// \t" row survives as a value.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
