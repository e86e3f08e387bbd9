/*
 * Checks mesh surfaces, which bake parts of a level assembled at run time and can be rebuilt,
 * disabled and enabled again. Floor pieces are cloned from a template, a surface bakes them, and
 * queries or an agent show what became walkable. Where BuildOnStart is turned off, the surface's
 * mesh appears only at the explicit build calls, so the state before and after a build can be
 * compared. One test uses no surface and checks the debug triangles.
 */
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Engine.Tests.Navigation;

public class NavSurfaceTests
{
    // A 10 by 10 floor piece template (not static), as a level assembled at run time uses.
    private static SceneObject Piece()
    {
        // The template belongs to no world and so is never baked itself; only its clones are. The
        // centre at -0.25 with a height of 0.5 puts the top at 0.
        var t = new SceneObject(null, "piece");
        var box = t.AddComponent<NavObstacleBox>();
        box.Center = new Vector3(0, -0.25f, 0);
        box.Size = new Vector3(10, 0.5f, 10);
        return t;
    }

    [Fact]
    public void RebuildingASurfaceAfterSpawningPiecesMakesThemWalkable()
    {
        using var w = new World(new WorldOptions { Seed = 1 });
        var surface = w.CreateObject("surface").AddComponent<NavMeshSurface>();
        surface.BuildOnStart = false;
        SceneObject template = Piece();
        w.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Assert.True(surface.BuildNavMesh());
        NavSystem nav = NavSystem.Of(w);
        var path = new NavPath();
        // The only piece ends at x = 5, so the goal is 5 m off the mesh and the path is refused.
        Assert.False(nav.CalculatePath(new Vector3(0, 0, 0), new Vector3(10, 0, 0), NavMesh.AllAreas, path));

        w.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        // The three pieces form an L and touch only along their edges, at x = 5 and z = 5. The
        // route must cross both seams; the quarter turn leaves the square footprint as it was.
        w.Instantiate(template, new Vector3(10, 0, 10), Quat.Euler(0, 90, 0));
        Assert.True(surface.BuildNavMesh());

        Assert.True(nav.CalculatePath(new Vector3(0, 0, 0), new Vector3(10, 0, 10), NavMesh.AllAreas, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // The second build replaces the surface's first mesh, so the count stays at one.
        Assert.Equal(1, nav.MeshCount);
    }

    [Fact]
    public void ASurfaceRebuildReplacesOnlyItsOwnPartAndDisablingRemovesIt()
    {
        using var w = new World(new WorldOptions { Seed = 1 });
        NavLevels.Floor(w, -5, -5, 5, 5);
        NavSystem nav = NavLevels.Nav(w);
        var surfaceObject = w.CreateObject("surface");
        surfaceObject.Transform.Position = new Vector3(30, 0, 0);
        var surface = surfaceObject.AddComponent<NavMeshSurface>();
        // Limited to its children, the surface leaves the static floor at the origin to the
        // level's own mesh.
        surface.CollectObjects = NavCollectObjects.Children;
        surface.BuildOnStart = false;
        var child = w.Instantiate(Piece(), surfaceObject.Transform);

        surface.BuildNavMesh();
        // Built twice on purpose: if a rebuild added instead of replacing, the count below would
        // be 3.
        surface.BuildNavMesh();

        Assert.Equal(2, nav.MeshCount);
        Assert.True(nav.SamplePosition(new Vector3(0, 0, 0), out _, 0.1f));
        Assert.True(nav.SamplePosition(new Vector3(30, 0, 0), out _, 0.1f));
        surface.Enabled = false;
        Assert.False(nav.SamplePosition(new Vector3(30, 0, 0), out _, 0.1f));
        // Enabling brings the part back without another call to BuildNavMesh.
        surface.Enabled = true;
        Assert.True(nav.SamplePosition(new Vector3(30, 0, 0), out _, 0.1f));
        Assert.True(nav.SamplePosition(new Vector3(0, 0, 0), out _, 0.1f));
        Assert.NotNull(child);
    }

    [Fact]
    public void ASurfaceBuildsOnStartBeforeTheFirstQueryAndLeavesIgnoredObjectsOut()
    {
        using var w = new World(new WorldOptions { Seed = 1 });
        w.CreateObject("surface").AddComponent<NavMeshSurface>();
        w.Instantiate(Piece(), Vector3.Zero, Quaternion.Identity);
        // The box stands over the queried point, so if it were baked, no floor would be found
        // within 0.1 of the origin.
        var door = NavLevels.Box(w, new Vector3(-1, 0, -1), new Vector3(1, 2, 1), isStatic: false, name: "door");
        door.AddComponent<NavIgnore>();

        NavSystem nav = NavSystem.Of(w);
        // No step has run and nothing was built by hand: this query must make the surface build
        // first, with the pieces added after it.
        Assert.True(nav.SamplePosition(new Vector3(0, 0, 0), out NavHit hit, 0.1f));
        Assert.Equal(0f, hit.Position.Y, 3);
        Assert.Equal(1, nav.MeshCount);
    }

    [Fact]
    public void AnAgentFollowingAPathReplansWhenTheMeshChanges()
    {
        using var w = new World(new WorldOptions { Seed = 1 });
        var surface = w.CreateObject("surface").AddComponent<NavMeshSurface>();
        surface.BuildOnStart = false;
        SceneObject template = Piece();
        w.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        surface.BuildNavMesh();
        var agent = w.CreateObject("agent").AddComponent<NavMeshAgent>();
        agent.Speed = 4f;
        var host = new SteppingHost(w);
        var goal = new Vector3(7, 0, 0);
        // The goal lies 2 m past the floor's edge, yet the agent accepts it and walks as far as it
        // can.
        Assert.True(agent.SetDestination(goal));
        host.Step(120);
        // 120 steps at 4 m/s would allow 8 m, so being short of x = 5 means the agent stopped at
        // the edge.
        Assert.True(agent.Transform.Position.X < 5f);

        w.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        surface.BuildNavMesh();
        // The destination isn't set again; the agent must notice the new mesh and extend its route
        // to the goal.
        host.Step(240);

        Assert.True(Vector3.Distance(agent.Transform.Position, goal) < 0.05f);
    }

    [Fact]
    public void DebugTrianglesCoverTheWalkableCells()
    {
        using var w = new World(new WorldOptions { Seed = 1 });
        NavLevels.Floor(w, -2, -2, 2, 2);
        // With a radius of 0 no margin is cut off at the edges, so the walkable area is the full 4
        // by 4 floor.
        NavSystem nav = NavLevels.Nav(w, radius: 0f);
        int cells = nav.GetMesh(0).CellCount;

        IReadOnlyList<Vector3> tris = nav.DebugTriangles;

        // A cell is drawn as two triangles of three points each: 16 / 0.04 = 400 cells give 2400
        // points.
        Assert.Equal(cells * 6, tris.Count);
        Assert.Equal(16f / (0.2f * 0.2f), cells, 0);
        // The triangles may float slightly above the floor but not sink below it.
        Assert.All(tris, v => Assert.InRange(v.Y, 0f, 0.05f));
    }
}
