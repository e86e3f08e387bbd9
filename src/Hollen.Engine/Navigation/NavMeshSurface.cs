namespace Hollen.Engine;

/// <summary>Which objects a surface builds its mesh from.</summary>
public enum NavCollectObjects
{
    /// <summary>Every active object in the world.</summary>
    All,

    /// <summary>The surface's object and its children.</summary>
    Children,

    /// <summary>Active objects marked static.</summary>
    Static,
}

/// <summary>
/// A navigation mesh built at run time from a set of objects (for levels assembled while
/// playing). Its mesh is its own part of the world's navigation: a rebuild replaces it, and
/// disabling or destroying the surface removes it. Objects with a <see cref="NavIgnore"/> or a
/// <see cref="NavMeshAgent"/> on them or a parent are left out.
/// </summary>
public sealed class NavMeshSurface : Component
{
    public NavCollectObjects CollectObjects = NavCollectObjects.All;

    public LayerMask Layers = LayerMask.All;

    public NavBuildSettings Settings = new();

    /// <summary>Build when the level has loaded (before the first query), as if the mesh had been baked.</summary>
    public bool BuildOnStart = true;

    private readonly NavGeometryBuilder geometry = new();

    /// <summary>The mesh of the latest build, if any.</summary>
    public NavMeshData? Data { get; private set; }

    protected internal override void OnEnable()
    {
        if (World is null)
            return;
        NavSystem sys = NavSystem.Of(World);
        if (Data is not null)
            sys.SetMesh(Data, this);
        else if (BuildOnStart)
            sys.RequestBuild(this);
    }

    protected internal override void OnDisable()
    {
        if (World is null)
            return;
        NavSystem sys = NavSystem.Of(World);
        sys.CancelBuild(this);
        sys.RemoveMeshes(this);
    }

    /// <summary>Collects the surface's objects and builds its mesh now, replacing the previous one.</summary>
    public bool BuildNavMesh()
    {
        if (World is null || !IsActiveAndEnabled)
        {
            World?.Log.Warning($"Navigation surface \"{SceneObject.Path}\" is not active; its mesh was not built");
            return false;
        }
        NavSystem sys = NavSystem.Of(World);
        sys.CancelBuild(this);
        geometry.Clear();
        switch (CollectObjects)
        {
            case NavCollectObjects.Children:
                CollectHierarchy(sys, SceneObject);
                break;
            case NavCollectObjects.Static:
                foreach (var o in World.Objects)
                {
                    if (o.IsStatic)
                        sys.CollectObject(o, geometry, Layers);
                }
                break;
            default:
                foreach (var o in World.Objects)
                    sys.CollectObject(o, geometry, Layers);
                break;
        }
        Data = sys.Build(geometry, Settings ?? new NavBuildSettings(), this);
        return Data.CellCount > 0;
    }

    /// <summary>Takes this surface's mesh out of the world's navigation.</summary>
    public void RemoveData()
    {
        Data = null;
        if (World is not null)
            NavSystem.Of(World).RemoveMeshes(this);
    }

    private void CollectHierarchy(NavSystem sys, SceneObject o)
    {
        sys.CollectObject(o, geometry, Layers);
        foreach (var child in o.Transform.Children)
            CollectHierarchy(sys, child.SceneObject);
    }

    public override string ToString() => $"surface \"{SceneObject.Path}\"";
}
