namespace Hollen.Engine.Tests.Core;

public class DestructionTests
{
    private sealed class Plain : Recorder { }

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
        t.Journal.Clear();
        t.Step();
        Assert.Equal(new[] { "a:Fixed", "a:Update", "a:Late", "a:Gui", "a:Disable", "a:Destroy" }, t.Journal.Take(6));
        Assert.True(o == null);
        Assert.True(r == null);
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
        Assert.Contains(t.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Transform"));
    }
}
