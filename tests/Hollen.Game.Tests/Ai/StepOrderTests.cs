/*
 * Shows which per-frame step of the agent runs first by arranging states in which another order
 * would give a different result after one or two steps. The theory shares one scene and selects
 * its case by the text before the colon in each row. Chase and return states are set directly on
 * the agent where that isolates the frame under test. The remaining tests cover pauses piling up
 * during a chase, repeated fallback to guard mode, and debug drawing.
 */
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game.Tests.Ai;

/// <summary>The order of the controller's per-frame steps, seen through what one frame does, and the mended edge cases.</summary>
public class StepOrderTests
{
    /// <summary>
    /// Text before the colon must match a case label in the switch exactly; the text after it only
    /// describes the expected result.
    /// </summary>
    public static TheoryData<string> Orders() => new()
    {
        "personal space before vision: a close player is chased at once, never checked",
        "attack tests before chase tracking: seen again, attacking waits a frame",
        "the turn step is renewed last: the first frame turns nothing",
        "leaving vision waits for a running check: the flag holds until the check ends",
        "guard reach before steering: arriving stops and turns to the spot in the same frame",
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void One_frame_shows_the_order_of_the_steps(string order)
    {
        using var f = new AiFixture();
        // Starts 30 units behind, far outside the vision distance of 12, so nothing happens until
        // a case moves the player or sets a state.
        SceneObject player = f.Player(new Vector3(0, 0, -30));
        SceneObject body = f.World.CreateObject("Body");
        node_AIMovement ai = f.Agent(Vector3.Zero, AIType.guard, setup: a =>
        {
            a.detectionSettings.normalVisionDistance = 12f;
            body.Transform.SetParent(a.Transform, false);
            a.myBody = body.Transform;
        });
        // A row without a colon would make IndexOf return -1 and the range throw before any case
        // runs.
        switch (order[..order.IndexOf(':')])
        {
            case "personal space before vision":
                player.Transform.Position = new Vector3(0, 0, 2.5f);
                f.Step();
                Assert.True(ai.chase);
                Assert.False(ai.checkingForPlayer);
                // A player 2.5 units straight ahead is also in plain view, so a vision step
                // running first would have started the check routine held here.
                Assert.Null(ai.locatePlayer);
                break;
            case "attack tests before chase tracking":
                f.Step();
                // Starts the chase directly and marks the trail as lost, so the next step has to
                // deal with a player who has just come back into view.
                ai.pursuePlayer(false);
                ai.lostTrailCheck = true;
                player.Transform.Position = new Vector3(0, 0, 5);
                f.Step();
                Assert.False(ai.lostTrailCheck);
                Assert.False(ai.attackOk);
                f.Step();
                Assert.True(ai.attackOk);
                break;
            case "the turn step is renewed last":
                // Close enough for an immediate chase but off to the side, so the body has an
                // angle to turn through.
                player.Transform.Position = new Vector3(2.4f, 0, 0.5f);
                f.Step();
                Assert.True(ai.chase);
                Assert.Equal(Quaternion.Identity, body.Transform.LocalRotation);
                // The new turn step of 7 times Dt exists only after the body has already been
                // handled, which is why the rotation is still untouched in this frame and changes
                // in the next.
                Assert.Equal(7f * AiFixture.Dt, ai.step, 5);
                f.Step();
                Assert.NotEqual(Quaternion.Identity, body.Transform.LocalRotation);
                break;
            case "leaving vision waits for a running check":
                player.Transform.Position = new Vector3(0, 0, 8);
                Assert.True(f.StepUntil(() => ai.checkingForPlayer, 1f));
                player.Transform.Position = new Vector3(0, 0, 20);
                f.Step();
                // At 20 units the player is already out of range, but the flag is cleared only in
                // a step after the check has ended.
                Assert.True(ai.cautious);
                Assert.True(f.StepUntil(() => !ai.checkingForPlayer, 3f));
                f.Step();
                Assert.False(ai.cautious);
                break;
            case "guard reach before steering":
                f.Step();
                ai.Transform.Rotation = Quat.Euler(0, 90, 0);
                // The agent already stands on its guard spot but faces 90 degrees away, so one
                // step must detect the arrival, stop it and begin the turn.
                ai.returnToGuardSpot = true;
                ai.agent!.Speed = 1.5f;
                f.Step();
                Assert.False(ai.returnToGuardSpot);
                Assert.Equal(0f, ai.agent.Speed);
                Assert.True(ai.adjustRotation);
                Assert.True(Quat.Angle(Quat.Euler(0, 90, 0), ai.Transform.Rotation) > 0f); // already turning
                break;
            default:
                // Makes a renamed row fail instead of passing without any checks.
                Assert.Fail("no such row: " + order);
                break;
        }
    }

    [Fact]
    public void A_chase_passing_a_node_stacks_no_pauses_there()
    {
        using var f = new AiFixture();
        SceneObject gc = f.World.CreateObject("GC");
        gc.Tag = "GameController";
        node_NodeManager m = gc.AddComponent<node_NodeManager>();
        // Only 0.2 units from the start, so the agent stays within reach of the node in many
        // frames, each of which could start another pause.
        m.nodes.Add(f.Point("Node", new Vector3(0, 0, 0.2f)).Transform);
        // a player out of reach behind a wall, so the chase goes on beside the node
        f.WallX(-3, 3, -2);
        f.Player(new Vector3(0, 0, -4));
        node_AIMovement ai = f.Agent(Vector3.Zero, AIType.nodeWander, setup: a =>
        {
            a.nodeWanderSettings.nodeWanderPauseTimeLow = a.nodeWanderSettings.nodeWanderPauseTimeHigh = 0.1f;
            a.distanceSettings.stoppingDistanceLow = a.distanceSettings.stoppingDistanceHigh = 1f;
            // Long enough for the search to stay pending through all 100 frames, which keeps the
            // count steady.
            a.detectionSettings.searchTime = 100f;
        });
        f.Step(2);
        ai.pursuePlayer(false);
        int most = 0;
        for (int i = 0; i < 100; i++)
        {
            f.Step();
            // Takes the peak, since a pause of 0.1 seconds comes and goes and the final count
            // alone could miss a pile-up.
            most = Math.Max(most, f.World.Routines.Pending);
        }
        // the destination refresh, the search and at most one node pause
        Assert.InRange(most, 2, 3);
    }

    [Fact]
    public void Falling_back_to_guard_again_reuses_the_one_guard_spot()
    {
        using var f = new AiFixture();
        node_AIMovement ai = f.Agent(Vector3.Zero, AIType.wander, name: "W", setup: a => a.wanderSettings.wanderRadius = 3f);
        f.Step();
        // A limit of 0 makes the search give up even though the small radius has reachable spots,
        // so each round ends in guard mode.
        ai.findWanderSpotTimeOutMax = 0;
        for (int round = 0; round < 2; round++)
        {
            ai.Transform.Position = new Vector3(round + 1, 0, 0);
            // Runs the search routine directly, since in the second round the agent is already
            // guarding and no longer wandering by itself.
            ai.StartRoutine(ai.wanderSpotHit(0f));
            f.Step(2);
            Assert.True(ai.useGuard);
            Assert.Single(f.World.Objects, o => o.Name == "W guard Spot");
            // The same object has to move with the agent: X is 1 after the first round and 2 after
            // the second.
            Assert.Equal(round + 1f, f.World.Find("W guard Spot")!.Transform.Position.X, 2);
        }
        Assert.Equal(2, f.LogCount("valid wander spot could not be found. Agent using guard mode."));
    }

    [Fact]
    public void Node_markers_and_gizmos_show_only_in_the_debug_view_and_unknown_shapes_draw_nothing()
    {
        using var f = new AiFixture();
        SceneObject o = f.Point("Marker", Vector3.Zero);
        node_Gizmo g = o.AddComponent<node_Gizmo>();
        o.AddComponent<node_Node>();
        f.Step();
        Assert.Empty(f.World.Graphics.DebugLines);
        NavSystem.Of(f.World).DebugDraw = true;
        // C# allows an enum to hold an undefined number, so Draw has to handle it; false reports
        // that nothing was drawn.
        g.gizmoShape = (GizmoShape)7;
        Assert.False(g.Draw());
        g.gizmoShape = GizmoShape.Cube;
        Assert.True(g.Draw());
        g.gizmoShape = GizmoShape.Sphere;
        Assert.True(g.Draw());
    }
}
