/*
 * Clones a hierarchy in two passes. CopyShells builds the new objects and components and records
 * each old-to-new pair in a map; CopySettings then fills in the components through CopyValue,
 * which looks references up in that map. The map has to be complete before the second pass,
 * because a setting may refer to an object that comes later in the tree.
 */
using System.Collections;
using System.Reflection;

namespace Hollen.Engine;

/// <summary>
/// Copies an object hierarchy with its components' settings into a detached hierarchy.
/// References into the copied hierarchy point at the copies; everything else (other objects,
/// assets) is shared. Run-time state that is not a setting starts fresh.
/// </summary>
internal static class ObjectCopier
{
    public static SceneObject Copy(SceneObject original)
    {
        // Keys are compared by identity, so an Equals override on an engine object can't merge two
        // entries.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        SceneObject root = CopyShells(original, null, map);
        foreach (var (from, to) in map)
        {
            // Transforms are skipped because CopyShells has already copied their local values and
            // linked them to their new parents.
            if (from is Component src && to is Component dst && src is not Transform)
                CopySettings(src, dst, map);
        }
        return root;
    }

    private static SceneObject CopyShells(SceneObject src, SceneObject? parent, Dictionary<EngineObject, EngineObject> map)
    {
        // A null world makes the copy a template: it isn't registered, and Attach raises no
        // component-added call.
        var dst = new SceneObject(null, src.Name)
        {
            Tag = src.Tag,
        };
        dst.Layer = src.Layer;
        dst.activeSelf = src.activeSelf;
        dst.IsStatic = src.IsStatic;
        dst.Transform.CopyLocalFrom(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        if (parent is not null)
        {
            // Both sides of the link are set by hand and must agree. The root gets no parent, even
            // when the original has one.
            dst.Transform.parent = parent.Transform;
            parent.Transform.children.Add(dst.Transform);
        }
        foreach (var c in src.components)
        {
            // A skipped component gets no map entry, so a setting that refers to it keeps the old
            // reference.
            if (c is Transform || c.destroyed)
                continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.enabledSelf = c.enabledSelf;
            dst.Attach(copy);
            map[c] = copy;
        }
        foreach (var child in src.Transform.children)
        {
            if (!child.destroyed)
                CopyShells(child.SceneObject, dst, map);
        }
        return dst;
    }

    private static void CopySettings(object src, object dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (SettingMember m in SettingMembers.For(src.GetType()))
        {
            object? v = m.Get(src);
            m.Set(dst, CopyValue(v, m.Type, map, 0));
        }
    }

    /// <summary>
    /// A list holding a child from the tree and an outside object becomes a new list holding the
    /// child's copy and the same outside object.
    /// </summary>
    internal static object? CopyValue(object? v, Type declared, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (v)
        {
            case null:
                return null;
            case string:
                return v;
            case EngineObject eo:
                return map.TryGetValue(eo, out EngineObject? mapped) ? mapped : eo;
            case IAsset:
                return v;
            case Delegate:
                // Delegates are dropped, so the copy doesn't call handlers that were bound for the
                // original.
                return null;
        }
        Type t = v.GetType();
        // Records that refer to each other in a circle would recurse without end; past depth 16
        // the value is shared instead.
        if (t.IsValueType || depth > 16)
            return v;
        if (v is Array arr)
        {
            Type et = t.GetElementType()!;
            var copy = Array.CreateInstance(et, arr.Length);
            for (int i = 0; i < arr.Length; i++)
                copy.SetValue(CopyValue(arr.GetValue(i), et, map, depth + 1), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            Type et = t.GetGenericArguments()[0];
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(t, src.Count)!;
            foreach (object? e in src)
                copy.Add(CopyValue(e, et, map, depth + 1));
            return copy;
        }
        if (v is IEnumerable)
            return v; // other collections are shared; settings use arrays and lists
        // A settings record: a fresh instance with its settings copied.
        ConstructorInfo? ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // Without a parameterless constructor no fresh record can be made, so the instance is
        // shared.
        if (ctor is null)
            return v;
        object rec = ctor.Invoke(null);
        foreach (SettingMember m in SettingMembers.For(t))
            m.Set(rec, CopyValue(m.Get(v), m.Type, map, depth + 1));
        return rec;
    }
}
