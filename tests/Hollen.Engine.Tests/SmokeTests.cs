/*
 * Steps a seeded world three frames through a SteppingHost and expects a component's update hook
 * to have run exactly once per frame.
 */
using Hollen.Engine;

namespace Hollen.Engine.Tests;

public class SmokeTests
{
    private sealed class Counter : Component
    {
        public int Updates;
        protected internal override void OnUpdate() => Updates++;
    }

    [Fact]
    public void AComponentIsUpdatedEachFrame()
    {
        using var world = new World(new WorldOptions { Seed = 1 });
        var c = world.CreateObject("a").AddComponent<Counter>();
        new SteppingHost(world).Step(3);
        Assert.Equal(3, c.Updates);
    }
}
