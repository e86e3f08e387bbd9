using System.Numerics;
using Hollen.Engine;

namespace Hollen.Engine.Tests.Navigation;

/// <summary>
/// Agents sent round a box standing in a walled 12 by 12 room: each leg of the path is clear
/// across the mesh, and the agent gets to the end in about the time the path takes to walk,
/// never standing still on the way.
/// </summary>
public class NavCornerTests
{
    /// <summary>A slow walker on a coarse mesh, and a fast runner that turns late on a fine one.</summary>
    private const float WalkSpeed = 0.9f, WalkAcceleration = 8f, WalkCell = 0.2f, WalkFrame = 0.02f;
    private const float RunSpeed = 6.2f, RunAcceleration = 10f, RunCell = 0.1f, RunFrame = 1f / 60f;

    public static TheoryData<string, float[], Vector3, Vector3, bool> Corners => new()
    {
        // Along a side that ends on a cell boundary, past the box and on.
        { "past the length of a box", [-0.95f, -0.2f, -0.15f, 0.8f], new(-3.8f, 0, -0.5f), new(3.7f, 0, -0.4f), false },
        // Round a corner to a goal inside the box's margin, which maps onto the edge of the mesh.
        { "round a corner to the box's side", [-0.55f, 0.3f, 0.45f, 1.1f], new(-2.3f, 0, 4.4f), new(0.7f, 0, 0.4f), false },
        { "round two corners of a box off the grid", [1.5f, 1.8f, 2.5f, 3.8f], new(1.6f, 0, 4f), new(1.1f, 0, 2.6f), false },
        { "from one side of a box round to the other", [-1f, 0.2f, 0f, 2.2f], new(-1.1f, 0, 0.8f), new(2.2f, 0, 1.4f), false },
        // Running: the margin's rounded corners are a staircase of short legs it swings past.
        { "running round the rounded corners", [-1.6f, 0.4f, -0.8f, 2.4f], new(0.7f, 0, 2.5f), new(-2.4f, 0, 1.1f), true },
        { "running the length of a box and beyond", [-0.5f, 0.6f, 0.5f, 1.4f], new(-0.6f, 0, 4.1f), new(0.9f, 0, -2.7f), true },
        { "running round a square box", [-0.25f, -0.4f, 0.55f, 0.4f], new(-2.8f, 0, 1.6f), new(1.1f, 0, 0.3f), true },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void AnAgentSentRoundABoxGetsThereWithoutStalling(string name, float[] box, Vector3 from, Vector3 to, bool running)
    {
        using var w = new World(new WorldOptions { Seed = 1 });
        NavLevels.Floor(w, -6, -6, 6, 6);
        NavLevels.Walls(w, -6, -6, 6, 6);
        NavLevels.Box(w, new Vector3(box[0], 0, box[1]), new Vector3(box[2], 1, box[3]));
        NavSystem nav = NavSystem.Of(w);
        NavMeshData mesh = nav.Build(new NavBuildSettings { CellSize = running ? RunCell : WalkCell });

        SceneObject o = w.CreateObject("agent");
        o.Transform.Position = from;
        var agent = o.AddComponent<NavMeshAgent>();
        agent.Speed = running ? RunSpeed : WalkSpeed;
        agent.Acceleration = running ? RunAcceleration : WalkAcceleration;
        var host = new SteppingHost(w, running ? RunFrame : WalkFrame);
        host.Step();
        Assert.True(agent.SetDestination(to), name);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);

        IReadOnlyList<Vector3> corners = agent.Path.Corners;
        for (int i = 1; i < corners.Count; i++)
        {
            Vector3 a = corners[i - 1], b = corners[i];
            bool there = !mesh.Raycast(a, b, out NavHit hit) || Vector3.Distance(hit.Position, b) < 0.01f;
            bool back = !mesh.Raycast(b, a, out NavHit hitBack) || Vector3.Distance(hitBack.Position, a) < 0.01f;
            Assert.True(there && back, $"{name}: the leg {a} -> {b} is cut by the mesh's edge at {(there ? hitBack : hit).Position}");
        }

        Vector3 end = corners[^1];
        float length = agent.RemainingDistance;
        // Time to walk the path twice over, and the time to get up to speed and turn.
        int budget = (int)((2f * length / agent.Speed + 2f) / host.FrameTime);
        int frames = 0, still = 0;
        Vector3 last = agent.NextPosition;
        while (agent.RemainingDistance > 0.01f)
        {
            Assert.True(++frames <= budget, $"{name}: still {agent.RemainingDistance:0.00} to go after {frames} frames, at {agent.NextPosition} heading for {agent.SteeringTarget}");
            host.Step();
            still = Vector3.Distance(last, agent.NextPosition) < 1e-4f ? still + 1 : 0;
            Assert.True(still < 10, $"{name}: stalled at {agent.NextPosition} heading for {agent.SteeringTarget}");
            last = agent.NextPosition;
        }
        Assert.True(Vector3.Distance(agent.NextPosition, end) < 0.02f, $"{name}: ended at {agent.NextPosition}, not {end}");
    }
}
