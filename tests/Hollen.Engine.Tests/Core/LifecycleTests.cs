/*
 * Pins down the order of callbacks within a frame and the rules for when components are created,
 * enabled, started and skipped. Components based on Recorder write "label:Callback" entries to the
 * Journal of a TestWorld, and a probe system writes its own entries to the same list, so one list
 * shows how they interleave. Tests usually step once to get past the start, clear the Journal,
 * step again and compare. Other tests cover the fixed physics step, time scale zero and exceptions
 * thrown in a callback.
 */
namespace Hollen.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Plain : Recorder { }

    /// <summary>A system that notes where in the frame its hooks run.</summary>
    private sealed class Probe(List<string> journal) : WorldSystem
    {
        protected internal override void Simulate(float dt) => journal.Add("sys:Simulate");
        protected internal override void PreUpdate() => journal.Add("sys:PreUpdate");
        protected internal override void Draw() => journal.Add("sys:Draw");
        protected internal override void BeginGui() => journal.Add("sys:BeginGui");
        protected internal override void EndGui() => journal.Add("sys:EndGui");
        protected internal override void EndFrame() => journal.Add("sys:EndFrame");
    }

    /// <summary>
    /// Three endless routines wait on different things and write their note after the wait, so an
    /// entry marks the point of the frame at which that kind of wait resumes.
    /// </summary>
    private sealed class RoutineNotes : Recorder
    {
        protected internal override void OnStart()
        {
            // The base call comes first so that the Start entry is written before any routine
            // begins.
            base.OnStart();
            StartRoutine(Frames());
            StartRoutine(EndOfFrame());
            StartRoutine(Steps());
        }

        private System.Collections.IEnumerator Frames()
        {
            while (true)
            {
                yield return null;
                Note("Routine");
            }
        }

        private System.Collections.IEnumerator EndOfFrame()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                Note("EndOfFrame");
            }
        }

        private System.Collections.IEnumerator Steps()
        {
            while (true)
            {
                yield return Wait.NextStep;
                Note("AfterStep");
            }
        }
    }

    [Fact]
    public void FrameRunsCallbacksInTheDocumentedOrder()
    {
        // A frame as long as one 0.02 s physics step gives exactly one Fixed, Simulate and
        // AfterStep entry per frame.
        using var t = new TestWorld(frameTime: 0.02f);
        t.World.AddSystem(new Probe(t.Journal));
        var o = t.Create("a");
        o.Add<RoutineNotes>(t.Journal, "a");
        // Adding the component is enough for Create and Enable; Start waits for the first frame.
        Assert.Equal(new[] { "a:Create", "a:Enable" }, t.Journal);
        t.Step(); // first frame: start, and routines begin
        t.Journal.Clear();
        t.Step();
        Assert.Equal(new[]
        {
            "a:Fixed", "sys:Simulate", "a:AfterStep",
            "sys:PreUpdate", "a:Update", "a:Routine", "a:Late",
            "sys:Draw", "sys:BeginGui", "a:Gui", "sys:EndGui", "a:EndOfFrame", "sys:EndFrame",
        }, t.Journal);
    }

    /// <summary>
    /// A physics step is 0.02 s. A frame of 0.01 s is too short for one, and 1.0 s would need 50
    /// steps if nothing capped it.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)] // 0.05 s: two steps and a carried 0.01
    [InlineData(0.01f, 0)]
    [InlineData(1.0f, 8)] // capped frame time and the per-frame step cap
    public void PhysicsStepsFollowTheAccumulator(float frameTime, int expectedFirstFrameSteps)
    {
        using var t = new TestWorld(frameTime: frameTime);
        t.Create("a").Add<Plain>(t.Journal, "a");
        t.Step(); // starts the component; steps of this frame already count
        Assert.Equal(expectedFirstFrameSteps, t.Journal.Count(e => e == "a:Fixed"));
    }

    [Fact]
    public void StepsCarryTheRemainderAcrossFrames()
    {
        using var t = new TestWorld(frameTime: 0.03f);
        t.Create("a").Add<Plain>(t.Journal, "a");
        // The first frame runs one step and keeps 0.01 s; the second has 0.04 s and runs two. Five
        // such pairs make 15 steps, whereas dropping the remainder would give 10.
        t.Step(10); // 0.3 s of game time at 0.02 s a step
        Assert.Equal(15, t.Journal.Count(e => e == "a:Fixed"));
    }

    [Fact]
    public void TimeScaleZeroPausesStepsAndGameTimeButNotFrames()
    {
        using var t = new TestWorld();
        t.Create("a").Add<Plain>(t.Journal, "a");
        t.Step();
        t.World.Time.TimeScale = 0f;
        float before = t.World.Time.Time;
        t.Journal.Clear();
        t.Step(5);
        Assert.DoesNotContain("a:Fixed", t.Journal);
        Assert.Equal(5, t.Journal.Count(e => e == "a:Update"));
        Assert.Equal(before, t.World.Time.Time);
        // Real time runs on while game time stands still.
        Assert.True(t.World.Time.RealtimeSinceStartup > 0.1f);
        // One frame before the pause and five during it.
        Assert.Equal(6, t.World.Time.FrameCount);
    }

    private sealed class Spawner : Recorder
    {
        public bool Spawn;
        public Plain? Spawned;

        protected internal override void OnUpdate()
        {
            // Writes a:Update before the spawn, so the entries of b follow it in the Journal.
            base.OnUpdate();
            if (!Spawn)
                return;
            // Cleared before the spawn so that later updates don't create another object.
            Spawn = false;
            Spawned = SceneObject.World!.CreateObject("b").Add<Plain>(Journal!, "b");
        }
    }

    [Fact]
    public void ObjectSpawnedMidFrameIsCreatedAtOnceAndStartsBeforeItsFirstUpdate()
    {
        using var t = new TestWorld();
        var s = t.Create("a").Add<Spawner>(t.Journal, "a");
        t.Step();
        t.Journal.Clear();
        s.Spawn = true;
        t.Step();
        // Created and enabled inside a's update; no update, late update or GUI call before its start.
        Assert.Equal(new[] { "a:Fixed", "a:Update", "b:Create", "b:Enable", "a:Late", "a:Gui" }, t.Journal);
        t.Journal.Clear();
        t.Step();
        // The start of b comes ahead of the physics step. After that the callbacks go phase by
        // phase, with a before b in each, and not object by object.
        Assert.Equal(new[] { "b:Start", "a:Fixed", "b:Fixed", "a:Update", "b:Update", "a:Late", "b:Late", "a:Gui", "b:Gui" }, t.Journal);
    }

    [Fact]
    public void InactiveObjectsAndDisabledComponentsGetNoFrameCallbacks()
    {
        using var t = new TestWorld();
        var o = t.Create("a");
        var r = o.Add<Plain>(t.Journal, "a");
        t.Step();
        t.Journal.Clear();
        r.Enabled = false;
        t.Step(2);
        Assert.Equal(new[] { "a:Disable" }, t.Journal);
        t.Journal.Clear();
        r.Enabled = true;
        // The component was enabled a moment before, so deactivating its object gives a matching
        // Disable, and the two frames that follow add nothing.
        o.SetActive(false);
        t.Step(2);
        Assert.Equal(new[] { "a:Enable", "a:Disable" }, t.Journal);
    }

    [Fact]
    public void ComponentOnInactiveObjectIsCreatedOnFirstActivation()
    {
        using var t = new TestWorld();
        var parent = t.Create("p");
        var child = t.Create("c");
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        var r = child.AddComponent<Plain>();
        // The journal can be set after AddComponent here because Create hasn't run yet under the
        // inactive parent. On an active object the Create entry would be missed.
        r.Journal = t.Journal;
        r.Label = "c";
        t.Step();
        Assert.Empty(t.Journal);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag is untouched; it is inactive through its parent alone.
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);
        // Both callbacks run inside SetActive, before another frame is stepped.
        Assert.Equal(new[] { "c:Create", "c:Enable" }, t.Journal);
        t.Step();
        Assert.Equal("c:Start", t.Journal[2]);
    }

    private sealed class Thrower : Recorder
    {
        /// <summary>
        /// Doesn't call the base method, so no "bad:Update" entry is ever written.
        /// </summary>
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void AnExceptionInACallbackIsLoggedAndTheFrameGoesOn()
    {
        using var t = new TestWorld();
        t.Create("bad").Add<Thrower>(t.Journal, "bad");
        t.Create("good").Add<Plain>(t.Journal, "good");
        t.Step(2);
        Assert.Equal(2, t.Journal.Count(e => e == "good:Update"));
        var errors = t.World.Log.Lines.Where(l => l.Level == LogLevel.Error).ToList();
        // One error per frame: a component that throws is called again in the next frame and isn't
        // switched off.
        Assert.Equal(2, errors.Count);
        Assert.Contains("\"bad\"", errors[0].Text);
        Assert.Contains("boom", errors[0].Text);
        Assert.Contains("OnUpdate", errors[0].Text); // the stack names the method
    }
}
