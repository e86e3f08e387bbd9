/*
 * Checks how a DamageManager takes damage, dies and leaves a dead body, how a HitMark passes hits
 * on to it, and how a client's hit reaches the host. The DamageTests work in one offline world
 * from GameFixture: Target builds a character, the test sets it up and applies damage, then steps
 * frames before it looks for deaths, sounds and bodies. ClientHitTests runs a host and a client
 * with a world each, and compares the host's character with the client's copy of it.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Game.Tests.Character;

namespace Hollen.Game.Tests.Combat;

public class DamageTests
{
    /// <summary>
    /// The closing step gives the new components a frame before the caller touches them. Callers
    /// count from a health of 100, and the single pain clip is what makes a hit audible.
    /// </summary>
    private static DamageManager Target(GameFixture f, string team = "", string name = "Target")
    {
        SceneObject o = f.World.CreateObject(name);
        // A source that played by itself could be mistaken for a sound caused by a hit.
        o.AddComponent<AudioSource>().PlayOnAwake = false;
        var d = o.AddComponent<DamageManager>();
        d.Team = team;
        d.SoundPain = new[] { GameFixture.Clip() };
        f.Step();
        return d;
    }

    /// <summary>
    /// Null and empty both count as no team, and no team on either side lets the hit through. Only
    /// red against red is refused and stays at 100; the other rows lose 30 and end at 70.
    /// </summary>
    [Theory]
    [InlineData("", "", true)]
    [InlineData(null, "", true)]
    [InlineData("", "red", true)]
    [InlineData("red", "red", false)]
    [InlineData("red", "", true)]
    [InlineData("red", "blue", true)]
    public void TheTeamFilterRefusesOnlySameNonEmptyTeams(string? attackerTeam, string targetTeam, bool hurts)
    {
        using var f = new GameFixture();
        DamageManager d = Target(f, targetTeam);
        d.ApplyDamage(30, new Vector3(0, 0, 4), "attacker", attackerTeam!);
        Assert.Equal(hurts ? 70 : 100, d.HP);
        // A refused hit is still recorded and still hurts to hear.
        Assert.Equal("attacker", d.LastHitByID);
        Assert.Equal(new Vector3(0, 0, 4), d.directionHit);
        f.Step();
        Assert.Equal(1, f.VoicesOf("pain"));
    }

    [Fact]
    public void ACharacterWithoutPainSoundsTakesItsHitsInSilence()
    {
        using var f = new GameFixture();
        SceneObject o = f.World.CreateObject("Quiet");
        // The audio source is there on purpose, so the silence comes from the missing pain sounds
        // and not from having nothing to play them on.
        o.AddComponent<AudioSource>().PlayOnAwake = false;
        var c = o.AddComponent<PlayerCharacter>();
        f.Step();
        c.ApplyDamage(5, Vector3.Zero, "", "");
        f.Step();
        Assert.Equal(95, c.HP);
        Assert.Empty(f.World.Audio.Played);
    }

    [Fact]
    public void DirectDamageMessageAppliesThePackage()
    {
        using var f = new GameFixture();
        DamageManager d = Target(f);
        // The message is delivered by method name, and the health is read with no step between, so
        // the damage must be applied during the call. The null ID has to come out as an empty
        // string.
        d.SceneObject.SendMessage("DirectDamage", new DamagePackage { Damage = 12, Direction = Vector3.UnitX, ID = null, Team = null });
        Assert.Equal(88, d.HP);
        Assert.Equal("", d.LastHitByID);
    }

    /// <summary>
    /// The two rows stand on either side of the limit: 100 damage leaves 0 and kills, 99 leaves 1
    /// and does not.
    /// </summary>
    [Theory]
    [InlineData(100, true)]
    [InlineData(99, false)]
    public void ZeroHealthKillsAndOneDoesNot(int damage, bool dies)
    {
        using var f = new GameFixture();
        DamageManager d = Target(f);
        SceneObject o = d.SceneObject;
        int deadCalls = 0;
        o.AddComponent<DeathProbe>().Dead = () => deadCalls++;
        d.ApplyDamage(damage, Vector3.Zero, "", "");
        f.Step();
        Assert.Equal(!dies, d.isAlive);
        Assert.Equal(dies ? 1 : 0, deadCalls);
        // An engine object converts to false once it is destroyed, so this checks that a death
        // removes the object and a survivor keeps it.
        Assert.Equal(!dies, (bool)o);
        // More frames show that the death is announced once and not again on each later frame.
        f.Step(3);
        Assert.Equal(dies ? 1 : 0, deadCalls);
    }

    [Fact]
    public void HealthAndArmourAreCutBackToTheirCeilingsNextFrame()
    {
        using var f = new GameFixture();
        DamageManager d = Target(f);
        // The fields are set directly, past the ceiling of 100, so it is the frame update that has
        // to cut them back.
        d.HP = 180;
        d.Armor = 300;
        f.Step();
        Assert.Equal(100, d.HP);
        Assert.Equal(100, d.Armor);
    }

    [Fact]
    public void IsMineFollowsTheSessionPlayerId()
    {
        using var f = new GameFixture();
        DamageManager d = Target(f);
        d.ID = "7";
        f.Step();
        Assert.False(d.IsMine);
        GameManager gm = f.AddGameManager("3");
        // Each change is followed by a step before IsMine is read. It stays false with no game
        // manager and with player 3, and turns true once the session's id equals the character's
        // own 7.
        f.Step();
        Assert.False(d.IsMine); // another player's character
        gm.PlayerID = "7";
        f.Step();
        Assert.True(d.IsMine);
    }

    [Fact]
    public void OfflinePhysicsDeathLeavesAFallingBodyAndNoReplacement()
    {
        using var f = new GameFixture();
        DamageManager d = Target(f);
        // With PhysicsDie the dead character itself stays as the body: it keeps its renderer,
        // moves to the dead body layer and gets a Rigidbody. A replacement is set as well, so that
        // its absence at the end proves PhysicsDie takes precedence.
        d.PhysicsDie = true;
        d.DeadReplacement = DeadBodyTemplate();
        d.SceneObject.AddComponent<MeshRenderer>();
        float y0 = d.Transform.Position.Y;
        d.ApplyDamage(500, Vector3.Zero, "", "");
        f.Step();
        Assert.False(d.isAlive);
        Assert.True(d.SceneObject);
        Assert.Equal(DamageManager.DeadBodyLayer, d.SceneObject.Layer);
        Assert.NotNull(d.GetComponent<Rigidbody>());
        Assert.NotNull(d.GetComponent<MeshRenderer>());
        f.Step(30);
        Assert.True(d.Transform.Position.Y < y0, "the body should fall");
        Assert.Null(f.World.Find("Dead(Clone)"));
    }

    /// <summary>
    /// Instances are found by the name "Dead(Clone)", which the template itself doesn't bear. The
    /// head sits at height 5, unlike the 1.6 the tests give a character's head, so a copied pose
    /// can be told from the template's own. The tests give their characters no "Spare", so that
    /// part has no namesake to copy from.
    /// </summary>
    private static SceneObject DeadBodyTemplate()
    {
        var dead = new SceneObject(null, "Dead");
        dead.AddComponent<BoxCollider>();
        var rb = dead.AddComponent<Rigidbody>();
        // Without gravity a body's speed stays what the hit gave it, which lets a test compare it
        // with the hit.
        rb.UseGravity = false;
        var head = new SceneObject(null, "Head");
        head.Transform.SetParent(dead.Transform);
        head.Transform.LocalPosition = new Vector3(0, 5, 0);
        var spare = new SceneObject(null, "Spare");
        spare.Transform.SetParent(dead.Transform);
        spare.Transform.LocalPosition = new Vector3(3, 0, 0);
        return dead;
    }

    [Fact]
    public void ManyDeathsLeaveOnlySoManyDeadBodies()
    {
        using var f = new GameFixture();
        SceneObject body = DeadBodyTemplate();
        var targets = new List<DamageManager>();
        // Sixteen more than the limit are killed in one go, so the cap must hold even when the
        // deaths fall together. Exactly MaxDeadBodies must remain, neither more nor fewer.
        for (int i = 0; i < DamageManager.MaxDeadBodies + 16; i++)
        {
            DamageManager d = Target(f, name: "Target" + i);
            d.DeadReplacement = body;
            targets.Add(d);
        }
        foreach (DamageManager d in targets)
            d.ApplyDamage(500, Vector3.Zero, "", "");
        f.Step(3);
        // Destroyed objects convert to false and are left out before their names are read.
        Assert.Equal(DamageManager.MaxDeadBodies, f.World.Objects.Count(o => o && o.Name == "Dead(Clone)"));
    }

    [Fact]
    public void TheDeadReplacementTakesThePoseAndFliesOffAtTheHitSpeed()
    {
        using var f = new GameFixture();
        DamageManager d = Target(f);
        d.Transform.Position = new Vector3(2, 0, 3);
        d.Transform.Rotation = Quat.Euler(0, 90, 0);
        var head = f.World.CreateObject("Head");
        head.Transform.SetParent(d.Transform);
        head.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        // The head's 20 degrees of pitch under the body's 90 degrees of yaw make the world
        // rotation (20, 90, 0) that the copied head is compared with.
        head.Transform.LocalRotation = Quat.Euler(20, 0, 0);
        d.DeadReplacement = DeadBodyTemplate();
        // The length of the direction is the speed: (0, 0, 20) must send the body off at 20 along
        // Z. It may have flown some way by the time it is looked at, hence the loose tolerance on
        // its position.
        d.ApplyDamage(100, new Vector3(0, 0, 20), "killer", "");
        f.Step(2);

        SceneObject? copy = f.World.Find("Dead(Clone)");
        Assert.NotNull(copy);
        Rigidbody rb = copy!.GetComponent<Rigidbody>()!;
        Assert.Equal(20f, rb.Velocity.Length(), 1);
        Assert.True(rb.Velocity.Z > 19f);
        // The parts of the dead body take the pose of their namesakes.
        Approx.Equal(new Vector3(2, 0, 3), copy.Transform.Position, 0.5f);
        Transform copiedHead = copy.Transform.Find("Head")!;
        Assert.True(Quat.Angle(Quat.Euler(20, 90, 0), copiedHead.Rotation) < 1f);
        Transform spare = copy.Transform.Find("Spare")!;
        // Without a namesake a part keeps the template's local pose.
        Approx.Equal(new Vector3(3, 0, 0), spare.LocalPosition);
    }

    [Fact]
    public void ADrumShotToPiecesBlastsInTheShootersName()
    {
        using var f = new GameFixture();
        DamageManager drum = Target(f, name: "Drum");
        var blast = new SceneObject(null, "Blast");
        blast.AddComponent<Explosion>().Radius = 3f;
        drum.DeadReplacement = blast;
        DamageManager bystander = Target(f, name: "Bystander");
        // One unit away is well inside the blast radius of 3. The collider lets the blast find the
        // bystander and the HitMark hands the hit to its DamageManager.
        bystander.Transform.Position = new Vector3(1, 0, 0);
        bystander.SceneObject.AddComponent<SphereCollider>();
        bystander.SceneObject.AddComponent<HitMark>();
        f.Step();
        // The killer's id has to travel from the drum's last hit to the explosion's OwnerID, and
        // from there to the bystander's LastHitByID.
        drum.ApplyDamage(500, Vector3.UnitZ, "7", "PUPPY");
        f.Step(3);
        Explosion? e = f.World.FindObjectOfType<Explosion>();
        Assert.NotNull(e);
        Assert.Equal("7", e!.OwnerID);
        Assert.Equal("7", bystander.LastHitByID);
        Assert.True(bystander.HP < 100);
    }

    [Theory]
    [InlineData("7", "3", true)]   // killed by another player: a line
    [InlineData("3", "3", false)]  // a self-inflicted death: none
    [InlineData("", "3", false)]   // no attacker: none
    public void TheKillLineNamesBothPlayersOnlyForARealKill(string killer, string victim, bool line)
    {
        using var f = new GameFixture();
        var players = f.World.CreateObject("Players").AddComponent<PlayersManager>();
        f.Step(); // the list starts empty on its first frame
        players.AddPlayer("7");
        // Only player 7 gets a name. The victim, 3, is not in the list, which is why the expected
        // line ends in "N/A".
        players.UpdatePlayerInfo("7", 0, 0, "Vera", "", "", true);
        var score = f.World.CreateObject("Score").AddComponent<ScoreManager>();
        // The managers are put on the world's own Varnix, since the DamageManager is not handed
        // them directly.
        Varnix.Of(f.World).scoreManager = score;
        Varnix.Of(f.World).playersManager = players;
        DamageManager d = Target(f);
        d.ID = victim;
        d.DeadReplacement = DeadBodyTemplate();
        d.ApplyDamage(100, Vector3.UnitZ, killer, "");
        f.Step(2);
        if (line)
            Assert.Equal(new[] { "Vera [Kill] N/A" }, score.KillTexts);
        else
            Assert.Empty(score.KillTexts);
    }

    [Fact]
    public void PoseCopyMatchesChildrenByName()
    {
        using var f = new GameFixture();
        DamageManager d = Target(f);
        d.Transform.Position = new Vector3(2, 0, 3);
        d.Transform.Rotation = Quat.Euler(0, 90, 0);
        var head = f.World.CreateObject("Head");
        head.Transform.SetParent(d.Transform);
        head.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        head.Transform.LocalRotation = Quat.Euler(20, 0, 0);
        SceneObject copy = f.World.Instantiate(DeadBodyTemplate(), Vector3.Zero, Quaternion.Identity);
        // The copy is called directly, with no death and so no flight, which allows tight
        // tolerances. The head must land at (2, 1.6, 3), the character's own head, and not at the
        // template's height of 5.
        d.CopyTransformsRecurse(d.Transform, copy);
        Approx.Equal(new Vector3(2, 0, 3), copy.Transform.Position);
        Transform copiedHead = copy.Transform.Find("Head")!;
        Approx.Equal(head.Transform.Position, copiedHead.Position);
        Assert.True(Quat.Angle(head.Transform.Rotation, copiedHead.Rotation) < 0.1f);
    }

    [Fact]
    public void NoDeadReplacementWhileASceneLoads()
    {
        using var f = new GameFixture();
        f.World.Scenes.Register("empty", _ => { });
        DamageManager d = Target(f);
        d.DeadReplacement = DeadBodyTemplate();
        // Ten damage does not kill, so the object goes because the scene is replaced and not
        // through a death. A character removed that way must leave no body in the new scene.
        d.ApplyDamage(10, Vector3.UnitX, "", "");
        Assert.True(f.World.Scenes.LoadNow("empty"));
        f.Step();
        Assert.False(d.SceneObject);
        Assert.Null(f.World.Find("Dead(Clone)"));
    }

    [Fact]
    public void AQuittingObjectLeavesNoReplacement()
    {
        using var f = new GameFixture();
        DamageManager d = Target(f);
        d.DeadReplacement = DeadBodyTemplate();
        // The flag has to be set before the object is destroyed, as it is what keeps the
        // destruction from leaving a replacement.
        d.isQuitting = true;
        EngineObject.Destroy(d.SceneObject);
        f.Step();
        Assert.Null(f.World.Find("Dead(Clone)"));
    }

    [Fact]
    public void TheReplacementWithLifeTimeGoesAfterIt()
    {
        using var f = new GameFixture();
        DamageManager d = Target(f);
        d.DeadReplacement = DeadBodyTemplate();
        // This switch goes with DeadReplaceLifeTime. The body must be seen after two steps and be
        // gone forty steps later, so the two checks stand on either side of the half second.
        d.time = true;
        d.DeadReplaceLifeTime = 0.5f;
        d.ApplyDamage(100, Vector3.Zero, "", "");
        f.Step(2);
        Assert.NotNull(f.World.Find("Dead(Clone)"));
        f.Step(40);
        Assert.Null(f.World.Find("Dead(Clone)"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // offline a view is not enough: only a host announces
    public void StartingHealthNeedsAHostWithAView(bool withView)
    {
        using var f = new GameFixture();
        DamageManager d = Target(f);
        if (withView)
            d.networkViewer = d.SceneObject.AddComponent<NetworkView>();
        // The call is made by hand with the world current. In both rows the character must stay
        // uninitialized and the log must hold no announcement.
        using (f.World.MakeCurrent())
            d.InitializeData();
        Assert.False(d.initialized);
        Assert.DoesNotContain(f.World.Log.Lines, l => l.Text.StartsWith("initialize character", StringComparison.Ordinal));
    }

    /// <summary>
    /// The multiplied hit becomes a whole number: 2.5 times 10 takes 25, and 0.33 times 10 is 3.3
    /// and takes 3.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 10, 25)]
    [InlineData(0.33f, 10, 3)]
    [InlineData(1f, 7, 7)]
    public void HitMarksScaleTheHit(float mult, int damage, int taken)
    {
        using var f = new GameFixture();
        DamageManager d = Target(f);
        var part = f.World.CreateObject("Arm");
        part.Transform.SetParent(d.Transform);
        var mark = part.AddComponent<HitMark>();
        mark.DamageMult = mult;
        // The mark finds the DamageManager of its parent by itself, so it needs this frame before
        // the hit is sent.
        f.Step();
        Assert.Same(d, mark.DamageManage);
        part.SendMessage("OnHit", new DamagePackage { Damage = damage, Direction = Vector3.UnitZ, ID = "a", Team = "" });
        Assert.Equal(100 - taken, d.HP);
        // Freeze is left alone here, and the part must not move; the next test turns it off and
        // expects a nudge.
        Approx.Equal(Vector3.Zero, part.Transform.LocalPosition);
    }

    [Fact]
    public void AnUnfrozenPartWithoutHealthIsNudgedAndShowsTheEffect()
    {
        using var f = new GameFixture();
        var part = f.World.CreateObject("Loose");
        var mark = part.AddComponent<HitMark>();
        mark.Freeze = false;
        mark.HitFX = new SceneObject(null, "Spark");
        f.Step();
        Assert.Null(mark.DamageManage);
        // No DamageManager is above this part, so the hit has only its visible results. With these
        // numbers the part moves 1 along Z, though the direction is 5 long, and the effect appears
        // at the hit position facing along the normal.
        part.SendMessage("OnHit", new DamagePackage { Damage = 10, Direction = new Vector3(0, 0, 5), Position = new Vector3(1, 2, 3), Normal = Vector3.UnitX });
        Approx.Equal(new Vector3(0, 0, 1), part.Transform.Position);
        SceneObject? fx = f.World.Find("Spark(Clone)");
        Assert.NotNull(fx);
        Approx.Equal(new Vector3(1, 2, 3), fx!.Transform.Position);
        Approx.Equal(Vector3.UnitX, fx.Transform.Forward);
        f.Host.RunFor(3.1f);
        Assert.False(fx);
    }

    /// <summary>
    /// A null player id means that no game manager is added at all. In the third row the empty id
    /// and the null attacker must not be taken for the same player.
    /// </summary>
    [Theory]
    [InlineData("me", "me", true)]    // the local player hit something
    [InlineData("me", "other", false)]
    [InlineData("", null, false)]     // no attacker is nobody, even before a player id is given
    [InlineData(null, "me", false)]   // no session manager
    public void OnlyTheLocalPlayersHitsFlashItsCrosshair(string? playerId, string? attacker, bool flash)
    {
        using var f = new GameFixture();
        if (playerId is not null)
            f.AddGameManager(playerId);
        SceneObject meObject = f.World.CreateObject("Me");
        var inventory = meObject.AddComponent<CharacterInventory>();
        var me = meObject.AddComponent<CharacterSystem>();
        var gun = f.World.CreateObject("Gun");
        // The crosshair is not registered anywhere: it sits on the gun, which is reached from the
        // playing character through its inventory's FPSEquipment.
        inventory.FPSEquipment = gun.AddComponent<FPSItemEquipment>();
        var cross = gun.AddComponent<Crosshair>();
        var pm = f.World.CreateObject("Players").AddComponent<PlayerManager>();
        pm.playingCharacter = me;
        Varnix.Of(f.World).playerManager = pm;
        DamageManager d = Target(f);
        var part = f.World.CreateObject("Arm");
        part.Transform.SetParent(d.Transform);
        part.AddComponent<HitMark>();
        f.Step();
        using (f.World.MakeCurrent())
            part.SendMessage("OnHit", new DamagePackage { Damage = 5, Direction = Vector3.UnitZ, ID = attacker });
        Assert.Equal(95, d.HP);
        // The crosshair's timeTemp is finite only after a flash, so this tells the two outcomes
        // apart without drawing. The damage is the same 5 in each row.
        Assert.Equal(flash, float.IsFinite(cross.timeTemp));
    }

    /// <summary>
    /// Counts deaths from the character's own object. The method is private and no test calls it,
    /// so it is reached by its name, and renaming it would leave the count at zero.
    /// </summary>
    private sealed class DeathProbe : Component
    {
        public Action? Dead;

        private void OnThisThingDead() => Dead?.Invoke();
    }
}

public class ClientHitTests
{
    /// <summary>
    /// Only valid once the peer's character has spawned, so the test waits for both before it calls
    /// this.
    /// </summary>
    private static CharacterSystem Mine(Multiplayer.Peer p) => p.Registry.playerManager!.playingCharacter!;

    [Fact]
    public void AClientsOwnHitReachesTheHostInItsNameAndTeamAndNothingBeyondAWeaponsIsTaken()
    {
        using var s = new Multiplayer.Session(clients: 1);
        s[1].Game.Team = "blue";
        s.StartAndJoinAll();
        Assert.True(s.StepUntil(() => s.Peers.All(p => p.Registry.playerManager!.playingCharacter != null)), "no characters");
        s.Step(5);
        Multiplayer.Peer host = s.Host, client = s[1];
        CharacterSystem victimOnHost = Mine(host);
        // The two worlds hold separate objects for the same player, so the client's copy is looked
        // up by the host's player id.
        CharacterSystem victimOnClient = client.World.FindObjectsOfType<CharacterSystem>().Single(c => c.ID == host.Game.PlayerID);
        Mine(client).Transform.Position = victimOnHost.Transform.Position + new Vector3(3, 0, 0);
        s.Step(10);
        // A body part of the client's copy that doubles hits (a head).
        SceneObject head = client.World.CreateObject("Head");
        head.Transform.SetParent(victimOnClient.Transform, false);
        Collider part = head.AddComponent<SphereCollider>();
        HitMark mark = head.AddComponent<HitMark>();
        // The link is set by hand, so the head works at once as a part of the copied character.
        mark.DamageManage = victimOnClient;
        mark.DamageMult = 2f;

        // The client's shot lands on its copy of the host's player: the host takes it from the
        // client, in the client's name and team; the client's own copy waits for the host's word.
        void Shoot(int damage, string? asWho = null)
        {
            // The report is made with the client's world current, as it would be in that player's
            // own game; the steps after it let it travel to the host.
            using (client.World.MakeCurrent())
                DamageManager.ReportHit(part, new DamagePackage { Damage = damage, Direction = -Vector3.UnitX, ID = asWho ?? client.Game.PlayerID, Team = "red" });
            s.Step(10);
        }

        int before = victimOnHost.HP;
        Shoot(10);
        // The head exists only in the client's world, so the doubling from 10 to 20 is done there
        // and the host receives the finished number.
        Assert.Equal(before - 20, victimOnHost.HP);
        Assert.Equal(client.Game.PlayerID, victimOnHost.LastHitByID);
        Assert.True(s.StepUntil(() => victimOnClient.HP == before - 20, 60), "the client never heard the new health");

        // Someone else's hit is not reported; a hit bigger than any weapon's is refused; the team
        // is the shooter's own, whatever the report says ("red"), so a team mate is not hurt.
        Shoot(20, asWho: host.Game.PlayerID);
        Shoot(DamageManager.MaxReportedHit + 1);
        // The host's player joins the shooter's team for one shot. If the host believed the "red"
        // in the report, the hit would count and the health would drop again.
        victimOnHost.Team = "blue";
        Shoot(20);
        // Back to no team, so that the next refusal can only come from the distance.
        victimOnHost.Team = "";
        Assert.Equal(before - 20, victimOnHost.HP);

        // Nor is one from a player whose character is out of reach.
        Mine(client).Transform.Position = victimOnHost.Transform.Position + new Vector3(DamageManager.ReportReach + 10, 0, 0);
        s.Step(10);
        Shoot(20);
        Assert.Equal(before - 20, victimOnHost.HP);
    }
}
