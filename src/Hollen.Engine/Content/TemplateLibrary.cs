using System.Text.Json;

namespace Hollen.Engine;

/// <summary>
/// A world's templates: detached prototype objects read from content/templates/&lt;Name&gt;.json
/// on first use and kept. Registers the "template" asset prefix, so content files can say
/// "template:Door" for a field of type SceneObject, Transform or a component on the template's
/// root. Game code gets prototypes through <see cref="Templates.Get"/> and copies them with
/// Instantiate.
/// </summary>
public sealed class TemplateLibrary : WorldSystem
{
    private readonly Dictionary<string, SceneObject> prototypes = new(StringComparer.Ordinal);
    // Templates whose objects exist but whose settings are still being set: a reference to one
    // (two templates that name each other) gets the unfinished prototype; placing a copy can't.
    private readonly Dictionary<string, SceneObject> unfinished = new(StringComparer.Ordinal);
    private readonly List<string> chain = new();
    private readonly List<string> loadedLog = new();

    public TemplateLibrary(ContentFolder? folder)
    {
        Folder = folder;
    }

    /// <summary>Where template files are read from; null for a library of code-made templates only.</summary>
    public ContentFolder? Folder { get; }

    protected internal override void OnAttached() => World.Assets.Register("template", ResolveAsset);

    /// <summary>Names of the loaded and the loadable templates.</summary>
    public IEnumerable<string> Names =>
        prototypes.Keys.Concat(Folder?.TemplateNames ?? []).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal);

    public bool Has(string name) => prototypes.ContainsKey(name) || (Folder is not null && Folder.HasTemplate(name));

    /// <summary>Adds a template made in code; it must be a detached object (made with a null world).</summary>
    public bool Add(string name, SceneObject prototype)
    {
        if (prototype is null || !prototype.IsTemplate || string.IsNullOrEmpty(name))
        {
            World?.Log.Error($"Template \"{name}\" can't be added: it must be a detached object (new SceneObject(null, name))");
            return false;
        }
        prototypes[name] = prototype;
        return true;
    }

    /// <summary>Forgets loaded templates, so edited files are read again.</summary>
    public void Clear()
    {
        prototypes.Clear();
        loadedLog.Clear();
    }

    /// <summary>The prototype of the named template, or null with an error logged.</summary>
    public SceneObject? Get(string name)
    {
        if (TryGet(name, out SceneObject prototype, out string error))
            return prototype;
        World?.Log.Error(error);
        return null;
    }

    public bool TryGet(string name, out SceneObject prototype, out string error) =>
        Load(name, allowUnfinished: false, out prototype, out error);

    internal bool TryGetForPlacement(string name, out SceneObject prototype, out string error) =>
        Load(name, allowUnfinished: false, out prototype, out error);

    // A load that fails may have pulled in templates that point at its unfinished objects;
    // Rollback drops everything loaded since the mark so nothing keeps half a template.
    internal int Mark() => loadedLog.Count;

    internal void Rollback(int mark)
    {
        for (int i = loadedLog.Count - 1; i >= mark; i--)
            prototypes.Remove(loadedLog[i]);
        loadedLog.RemoveRange(mark, loadedLog.Count - mark);
    }

    private object? ResolveAsset(string name, Type wanted, out string error)
    {
        if (!Load(name, allowUnfinished: true, out SceneObject proto, out error))
            return null;
        if (wanted.IsAssignableFrom(typeof(SceneObject)))
            return proto;
        if (wanted == typeof(Transform))
            return proto.Transform;
        if (typeof(Component).IsAssignableFrom(wanted) || wanted.IsInterface)
        {
            Component? c = proto.GetComponent(wanted);
            if (c is null)
                error = $"template \"{name}\" has no {wanted.Name} on its root object";
            return c;
        }
        error = $"a template can't go into a {wanted.Name}";
        return null;
    }

    private bool Load(string name, bool allowUnfinished, out SceneObject prototype, out string error)
    {
        error = "";
        if (prototypes.TryGetValue(name, out prototype!))
            return true;
        if (unfinished.TryGetValue(name, out prototype!))
        {
            if (allowUnfinished)
                return true;
            error = $"template \"{name}\" contains a copy of itself ({string.Join(" → ", chain.Append(name))})";
            return false;
        }
        prototype = null!;
        if (chain.Contains(name))
        {
            // Still in its first pass: a template placed inside it refers back to it.
            error = $"template \"{name}\" contains a copy of itself ({string.Join(" → ", chain.Append(name))})";
            return false;
        }
        if (!ContentFolder.IsValidName(name))
        {
            error = $"\"{name}\" is not a template name";
            return false;
        }
        if (Folder is null || !File.Exists(Folder.TemplatePath(name)))
        {
            error = $"no template named \"{name}\"";
            return false;
        }
        string path = Folder.TemplatePath(name);
        string label = Folder.Label(path);
        int mark = Mark();
        chain.Add(name);
        bool ok = false;
        try
        {
            if (!ContentReader.TryParse(path, label, out JsonDocument doc, out error))
                return false;
            using (doc)
            {
                var reader = new ContentReader(label, World?.Assets, this);
                SceneObject? root = reader.ReadObject(doc.RootElement, null, "", name, defaultName: name);
                if (root is null)
                {
                    error = reader.ErrorText;
                    return false;
                }
                unfinished[name] = root;
                reader.ApplyMembers();
                unfinished.Remove(name);
                if (reader.Failed)
                {
                    error = reader.ErrorText;
                    return false;
                }
                prototypes[name] = root;
                loadedLog.Add(name);
                prototype = root;
                ok = true;
                return true;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = $"{label}: unexpected error while reading: {e.GetType().Name}: {e.Message}";
            return false;
        }
        finally
        {
            unfinished.Remove(name);
            chain.RemoveAt(chain.Count - 1);
            if (!ok)
                Rollback(mark);
        }
    }
}

/// <summary>The current world's templates.</summary>
public static class Templates
{
    /// <summary>The prototype of the named template (copy it with Instantiate), or null with an error logged.</summary>
    public static SceneObject? Get(string name)
    {
        World? w = World.Current;
        if (w is null)
            return null;
        TemplateLibrary? lib = w.GetSystem<TemplateLibrary>();
        if (lib is null)
        {
            w.Log.Error($"Template \"{name}\" asked for, but this world has no template library");
            return null;
        }
        return lib.Get(name);
    }

    public static bool Has(string name) => World.Current?.GetSystem<TemplateLibrary>() is { } lib && lib.Has(name);
}
