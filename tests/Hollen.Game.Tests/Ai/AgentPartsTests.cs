/*
 * Checks the parts that sit on a node_AIMovement agent: node_AIHealth, node_AIShooting and
 * node_AIAnimation, and how they react to its chase and attackOk state. Each test builds a world
 * with AiFixture, places a player and a guard, adds the parts it needs and steps 0.02 s frames.
 * Guard makes the agent, Animate and Gun add to it, and Shooter joins them with a player that
 * counts damage. Agents face +z, so a player at negative z stands behind them and isn't seen.
 */
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game.Tests.Ai;

/// <summary>Animation, health and shooting beside the controller, and the player found late.</summary>
public class AgentPartsTests
{
    /// <summary>
    /// The agent is still inactive while this setup runs, so its values are in place before it
    /// starts. The caller's setup comes last and can override the vision distance of 12.
    /// </summary>
    private static node_AIMovement Guard(AiFixture f, Vector3 at, Action<node_AIMovement>? setup = null) =>
        f.Agent(at, AIType.guard, setup: a =>
        {
            a.detectionSettings.normalVisionDistance = 12f;
            setup?.Invoke(a);
        });

    /// <summary>
    /// The controller and the "Head" child are in place before node_AIAnimation is added. The name
    /// matters, as a test finds the head by it.
    /// </summary>
    private static Animator Animate(node_AIMovement ai, out node_AIAnimation anim)
    {
        SceneObject o = ai.SceneObject;
        Animator animator = o.AddComponent<Animator>();
        animator.Controller = AnimatorController.Walker();
        SceneObject head = ai.World!.CreateObject("Head");
        head.Transform.SetParent(o.Transform, false);
        head.Transform.LocalPosition = new Vector3(0, 1.9f, 0);
        anim = o.AddComponent<node_AIAnimation>();
        anim.useIK = true;
        return animator;
    }

    [Fact]
    public void Eight_hits_of_one_kill_an_eight_point_agent_once_even_when_more_land_in_the_same_frame()
    {
        using var f = new AiFixture();
        // Behind the guard and beyond its 12 units of vision, so only a hit can start the chase.
        f.Player(new Vector3(0, 0, -20));
        node_AIMovement ai = Guard(f, Vector3.Zero);
        node_AIHealth health = ai.SceneObject.AddComponent<node_AIHealth>();
        // The template belongs to no world, so just its clones can turn up in World.Objects.
        SceneObject corpse = new(null, "Corpse");
        health.spawnOnDeath = corpse;
        f.Step();
        for (int i = 0; i < 7; i++)
            ai.SceneObject.SendMessage("Damage", 1f);
        Assert.Equal(1f, health.HP);
        Assert.True(ai.chase); // the first hit started a chase, unseen
        Assert.False(ai.canSeePlayer);
        // The first of these takes the last point. The other two arrive before the next frame,
        // while the agent still exists, and must not leave a second corpse.
        ai.SceneObject.SendMessage("Damage", 1f);
        ai.SceneObject.SendMessage("Damage", 1f);
        ai.SceneObject.SendMessage("Damage", 1f);
        f.Step();
        // The variable still holds a reference; == treats a destroyed object as null, which a
        // plain reference check would not.
        Assert.True(ai == null);
        Assert.Single(f.World.Objects, o => o.Name == "Corpse(Clone)");
    }

    [Fact]
    public void A_hit_starts_a_chase_only_when_none_is_running()
    {
        using var f = new AiFixture();
        f.Player(new Vector3(0, 0, -6));
        node_AIMovement ai = Guard(f, Vector3.Zero, a => a.detectionSettings.alertOtherAgents = true);
        node_AIHealth health = ai.SceneObject.AddComponent<node_AIHealth>();
        f.Step();
        health.Damage(2f);
        Assert.True(ai.chase);
        Assert.True(ai.IsInvoking(nameof(node_AIMovement.alertOthers)));
        // This clears the alert scheduled by the first hit, so a pending one after the second hit
        // would prove that the chase was started again.
        ai.CancelInvoke();
        health.Damage(2f);
        // Health starts at 8, and two hits of 2 leave 4, so the second hit did count.
        Assert.Equal(4f, health.HP);
        Assert.False(ai.IsInvoking(nameof(node_AIMovement.alertOthers))); // no second chase start
    }

