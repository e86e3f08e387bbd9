/*
 * Checks how an agent notices a player, confirms the sighting, chases, loses the trail and returns
 * to its post, and how alerts and noises start a chase. Guard places the agent at the origin
 * facing positive Z; the tests then move the player or a wall between steps and read the agent's
 * flags, speed and marker colour. A sighting normally passes through a timed check before the
 * chase, while personal space skips it. A lost player leads to a search, then camping, then the
 * walk back. Several flags change one frame after their cause, so the exact number of steps
 * matters.
 */
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game.Tests.Ai;

public class PerceptionTests
{
    /// <summary>
    /// Shown not only before any contact but also while the agent camps after a failed search.
    /// </summary>
    private static readonly Color Unaware = new(0f, 1f, 0f, 1f);
    private static readonly Color Caution = new(1f, 0.9215686f, 0.0156863f, 1f);
    private static readonly Color Attack = new(1f, 0f, 0f, 1f);

    /// <summary>
    /// The caller's setup runs last and can override the defaults. The search time of 2 and camp
    /// time of 1 second are the figures the chase tests measure against.
    /// </summary>
    private static node_AIMovement Guard(AiFixture f, float vision = 12f, Action<node_AIMovement>? setup = null) =>
        f.Agent(Vector3.Zero, AIType.guard, setup: a =>
        {
            a.detectionSettings.normalVisionDistance = vision;
            a.detectionSettings.searchTime = 2f;
            a.detectionSettings.campTime = 1f;
            setup?.Invoke(a);
        });

    /// <summary>
    /// Caution begins below the vision distance and ends above it, so exactly 10 keeps the earlier
    /// state. At 9.99 it turns on, at 10 both false and true stay as they were, and at 10.01 it
    /// turns off.
    /// </summary>
    [Theory]
    [InlineData(9.99f, false, true)]
    [InlineData(10f, false, false)]
    [InlineData(10f, true, true)]
    [InlineData(10.01f, true, false)]
    public void Vision_distance_is_strict_both_ways(float at, bool cautiousBefore, bool cautiousAfter)
    {
        using var f = new AiFixture();
        // behind the agent, so that no sighting follows
        f.Player(new Vector3(0, 0, -at));
        node_AIMovement ai = Guard(f, vision: 10f);
        f.Step();
        // Set by hand after a first step has settled the agent, so the second step alone decides
        // the result.
        ai.cautious = cautiousBefore;
        f.Step();
        Assert.Equal(cautiousAfter, ai.cautious);
        Assert.False(ai.checkingForPlayer);
    }

    [Fact]
    public void Only_a_player_in_front_and_in_clear_sight_is_checked()
    {
        using var f = new AiFixture();
        SceneObject player = f.Player(new Vector3(6, 0, 0)); // exactly beside: dot product 0
        node_AIMovement ai = Guard(f);
        f.Run(0.5f);
        // At 6 units the player is within the vision distance of 12, which is enough for caution
        // but not for a check.
        Assert.True(ai.cautious);
        Assert.Equal(0f, ai.isInFront);
        Assert.False(ai.checkingForPlayer);
        Assert.Equal(Caution, ai.MarkerColor);
        Assert.False(ai.markerSettings.myMark!.Enabled);

        // in front but behind a wall
        f.WallX(-3, 3, 3);
        player.Transform.Position = new Vector3(0, 0, 6);
        f.Run(0.5f);
        Assert.False(ai.checkingForPlayer);

        // in front, in the open
        player.Transform.Position = new Vector3(6, 0, 4);
        // The sight line to (6, 0, 4) crosses the wall's Z of 3 at X 4.5, past its end at 3, so
        // the wall still standing does not block it.
        f.Step();
        Assert.True(ai.checkingForPlayer);
        Assert.True(ai.markerSettings.myMark!.Enabled);
        Assert.Equal(0f, ai.agent!.Speed);
    }

