/*
 * Checks the Hollen's figure in two settings: spawned from its "HollenBody" template onto a bare
 * floor, and placed in the "house" scene. The first test follows one encounter from wandering to
 * attacking, reading the AI's flags and the animator's state together. The others make sure that
 * the switches and the AI find the parts they refer to, and that the bed switch hides the figure
 * and brings it back.
 */
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game.Tests.Ai;

/// <summary>The Hollen's template as the house places it.</summary>
public class HollenBodyTests
{
    [Fact]
    public void The_template_spawns_as_a_walking_figure_that_notices_chases_and_runs()
    {
        using World w = AiFixture.ContentWorld(5);
        var host = new SteppingHost(w, AiFixture.Dt);
        SceneObject floor = w.CreateObject("Floor");
        floor.IsStatic = true;
        // The box is 1 high and centred at -0.5, so its top is at y 0, the height the walking
        // figure is later held to.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        SceneObject player = w.CreateObject("Character_Salary(Clone)");
        player.Tag = "Player";
        player.Layer = Layers.NameToLayer("Player");
        // The Hollen spawns at the origin with no rotation, which puts the player 15 units behind
        // it, so it can wander before it notices anyone.
        player.Transform.Position = new Vector3(0, 0, -15);
        player.AddComponent<BoxCollider>().Center = new Vector3(0, 0.9f, 0);
        player.GetComponent<BoxCollider>()!.Size = new Vector3(0.6f, 1.8f, 0.6f);

        SceneObject prototype = w.GetSystem<TemplateLibrary>()!.Get("HollenBody")!;
        SceneObject hollen = w.Instantiate(prototype, Vector3.Zero, Quaternion.Identity);
        Assert.Equal("HollenBody(Clone)", hollen.Name);
        Assert.Equal("Enemy", hollen.Tag);
        Assert.Equal(Layers.NameToLayer("Hollen"), hollen.Layer);
        Assert.Single(hollen.GetComponents<Collider>());
        node_AIMovement ai = hollen.GetComponent<node_AIMovement>()!;
        Renderer cone = w.Find("Cone")!.GetComponent<Renderer>()!;
        Assert.Same(cone, ai.markerSettings.myMark);
        // Checked before the first step: the marker has to start hidden, since its appearing later
        // is the sign that the player was noticed.
        Assert.False(cone.Enabled);
        Animator animator = hollen.GetComponent<Animator>()!;

        host.Step();
        Assert.True(ai.useWander && ai.moveToWanderSpot);
        Assert.Equal(new Color(0, 1, 0), cone.Color);
        Assert.True(host.StepUntil(() => animator.IsInState("Walk"), 200));
        Assert.InRange(ai.Transform.Position.Y, -0.05f, 0.05f);
        Assert.InRange(ai.detectionSettings.myEyes!.Position.Y, 1.0f, 1.2f);
        // inside the reach of the house's catching hands (0.55 + 0.45 in front, plus the player's radius)
        Assert.InRange(ai.stoppingDistance, 1f, 1.2f);
        // no root motion: the body's own velocity stays level and still
        Assert.True(new Vector2(ai.m_Rigidbody!.Velocity.X, ai.m_Rigidbody.Velocity.Z).Length() < 1e-4f);

        // step into its view
        Vector3 at = ai.Transform.Position + ai.Transform.Forward * 6f;
        // Only now does the player come into view, so the short limit of 10 steps measures how
        // soon it is noticed.
        player.Transform.Position = at;
        Assert.True(host.StepUntil(() => ai.checkingForPlayer, 10));
        Assert.True(cone.Enabled);
        Assert.True(host.StepUntil(() => ai.chase, 200));
        Assert.True(host.StepUntil(() => animator.IsInState("Run"), 100));
        Assert.Equal(6.2f, ai.agent!.Speed);
        // Both must hold after the same step, so an attack allowed by the AI but not shown by the
        // animator does not pass.
        Assert.True(host.StepUntil(() => ai.attackOk && animator.IsInState("Attack"), 300));
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }
}