    private static (node_AIShooting gun, LineRenderer laser) Gun(AiFixture f, node_AIMovement ai)
    {
        SceneObject muzzle = f.World.CreateObject("Laser");
        muzzle.Transform.SetParent(ai.Transform, false);
        muzzle.Transform.LocalPosition = new Vector3(0.3f, 1.3f, 0.2f);
        LineRenderer laser = muzzle.AddComponent<LineRenderer>();
        SceneObject o = ai.SceneObject;
        // The object is switched off while the gun is added, so that the gun first becomes active
        // with its layers, laser and clip already set.
        o.SetActive(false);
        node_AIShooting gun = o.AddComponent<node_AIShooting>();
        // Layer 0 holds the walls, so a wall can stop a shot before it gets to the player.
        gun.interactLayers = LayerMask.Of(0, AiFixture.PlayerLayer);
        gun.laserShotLine = laser;
        gun.shotClip = new AudioClip("shot", 8000, new float[800]);
        o.SetActive(true);
        return (gun, laser);
    }

    private sealed class DamageProbe : Component
    {
        public float Taken;
        public void Damage(float d) => Taken += d;
    }

    /// <summary>A guard with an animator and a gun, and a player that many units in front of it who counts the damage.</summary>
    private static (SceneObject player, DamageProbe probe, node_AIMovement ai, Animator animator, node_AIShooting gun, LineRenderer laser) Shooter(AiFixture f, float ahead)
    {
        SceneObject player = f.Player(new Vector3(0, 0, ahead));
        DamageProbe probe = player.AddComponent<DamageProbe>();
        node_AIMovement ai = Guard(f, Vector3.Zero);
        Animator animator = Animate(ai, out _);
        var (gun, laser) = Gun(f, ai);
        return (player, probe, ai, animator, gun, laser);
    }

    [Fact]
    public void The_agent_shoots_every_fire_rate_while_it_may_attack_and_the_laser_follows_the_player_briefly()
    {
        using var f = new AiFixture();
        var (player, probe, ai, animator, gun, laser) = Shooter(f, 8f);
        // The guard has to walk closer from 8 units before it may attack, so the time is measured
        // only from the moment the gun is ready.
        Assert.True(f.StepUntil(() => ai.attackOk));
        f.Step();
        Assert.True(gun.attacking);
        Assert.True(animator.GetBool("Fire"));
        float start = f.Now;
        Assert.True(f.StepUntil(() => probe.Taken > 0f));
        // The first shot comes a full interval of 0.75 s after attacking begins, not at once. The
        // tolerance is one and a half frames.
        Assert.InRange(f.Now - start, 0.75f - 0.03f, 0.75f + 0.03f);
        Assert.True(laser.Enabled);
        Assert.Equal(1, f.World.Audio.Played.Count(v => v.Clip.Name == "shot"));
        // The player moves after the shot, so a laser end at the new place shows that the line is
        // updated each frame while it is visible.
        player.Transform.Position = new Vector3(1, 0, 8);
        f.Step();
        Assert.Equal(new Vector3(1, 0.4f, 8), laser.GetPosition(1));
        Assert.Equal(laser.Transform.Position, laser.GetPosition(0));
        // 0.25 s is well short of the next shot, so the laser must have gone out by itself.
        f.Run(0.25f);
        Assert.False(laser.Enabled);
        // By now about 1.77 s have passed since the first shot, enough for two more at 0.75 and
        // 1.5 s, which makes three points of damage.
        f.Run(1.5f);
        Assert.Equal(3f, probe.Taken);
    }

    [Fact]
    public void A_blocked_shot_does_nothing_and_a_short_permission_fires_no_shot()
    {
        using var f = new AiFixture();
        var (_, probe, ai, animator, gun, laser) = Shooter(f, 2.5f);
        f.Step(2);
        Assert.True(gun.attacking);
        ai.attackOk = false;
        // The player is 2.5 units away, so a reach of 1 stops the agent from granting attackOk
        // again in the next frame.
        ai.distanceSettings.attackingDistance = 1f; // keeps it off
        f.Step();
        Assert.False(gun.attacking);
        Assert.False(animator.GetBool("Fire"));
        // This is longer than the 0.75 s interval, so a shot left pending would have landed.
        f.Run(1f);
        Assert.Equal(0f, probe.Taken);

        // The wall stands between the guard and the player. Shoot is then called directly, so the
        // missing shot is due to the wall and not to the timer.
        f.WallX(-2, 2, 1.5f);
        gun.Shoot();
        Assert.False(laser.Enabled);
        Assert.Equal(0f, probe.Taken);
        Assert.Empty(f.World.Audio.Played);
    }