    [Fact]
    public void Personal_space_starts_the_chase_at_once_without_a_check_even_beside_the_agent()
    {
        using var f = new AiFixture();
        // The direction is again exactly sideways, which gives no sighting at 6 units; at 2.5
        // units nearness alone must start the chase.
        f.Player(new Vector3(2.5f, 0, 0));
        node_AIMovement ai = Guard(f);
        f.Step();
        Assert.True(ai.chase);
        Assert.False(ai.checkingForPlayer);
        Assert.Equal(Attack, ai.MarkerColor);
        Assert.True(ai.markerSettings.myMark!.Enabled);
    }

    [Fact]
    public void The_check_waits_the_reaction_time_frozen_at_its_start_then_chases()
    {
        using var f = new AiFixture();
        SceneObject player = f.Player(new Vector3(0, 0, 8));
        node_AIMovement ai = Guard(f);
        Assert.True(f.StepUntil(() => ai.checkingForPlayer));
        float start = f.Now;
        // The reaction time is the distance times 0.15, so 8 units give 1.2 seconds. The check
        // uses this stored copy, while reactionTime goes on following the player and reaches 0.6
        // at 4 units.
        Assert.Equal(8f * 0.15f, ai.tempReactionTime, 3);
        // closing in shortens the reaction time, but not the check already running
        player.Transform.Position = new Vector3(0, 0, 4);
        Color mid = default;
        Assert.True(f.StepUntil(() =>
        {
            // Samples the colour once, on the first frame past 0.5 seconds; the comparison with
            // default stops later frames from overwriting it.
            if (f.Now - start > 0.5f && mid == default)
                mid = ai.MarkerColor;
            return ai.chase;
        }));
        Assert.Equal(0.6f, ai.reactionTime, 3);
        // The wait matches the frozen 1.2 seconds, not the 0.6 that the nearer position would
        // give.
        Assert.InRange(f.Now - start, 1.2f - 1e-3f, 1.2f + AiFixture.Dt + 1e-3f);
        // the marker blended from caution toward attack while the check saw the player
        Assert.True(mid.G < Caution.G && mid.G > 0f, mid.ToString());
        Assert.Equal(Attack, ai.MarkerColor);
        Assert.False(ai.checkingForPlayer);
        Assert.Equal(3f, ai.agent!.Speed);
    }

    [Fact]
    public void A_check_that_loses_the_player_goes_back_to_caution_at_walking_speed()
    {
        using var f = new AiFixture();
        SceneObject player = f.Player(new Vector3(0, 0, 8));
        node_AIMovement ai = Guard(f);
        Assert.True(f.StepUntil(() => ai.checkingForPlayer));
        // The wall cuts the sight line halfway, yet the player stays 8 units away and inside the
        // vision distance, so the agent falls back to caution and not to unaware.
        f.WallX(-3, 3, 4);
        Assert.True(f.StepUntil(() => !ai.checkingForPlayer));
        Assert.False(ai.chase);
        Assert.True(ai.cautious);
        Assert.Equal(Caution, ai.MarkerColor);
        Assert.Equal(1.5f, ai.agent!.Speed);
        Assert.False(ai.timerReset);
    }

