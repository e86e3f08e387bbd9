using System.Text.Json;

namespace Hollen.Engine;

/// <summary>
/// Wires a world to a content folder: the layer names (layers.json), the template library, the
/// scene source, the scene list (scenes.json, whose order gives the build indices) and what
/// sounds.json says of the sounds.
/// </summary>
public static class ContentSetup
{
    /// <summary>Attaches the content folder; false with the problem logged when it can't be used.</summary>
    public static bool Attach(World world, string? contentRoot = null) => Attach(world, contentRoot, out _);

    public static bool Attach(World world, string? contentRoot, out string error)
    {
        var folder = new ContentFolder(contentRoot ?? ContentFolder.DefaultRoot);
        if (!Directory.Exists(folder.Root))
        {
            error = $"The content folder {folder.Root} doesn't exist";
            world.Log.Error(error);
            return false;
        }
        if (!TryReadLayers(folder, out IReadOnlyDictionary<int, string> layers, out error)
            || !TryReadSceneList(folder, out IReadOnlyList<string> scenes, out error)
            || !SoundEntries.TryRead(folder, name => AudioState.ClipProblem(folder.Root, name), out var sounds, out error))
        {
            world.Log.Error(error);
            return false;
        }
        foreach (var (layer, name) in layers)
            Layers.SetName(layer, name);
        if (world.GetSystem<TemplateLibrary>() is null)
            world.AddSystem(new TemplateLibrary(folder));
        AnimatorLibrary.Attach(world, folder);
        // Textures, meshes and sky materials are data (generated pixels are made on first use), so
        // content naming them loads in any world, drawn or not.
        world.Graphics.Textures.ContentRoot = folder.Root;
        RenderAssets.Register(world);
        // Content names its sounds; they resolve (from this folder's sounds, else the recipes)
        // whether or not anything will play them.
        world.Audio.ContentRoot = folder.Root;
        AudioAssets.Register(world);
        world.Audio.Entries = sounds;
        world.Scenes.Source = new ContentScenes(world, folder);
        world.Scenes.SetBuildList(scenes);
        error = "";
        return true;
    }

    /// <summary>
    /// scenes.json: <c>{ "scenes": ["landing", ...] }</c>. Every listed scene must have a file;
    /// a name may appear once.
    /// </summary>
    public static bool TryReadSceneList(ContentFolder folder, out IReadOnlyList<string> scenes, out string error)
    {
        scenes = [];
        string path = Path.Combine(folder.Root, ContentFolder.SceneListFile);
        string label = folder.Label(path);
        if (!File.Exists(path))
        {
            error = $"{label}: the scene list is missing";
            return false;
        }
        if (!ContentReader.TryParse(path, label, out JsonDocument doc, out error))
            return false;
        using (doc)
        {
            JsonElement root = doc.RootElement;
            // The count test refuses extra keys, and also a file that has "scenes" twice, since
            // each occurrence is enumerated.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("scenes", out JsonElement list)
                || list.ValueKind != JsonValueKind.Array || root.EnumerateObject().Count() != 1)
            {
                error = $"{label}: expected {{ \"scenes\": [\"name\", ...] }}";
                return false;
            }
            var names = new List<string>();
            int i = 0;
            foreach (JsonElement e in list.EnumerateArray())
            {
                string where = $"{label}: scenes[{i++}]";
                // The kind is tested first because GetString throws on a number, an object or an
                // array.
                if (e.ValueKind != JsonValueKind.String || !ContentFolder.IsValidName(e.GetString()))
                {
                    error = $"{where}: expected a scene name ({e.GetRawText()})";
                    return false;
                }
                string name = e.GetString()!;
                // The comparison is ordinal, so names that differ only in case count as different.
                // A list is used because the order of the names must survive: the first one gets
                // index 0.
                if (names.Contains(name))
                {
                    error = $"{where}: \"{name}\" is listed twice";
                    return false;
                }
                if (!folder.HasScene(name))
                {
                    error = $"{where}: no scene file {ContentFolder.ScenesFolder}/{name}.json";
                    return false;
                }
                names.Add(name);
            }
            // Assigned only once each entry has passed, so a failure halfway returns an empty list
            // and not the names read so far. An empty array is accepted.
            scenes = names;
            error = "";
            return true;
        }
    }

    /// <summary>layers.json (optional): <c>{ "layers": { "8": "Bodies", ... } }</c>, names of layers 0..31.</summary>
    public static bool TryReadLayers(ContentFolder folder, out IReadOnlyDictionary<int, string> layers, out string error)
    {
        layers = new Dictionary<int, string>();
        error = "";
        string path = Path.Combine(folder.Root, ContentFolder.LayersFile);
        string label = folder.Label(path);
        // The file is optional, so its absence is a success with an empty table.
        if (!File.Exists(path))
            return true;
        if (!ContentReader.TryParse(path, label, out JsonDocument doc, out error))
            return false;
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("layers", out JsonElement table)
                || table.ValueKind != JsonValueKind.Object || root.EnumerateObject().Count() != 1)
            {
                error = $"{label}: expected {{ \"layers\": {{ \"8\": \"Name\", ... }} }}";
                return false;
            }
            var result = new Dictionary<int, string>();
            foreach (JsonProperty p in table.EnumerateObject())
            {
                // NumberStyles.None takes digits only: "-1", "+8" and " 8" don't parse, while "32"
                // parses and is then refused by the range test.
                if (!int.TryParse(p.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int layer) || layer is < 0 or >= 32)
                {
                    error = $"{label}: layers.{p.Name}: a layer number is 0..31";
                    return false;
                }
                if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString()))
                {
                    error = $"{label}: layers.{p.Name}: expected a layer name ({p.Value.GetRawText()})";
                    return false;
                }
                string name = p.Value.GetString()!;
                // A name may stand for one layer only. The scan over the values stays cheap
                // because the table can't hold more than 32 entries.
                if (result.ContainsValue(name))
                {
                    error = $"{label}: layers.{p.Name}: \"{name}\" names two layers";
                    return false;
                }
                result[layer] = name;
            }
            // Set last, so the caller sees either the complete table or the empty one.
            layers = result;
            return true;
        }
    }
}
