using Hollen.Engine;

namespace Hollen.Bench.Game;

internal static class BenchContent
{
    /// <summary>
    /// The project's content folder. Benchmark jobs run from their own build folder, so look up
    /// the tree for it; fall back to the one beside the executable.
    /// </summary>
    public static string Find()
    {
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            string c = Path.Combine(dir, "content");
            if (File.Exists(Path.Combine(c, "scenes.json")))
                return c;
        }
        return ContentFolder.DefaultRoot;
    }
}
