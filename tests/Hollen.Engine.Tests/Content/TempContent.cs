/*
 * Builds a content folder on disk for one test and connects a World to it. The constructor makes a
 * uniquely named root, so tests running side by side don't share files. The writer methods add or
 * overwrite files and return the same instance, so calls can be chained. NewWorld then registers
 * the components and attaches the folder, writing an empty scene list first if there is none, and
 * Dispose removes the folder.
 */
namespace Hollen.Engine.Tests.Content;

/// <summary>A throw-away content folder written by a test.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "hollen-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "templates"));
    }

    public string Root { get; }

    public TempContent Scene(string name, string json)
    {
        File.WriteAllText(Path.Combine(Root, "scenes", name + ".json"), json);
        return this;
    }

    public TempContent Template(string name, string json)
    {
        File.WriteAllText(Path.Combine(Root, "templates", name + ".json"), json);
        return this;
    }

    public TempContent File_(string relative, string text)
    {
        File.WriteAllText(Path.Combine(Root, relative), text);
        return this;
    }

    public TempContent SceneList(params string[] names)
    {
        // SceneList("a", "b") writes { "scenes": ["a", "b"] }, and a call without names writes an
        // empty list.
        File.WriteAllText(Path.Combine(Root, "scenes.json"), "{ \"scenes\": [" + string.Join(", ", names.Select(n => $"\"{n}\"")) + "] }");
        return this;
    }

    /// <summary>A world wired to this folder, with the test assembly's components known.</summary>
    public World NewWorld()
    {
        ComponentTypes.Register(typeof(TempContent).Assembly);
        if (!File.Exists(Path.Combine(Root, "scenes.json")))
            SceneList();
        var world = new World(new WorldOptions { Seed = 1 });
        Assert.True(ContentSetup.Attach(world, Root, out string error), error);
        return world;
    }

    public void Dispose()
    {
        // Deleting can throw an IOException, for instance while a file is in use. It is swallowed
        // so that cleanup doesn't turn a passing test into a failing one.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
