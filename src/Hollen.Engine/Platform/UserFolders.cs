namespace Hollen.Engine;

public enum OsFamily
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// Where the game keeps the user's files: settings (config), logs (state) and saved data
/// (data). XDG base directories on Linux; the usual places on Windows and macOS.
/// </summary>
public sealed record UserFolders(string Config, string State, string Data)
{
    public const string AppFolder = "hollen";

    /// <summary>The folders for the user running the game.</summary>
    public static UserFolders ForCurrentUser() =>
        Resolve(CurrentOs, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static OsFamily CurrentOs =>
        OperatingSystem.IsWindows() ? OsFamily.Windows : OperatingSystem.IsMacOS() ? OsFamily.MacOS : OsFamily.Linux;

    /// <summary>The folders for an operating system, environment and home folder (tests pass their own).</summary>
    public static UserFolders Resolve(OsFamily os, Func<string, string?> environment, string home)
    {
        switch (os)
        {
            case OsFamily.Windows:
            {
                string roaming = Absolute(environment("APPDATA")) ?? Path.Combine(home, "AppData", "Roaming");
                string local = Absolute(environment("LOCALAPPDATA")) ?? Path.Combine(home, "AppData", "Local");
                return new UserFolders(Path.Combine(roaming, "Hollen"), Path.Combine(local, "Hollen"), Path.Combine(local, "Hollen"));
            }
            case OsFamily.MacOS:
            {
                string support = Path.Combine(home, "Library", "Application Support", "Hollen");
                return new UserFolders(support, Path.Combine(home, "Library", "Logs", "Hollen"), support);
            }
            default:
                return new UserFolders(
                    Path.Combine(Absolute(environment("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config"), AppFolder),
                    Path.Combine(Absolute(environment("XDG_STATE_HOME")) ?? Path.Combine(home, ".local", "state"), AppFolder),
                    Path.Combine(Absolute(environment("XDG_DATA_HOME")) ?? Path.Combine(home, ".local", "share"), AppFolder));
        }
    }

    // The base-directory rules say a relative value is invalid and must be ignored.
    private static string? Absolute(string? value) =>
        string.IsNullOrEmpty(value) || !Path.IsPathFullyQualified(value) ? null : value;

    /// <summary>The preferences file: &lt;config&gt;/prefs.json.</summary>
    public string PrefsFile => Path.Combine(Config, "prefs.json");

    /// <summary>This run's log file: &lt;state&gt;/hollen.log.</summary>
    public string LogFile => Path.Combine(State, "hollen.log");
}

/// <summary>Which preferences file a run uses: the command-line option, else HOLLEN_PREFS, else the user's config folder.</summary>
public static class PrefsLocation
{
    public const string EnvironmentVariable = "HOLLEN_PREFS";

    public static string Resolve(string? optionPath, Func<string, string?> environment, UserFolders folders)
    {
        if (!string.IsNullOrWhiteSpace(optionPath))
            return Path.GetFullPath(optionPath);
        string? env = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env))
            return Path.GetFullPath(env);
        return folders.PrefsFile;
    }
}
