/*
 * Turns a scene name into a list of root objects for the world. TryBuild checks the name, marks
 * the template library's state and calls Build, which parses the JSON and reads the entries
 * through one ContentReader. Objects are made first and their members are applied in a second
 * pass. Problems gather in the reader, so one bad key doesn't stop the rest from being read. A
 * failed build hands back no roots and undoes the template loads it caused.
 */
using System.Text.Json;

namespace Hollen.Engine;

/// <summary>
/// Scenes read from content/scenes/&lt;name&gt;.json: <c>{ "objects": [ ... ] }</c>. The scene is
/// built detached and handed to the scene manager, which tears the old scene down only after a
/// successful build.
/// </summary>
public sealed class ContentScenes : ISceneSource
{
    private readonly World world;

    public ContentScenes(World world, ContentFolder folder)
    {
        this.world = world;
        Folder = folder;
    }

    public ContentFolder Folder { get; }

    public bool Has(string sceneName) => Folder.HasScene(sceneName);

    public bool TryBuild(string sceneName, out IReadOnlyList<SceneObject> roots, out string error)
    {
        roots = [];
        if (!ContentFolder.IsValidName(sceneName))
        {
            error = $"\"{sceneName}\" is not a scene name";
            return false;
        }
        string path = Folder.ScenePath(sceneName);
        string label = Folder.Label(path);
        TemplateLibrary? templates = world.GetSystem<TemplateLibrary>();
        // The mark is the count of templates loaded so far. With no library it is 0 and goes
        // unused, as the rollback is skipped too.
        int mark = templates?.Mark() ?? 0;
        bool ok = false;
        try
        {
            ok = Build(path, label, templates, out roots, out error);
            return ok;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = $"{label}: unexpected error while reading: {e.GetType().Name}: {e.Message}";
            return false;
        }
        finally
        {
            // Runs after a false return as well as after an exception. With a mark of 3 and 5
            // templates logged, the last two are dropped, so a failed scene leaves no templates
            // behind.
            if (!ok)
                templates?.Rollback(mark);
        }
    }

    private bool Build(string path, string label, TemplateLibrary? templates, out IReadOnlyList<SceneObject> roots, out string error)
    {
        roots = [];
        if (!ContentReader.TryParse(path, label, out JsonDocument doc, out error))
            return false;
        using (doc)
        {
            var reader = new ContentReader(label, world.Assets, templates);
            JsonElement root = doc.RootElement;
            // A default element has the kind Undefined, so a missing "objects" key fails the array
            // test below and the read loop is skipped.
            JsonElement objects = default;
            if (root.ValueKind != JsonValueKind.Object)
            {
                reader.FileError("a scene file is an object { \"objects\": [ ... ] }");
            }
            else
            {
                foreach (JsonProperty p in root.EnumerateObject())
                {
                    if (p.Name == "objects")
                        objects = p.Value;
                    else
                        reader.Error("(file)", p.Name, "unknown key (a scene file has \"objects\")", p.Value);
                }
                if (objects.ValueKind != JsonValueKind.Array)
                    reader.FileError("a scene file needs \"objects\": [ ... ]");
            }
            var list = new List<SceneObject>();
            if (objects.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (JsonElement e in objects.EnumerateArray())
                {
                    // The index advances even when an entry can't be read, so the path in an error
                    // matches the entry's position in the file.
                    SceneObject? o = reader.ReadObject(e, null, "", $"objects[{i++}]");
                    if (o is not null)
                        list.Add(o);
                }
            }
            // Needs the whole list read first, so that the objects exist before their members are
            // set, and must stay inside the using block because the JSON elements die with the
            // document. Failed is tested only afterwards, to cover both passes.
            reader.ApplyMembers();
            if (reader.Failed)
            {
                error = reader.ErrorText;
                return false;
            }
            roots = list;
            error = "";
            return true;
        }
    }
}