    [Fact]
    public void Chase_search_camp_and_return_show_their_colours_and_permissions()
    {
        using var f = new AiFixture(floor: 40f);
        SceneObject player = f.Player(new Vector3(0, 0, 6));
        // A yaw of 30 degrees gives the return a facing to restore that differs from the default,
        // while the player straight along Z is still in front.
        node_AIMovement ai = Guard(f, vision: 14f, setup: a => a.Transform.Rotation = Quat.Euler(0, 30, 0));
        Quaternion facing = ai.Transform.Rotation;
        Assert.True(f.StepUntil(() => ai.chase));
        f.Step();
        Assert.True(ai.attackOk && ai.canSeePlayer && !ai.lostTrailCheck);
        Assert.Equal(Attack, ai.MarkerColor);

        // out of sight and out of vision range, behind a wall: the search begins
        f.Box("Screen", new Vector3(-6, 0, 20), new Vector3(6, 3, 21));
        // At 24 units the player is beyond the vision distance of 14 as well as behind the screen,
        // so neither sight nor range can renew the contact.
        player.Transform.Position = new Vector3(0, 0, 24);
        f.Step();
        float lost = f.Now;
        Assert.True(ai.lostTrailCheck && ai.chase && !ai.canSeePlayer);
        // The permission to attack drops one frame after the trail is lost, hence the extra step
        // before the assert.
        f.Step();
        Assert.False(ai.attackOk);
        Assert.Equal(Attack, ai.MarkerColor);

        Assert.True(f.StepUntil(() => !ai.chase));
        Assert.InRange(f.Now - lost, 2f - 1e-3f, 2f + AiFixture.Dt + 1e-3f);
        Assert.True(ai.campLastKnownSpot);
        Assert.False(ai.lostTrailCheck || ai.attackOk);
        Assert.Equal(Unaware, ai.MarkerColor);
        Assert.Equal(0f, ai.agent!.Speed);
        Vector3 camp = ai.Transform.Position;
        // Stops just short of the 1 second camp time, so the agent must still be in place.
        f.Run(0.9f);
        Assert.True(Vector3.Distance(camp, ai.Transform.Position) < 0.05f);

        Assert.True(f.StepUntil(() => !ai.campLastKnownSpot));
        Assert.True(ai.returnToGuardSpot);
        Assert.Equal(1.5f, ai.agent.Speed);
        // Walking back and turning to the old facing are separate phases, and both must be over
        // before position and rotation are compared.
        Assert.True(f.StepUntil(() => !ai.returnToGuardSpot && !ai.adjustRotation));
        Assert.True(Vector3.Distance(ai.Transform.Position, Vector3.Zero) <= ai.agent.StoppingDistance + 0.5f + 1e-3f);
        // A quaternion and its negative describe the same rotation, so the absolute value is
        // taken. The limit allows a difference of about 0.16 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(facing, ai.Transform.Rotation)) > 0.999999f);
        Assert.Equal(0f, ai.agent.Speed);
    }

    [Fact]
    public void Seen_again_during_the_search_the_agent_chases_on_and_attacks_from_the_next_frame()
    {
        using var f = new AiFixture();
        SceneObject player = f.Player(new Vector3(0, 0, 2.5f));
        node_AIMovement ai = Guard(f);
        f.Step();
        Assert.True(ai.chase);
        SceneObject wall = f.WallX(-3, 3, 4);
        player.Transform.Position = new Vector3(0, 0, 8);
        f.Step(2);
        Assert.True(ai.lostTrailCheck);
        Assert.False(ai.attackOk);
        // Keeps the search routine itself, so that it can be seen to stop once the player is found
        // again.
        Routine? search = ai.trailCheck;
        Assert.True(search!.IsRunning);

        wall.SetActive(false);
        f.Step();
        Assert.False(ai.lostTrailCheck);
        // Contact is back in this frame but attacking is not; the permission follows in the next
        // one.
        Assert.False(ai.attackOk);
        Assert.False(search.IsRunning);
        f.Step();
        Assert.True(ai.attackOk);
        // the search was stopped: no camping follows
        f.Run(3f);
        // Three seconds exceed the search time of 2, so a search left running would have ended the
        // chase by now.
        Assert.True(ai.chase);
        Assert.False(ai.campLastKnownSpot);
    }

