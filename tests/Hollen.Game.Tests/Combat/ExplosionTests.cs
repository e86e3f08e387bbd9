/*
 * Sets off explosions in an offline world and checks whom they reach, how hard they hit and when
 * they go away. Target and Wall place colliders, Blast creates the explosion and steps the world,
 * and a HitProbe records the packages a target is sent, so damage can be read without any health
 * rules. Only the team test uses a real DamageManager, reached through a HitMark on a body part.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Game.Tests.Character;

namespace Hollen.Game.Tests.Combat;

public class ExplosionTests
{
    /// <summary>
    /// Receives OnHit by name in place of a HitMark, so the name and the parameter must match what
    /// the explosion sends.
    /// </summary>
    internal sealed class HitProbe : Component
    {
        public readonly List<DamagePackage> Hits = new();

        public void OnHit(DamagePackage p) => Hits.Add(p);
    }

    private static HitProbe Target(GameFixture f, Vector3 at, string name = "Target")
    {
        SceneObject o = f.World.CreateObject(name);
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = 0.3f;
        return o.AddComponent<HitProbe>();
    }

    /// <summary>
    /// Thin along Z and 4 wide and high, so it stands across the line from a blast at the origin to
    /// a target further along Z.
    /// </summary>
    private static SceneObject Wall(GameFixture f, Vector3 at, string tag, string name = "Wall")
    {
        SceneObject o = f.World.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(4, 4, 0.1f);
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>
    /// The fields are set before the second step, in which the explosion goes off; set any later
    /// they would have no effect on it.
    /// </summary>
    private static Explosion Blast(GameFixture f, Vector3 at, float radius = 10f, int damage = 100, string owner = "", string team = "")
    {
        f.Step(); // the targets join the physics world first
        SceneObject o = f.World.CreateObject("Explosion");
        o.Transform.Position = at;
        var e = o.AddComponent<Explosion>();
        e.Radius = radius;
        e.Damage = damage;
        e.OwnerID = owner;
        e.OwnerTeam = team;
        f.Step();
        return e;
    }

    /// <summary>
    /// Damage is 100 * (1 - distance / 10), so 7.5 away gives 25. The distance runs to the target's
    /// position and not to its surface: at 10 the sphere of 0.3 still reaches into the radius and
    /// is hit, but for 0.
    /// </summary>
    [Theory]
    [InlineData(5f, 50)]     // half the radius
    [InlineData(7.5f, 25)]   // three quarters
    [InlineData(10f, 0)]     // at the edge: still told, with nothing
    [InlineData(2.5f, 75)]
    public void DamageFallsOffWithDistance(float distance, int damage)
    {
        using var f = new GameFixture();
        HitProbe t = Target(f, new Vector3(0, 0, distance));
        Explosion e = Blast(f, Vector3.Zero, owner: "4", team: "KITTY");
        DamagePackage hit = Assert.Single(t.Hits);
        Assert.Equal(damage, hit.Damage);
        Assert.Equal("4", hit.ID);
        Assert.Equal("KITTY", hit.Team);
        // The push has the full Force as its length at each distance; only the damage falls off.
        Approx.Equal(new Vector3(0, 0, e.Force), hit.Direction);
    }

    [Theory]
    [InlineData("Scene", true)]
    [InlineData("Untagged", false)]
    [InlineData("scene", false)] // tags compare exactly
    public void OnlyABlockerTaggedWallShields(string tag, bool shielded)
    {
        using var f = new GameFixture();
        HitProbe t = Target(f, new Vector3(0, 0, 6));
        Wall(f, new Vector3(0, 0, 3), tag);
        Blast(f, Vector3.Zero);
        Assert.Equal(shielded ? 0 : 1, t.Hits.Count);
    }

    /// <summary>
    /// The panes stand half a unit apart from z = 1. With 9 of them the blocker is at 5.5 and is
    /// the tenth hit; with 10 it is at 6 and comes eleventh, so the target at 8 is struck although
    /// a blocker stands before it.
    /// </summary>
    [Theory]
    [InlineData(9, true)]   // the blocker is the tenth hit
    [InlineData(10, false)] // the eleventh is past the walk
    public void OnlyTheNearestTenHitsAreLookedAt(int before, bool shielded)
    {
        using var f = new GameFixture();
        HitProbe t = Target(f, new Vector3(0, 0, 8));
        for (int i = 0; i < before; i++)
            Wall(f, new Vector3(0, 0, 1 + i * 0.5f), "Untagged", "Pane" + i);
        Wall(f, new Vector3(0, 0, 1 + before * 0.5f), "Scene");
        Blast(f, Vector3.Zero);
        Assert.Equal(shielded ? 0 : 1, t.Hits.Count);
    }

    [Fact]
    public void ABodyOnTheCentreIsThrownUpAndABodyAsideIsPushedAway()
    {
        using var f = new GameFixture();
        HitProbe onTop = Target(f, Vector3.Zero, "OnTop");
        var body = onTop.SceneObject.AddComponent<Rigidbody>();
        // With gravity off, the blast is the only thing that can give these bodies a speed.
        body.UseGravity = false;
        HitProbe aside = Target(f, new Vector3(4, 0, 0), "Aside");
        var body2 = aside.SceneObject.AddComponent<Rigidbody>();
        body2.UseGravity = false;
        Blast(f, Vector3.Zero);
        f.Step(2);
        DamagePackage hit = Assert.Single(onTop.Hits);
        Assert.Equal(100, hit.Damage);
        // At distance zero there is no direction to push in, so straight up is used. Normalizing
        // the zero vector would give NaN, which the check for a finite velocity below would catch.
        Approx.Equal(new Vector3(0, 100, 0), hit.Direction);
        Assert.True(float.IsFinite(body.Velocity.Length()) && body.Velocity.Y > 0f, $"velocity {body.Velocity}");
        Assert.True(body2.Velocity.X > 0f, $"velocity {body2.Velocity}");
    }

    /// <summary>
    /// The target sits on the centre, so the smallest reach would find it. NaN is a case of its own
    /// because each ordered comparison with it is false.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    [InlineData(-3f)]
    public void ABlastWithoutReachDoesNothing(float radius)
    {
        using var f = new GameFixture();
        HitProbe t = Target(f, Vector3.Zero);
        Blast(f, Vector3.Zero, radius);
        Assert.Empty(t.Hits);
    }

    /// <summary>
    /// The soldier stands at 5 in a radius of 10, so a blast that counts takes 50 of its 100
    /// health. A shared team leaves all 100.
    /// </summary>
    [Theory]
    [InlineData("PUPPY", "PUPPY", 100)]
    [InlineData("PUPPY", "KITTY", 50)]
    [InlineData("", "PUPPY", 50)] // no team hurts everyone
    public void TheBlastsOwnerTeamIsRespected(string ownerTeam, string targetTeam, int hpLeft)
    {
        using var f = new GameFixture();
        SceneObject o = f.World.CreateObject("Soldier");
        o.Transform.Position = new Vector3(0, 0, 5);
        var hp = o.AddComponent<DamageManager>();
        hp.Team = targetTeam;
        var part = f.World.CreateObject("Chest");
        part.Transform.SetParent(o.Transform, false);
        part.AddComponent<SphereCollider>().Radius = 0.4f;
        part.AddComponent<HitMark>();
        Blast(f, Vector3.Zero, owner: "1", team: ownerTeam);
        Assert.Equal(hpLeft, hp.HP);
    }

    [Fact]
    public void TheExplosionGoesAfterItsDuration()
    {
        using var f = new GameFixture();
        Explosion e = Blast(f, Vector3.Zero);
        // The two runs stop 0.2 seconds before and after the duration; the margin covers the step
        // that Blast has already taken.
        f.Host.RunFor(e.Duration - 0.2f);
        Assert.True(e.SceneObject);
        f.Host.RunFor(0.4f);
        Assert.False(e.SceneObject);
    }
}
