/*
 * Gives the core tests a world they can step by hand and a journal in which callback order can be
 * read. A test creates a TestWorld, attaches Recorder components with the Add extension, calls
 * Step, and then looks for "label:Callback" entries in Journal. Disposing the TestWorld disposes
 * its world, so tests hold it in a using declaration.
 */
namespace Hollen.Engine.Tests.Core;

/// <summary>A world with a stepping host and a shared event journal for order checks.</summary>
internal sealed class TestWorld : IDisposable
{
    public TestWorld(int seed = 1, float frameTime = 0.02f)
    {
        World = new World(new WorldOptions { Seed = seed });
        Host = new SteppingHost(World, frameTime);
    }

    public World World { get; }
    public SteppingHost Host { get; }
    public List<string> Journal { get; } = new();

    public SceneObject Create(string name = "Object") => World.CreateObject(name);

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose() => World.Dispose();
}

/// <summary>Writes every callback it gets to the journal as "name:Callback".</summary>
internal class Recorder : Component
{
    /// <summary>
    /// While this is null Note drops the callback silently, so a recorder attached with plain
    /// AddComponent leaves no trace until the field is set.
    /// </summary>
    public List<string>? Journal;
    public string Label = "";

    protected void Note(string what) => Journal?.Add($"{Label}:{what}");

    protected internal override void OnCreate() => Note("Create");
    protected internal override void OnEnable() => Note("Enable");
    protected internal override void OnDisable() => Note("Disable");
    protected internal override void OnStart() => Note("Start");
    protected internal override void OnUpdate() => Note("Update");
    protected internal override void OnFixedUpdate() => Note("Fixed");
    protected internal override void OnLateUpdate() => Note("Late");
    protected internal override void OnGui() => Note("Gui");
    protected internal override void OnDestroy() => Note("Destroy");
    /// <summary>
    /// The build index is appended to the name, so loading the second scene in the list gives
    /// "menu:Loaded1" for a recorder labelled menu.
    /// </summary>
    protected internal override void OnSceneLoaded(int buildIndex) => Note("Loaded" + buildIndex);
    protected internal override void OnApplicationQuit() => Note("Quit");
}

internal static class Extensions
{
    public static T Add<T>(this SceneObject o, List<string> journal, string label) where T : Recorder, new()
    {
        // Labels and journal must be in place before the creation callbacks, so build inactive.
        bool was = o.ActiveSelf;
        o.SetActive(false);
        var r = o.AddComponent<T>();
        r.Journal = journal;
        r.Label = label;
        // Reactivation lets the withheld callbacks run with label and journal set; an object that
        // was inactive before stays inactive.
        o.SetActive(was);
        return r;
    }
}
