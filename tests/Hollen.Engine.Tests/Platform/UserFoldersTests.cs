/*
 * Checks how the per-user folders, the preferences path and the log file are worked out. The
 * folder tests pass in the operating system, an environment lookup and a home path, so apart from
 * the Windows case they don't depend on the machine's own settings. The log tests work on real
 * files under the temp folder: they open sinks through LogFile.Open, write lines, then read the
 * files back to check rotation, a second open of a log in use, the size limit and error reporting.
 * They share no state, and each removes what it made in a finally block.
 */
namespace Hollen.Engine.Tests.Platform;

public class UserFoldersTests
{
    /// <summary>
    /// Turns a flat list of name, value, name, value into a lookup that stands in for the process
    /// environment. A name that isn't listed gives null, as an unset variable would. The list must
    /// have an even length, because the loop reads pairs[i + 1] for each name.
    /// </summary>
    private static Func<string, string?> Env(params string[] pairs)
    {
        var d = new Dictionary<string, string>();
        for (int i = 0; i < pairs.Length; i += 2)
            d[pairs[i]] = pairs[i + 1];
        return k => d.TryGetValue(k, out string? v) ? v : null;
    }

    /// <summary>
    /// Each row holds the system, the environment pairs, then the expected config, state and data
    /// folders in that order. On macOS, config and data are the same folder.
    /// </summary>
    public static TheoryData<OsFamily, string[], string, string, string> Cases => new()
    {
        { OsFamily.Linux, [], "/home/u/.config/hollen", "/home/u/.local/state/hollen", "/home/u/.local/share/hollen" },
        { OsFamily.Linux, ["XDG_CONFIG_HOME", "/c", "XDG_STATE_HOME", "/s", "XDG_DATA_HOME", "/d"], "/c/hollen", "/s/hollen", "/d/hollen" },
        // Relative or empty values are not valid base folders and are ignored.
        { OsFamily.Linux, ["XDG_CONFIG_HOME", "rel/dir", "XDG_STATE_HOME", ""], "/home/u/.config/hollen", "/home/u/.local/state/hollen", "/home/u/.local/share/hollen" },
        { OsFamily.MacOS, [], "/home/u/Library/Application Support/Hollen", "/home/u/Library/Logs/Hollen", "/home/u/Library/Application Support/Hollen" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FoldersFollowThePlatformsConventions(OsFamily os, string[] env, string config, string state, string data)
    {
        UserFolders f = UserFolders.Resolve(os, Env(env), "/home/u");
        Assert.Equal((config, state, data), (f.Config, f.State, f.Data));
        Assert.Equal(Path.Combine(config, "prefs.json"), f.PrefsFile);
        Assert.Equal(Path.Combine(state, "hollen.log"), f.LogFile);
    }

    [Fact]
    public void WindowsUsesTheRoamingAndLocalApplicationData()
    {
        // With no variables given, the folders must still come out under Roaming and Local. Only
        // the endings are compared here, and the return keeps the exact Windows paths below for a
        // Windows host.
        if (!OperatingSystem.IsWindows())
        {
            // Path rules differ per host, so only the shape is checked off Windows.
            UserFolders f = UserFolders.Resolve(OsFamily.Windows, Env(), "/home/u");
            Assert.EndsWith(Path.Combine("Roaming", "Hollen"), f.Config);
            Assert.EndsWith(Path.Combine("Local", "Hollen"), f.State);
            return;
        }
        UserFolders w = UserFolders.Resolve(OsFamily.Windows, Env("APPDATA", @"C:\R", "LOCALAPPDATA", @"C:\L"), @"C:\Users\u");
        Assert.Equal((@"C:\R\Hollen", @"C:\L\Hollen"), (w.Config, w.State));
    }

    [Theory]
    [InlineData("/opt/from-option.json", "/opt/from-env.json", "/opt/from-option.json")]
    [InlineData(null, "/opt/from-env.json", "/opt/from-env.json")]
    [InlineData(null, null, "/home/u/.config/hollen/prefs.json")]
    [InlineData("", "  ", "/home/u/.config/hollen/prefs.json")]
    public void ThePrefsFileIsTheOptionThenTheEnvironmentThenTheConfigFolder(string? option, string? env, string expected)
    {
        UserFolders folders = UserFolders.Resolve(OsFamily.Linux, Env(), "/home/u");
        // Answers for the one variable the preferences lookup should ask for; a request under
        // another name gets null, so the second row would fail.
        Func<string, string?> environment = k => k == PrefsLocation.EnvironmentVariable ? env : null;
        // The expected path goes through GetFullPath because a rooted path such as /opt/x gains a
        // drive and backslashes on a Windows host.
        Assert.Equal(Path.GetFullPath(expected), PrefsLocation.Resolve(option, environment, folders));
    }

    [Fact]
    public void TheLogFileKeepsThePreviousRun()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hollen-log-" + Guid.NewGuid().ToString("N"));
        // Neither the folder nor its "state" subfolder exists yet, so the first Open has to create
        // both.
        string path = Path.Combine(dir, "state", "hollen.log");
        try
        {
            // The using declaration disposes the sink at the end of each pass, so each run has
            // closed its log before the next one opens it.
            foreach (string run in new[] { "first", "second", "third" })
            {
                using TextLogSink sink = LogFile.Open(path, LogLevel.Debug, out string error)!;
                Assert.Equal("", error);
                sink.Write(new LogLine(LogLevel.Info, run + " run", 1));
            }
            Assert.Equal("[info] third run", File.ReadAllText(path).Trim());
            Assert.Equal("[info] second run", File.ReadAllText(path + ".1").Trim());
            // Three runs leave two logs, the current one and ".1", so the first run's text is
            // gone. Lock files are left out of the count.
            Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(path)!).Count(f => !f.EndsWith(".lock")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void ASecondInstanceWritesALogOfItsOwnAndRotatesNothing()
    {
        string dir = Directory.CreateTempSubdirectory("hollen-log2").FullName;
        string path = Path.Combine(dir, "hollen.log");
        try
        {
            // An earlier run's backup is planted so that a rotation by the second instance would
            // show up as changed text in ".1".
            File.WriteAllText(path + ".1", "the run before\n");
            using (TextLogSink first = LogFile.Open(path, LogLevel.Debug, out _, out string firstPath)!)
            {
                Assert.Equal(path, firstPath);
                first.Write(new LogLine(LogLevel.Info, "first", 1));
                // Opened while the first sink still holds the log. Both live in this process, so
                // the process id in the fallback name is the test's own.
                using (TextLogSink second = LogFile.Open(path, LogLevel.Debug, out string error, out string secondPath)!)
                {
                    Assert.Equal("", error);
                    Assert.Equal(Path.Combine(dir, $"hollen-{Environment.ProcessId}.log"), secondPath);
                    second.Write(new LogLine(LogLevel.Info, "second", 1));
                }
                first.Write(new LogLine(LogLevel.Info, "first again", 1));
                // The first still writes to its file, which nobody moved away.
                Assert.Equal("[info] first\n[info] first again", File.ReadAllText(path).Trim().Replace("\r", ""));
                Assert.Equal("the run before", File.ReadAllText(path + ".1").Trim());
                Assert.Equal("[info] second", File.ReadAllText(Path.Combine(dir, $"hollen-{Environment.ProcessId}.log")).Trim());
            }
            // Once the first has closed, the next run owns the log again.
            using (TextLogSink third = LogFile.Open(path, LogLevel.Debug, out _, out string thirdPath)!)
                Assert.Equal(path, thirdPath);
            // Opening the third sink moved the first one's log to ".1", replacing the planted
            // text.
            Assert.Contains("first again", File.ReadAllText(path + ".1"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void TheLogFileStopsGrowingAtItsLimitAndSaysSo()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hollen-logcap-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "hollen.log");
        try
        {
            using (TextLogSink sink = LogFile.Open(path, LogLevel.Debug, out _, maxBytes: 2000)!)
            {
                // 500 lines of more than 60 characters come to over 30,000 bytes, far past the
                // limit of 2000.
                for (int i = 0; i < 500; i++)
                    sink.Write(new LogLine(LogLevel.Debug, "Network: refused from player 3: call of undeclared method Junk" + i, 1));
            }
            string[] lines = File.ReadAllLines(path);
            // The upper bound leaves 200 bytes over the limit for the closing warning; the lower
            // one catches a log that stops much too early.
            Assert.InRange(new FileInfo(path).Length, 1500, 2200);
            Assert.StartsWith("[warn] the log reached its limit", lines[^1]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void AnUnwritableLogFileIsReportedNotThrown()
    {
        // GetTempFileName creates the file, so a path below it can't be opened on any platform.
        string file = Path.GetTempFileName();
        try
        {
            // A regular file where the folder should be.
            Assert.Null(LogFile.Open(Path.Combine(file, "hollen.log"), LogLevel.Info, out string error));
            Assert.Contains("couldn't be opened", error);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
