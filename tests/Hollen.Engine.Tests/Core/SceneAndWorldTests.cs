/*
 * Exercises a World through TestWorld: replacing scenes, stepping two worlds in turn, quitting,
 * and the order in which a loaded scene's objects are registered and called back. Recorder
 * components write their callbacks to a shared journal, and the load test compares positions in it
 * to prove order. Scenes.Load only queues the change, so a Step must follow before the new scene
 * can be seen, while LoadNow has finished by the time it returns.
 */
namespace Hollen.Engine.Tests.Core;

public class SceneAndWorldTests
{
    private sealed class Plain : Recorder { }

    private sealed class WatchesLoading : Component
    {
        /// <summary>
        /// Read through a kept reference after the component has been destroyed, so the value must
        /// live in a field and not in the world.
        /// </summary>
        public bool SawLoading;
        protected internal override void OnDestroy() => SawLoading = World!.Scenes.IsLoading;
    }

    private static void Register(TestWorld t)
    {
        // The position in this list is the build index: landing is 0 and sandbox is 1, which is
        // the number in "Loaded1" and the one Load(1) resolves.
        t.World.Scenes.SetBuildList(new[] { "landing", "sandbox" });
        t.World.Scenes.Register("landing", w => w.CreateObject("menu").Add<Plain>(t.Journal, "menu"));
        t.World.Scenes.Register("sandbox", w => w.CreateObject("ground").Add<Plain>(t.Journal, "ground"));
    }

    [Fact]
    public void LoadingReplacesTheSceneAfterTheFrameAndKeepsSurvivors()
    {
        using var t = new TestWorld();
        Register(t);
        Assert.True(t.World.Scenes.LoadNow("landing"));
        var session = t.World.CreateObject("session");
        session.Add<Plain>(t.Journal, "session");
        // The session object comes from no scene builder, so its "session:Loaded1" entry can only
        // stem from the notification after the second load.
        t.World.KeepAcrossLoads(session);
        var watcher = t.World.Find("menu")!.AddComponent<WatchesLoading>();
        t.Step();
        // Drops the entries of the first load and step, so the indexes taken below describe the
        // second load alone.
        t.Journal.Clear();

        t.World.Scenes.Load("sandbox");
        Assert.NotNull(t.World.Find("menu")); // nothing happens before the frame ends
        t.Step();

        Assert.Null(t.World.Find("menu"));
        Assert.NotNull(t.World.Find("ground"));
        Assert.NotNull(t.World.Find("session"));
        Assert.True(watcher.SawLoading);
        Assert.Equal("sandbox", t.World.Scenes.CurrentName);
        Assert.Equal(1, t.World.Scenes.CurrentIndex);
        // Teardown, the new scene's creation, then the notification to everyone alive.
        int destroyed = t.Journal.IndexOf("menu:Destroy");
        int created = t.Journal.IndexOf("ground:Create");
        int notifiedSession = t.Journal.IndexOf("session:Loaded1");
        int notifiedGround = t.Journal.IndexOf("ground:Loaded1");
        // IndexOf gives -1 for a missing entry; checking only the first against 0 is enough, since
        // the chain forces the others to be larger. The joined journal is the failure message.
        Assert.True(destroyed >= 0 && destroyed < created && created < notifiedSession && notifiedSession < notifiedGround, string.Join(", ", t.Journal));
        // A frame lasts 0.02 s here, so a value below 0.0001 shows that the clock restarted at the
        // swap and did not count the frame that led to it.
        Assert.True(t.World.Time.TimeSinceLevelLoad < 1e-4f);
    }

    [Fact]
    public void LoadingByIndexAndBadRequests()
    {
        using var t = new TestWorld();
        Register(t);
        string? failure = null;
        t.World.Scenes.LoadFailed += m => failure = m;
        t.World.Scenes.Load(1);
        t.Step();
        Assert.Equal("sandbox", t.World.Scenes.CurrentName);
        // The build list has two entries, so index 7 is refused during the call and logged without
        // a Step. The unknown name below is checked after a Step, through the LoadFailed message.
        t.World.Scenes.Load(7);
        Assert.Contains(t.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("build index 7"));
        t.World.Scenes.Load("nowhere");
        t.Step();
        Assert.Equal("sandbox", t.World.Scenes.CurrentName); // the current scene stays
        Assert.NotNull(failure);
        Assert.Contains("nowhere", failure);
        Assert.NotNull(t.World.Find("ground"));
    }

