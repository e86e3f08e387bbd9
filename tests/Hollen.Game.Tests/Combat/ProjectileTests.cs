using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Input;
using Hollen.Game.Tests.Character;
using Hollen.Game.Tests.Multiplayer;

namespace Hollen.Game.Tests.Combat;

public class ProjectileTests
{
    private static SceneObject Boom()
    {
        var boom = new SceneObject(null, "Boom");
        var e = boom.AddComponent<Explosion>();
        e.Radius = 1f;
        e.OwnerTeam = "template";
        return boom;
    }

    private static SceneObject Shell(SceneObject spawn, bool networked = false)
    {
        var shell = new SceneObject(null, "Shell");
        if (networked)
            shell.AddComponent<NetworkView>().ClientSpawnable = true;
        var p = shell.AddComponent<Projectile>();
        p.Duration = 1f;
        p.Spawn = spawn;
        return shell;
    }

    [Fact]
    public void OfflineAProjectileEndsAfterItsLifeAndLeavesItsSpawnWithItsOwner()
    {
        using var f = new GameFixture();
        SceneObject shell = f.World.Instantiate(Shell(Boom()), new Vector3(1, 2, 3), Quat.Euler(0, 90, 0));
        var p = shell.GetComponent<Projectile>()!;
        p.OwnerID = "3";
        p.OwnerTeam = "PUPPY";
        f.Host.RunFor(0.9f);
        Assert.True(shell);
        Assert.Null(f.World.Find("Boom(Clone)"));
        f.Host.RunFor(0.2f);
        Assert.False(shell);
        SceneObject? boom = f.World.Find("Boom(Clone)");
        Assert.NotNull(boom);
        Approx.Equal(new Vector3(1, 2, 3), boom!.Transform.Position);
        Explosion e = boom.GetComponent<Explosion>()!;
        Assert.Equal(("3", "PUPPY"), (e.OwnerID, e.OwnerTeam));
    }

    [Fact]
    public void ALevelChangeOrQuitLeavesNoSpawn()
    {
        using var f = new GameFixture();
        f.World.Scenes.Register("empty", _ => { });
        SceneObject shell = f.World.Instantiate(Shell(Boom()));
        f.Step();
        Assert.True(f.World.Scenes.LoadNow("empty"));
        f.Step();
        Assert.Null(f.World.Find("Boom(Clone)"));
    }

    [Fact]
    public void ProjectileMoveFliesStraightAheadAndGoesAfterTwoSeconds()
    {
        using var f = new GameFixture();
        SceneObject o = f.World.CreateObject("Rocket");
        o.Transform.Rotation = Quat.Euler(0, 90, 0); // facing +x
        o.AddComponent<ProjectileMove>().Speed = 10f;
        f.Host.RunFor(1f);
        Assert.InRange(o.Transform.Position.X, 9.5f, 10.5f);
        Assert.InRange(MathF.Abs(o.Transform.Position.Z), 0f, 0.01f);
        f.Host.RunFor(1.1f);
        Assert.False(o);
    }

    [Fact]
    public void EffectTimers()
    {
        using var f = new GameFixture();
        SceneObject bang = f.World.CreateObject("Bang");
        bang.AddComponent<Bang>();
        SceneObject self = f.World.CreateObject("Self");
        self.AddComponent<selfDestruct>().destroyTime = 2f;
        SceneObject flash = f.World.CreateObject("Flash");
        var r = flash.AddComponent<MeshRenderer>();
        flash.AddComponent<quickDisable>();
        SceneObject lasting = f.World.CreateObject("Lasting");
        lasting.AddComponent<DestroyTest>().duration = 1.5f;
        f.Host.RunFor(0.4f);
        Assert.True(r.Enabled);
        f.Host.RunFor(0.2f);
        Assert.False(r.Enabled);
        Assert.True(flash);
        Assert.True(bang);
        f.Host.RunFor(0.5f);
        Assert.False(bang);
        Assert.True(lasting);
        f.Host.RunFor(0.6f);
        Assert.False(lasting); // no network view: gone here
        Assert.True(self);
        f.Host.RunFor(0.5f);
        Assert.False(self);
    }

