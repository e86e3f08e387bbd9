/*
 * Keeps skins by name and builds them from JSON. LoadFolder feeds each file to Parse and stores
 * the result, going over failed files again because a base may come from a file read later. Parse
 * starts from the built-in skin or a clone of the base, then overwrites the fields the file states
 * through ReadStyle, ReadState, ReadColor and ReadEnum. Those helpers throw on bad values, and
 * Parse turns the exceptions into its error text. Parse looks up bases among the stored skins but
 * stores nothing itself.
 */
using System.Text.Json;

namespace Hollen.Engine.Gui;

/// <summary>
/// Skins by name, read from JSON files (one skin per file, named by its "name" or the file name).
/// A file states only what differs from the built-in skin (or from the skin named in "base"):
/// <code>{ "name": "menu", "label": { "fontSize": 17, "alignment": "MiddleCenter", "textColor": "#FFFFFF" },
///   "button": { "normal": { "background": "#303540E0" } } }</code>
/// </summary>
public sealed class SkinLibrary
{
    /// <summary>
    /// Names are case-sensitive, so "Menu" and "menu" are two skins.
    /// </summary>
    private readonly Dictionary<string, GuiSkin> skins = new(StringComparer.Ordinal);

    /// <summary>
    /// A live view of the dictionary: adding a new name while enumerating it makes the enumeration
    /// throw.
    /// </summary>
    public IEnumerable<string> Names => skins.Keys;

    public bool TryGet(string name, out GuiSkin? skin) => skins.TryGetValue(name, out skin);

    /// <summary>
    /// Returns the stored skin itself, not a copy, so changes to it reach everyone who looks it up.
    /// </summary>
    public GuiSkin? Get(string name) => skins.TryGetValue(name, out GuiSkin? s) ? s : null;

    /// <summary>
    /// Replaces a skin already stored under that name. The key is taken now, so renaming the skin
    /// later doesn't move it.
    /// </summary>
    public void Add(GuiSkin skin) => skins[skin.Name] = skin;

    /// <summary>Loads every *.json in the folder (base skins first as they are named); errors are logged per file.</summary>
    public void LoadFolder(string folder, EngineLog log)
    {
        if (!Directory.Exists(folder))
            return;
        // GetFiles promises no order. Sorting makes the outcome repeatable when two files give the
        // same name, where the one loaded last wins.
        var pending = Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToList();
        // A skin may build on another file's skin; retry until no file makes progress.
        bool progress = true;
        // Keyed by file and overwritten on each pass, so only a file's last failure is logged.
        var errors = new Dictionary<string, string>();
        // If a.json is based on z, which z.json defines, the first pass fails a and loads z, and
        // the second loads a. Another pass runs only after at least one file was removed, so the
        // loop ends; files with a missing base stay in errors.
        while (pending.Count > 0 && progress)
        {
            progress = false;
            foreach (string file in pending.ToArray())
            {
                GuiSkin? s = Parse(File.ReadAllText(file), Path.GetFileName(file), Path.GetFileNameWithoutExtension(file), out string error);
                if (s is null)
                {
                    errors[file] = error;
                    continue;
                }
                // Stored at once, so later files in the same pass can already build on it.
                skins[s.Name] = s;
                pending.Remove(file);
                errors.Remove(file);
                progress = true;
            }
        }
        foreach (var (_, e) in errors)
            log.Error($"Skin not loaded: {e}");
    }

