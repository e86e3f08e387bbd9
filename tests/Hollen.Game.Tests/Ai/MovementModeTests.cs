/*
 * Checks how node_AIMovement chooses where to walk in its nodeWander, wander and wayPoints modes,
 * how long it pauses, and when it drops to another mode. Each test builds a world with AiFixture,
 * places nodes or waypoints, creates the agent with a setup callback for its settings, then steps
 * time and reads the agent's public state. Graph and Patrol build the routes, while Goals and
 * Arrivals turn frame-by-frame state into lists that can be compared. Arrival is read as agent
 * speed 0 and departure as speed above 0, so these helpers depend on the agent standing still in
 * its pauses.
 */
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game.Tests.Ai;

public class MovementModeTests
{
    /// <summary>
    /// Nodes are named by argument order, so "Node 2" is the third tuple and also index 2 in the
    /// manager's list; the expected names in the tests rely on this. Call it before creating the
    /// agent: without a game controller the agent ends in guard mode.
    /// </summary>
    private static node_NodeManager Graph(AiFixture f, params (Vector3 at, string group)[] nodes)
    {
        SceneObject gc = f.World.CreateObject("Game controller");
        gc.Tag = "GameController";
        node_NodeManager m = gc.AddComponent<node_NodeManager>();
        int i = 0;
        foreach (var (at, group) in nodes)
        {
            SceneObject n = f.Point("Node " + i++, at);
            n.AddComponent<node_Node>().nodeGroup = group;
            m.nodes.Add(n.Transform);
        }
        return m;
    }

    /// <summary>Records each goal node the agent takes up, in order, over some seconds.</summary>
    private static List<string> Goals(AiFixture f, node_AIMovement ai, float seconds)
    {
        var goals = new List<string>();
        Transform? last = null;
        // The cast drops the fraction, so the recording never runs longer than the seconds asked
        // for.
        int frames = (int)(seconds / AiFixture.Dt);
        bool wasMoving = false;
        for (int i = 0; i < frames; i++)
        {
            // The goal flag alone is not enough, since a pausing agent shows only in its speed of
            // 0. Without the speed test a second trip to the same node would go uncounted.
            bool moving = ai.moveToGoalNode && ai.agent!.Speed > 0f;
            // a goal counts each time the agent sets off toward it
            if (moving && (!wasMoving || ai.goalNode != last))
                goals.Add(ai.goalNode!.SceneObject.Name);
            wasMoving = moving;
            // Updated in pauses too, so a goal swapped while the agent stands is caught by
            // wasMoving, and the comparison with last catches a swap made on the move.
            last = ai.goalNode;
            f.Step();
        }
        return goals;
    }

    [Fact]
    public void Node_manager_appends_its_direct_children_after_the_placed_nodes_only_when_asked()
    {
        foreach (bool children in new[] { false, true })
        {
            using var f = new AiFixture();
            SceneObject gc = f.World.CreateObject("GC");
            // The object stays inactive until the placed node and the children are in position. No
            // step runs between activation and the assert, so the list must be complete when
            // SetActive(true) returns.
            gc.SetActive(false);
            node_NodeManager m = gc.AddComponent<node_NodeManager>();
            m.nodesAreChildren = children;
            Transform placed = f.Point("placed", Vector3.Zero).Transform;
            m.nodes.Add(placed);
            for (int i = 0; i < 5; i++)
            {
                SceneObject c = f.Point("child" + i, Vector3.Zero);
                c.Transform.SetParent(gc.Transform);
                // Grandchildren prove that the collection stops at one level: with the option on,
                // the list holds 1 placed node plus 5 children, not 11 entries.
                f.Point("grandchild" + i, Vector3.Zero).Transform.SetParent(c.Transform);
            }
            gc.SetActive(true);
            string[] expected = children ? ["placed", "child0", "child1", "child2", "child3", "child4"] : ["placed"];
            Assert.Equal(expected, m.nodes.Select(n => n.SceneObject.Name));
        }
    }

