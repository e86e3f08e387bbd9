using System.Numerics;

namespace Hollen.Engine;

/// <summary>
/// The navigation of one world: the built meshes (the static level's and each surface's, per
/// agent type), the queries over them, and the debug data. Queries allocate nothing.
/// </summary>
public sealed class NavSystem : WorldSystem
{
    private readonly List<Entry> entries = new();
    private readonly List<NavMeshSurface> pendingSurfaces = new();
    private readonly List<NavMeshAgent> agents = new();
    private readonly List<Vector3> debugTriangles = new();
    private readonly NavGeometryBuilder scratch = new();
    private int debugVersion = -1;
    private bool staticBuilt;
    private bool building;

    private readonly struct Entry
    {
        public Entry(NavMeshData data, object? owner)
        {
            Data = data;
            Owner = owner;
        }

        public readonly NavMeshData Data;

        /// <summary>The surface that built it, or null for the static level.</summary>
        public readonly object? Owner;
    }

    /// <summary>Walkable surfaces count as area 0; a mask without bit 0 finds nothing.</summary>
    public const int WalkableArea = 0;

    /// <summary>The world's navigation, attached on first use.</summary>
    public static NavSystem Of(World world) => world.GetSystem<NavSystem>() ?? world.AddSystem(new NavSystem());

    /// <summary>Settings of the static build made on the first query when nothing was built.</summary>
    public NavBuildSettings DefaultSettings { get; set; } = new();

    /// <summary>Build the static level on the first query of a scene when nothing else provides a mesh.</summary>
    public bool AutoBuild { get; set; } = true;

    /// <summary>Whether the debug view of the mesh and the agents' paths is wanted (the renderer reads it).</summary>
    public bool DebugDraw { get; set; }

    /// <summary>
    /// Optional test for things the mesh doesn't know (closed doors, other moving colliders):
    /// true when the straight line between the two points is blocked. Agents hold position
    /// while the step ahead of them is blocked.
    /// </summary>
    public Func<Vector3, Vector3, bool>? IsPathBlocked { get; set; }

    /// <summary>Changes whenever a mesh is added, replaced or removed.</summary>
    public int Version { get; private set; }

    public int MeshCount => entries.Count;

    public NavMeshData GetMesh(int index) => entries[index].Data;

    /// <summary>Agents enabled in this world.</summary>
    public IReadOnlyList<NavMeshAgent> Agents => agents;

    /// <summary>Three corners per triangle covering the walkable cells of every mesh (rebuilt when the meshes change).</summary>
    public IReadOnlyList<Vector3> DebugTriangles
    {
        get
        {
            if (debugVersion != Version)
            {
                debugVersion = Version;
                debugTriangles.Clear();
                foreach (var e in entries)
                    e.Data.AppendDebugTriangles(debugTriangles);
            }
            return debugTriangles;
        }
    }

    // ---- building ------------------------------------------------------------------------------

    /// <summary>Builds the static level (objects marked static) for one agent type, replacing its previous static mesh.</summary>
    public NavMeshData Build(NavBuildSettings? settings = null)
    {
        settings ??= DefaultSettings;
        staticBuilt = true;
        scratch.Clear();
        CollectStatic(scratch);
        NavMeshData data = BuildFrom(scratch, settings, "the static level");
        SetMesh(data, null);
        return data;
    }

    /// <summary>Builds from geometry gathered elsewhere and adds it under <paramref name="owner"/> (replacing that owner's mesh).</summary>
    public NavMeshData Build(NavGeometryBuilder geometry, NavBuildSettings settings, object? owner)
    {
        if (owner is null)
            staticBuilt = true;
        NavMeshData data = BuildFrom(geometry, settings, owner?.ToString() ?? "the static level");
        SetMesh(data, owner);
        return data;
    }

    private NavMeshData BuildFrom(NavGeometryBuilder geometry, NavBuildSettings settings, string owner)
    {
        NavMeshData data = NavMeshBuilder.Build(geometry, settings, World?.Log, owner);
        World?.Log.Info($"Navigation mesh of {owner}: {data.CellCount} cells, {data.RegionCount} regions in {data.BuildMilliseconds:0.0} ms");
        return data;
    }

