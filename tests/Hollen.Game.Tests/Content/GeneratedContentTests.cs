using System.Collections.Concurrent;
using System.Diagnostics;

namespace Hollen.Game.Tests.Content;

/// <summary>A test that needs python3 on the PATH (the content generators are python); skipped without it.</summary>
public sealed class PythonFactAttribute : FactAttribute
{
    public PythonFactAttribute()
    {
        if (GeneratedContentTests.Python() is null)
            Skip = "needs python3 on the PATH to run the content generators in tools/";
    }
}

/// <summary>
/// The content the scripts in tools/ write (templates, scenes, animators, textures) is committed
/// as they write it: running any of them on the committed files changes nothing, so nobody's
/// hand edit is lost the next time a script runs, and no script's change is left unapplied.
/// </summary>
public class GeneratedContentTests
{
    private static readonly Lazy<string?> python = new(FindPython);

    internal static string? Python() => python.Value;

    private static string? FindPython()
    {
        try
        {
            using Process? p = Process.Start(new ProcessStartInfo("python3", "--version")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            });
            if (p is null || !p.WaitForExit(10_000))
                return null;
            return p.ExitCode == 0 ? "python3" : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>The repository's root: the folder above the test's output that holds the solution.</summary>
    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Hollen.slnx")) && Directory.Exists(Path.Combine(d.FullName, "tools")))
                return d.FullName;
        }
        throw new Xunit.Sdk.XunitException($"no repository above {AppContext.BaseDirectory}");
    }

    private static void CopyTree(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    [PythonFact]
    public void RunningEachGeneratorOnTheCommittedContentChangesNoFile()
    {
        string root = RepositoryRoot();
        string[] scripts = Directory.GetFiles(Path.Combine(root, "tools"), "*.py").Select(Path.GetFileName).Order().ToArray()!;
        Assert.NotEmpty(scripts);
        string work = Directory.CreateTempSubdirectory("hollen-generated").FullName;
        var faults = new ConcurrentBag<string>();
        try
        {
            // Each script on its own copy of the repository's content, from the repository root
            // as their usage says; the scripts import one another, so each copy has them all.
            Parallel.ForEach(scripts, script =>
            {
                string copy = Path.Combine(work, Path.GetFileNameWithoutExtension(script));
                CopyTree(Path.Combine(root, "content"), Path.Combine(copy, "content"));
                Directory.CreateDirectory(Path.Combine(copy, "tools"));
                foreach (string s in scripts)
                    File.Copy(Path.Combine(root, "tools", s), Path.Combine(copy, "tools", s));
                var start = new ProcessStartInfo(Python()!, Path.Combine("tools", script))
                {
                    WorkingDirectory = copy, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
                };
                start.Environment["PYTHONDONTWRITEBYTECODE"] = "1";
                using Process p = Process.Start(start)!;
                Task<string> err = p.StandardError.ReadToEndAsync();
                p.StandardOutput.ReadToEnd();
                if (!p.WaitForExit(120_000))
                {
                    p.Kill(entireProcessTree: true);
                    faults.Add($"tools/{script} did not finish in two minutes");
                    return;
                }
                if (p.ExitCode != 0)
                {
                    faults.Add($"tools/{script} failed (exit {p.ExitCode}): {err.Result.Trim()}");
                    return;
                }
                string committed = Path.Combine(root, "content"), written = Path.Combine(copy, "content");
                foreach (string file in Directory.GetFiles(written, "*", SearchOption.AllDirectories))
                {
                    string rel = Path.GetRelativePath(written, file);
                    string mine = Path.Combine(committed, rel);
                    if (!File.Exists(mine))
                        faults.Add($"tools/{script} writes content/{rel}, which is not committed");
                    else if (!File.ReadAllBytes(mine).AsSpan().SequenceEqual(File.ReadAllBytes(file)))
                        faults.Add($"tools/{script} changes content/{rel}: run `python3 tools/{script}` from the repository root and commit what it writes, or move the hand edit into the script");
                }
            });
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
        Assert.True(faults.IsEmpty, string.Join("\n", faults.Order()));
    }
}