    /// <summary>
    /// Group "a" picks nodes 0 and 3 but not node 1, whose group "A" differs in case. Group "B"
    /// picks nothing although node 4 has "b", and an empty result sends the agent to guard mode
    /// with one log entry.
    /// </summary>
    [Theory]
    [InlineData("a", new[] { 0, 3 })]
    [InlineData("", new[] { 2 })]
    [InlineData("B", new int[0])]
    public void Node_groups_compare_exactly(string group, int[] expected)
    {
        using var f = new AiFixture();
        Graph(f, (new Vector3(3, 0, 3), "a"), (new Vector3(-3, 0, 3), "A"), (new Vector3(3, 0, -3), ""), (new Vector3(-3, 0, -3), "a"), (new Vector3(6, 0, 0), "b"));
        node_AIMovement ai = f.Agent(Vector3.Zero, AIType.nodeWander, setup: a =>
        {
            a.nodeWanderSettings.useNodeGroup = true;
            a.nodeWanderSettings.nodeGroupName = group;
        });
        f.Step();
        // Comparing the sequences checks order as well as membership, so myNodes has to keep the
        // manager's order.
        Assert.Equal(expected.Select(i => "Node " + i), ai.myNodes.Select(n => n.SceneObject.Name));
        Assert.Equal(expected.Length > 0, ai.useNodeWander);
        Assert.Equal(expected.Length == 0, ai.useGuard);
        Assert.Equal(expected.Length == 0 ? 1 : 0, f.LogCount("No suitable Nodes"));
    }

