namespace Hollen.Engine;

public sealed partial class World
{
    /// <summary>The first component of that kind (or derived) on an active object, in creation order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in componentsInOrder)
        {
            if (c is T t && !c.destroyed && (includeInactive || c.owner.activeInHierarchy))
                return t;
        }
        return null;
    }

    /// <summary>Every such component, in creation order.</summary>
    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in componentsInOrder)
        {
            if (c is T t && !c.destroyed && (includeInactive || c.owner.activeInHierarchy))
                list.Add(t);
        }
        return list.ToArray();
    }

    /// <summary>Every such component, in creation order, into a list the caller keeps (no garbage per call).</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        foreach (var c in componentsInOrder)
        {
            if (c is T t && !c.destroyed && (includeInactive || c.owner.activeInHierarchy))
                results.Add(t);
        }
    }

    /// <summary>The first active object with exactly that name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in objects)
        {
            if (!o.destroyed && o.activeInHierarchy && o.Name == name)
                return o;
        }
        return null;
    }

    /// <summary>The first active object with that tag.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in objects)
        {
            if (!o.destroyed && o.activeInHierarchy && o.Tag == tag)
                return o;
        }
        return null;
    }

    public SceneObject[] FindObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in objects)
        {
            if (!o.destroyed && o.activeInHierarchy && o.Tag == tag)
                list.Add(o);
        }
        return list.ToArray();
    }

    /// <summary>Every active object with that tag, into a list the caller keeps.</summary>
    public void FindObjectsWithTag(string tag, List<SceneObject> results)
    {
        results.Clear();
        foreach (var o in objects)
        {
            if (!o.destroyed && o.activeInHierarchy && o.Tag == tag)
                results.Add(o);
        }
    }

    /// <summary>Sends a message to every live root object and all its children.</summary>
    public void BroadcastToAll(string method, object? arg = null)
    {
        foreach (var o in objects.ToArray())
        {
            if (!o.destroyed && o.activeInHierarchy)
                Messages.Deliver(o, method, arg, true);
        }
    }
}

/// <summary>Finding things in the current world.</summary>
public static class Find
{
    private static World W => World.Current!;

    public static T? ObjectOfType<T>() where T : class => W.FindObjectOfType<T>();
    public static T[] ObjectsOfType<T>() where T : class => W.FindObjectsOfType<T>();
    public static SceneObject? Named(string name) => W.Find(name);
    public static SceneObject? WithTag(string tag) => W.FindWithTag(tag);
    public static SceneObject[] AllWithTag(string tag) => W.FindObjectsWithTag(tag);
}