    [Fact]
    public void TheTestShooterFiresOnlyWhileTheCursorIsTaken()
    {
        using var f = new GameFixture();
        var bulletTemplate = new SceneObject(null, "Bullet");
        bulletTemplate.AddComponent<SphereCollider>().Radius = 0.05f;
        bulletTemplate.AddComponent<Rigidbody>().UseGravity = false;
        bulletTemplate.AddComponent<bullet>();
        SceneObject gun = f.World.CreateObject("Gun");
        gun.AddComponent<fireBullet>().bulletPrefab = bulletTemplate.GetComponent<Rigidbody>();
        f.Step();
        using (f.World.MakeCurrent())
            MouseLock.MouseLocked = false;
        f.Input.Press(KeyCode.Mouse0);
        f.Step();
        f.Input.Release(KeyCode.Mouse0);
        f.Step();
        Assert.Null(f.World.Find("Bullet(Clone)"));
        using (f.World.MakeCurrent())
            MouseLock.MouseLocked = true;
        f.Input.Press(KeyCode.Mouse0);
        f.Step(3);
        SceneObject? shot = f.World.Find("Bullet(Clone)");
        Assert.NotNull(shot);
        Assert.True(shot!.GetComponent<Rigidbody>()!.Velocity.Z > 1f);
    }

    [Theory]
    [InlineData("Enemy", true, true)]
    [InlineData("head", true, true)]
    [InlineData("enemy", false, false)]
    [InlineData("Untagged", true, false)]
    public void ABulletStopsAndHurtsByTheTagItHits(string tag, bool stops, bool hurts)
    {
        using var f = new GameFixture();
        SceneObject agent = f.World.CreateObject("Agent");
        var probe = agent.AddComponent<HealthProbe>();
        SceneObject part = f.World.CreateObject("Part");
        part.Tag = tag;
        part.Transform.SetParent(agent.Transform);
        part.Transform.Position = new Vector3(0, 0, 2);
        part.AddComponent<BoxCollider>();
        SceneObject b = f.World.CreateObject("Bullet");
        b.AddComponent<SphereCollider>().Radius = 0.1f;
        var rb = b.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        b.AddComponent<bullet>();
        f.Step();
        rb.Velocity = new Vector3(0, 0, 10);
        f.Host.RunFor(0.5f);
        Assert.Equal(!stops, (bool)b);
        Assert.Equal(hurts ? 1f : 0f, probe.Taken);
    }

    private sealed class HealthProbe : Component
    {
        public float Taken;

        public void Damage(float d) => Taken += d;
    }

    [Fact]
    public void AClientsProjectileFliesOnTheHostAndEndsEverywhereWithItsOwner()
    {
        using var s = new Multiplayer.Session(clients: 1);
        s.StartAndJoinAll();
        SceneObject shell = Shell(Boom(), networked: true);
        SceneObject boom = shell.GetComponent<Projectile>()!.Spawn!;
        foreach (Peer p in s.Peers)
        {
            p.AddTemplate(shell);
            p.AddTemplate(boom);
        }
        Peer client = s[1], host = s.Host;
        string clientId = client.Game.PlayerID;
        Projectile mine;
        using (client.World.MakeCurrent())
        {
            SceneObject copy = Network.Instantiate(shell, new Vector3(0, 1, 0), Quaternion.Identity, 0)!;
            mine = copy.GetComponent<Projectile>()!;
            mine.Duration = 2f;
            mine.OwnerID = clientId;
            mine.OwnerTeam = "KITTY";
        }
        Projectile? theirs = null;
        Assert.True(s.StepUntil(() => (theirs = host.World.FindObjectOfType<Projectile>()) != null), "the projectile never reached the host");
        mine.Transform.Position = new Vector3(4, 1, 2);
        Assert.True(s.StepUntil(() => Vector3.Distance(theirs!.Transform.Position, new Vector3(4, 1, 2)) < 1e-3f, 60), "the host never saw it move");
        Assert.Equal((clientId, "KITTY"), (theirs!.OwnerID, theirs.OwnerTeam));

        // Someone else's name in the update is not taken (the stream is held meanwhile).
        mine.Enabled = false;
        using (client.World.MakeCurrent())
            mine.networkViewer!.RPCUnreliable("PositionUpdate", RPCMode.Others, new Vector3(5, 1, 2), Quaternion.Identity, "0", "PUPPY");
        Assert.True(s.StepUntil(() => theirs.Transform.Position.X > 4.5f, 60));
        Assert.Equal(clientId, theirs.OwnerID);
        mine.Enabled = true;

        Assert.True(s.StepUntil(() => !theirs.SceneObject && !mine.SceneObject, 400), "the projectile was never ended");
        s.Step(2);
        foreach (Peer p in s.Peers)
        {
            Explosion e = p.World.FindObjectOfType<Explosion>()!;
            Assert.NotNull(e);
            Assert.Equal((clientId, "KITTY"), (e.OwnerID, e.OwnerTeam));
        }
    }

