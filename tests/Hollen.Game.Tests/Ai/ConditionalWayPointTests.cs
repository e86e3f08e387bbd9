/*
 * Checks agents that follow waypoint routes which can hold them until a key names the next stop,
 * along with the prompt, the click-to-move waypoint and the demo spawner. Route builds the
 * fixture, the input system, the points and then an agent with a handler. Tests press keys or
 * click, step the fixture, and read the handler's target and the agent's speed. The spawner tests
 * do without Route and assemble their scene straight on the fixture.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Input;

namespace Hollen.Game.Tests.Ai;

public class ConditionalWayPointTests
{
    private sealed class Route : IDisposable
    {
        public readonly AiFixture F = new();
        public readonly InputSystem Input;
        public readonly Transform[] Points;
        public readonly node_AIMovement Ai;
        public readonly node_ConditionalWayPointHandler Handler;

        /// <summary>Waypoints as (x, z, conditional, name); the agent starts at the origin.</summary>
        public Route(params (float x, float z, bool conditional, string name)[] points)
        {
            Input = F.World.AddSystem(new InputSystem());
            Points = points.Select((p, i) =>
            {
                SceneObject o = F.Point("WP" + i, new Vector3(p.x, 0, p.z));
                // A point that is neither conditional nor named gets no component at all, so
                // routes also cover waypoints that are bare transforms.
                if (p.conditional || p.name != "")
                {
                    var c = o.AddComponent<node_WayPointConditional>();
                    c.conditionalWayPoint = p.conditional;
                    c.wayPointName = p.name;
                }
                return o.Transform;
            }).ToArray();
            node_ConditionalWayPointHandler? h = null;
            // The setup callback fills h, and the h! below holds only because F.Agent runs the
            // callback before it returns.
            Ai = F.Agent(Vector3.Zero, AIType.wayPoints, setup: a =>
            {
                a.wayPointSettings.useWayPointScript = true;
                a.wayPointSettings.wayPoints = Points;
                h = a.SceneObject.AddComponent<node_ConditionalWayPointHandler>();
                h.usePatrol = true;
            });
            Handler = h!;
        }

        public float Speed => Ai.agent!.Speed;

        public string Target => Handler.myTargetWayPoint!.Name;

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void PlainWaypointsArePassedInOrderWithoutStopping()
    {
        using var r = new Route((4, 0, false, ""), (4, 5, false, ""), (-2, 5, false, ""));
        // The first target is recorded before any step, because the loop adds a name only when it
        // differs from the last one. Five entries are needed to see the route wrap from WP2 to WP0
        // and go on.
        var seen = new List<string> { r.Target };
        int stoppedFrames = 0;
        // At most 1000 steps; if the route stalls, the loop ends with a short list and the
        // comparison below fails.
        for (int i = 0; i < 50 * 20 && seen.Count < 5; i++)
        {
            r.F.Step();
            if (r.Target != seen[^1])
                seen.Add(r.Target);
            if (r.Speed == 0f)
                stoppedFrames++;
        }
        Assert.Equal(new[] { "WP0", "WP1", "WP2", "WP0", "WP1" }, seen);
        // Arrival stops the agent only within the frame it is sent on.
        Assert.Equal(0, stoppedFrames);
    }

    [Fact]
    public void AConditionalWaypointHoldsTheAgentUntilANameIsChosenAndTheRouteGoesOnFromTheChoice()
    {
        // WP0 to WP3 are the waypoints A to D of the comments below. A and B share the name "red",
        // which lets the test tell a choice by name from a choice of the waypoint the agent
        // already stands at.
        using var r = new Route((4, 0, false, "red"), (4, 5, true, "red"), (-2, 5, false, "blue"), (-4, 0, false, ""));
        Assert.True(r.F.StepUntil(() => r.Handler.atConditionalWayPoint));
        Assert.Equal("WP1", r.Target);
        node_WayPointConditional b = r.Points[1].GetComponent<node_WayPointConditional>()!;
        Assert.True(b.atThisWayPoint);
        Assert.Same(r.Ai.SceneObject, b.thingAtThisWayPoint);
        // Two more seconds show that the agent is held there, not just slowing down as it passes.
        r.F.Run(2f);
        Assert.Equal(0f, r.Speed);
        Assert.True(r.Handler.atConditionalWayPoint);

        // Key 3 ("orange") matches nothing; the agent keeps waiting.
        r.Input.Press(KeyCode.Alpha3);
        r.F.Step(3);
        Assert.True(r.Handler.atConditionalWayPoint);

        // Key 1 ("red") names the first waypoint: B never chooses itself though it is "red" too.
        r.Input.Press(KeyCode.Alpha1);
        r.F.Step(2);
        Assert.False(r.Handler.atConditionalWayPoint);
        // Both flags have to be false: leaving clears the waypoint's record of the agent as well
        // as its request to move on.
        Assert.False(b.atThisWayPoint || b.moveToNextWayPoint);
        Assert.Equal("WP0", r.Target);
        Assert.Equal(r.Ai.speedSettings.walkSpeed, r.Speed);

        // From the chosen waypoint the route goes on to the one after it, B, not to D.
        Assert.True(r.F.StepUntil(() => r.Target != "WP0"));
        Assert.Equal("WP1", r.Target);
    }

    [Fact]
    public void OfTwoKeysInOneFrameTheLaterInTheOrderWins()
    {
        using var r = new Route((4, 0, true, "red"), (4, 5, false, "blue"), (-2, 5, false, "green"));
        Assert.True(r.F.StepUntil(() => r.Handler.atConditionalWayPoint));
        // Key 4 stands for "green" and key 2 for "blue". Pressing 4 first shows that the order of
        // the keys decides, not the order of pressing: the last press would have led to WP1.
        r.Input.Press(KeyCode.Alpha4);
        r.Input.Press(KeyCode.Alpha2);
        r.F.Step(2);
        Assert.Equal("WP2", r.Target);
    }

    [Fact]
    public void ThePromptShowsWhileTheAgentStands()
    {
        using var r = new Route((4, 0, true, "red"), (4, 5, false, "blue"));
        SceneObject prompt = r.F.Point("Prompt", Vector3.Zero);
        prompt.SetActive(false);
        r.Ai.SceneObject.AddComponent<node_ConditionalText>().demoText = prompt;
        // The agent is still walking here, so the prompt has to stay hidden through these steps.
        r.F.Step(3);
        Assert.False(prompt.ActiveSelf);
        Assert.True(r.F.StepUntil(() => r.Handler.atConditionalWayPoint));
        // One extra step gives the text component a frame after the flag is set, whichever of the
        // two components updates first.
        r.F.Step();
        Assert.True(prompt.ActiveSelf);
        r.Input.Press(KeyCode.Alpha2);
        r.F.Step(3);
        Assert.False(prompt.ActiveSelf);
    }

    [Fact]
    public void AClickOnTheFloorMovesTheWaypointAndResendsTheAgentAndOtherClicksDoNothing()
    {
        using var r = new Route((4, 0, true, "red"), (4, 5, false, "blue"));
        // With an 800 by 600 screen, the click at (400, 300) is the exact centre. The camera at
        // (-8, 20, -8) looks straight down, so that click lands at x -8, z -8.
        r.F.World.Screen.Width = 800;
        r.F.World.Screen.Height = 600;
        SceneObject cam = r.F.Point("Camera", new Vector3(-8, 20, -8));
        cam.Tag = "MainCamera";
        cam.Transform.Rotation = Quat.Euler(90, 0, 0);
        cam.AddComponent<Camera>();
        SceneObject floor = r.F.World.Find("Floor")!;
        floor.Tag = "floor";
        var move = r.Points[0].SceneObject.AddComponent<node_MoveWayPoint>();
        move.myAI = r.Ai.SceneObject;
        r.F.Step(2);

        r.Input.ClickAt(400, 300);
        r.F.Step(3);
        Approx(new Vector3(-8, 1, -8), r.Points[0].Position);
        Assert.Equal(r.Ai.speedSettings.walkSpeed, r.Speed);

        floor.Tag = "Untagged";
        // This click is off centre and would land at another x, so an unwanted move would show in
        // the position check.
        r.Input.ClickAt(600, 300);
        r.F.Step(3);
        Approx(new Vector3(-8, 1, -8), r.Points[0].Position);

        // Without a main camera a click goes nowhere.
        floor.Tag = "floor";
        cam.Tag = "Untagged";
        r.Input.ClickAt(600, 300);
        r.F.Step(3);
        Approx(new Vector3(-8, 1, -8), r.Points[0].Position);
    }

    /// <summary>
    /// The tolerance applies to the distance between the points, not to each axis.
    /// </summary>
    private static void Approx(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.05f, $"expected {expected}, got {actual}");

    [Fact]
    public void TheDemoSpawnerPlacesTurnedPiecesBuildsTheMeshAndThenBringsInTheAgent()
    {
        using var f = new AiFixture();
        SceneObject cam = f.Point("Camera", new Vector3(0, 10, -10));
        cam.Tag = "MainCamera";
        var follow = cam.AddComponent<followCam>();
        follow.followTarget = true;
        // Made without a world, the piece serves only as a pattern; the test counts its copies by
        // their "(Clone)" names.
        SceneObject piece = new(null, "Piece");
        piece.AddComponent<BoxCollider>();
        SceneObject agent = f.Point("Agent", Vector3.Zero);
        agent.SetActive(false);
        agent.AddComponent<NavMeshAgent>();
        SceneObject spawnerObject = f.World.CreateObject("Spawner");
        // The object stays inactive while its fields are filled, so the spawner begins with
        // pieces, spots, agent and surface all in place.
        spawnerObject.SetActive(false);
        var s = spawnerObject.AddComponent<node_DemoSpawner>();
        s.pieces = new[] { piece };
        s.spawnLocations = Enumerable.Range(0, 4).Select(i => f.Point("Spot" + i, new Vector3(i * 3, 0, 5)).Transform).ToArray();
        s.randomYRotation = true;
        s.agent = agent;
        s.agentSpawnLocation = f.Point("Agent spot", new Vector3(-5, 0, 0)).Transform;
        s.myNavMeshSurface = f.World.Find("Floor")!.AddComponent<NavMeshSurface>();
        // With the surface's own build switched off, mesh data found later must come from the
        // spawner.
        s.myNavMeshSurface.BuildOnStart = false;
        spawnerObject.SetActive(true);
        f.Step(2);

        SceneObject[] copies = f.World.Objects.Where(o => o.Name == "Piece(Clone)").ToArray();
        Assert.Equal(4, copies.Length);
        // IEEERemainder gives the signed distance to the nearest multiple of 90. A yaw of 269.999
        // yields -0.001 and passes, where % would give 89.999.
        Assert.All(copies, c => Assert.Equal(0f, MathF.IEEERemainder(c.Transform.EulerAngles.Y, 90f), 2));
        Assert.NotNull(s.myNavMeshSurface.Data);
        Assert.NotNull(s.spawnedAgent);
        Assert.True(s.spawnedAgent!.ActiveSelf);
        Assert.True(s.spawnedAgent.GetComponent<NavMeshAgent>()!.IsOnNavMesh);
        // The camera must follow the spawned copy, not the inactive agent it was made from.
        Assert.Same(s.spawnedAgent.Transform, follow.target);
    }

    [Theory]
    [InlineData(true, false, "no pieces to build the level from")]
    [InlineData(false, true, "no main camera with a follow camera")]
    public void TheDemoSpawnerWithoutPiecesOrFollowCameraLogsAndDoesNothing(bool noPieces, bool noCamera, string why)
    {
        // Each case leaves out one thing and supplies the other, so the logged reason can be tied
        // to what is missing.
        using var f = new AiFixture();
        if (!noCamera)
        {
            SceneObject cam = f.Point("Camera", Vector3.Zero);
            cam.Tag = "MainCamera";
            cam.AddComponent<followCam>();
        }
        SceneObject agent = f.Point("Agent", Vector3.Zero);
        agent.SetActive(false);
        var s = f.World.CreateObject("Spawner").AddComponent<node_DemoSpawner>();
        s.pieces = noPieces ? Array.Empty<SceneObject>() : new[] { new SceneObject(null, "Piece") };
        s.spawnLocations = new[] { f.Point("Spot", Vector3.Zero).Transform };
        s.agent = agent;
        s.agentSpawnLocation = s.spawnLocations[0];
        f.Step(2);
        // Exactly one line after two steps also shows that the complaint is not repeated each
        // frame.
        Assert.Equal(1, f.LogCount($"node_DemoSpawner \"Spawner\": {why}"));
        Assert.True(s.spawnedAgent == null);
        // Copies of both the pieces and the agent would carry this suffix, so the one check covers
        // them both.
        Assert.DoesNotContain(f.World.Objects, o => o.Name.EndsWith("(Clone)"));
    }
}
