using Hollen.App;
using Hollen.Engine;

namespace Hollen.Game.Tests.App;

/// <summary>Runs of the app in a folder of their own (settings, log, data), removed afterwards.</summary>
public abstract class AppRunFolder : IDisposable
{
    protected readonly string dir;
    protected readonly UserFolders folders;

    protected AppRunFolder(string prefix)
    {
        dir = Directory.CreateTempSubdirectory(prefix).FullName;
        folders = new UserFolders(Path.Combine(dir, "config"), Path.Combine(dir, "state"), Path.Combine(dir, "data"));
    }

    public void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>The app run to its end with these options; its exit code and what it said on stderr.</summary>
    protected (int Code, string Err) Run(AppOptions options)
    {
        var err = new StringWriter();
        int code = Program.Run(options, err, _ => null, folders);
        return (code, err.ToString());
    }

    /// <summary>A started game of these options, for a test to step and look into.</summary>
    protected GameSession Start(AppOptions options)
    {
        GameSession? session = new GameBootstrap(options, TextWriter.Null, _ => null, folders).Start(out int code);
        Assert.True(session is not null, $"the game did not start (exit code {code})");
        return session!;
    }
}
