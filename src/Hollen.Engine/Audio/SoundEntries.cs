using System.Text.Json;
using System.Text.RegularExpressions;

namespace Hollen.Engine;

/// <summary>
/// What the content says about a sound beyond its samples: its caption, a short text per
/// language ("ru", "en", ...) shown to players who can't hear it.
/// </summary>
public sealed class SoundEntry
{
    public SoundEntry(string name, IReadOnlyDictionary<string, string> caption)
    {
        Name = name;
        Caption = caption;
        // Sounds that read the same in every language are one cue (two variants of a step, say).
        CaptionKey = string.Join('\n', caption.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));
    }

    public string Name { get; }

    /// <summary>Language code to caption text; empty when the sound has none.</summary>
    public IReadOnlyDictionary<string, string> Caption { get; }

    /// <summary>Equal for entries whose captions say the same in every language.</summary>
    public string CaptionKey { get; }

    public bool HasCaption => Caption.Count > 0;

    /// <summary>The caption in that language, else in <paramref name="fallback"/>, else null.</summary>
    public string? CaptionIn(string language, string? fallback = null) =>
        Caption.TryGetValue(language, out string? t) ? t
        : fallback is not null && Caption.TryGetValue(fallback, out t) ? t
        : null;
}

/// <summary>
/// sounds.json in the content folder (optional): <c>{ "sounds": { "hollen-step": { "caption":
/// { "ru": "...", "en": "..." } }, ... } }</c>. Every entry names a sound that exists.
/// </summary>
public static partial class SoundEntries
{
    public const string File = "sounds.json";

    /// <summary>Longest caption text: captions are a glance, not a sentence.</summary>
    public const int MaxCaptionLength = 60;

    private static readonly string[] EntryKeys = ["caption"];

    [GeneratedRegex("^[a-z]{2,3}$")]
    private static partial Regex LanguageCode();

    public static bool TryRead(ContentFolder folder, Func<string, string?> soundProblem, out IReadOnlyDictionary<string, SoundEntry> entries, out string error)
    {
        entries = new Dictionary<string, SoundEntry>(StringComparer.Ordinal);
        error = "";
        string path = Path.Combine(folder.Root, File);
        if (!System.IO.File.Exists(path))
            return true;
        string label = folder.Label(path);
        if (!ContentReader.TryParse(path, label, out JsonDocument doc, out error))
            return false;
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("sounds", out JsonElement table)
                || table.ValueKind != JsonValueKind.Object || root.EnumerateObject().Count() != 1)
            {
                error = $"{label}: expected {{ \"sounds\": {{ \"name\": {{ \"caption\": {{ \"en\": \"...\" }} }}, ... }} }}";
                return false;
            }
            var result = new Dictionary<string, SoundEntry>(StringComparer.Ordinal);
            foreach (JsonProperty p in table.EnumerateObject())
            {
                string where = $"{label}: sounds.{p.Name}";
                if (soundProblem(p.Name) is { } problem)
                {
                    error = $"{where}: {problem}";
                    return false;
                }
                if (p.Value.ValueKind != JsonValueKind.Object)
                {
                    error = $"{where}: expected an object ({p.Value.GetRawText()})";
                    return false;
                }
                var caption = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (JsonProperty field in p.Value.EnumerateObject())
                {
                    if (!EntryKeys.Contains(field.Name))
                    {
                        error = $"{where}: unknown field \"{field.Name}\" (known: {string.Join(", ", EntryKeys)})";
                        return false;
                    }
                    if (!TryReadCaption(field.Value, $"{where}.caption", caption, out error))
                        return false;
                }
                result[p.Name] = new SoundEntry(p.Name, caption);
            }
            entries = result;
            return true;
        }
    }

    private static bool TryReadCaption(JsonElement value, string where, Dictionary<string, string> caption, out string error)
    {
        if (value.ValueKind != JsonValueKind.Object || !value.EnumerateObject().Any())
        {
            error = $"{where}: expected {{ \"language\": \"text\", ... }} ({value.GetRawText()})";
            return false;
        }
        foreach (JsonProperty lang in value.EnumerateObject())
        {
            if (!LanguageCode().IsMatch(lang.Name))
            {
                error = $"{where}.{lang.Name}: a language is a lower-case code such as \"en\"";
                return false;
            }
            string? text = lang.Value.ValueKind == JsonValueKind.String ? lang.Value.GetString()?.Trim() : null;
            if (string.IsNullOrEmpty(text) || text.Length > MaxCaptionLength || text.Any(char.IsControl))
            {
                error = $"{where}.{lang.Name}: expected one line of text, at most {MaxCaptionLength} characters ({lang.Value.GetRawText()})";
                return false;
            }
            caption[lang.Name] = text;
        }
        error = "";
        return true;
    }
}
