/*
 * Checks when a component's routines and delayed calls run, pause and end, measured against the
 * world's frame counter and game clock. The Runner component writes a line to Log or raises a
 * counter as it goes, so a test can start something, advance a TestWorld by whole frames and
 * compare the record with what it expects. The first part of a routine runs inside StartRoutine
 * itself, so the expected frame counts begin with a step that needed no world step.
 */
using System.Collections;

namespace Hollen.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Runner : Component
    {
        public readonly List<string> Log = new();
        public int Calls;

        /// <summary>
        /// Yields once per step and logs "done" on the resume after the last one, so a limit of n
        /// leaves n + 1 lines and needs n resumes. With a limit of 100 it can't end by itself
        /// within the few frames a test steps.
        /// </summary>
        public IEnumerator Counting(int limit)
        {
            for (int i = 0; i < limit; i++)
            {
                Log.Add($"step {i} frame {World!.Time.FrameCount}");
                yield return null;
            }
            Log.Add("done");
        }

        public IEnumerator Timed(float seconds)
        {
            Log.Add("before");
            yield return new WaitSeconds(seconds);
            Log.Add($"after {World!.Time.Time:0.00}");
        }

        /// <summary>
        /// Waits first on a handle from StartRoutine, then on a bare enumerator; both must hold it
        /// back until the inner routine ends.
        /// </summary>
        public IEnumerator Outer()
        {
            Log.Add("outer start");
            yield return StartRoutine(Counting(2));
            Log.Add("outer after child");
            yield return Counting(1);
            Log.Add("outer end");
        }

        public void Tick() => Calls++;

        /// <summary>
        /// Counted apart from Calls, which both Tick and Ticking raise, so a test can tell one
        /// source from the other.
        /// </summary>
        public int Tocks;

        public void Tock() => Tocks++;

        public IEnumerator Ticking()
        {
            while (true)
            {
                Calls++;
                yield return null;
            }
        }

        public IEnumerator Nothing()
        {
            Log.Add("nothing");
            yield break;
        }

        public IEnumerator WaitsOnQuickOnes()
        {
            yield return Nothing();
            Log.Add("after nested");
            Routine? done = StartRoutine(Nothing());
            yield return done;
            Log.Add("after finished handle");
        }
    }

    /// <summary>Starts a routine from its first per-frame update and notes the frames it runs in.</summary>
    private sealed class StartsInUpdate : Component
    {
        public readonly List<int> Frames = new();
        public int StartedIn = -1;

        protected internal override void OnUpdate()
        {
            if (StartedIn >= 0)
                return;
            StartedIn = World!.Time.FrameCount;
            StartRoutine(Run());
        }

        private IEnumerator Run()
        {
            while (true)
            {
                Frames.Add(World!.Time.FrameCount);
                yield return null;
            }
        }
    }

    /// <summary>
    /// The first entry comes from the start call inside the update. A resume later in that same
    /// frame would put f in the list twice, so the exact list f, f + 1, f + 2 rules it out.
    /// </summary>
    [Fact]
    public void ARoutineStartedDuringAnUpdateResumesInTheNextFrame()
    {
        using var t = new TestWorld();
        var c = t.Create("a").AddComponent<StartsInUpdate>();
        t.Step(3);
        int f = c.StartedIn;
        Assert.Equal(new[] { f, f + 1, f + 2 }, c.Frames);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryRoutineOfAComponentStopsWhenItIsDestroyed(bool wholeObject)
    {
        using var t = new TestWorld();
        SceneObject o = t.Create("a");
        var r = o.AddComponent<Runner>();
        Routine first = r.StartRoutine(r.Counting(100))!;
        Routine second = r.StartRoutine(r.Ticking())!;
        t.Step(2);
        if (wholeObject)
            EngineObject.Destroy(o);
        else
            EngineObject.Destroy(r);
        t.Step();
        Assert.False(first.IsRunning);
        Assert.False(second.IsRunning);
        int calls = r.Calls, lines = r.Log.Count;
        t.Step(3);
        Assert.Equal((calls, lines), (r.Calls, r.Log.Count));
        Assert.Equal(0, t.World.Routines.Pending);
    }

    [Fact]
    public void YieldingARoutineThatIsAlreadyOverGoesStraightOn()
    {
        using var t = new TestWorld();
        var r = t.Create("a").AddComponent<Runner>();
        Routine h = r.StartRoutine(r.WaitsOnQuickOnes())!;
        // No frame has been stepped yet: the whole routine, both waits included, ran inside the
        // StartRoutine call because neither wait had anything left to wait for.
        Assert.Equal(new[] { "nothing", "after nested", "nothing", "after finished handle" }, r.Log);
        Assert.False(h.IsRunning);
    }

    [Fact]
    public void StoppingAndCancellingByNameTouchOnlyThatName()
    {
        using var t = new TestWorld(frameTime: 0.1f);
        var r = t.Create("a").AddComponent<Runner>();
        r.InvokeRepeating("Tick", 0f, 0.1f);
        r.InvokeRepeating("Tock", 0f, 0.1f);
        Routine counting = r.StartRoutine("Counting", 100)!;
        Routine ticking = r.StartRoutine("Ticking")!;
        t.Step(2);

        r.CancelInvoke("Tick");
        Assert.False(r.IsInvoking("Tick"));
        Assert.True(r.IsInvoking("Tock"));
        int tocks = r.Tocks;
        t.Step(3);
        // Three frames of 0.1 s hold about three calls 0.1 s apart; asking for two leaves room for
        // one that rounding pushes into the next frame.
        Assert.True(r.Tocks >= tocks + 2, "the other delayed call stopped too");
        Assert.True(counting.IsRunning && ticking.IsRunning, "cancelling a delayed call stopped a routine");

        r.StopRoutine("Counting");
        Assert.False(counting.IsRunning);
        Assert.True(ticking.IsRunning);
        Assert.True(r.IsInvoking("Tock"));
    }

    [Fact]
    public void FirstStepRunsInsideTheStartCallLaterStepsAfterUpdates()
    {
        using var t = new TestWorld();
        var r = t.Create("a").AddComponent<Runner>();
        t.Step(); // frame 1
        r.StartRoutine(r.Counting(3));
        Assert.Equal(new[] { "step 0 frame 1" }, r.Log);
        t.Step(3);
        Assert.Equal(new[] { "step 0 frame 1", "step 1 frame 2", "step 2 frame 3", "done" }, r.Log);
    }

    [Fact]
    public void RoutineStartedByNameWithAnArgument()
    {
        using var t = new TestWorld();
        var r = t.Create("a").AddComponent<Runner>();
        var handle = r.StartRoutine("Counting", 2);
        Assert.NotNull(handle);
        Assert.Equal("Counting", handle!.MethodName);
        t.Step(3);
        Assert.Equal("done", r.Log[^1]);
        Assert.False(handle.IsRunning);
        handle.Stop(); // stopping a finished routine is harmless
        r.StartRoutine("NoSuchMethod");
        Assert.Contains(t.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("NoSuchMethod"));
    }

    [Fact]
    public void StoppingByHandleAndByName()
    {
        using var t = new TestWorld();
        var r = t.Create("a").AddComponent<Runner>();
        var h = r.StartRoutine(r.Counting(100));
        r.StartRoutine("Counting", 100);
        t.Step(2);
        r.StopRoutine(h);
        // Two copies of Counting have logged three lines each by now, 6 in all; one more frame
        // brings 7, from the named copy.
        int afterStop = r.Log.Count;
        t.Step();
        Assert.Equal(afterStop + 1, r.Log.Count); // only the named one goes on
        r.StopRoutine("Counting");
        t.Step(2);
        Assert.Equal(afterStop + 1, r.Log.Count);
    }

    [Fact]
    public void WaitSecondsUsesGameTimeAndPausesAtTimeScaleZero()
    {
        using var t = new TestWorld(frameTime: 0.1f);
        var r = t.Create("a").AddComponent<Runner>();
        t.Step();
        r.StartRoutine(r.Timed(0.5f));
        // The wait began at 0.1 s and is due at 0.6 s. Twenty frames at scale 0 leave the clock at
        // 0.1, four at scale 1 bring it to 0.5, and the fifth reaches 0.6, which is the time
        // logged.
        t.World.Time.TimeScale = 0f;
        t.Step(20);
        Assert.Equal(new[] { "before" }, r.Log);
        t.World.Time.TimeScale = 1f;
        t.Step(4);
        Assert.Single(r.Log);
        t.Step(1);
        Assert.Equal(2, r.Log.Count);
        Assert.Equal("after 0.60", r.Log[1]);
    }

    [Fact]
    public void WaitingOnAnotherRoutineContinuesWhenItEnds()
    {
        using var t = new TestWorld();
        var r = t.Create("a").AddComponent<Runner>();
        r.StartRoutine(r.Outer());
        // Frame 2 does much at once: the child logs "done", the outer routine goes on and the
        // nested Counting(1) takes its first step, with no frame lost between them. Frame 3 ends
        // both, so two of the five frames are spare.
        t.Step(5);
        Assert.Equal(new[] { "outer start", "step 0 frame 0", "step 1 frame 1", "done", "outer after child", "step 0 frame 2", "done", "outer end" }, r.Log);
    }

    [Fact]
    public void RoutinesStopWithTheObjectDeactivatedButNotWhenTheComponentIsDisabled()
    {
        using var t = new TestWorld();
        var o = t.Create("a");
        var r = o.AddComponent<Runner>();
        r.StartRoutine(r.Counting(100));
        r.Enabled = false;
        t.Step(2);
        // Step 0 from the start call plus two frames with the component disabled make 3 lines. The
        // count staying at 3 after the object is active again shows that the routine was ended,
        // not paused.
        Assert.Equal(3, r.Log.Count);
        o.SetActive(false);
        t.Step(2);
        Assert.Equal(3, r.Log.Count);
        o.SetActive(true);
        t.Step(2);
        Assert.Equal(3, r.Log.Count);
    }

    [Fact]
    public void DelayedAndRepeatedCallsByName()
    {
        using var t = new TestWorld(frameTime: 0.1f);
        var r = t.Create("a").AddComponent<Runner>();
        r.Invoke("Tick", 0.25f);
        Assert.True(r.IsInvoking("Tick"));
        t.Step(2);
        Assert.Equal(0, r.Calls);
        t.Step(1);
        Assert.Equal(1, r.Calls);
        Assert.False(r.IsInvoking("Tick"));

        r.InvokeRepeating("Tick", 0f, 0.2f);
        t.Step(10); // 1.0 s: calls at 0.3, 0.5, 0.7, 0.9, 1.1(not yet) ... within the frames stepped
        // The 1 taken off is the earlier Invoke. From 0.3 s the calls fall due at 0.2 s intervals
        // up to 1.3 s, six in all; the last lands right on the tenth frame, so rounding may leave
        // five.
        int repeated = r.Calls - 1;
        Assert.InRange(repeated, 5, 6);
        r.CancelInvoke();
        int atCancel = r.Calls;
        t.Step(10);
        Assert.Equal(atCancel, r.Calls);
        Assert.False(r.IsInvoking("Tick"));
    }

    [Fact]
    public void RepeatedCallsPauseWithTheClock()
    {
        using var t = new TestWorld(frameTime: 0.1f);
        var r = t.Create("a").AddComponent<Runner>();
        r.InvokeRepeating("Tick", 0.1f, 0.1f);
        t.World.Time.TimeScale = 0f;
        t.Step(10);
        Assert.Equal(0, r.Calls);
        // No step follows, so the unknown name is reported by the Invoke call itself.
        r.Invoke("Missing", 0f);
        Assert.Contains(t.World.Log.Lines, l => l.Text.Contains("Missing"));
    }

    [Fact]
    public void AThrowingRoutineIsLoggedAndEnds()
    {
        using var t = new TestWorld();
        var r = t.Create("a").AddComponent<Runner>();
        IEnumerator Bad()
        {
            // The yield moves the throw out of the StartRoutine call and into a frame, where Step
            // must return normally although the routine failed.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        var h = r.StartRoutine(Bad());
        t.Step(2);
        Assert.False(h!.IsRunning);
        Assert.Contains(t.World.Log.Lines, l => l.Text.Contains("routine broke"));
    }
}