    [Fact]
    public void Animation_follows_steering_and_looks_at_the_player_only_during_a_chase()
    {
        using var f = new AiFixture();
        SceneObject player = f.Player(new Vector3(0, 0, -8));
        node_AIMovement ai = Guard(f, Vector3.Zero);
        Animator animator = Animate(ai, out node_AIAnimation anim);
        f.Step(2);
        Assert.Equal(0f, animator.GetFloat("Forward"), 3);
        // The third argument is the lag and the fourth the playback speed. One 0.02 s frame covers
        // 1 - e^-0.1, about 0.095 of the way, so "Forward" reaches 0.095 and "Turn" 0.048, while
        // the speed applies at once.
        anim.UpdateAnimator(1f, 0.5f, 0.2f, 1.25f);
        // one frame of a 0.2 s lag toward the values
        float k = 1f - MathF.Exp(-AiFixture.Dt / 0.2f);
        Assert.Equal(k, animator.GetFloat("Forward"), 3);
        Assert.Equal(0.5f * k, animator.GetFloat("Turn"), 3);
        Assert.Equal(1.25f, animator.Speed);

        Transform head = ai.Transform.Find("Head")!;
        Quaternion rest = head.Rotation;
        f.Step(5);
        // A quaternion and its negative are the same rotation, hence the absolute value; near 1
        // means the head hasn't moved.
        Assert.True(MathF.Abs(Quaternion.Dot(rest, head.Rotation)) > 0.9999f);
        ai.pursuePlayer(false);
        f.Step(2);
        Vector3 look = Vector3.Transform(Vector3.UnitZ, head.Rotation);
        // The player is behind the guard, so a head that turns toward it points to negative z.
        Assert.True(look.Z < 0f, $"head looks {look}");
    }

    [Fact]
    public void Root_motion_turns_into_horizontal_velocity_and_a_paused_frame_leaves_it()
    {
        using var f = new AiFixture();
        f.Player(new Vector3(0, 0, -20));
        node_AIMovement ai = Guard(f, Vector3.Zero);
        Animator animator = Animate(ai, out _);
        f.Step();
        Rigidbody rb = ai.m_Rigidbody!;
        animator.SetFloat("Forward", 1f);
        f.Step();
        // the walker clip's stride, played at the rate of "Forward" (which the steering eases toward 0)
        Assert.Equal(1.5f * animator.GetFloat("Forward"), rb.Velocity.Z, 3);
        // The equality above would also hold if both sides had dropped to zero, so this makes sure
        // that the agent really moves.
        Assert.True(rb.Velocity.Z > 1f);
        rb.Velocity = new Vector3(0.3f, 0.2f, 0.1f);
        // A paused frame has no duration to derive a velocity from, so the one set by hand must
        // survive in all three axes.
        f.World.Time.TimeScale = 0f;
        f.Step();
        Assert.Equal(new Vector3(0.3f, 0.2f, 0.1f), rb.Velocity);
    }

    [Fact]
    public void A_player_who_spawns_after_the_agent_is_watched_and_a_destroyed_one_is_not_followed()
    {
        using var f = new AiFixture();
        node_AIMovement ai = Guard(f, Vector3.Zero);
        f.Run(1f);
        Assert.True(ai.target == null);
        Assert.True(ai.cautious); // distance stays 0 without a player
        SceneObject player = f.Player(new Vector3(0, 0, 2.5f));
        f.Run(0.3f);
        Assert.True(ai.target == player);
        Assert.True(ai.chase);

        Vector3 dest = ai.agent!.Destination;
        EngineObject.Destroy(player);
        f.Step();
        // A guard still following the destroyed player would overwrite this destination during the
        // next half second.
        ai.agent.SetDestination(new Vector3(5, 0, 5));
        f.Run(0.5f);
        Assert.Equal(new Vector3(5, 0, 5), ai.agent.Destination);
        // The two destinations must differ, or the check above would prove nothing.
        Assert.NotEqual(dest, ai.agent.Destination);
    }

    [Fact]
    public void The_end_of_run_report_lists_each_agent_with_its_mode_phase_and_flags()
    {
        using var f = new AiFixture();
        // At 2.5 units in front the player is seen and within attacking distance, so two frames
        // are enough for both flags.
        f.Player(new Vector3(0, 0, 2.5f));
        Guard(f, Vector3.Zero);
        f.Step(2);
        System.Text.Json.Nodes.JsonObject report = RunReport.Build(f.World, 2);
        var agent = report["ai"]!.AsArray().Single()!.AsObject();
        Assert.Equal("Agent", (string?)agent["name"]);
        Assert.Equal("guard", (string?)agent["mode"]);
        Assert.Equal("chasing", (string?)agent["phase"]);
        Assert.True((bool)agent["chase"]!);
        Assert.True((bool)agent["attackOk"]!);
        Assert.False((bool)agent["searching"]!);
        Assert.Equal("#FF0000", (string?)agent["marker"]);
    }
}
