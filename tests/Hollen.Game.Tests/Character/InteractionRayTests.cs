/*
 * Checks what a character's rays reach: the interaction ray that calls the things in front of it,
 * and the shots that hurt body parts. Shooter builds the sender and Thing a box with a Probe that
 * records the calls it gets. New objects are stepped once before any ray is cast, and the casts
 * run with the fixture's world made current.
 */
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game.Tests.Character;

public class InteractionRayTests
{
    /// <summary>
    /// The private methods are called by name through engine messages, so renaming one would
    /// silently stop the count. Pickups keeps the character passed in, which shows who picked up as
    /// well as how often.
    /// </summary>
    private sealed class Probe : Component
    {
        public int Infos;
        public readonly List<CharacterSystem?> Pickups = new();

        private void GetInfo() => Infos++;

        private void Pickup(CharacterSystem? by) => Pickups.Add(by);
    }

    private static (CharacterSystem Me, FPSRayActive Ray) Shooter(GameFixture f)
    {
        SceneObject o = f.World.CreateObject("Me");
        var ray = o.AddComponent<FPSRayActive>();
        var me = o.AddComponent<CharacterSystem>();
        me.ID = "me";
        return (me, ray);
    }

    private static Probe Thing(GameFixture f, string name, float z, bool trigger)
    {
        SceneObject o = f.World.CreateObject(name);
        o.Transform.Position = new Vector3(0, 0, z);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.4f, 0.4f, 0.4f);
        box.IsTrigger = trigger;
        return o.AddComponent<Probe>();
    }

    /// <summary>
    /// A box is 0.4 deep, so its near face lies 0.2 before its centre: at 2.7 it starts at 2.5,
    /// within the 3 units, and at 3.5 it starts at 3.3, out of reach.
    /// </summary>
    [Theory]
    [InlineData(1.0f, false, true)]
    [InlineData(2.0f, true, true)]    // a trigger (a pickup volume) is on the ray too
    [InlineData(2.7f, false, true)]   // behind the others, still within reach
    [InlineData(3.5f, false, false)]  // beyond the 3 units
    public void EverythingWithinReachHearsTheRay(float z, bool trigger, bool reached)
    {
        using var f = new GameFixture();
        var (me, _) = Shooter(f);
        // This solid box is nearer than any tested probe, so a ray that ended at its first hit
        // would reach none of them.
        Thing(f, "Front", 0.5f, false);
        Probe p = Thing(f, "Probe", z, trigger);
        f.Step();
        using (f.World.MakeCurrent())
        {
            me.Checking(Vector3.Zero, Vector3.UnitZ);
            me.Interactive(Vector3.Zero, Vector3.UnitZ);
        }
        Assert.Equal(reached ? 1 : 0, p.Infos);
        Assert.Equal(reached ? new CharacterSystem?[] { me } : Array.Empty<CharacterSystem?>(), p.Pickups);
    }

    [Fact]
    public void AShotReachesABodyPartInsideARoomTrigger()
    {
        using var f = new GameFixture();
        var (me, ray) = Shooter(f);
        me.Team = "red";
        var room = f.World.CreateObject("Room");
        room.Transform.Position = new Vector3(0, 0, 6);
        var volume = room.AddComponent<BoxCollider>();
        // Centred at Z = 6 and 8 deep, the room spans Z 2 to 10, so the ray enters it well before
        // the head. Head and room are both triggers, so skipping triggers altogether would lose
        // the head too.
        volume.Size = new Vector3(4, 4, 8);
        volume.IsTrigger = true;

        var target = f.World.CreateObject("Target");
        target.Transform.Position = new Vector3(0, 0, 6);
        var health = target.AddComponent<DamageManager>();
        var head = f.World.CreateObject("Head");
        head.Transform.SetParent(target.Transform);
        head.Transform.LocalPosition = Vector3.Zero;
        var sphere = head.AddComponent<SphereCollider>();
        sphere.Radius = 0.2f;
        sphere.IsTrigger = true;
        head.AddComponent<HitMark>().DamageMult = 2f;
        f.Step();

        using var current = f.World.MakeCurrent();
        Assert.True(ray.Shoot(Vector3.Zero, Vector3.UnitZ, 10));
        // The head's multiplier doubles the 10 to 20, and the health on the parent drops from 100
        // to 80.
        Assert.Equal(80, health.HP);
        Assert.Equal("me", health.LastHitByID);
        // The result counts damaged things, so the room the shot passes through is not in it.
        Assert.Equal(1, ray.ShootPenetrate(Vector3.Zero, Vector3.UnitZ, 10, 3));
        Assert.Equal(60, health.HP);
    }
}