    /// <summary>
    /// Copies the frame time and a random draw into fields and logs its object's name, so a value
    /// taken from the wrong world would show up.
    /// </summary>
    private sealed class Ticker : Component
    {
        public int Updates;
        public float SeenTime;
        public int SeenRandom;
        protected internal override void OnUpdate()
        {
            Updates++;
            SeenTime = Time.DeltaTime;
            SeenRandom = Rng.Range(0, 1_000_000);
            Log.Info("tick " + SceneObject.Name);
        }
    }

    [Fact]
    public void TwoWorldsSteppedInTurnKeepTheirOwnState()
    {
        using var a = new TestWorld(seed: 1, frameTime: 0.02f);
        using var b = new TestWorld(seed: 1, frameTime: 0.05f);
        var ta = a.Create("A").AddComponent<Ticker>();
        var tb = b.Create("B").AddComponent<Ticker>();
        // Each round gives a one frame and b two, so state shared between them would be mixed at
        // once; the totals are 5 and 10 updates.
        for (int i = 0; i < 5; i++)
        {
            a.Step();
            b.Step(2);
        }
        Assert.Equal(5, ta.Updates);
        Assert.Equal(10, tb.Updates);
        Assert.Equal(0.02f, ta.SeenTime, 5);
        Assert.Equal(0.05f, tb.SeenTime, 5);
        Assert.All(a.World.Log.Lines, l => Assert.Equal("tick A", l.Text));
        Assert.All(b.World.Log.Lines, l => Assert.Equal("tick B", l.Text));
        Assert.Null(a.World.Find("B"));
        Assert.Null(World.Current); // nothing leaks onto the thread after stepping
        // Same seed, same sequence, whichever world draws.
        var r1 = new RandomSource(1);
        Assert.Equal(Enumerable.Range(0, 1).Select(_ => r1.Range(0, 1_000_000)).First(), FirstDraw(1));
    }

    /// <summary>
    /// Steps exactly once, because every update overwrites SeenRandom and a second frame would
    /// leave the second draw. The match with a bare RandomSource also needs nothing else in the
    /// world to draw before that update.
    /// </summary>
    private static int FirstDraw(int seed)
    {
        using var w = new TestWorld(seed);
        var t = w.Create("x").AddComponent<Ticker>();
        w.Step();
        return t.SeenRandom;
    }

    [Fact]
    public void QuitCallsEveryLiveComponentAndSavesPrefs()
    {
        using var t = new TestWorld();
        t.Create("a").Add<Plain>(t.Journal, "a");
        // Gives the store a change to save, without which the IsDirty check at the end would prove
        // nothing.
        t.World.Prefs.SetInt("k", 1);
        t.World.Quit();
        Assert.True(t.World.QuitRequested);
        t.World.Shutdown();
        Assert.Contains("a:Quit", t.Journal);
        Assert.False(t.World.Prefs.IsDirty);
    }
}

public class SceneCreationOrderTests
{
    private sealed class Marker : Component { }

    private sealed class LooksAround : Component
    {
        public Marker? Found;
        /// <summary>
        /// Searches during the creation callback itself, so the result shows which objects the
        /// world knew at that moment.
        /// </summary>
        protected internal override void OnCreate() => Found = World!.FindObjectOfType<Marker>();
    }

    /// <summary>A scene source handing out two roots built by code.</summary>
    private sealed class TwoRoots : ISceneSource
    {
        public bool Has(string sceneName) => sceneName == "two";

        public bool TryBuild(string sceneName, out IReadOnlyList<SceneObject> roots, out string error)
        {
            // The looker's root comes before the marker's. If roots were registered and called
            // back one by one, its OnCreate would run too early and Found would stay null.
            var first = new SceneObject(null, "first");
            first.AddComponent<LooksAround>();
            var second = new SceneObject(null, "second");
            second.AddComponent<Marker>();
            roots = new[] { first, second };
            error = "";
            return true;
        }
    }

    [Fact]
    public void EveryObjectOfALoadedSceneIsThereBeforeTheFirstCreationCallback()
    {
        using var t = new TestWorld();
        t.World.Scenes.Source = new TwoRoots();
        Assert.True(t.World.Scenes.LoadNow("two"));
        LooksAround looker = t.World.FindObjectOfType<LooksAround>()!;
        Assert.NotNull(looker.Found); // the marker on the later root was already registered
        Assert.Same(t.World.Find("second")!.GetComponent<Marker>(), looker.Found);
    }
}