    [Fact]
    public void Holding_ground_keeps_the_distance_of_the_chase_start_while_the_player_is_seen()
    {
        using var f = new AiFixture();
        SceneObject player = f.Player(new Vector3(0, 0, 8));
        node_AIMovement ai = Guard(f, setup: a => a.advancedSettings.holdGround = true);
        Assert.True(f.StepUntil(() => ai.chase));
        // The distance at the moment the chase starts, about 8, becomes the stopping distance. A
        // player at 8 leaves the agent standing, and one at 10 makes it run at 3.
        float held = ai.stoppingDistance;
        Assert.InRange(held, 7.9f, 8.1f);
        f.Run(1f);
        Assert.Equal(0f, ai.agent!.Speed);
        Assert.True(Vector3.Distance(ai.Transform.Position, Vector3.Zero) < 0.3f);
        player.Transform.Position = new Vector3(0, 0, 10);
        f.Step();
        Assert.Equal(3f, ai.agent.Speed);
    }

    [Fact]
    public void Alerts_wake_agents_within_seven_units_once_per_lockout()
    {
        using var f = new AiFixture();
        f.Player(new Vector3(0, 0, 2.5f));
        // the others face away and stand behind a wall from the player
        f.Box("Wall", new Vector3(-1, 0, -1.5f), new Vector3(12, 3, -1.3f));
        node_AIMovement a = Guard(f, setup: x => x.detectionSettings.alertOtherAgents = true);
        // Near stands about 6.7 units from the alerting agent and Far about 8.9, on either side of
        // the limit of 7.
        node_AIMovement near = f.Agent(new Vector3(6, 0, -3), AIType.guard, yaw: 180f, name: "Near", setup: x => x.advancedSettings.wakeUpTimeOut = 5f);
        node_AIMovement far = f.Agent(new Vector3(8, 0, -4), AIType.guard, yaw: 180f, name: "Far");
        f.Step();
        Assert.True(a.chase);
        Assert.False(near.chase);
        // The alert does not arrive in the frame that starts the chase, so a short run is needed
        // before Near reacts.
        f.Run(0.12f);
        Assert.True(near.chase);
        Assert.True(near.wokenUp);
        Assert.False(far.chase);

        // a wake-up during the chase or the lockout changes nothing
        near.chase = false;
        near.lostTrailCheck = false;
        near.wakeUp();
        Assert.False(near.chase);
        f.Run(5.1f);
        Assert.False(near.wokenUp);
    }

    [Fact]
    public void A_noise_touching_the_agent_starts_a_chase_behind_a_wall_and_is_forgotten_the_step_after_it_is_gone()
    {
        using var f = new AiFixture();
        f.Player(new Vector3(0, 0, -8)); // behind the agent and a wall
        f.WallX(-3, 3, -4);
        node_AIMovement ai = Guard(f);
        // Shows first that the hidden player alone starts nothing, so the later chase must come
        // from the noise.
        f.Run(0.5f);
        Assert.False(ai.chase);

        SceneObject bang = f.World.CreateObject("bang");
        bang.Transform.Position = new Vector3(0, 1, 0);
        BoxCollider zone = bang.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        // The zone reaches 1 unit to each side of the origin and from the ground to height 2, so
        // it overlaps the agent without touching the player.
        zone.Size = new Vector3(2, 2, 2);
        f.Step();
        Assert.True(ai.detectionSettings.omniVision);
        Assert.True(ai.chase);
        Assert.False(ai.canSeePlayer);
        f.Step(3);
        Assert.True(ai.detectionSettings.omniVision);

        bang.SetActive(false);
        f.Step();
        Assert.False(ai.detectionSettings.omniVision);
        Assert.False(ai.signal);
    }

    [Fact]
    public void A_noise_with_the_player_outside_vision_distance_starts_nothing()
    {
        using var f = new AiFixture();
        f.Player(new Vector3(0, 0, -20));
        node_AIMovement ai = Guard(f, vision: 12f);
        SceneObject bang = f.World.CreateObject("bang");
        BoxCollider zone = bang.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(3, 3, 3);
        f.Run(0.5f);
        // The noise is registered, but the player at 20 units lies beyond the vision distance of
        // 12, and that limit still applies.
        Assert.True(ai.detectionSettings.omniVision);
        Assert.False(ai.chase);
    }
}
