/*
 * Turns the JSON of a content file into scene objects and collects the problems found on the way
 * instead of stopping at the first. TryParse gives the document, ReadObject is called for a root
 * element and calls itself for children, and ApplyMembers must come after the last ReadObject,
 * because only then is the id table complete. The id table, the list of waiting components and the
 * error list are shared by these calls, so one reader serves one file. TryConvert does the value
 * work for both passes, calling itself for list elements and nested records. The JsonDocument must
 * stay undisposed until ApplyMembers is done, and the objects count as good only if Failed is then
 * false.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Hollen.Engine;

/// <summary>
/// Reads the objects of one content file into detached objects (no world, no callbacks), so a
/// scene is complete before the old one is torn down. Two passes: first every object and
/// component is made (so "@id" may point forward), then the components' settings are set.
/// Every problem is collected as "file: object path: Component.field: what is wrong (value)".
/// </summary>
internal sealed class ContentReader
{
    /// <summary>
    /// Limits the stored messages, not the counting: errorCount goes on rising past it, so Failed
    /// and the closing "more problems" line stay right.
    /// </summary>
    private const int MaxErrors = 40;

    /// <summary>
    /// Comments are skipped, but trailing commas and repeated keys are syntax errors, so a key
    /// given twice can't silently override itself. Each step down through "children" costs two
    /// levels of MaxDepth, one for the list and one for the object in it.
    /// </summary>
    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
        AllowDuplicateProperties = false,
        MaxDepth = 128,
    };

    /// <summary>
    /// Used only to word the unknown-key message; the switch in ReadObject decides what is
    /// accepted. A new key has to be added in both places.
    /// </summary>
    private static readonly string[] ObjectKeys =
        ["id", "name", "template", "tag", "layer", "active", "static", "position", "rotation", "scale", "components", "children"];

    /// <summary>
    /// A component made in pass one whose settings wait for pass two. Entry points into the parsed
    /// document, so it can be read only while that document is open. Dollar records whether the
    /// entry was written with "$type", which decides the keys pass two must skip.
    /// </summary>
    private readonly record struct Pending(Component Component, JsonElement Entry, string ObjectPath, bool Dollar);

    private readonly string label;
    private readonly AssetCatalog? assets;
    private readonly TemplateLibrary? templates;
    private readonly List<string> errors = new();
    /// <summary>
    /// Filled by ReadObject and read by ResolveReference. The path is kept beside the object so
    /// that messages about a duplicate id or a missing part can say where the object stands in the
    /// file.
    /// </summary>
    private readonly Dictionary<string, (SceneObject obj, string path)> ids = new(StringComparer.Ordinal);
    private readonly List<Pending> pending = new();
    private int errorCount;

    /// <summary>
    /// Both helpers may be null: reading still works, but an asset reference or a "template" key is
    /// then reported as an error where it appears.
    /// </summary>
    public ContentReader(string label, AssetCatalog? assets, TemplateLibrary? templates)
    {
        this.label = label;
        this.assets = assets;
        this.templates = templates;
    }

    public bool Failed => errorCount > 0;

    public string ErrorText
    {
        get
        {
            string text = string.Join('\n', errors);
            // With 45 problems, 40 are listed and the last line says "and 5 more problems".
            return errorCount > errors.Count ? text + $"\n{label}: ... and {errorCount - errors.Count} more problems" : text;
        }
    }

    // ---- files -------------------------------------------------------------------------------

    /// <summary>Reads and parses a file; a syntax error names its line and position.</summary>
    public static bool TryParse(string path, string label, out JsonDocument document, out string error)
    {
        // The out document is null whenever this returns false, so only a true result gives the
        // caller a document to use and later dispose.
        document = null!;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{label}: couldn't be read: {e.Message}";
            return false;
        }
        ReadOnlyMemory<byte> text = bytes;
        // Some editors put a UTF-8 byte order mark in front of the text. The JSON parser rejects
        // those three bytes when given raw memory, so they are sliced off first.
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
            text = text[3..];
        try
        {
            document = JsonDocument.Parse(text, JsonOptions);
        }
        catch (JsonException e)
        {
            // The parser counts lines and bytes from 0, so 1 is added to match what editors show.
            // The position counts bytes, not characters, and runs ahead of the editor's column
            // after non-ASCII text.
            error = $"{label}: line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}: invalid JSON: {TrimJsonMessage(e.Message)}";
            return false;
        }
        error = "";
        return true;
    }

    // The parser appends its own "LineNumber: .. | BytePositionInLine: .." which we already say better.
    private static string TrimJsonMessage(string message)
    {
        int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (at > 0 ? message[..at] : message).TrimEnd();
    }

    // ---- errors ------------------------------------------------------------------------------

    public void Error(string objectPath, string where, string what, JsonElement? value = null)
    {
        // Counted before the limit is checked, so a problem that isn't stored still makes Failed
        // true.
        errorCount++;
        if (errors.Count >= MaxErrors)
            return;
        var sb = new StringBuilder(label);
        sb.Append(": ").Append(objectPath.Length == 0 ? "(file)" : objectPath);
        if (where.Length > 0)
            sb.Append(": ").Append(where);
        sb.Append(": ").Append(what);
        if (value is { } v)
            sb.Append(" (").Append(Shorten(v)).Append(')');
        errors.Add(sb.ToString());
    }

    public void FileError(string what) => Error("", "", what);

    private static string Shorten(JsonElement v)
    {
        // Line breaks become spaces so that one problem stays on one line of ErrorText. A longer
        // value is cut to 57 characters plus three dots, 60 in all.
        string raw = v.GetRawText();
        raw = raw.Replace('\n', ' ').Replace('\r', ' ');
        return raw.Length <= 60 ? raw : raw[..57] + "...";
    }

    // ---- objects -----------------------------------------------------------------------------

    /// <summary>Pass one for an object and its children. Returns null only when the element is not an object.</summary>
    public SceneObject? ReadObject(JsonElement e, Transform? parent, string parentPath, string fallbackName, string? defaultName = null)
    {
        // Paths are built from names going down: parent "House" and child "Door" give
        // "House/Door". An object without a usable name or template shows its place instead, as in
        // "House/children[2]". These paths serve messages only; references go through ids.
        string prefix = parentPath.Length == 0 ? "" : parentPath + "/";
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error(prefix + fallbackName, "", "an object must be a JSON object", e);
            return null;
        }
        string? name = null, template = null;
        // When the key is missing, nameEl is left as a default element of kind Undefined. The
        // check for a missing name below relies on this to tell "no name at all" from "a name of
        // the wrong kind", which is reported here already.
        if (e.TryGetProperty("name", out JsonElement nameEl))
        {
            if (nameEl.ValueKind == JsonValueKind.String)
                name = nameEl.GetString();
            else
                Error(prefix + fallbackName, "name", "expected a string", nameEl);
        }
        if (e.TryGetProperty("template", out JsonElement templateEl))
        {
            if (templateEl.ValueKind == JsonValueKind.String)
                template = templateEl.GetString();
            else
                Error(prefix + fallbackName, "template", "expected a template name", templateEl);
        }
        // A template file's root is named after the file unless it says otherwise.
        name ??= defaultName;
        string path = prefix + (name ?? template ?? fallbackName);

        SceneObject obj;
        SceneObject? prototype = null;
        if (template is not null)
        {
            // A template that can't be placed doesn't end the read. The prototype stays null, a
            // plain object is made in its place, and its other keys and children are still
            // checked, so one run shows as many problems as it can.
            if (templates is null)
                Error(path, "template", "templates can't be placed here (no template library)", templateEl);
            else if (!templates.TryGetForPlacement(template, out prototype, out string why))
                Error(path, "template", why, templateEl);
        }
        if (prototype is not null)
        {
            // The object is a copy, so the changes this file makes go to the copy and not to the
            // library's prototype. Its name is replaced only when the file or defaultName supplies
            // one.
            obj = ObjectCopier.Copy(prototype);
            if (name is not null)
                obj.Name = name;
        }
        else
        {
            if (name is null && template is null && nameEl.ValueKind == JsonValueKind.Undefined)
                Error(path, "name", "every object needs a \"name\"");
            obj = new SceneObject(null, name ?? template ?? fallbackName);
        }
        // Set before the keys are read, and with worldPositionStays false, so the local position,
        // rotation and scale are taken as relative to the parent and aren't recalculated to hold a
        // place in the world.
        if (parent is not null)
            obj.Transform.SetParent(parent, worldPositionStays: false);

        // Both lists are only remembered in the loop and read after it. The order of keys in the
        // file therefore doesn't matter: by the time the children are read, this object has its
        // id, its placement and its components.
        JsonElement components = default, children = default;
        foreach (JsonProperty p in e.EnumerateObject())
        {
            JsonElement v = p.Value;
            switch (p.Name)
            {
                case "name":
                case "template":
                    break;
                case "id":
                    if (v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()) || v.GetString()!.StartsWith('@') || v.GetString()!.Contains('/'))
                        Error(path, "id", "expected a non-empty string without '/' (written without the '@')", v);
                    else if (ids.TryGetValue(v.GetString()!, out var other))
                        Error(path, "id", $"duplicate id \"{v.GetString()}\" (already used by \"{other.path}\")", v);
                    else
                        ids[v.GetString()!] = (obj, path);
                    break;
                case "tag":
                    if (v.ValueKind == JsonValueKind.String)
                        obj.Tag = v.GetString()!;
                    else
                        Error(path, "tag", "expected a string", v);
                    break;
                case "layer":
                    if (ReadLayer(v, out int layer, out string layerError))
                        obj.Layer = layer;
                    else
                        Error(path, "layer", layerError, v);
                    break;
                case "active":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                        obj.SetActive(v.GetBoolean());
                    else
                        Error(path, "active", "expected true or false", v);
                    break;
                case "static":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                        obj.IsStatic = v.GetBoolean();
                    else
                        Error(path, "static", "expected true or false", v);
                    break;
                case "position":
                    if (TryConvert(v, typeof(Vector3), path, "position", out object? pos))
                        obj.Transform.LocalPosition = (Vector3)pos!;
                    break;
                case "rotation":
                    if (TryConvert(v, typeof(Quaternion), path, "rotation", out object? rot))
                        obj.Transform.LocalRotation = (Quaternion)rot!;
                    break;
                case "scale":
                    // A single number scales all three axes alike, so 2 means [2, 2, 2]. Other
                    // kinds of value go to the vector conversion, which also words the error.
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double s))
                        obj.Transform.LocalScale = new Vector3((float)s);
                    else if (TryConvert(v, typeof(Vector3), path, "scale", out object? sc))
                        obj.Transform.LocalScale = (Vector3)sc!;
                    break;
                case "components":
                    components = v;
                    break;
                case "children":
                    children = v;
                    break;
                default:
                    // Unknown keys are errors rather than ignored, so a misspelt "postion" is
                    // noticed instead of leaving the object at its default place.
                    Error(path, p.Name, $"unknown key (an object has {string.Join(", ", ObjectKeys)})", v);
                    break;
            }
        }

        // Undefined means the key wasn't there. An explicit null has kind Null and is reported as
        // not being a list.
        if (components.ValueKind != JsonValueKind.Undefined)
        {
            if (components.ValueKind != JsonValueKind.Array)
                Error(path, "components", "expected a list of components", components);
            else
                ReadComponents(obj, components, path, placed: prototype is not null);
        }
        if (children.ValueKind != JsonValueKind.Undefined)
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                Error(path, "children", "expected a list of objects", children);
            }
            else
            {
                int i = 0;
                foreach (JsonElement child in children.EnumerateArray())
                    ReadObject(child, obj.Transform, path, $"children[{i++}]");
            }
        }
        // The object comes back even when errors were recorded for it, so a non-null result
        // doesn't mean a clean read; Failed tells that.
        return obj;
    }

    /// <summary>
    /// Takes a number from 0 to 31 or a layer name, the range matching the 32 bits of a mask. On
    /// false the layer value must not be used: for 40 it still holds 40.
    /// </summary>
    private static bool ReadLayer(JsonElement v, out int layer, out string error)
    {
        layer = 0;
        error = "";
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetInt32(out layer) && layer is >= 0 and < 32)
                return true;
            error = "a layer number is 0..31";
            return false;
        }
        if (v.ValueKind == JsonValueKind.String)
        {
            layer = Layers.NameToLayer(v.GetString()!);
            if (layer >= 0)
                return true;
            error = "no layer has that name";
            return false;
        }
        error = "expected a layer name or a number 0..31";
        return false;
    }

    /// <summary>
    /// Makes or finds the component for each entry, sets its enabled state at once and queues the
    /// rest for ApplyMembers. A bad entry is reported and skipped, and the entries after it are
    /// still read.
    /// </summary>
    private void ReadComponents(SceneObject obj, JsonElement list, string path, bool placed)
    {
        // On a placed template, the n-th entry of a type changes the n-th component of that type.
        Dictionary<Type, int>? used = placed ? new() : null;
        int index = -1;
        foreach (JsonElement entry in list.EnumerateArray())
        {
            index++;
            // Built only for a message: a big scene has thousands of components.
            string Where() => $"components[{index}]";
            if (entry.ValueKind != JsonValueKind.Object)
            {
                Error(path, Where(), "a component must be a JSON object with a \"type\"", entry);
                continue;
            }
            // An entry written with "$type" uses "$enabled" as well, which leaves plain "type" and
            // "enabled" free to be settings of the component itself. If both spellings are
            // present, "$type" wins and "type" is handled as a setting.
            bool dollar = entry.TryGetProperty("$type", out JsonElement typeEl);
            if (!dollar && !entry.TryGetProperty("type", out typeEl))
            {
                Error(path, Where(), "a component needs a \"type\"", entry);
                continue;
            }
            if (typeEl.ValueKind != JsonValueKind.String)
            {
                Error(path, Where(), "\"type\" must be a component type name", typeEl);
                continue;
            }
            string typeName = typeEl.GetString()!;
            if (!ComponentTypes.TryFind(typeName, out Type type, out string why))
            {
                Error(path, typeName, why);
                continue;
            }
            Component? c = null;
            if (used is not null)
            {
                // Counts the entries seen per type, from 0. If the template has two components of
                // a type, the first two entries of that type change them and a third finds none,
                // so a new one is attached. That one then counts too, which keeps the numbering in
                // step for a fourth entry.
                used.TryGetValue(type, out int nth);
                used[type] = nth + 1;
                c = NthComponent(obj, type, nth);
            }
            if (c is null)
            {
                try
                {
                    // ComponentTypes.TryFind has already checked that the type is concrete and has
                    // a parameterless constructor, public or not, so what remains to catch is an
                    // exception thrown inside that constructor.
                    c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
                }
                catch (TargetInvocationException e)
                {
                    Error(path, type.Name, $"couldn't be created: {e.InnerException?.Message ?? e.Message}");
                    continue;
                }
                // Attached in pass one, so that in pass two a reference to this object can find
                // the component whichever of the two comes first in the file.
                obj.Attach(c);
            }
            string enabledKey = dollar ? "$enabled" : "enabled";
            if (entry.TryGetProperty(enabledKey, out JsonElement en))
            {
                if (en.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    c.Enabled = en.GetBoolean();
                else
                    Error(path, $"{type.Name}.{enabledKey}", "expected true or false", en);
            }
            pending.Add(new Pending(c, entry, path, dollar));
        }
    }

    /// <summary>
    /// Counts exact types only; a derived component doesn't use up a number. The &amp;&amp;
    /// matters: nth goes down only on a match, so with nth 1 the first match lowers it to 0 and the
    /// second is returned. Null means there are fewer matches than asked for.
    /// </summary>
    private static Component? NthComponent(SceneObject obj, Type type, int nth)
    {
        foreach (Component c in obj.components)
        {
            if (c.GetType() == type && nth-- == 0)
                return c;
        }
        return null;
    }

    /// <summary>Pass two: sets the settings of every component read so far.</summary>
    public void ApplyMembers()
    {
        // Runs in file order. A setting that is unknown or can't be converted is reported and
        // leaves the member as the constructor or the template had it; the settings after it are
        // still tried.
        foreach (Pending p in pending)
        {
            Type type = p.Component.GetType();
            string typeKey = p.Dollar ? "$type" : "type";
            string enabledKey = p.Dollar ? "$enabled" : "enabled";
            foreach (JsonProperty prop in p.Entry.EnumerateObject())
            {
                if (prop.Name == typeKey || prop.Name == enabledKey)
                    continue;
                string where = $"{type.Name}.{prop.Name}";
                SettingMember? m = SettingMembers.Find(type, prop.Name);
                if (m is null)
                {
                    Error(p.ObjectPath, where, UnknownMember(type), prop.Value);
                    continue;
                }
                if (TryConvert(prop.Value, m.Type, p.ObjectPath, where, out object? value))
                    Set(m, p.Component, value, p.ObjectPath, where, prop.Value);
            }
        }
        // Empties the queue so that a second call doesn't set the same values again. Ids and
        // errors are kept.
        pending.Clear();
    }

    /// <summary>
    /// A setter may refuse a value that has the right type, for example by throwing an
    /// ArgumentException for a range. That becomes a message with the file's value, using the inner
    /// exception where there is one because reflection wraps the real reason. Other exception types
    /// pass through.
    /// </summary>
    private void Set(SettingMember m, object target, object? value, string path, string where, JsonElement raw)
    {
        try
        {
            m.Set(target, value);
        }
        catch (Exception e) when (e is TargetInvocationException or ArgumentException)
        {
            Error(path, where, $"couldn't be set: {(e.InnerException ?? e).Message}", raw);
        }
    }

    private static string UnknownMember(Type type)
    {
        SettingMember[] all = SettingMembers.For(type);
        return all.Length == 0
            ? $"no such setting ({type.Name} has no settings)"
            : $"no such setting ({type.Name} has {string.Join(", ", all.Select(x => x.Name))})";
    }

    // ---- values ------------------------------------------------------------------------------

    /// <summary>Converts a JSON value to the member's type; false with the error recorded.</summary>
    public bool TryConvert(JsonElement v, Type t, string path, string where, out object? result)
    {
        // The tests below run from special types to general ones, and the order counts: Vector3 is
        // a struct, for instance, and would pass as a settings record if it weren't handled
        // earlier. Use the result only when true is returned, as a failed list or record still
        // hands back what it had built.
        result = null;
        Type? underlying = Nullable.GetUnderlyingType(t);
        if (underlying is not null)
        {
            if (v.ValueKind == JsonValueKind.Null)
                return true;
            t = underlying;
        }
        if (v.ValueKind == JsonValueKind.Null)
        {
            // For reference types null is a valid value and clears the setting, so true with a
            // null result is a success. Non-nullable value types have no such state and are
            // refused.
            if (!t.IsValueType)
                return true;
            return Fail(path, where, $"null is not allowed here; expected {Expected(t)}", v);
        }

        if (t == typeof(string))
        {
            if (v.ValueKind != JsonValueKind.String)
                return Fail(path, where, "expected a string", v);
            result = v.GetString();
            return true;
        }
        if (t == typeof(bool))
        {
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                return Fail(path, where, "expected true or false", v);
            result = v.GetBoolean();
            return true;
        }
        if (t == typeof(float) || t == typeof(double))
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d))
                return Fail(path, where, "expected a number", v);
            if (t == typeof(float))
            {
                // A number can fit a double and still be too large for a float: 1e39 becomes
                // infinity in the cast and is refused here.
                if (float.IsInfinity((float)d))
                    return Fail(path, where, "number out of range", v);
                result = (float)d;
            }
            else
            {
                result = d;
            }
            return true;
        }
        if (IsInteger(t))
        {
            if (v.ValueKind != JsonValueKind.Number)
                return Fail(path, where, "expected a whole number", v);
            // Handled apart because the upper half of its range doesn't fit the long that the
            // other integer types are read through.
            if (t == typeof(ulong))
            {
                if (!v.TryGetUInt64(out ulong u))
                    return Fail(path, where, "expected a whole number 0 or above", v);
                result = u;
                return true;
            }
            if (!v.TryGetInt64(out long l))
                return Fail(path, where, "expected a whole number", v);
            try
            {
                // Checks the range of the narrower type: 300 for a byte or -1 for a uint throws
                // OverflowException, which becomes the message below. Fractions have already been
                // turned away by TryGetInt64.
                result = Convert.ChangeType(l, t, CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                return Fail(path, where, $"number out of range for {Friendly(t)}", v);
            }
            return true;
        }
        if (t == typeof(char))
        {
            // Length counts UTF-16 units, so a symbol that needs a surrogate pair, as many emoji
            // do, has length 2 and is refused.
            if (v.ValueKind != JsonValueKind.String || v.GetString()!.Length != 1)
                return Fail(path, where, "expected a string of one character", v);
            result = v.GetString()![0];
            return true;
        }
        if (t.IsEnum)
            return ConvertEnum(v, t, path, where, out result);
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4))
        {
            int n = t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : 4;
            if (!Numbers(v, n, n, out float[] f))
                return Fail(path, where, $"expected {Expected(t)}", v);
            result = n switch
            {
                2 => new Vector2(f[0], f[1]),
                3 => new Vector3(f[0], f[1], f[2]),
                _ => (object)new Vector4(f[0], f[1], f[2], f[3]),
            };
            return true;
        }
        if (t == typeof(Quaternion))
            return ConvertQuaternion(v, path, where, out result);
        if (t == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString(), out Color c))
            {
                result = c;
                return true;
            }
            if (Numbers(v, 3, 4, out float[] f))
            {
                // Three numbers give an opaque colour, with alpha 1.
                result = new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
                return true;
            }
            return Fail(path, where, $"expected {Expected(t)}", v);
        }
        if (t == typeof(LayerMask))
            return ConvertMask(v, path, where, out result);
        if (t == typeof(Rect))
            return ConvertRect(v, path, where, out result);

        // The types with a text form of their own are done by now, so a string here can only be a
        // reference. This has to come before the record test, or a reference to a class would be
        // refused for not being a JSON object. Arrays and lists are kept out so that a string
        // given for them gets the "a list" message.
        if (v.ValueKind == JsonValueKind.String && !t.IsArray && !IsList(t))
            return ResolveReference(v, t, path, where, out result);
        if (t.IsArray)
        {
            if (t.GetArrayRank() != 1 || v.ValueKind != JsonValueKind.Array)
                return Fail(path, where, $"expected {Expected(t)}", v);
            Type et = t.GetElementType()!;
            var arr = Array.CreateInstance(et, v.GetArrayLength());
            bool ok = true;
            int i = 0;
            foreach (JsonElement e in v.EnumerateArray())
            {
                // A bad element doesn't stop the loop, so each one is reported under its own
                // index, such as "points[2]". Its slot keeps the default value, but the false
                // result keeps the array from being used.
                if (TryConvert(e, et, path, $"{where}[{i}]", out object? ev))
                    arr.SetValue(ev, i);
                else
                    ok = false;
                i++;
            }
            result = arr;
            return ok;
        }
        if (IsList(t))
        {
            if (v.ValueKind != JsonValueKind.Array)
                return Fail(path, where, $"expected {Expected(t)}", v);
            Type et = t.GetGenericArguments()[0];
            // The argument is the list's starting capacity, not its count; elements are appended
            // as they convert.
            var list = (IList)Activator.CreateInstance(t, v.GetArrayLength())!;
            bool ok = true;
            int i = 0;
            foreach (JsonElement e in v.EnumerateArray())
            {
                if (TryConvert(e, et, path, $"{where}[{i}]", out object? ev))
                    list.Add(ev);
                else
                    ok = false;
                i++;
            }
            result = list;
            return ok;
        }
        if (IsRecord(t))
        {
            if (v.ValueKind != JsonValueKind.Object)
                return Fail(path, where, $"expected {Expected(t)}", v);
            // Typed as object on purpose: a struct stays in this one box, and each Set below
            // changes the same copy. Held as a typed value it would be boxed anew for each call
            // and the changes lost.
            object record;
            try
            {
                record = Activator.CreateInstance(t, nonPublic: true)!;
            }
            catch (TargetInvocationException e)
            {
                return Fail(path, where, $"a {Friendly(t)} couldn't be created: {e.InnerException?.Message}", v);
            }
            bool ok = true;
            foreach (JsonProperty p in v.EnumerateObject())
            {
                string inner = $"{where}.{p.Name}";
                SettingMember? m = SettingMembers.Find(t, p.Name);
                if (m is null)
                {
                    ok = Fail(path, inner, UnknownMember(t), p.Value);
                    continue;
                }
                if (TryConvert(p.Value, m.Type, path, inner, out object? mv))
                    Set(m, record, mv, path, inner, p.Value);
                else
                    ok = false;
            }
            result = record;
            return ok;
        }
        return Fail(path, where, $"a {Friendly(t)} can't be set from a content file", v);
    }

    /// <summary>
    /// Returns false in every case, so that a caller can record the error and leave in one
    /// statement.
    /// </summary>
    private bool Fail(string path, string where, string what, JsonElement v)
    {
        Error(path, where, what, v);
        return false;
    }

    private bool ResolveReference(JsonElement v, Type t, string path, string where, out object? result)
    {
        result = null;
        string s = v.GetString()!;
        if (s.StartsWith('@'))
        {
            // "@id/Part/Sub" reaches a part inside that object, such as a part of a placed template.
            string id = s[1..];
            string? part = null;
            int slash = id.IndexOf('/');
            if (slash > 0)
            {
                part = id[(slash + 1)..];
                id = id[..slash];
            }
            if (!ids.TryGetValue(id, out var target))
                return Fail(path, where, $"no object with id \"{id}\" in this file", v);
            SceneObject o = target.obj;
            if (part is not null)
            {
                Transform? inner = part.Length > 0 ? o.Transform.Find(part) : null;
                if (inner is null)
                    return Fail(path, where, $"object \"{target.path}\" has no part \"{part}\"", v);
                o = inner.SceneObject;
            }
            // The test also holds for base types and interfaces of SceneObject, so a setting of
            // type object receives the scene object and not one of its components.
            if (t.IsAssignableFrom(typeof(SceneObject)))
            {
                result = o;
                return true;
            }
            if (t == typeof(Transform))
            {
                result = o.Transform;
                return true;
            }
            if (typeof(Component).IsAssignableFrom(t) || t.IsInterface)
            {
                result = o.GetComponent(t);
                return result is not null || Fail(path, where, $"object \"{target.path}\" has no {Friendly(t)}", v);
            }
            return Fail(path, where, $"an object reference can't go into a {Friendly(t)}; expected {Expected(t)}", v);
        }
        int colon = s.IndexOf(':');
        // A colon in first place leaves no prefix, so ":wood" falls through to the general message
        // instead of being looked up.
        if (colon > 0)
        {
            if (assets is null)
                return Fail(path, where, "asset references can't be resolved here", v);
            result = assets.Resolve(s, t, out string error);
            return result is not null || Fail(path, where, error, v);
        }
        return Fail(path, where, $"expected {Expected(t)}", v);
    }

    /// <summary>
    /// Enums are written by name; numbers are refused. A flags enum also takes a list whose bits
    /// are joined, so names worth 1 and 4 give 5 and an empty list gives 0.
    /// </summary>
    private bool ConvertEnum(JsonElement v, Type t, string path, string where, out object? result)
    {
        result = null;
        bool flags = t.IsDefined(typeof(FlagsAttribute));
        if (v.ValueKind == JsonValueKind.String)
        {
            if (!TryEnumName(t, v.GetString()!, out ulong bits))
                return Fail(path, where, $"expected {Expected(t)}", v);
            result = Enum.ToObject(t, bits);
            return true;
        }
        if (flags && v.ValueKind == JsonValueKind.Array)
        {
            ulong all = 0;
            foreach (JsonElement e in v.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String || !TryEnumName(t, e.GetString()!, out ulong bits))
                    return Fail(path, where, $"expected {Expected(t)}", e);
                all |= bits;
            }
            result = Enum.ToObject(t, all);
            return true;
        }
        return Fail(path, where, $"expected {Expected(t)}", v);
    }

    /// <summary>
    /// Compares whole names, case included, before calling Enum.Parse, which by itself would also
    /// accept "3" or "A, B".
    /// </summary>
    private static bool TryEnumName(Type t, string name, out ulong bits)
    {
        bits = 0;
        foreach (string n in Enum.GetNames(t))
        {
            if (n == name)
            {
                object value = Enum.Parse(t, n);
                // The bits travel as a ulong whatever the enum's underlying type. A negative value
                // such as -1 becomes all ones, and Enum.ToObject cuts it back to -1. Enums based
                // on ulong take their own branch because ToInt64 overflows on their large values.
                bits = Type.GetTypeCode(Enum.GetUnderlyingType(t)) == TypeCode.UInt64
                    ? Convert.ToUInt64(value, CultureInfo.InvariantCulture)
                    : unchecked((ulong)Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The count of numbers picks the meaning: three are Euler degrees, four are a quaternion in
    /// the order x, y, z, w, which may also be written as an object with those keys.
    /// </summary>
    private bool ConvertQuaternion(JsonElement v, string path, string where, out object? result)
    {
        result = null;
        if (Numbers(v, 3, 3, out float[] e))
        {
            result = Quat.Euler(e[0], e[1], e[2]);
            return true;
        }
        float x, y, z, w;
        if (Numbers(v, 4, 4, out float[] q))
        {
            (x, y, z, w) = (q[0], q[1], q[2], q[3]);
        }
        else if (v.ValueKind == JsonValueKind.Object && v.EnumerateObject().Count() == 4
            && Number(v, "x", out x) && Number(v, "y", out y) && Number(v, "z", out z) && Number(v, "w", out w))
        {
        }
        else
        {
            return Fail(path, where, $"expected {Expected(typeof(Quaternion))}", v);
        }
        // Normalised because a rotation must have length 1: [0, 0, 0, 2] becomes [0, 0, 0, 1]. A
        // length below about a millionth has no usable direction, and dividing by zero would give
        // NaN, so it is refused first.
        var rot = new Quaternion(x, y, z, w);
        if (rot.LengthSquared() < 1e-12f)
            return Fail(path, where, "a rotation can't be all zeros", v);
        result = Quaternion.Normalize(rot);
        return true;
    }

    private bool ConvertRect(JsonElement v, string path, string where, out object? result)
    {
        result = null;
        if (Numbers(v, 4, 4, out float[] f))
        {
            result = new Rect(f[0], f[1], f[2], f[3]);
            return true;
        }
        // Exactly four keys, with all four names found, means there is no unknown key among them.
        if (v.ValueKind == JsonValueKind.Object && v.EnumerateObject().Count() == 4
            && Number(v, "x", out float x) && Number(v, "y", out float y) && Number(v, "width", out float w) && Number(v, "height", out float h))
        {
            result = new Rect(x, y, w, h);
            return true;
        }
        return Fail(path, where, $"expected {Expected(typeof(Rect))}", v);
    }

    /// <summary>
    /// A bare number is the mask itself, while numbers in a list are layers: 3 means layers 0 and
    /// 1, but [3] means layer 3 alone, mask 8. An empty list gives a mask with no layers.
    /// </summary>
    private bool ConvertMask(JsonElement v, string path, string where, out object? result)
    {
        result = null;
        if (v.ValueKind == JsonValueKind.Number)
        {
            // Accepts both the signed and the unsigned way to write 32 bits: -1 and 4294967295
            // both set every bit.
            if (v.TryGetInt64(out long n) && n >= int.MinValue && n <= uint.MaxValue)
            {
                result = new LayerMask(unchecked((int)n));
                return true;
            }
            return Fail(path, where, "a mask number must fit in 32 bits", v);
        }
        if (v.ValueKind is JsonValueKind.String)
        {
            if (!ReadLayer(v, out int one, out string why))
                return Fail(path, where, why, v);
            result = new LayerMask(1 << one);
            return true;
        }
        if (v.ValueKind != JsonValueKind.Array)
            return Fail(path, where, $"expected {Expected(typeof(LayerMask))}", v);
        int mask = 0;
        bool ok = true;
        int i = 0;
        foreach (JsonElement e in v.EnumerateArray())
        {
            // Each layer adds its bit, so [0, 3] gives 1 | 8 = 9. A bad entry is reported with its
            // index and the rest are still checked.
            if (ReadLayer(e, out int layer, out string why))
                mask |= 1 << layer;
            else
                ok = Fail(path, $"{where}[{i}]", why, e);
            i++;
        }
        result = new LayerMask(mask);
        return ok;
    }

    /// <summary>
    /// Reads a list of min to max finite numbers and records no error, so a caller can try one form
    /// after another and report once. On false the values may be partly filled and mustn't be used.
    /// </summary>
    private static bool Numbers(JsonElement v, int min, int max, out float[] values)
    {
        values = [];
        if (v.ValueKind != JsonValueKind.Array)
            return false;
        int n = v.GetArrayLength();
        if (n < min || n > max)
            return false;
        values = new float[n];
        int i = 0;
        foreach (JsonElement e in v.EnumerateArray())
        {
            // The index moves on inside TryGetSingle's argument, so the finite check looks back at
            // i - 1. That check is needed because a number too large for a float can be read as
            // infinity.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out values[i++]) || !float.IsFinite(values[i - 1]))
                return false;
        }
        return true;
    }

    private static bool Number(JsonElement obj, string key, out float value)
    {
        value = 0;
        return obj.TryGetProperty(key, out JsonElement e) && e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out value) && float.IsFinite(value);
    }

    // ---- type tests and names -----------------------------------------------------------------

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong);

    /// <summary>
    /// Matches List&lt;T&gt; itself; other collection types, including classes derived from it,
    /// don't count and can't be set from a file.
    /// </summary>
    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>A nested settings record: a plain class or struct whose settings a file may set.</summary>
    private static bool IsRecord(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsInterface || t.IsAbstract || t.IsPointer || t.IsByRef || t.ContainsGenericParameters)
            return false;
        // Engine objects and assets are set by reference, not written out in place, so they aren't
        // records. Leaving out enumerable types keeps collections from being filled member by
        // member.
        if (typeof(EngineObject).IsAssignableFrom(t) || typeof(IAsset).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t)
            || typeof(IEnumerable).IsAssignableFrom(t) || t == typeof(object))
            return false;
        // A struct can be created even without a declared constructor; a class needs a
        // parameterless one, public or not, because TryConvert creates it that way.
        return t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
    }

    /// <summary>
    /// Names a type for messages, working inwards through arrays and lists: a list of float arrays
    /// reads "List&lt;float[]&gt;" instead of the runtime's "List`1".
    /// </summary>
    private static string Friendly(Type t)
    {
        if (t == typeof(int)) return "int";
        if (t == typeof(float)) return "float";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        if (t.IsArray) return Friendly(t.GetElementType()!) + "[]";
        if (IsList(t)) return $"List<{Friendly(t.GetGenericArguments()[0])}>";
        return t.Name;
    }

    /// <summary>
    /// Words what a file may write for a type and has to keep in step with the forms TryConvert
    /// accepts. A type given a new form there but no line here ends up described as a record or as
    /// a "kind:name" reference.
    /// </summary>
    private static string Expected(Type t)
    {
        if (t == typeof(string)) return "a string";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(float) || t == typeof(double)) return "a number";
        if (IsInteger(t)) return "a whole number";
        if (t.IsEnum)
        {
            string names = string.Join(", ", Enum.GetNames(t));
            return t.IsDefined(typeof(FlagsAttribute)) ? $"one of {names}, or a list of them" : $"one of {names}";
        }
        if (t == typeof(Vector2)) return "[x, y]";
        if (t == typeof(Vector3)) return "[x, y, z]";
        if (t == typeof(Vector4)) return "[x, y, z, w]";
        if (t == typeof(Quaternion)) return "Euler degrees [x, y, z] or a quaternion {\"x\", \"y\", \"z\", \"w\"}";
        if (t == typeof(Color)) return "\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b] / [r, g, b, a] in 0..1";
        if (t == typeof(LayerMask)) return "a list of layer names or numbers, or a mask number";
        if (t == typeof(Rect)) return "[x, y, width, height]";
        if (t.IsAssignableFrom(typeof(SceneObject)) || typeof(Component).IsAssignableFrom(t))
            return $"a reference \"@id\" (or \"template:Name\") to an object with a {Friendly(t)}";
        if (t.IsArray || IsList(t)) return $"a list ({Friendly(t)})";
        if (IsRecord(t)) return $"an object with the settings of {Friendly(t)}";
        return $"a reference \"kind:name\" to a {Friendly(t)}";
    }
}
