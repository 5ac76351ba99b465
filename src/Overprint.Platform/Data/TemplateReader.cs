/*
 * Turns JSON text into a tree of TemplateObject and TemplateComponent values wrapped in a
 * Template. ParseFile loads the text and hands it to Parse, which picks template or scene from the
 * top-level JSON kind and calls ReadObject for the root objects; ReadObject reads its components
 * and then recurses into its children. Reading stops at the first structural error, so a caller
 * gets a whole Template or an exception. The JsonDocument lives only while Parse runs, so whatever
 * the result keeps must be copied out of it. The only shared state is two key sets that are read
 * but not changed here.
 */
using System.Numerics;
using System.Text.Json;

namespace Overprint.Platform.Data;

/// <summary>Reads templates and scenes from JSON; structure errors are <see cref="TemplateException"/>s naming the source and object.</summary>
public static class TemplateReader
{
    /// <summary>
    /// Matching is case-sensitive, so "Tag" is rejected where "tag" is accepted. A new key must be
    /// added here as well as read in ReadObject, or files using it fail as having an unknown key.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = ["name", "tag", "active", "layer", "position", "rotation", "scale", "model", "components", "children"];
    private static readonly HashSet<string> ComponentKeys = ["type", "enabled", "fields"];

    /// <summary>Limits nesting so a hostile file cannot exhaust the stack.</summary>
    public const int MaxDepth = 64;

    /// <summary>Parses one object (a template) or an array of objects (a scene).</summary>
    public static Template Parse(string json, string sourceName)
    {
        // Null text is a caller error and gives ArgumentNullException, while a null source name is
        // replaced so that messages still have a label.
        ArgumentNullException.ThrowIfNull(json);
        sourceName ??= "(template)";
        JsonDocument doc;
        try
        {
            // One level of children costs two JSON levels, the array and the object in it. An
            // object at depth 65 therefore sits at JSON level 131 in a template, well under the
            // limit of 64 * 4 + 16 = 272, which lets ReadObject report the excess with the
            // object's path. The rest of the room is for nested component fields. Comments and
            // trailing commas are accepted.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = (MaxDepth * 4) + 16, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            // JsonException counts lines from zero, so 1 is added to match what an editor shows.
            throw new TemplateException(sourceName, null, null, $"not valid JSON (line {(ex.LineNumber ?? 0) + 1}): {ex.Message}", ex);
        }
        using (doc)
        {
            JsonElement top = doc.RootElement;
            if (top.ValueKind == JsonValueKind.Object)
            {
                return new Template(sourceName, [ReadObject(top, sourceName, null, null, 0)], isScene: false);
            }
            if (top.ValueKind == JsonValueKind.Array)
            {
                // The array form decides that this is a scene, even with a single entry. Each root
                // starts again with no parent and depth 0, so every one of them has the path "".
                var roots = new List<TemplateObject>();
                foreach (JsonElement e in top.EnumerateArray())
                {
                    roots.Add(ReadObject(e, sourceName, null, null, 0));
                }
                if (roots.Count == 0)
                {
                    throw new TemplateException(sourceName, null, null, "a scene needs at least one object.");
                }
                return new Template(sourceName, roots, isScene: true);
            }
            throw new TemplateException(sourceName, null, null, "expected an object (template) or an array of objects (scene).");
        }
    }