    [Fact]
    public void OnlyTheOwnerMovesAProjectile()
    {
        using var s = new Multiplayer.Session(clients: 2);
        s.StartAndJoinAll();
        SceneObject shell = Shell(Boom(), networked: true);
        shell.GetComponent<Projectile>()!.Duration = 100f;
        foreach (Peer p in s.Peers)
        {
            p.AddTemplate(shell);
            p.AddTemplate(shell.GetComponent<Projectile>()!.Spawn!);
        }
        Projectile mine;
        using (s[1].World.MakeCurrent())
            mine = Network.Instantiate(shell, Vector3.Zero, Quaternion.Identity, 0)!.GetComponent<Projectile>()!;
        Projectile? onOther = null;
        Assert.True(s.StepUntil(() => (onOther = s[2].World.FindObjectOfType<Projectile>()) != null));
        s.Step(5);
        using (s[2].World.MakeCurrent())
            onOther!.networkViewer!.RPCUnreliable("PositionUpdate", RPCMode.Others, new Vector3(50, 0, 0), Quaternion.Identity, s[2].Game.PlayerID, "");
        s.Step(20);
        Assert.True(mine.Transform.Position.X < 1f);
        Assert.True(s.Host.World.FindObjectOfType<Projectile>()!.Transform.Position.X < 1f);
    }

    [Fact]
    public void ALastingEffectIsRemovedEverywhereOnlyByItsOwnerOrTheHost()
    {
        using var s = new Multiplayer.Session(clients: 2);
        s.StartAndJoinAll();
        var smoke = new SceneObject(null, "Smoke");
        smoke.AddComponent<NetworkView>().ClientSpawnable = true;
        smoke.AddComponent<DestroyTest>().duration = 1f;
        foreach (Peer p in s.Peers)
            p.AddTemplate(smoke);
        DestroyTest[] copies = new DestroyTest[3];
        using (s[1].World.MakeCurrent())
            copies[1] = Network.Instantiate(smoke, Vector3.Zero, Quaternion.Identity, 0)!.GetComponent<DestroyTest>()!;
        Assert.True(s.StepUntil(() => (copies[0] = s.Host.World.FindObjectOfType<DestroyTest>()!) != null
                                      && (copies[2] = s[2].World.FindObjectOfType<DestroyTest>()!) != null));
        // Only the bystander's copy keeps time: it may not remove what is not its own.
        copies[0].Enabled = false;
        copies[1].Enabled = false;
        s.Step(120);
        Assert.All(copies, c => Assert.True(c.SceneObject));
        Assert.DoesNotContain(s[2].Log.Lines, l => l.Text.Contains("Network.Destroy"));
        // The host may.
        copies[0].Enabled = true;
        Assert.True(s.StepUntil(() => copies.All(c => !c.SceneObject), 120), "the host's removal did not reach everyone");
    }

    [Theory]
    [InlineData(false, 10f, 100f)]
    [InlineData(true, 2f, 5f)] // it lands about 2.3 m on
    public void AThrownGrenadeComesToRestAboutWhereItLands(bool landingDrag, float least, float most)
    {
        using var f = new GameFixture();
        SceneObject floor = f.World.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        SceneObject shell = f.World.CreateObject("Shell");
        shell.Transform.Position = new Vector3(0, 0.5f, 0);
        shell.AddComponent<SphereCollider>().Radius = 0.09f;
        var body = shell.AddComponent<Rigidbody>();
        if (landingDrag)
            shell.AddComponent<LandingDrag>();
        f.Step();
        body.Velocity = new Vector3(8, 0, 0);
        f.Host.RunFor(2f);
        Assert.InRange(shell.Transform.Position.X, least, most);
    }
}