    /// <summary>Reads one skin file; null and a message naming the file and field on failure.</summary>
    public GuiSkin? Parse(string json, string fileName, string defaultName, out string error)
    {
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = $"{fileName}: a skin file holds one object";
                return null;
            }
            GuiSkin skin = GuiSkin.CreateDefault();
            // Resolved before the other fields, so "base" works wherever it stands in the object.
            if (root.TryGetProperty("base", out JsonElement b))
            {
                string baseName = b.GetString() ?? "";
                if (!skins.TryGetValue(baseName, out GuiSkin? baseSkin))
                {
                    error = $"{fileName}: field \"base\": no skin named \"{baseName}\" is loaded";
                    return null;
                }
                skin = baseSkin.Clone();
            }
            // Set after cloning, so a file without "name" gets the default name rather than
            // whatever the clone holds.
            skin.Name = defaultName;
            foreach (JsonProperty p in root.EnumerateObject())
            {
                string where = $"{fileName}: field \"{p.Name}\"";
                switch (p.Name)
                {
                    case "base":
                        break;
                    case "name":
                        skin.Name = p.Value.GetString() ?? defaultName;
                        break;
                    case "label": ReadStyle(p.Value, skin.Label, where); break;
                    case "button": ReadStyle(p.Value, skin.Button, where); break;
                    case "box": ReadStyle(p.Value, skin.Box, where); break;
                    case "textField": ReadStyle(p.Value, skin.TextField, where); break;
                    case "scrollView": ReadStyle(p.Value, skin.ScrollView, where); break;
                    case "scrollbarTrack": skin.ScrollbarTrack = ReadColor(p.Value, where); break;
                    case "scrollbarThumb": skin.ScrollbarThumb = ReadColor(p.Value, where); break;
                    case "scrollbarWidth": skin.ScrollbarWidth = p.Value.GetInt32(); break;
                    case "caretColor": skin.CaretColor = ReadColor(p.Value, where); break;
                    default:
                        // An unknown field rejects the whole file, so a misspelled name is
                        // reported rather than ignored.
                        throw new FormatException($"{where} is not a skin field");
                }
            }
            return skin;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // Parser messages get the file name put in front; the FormatExceptions this class
            // throws already begin with it.
            error = e is JsonException ? $"{fileName}: {e.Message}" : e.Message;
            return null;
        }
    }

    /// <summary>
    /// Writes only the fields present, so the others keep the values the skin started with. An
    /// exception can leave s partly changed; Parse then discards the whole skin.
    /// </summary>
    private static void ReadStyle(JsonElement e, GuiStyle s, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new FormatException($"{where} must be an object");
        foreach (JsonProperty p in e.EnumerateObject())
        {
            // The path grows with depth, so a bad value is reported as, say, menu.json: field
            // "button".normal.background.
            string at = $"{where}.{p.Name}";
            switch (p.Name)
            {
                case "fontSize": s.FontSize = p.Value.GetInt32(); break;
                case "fontStyle": s.FontStyle = ReadEnum<FontStyle>(p.Value, at); break;
                case "alignment": s.Alignment = ReadEnum<TextAnchor>(p.Value, at); break;
                case "wordWrap": s.WordWrap = p.Value.GetBoolean(); break;
                case "richText": s.RichText = p.Value.GetBoolean(); break;
                case "clipping": s.Clipping = ReadEnum<TextClipping>(p.Value, at); break;
                case "textColor": s.TextColor = ReadColor(p.Value, at); break;
                case "borderColor": s.BorderColor = ReadColor(p.Value, at); break;
                case "borderWidth": s.BorderWidth = p.Value.GetSingle(); break;
                case "padding":
                {
                    // [4, 4, 2, 2] gives 4 at left and right and 2 at top and bottom.
                    int[] v = p.Value.EnumerateArray().Select(x => x.GetInt32()).ToArray();
                    if (v.Length != 4)
                        throw new FormatException($"{at} must be [left, right, top, bottom]");
                    s.Padding = new RectOffset(v[0], v[1], v[2], v[3]);
                    break;
                }
                case "normal": ReadState(p.Value, s.Normal, at); break;
                case "hover": ReadState(p.Value, s.Hover, at); break;
                case "active": ReadState(p.Value, s.Active, at); break;
                case "focused": ReadState(p.Value, s.Focused, at); break;
                default:
                    throw new FormatException($"{at} is not a style field");
            }
        }
    }

    private static void ReadState(JsonElement e, GuiStyleState st, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new FormatException($"{where} must be an object");
        foreach (JsonProperty p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "textColor": st.TextColor = ReadColor(p.Value, $"{where}.{p.Name}"); break;
                case "background": st.Background = ReadColor(p.Value, $"{where}.{p.Name}"); break;
                default: throw new FormatException($"{where}.{p.Name} is not a style state field");
            }
        }
    }

    private static Color ReadColor(JsonElement e, string where)
    {
        string? s = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        // Hex is tried first, then the markup's colour names, so "red" works here as in rich text;
        // a value that isn't a string is refused.
        if (s is not null && (Color.TryParseHex(s, out Color c) || RichText.TryParseColor(s, out c)))
            return c;
        throw new FormatException($"{where}: \"{e}\" is not a colour (#RRGGBB, #RRGGBBAA or a colour name)");
    }

    private static T ReadEnum<T>(JsonElement e, string where) where T : struct, Enum
    {
        // Names must match in letter case. TryParse also accepts a number in a string, so
        // IsDefined is needed to refuse one that matches no member.
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(e.GetString(), out T v) && Enum.IsDefined(v))
            return v;
        throw new FormatException($"{where}: \"{e}\" is not one of {string.Join(", ", Enum.GetNames<T>())}");
    }
}