    /// <summary>Puts a mesh in place of the one with the same owner and agent type.</summary>
    public void SetMesh(NavMeshData data, object? owner)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            if (ReferenceEquals(entries[i].Owner, owner) && entries[i].Data.AgentTypeId == data.AgentTypeId)
            {
                entries[i] = new Entry(data, owner);
                Version++;
                return;
            }
        }
        entries.Add(new Entry(data, owner));
        Version++;
    }

    /// <summary>Removes every mesh of <paramref name="owner"/> (null: the static level's).</summary>
    public void RemoveMeshes(object? owner)
    {
        if (entries.RemoveAll(e => ReferenceEquals(e.Owner, owner)) > 0)
            Version++;
    }

    public void Clear()
    {
        entries.Clear();
        staticBuilt = false;
        Version++;
    }

    /// <summary>Gathers the geometry of active static objects.</summary>
    public void CollectStatic(NavGeometryBuilder into)
    {
        if (World is null)
            return;
        foreach (var o in World.Objects)
        {
            if (o.IsStatic)
                CollectObject(o, into, LayerMask.All);
        }
    }

    /// <summary>Gathers the geometry of one object's own components (not its children).</summary>
    internal void CollectObject(SceneObject o, NavGeometryBuilder into, LayerMask layers)
    {
        if (!o.ActiveInHierarchy || !layers.Contains(o.Layer))
            return;
        if (o.GetComponentInParent<NavIgnore>() != null || o.GetComponentInParent<NavMeshAgent>() != null)
            return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not INavGeometry geo || !comps[i].IsActiveAndEnabled)
                continue;
            try
            {
                geo.CollectNavGeometry(into);
            }
            catch (Exception e)
            {
                World?.Log.Error($"Navigation build: {comps[i].GetType().Name} on \"{o.Path}\" failed to give its geometry: {e.Message}");
            }
        }
    }

    internal void RequestBuild(NavMeshSurface s)
    {
        if (!pendingSurfaces.Contains(s))
            pendingSurfaces.Add(s);
    }

    internal void CancelBuild(NavMeshSurface s) => pendingSurfaces.Remove(s);

    /// <summary>Builds what is due before a query: surfaces waiting for their first build, then the static level if nothing else exists.</summary>
    private void EnsureBuilt()
    {
        if (building)
            return;
        if (pendingSurfaces.Count == 0 && (staticBuilt || !AutoBuild || entries.Count > 0))
            return;
        building = true;
        try
        {
            while (pendingSurfaces.Count > 0)
            {
                NavMeshSurface s = pendingSurfaces[^1];
                pendingSurfaces.RemoveAt(pendingSurfaces.Count - 1);
                if (s != null && s.IsActiveAndEnabled)
                    s.BuildNavMesh();
            }
            if (AutoBuild && !staticBuilt && entries.Count == 0)
                Build(DefaultSettings);
        }
        finally
        {
            building = false;
        }
    }

    protected internal override void PreUpdate() => EnsureBuilt();

    // The debug view: the walkable cells' edges in green, each agent's path in yellow, drawn
    // as one-frame debug lines just before the renderer draws.
    protected internal override void Draw()
    {
        if (!DebugDraw || World is null)
            return;
        var up = new Vector3(0, 0.05f, 0);
        IReadOnlyList<Vector3> tris = DebugTriangles;
        var cell = new Color(0.2f, 0.9f, 0.3f, 0.6f);
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            Hollen.Engine.DebugDraw.Line(tris[i] + up, tris[i + 1] + up, cell);
            Hollen.Engine.DebugDraw.Line(tris[i + 1] + up, tris[i + 2] + up, cell);
            Hollen.Engine.DebugDraw.Line(tris[i + 2] + up, tris[i] + up, cell);
        }
        foreach (NavMeshAgent a in agents)
        {
            if (!a.HasPath)
                continue;
            NavPath p = a.Path;
            for (int i = 0; i + 1 < p.CornerCount; i++)
                Hollen.Engine.DebugDraw.Line(p.Corners[i] + up, p.Corners[i + 1] + up, Color.Yellow);
        }
    }

    // Until the game says otherwise, moving solid colliders (closed doors) block agents.
    protected internal override void OnAttached() => IsPathBlocked ??= (a, b) => NavPhysicsBridge.IsBlocked(World, a, b);

    protected internal override void SceneUnloading()
    {
        RemoveMeshes(null);
        staticBuilt = false;
    }

    internal void Register(NavMeshAgent a)
    {
        if (!agents.Contains(a))
            agents.Add(a);
    }

    internal void Unregister(NavMeshAgent a) => agents.Remove(a);

    // ---- queries -------------------------------------------------------------------------------

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> of <paramref name="p"/>.</summary>
    public bool SamplePosition(Vector3 p, out NavHit hit, float maxDistance, int areaMask = -1, int agentTypeId = 0)
    {
        EnsureBuilt();
        hit = default;
        if ((areaMask & (1 << WalkableArea)) == 0)
            return false;
        bool found = false;
        foreach (var e in entries)
        {
            if (e.Data.AgentTypeId != agentTypeId)
                continue;
            if (e.Data.SamplePosition(p, maxDistance, out NavHit h) && (!found || h.Distance < hit.Distance))
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Plans a path; true when it is complete or partial (see <see cref="NavPath.Status"/>).</summary>
    public bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavPath path, int agentTypeId = 0)
    {
        EnsureBuilt();
        path.Clear();
        if ((areaMask & (1 << WalkableArea)) == 0)
            return false;
        NavMeshData? data = MeshAt(from, agentTypeId, out int cell, out Vector3 start);
        if (data is null)
            return false;
        int goalCell = data.MapPoint(to, out Vector3 goal);
        if (goalCell < 0)
            return false;
        path.Status = data.FindPath(start, cell, goal, goalCell, path.corners);
        return path.Status != NavPathStatus.Invalid;
    }

    /// <summary>Traces along the mesh; true when an edge stops the line before <paramref name="to"/>.</summary>
    public bool Raycast(Vector3 from, Vector3 to, out NavHit hit, int areaMask = -1, int agentTypeId = 0)
    {
        EnsureBuilt();
        hit = default;
        if ((areaMask & (1 << WalkableArea)) == 0)
            return true;
        NavMeshData? data = MeshAt(from, agentTypeId, out _, out _);
        if (data is null)
        {
            hit = new NavHit { Position = from, Distance = 0f, Hit = true };
            return true;
        }
        return data.Raycast(from, to, out hit);
    }

    /// <summary>The mesh whose surface a point stands on (the nearest when meshes overlap).</summary>
    internal NavMeshData? MeshAt(Vector3 p, int agentTypeId, out int cell, out Vector3 mapped)
    {
        EnsureBuilt();
        NavMeshData? best = null;
        cell = -1;
        mapped = p;
        float bestD = float.PositiveInfinity;
        foreach (var e in entries)
        {
            if (e.Data.AgentTypeId != agentTypeId)
                continue;
            int c = e.Data.MapPoint(p, out Vector3 q);
            if (c < 0)
                continue;
            float d = Vector3.DistanceSquared(p, q);
            if (d < bestD)
            {
                bestD = d;
                best = e.Data;
                cell = c;
                mapped = q;
            }
        }
        return best;
    }
}

/// <summary>Navigation queries on the current world.</summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    private static NavSystem? System => World.Current is { } w ? NavSystem.Of(w) : null;

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/>; false when there is none.</summary>
    public static bool SamplePosition(Vector3 p, out NavHit hit, float maxDistance, int areaMask = AllAreas)
    {
        hit = default;
        return System is { } s && s.SamplePosition(p, out hit, maxDistance, areaMask);
    }

    /// <summary>Plans from <paramref name="from"/> to <paramref name="to"/>; true for a complete or partial path.</summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavPath path)
    {
        if (System is { } s)
            return s.CalculatePath(from, to, areaMask, path);
        path.Clear();
        return false;
    }

    /// <summary>Traces along the mesh; true when an edge stops the line first.</summary>
    public static bool Raycast(Vector3 from, Vector3 to, out NavHit hit, int areaMask = AllAreas)
    {
        hit = default;
        return System is not { } s || s.Raycast(from, to, out hit, areaMask);
    }
}
