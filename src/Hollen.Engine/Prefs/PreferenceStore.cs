using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hollen.Engine;

/// <summary>
/// Typed key-value settings (int, float, string) kept in one JSON file. A value keeps its type:
/// reading an int key as a float gives the default. Writes go to a temporary file that replaces
/// the old one, so a crash mid-write never leaves half a file; a file that can't be parsed is
/// moved aside (kept, with a timestamp) and the game starts with an empty store. A file the
/// player made read-only, or one that can't be opened at all, is never written or moved: the
/// game plays with what it could read and saves nothing that run.
/// </summary>
public sealed class PreferenceStore
{
    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, long Int, double Float, string? Text);

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly List<string> pendingMessages = new();
    private EngineLog? log;

    private PreferenceStore(string? path)
    {
        this.path = path;
    }

    /// <summary>A store that lives only as long as the process (tests, headless runs that ask for it).</summary>
    public static PreferenceStore InMemory() => new(null);

    /// <summary>A store backed by the file at <paramref name="path"/>; a missing file is an empty store.</summary>
    public static PreferenceStore Open(string path)
    {
        var store = new PreferenceStore(Path.GetFullPath(path));
        store.Load();
        return store;
    }

    /// <summary>The file behind the store, or null for a memory store.</summary>
    public string? FilePath => path;

    /// <summary>True when there are changes not yet written.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>True when the file is left as it is this run (read-only, unreadable, or a folder); changes stay in memory.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>From now on the file is left as it was read: changes stay in memory for this run.</summary>
    public void LeaveFileAsFound()
    {
        IsReadOnly = true;
        IsDirty = false;
    }

    /// <summary>Where the store reports recoveries and write failures.</summary>
    public EngineLog? Log
    {
        get => log;
        set
        {
            log = value;
            if (log is null)
                return;
            foreach (var m in pendingMessages)
                log.Warning(m);
            pendingMessages.Clear();
        }
    }

    public int Count => entries.Count;

    /// <summary>Files written so far (lets tests see that changes within a frame coalesce).</summary>
    internal int WriteCount { get; private set; }

    public IEnumerable<string> Keys => entries.Keys;

    public bool HasKey(string key) => entries.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(key, out Entry e) && e.Kind == Kind.Int ? (int)e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        entries.TryGetValue(key, out Entry e) && e.Kind == Kind.Float ? (float)e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        entries.TryGetValue(key, out Entry e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string? value) => Put(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        if (entries.Remove(key))
            IsDirty = true;
    }

    public void DeleteAll()
    {
        if (entries.Count == 0)
            return;
        entries.Clear();
        IsDirty = true;
    }

    private void Put(string key, Entry e)
    {
        if (key is null)
            return;
        if (entries.TryGetValue(key, out Entry old) && old == e)
            return;
        entries[key] = e;
        IsDirty = true;
    }

    /// <summary>Writes pending changes (the world calls this once a frame, so changes coalesce).</summary>
    public void FlushIfDirty()
    {
        if (IsDirty)
            Save();
    }

    /// <summary>Writes the store now. Returns false (and logs) when the file can't be written.</summary>
    public bool Save()
    {
        IsDirty = false;
        if (path is null)
            return true;
        // Said once when the store was opened; each later save would only repeat it.
        if (IsReadOnly)
            return false;
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                byte[] bytes = Encoding.UTF8.GetBytes(Serialize());
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            WriteCount++;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"Preferences couldn't be written to {path}: {e.Message}");
            DeleteQuietly(temp);
            // Try again on the next change rather than every frame.
            return false;
        }
    }

    private static void DeleteQuietly(string file)
    {
        try
        {
            if (File.Exists(file))
                File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the next save writes the same name again.
        }
    }

    private string Serialize()
    {
        var root = new JsonObject { ["version"] = 1 };
        var obj = new JsonObject();
        foreach (var key in entries.Keys.Order(StringComparer.Ordinal))
        {
            Entry e = entries[key];
            obj[key] = e.Kind switch
            {
                Kind.Int => new JsonObject { ["int"] = e.Int },
                Kind.Float => new JsonObject { ["float"] = e.Float },
                _ => new JsonObject { ["string"] = e.Text },
            };
        }
        root["entries"] = obj;
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private void Load()
    {
        if (path is null)
            return;
        if (Directory.Exists(path))
        {
            IsReadOnly = true;
            Report($"Preferences path {path} is a folder, not a file: playing with default settings, and no setting will be saved");
            return;
        }
        if (!File.Exists(path))
            return;
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not a broken file but one we may not open: moving or replacing it would lose the
            // player's settings, so it is left exactly as it is.
            IsReadOnly = true;
            Report($"Preferences file {path} can't be opened ({e.Message}): playing with default settings and leaving the file as it is; no setting will be saved");
            return;
        }
        bool readOnly = IsWriteProtected(path);
        try
        {
            Parse(text);
        }
        catch (Exception e) when (readOnly && e is JsonException or FormatException or InvalidOperationException or InvalidCastException)
        {
            entries.Clear();
            IsReadOnly = true;
            Report($"Preferences file {path} couldn't be read ({e.Message}) and is read-only: playing with default settings and leaving the file as it is; no setting will be saved");
            return;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or InvalidCastException)
        {
            entries.Clear();
            string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside, overwrite: false);
                Report($"Preferences file {path} couldn't be read ({e.Message}); moved it to {aside} and started with empty settings");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                // Saving would then overwrite the only copy of what was there.
                IsReadOnly = true;
                Report($"Preferences file {path} couldn't be read ({e.Message}) nor moved aside ({moveError.Message}); playing with default settings and leaving the file alone; no setting will be saved");
                return;
            }
        }
        if (readOnly)
        {
            IsReadOnly = true;
            Report($"Preferences file {path} is read-only: playing with its settings; changes won't be saved");
        }
        IsDirty = false;
    }

    /// <summary>
    /// Whether the player has protected the file from writing. The permission bits count even
    /// where the process could write anyway (as root), since replacing the file would bypass them.
    /// </summary>
    private static bool IsWriteProtected(string file)
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                if ((File.GetAttributes(file) & FileAttributes.ReadOnly) != 0)
                    return true;
            }
            else if ((File.GetUnixFileMode(file) & (UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) == 0)
            {
                return true;
            }
            using var probe = new FileStream(file, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    private void Parse(string text)
    {
        JsonNode? root = JsonNode.Parse(text);
        if (root is not JsonObject ro || ro["entries"] is not JsonObject es)
            throw new FormatException("no \"entries\" object");
        foreach (var (key, node) in es)
        {
            if (node is not JsonObject v || v.Count != 1)
                throw new FormatException($"entry \"{key}\" is not an object with one typed value");
            var (kind, value) = v.First();
            switch (kind)
            {
                case "int":
                    entries[key] = new Entry(Kind.Int, value!.GetValue<long>(), 0, null);
                    break;
                case "float":
                    entries[key] = new Entry(Kind.Float, 0, value!.GetValue<double>(), null);
                    break;
                case "string":
                    entries[key] = new Entry(Kind.String, 0, 0, value!.GetValue<string>());
                    break;
                default:
                    throw new FormatException($"entry \"{key}\" has unknown type \"{kind}\"");
            }
        }
    }

    private void Report(string message)
    {
        if (log is not null)
            log.Warning(message);
        else
            pendingMessages.Add(message);
    }
}

/// <summary>The current world's preference store.</summary>
public static class Prefs
{
    private static PreferenceStore Store => World.Current!.Prefs;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
