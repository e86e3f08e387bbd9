/*
 * Guards against fixed labels that exist in one language only. The test parses the JSON files of
 * the templates and scenes folders as raw documents, without loading them into a world, and hands
 * each root to Walk. Walk goes down the object tree and adds an entry to one shared list for each
 * label at fault, so a single failure reports them together.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Hollen.Engine;

namespace Hollen.Game.Tests.Content;

/// <summary>The retained UI speaks both languages: every fixed label has its Russian and English text.</summary>
public partial class LabelLanguageTests
{
    // Texts that are the same in both languages, or that code replaces as it runs.
    private static readonly HashSet<string> SameInBoth = new() { "HOLLEN", "English", "II", "ON", "OFF" };

    /// <summary>
    /// Two Latin letters in a row count as words, so "12:30" or a lone "E" needs no translation.
    /// </summary>
    [GeneratedRegex("[A-Za-z]{2}")]
    private static partial Regex Words();

    /// <summary>
    /// Recurses depth first; path grows by one object name per level so that a report leads to the
    /// object.
    /// </summary>
    private static void Walk(JsonElement o, string path, List<string> missing)
    {
        if (o.ValueKind != JsonValueKind.Object)
            return;
        string name = o.TryGetProperty("name", out JsonElement n) ? n.GetString() ?? "" : o.TryGetProperty("template", out JsonElement t) ? t.GetString() ?? "" : "";
        if (o.TryGetProperty("components", out JsonElement comps))
        {
            string?[] types = comps.EnumerateArray().Select(c => c.TryGetProperty("type", out JsonElement ty) ? ty.GetString() : null).ToArray();
            foreach (JsonElement c in comps.EnumerateArray())
            {
                // A LanguageText component anywhere on the same object clears the label, whatever
                // the order of the components.
                if (c.TryGetProperty("type", out JsonElement ty) && ty.GetString() == "Text" && c.TryGetProperty("Value", out JsonElement v)
                    && v.GetString() is { } text && Words().IsMatch(text) && !SameInBoth.Contains(text) && !types.Contains("LanguageText"))
                    missing.Add($"{path}/{name}: \"{text}\"");
            }
        }
        // Nested objects are looked for under both keys, and an object with neither ends the
        // recursion.
        foreach (string list in new[] { "children", "objects" })
        {
            if (o.TryGetProperty(list, out JsonElement children))
            {
                foreach (JsonElement child in children.EnumerateArray())
                    Walk(child, path + "/" + name, missing);
            }
        }
    }

    [Fact]
    public void EveryFixedLabelInTheContentHasBothLanguages()
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip };
        var missing = new List<string>();
        string root = ContentFolder.DefaultRoot;
        foreach (string file in Directory.GetFiles(Path.Combine(root, "templates"), "*.json").Concat(Directory.GetFiles(Path.Combine(root, "scenes"), "*.json")))
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file), options);
            Walk(doc.RootElement, Path.GetFileName(file), missing);
        }
        Assert.True(missing.Count == 0, "labels without a Russian text:\n" + string.Join("\n", missing));
    }
}
