using System.Text.Json;

namespace Hollen.Engine;

/// <summary>
/// Animator controllers as content: content/animators/&lt;Name&gt;.json holds one controller
/// (parameters, states with their clips and transitions), read strictly on first use and kept.
/// Registers the "animator" asset prefix, so an animator's Controller can say "animator:Hollen".
/// </summary>
public sealed class AnimatorLibrary
{
    public const string Folder = "animators";

    private readonly ContentFolder folder;
    private readonly AssetCatalog assets;
    private readonly Dictionary<string, AnimatorController> loaded = new(StringComparer.Ordinal);

    public AnimatorLibrary(ContentFolder folder, AssetCatalog assets)
    {
        this.folder = folder;
        this.assets = assets;
    }

    /// <summary>Registers the prefix with the world's asset catalogue.</summary>
    public static void Attach(World world, ContentFolder folder)
    {
        var library = new AnimatorLibrary(folder, world.Assets);
        world.Assets.Register("animator", library.Resolve);
    }

    public string PathOf(string name) => System.IO.Path.Combine(folder.Root, Folder, name + ".json");

    /// <summary>The names of the controller files in the folder.</summary>
    public IEnumerable<string> Names
    {
        get
        {
            string dir = System.IO.Path.Combine(folder.Root, Folder);
            if (!Directory.Exists(dir))
                return [];
            return Directory.EnumerateFiles(dir, "*.json").Select(p => System.IO.Path.GetFileNameWithoutExtension(p))
                .Where(ContentFolder.IsValidName).Order(StringComparer.Ordinal).ToArray();
        }
    }

    /// <summary>The named controller, or null with the problem (file, field, value) in <paramref name="error"/>.</summary>
    public AnimatorController? Get(string name, out string error)
    {
        if (loaded.TryGetValue(name, out AnimatorController? c))
        {
            error = "";
            return c;
        }
        // Names come from content files: keep them inside the folder.
        if (!ContentFolder.IsValidName(name))
        {
            error = $"\"{name}\" is not a valid animator name";
            return null;
        }
        string path = PathOf(name);
        string label = folder.Label(path);
        if (!File.Exists(path))
        {
            error = $"no animator controller {Folder}/{name}.json";
            return null;
        }
        if (!ContentReader.TryParse(path, label, out JsonDocument doc, out error))
            return null;
        using (doc)
        {
            var reader = new ContentReader(label, assets, null);
            if (!reader.TryConvert(doc.RootElement, typeof(AnimatorController), name, "controller", out object? value) || reader.Failed || value is not AnimatorController controller)
            {
                error = reader.Failed ? reader.ErrorText : $"{label}: expected an animator controller object";
                return null;
            }
            if (string.IsNullOrEmpty(controller.Name))
                controller.Name = name;
            if (!Check(controller, label, out error))
                return null;
            loaded[name] = controller;
            return controller;
        }
    }

    // What the reader can't know: transitions and the default state must name states of this controller.
    private static bool Check(AnimatorController c, string label, out string error)
    {
        var problems = new List<string>();
        if (!string.IsNullOrEmpty(c.DefaultState) && c.FindState(c.DefaultState) is null)
            problems.Add($"{label}: DefaultState: no state named \"{c.DefaultState}\"");
        void CheckTransitions(List<AnimatorTransition> list, string where)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (c.FindState(list[i].To) is null)
                    problems.Add($"{label}: {where}[{i}].To: no state named \"{list[i].To}\"");
            }
        }
        CheckTransitions(c.AnyStateTransitions, "AnyStateTransitions");
        for (int s = 0; s < c.States.Count; s++)
            CheckTransitions(c.States[s].Transitions, $"States[{s}].Transitions");
        error = string.Join('\n', problems);
        return problems.Count == 0;
    }

    private object? Resolve(string name, Type wanted, out string error) => Get(name, out error);
}
