using System.Reflection;

namespace Hollen.Engine;

/// <summary>
/// The component types content files may name, gathered from registered assemblies. The
/// engine's own assembly is always in; the game registers its assembly at start-up. A type is
/// named by its simple name, or by its full name when two registered types share one.
/// </summary>
/// <remarks>
/// Process-wide on purpose: which assemblies are loaded is a fact of the process, not of a
/// world. The tables are immutable snapshots swapped under a lock, so lookups never lock.
/// </remarks>
public static class ComponentTypes
{
    private sealed class Snapshot
    {
        public readonly HashSet<Assembly> Assemblies;
        public readonly Dictionary<string, Type[]> BySimpleName;
        public readonly Dictionary<string, Type> ByFullName;

        public Snapshot(HashSet<Assembly> assemblies, Dictionary<string, Type[]> bySimple, Dictionary<string, Type> byFull)
        {
            Assemblies = assemblies;
            BySimpleName = bySimple;
            ByFullName = byFull;
        }
    }

    private static readonly object gate = new();
    private static volatile Snapshot snapshot = new(new HashSet<Assembly>(), new(StringComparer.Ordinal), new(StringComparer.Ordinal));

    static ComponentTypes()
    {
        Register(typeof(Component).Assembly);
    }

    /// <summary>The assemblies searched, the engine's first.</summary>
    public static IReadOnlyCollection<Assembly> Assemblies => snapshot.Assemblies;

    /// <summary>Adds every component type of the assembly; registering an assembly twice does nothing.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (gate)
        {
            Snapshot old = snapshot;
            if (old.Assemblies.Contains(assembly))
                return;
            var assemblies = new HashSet<Assembly>(old.Assemblies) { assembly };
            var bySimple = old.BySimpleName.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
            var byFull = new Dictionary<string, Type>(old.ByFullName, StringComparer.Ordinal);
            foreach (Type t in LoadableTypes(assembly))
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsGenericTypeDefinition)
                    continue;
                if (t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                    continue;
                bySimple[t.Name] = bySimple.TryGetValue(t.Name, out Type[]? same) ? [.. same, t] : [t];
                if (t.FullName is { } full)
                {
                    byFull[full] = t;
                    // Nested types may be written with dots too.
                    byFull.TryAdd(full.Replace('+', '.'), t);
                }
            }
            snapshot = new Snapshot(assemblies, bySimple, byFull);
        }
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null)!;
        }
    }

    private static Type? Concrete(string name, Type[] candidates, out string error)
    {
        Type[] concrete = candidates.Where(t => !t.IsAbstract).ToArray();
        error = "";
        if (concrete.Length > 1)
        {
            error = $"component type \"{name}\" is ambiguous ({string.Join(", ", concrete.Select(t => t.FullName))}); write the full name";
            return null;
        }
        return concrete.Length == 1 ? concrete[0] : candidates[0];
    }

    /// <summary>Finds the concrete component type a file names; false with the reason when there is none or it is unclear.</summary>
    public static bool TryFind(string name, out Type type, out string error)
    {
        type = null!;
        error = "";
        Snapshot s = snapshot;
        if (string.IsNullOrWhiteSpace(name))
        {
            error = "a component needs a \"type\"";
            return false;
        }
        Type? found = null;
        if (name.Contains('.') || name.Contains('+'))
        {
            s.ByFullName.TryGetValue(name, out found);
        }
        else if (s.BySimpleName.TryGetValue(name, out Type[]? candidates))
        {
            found = candidates.Length == 1 ? candidates[0] : Concrete(name, candidates, out error);
            // Several concrete types share the name: the error says which.
            if (found is null)
                return false;
        }
        if (found is null)
        {
            string? near = s.BySimpleName.Keys.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase))
                ?? s.ByFullName.Keys.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));
            error = near is null
                ? $"unknown component type \"{name}\""
                : $"unknown component type \"{name}\" (did you mean \"{near}\"?)";
            return false;
        }
        if (found == typeof(Transform))
        {
            error = "the Transform is not listed as a component; use the object's \"position\", \"rotation\" and \"scale\"";
            return false;
        }
        if (found.IsAbstract)
        {
            error = $"component type \"{name}\" is abstract; name a concrete type derived from it";
            return false;
        }
        if (found.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            error = $"component type \"{name}\" has no parameterless constructor";
            return false;
        }
        type = found;
        error = "";
        return true;
    }
}
