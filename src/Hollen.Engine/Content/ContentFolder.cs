namespace Hollen.Engine;

/// <summary>
/// The content folder: scene files in scenes/, template files in templates/, the scene list in
/// scenes.json and the layer names in layers.json. Scene and template names come from files and
/// the command line, so they are checked to be plain names before they become paths.
/// </summary>
public sealed class ContentFolder
{
    public const string SceneListFile = "scenes.json";
    public const string LayersFile = "layers.json";
    public const string ScenesFolder = "scenes";
    public const string TemplatesFolder = "templates";

    public ContentFolder(string root)
    {
        Root = Path.GetFullPath(root);
    }

    /// <summary>The content folder shipped beside the executable.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public string Root { get; }

    /// <summary>
    /// Letters, digits, '_', '-', '.', ' ' and '(' ')'; no leading dot, no separators. Keeps a name
    /// from reaching outside its folder.
    /// </summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 128 || name[0] == '.' || name[0] == ' ' || name[^1] == ' ')
            return false;
        foreach (char ch in name)
        {
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.' or ' ' or '(' or ')'))
                return false;
        }
        return !name.Contains("..", StringComparison.Ordinal);
    }

    public string ScenePath(string name) => Path.Combine(Root, ScenesFolder, name + ".json");

    public string TemplatePath(string name) => Path.Combine(Root, TemplatesFolder, name + ".json");

    public bool HasScene(string name) => IsValidName(name) && File.Exists(ScenePath(name));

    public bool HasTemplate(string name) => IsValidName(name) && File.Exists(TemplatePath(name));

    public IEnumerable<string> SceneNames => Names(ScenesFolder);

    public IEnumerable<string> TemplateNames => Names(TemplatesFolder);

    private IEnumerable<string> Names(string folder)
    {
        string dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir))
            return [];
        return Directory.EnumerateFiles(dir, "*.json")
            .Select(p => Path.GetFileNameWithoutExtension(p))
            .Where(IsValidName)
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>A file's path as messages show it: relative to the content folder, with '/'.</summary>
    public string Label(string path)
    {
        string rel = Path.GetRelativePath(Root, path);
        return rel.Replace('\\', '/');
    }
}
