namespace Hollen.Engine;

/// <summary>Where scenes come from: the content files, or anything else that can build one.</summary>
public interface ISceneSource
{
    bool Has(string sceneName);

    /// <summary>
    /// Builds the scene's root objects detached from any world (they are adopted after the old
    /// scene is torn down). On failure returns false with a message naming file, object and field.
    /// </summary>
    bool TryBuild(string sceneName, out IReadOnlyList<SceneObject> roots, out string error);
}

/// <summary>
/// A world's scenes: the build list (names by build index), the current scene, and loading.
/// A load asked for during a frame happens after that frame; objects kept across loads stay.
/// </summary>
public sealed class SceneLoader
{
    private readonly World world;
    private readonly List<string> buildList = new();
    private readonly Dictionary<string, Action<World>> builders = new(StringComparer.Ordinal);
    private string? pending;

    internal SceneLoader(World world)
    {
        this.world = world;
    }

    public ISceneSource? Source { get; set; }

    /// <summary>Scene names in build-index order.</summary>
    public IReadOnlyList<string> BuildList => buildList;

    public void SetBuildList(IEnumerable<string> names)
    {
        buildList.Clear();
        buildList.AddRange(names);
    }

    /// <summary>A scene made by code (tests, generated levels).</summary>
    public void Register(string name, Action<World> build) => builders[name] = build;

    public string CurrentName { get; private set; } = "";

    public int CurrentIndex => buildList.IndexOf(CurrentName);

    /// <summary>True while the old scene is being torn down and the new one built.</summary>
    public bool IsLoading { get; private set; }

    public string? PendingLoad => pending;

    /// <summary>Raised with the message when a load fails (the current scene stays).</summary>
    public event Action<string>? LoadFailed;

    public int IndexOf(string name) => buildList.IndexOf(name);

    public bool Exists(string name) => builders.ContainsKey(name) || (Source is not null && Source.Has(name));

    /// <summary>Replaces the current scene after this frame.</summary>
    public void Load(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            world.Log.Error("Scene load asked for with no scene name");
            return;
        }
        pending = name;
    }

    public void Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count)
        {
            world.Log.Error($"Scene with build index {buildIndex} is not in the scene list ({buildList.Count} scenes)");
            return;
        }
        pending = buildList[buildIndex];
    }

    internal void PerformPendingLoad()
    {
        if (pending is null)
            return;
        string name = pending;
        pending = null;
        LoadNow(name);
    }

    /// <summary>Loads at once (start-up and tests); false with the error logged when it cannot.</summary>
    public bool LoadNow(string name) => LoadNow(name, out _);

    public bool LoadNow(string name, out string error)
    {
        using var scope = world.MakeCurrent();
        IReadOnlyList<SceneObject>? roots = null;
        builders.TryGetValue(name, out Action<World>? build);
        if (build is null)
        {
            if (Source is null || !Source.Has(name))
            {
                error = $"Scene \"{name}\" couldn't be loaded: it is neither in the content nor registered";
                Fail(error);
                return false;
            }
            // Build first: a broken file must not cost us the scene we are in.
            if (!Source.TryBuild(name, out roots, out error))
            {
                Fail(error);
                return false;
            }
        }

        IsLoading = true;
        try
        {
            foreach (var s in world.Systems)
                s.SceneUnloading();
            world.DestroySceneObjects();
            CurrentName = name;
            world.MarkLevelLoaded();
            if (build is not null)
            {
                try
                {
                    build(world);
                }
                catch (Exception e)
                {
                    world.Log.Error($"Exception building scene \"{name}\": {e}");
                }
            }
            else
            {
                world.AdoptScene(roots!);
            }
            foreach (var s in world.Systems)
                s.SceneLoaded();
            world.NotifySceneLoaded(CurrentIndex);
        }
        finally
        {
            IsLoading = false;
        }
        error = "";
        return true;
    }

    private void Fail(string error)
    {
        world.Log.Error(error);
        LoadFailed?.Invoke(error);
    }
}

/// <summary>The current world's scenes.</summary>
public static class Scenes
{
    private static SceneLoader Manager => World.Current!.Scenes;

    public static void Load(string name) => Manager.Load(name);
    public static void Load(int buildIndex) => Manager.Load(buildIndex);
    public static string CurrentName => Manager.CurrentName;
    public static int CurrentIndex => Manager.CurrentIndex;
    public static bool IsLoading => Manager.IsLoading;
}
