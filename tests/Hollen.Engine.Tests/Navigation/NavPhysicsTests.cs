/*
 * Runs navigation over box colliders instead of obstacle boxes, with a door that blocks the agent
 * without being part of the mesh. The shared setup makes two areas split by static walls, plus a
 * trigger, a non-static door and an agent, and never calls a build: the first query or destination
 * bakes the level. The tests then check what was baked, how the agent reacts to the door, and the
 * debug lines.
 */
using System.Numerics;

namespace Hollen.Engine.Tests.Navigation;

/// <summary>Navigation over a level made of physics colliders, with a door that isn't baked.</summary>
public class NavPhysicsTests
{
    /// <summary>
    /// The size comes from the scale and the centre from the midpoint: wall a gets centre (0, 1.5,
    /// -3) and scale (0.2, 3, 4). The isStatic flag decides whether the box is baked.
    /// </summary>
    private static SceneObject Solid(World w, string name, Vector3 min, Vector3 max, bool isStatic = true)
    {
        var o = w.CreateObject(name);
        o.IsStatic = isStatic;
        o.Transform.Position = (min + max) / 2f;
        o.Transform.LocalScale = max - min;
        o.AddComponent<BoxCollider>();
        return o;
    }

    private static (World, SteppingHost, NavMeshAgent, SceneObject door) TwoRoomsWithADoor()
    {
        var w = new World(new WorldOptions { Seed = 1 });
        Solid(w, "floor", new Vector3(-10, -0.5f, -5), new Vector3(10, 0, 5));
        Solid(w, "wall a", new Vector3(-0.1f, 0, -5), new Vector3(0.1f, 3, -1));
        Solid(w, "wall b", new Vector3(-0.1f, 0, 1), new Vector3(0.1f, 3, 5));
        // A trigger in the room must not count as a wall.
        Solid(w, "zone", new Vector3(-6, 0, -1), new Vector3(-4, 2, 1)).GetComponent<BoxCollider>()!.IsTrigger = true;
        SceneObject door = Solid(w, "door", new Vector3(-0.05f, 0, -1), new Vector3(0.05f, 2.5f, 1), isStatic: false);
        var agentObject = w.CreateObject("agent");
        agentObject.Transform.Position = new Vector3(-7, 0, 0);
        var agent = agentObject.AddComponent<NavMeshAgent>();
        agent.Speed = 3f;
        return (w, new SteppingHost(w), agent, door);
    }

    [Fact]
    public void SolidStaticCollidersAreTheLevelAndTriggersAreNot()
    {
        var (w, _, _, _) = TwoRoomsWithADoor();
        using var _w = w;
        // The static NavMesh calls work on the current world. This scope is declared after the
        // world's, so it ends before the world is disposed.
        using var _s = w.MakeCurrent();
        var path = new NavPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-7, 0, 0), new Vector3(7, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavPathStatus.Complete, path.Status); // the door isn't baked: the doorway is open
        Assert.True(NavMesh.SamplePosition(new Vector3(-5, 0, 0), out NavHit hit, 0.3f, NavMesh.AllAreas)); // walkable under the trigger
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 0, 3), out _, 0.2f, NavMesh.AllAreas)); // inside the wall
    }

    [Fact]
    public void AnAgentWaitsAtAClosedDoorAndGoesOnWhenItOpens()
    {
        var (w, host, agent, door) = TwoRoomsWithADoor();
        using var _w = w;
        Assert.True(agent.SetDestination(new Vector3(7, 0, 0)));
        // Six seconds at 3 m/s would cover 18 m, and the door is 7 m away, so the agent has
        // reached it and waits. No blocking callback is set: the door's collider alone holds the
        // agent.
        host.Step(60 * 6);
        Assert.True(agent.IsBlocked);
        Assert.True(agent.Transform.Position.X < -0.3f, $"went through the door: {agent.Transform.Position}");

        door.SetActive(false); // the door swings open
        // The agent resumes without a new destination; 15 m of walking time is more than enough
        // for the rest of the way.
        host.Step(60 * 5);
        Assert.False(agent.IsBlocked);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(7, 0, 0)) < 0.1f, $"{agent.Transform.Position}");
    }

    [Fact]
    public void TheDebugViewDrawsTheMeshAndThePathsOnlyWhenSwitchedOn()
    {
        var (w, host, agent, _) = TwoRoomsWithADoor();
        using var _w = w;
        agent.SetDestination(new Vector3(7, 0, 0));
        NavSystem nav = NavSystem.Of(w);
        host.Step();
        // This step runs with drawing off and must leave no lines, so those found after the next
        // step come from the switch.
        Assert.Empty(w.Graphics.DebugLines);
        nav.DebugDraw = true;
        host.Step();
        Assert.Contains(w.Graphics.DebugLines, l => l.Color == Color.Yellow);
        Assert.True(w.Graphics.DebugLines.Count > 100);
    }
}
