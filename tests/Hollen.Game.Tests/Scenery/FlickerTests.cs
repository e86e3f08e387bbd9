/*
 * Builds small fires by hand, steps them frame by frame and checks how Flicker moves their light,
 * glow and flame size. Fire puts the Flicker on a root object whose children are a light, a
 * glowing flame and a plain stone, and the tests read those children after each step. Limits are
 * worked out from the starting values set in Fire, so changing them means changing the assertions.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Game.Tests.Character;

namespace Hollen.Game.Tests.Scenery;

public class FlickerTests
{
    private static SceneObject Child(GameFixture f, SceneObject parent, string name)
    {
        SceneObject o = f.World.CreateObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>
    /// The stone keeps its default material and scale, which makes it the control: the Flicker must
    /// leave it alone.
    /// </summary>
    private static (Flicker Fire, Light Light, MeshRenderer Flame, MeshRenderer Stone) Fire(GameFixture f, string name, int seed)
    {
        SceneObject root = f.World.CreateObject(name);
        var light = Child(f, root, "light").AddComponent<Light>();
        light.Intensity = 2f;
        SceneObject flameObj = Child(f, root, "flame");
        flameObj.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        flameObj.Transform.LocalScale = new Vector3(0.5f, 0.8f, 0.5f);
        var flame = flameObj.AddComponent<MeshRenderer>();
        flame.Primitive = PrimitiveType.Cone;
        flame.Material.Emission = new Color(1f, 0.4f, 0.1f);
        var stone = Child(f, root, "stone").AddComponent<MeshRenderer>();
        var fire = root.AddComponent<Flicker>();
        fire.Seed = seed;
        return (fire, light, flame, stone);
    }

    [Fact]
    public void AFireWaversWithinItsBoundsOnItsOwnBeatAndItsFlamesLickFromTheirFoot()
    {
        using var f = new GameFixture();
        var a = Fire(f, "fire a", 1);
        var b = Fire(f, "fire b", 2);
        f.Step();
        // The foot is the centre less half the height, 0.5 - 0.5 * 0.8 = 0.1 for the flame as
        // built. To keep it there, a flame grown to 0.9 needs its centre at 0.55.
        float foot = a.Flame.Transform.LocalPosition.Y - 0.5f * a.Flame.Transform.LocalScale.Y;
        var lightA = new List<float>();
        var lightB = new List<float>();
        var glow = new List<float>();
        var height = new List<float>();
        for (int i = 0; i < 180; i++)
        {
            f.Step();
            lightA.Add(a.Light.Intensity);
            lightB.Add(b.Light.Intensity);
            glow.Add(a.Flame.Material.Emission.R);
            height.Add(a.Flame.Transform.LocalScale.Y);
            Assert.Equal(foot, a.Flame.Transform.LocalPosition.Y - 0.5f * a.Flame.Transform.LocalScale.Y, 4);
        }

        // 2 ± a quarter, and it really moves.
        Assert.InRange(lightA.Min(), 1.5f - 1e-4f, 2f);
        Assert.InRange(lightA.Max(), 2f, 2.5f + 1e-4f);
        Assert.True(lightA.Max() - lightA.Min() > 0.4f, $"the light barely wavers: {lightA.Min()}..{lightA.Max()}");
        // The flame's red starts at 1, so a quarter more gives the upper limit of 1.25.
        Assert.True(glow.Max() - glow.Min() > 0.2f && glow.Max() <= 1.25f + 1e-4f, $"the flame's glow: {glow.Min()}..{glow.Max()}");
        Assert.True(height.Max() - height.Min() > 0.1f, "the flame does not lick");
        // Two fires do not pulse together, and what does not glow is left alone.
        Assert.True(lightA.Zip(lightB).Count(p => MathF.Abs(p.First - p.Second) > 0.05f) > 60, "two fires pulse together");
        Assert.Equal(Color.Black, a.Stone.Material.Emission);
        Assert.Equal(Vector3.One, a.Stone.Transform.LocalScale);
    }

    [Fact]
    public void AFailingLampCutsOutNowAndThenButMostlyShines()
    {
        using var f = new GameFixture();
        var lamp = Fire(f, "lamp", 3);
        lamp.Fire.Amount = 0.1f;
        lamp.Fire.Lick = 0f;
        lamp.Fire.Dropouts = 0.6f;
        int dark = 0, lit = 0, frames = 60 * 30;
        for (int i = 0; i < frames; i++)
        {
            f.Step();
            // A reading from 0.2 to 1.7 is counted as neither, so the sum checked below also
            // proves that the lamp is never seen half lit.
            if (lamp.Light.Intensity < 0.2f)
                dark++;
            else if (lamp.Light.Intensity > 1.7f)
                lit++;
        }
        // Of the 1800 frames at least one and at most 180 may be dark.
        Assert.InRange(dark, 1, frames / 10);
        Assert.Equal(frames, dark + lit);
        // With Lick at 0 the flame must keep exactly the scale it was built with.
        Assert.Equal(new Vector3(0.5f, 0.8f, 0.5f), lamp.Flame.Transform.LocalScale);
    }
}
