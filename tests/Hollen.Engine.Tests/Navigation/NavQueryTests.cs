/*
 * Checks the queries on a baked mesh: paths, nearest points, raycasts, area masks, the implicit
 * first build and the handling of bad settings. Each test makes its own world and level, bakes it
 * or lets the first query do so, and compares the answer with the level's geometry. Expected edges
 * follow from an agent radius of 0.5 and cells of 0.2: walkable ground ends about 0.5 from a wall,
 * and bounds allow for the grid.
 */
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Engine.Tests.Navigation;

public class NavQueryTests
{
    [Fact]
    public void APathAroundAPillarKeepsTheAgentRadiusFromIt()
    {
        using var w = new World(new WorldOptions { Seed = 1 });
        NavLevels.RoomWithPillar(w);
        NavSystem nav = NavLevels.Nav(w);
        var path = new NavPath();

        Assert.True(nav.CalculatePath(new Vector3(-3, 0, 0.2f), new Vector3(3, 0, 0.2f), NavMesh.AllAreas, path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Start, at least one bend and end make three corners; two would mean a straight line
        // through the pillar.
        Assert.True(path.CornerCount >= 3, $"expected a detour, got {path.CornerCount} corners");
        for (int i = 1; i < path.CornerCount; i++)
        {
            // The whole segment is measured, not just its ends, since two corners can be clear of
            // the pillar while the line between them cuts it. The bound is the radius less one
            // cell and a little rounding: 0.5 - 0.2 - 0.01 = 0.29.
            float d = NavLevels.SegmentToBoxXZ(path.Corners[i - 1], path.Corners[i], -1, -1, 1, 1);
            Assert.True(d >= 0.5f - 0.2f - 0.01f, $"segment {i} passes {d:0.00} from the pillar");
        }
        // Around the pillar, not a wide berth: the detour is short.
        Assert.InRange(path.Length, 6.2f, 7.5f);
        // The path ends on the exact goal, not on the centre of the nearest cell.
        Assert.Equal(new Vector3(3, 0, 0.2f), path.Corners[^1]);
    }

    [Theory]
    [InlineData(false, NavPathStatus.Complete)]
    [InlineData(true, NavPathStatus.Partial)]
    public void TwoRoomsJoinedByADoorwayOrSealed(bool sealedWall, NavPathStatus expected)
    {
        using var w = new World(new WorldOptions { Seed = 1 });
        NavLevels.TwoRooms(w, sealedWall);
        NavSystem nav = NavLevels.Nav(w);
        var path = new NavPath();
        var goal = new Vector3(5, 0, 3);

        // The call succeeds for the sealed rooms too, since a partial path counts as found; only
        // the status tells the cases apart.
        Assert.True(nav.CalculatePath(new Vector3(-5, 0, 3), goal, NavMesh.AllAreas, path));

        Assert.Equal(expected, path.Status);
        Vector3 end = path.Corners[^1];
        if (expected == NavPathStatus.Complete)
        {
            Assert.Equal(goal, end);
            // Through the doorway (z -1..1), not through the wall.
            for (int i = 1; i < path.CornerCount; i++)
            {
                Vector3 a = path.Corners[i - 1], b = path.Corners[i];
                // Only a segment whose ends lie on different sides of x = 0 passes the divider.
                // Differing signs also mean b.X - a.X can't be zero in the division below.
                if ((a.X < 0) != (b.X < 0))
                {
                    // The fraction of the segment at which x reaches 0: from x = -2 to 3 it is 2 /
                    // 5 = 0.4, and z is interpolated by the same share.
                    float t = -a.X / (b.X - a.X);
                    float z = a.Z + (b.Z - a.Z) * t;
                    Assert.InRange(z, -1f, 1f);
                }
            }
        }
        else
        {
            // The reachable point closest to the goal: against the divider, level with the goal.
            Assert.InRange(end.X, -0.1f - 0.5f - 0.3f, -0.1f - 0.5f + 0.2f);
            Assert.InRange(end.Z, 2.5f, 3.5f);
            // No corner may lie in the far room, not even one before the end.
            Assert.All(path.Corners, c => Assert.True(c.X < 0f));
        }
    }

    [Fact]
    public void AStairLeadsToTheUpperFloor()
    {
        using var w = new World(new WorldOptions { Seed = 1 });
        NavLevels.Stair(w);
        NavSystem nav = NavLevels.Nav(w);
        var path = new NavPath();

        // The start is on the ground beside the stair and the goal on the upper floor, so the path
        // must join two heights through steps of 0.2.
        Assert.True(nav.CalculatePath(new Vector3(-4, 0, -3), new Vector3(4, 3, 0), NavMesh.AllAreas, path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(3f, path.Corners[^1].Y, 2);
        // It climbs the stair: the route passes the foot of the stair, not under the upper floor.
        Assert.Contains(path.Corners, c => c.X < -2.5f && c.Z > -1f && c.Z < 1f);
        // A point on the ground below the upper floor is still on the ground.
        Assert.True(nav.SamplePosition(new Vector3(4, 0.5f, 3), out NavHit below, 1f));
        // At x = 4, z = 3 there are two floors, at 0 and at 3. From height 0.5 the ground is 0.5
        // away and the upper floor 2.5, beyond the limit of 1.
        Assert.Equal(0f, below.Position.Y, 2);
    }

    /// <summary>
    /// The first value is passed as the assertion message, so a failing row names its case. Each
    /// row has one good point and one bad one, which shows that either end alone makes the path
    /// invalid.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> OffMesh => new()
    {
        { "start outside the level", new Vector3(40, 0, 0), new Vector3(0, 0, 3) },
        { "goal outside the level", new Vector3(-3, 0, 3), new Vector3(0, 0, 40) },
        { "goal far above the floor", new Vector3(-3, 0, 3), new Vector3(0, 9, 3) },
        { "goal inside the pillar", new Vector3(-3, 0, 3), new Vector3(0, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(OffMesh))]
    public void APathFromOrToAPointOffTheMeshIsInvalid(string what, Vector3 from, Vector3 to)
    {
        using var w = new World(new WorldOptions { Seed = 1 });
        NavLevels.RoomWithPillar(w);
        NavSystem nav = NavLevels.Nav(w);
        var path = new NavPath();
        // A leftover corner stands in for an earlier result: a failed query must clear the path it
        // is given, or a caller reusing it would follow stale corners.
        path.corners.Add(Vector3.One);

        Assert.False(nav.CalculatePath(from, to, NavMesh.AllAreas, path), what);

        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.CornerCount);
    }

    /// <summary>
    /// The limit is a distance in three dimensions, so height counts. In the fourth row the point
    /// is halfway up the 3 m pillar, 1.5 from both its top and its foot, and a limit of 1 reaches
    /// neither.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f, 3, 1f, true, 0.5f)]      // just above the floor
    [InlineData(0, 0.99f, 3, 1f, true, 0.99f)]    // inside the limit
    [InlineData(0, 1.01f, 3, 1f, false, 0f)]      // just beyond it
    [InlineData(0, 1.5f, 0, 1f, false, 0f)]       // above the pillar, the floor is farther than 1
    [InlineData(-4.8f, 0, 3, 1f, true, 0.2f)]     // in the margin by the wall: to the edge of the walkable area (0.4 from the wall)
    [InlineData(0, 0, 3, -1f, false, 0f)]         // a negative limit finds nothing
    public void NearestPointWithinTheLimitAndNotBeyond(float x, float y, float z, float max, bool found, float distance)
    {
        using var w = new World(new WorldOptions { Seed = 1 });
        NavLevels.RoomWithPillar(w);
        NavLevels.Nav(w);

        bool hit;
        NavHit h;
        // The static call needs a current world. The results are declared outside the scope so
        // they can be checked after it ends.
        using (w.MakeCurrent())
            hit = NavMesh.SamplePosition(new Vector3(x, y, z), out h, max);

        Assert.Equal(found, hit);
        // The flag in the hit must agree with the return value, also when nothing was found.
        Assert.Equal(found, h.Hit);
        if (found)
        {
            // Compared to one decimal, because the edge of the walkable area falls on cell
            // borders.
            Assert.Equal(distance, h.Distance, 1);
            Assert.Equal(0f, h.Position.Y, 3);
            Assert.True(h.Distance <= max);
        }
    }

    [Fact]
    public void RaycastStopsAtTheEdgeOfTheWalkableArea()
    {
        using var w = new World(new WorldOptions { Seed = 1 });
        NavLevels.RoomWithPillar(w);
        NavSystem nav = NavLevels.Nav(w);

        // True means the ray was stopped. The pillar's face at x = -1 less the radius puts the
        // edge near -1.5.
        Assert.True(nav.Raycast(new Vector3(-3, 0, 0), new Vector3(3, 0, 0), out NavHit hit));
        Assert.InRange(hit.Position.X, -1.8f, -1.4f);
        Assert.False(nav.Raycast(new Vector3(-3, 0, 3), new Vector3(3, 0, 3), out hit));
        // An unobstructed ray returns false but still fills in the hit, with the full length from
        // x = -3 to 3.
        Assert.Equal(6f, hit.Distance, 2);
    }

    [Fact]
    public void AnAreaMaskWithoutTheWalkableAreaFindsNothing()
    {
        using var w = new World(new WorldOptions { Seed = 1 });
        NavLevels.RoomWithPillar(w);
        NavSystem nav = NavLevels.Nav(w);

        // Both points are on open floor, so only the mask can be the reason for finding nothing.
        Assert.False(nav.SamplePosition(new Vector3(3, 0, 3), out _, 1f, areaMask: 0b10));
        Assert.False(nav.CalculatePath(new Vector3(3, 0, 3), new Vector3(-3, 0, 3), 0b10, new NavPath()));
    }

    [Fact]
    public void TheFirstQueryBuildsTheStaticLevelWhenNothingWasBuilt()
    {
        using var w = new World(new WorldOptions { Seed = 1 });
        NavLevels.RoomWithPillar(w);
        NavLevels.Box(w, new Vector3(3, 0, 3), new Vector3(4, 1, 4), isStatic: false, name: "crate");

        // Nothing has called Build yet, so the query below must bake the level before it answers.
        NavSystem nav = NavSystem.Of(w);
        Assert.True(nav.SamplePosition(new Vector3(-3, 0, -3), out _, 0.1f));
        // The crate isn't static, so it isn't baked: its footprint is walkable.
        Assert.True(nav.SamplePosition(new Vector3(3.5f, 0, 3.5f), out NavHit hit, 0.1f));
        Assert.Equal(0f, hit.Position.Y, 3);
        // Two queries have run by now, and only the first may have added a mesh.
        Assert.Equal(1, nav.MeshCount);
    }

    [Fact]
    public void UnusableSettingsAreReportedAndReplaced()
    {
        using var w = new World(new WorldOptions { Seed = 1 });
        NavLevels.RoomWithPillar(w);
        NavSystem nav = NavSystem.Of(w);

        // NaN makes ordinary comparisons false, so a check written as x < 0 || x > 90 would let it
        // through; it must be caught like the zero cell size.
        NavMeshData data = nav.Build(new NavBuildSettings { CellSize = 0f, MaxSlope = float.NaN });

        Assert.True(w.Log.Contains("Navigation build of the static level: CellSize = 0 is outside 0.02..10; using 0.2"));
        Assert.True(w.Log.Contains("Navigation build of the static level: MaxSlope = NaN is outside 0..90; using 45"));
        // The build goes on with the replacement values and still yields a usable mesh.
        Assert.True(data.CellCount > 0);
    }
}