/// <summary>The Hollen's figure in the house: every part the house's switches and its own AI find.</summary>
public class HollenFigureInTheHouseTests
{
    [Fact]
    public void The_house_finds_every_part_it_hides_and_the_AI_its_body_eyes_and_marker()
    {
        using World world = Hollen.Game.Tests.Content.AllContentLoadsTests.NewWorld();
        Assert.True(world.Scenes.LoadNow("house", out string error), error);
        SceneObject hollen = world.Find(RunEnd.HollenName)!;
        // The search by base type also returns the Hollenswitchbed, and inactive objects are
        // included so that a switch which starts switched off is not missed.
        var switches = world.FindObjectsOfType<Hollenswitch>(includeInactive: true).ToArray();
        Assert.Equal(2, switches.Length);
        foreach (Hollenswitch sw in switches)
        {
            var skins = new[] { sw.skin1, sw.skin2, sw.skin3, sw.skin4, sw.skin5, sw.skin6, sw.skin7, sw.skin8, sw.skin9, sw.skin10 };
            // The bed switch needs all ten skins; for the other only skin1 has to be found.
            int wanted = sw is Hollenswitchbed ? 10 : 1;
            for (int i = 0; i < wanted; i++)
            {
                Assert.True(skins[i] != null, $"{sw.SceneObject.Name}: skin{i + 1} is not found");
                // Being found is not enough: the part must sit under the Hollen, or the switch
                // would hide something that belongs to another object.
                Assert.True(skins[i]!.Transform.IsChildOf(hollen.Transform), $"{sw.SceneObject.Name}: skin{i + 1} is not the Hollen's");
            }
        }
        node_AIMovement ai = hollen.GetComponent<node_AIMovement>()!;
        Assert.NotNull(ai.myBody);
        Assert.NotNull(ai.markerSettings.myMark);
        Assert.NotNull(ai.detectionSettings.myEyes);
        Assert.NotNull(hollen.GetComponent<node_AIShooting>()!.laserShotLine);
    }

    [Fact]
    public void Asleep_in_its_bed_the_whole_figure_hides_but_its_marker_and_shows_again_when_it_gets_up()
    {
        using World world = Hollen.Game.Tests.Content.AllContentLoadsTests.NewWorld();
        Assert.True(world.Scenes.LoadNow("house", out string error), error);
        SceneObject hollen = world.Find(RunEnd.HollenName)!;
        Hollenswitchbed bed = world.FindObjectOfType<Hollenswitchbed>()!;
        Renderer marker = hollen.GetComponent<node_AIMovement>()!.markerSettings.myMark!;
        // A snapshot of what is visible on loading. Parts already switched off are left out,
        // because they are not expected to appear when the figure gets up.
        Renderer[] figure = hollen.GetComponentsInChildren<Renderer>().Where(r => r.Enabled && r != marker).ToArray();
        // An empty or nearly empty snapshot would let both checks below pass without testing
        // anything.
        Assert.True(figure.Length >= 20, $"only {figure.Length} parts of the figure show");
        Renderer asleep = world.Find("Hollen asleep")!.GetComponent<Renderer>()!;

        var host = new SteppingHost(world);
        // Nothing moves the Hollen to its bed here; the swap has to happen within 30 steps of
        // loading.
        Assert.True(host.StepUntil(() => bed.Swapped, 30), "the Hollen never lay down in its bed");
        Assert.True(asleep.Enabled);
        string[] showing = figure.Where(r => r.Enabled).Select(r => r.SceneObject.Path).ToArray();
        Assert.True(showing.Length == 0, "still showing in bed: " + string.Join(", ", showing));

        // The jump takes it away from the bed at once, without waiting for it to walk, and goes
        // through the agent so that the agent's own position changes too.
        hollen.GetComponent<NavMeshAgent>()!.Warp(new Vector3(6.0f, 2.8f, 5.0f));
        Assert.True(host.StepUntil(() => !bed.Swapped, 30), "the Hollen never got out of its bed");
        Assert.False(asleep.Enabled);
        // The same snapshot is used in both directions, so each part that was hidden has to be
        // showing again.
        string[] hidden = figure.Where(r => !r.Enabled).Select(r => r.SceneObject.Path).ToArray();
        Assert.True(hidden.Length == 0, "still hidden out of bed: " + string.Join(", ", hidden));
    }
}
