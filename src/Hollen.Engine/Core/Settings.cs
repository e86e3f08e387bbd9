using System.Collections.Concurrent;
using System.Reflection;

namespace Hollen.Engine;

/// <summary>
/// Marks a non-public field, or a property, as a setting: content files may set it and copies
/// of an object carry it. Public instance fields are settings without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SettingAttribute : Attribute
{
}

/// <summary>Keeps a public field out of content files and copies (run-time state).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RuntimeOnlyAttribute : Attribute
{
}

/// <summary>Marker for shared assets (textures, sounds, skins, templates): copied by reference.</summary>
public interface IAsset
{
    string AssetName { get; }
}

/// <summary>One settable member of a type: a field or a property.</summary>
public sealed class SettingMember
{
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    internal SettingMember(FieldInfo f)
    {
        field = f;
        Name = f.Name;
        Type = f.FieldType;
    }

    internal SettingMember(PropertyInfo p)
    {
        property = p;
        Name = p.Name;
        Type = p.PropertyType;
    }

    public string Name { get; }
    public Type Type { get; }

    public object? Get(object target) => field is not null ? field.GetValue(target) : property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (field is not null)
            field.SetValue(target, value);
        else
            property!.SetValue(target, value);
    }
}

/// <summary>The settings of a type, found once: public instance fields and members marked [Setting].</summary>
public static class SettingMembers
{
    private static readonly ConcurrentDictionary<Type, SettingMember[]> cache = new();

    public static SettingMember[] For(Type type) => cache.GetOrAdd(type, Find);

    public static SettingMember? Find(Type type, string name)
    {
        foreach (var m in For(type))
        {
            if (m.Name == name)
                return m;
        }
        return null;
    }

    private static SettingMember[] Find(Type type)
    {
        var list = new List<SettingMember>();
        var names = new HashSet<string>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Base class members first, so the order in files reads from general to specific.
        var chain = new List<Type>();
        for (Type? t = type; t is not null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();
        foreach (Type t in chain)
        {
            foreach (FieldInfo f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(RuntimeOnlyAttribute)) || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                    continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType))
                    continue;
                if ((f.IsPublic || f.IsDefined(typeof(SettingAttribute))) && names.Add(f.Name))
                    list.Add(new SettingMember(f));
            }
            foreach (PropertyInfo p in t.GetProperties(flags))
            {
                if (p.IsDefined(typeof(SettingAttribute)) && p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 && names.Add(p.Name))
                    list.Add(new SettingMember(p));
            }
        }
        return list.ToArray();
    }
}
