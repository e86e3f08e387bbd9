namespace Hollen.Engine;

/// <summary>
/// Resolves the asset references of content files ("texture:wood", "sound:creak", "skin:menu",
/// "template:Door") through resolvers registered per prefix by the systems that own each kind.
/// </summary>
public sealed class AssetCatalog
{
    /// <summary>Finds the named asset for a field of the wanted type; null with an error when it can't.</summary>
    public delegate object? Resolver(string name, Type wanted, out string error);

    private readonly Dictionary<string, Resolver> resolvers = new(StringComparer.Ordinal);

    public void Register(string prefix, Resolver resolver) => resolvers[prefix] = resolver;

    public bool HasPrefix(string prefix) => resolvers.ContainsKey(prefix);

    public IEnumerable<string> Prefixes => resolvers.Keys;

    /// <summary>Resolves "prefix:name". Returns null and a message when the prefix or the name is unknown.</summary>
    public object? Resolve(string reference, Type wanted, out string error)
    {
        int colon = reference.IndexOf(':');
        if (colon <= 0)
        {
            error = $"\"{reference}\" is not an asset reference (expected prefix:name)";
            return null;
        }
        string prefix = reference[..colon];
        string name = reference[(colon + 1)..];
        if (!resolvers.TryGetValue(prefix, out Resolver? r))
        {
            error = $"no assets of kind \"{prefix}\" are known (in \"{reference}\")";
            return null;
        }
        object? found = r(name, wanted, out error);
        if (found is not null && !wanted.IsInstanceOfType(found))
        {
            error = $"\"{reference}\" is a {found.GetType().Name}, not a {wanted.Name}";
            return null;
        }
        return found;
    }
}

public sealed partial class World
{
    private AssetCatalog? assets;

    /// <summary>The asset references this world's content files may use.</summary>
    public AssetCatalog Assets => assets ??= new AssetCatalog();
}
