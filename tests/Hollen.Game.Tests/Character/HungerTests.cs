using Hollen.Engine;

namespace Hollen.Game.Tests.Character;

/// <summary>Hunger and thirst offline: the timers, the clamp, the cost of an empty need, the operations.</summary>
public class HungerTests
{
    private static (GameFixture F, CharacterSystem C, CharacterLiving L) Fed(int hungry = 100, int water = 100)
    {
        var f = new GameFixture();
        SceneObject o = f.World.CreateObject("Me");
        var c = o.AddComponent<CharacterSystem>();
        var l = o.AddComponent<CharacterLiving>();
        l.Hungry = hungry;
        l.Water = water;
        return (f, c, l);
    }

    [Fact]
    public void TheDrainsComeAfterOneSecondThenEveryFifteenAndTenSeconds()
    {
        var (f, _, l) = Fed();
        using var _f = f;
        f.Host.RunFor(0.95f);
        Assert.Equal((100, 100), (l.Hungry, l.Water));
        f.Host.RunFor(0.1f);                 // 1.05 s
        Assert.Equal((99, 99), (l.Hungry, l.Water));
        f.Host.RunFor(9.9f);                 // 10.95 s: the water drain is due at 11 s
        Assert.Equal((99, 99), (l.Hungry, l.Water));
        f.Host.RunFor(0.1f);                 // 11.05 s
        Assert.Equal((99, 98), (l.Hungry, l.Water));
        f.Host.RunFor(5f);                   // 16.05 s: the food drain came at 16 s
        Assert.Equal((98, 98), (l.Hungry, l.Water));
    }

    [Theory]
    [InlineData(0, 100, 1)]  // hungry: 1 a second
    [InlineData(100, 0, 2)]  // thirsty: 2 a second
    [InlineData(0, 0, 3)]    // both: 3
    [InlineData(100, 100, 0)]
    public void AnEmptyNeedCostsHealthEverySecond(int hungry, int water, int perSecond)
    {
        var (f, c, _) = Fed(hungry, water);
        using var _f = f;
        f.Host.RunFor(1.05f);
        int first = c.HP;
        f.Host.RunFor(3f);
        Assert.Equal(100 - perSecond, first);
        Assert.Equal(perSecond * 3, first - c.HP);
    }

    [Fact]
    public void EatingPastTheCeilingIsCutAtTheFramesEndAndNothingGoesBelowZero()
    {
        var (f, _, l) = Fed(hungry: 80, water: 3);
        using var _f = f;
        f.Step();
        l.Eating(50);
        Assert.Equal(130, l.Hungry);          // for the rest of the frame
        l.Drinking(-10);
        f.Step();
        Assert.Equal((100, 0), (l.Hungry, l.Water));
        // A sum past the largest number saturates instead of wrapping round to a negative.
        l.Eating(int.MaxValue);
        l.Eating(int.MaxValue);
        Assert.Equal(int.MaxValue, l.Hungry);
        f.Step();
        Assert.Equal(100, l.Hungry);
    }

    [Fact]
    public void HealingAddsHealthUpToTheMaximumOffline()
    {
        var (f, c, l) = Fed();
        using var _f = f;
        f.Step();
        c.HP = 40;
        l.Healing(25);
        Assert.Equal(65, c.HP);
        l.Healing(500);
        f.Step();
        Assert.Equal(100, c.HP);
    }

    [Fact]
    public void TheRunReportCarriesFoodAndWater()
    {
        var (f, _, l) = Fed(hungry: 42, water: 7);
        using var _f = f;
        var entry = new System.Text.Json.Nodes.JsonObject();
        l.AddReportFields(entry);
        Assert.Equal(42, (int)entry["food"]!);
        Assert.Equal(7, (int)entry["water"]!);
    }
}