    [Fact]
    public void Node_mode_falls_back_to_guard_without_a_game_controller_and_skips_empty_entries()
    {
        using var f = new AiFixture();
        node_AIMovement ai = f.Agent(new Vector3(2, 0, 1), AIType.nodeWander, name: "Hollen");
        f.Run(1f);
        Assert.Equal(1, f.LogCount("no node manager. using guard mode for Hollen"));
        Assert.True(ai.useGuard);
        Assert.False(ai.useNodeWander);
        Assert.Equal(0f, ai.agent!.Speed);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 1), ai.Transform.Position) < 0.05f);
        // The fallback creates a named spot object to guard; the agent stays within 0.05 of where
        // it started.
        Assert.NotNull(f.World.Find("Hollen guard Spot"));

        using var g = new AiFixture();
        node_NodeManager m = Graph(g, (new Vector3(3, 0, 3), ""));
        // The null goes in front of the valid node, so the agent has to pass over it to find the
        // one it keeps.
        m.nodes.Insert(0, null!);
        node_AIMovement b = g.Agent(Vector3.Zero, AIType.nodeWander);
        g.Step();
        Assert.Single(b.myNodes);
        Assert.True(b.useNodeWander);
    }

    /// <summary>
    /// With two nodes only index 0 may come up. Three seeds show that this comes from the range of
    /// the draw and not from one lucky random sequence.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void Random_node_choice_never_draws_the_last_of_two_nodes(int seed)
    {
        using var f = new AiFixture(seed);
        Graph(f, (new Vector3(4, 0, 0), ""), (new Vector3(-4, 0, 0), ""));
        // Equal low and high bounds make the pause a fixed 0.2 seconds, which leaves time for
        // several departures within the 12 seconds.
        node_AIMovement ai = f.Agent(Vector3.Zero, AIType.nodeWander, setup: a =>
            a.nodeWanderSettings.nodeWanderPauseTimeLow = a.nodeWanderSettings.nodeWanderPauseTimeHigh = 0.2f);
        List<string> goals = Goals(f, ai, 12f);
        // Assert.All passes on an empty list, so this count keeps the next check from succeeding
        // without any goals.
        Assert.True(goals.Count >= 3, string.Join(",", goals));
        Assert.All(goals, g => Assert.Equal("Node 0", g));
    }

    [Fact]
    public void Sequence_starts_at_node_zero_takes_it_again_after_the_first_pause_then_walks_the_list_wrapping()
    {
        using var f = new AiFixture();
        Graph(f, (new Vector3(3, 0, 0), ""), (new Vector3(3, 0, 4), ""), (new Vector3(-3, 0, 4), ""));
        node_AIMovement ai = f.Agent(Vector3.Zero, AIType.nodeWander, setup: a =>
        {
            a.nodeWanderSettings.followSequence = true;
            a.nodeWanderSettings.nodeWanderPauseTimeLow = a.nodeWanderSettings.nodeWanderPauseTimeHigh = 0.3f;
        });
        List<string> goals = Goals(f, ai, 25f);
        // Before the sixth departure the agent covers legs of about 3, 0, 4, 6 and 7.2 units and
        // takes five pauses of 0.3 seconds; 25 seconds has to cover that at its walking speed.
        Assert.True(goals.Count >= 6, string.Join(",", goals));
        Assert.Equal(["Node 0", "Node 0", "Node 1", "Node 2", "Node 0", "Node 1"], goals.Take(6));
    }

    [Fact]
    public void Node_pause_lasts_its_drawn_time_at_speed_zero()
    {
        using var f = new AiFixture();
        Graph(f, (new Vector3(3, 0, 0), ""));
        node_AIMovement ai = f.Agent(Vector3.Zero, AIType.nodeWander, setup: a =>
        {
            a.nodeWanderSettings.nodeWanderPauseTimeLow = 1f;
            a.nodeWanderSettings.nodeWanderPauseTimeHigh = 1f;
        });
        // One step lets the agent set off, so the wait for speed 0 finds its arrival and not its
        // state before starting.
        f.Step();
        Assert.True(f.StepUntil(() => ai.agent!.Speed == 0f));
        float stopped = f.Now;
        // The agent counts as arrived within its stopping distance plus 0.5; the last term only
        // absorbs float rounding.
        Assert.True(Vector3.Distance(ai.Transform.Position, new Vector3(3, 0, 0)) <= ai.agent!.StoppingDistance + 0.5f + 1e-3f);
        Assert.True(f.StepUntil(() => ai.agent!.Speed > 0f));
        // A pause can end only on a frame, so a 1 second pause may measure up to one Dt longer.
        Assert.InRange(f.Now - stopped, 1f - 1e-3f, 1f + AiFixture.Dt + 1e-3f);
    }

    [Fact]
    public void Wander_walks_to_reachable_spots_within_its_radius_and_pauses_at_each()
    {
        using var f = new AiFixture();
        node_AIMovement ai = f.Agent(Vector3.Zero, AIType.wander, name: "W", setup: a =>
        {
            a.wanderSettings.wanderRadius = 6f;
            a.wanderSettings.wanderPauseTimeLow = 0.5f;
            a.wanderSettings.wanderPauseTimeHigh = 1f;
        });
        f.Step();
        Transform spot = f.World.Find("W wander target")!.Transform;
        Assert.True(ai.moveToWanderSpot && ai.wanderSpotFound);
        var pauses = new List<float>();
        var spots = new List<Vector3>();
        // Holds the place the current leg started from, which is the centre the next spot is
        // measured against; it is renewed at each stop.
        Vector3 from = ai.Transform.Position;
        for (int k = 0; k < 4; k++)
        {
            spots.Add(spot.Position);
            // The limit is the radius of 6 plus 1 unit of leeway and a rounding margin, so 7.001
            // in all.
            Assert.True(Vector3.Distance(spot.Position, from) <= 6f + 1f + 1e-3f, $"{spot.Position} from {from}");
            Assert.True(NavSystem.Of(f.World).SamplePosition(spot.Position, out _, 0.1f));
            Assert.True(f.StepUntil(() => ai.agent!.Speed == 0f));
            float t0 = f.Now;
            from = ai.Transform.Position;
            Assert.True(f.StepUntil(() => ai.agent!.Speed > 0f));
            pauses.Add(f.Now - t0);
        }
        Assert.All(pauses, p => Assert.InRange(p, 0.5f - 1e-3f, 1f + AiFixture.Dt + 1e-3f));
        Assert.Equal(4, spots.Distinct().Count());
        // The fallback would also bring the agent to a stop, so its log line must be absent for
        // the pauses to count as wander pauses.
        Assert.Equal(0, f.LogCount("valid wander spot could not be found. Agent using guard mode."));
    }

    [Fact]
    public void Wander_without_any_reachable_spot_falls_back_to_guard()
    {
        // A tiny floor with a radius of 200 puts nearly every candidate spot off the walkable
        // area.
        using var f = new AiFixture(floor: 1f);
        node_AIMovement ai = f.Agent(new Vector3(0, 0, 0), AIType.wander, setup: a => a.wanderSettings.wanderRadius = 200f);
        // Set before the first step, because the search has to give up within that single step.
        ai.findWanderSpotTimeOutMax = 20;
        f.Step();
        Assert.True(ai.useGuard);
        Assert.False(ai.useWander);
        Assert.Equal(1, f.LogCount("valid wander spot could not be found. Agent using guard mode."));
    }

    /// <summary>
    /// Equal default bounds give a fixed pause of 0.4 seconds. A null stopTimes becomes an empty
    /// array, and the points lie far enough apart for Arrivals to tell them by position alone.
    /// </summary>
    private static (node_AIMovement ai, Transform[] points) Patrol(AiFixture f, int[]? stopTimes, bool custom, float low = 0.4f, float high = 0.4f)
    {
        Transform[] points =
        [
            f.Point("WP0", new Vector3(4, 0, 0)).Transform,
            f.Point("WP1", new Vector3(4, 0, 5)).Transform,
            f.Point("WP2", new Vector3(-2, 0, 5)).Transform,
        ];
        node_AIMovement ai = f.Agent(Vector3.Zero, AIType.wayPoints, setup: a =>
        {
            a.wayPointSettings.wayPoints = points;
            a.wayPointSettings.useCustomWPTime = custom;
            a.wayPointSettings.wayPointStopTime = stopTimes ?? [];
            a.wayPointSettings.patrolStopTimeLow = low;
            a.wayPointSettings.patrolStopTimeHigh = high;
        });
        return (ai, points);
    }

    /// <summary>For each arrival: the waypoint reached and how long the agent stood there.</summary>
    private static List<(string at, float pause)> Arrivals(AiFixture f, node_AIMovement ai, int count)
    {
        var list = new List<(string, float)>();
        f.Step();
        for (int i = 0; i < count; i++)
        {
            Assert.True(f.StepUntil(() => ai.agent!.Speed == 0f));
            // Works only with the points of Patrol. X above 3 separates WP0 and WP1 from WP2 at X
            // -2, then Z above 2.5 separates WP1 from WP0; a stop at (3.6, 0, 0) reads as WP0.
            // Moving a waypoint means changing these limits.
            string at = ai.Transform.Position.X > 3 ? (ai.Transform.Position.Z > 2.5f ? "WP1" : "WP0") : "WP2";
            float t0 = f.Now;
            Assert.True(f.StepUntil(() => ai.agent!.Speed > 0f));
            list.Add((at, f.Now - t0));
        }
        return list;
    }

    [Fact]
    public void Waypoints_are_walked_in_order_wrapping_with_a_random_pause_after_advancing()
    {
        using var f = new AiFixture();
        var (ai, _) = Patrol(f, null, custom: false, low: 0.4f, high: 0.8f);
        // Three waypoints need a fourth arrival to show the wrap back to WP0.
        var arrivals = Arrivals(f, ai, 4);
        Assert.Equal(["WP0", "WP1", "WP2", "WP0"], arrivals.Select(a => a.at));
        Assert.All(arrivals, a => Assert.InRange(a.pause, 0.4f - 1e-3f, 0.8f + AiFixture.Dt + 1e-3f));
    }

    [Fact]
    public void Custom_waypoint_pauses_are_whole_seconds_per_waypoint_and_are_dropped_when_the_list_does_not_fit()
    {
        using var f = new AiFixture();
        var (ai, _) = Patrol(f, [2, 0, 5], custom: true);
        f.Step();
        Assert.True(ai.wayPointSettings.useCustomWPTime);
        var arrivals = Arrivals(f, ai, 3);
        Assert.Equal(["WP0", "WP1", "WP2"], arrivals.Select(a => a.at));
        // Measured pauses run up to a frame over, so rounding brings 2.02 back to 2. Even the 0
        // second stop must show speed 0 for a frame, or Arrivals would miss it.
        Assert.Equal([2f, 0f, 5f], arrivals.Select(a => MathF.Round(a.pause)));

        using var g = new AiFixture();
        // Two stop times for three waypoints do not fit, so the first step clears the flag and the
        // pauses come from the 0.4 second bounds instead.
        var (b, _) = Patrol(g, [2, 0], custom: true);
        g.Step();
        Assert.False(b.wayPointSettings.useCustomWPTime);
        Assert.All(Arrivals(g, b, 2), a => Assert.InRange(a.pause, 0.4f - 1e-3f, 0.4f + AiFixture.Dt + 1e-3f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_empty_route_or_a_scripted_route_without_a_handler_falls_back_to_wander(bool scripted)
    {
        using var f = new AiFixture();
        node_AIMovement ai = f.Agent(Vector3.Zero, AIType.wayPoints, setup: a =>
        {
            a.wayPointSettings.useWayPointScript = scripted;
            // Switched on so that the last assert can show the fallback clearing it.
            a.wayPointSettings.useCustomWPTime = true;
        });
        f.Step();
        Assert.Equal(1, f.LogCount("no way points found. Agent set to wander mode."));
        Assert.True(ai.useWander && ai.moveToWanderSpot);
        Assert.False(ai.useWayPoints || ai.moveToWayPoint || ai.wayPointSettings.useCustomWPTime);
    }
}
