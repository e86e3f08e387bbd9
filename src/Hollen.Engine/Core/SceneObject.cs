namespace Hollen.Engine;

/// <summary>
/// A thing in a scene: a name, a tag, a layer, an active flag, a transform and components.
/// Objects made with a world are live; objects without one are templates (they hold values
/// to copy from and receive no callbacks).
/// </summary>
public sealed class SceneObject : EngineObject
{
    private string name;
    private string tag = "Untagged";
    private int layer;
    internal bool activeSelf = true;
    internal bool activeInHierarchy;
    internal readonly List<Component> components = new(4);
    internal bool persistent;
    internal bool inScene;

    /// <summary>A live object in the current world.</summary>
    public SceneObject(string name = "Object")
        : this(World.Current ?? throw new InvalidOperationException("no world is current on this thread; use World.CreateObject or a template"), name)
    {
    }

    /// <summary>A live object in <paramref name="world"/>, or a template object when the world is null.</summary>
    public SceneObject(World? world, string name)
    {
        this.name = name ?? "";
        World = world;
        Transform = new Transform();
        Transform.owner = this;
        Transform.typeInfo = ComponentTypeInfo.Get(typeof(Transform));
        components.Add(Transform);
        if (world is not null)
        {
            activeInHierarchy = true;
            world.Register(this);
            Transform.created = true;
            world.RefreshLive(Transform);
        }
    }

    public override string Name
    {
        get => name;
        set => name = value ?? "";
    }

    public string Tag
    {
        get => tag;
        set => tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    /// <summary>Layer 0..31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or >= 32)
            {
                World?.Log.Error($"Layer {value} of \"{name}\" is outside 0..31; kept {layer}");
                return;
            }
            layer = value;
        }
    }

    public World? World { get; internal set; }

    /// <summary>Level geometry that never moves: navigation is built from it and drawing may merge it.</summary>
    public bool IsStatic { get; set; }

    /// <summary>True for template objects, which live outside every world.</summary>
    public bool IsTemplate => World is null;

    public Transform Transform { get; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;

    /// <summary>Survives scene loads (set by <see cref="World.KeepAcrossLoads"/>).</summary>
    public bool IsPersistent => persistent;

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed)
            return;
        activeSelf = value;
        if (World is not null)
            World.RefreshActive(this);
    }

    // ---- components ------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        if (type == typeof(Transform))
            return Transform;
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        Attach(c);
        return c;
    }

    /// <summary>Attaches a component built elsewhere (content loading, copying).</summary>
    internal void Attach(Component c)
    {
        c.owner = this;
        c.typeInfo = ComponentTypeInfo.Get(c.GetType());
        components.Add(c);
        World?.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (!c.destroyed && type.IsInstanceOfType(c))
                return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
                list.Add(t);
        }
        return list.ToArray();
    }

    /// <summary>On this object or its descendants, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && World is not null && !ActiveInHierarchy)
            return null;
        T? own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in Transform.children)
        {
            T? found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && World is not null && !ActiveInHierarchy)
            return;
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
                list.Add(t);
        }
        foreach (var child in Transform.children)
            child.SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>On this object or the nearest parent that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.parent)
        {
            T? c = t.SceneObject.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    // ---- messages --------------------------------------------------------------------------

    /// <summary>Calls the method of that name on every component of this object.</summary>
    public void SendMessage(string method, object? arg = null, SendOptions options = SendOptions.DontRequireReceiver)
    {
        if (destroyed)
            return;
        int answered = Messages.Deliver(this, method, arg, true);
        if (answered == 0 && options == SendOptions.RequireReceiver)
            Messages.ReportNoReceiver(this, method);
    }

    /// <summary>Calls the method on this object and then each of its parents.</summary>
    public void SendMessageUpwards(string method, object? arg = null, SendOptions options = SendOptions.DontRequireReceiver)
    {
        if (destroyed)
            return;
        int answered = 0;
        for (Transform? t = Transform; t is not null; t = t.parent)
            answered += Messages.Deliver(t.SceneObject, method, arg, true);
        if (answered == 0 && options == SendOptions.RequireReceiver)
            Messages.ReportNoReceiver(this, method);
    }

    /// <summary>Calls the method on this object and all of its descendants.</summary>
    public void BroadcastMessage(string method, object? arg = null, SendOptions options = SendOptions.DontRequireReceiver)
    {
        if (destroyed)
            return;
        int answered = Broadcast(this, method, arg);
        if (answered == 0 && options == SendOptions.RequireReceiver)
            Messages.ReportNoReceiver(this, method);
    }

    private static int Broadcast(SceneObject o, string method, object? arg)
    {
        int n = Messages.Deliver(o, method, arg, true);
        var kids = o.Transform.children;
        for (int i = 0; i < kids.Count; i++)
            n += Broadcast(kids[i].SceneObject, method, arg);
        return n;
    }

    public override string ToString() => destroyed ? "null (destroyed)" : name;

    /// <summary>"Root/Child/Grandchild", for messages about this object.</summary>
    public string Path
    {
        get
        {
            var parts = new List<string>();
            for (Transform? t = Transform; t is not null; t = t.parent)
                parts.Add(t.SceneObject.name);
            parts.Reverse();
            return string.Join('/', parts);
        }
    }
}