    /// <summary>Reads and parses a file; a missing or unreadable file is a <see cref="TemplateException"/>.</summary>
    public static Template ParseFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new TemplateException(path, null, null, $"cannot be read: {ex.Message}", ex);
        }
        // Parsing stays outside the try, so only failures to load the file are reported as "cannot
        // be read".
        return Parse(text, path);
    }

    /// <summary>
    /// Builds one object and, by recursion, its subtree in document order. An absent optional key
    /// leaves the TemplateObject default in place, but a key present with null is an error, because
    /// null fails the kind check of each value.
    /// </summary>
    private static TemplateObject ReadObject(JsonElement e, string source, string? parentPath, string? parentShown, int depth)
    {
        string displayParent = parentShown ?? "(root)";
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateException(source, displayParent, null, $"a scene object must be a JSON object, not {e.ValueKind}.");
        }
        // Roots have depth 0, so depth 64 is still accepted and 65 is refused.
        if (depth > MaxDepth)
        {
            throw new TemplateException(source, displayParent, null, $"objects are nested deeper than {MaxDepth} levels.");
        }
        // The name is read before the other keys because later errors are located by it; until
        // then only the parent can be named.
        string name = e.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String
            ? n.GetString()!
            : throw new TemplateException(source, displayParent, null, "every scene object needs a \"name\" string.");
        // Paths are relative to the root of a template; the root itself is "".
        string path = parentPath is null ? "" : parentPath.Length == 0 ? name : $"{parentPath}/{name}";
        // Errors show the full path including the root's name; references use the path below the root.
        string shown = parentShown is null ? name : $"{parentShown}/{name}";
        // For a root "Tank" with child "Body" and grandchild "Arm", the grandchild gets path
        // "Body/Arm" and is shown in errors as "Tank/Body/Arm".
        var obj = new TemplateObject(name, path);
        // Unknown keys are refused so that a misspelt one is reported instead of silently leaving
        // a default.
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (!ObjectKeys.Contains(p.Name))
            {
                throw new TemplateException(source, shown, null, $"unknown key \"{p.Name}\" (expected one of {string.Join(", ", ObjectKeys)}).");
            }
        }
        if (e.TryGetProperty("tag", out JsonElement tag))
        {
            obj.Tag = tag.ValueKind == JsonValueKind.String ? tag.GetString()! : throw new TemplateException(source, shown, null, "\"tag\" must be a string.");
        }
        if (e.TryGetProperty("active", out JsonElement active))
        {
            obj.Active = active.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new TemplateException(source, shown, null, "\"active\" must be true or false."),
            };
        }
        if (e.TryGetProperty("layer", out JsonElement layer))
        {
            // The kind is tested first because TryGetInt32 throws on anything but a number. It
            // returns false for 2.5 or a value too big for an int, so those end in the same error
            // as -1 or 32.
            obj.Layer = layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out int l) && l is >= 0 and < 32
                ? l
                : throw new TemplateException(source, shown, null, "\"layer\" must be an integer from 0 to 31.");
        }
        if (e.TryGetProperty("position", out JsonElement pos))
        {
            obj.Position = ReadVector3(pos, source, shown, "position");
        }
        if (e.TryGetProperty("rotation", out JsonElement rot))
        {
            obj.Rotation = ReadRotation(rot, source, shown);
        }
        if (e.TryGetProperty("scale", out JsonElement scale))
        {
            obj.Scale = ReadVector3(scale, source, shown, "scale");
        }
        if (e.TryGetProperty("model", out JsonElement model))
        {
            obj.Model = model.ValueKind == JsonValueKind.String && model.GetString()!.Length > 0
                ? model.GetString()!
                : throw new TemplateException(source, shown, null, "\"model\" must be the path of a model asset.");
        }
        if (e.TryGetProperty("components", out JsonElement comps))
        {
            if (comps.ValueKind != JsonValueKind.Array)
            {
                throw new TemplateException(source, shown, null, "\"components\" must be an array.");
            }
            var list = new List<TemplateComponent>();
            foreach (JsonElement c in comps.EnumerateArray())
            {
                list.Add(ReadComponent(c, source, shown));
            }
            obj.Components = list;
        }
        if (e.TryGetProperty("children", out JsonElement children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                throw new TemplateException(source, shown, null, "\"children\" must be an array.");
            }
            var list = new List<TemplateObject>();
            foreach (JsonElement c in children.EnumerateArray())
            {
                list.Add(ReadObject(c, source, path, shown, depth + 1));
            }
            obj.Children = list;
        }
        return obj;
    }

    private static TemplateComponent ReadComponent(JsonElement c, string source, string path)
    {
        if (c.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateException(source, path, null, "a component must be a JSON object with \"type\" and \"fields\".");
        }
        foreach (JsonProperty p in c.EnumerateObject())
        {
            if (!ComponentKeys.Contains(p.Name))
            {
                throw new TemplateException(source, path, null, $"unknown component key \"{p.Name}\" (expected type, enabled, fields).");
            }
        }
        string type = c.TryGetProperty("type", out JsonElement t) && t.ValueKind == JsonValueKind.String && t.GetString()!.Length > 0
            ? t.GetString()!
            : throw new TemplateException(source, path, null, "a component needs a \"type\" string.");
        // From here on the type is known, so errors can name the component as well as the object.
        bool enabled = true;
        if (c.TryGetProperty("enabled", out JsonElement en))
        {
            enabled = en.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new TemplateException(source, path, type, "\"enabled\" must be true or false."),
            };
        }
        // Field values are kept as raw JSON and not checked here; without "fields" the dictionary
        // is empty.
        var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (c.TryGetProperty("fields", out JsonElement f))
        {
            if (f.ValueKind != JsonValueKind.Object)
            {
                throw new TemplateException(source, path, type, "\"fields\" must be an object.");
            }
            foreach (JsonProperty p in f.EnumerateObject())
            {
                // Clone detaches the value from the JsonDocument, which Parse disposes before the
                // caller sees the result; an uncloned element would throw when read. If a field
                // name is repeated, the last value wins.
                fields[p.Name] = p.Value.Clone();
            }
        }
        return new TemplateComponent(type, enabled, fields);
    }

    private static Vector3 ReadVector3(JsonElement e, string source, string path, string key)
    {
        float[] v = ReadNumbers(e, source, path, key);
        return v.Length == 3 ? new Vector3(v[0], v[1], v[2]) : throw new TemplateException(source, path, null, $"\"{key}\" needs 3 numbers.");
    }

    /// <summary>
    /// The array length selects the form: [0, 90, 0] is converted from Euler angles, while [0, 0,
    /// 0, 1] is taken as x, y, z, w just as written.
    /// </summary>
    private static Quaternion ReadRotation(JsonElement e, string source, string path)
    {
        float[] v = ReadNumbers(e, source, path, "rotation");
        return v.Length switch
        {
            3 => Scene.Transform.FromEuler(new Vector3(v[0], v[1], v[2])),
            4 => new Quaternion(v[0], v[1], v[2], v[3]),
            _ => throw new TemplateException(source, path, null, "\"rotation\" needs 3 Euler angles in degrees or 4 quaternion components (x, y, z, w)."),
        };
    }

    /// <summary>
    /// Accepts an array of any length, even an empty one, so callers must check the count
    /// themselves.
    /// </summary>
    internal static float[] ReadNumbers(JsonElement e, string source, string path, string key)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw new TemplateException(source, path, null, $"\"{key}\" must be an array of numbers.");
        }
        var list = new List<float>();
        foreach (JsonElement x in e.EnumerateArray())
        {
            // The kind test must come first, since GetSingle throws on a non-number. A number
            // beyond float range, such as 1e39, is read as infinity, and the finite test turns
            // that into an error.
            if (x.ValueKind != JsonValueKind.Number || !float.IsFinite(x.GetSingle()))
            {
                throw new TemplateException(source, path, null, $"\"{key}\" must contain only finite numbers.");
            }
            list.Add(x.GetSingle());
        }
        return list.ToArray();
    }
}
