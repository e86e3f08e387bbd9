/*
 * Checks how a navigation agent moves over a baked mesh: arriving, holding still, climbing,
 * sliding along edges, waiting at a blocked step, turning and warping. The shared setup builds a
 * level, bakes it and only then adds the agent, so a test starts with a finished mesh. A test then
 * gives a destination or a velocity, advances the world through the stepping host and compares
 * positions with the level's geometry. Step counts such as 60 * 20 rest on 60 steps per simulated
 * second, and tolerances leave room for the mesh's cell size.
 */
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Engine.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>
    /// The level must exist before the bake, because only boxes present at that moment shape the
    /// mesh. The position is set before the component is added, so the agent begins on that spot.
    /// The caller owns the returned world and has to dispose it, which the tests do with a using
    /// declaration.
    /// </summary>
    private static (World world, SteppingHost host, NavMeshAgent agent) Setup(Action<World> level, Vector3 at, float speed = 2f)
    {
        var w = new World(new WorldOptions { Seed = 1 });
        level(w);
        NavLevels.Nav(w);
        var o = w.CreateObject("agent");
        o.Transform.Position = at;
        var agent = o.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        return (w, new SteppingHost(w), agent);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void AnAgentStopsWithinItsStoppingDistanceOfTheDestination(float stopping)
    {
        // Both points have z = 3 while the doorway spans z -1..1, so the route has to bend through
        // the door instead of running straight.
        var (w, host, agent) = Setup(lw => NavLevels.TwoRooms(lw, false), new Vector3(-5, 0, 3));
        using var _ = w;
        agent.StoppingDistance = stopping;
        var goal = new Vector3(5, 0, 3);
        Assert.True(agent.SetDestination(goal));
        float lastX = agent.Transform.Position.X;
        bool crossedOutsideDoor = false;

        host.StepUntil(() =>
        {
            Vector3 p = agent.Transform.Position;
            // A sign change of x between two steps means the divider was crossed, and |z| above 1
            // at that moment means outside the doorway.
            if ((lastX < 0f) != (p.X < 0f) && MathF.Abs(p.Z) > 1f)
                crossedOutsideDoor = true;
            lastX = p.X;
            // Distance alone isn't enough: the agent must also have come to rest, or the checks
            // below would read a position it is still leaving.
            return agent.RemainingDistance <= stopping && agent.Velocity.LengthSquared() < 1e-6f;
        }, 60 * 20);

        float d = Vector3.Distance(agent.Transform.Position, goal);
        Assert.True(d <= stopping + 0.05f, $"stopped {d:0.00} from the goal");
        // The last leg from the doorway to the goal is about 5 m, so even 2.5 m of remaining path
        // is a straight line and compares directly with d. For 2.5 the accepted range is 2.25 to
        // 2.55; for 0 this lower bound is negative and can't fail.
        Assert.True(d >= stopping - 0.25f, $"overshot into the stopping distance: {d:0.00}");
        Assert.False(crossedOutsideDoor);
        Assert.Equal(0f, agent.Transform.Position.Y, 3);
        // Arriving doesn't drop the path; the agent keeps it but wants no more motion.
        Assert.True(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SpeedZeroHoldsTheAgentWhereItStands(bool fromTheStart)
    {
        var (w, host, agent) = Setup(NavLevels.RoomWithPillar, new Vector3(-3, 0, 3));
        using var _ = w;
        agent.SetDestination(new Vector3(3, 0, -3));
        // One case stops the agent before its first step, the other after half a second of
        // walking, at most 1 m along a route of more than 8 m.
        if (fromTheStart)
            agent.Speed = 0f;
        else
            host.Step(30);
        agent.Speed = 0f;
        Vector3 held = agent.Transform.Position;

        host.Step(120);

        // The comparison is exact, so even a tiny drift over two seconds fails.
        Assert.Equal(held, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        Assert.True(agent.HasPath);
        Assert.True(agent.RemainingDistance > 1f);

        // No new destination is given: the path survived the stop, so restoring the speed is
        // enough to move on.
        agent.Speed = 2f;
        host.Step(10);
        Assert.NotEqual(held, agent.Transform.Position);
    }

    public static TheoryData<Vector3, Vector3> Trips => new()
    {
        { new Vector3(-3, 0, 0.2f), new Vector3(3, 0, 0.2f) },   // around the pillar
        { new Vector3(-3, 0, 3), new Vector3(3, 0, 3) },         // straight
        { new Vector3(3, 0, -3), new Vector3(-3, 0, 3) },        // diagonal past the pillar
    };

    [Theory]
    [MemberData(nameof(Trips))]
    public void DesiredVelocityPointsAlongThePathAtTheAgentsSpeed(Vector3 from, Vector3 to)
    {
        var (w, host, agent) = Setup(NavLevels.RoomWithPillar, from, speed: 1.5f);
        using var _ = w;
        Assert.True(agent.SetDestination(to));

        // 90 frames at 1.5 m/s cover about 2.25 m, while the shortest trip is 6 m. The agent
        // therefore never arrives inside the loop, where a zero desired velocity would break the
        // length check.
        for (int frame = 0; frame < 90; frame++)
        {
            // Read before the step, so frame 0 also proves that SetDestination alone yields a
            // desired velocity.
            Vector3 desired = agent.DesiredVelocity;
            Vector3 along = agent.SteeringTarget - agent.NextPosition;
            along.Y = 0f;
            Assert.Equal(1.5f, desired.Length(), 3);
            // A dot product above 0.999 allows about 2.5 degrees between the two directions. A
            // zero vector would normalize to NaN and fail the comparison too.
            Assert.True(Vector3.Dot(Vector3.Normalize(desired), Vector3.Normalize(along)) > 0.999f, $"frame {frame}");
            host.Step();
        }
    }

    [Fact]
    public void AnAgentClimbsTheStairAndFollowsTheHeightOfTheMesh()
    {
        var (w, host, agent) = Setup(NavLevels.Stair, new Vector3(-4, 0, -3));
        using var _ = w;
        agent.BaseOffset = 1f;
        // Warping after the offset is set applies it at once: the mesh is at height 0 here, so the
        // transform must stand at 1.
        agent.Warp(new Vector3(-4, 0, -3));
        Assert.Equal(1f, agent.Transform.Position.Y, 3);
        Assert.True(agent.SetDestination(new Vector3(4, 3, 0)));
        float lastY = agent.Transform.Position.Y;
        bool monotonic = true;

        bool arrived = host.StepUntil(() =>
        {
            float y = agent.Transform.Position.Y;
            // The small tolerance absorbs rounding; a real dip on any step clears the flag for
            // good.
            monotonic &= y >= lastY - 1e-4f;
            lastY = y;
            // NextPosition lies on the mesh without the base offset, so it is compared with height
            // 3, while the transform ends at 3 + 1 = 4.
            return Vector3.Distance(agent.NextPosition, new Vector3(4, 3, 0)) < 0.05f;
        }, 60 * 15);

        Assert.True(arrived);
        Assert.Equal(4f, agent.Transform.Position.Y, 2);
        Assert.True(monotonic, "the agent went down on its way up");
    }

    [Fact]
    public void AnAgentSentIntoASealedRoomStopsAtTheWallInsteadOfWalkingThroughIt()
    {
        var (w, host, agent) = Setup(lw => NavLevels.TwoRooms(lw, true), new Vector3(-5, 0, 3));
        using var _ = w;
        // A destination that can only be approached is still accepted; the status tells that the
        // path ends short of it.
        Assert.True(agent.SetDestination(new Vector3(5, 0, 3)));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        float maxX = float.MinValue;

        host.StepUntil(() =>
        {
            maxX = MathF.Max(maxX, agent.Transform.Position.X);
            return agent.RemainingDistance < 1e-3f;
        }, 60 * 10);
        // Another second of steps shows that the agent stays put after reaching the end of the
        // partial path.
        host.Step(60);

        // The divider's near face is at x = -0.1 and the agent radius is 0.5, so the mesh ends
        // near -0.6, give or take a cell.
        Assert.InRange(agent.Transform.Position.X, -0.9f, -0.4f);
        // The highest x seen during the walk rules out a brief dip into the divider that the final
        // position wouldn't show.
        Assert.True(maxX < -0.1f);
    }

    [Fact]
    public void PushedTowardAWallTheAgentSlidesAlongTheEdgeOfTheMesh()
    {
        var (w, host, agent) = Setup(NavLevels.RoomWithPillar, new Vector3(-3, 0, 4), speed: 60f);
        using var _ = w;
        // Coasting without a path, 0.7 m a frame on each axis out of the room: the edge takes the part into the wall.
        agent.Velocity = new Vector3(42f, 0f, 42f);
        host.Step(1);

        Vector3 p = agent.Transform.Position;
        // Unhindered, z would go from 4 to 4.7. The wall at 5 less the 0.5 radius puts the edge at
        // 4.5, where the agent is held.
        Assert.InRange(p.Z, 4.4f, 4.6f);
        // The part along the wall is kept whole: -3 + 0.7 = -2.3.
        Assert.InRange(p.X, -2.35f, -2.25f);
        // The velocity must reflect the blocked motion and not stay at the 42 that was set.
        Assert.True(agent.Velocity.Z < 40f);
    }

    [Fact]
    public void AnAgentWaitsAtABlockedStepAndGoesOnWhenItClears()
    {
        var (w, host, agent) = Setup(lw => NavLevels.TwoRooms(lw, false), new Vector3(-5, 0, 0));
        using var _ = w;
        NavSystem nav = NavSystem.Of(w);
        // The callback below captures this variable, so clearing it later opens the door without a
        // rebuild or a new callback.
        bool doorClosed = true;
        // A closed door in the doorway: any line crossing x = 0.
        nav.IsPathBlocked = (a, b) => doorClosed && (a.X < 0f) != (b.X < 0f);
        Assert.True(agent.SetDestination(new Vector3(5, 0, 0)));

        // Six seconds at 2 m/s would cover 12 m, far more than the 5 m to the doorway, so the
        // agent has been waiting for a while by the end.
        host.Step(60 * 6);
        Assert.True(agent.IsBlocked);
        Assert.InRange(agent.Transform.Position.X, -0.8f, -0.3f);
        Vector3 waited = agent.Transform.Position;
        host.Step(30);
        Assert.Equal(waited, agent.Transform.Position);

        doorClosed = false;
        // Four seconds allow 8 m for the remaining 5.8 m at most. The destination isn't set again,
        // so the agent must resume by itself.
        host.Step(60 * 4);
        Assert.False(agent.IsBlocked);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(5, 0, 0)) < 0.05f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RotationFollowsTheMotionOnlyWhenAsked(bool updateRotation)
    {
        var (w, host, agent) = Setup(NavLevels.RoomWithPillar, new Vector3(-3, 0, 3));
        using var _ = w;
        agent.UpdateRotation = updateRotation;
        agent.AngularSpeed = 720f;
        agent.SetDestination(new Vector3(3, 0, 3));
        host.Step(30);

        Vector3 forward = agent.Transform.Forward;
        // The trip runs along +x, a quarter turn from the starting forward of +z. With rotation
        // off, the forward must be exactly unchanged although the agent has moved.
        if (updateRotation)
            Assert.True(forward.X > 0.99f, $"forward {forward}");
        else
            Assert.Equal(Vector3.UnitZ, forward);
    }

    [Fact]
    public void WithoutUpdatePositionTheAgentMovesOnlyItsNextPosition()
    {
        var (w, host, agent) = Setup(NavLevels.RoomWithPillar, new Vector3(-3, 0, 3));
        using var _ = w;
        agent.UpdatePosition = false;
        agent.SetDestination(new Vector3(3, 0, 3));
        host.Step(30);

        Assert.Equal(new Vector3(-3, 0, 3), agent.Transform.Position);
        // Half a second at 2 m/s is up to 1 m, so NextPosition should be near x = -2 while the
        // transform hasn't left -3.
        Assert.True(agent.NextPosition.X > -2.5f);
    }

    [Fact]
    public void ResetPathAndWarp()
    {
        var (w, host, agent) = Setup(NavLevels.RoomWithPillar, new Vector3(-3, 0, 3));
        using var _ = w;
        agent.SetDestination(new Vector3(3, 0, 3));
        host.Step(10);
        agent.ResetPath();
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);

        // The target is 0.3 above the floor, and the agent lands on the mesh at height 0. A target
        // with no mesh near it is refused and leaves the position alone.
        Assert.True(agent.Warp(new Vector3(3, 0.3f, -3)));
        Assert.Equal(new Vector3(3, 0, -3), agent.Transform.Position);
        Assert.False(agent.Warp(new Vector3(50, 0, 50)));
        Assert.Equal(new Vector3(3, 0, -3), agent.Transform.Position);
    }

    [Fact]
    public void AnAgentPlacedAfterCreationPlansFromWhereItWasPut()
    {
        var (w, host, agent) = Setup(NavLevels.RoomWithPillar, new Vector3(-3, 0, 3));
        using var _ = w;
        // The component already exists at the old place, so planning must read the transform again
        // instead of using the position it started with.
        agent.Transform.Position = new Vector3(3, 0, -3);

        Assert.True(agent.SetDestination(new Vector3(3, 0, -4)));

        Assert.Equal(new Vector3(3, 0, -3), agent.Path.Corners[0]);
        // From z = -3 to -4 is 1 m, known before any step has run.
        Assert.Equal(1f, agent.RemainingDistance, 3);
    }

    [Fact]
    public void AnAgentOffTheMeshRefusesDestinationsAndSaysSoOnce()
    {
        var (w, host, agent) = Setup(NavLevels.RoomWithPillar, new Vector3(30, 0, 30));
        using var _ = w;

        Assert.False(agent.SetDestination(new Vector3(3, 0, 3)));
        host.Step(5);

        Assert.False(agent.IsOnNavMesh);
        // The refused destination and five steps each meet the same condition, yet only one line
        // may be logged.
        Assert.Single(w.Log.Lines, l => l.Text.StartsWith("Navigation agent \"agent\" is not on a navigation mesh"));
        Assert.Equal(new Vector3(30, 0, 30), agent.Transform.Position);
    }
}
