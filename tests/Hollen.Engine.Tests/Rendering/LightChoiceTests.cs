using System.Numerics;
using Hollen.Engine;

namespace Hollen.Engine.Tests.Rendering;

public class LightChoiceTests
{
    [Fact]
    public void EachDrawGetsTheBrightestNearbyLightsOfManyAndNoneOutOfReach()
    {
        using var world = new World();
        var lights = new List<Light>();
        Light Lamp(string name, Vector3 at, float range, float intensity)
        {
            var o = world.CreateObject(name);
            o.Transform.Position = at;
            var l = o.AddComponent<Light>();
            l.Range = range;
            l.Intensity = intensity;
            lights.Add(l);
            return l;
        }
        // A row of twelve equal lamps walking away from a box at the origin, a bright one far
        // off but in reach, and one whose reach stops short of the box.
        for (int i = 0; i < 12; i++)
            Lamp("lamp " + i, new Vector3(1f + i, 0f, 0f), 20f, 1f);
        Light bright = Lamp("bright", new Vector3(0f, 0f, 9f), 20f, 8f);
        Light shortReach = Lamp("short", new Vector3(-3f, 0f, 0f), 2f, 5f);
        var into = new Light?[8];
        var scores = new float[8];
        int n = RenderSystem.PickLights(lights, new Vector3(-0.5f), new Vector3(0.5f), into, scores, 8);
        Assert.Equal(8, n);
        Assert.Same(bright, into[0]);
        Assert.DoesNotContain(shortReach, into);
        // Then the nearest lamps, nearest first.
        Assert.Equal(new[] { "lamp 0", "lamp 1", "lamp 2", "lamp 3", "lamp 4", "lamp 5", "lamp 6" }, into.Skip(1).Select(l => l!.SceneObject.Name));
        for (int i = 1; i < n; i++)
            Assert.True(scores[i] <= scores[i - 1]);
        // A lower quality level's limit keeps fewer, the best of them.
        Assert.Equal(2, RenderSystem.PickLights(lights, new Vector3(-0.5f), new Vector3(0.5f), into, scores, 2));
        Assert.Same(bright, into[0]);
        Assert.Equal("lamp 0", into[1]!.SceneObject.Name);
    }
}
