/*
 * Checks how scene objects and components are torn down: a deferred Destroy, an immediate one, one
 * delayed in game time, and what an OnDestroy callback can still reach. The tests build a fresh
 * TestWorld, add components that write to its Journal or to public fields, step whole frames and
 * then read the outcome. The test's own variables stay set after destruction, so the null checks
 * written with == depend on the engine's own comparison and not on a cleared reference.
 */
namespace Hollen.Engine.Tests.Core;

public class DestructionTests
{
    private sealed class Plain : Recorder { }

    /// <summary>
    /// The routine never ends by itself, so a Ticks count that stands still shows that something
    /// else ended it.
    /// </summary>
    private sealed class Looper : Recorder
    {
        public int Ticks;

        protected internal override void OnStart() => StartRoutine(Loop());

        private System.Collections.IEnumerator Loop()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndThenTheObjectIsNull()
    {
        using var t = new TestWorld();
        var o = t.Create("a");
        var r = o.Add<Plain>(t.Journal, "a");
        t.Step();
        EngineObject.Destroy(o);
        Assert.True(o != null); // still there until the frame ends
        // Drops the entries of the first frame, so the six read below come from the frame that
        // carries out the destruction.
        t.Journal.Clear();
        t.Step();
        Assert.Equal(new[] { "a:Fixed", "a:Update", "a:Late", "a:Gui", "a:Disable", "a:Destroy" }, t.Journal.Take(6));
        Assert.True(o == null);
        Assert.True(r == null);
        // Uses the object's conversion to bool, which must agree with the == null check above.
        Assert.False(o);
        Assert.Null(t.World.Find("a"));
        Assert.DoesNotContain(o, t.World.Objects);
    }

    [Fact]
    public void DestroyTakesChildrenAndEndsTheirRoutines()
    {
        using var t = new TestWorld();
        var parent = t.Create("p");
        var child = t.Create("c");
        child.Transform.SetParent(parent.Transform);
        var loop = child.AddComponent<Looper>();
        t.Step(3);
        int ticks = loop.Ticks;
        // Guards the equality below: a loop that never ran would also show an unchanged count.
        Assert.True(ticks >= 2);
        t.World.DestroyImmediate(parent);
        t.Step(3);
        Assert.Equal(ticks, loop.Ticks);
        Assert.True(child == null);
        Assert.Equal(0, t.World.Routines.Pending);
    }

    [Fact]
    public void DelayedDestroyWaitsForGameTime()
    {
        using var t = new TestWorld(frameTime: 0.1f);
        var o = t.Create("a");
        t.Step();
        // Four frames of 0.1 s make 0.4 s, short of the delay. Two more make 0.6 s, which passes
        // 0.5 s with a frame to spare for float rounding.
        EngineObject.Destroy(o, 0.5f);
        t.Step(4);
        Assert.True(o != null);
        t.Step(2);
        Assert.True(o == null);
    }

    [Fact]
    public void DestroyingOneComponentLeavesTheObject()
    {
        using var t = new TestWorld();
        var o = t.Create("a");
        var r = o.Add<Plain>(t.Journal, "a");
        t.Step();
        EngineObject.Destroy(r);
        t.Step();
        Assert.True(r == null);
        Assert.True(o != null);
        Assert.Null(o.GetComponent<Plain>());
    }

    [Fact]
    public void TheTransformCannotBeRemoved()
    {
        using var t = new TestWorld();
        var o = t.Create("a");
        t.World.DestroyImmediate(o.Transform);
        Assert.True(o.Transform != null);
        // The refusal shows up as an error in the log; the call itself doesn't throw.
        Assert.Contains(t.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Transform"));
    }
}

public class DestroyCallbackTests
{
    private sealed class Sibling : Component { }

    private sealed class LastLook : Component
    {
        public bool SawTransform, SawSibling, SawChild, SawSelf;

        protected internal override void OnDestroy()
        {
            // The answers are stored during the callback because the same checks would fail once
            // the frame is over.
            SawSelf = this != null;
            SawTransform = Transform != null && SceneObject != null;
            SawSibling = GetComponent<Sibling>() != null;
            SawChild = Transform!.ChildCount == 1 && Transform.GetChild(0) != null;
        }
    }

    [Fact]
    public void ADestroyCallbackStillSeesItsObjectSiblingsAndChildren()
    {
        using var t = new TestWorld();
        var o = t.Create("body");
        o.AddComponent<Sibling>(); // before the watcher, so it would be torn down first
        var look = o.AddComponent<LastLook>();
        t.Create("child").Transform.SetParent(o.Transform);
        EngineObject.Destroy(o);
        t.Step();
        // The fields of a destroyed component can still be read, since the managed object lives on
        // while the test refers to it.
        Assert.True(look.SawSelf && look.SawTransform && look.SawSibling && look.SawChild);
        Assert.True(look == null);
    }
}
