/*
 * Reads and writes the small JSON document that names a bundle's root template and lists its asset
 * paths. Parse takes text to a record and turns each fault it finds, broken JSON included, into a
 * FormatException with a one-line cause; ToJson goes the other way. Both use the same format
 * version constant, so raising it changes what is written and what is accepted together.
 */
using System.Text;
using System.Text.Json;

namespace Overprint.Content.Bundles;

/// <summary>
/// bundle.json: <c>{ "formatVersion": 1, "root": "Name", "assets": ["models/a.glb", ...] }</c>. The root
/// template is templates/{root}.json; every file under assets/ is listed, and nothing else is.
/// </summary>
public sealed record BundleManifest(string Root, IReadOnlyList<string> Assets)
{
    public const int CurrentFormatVersion = 1;

    public const string FileName = "bundle.json";

    /// <summary>Reads bundle.json; faults throw <see cref="FormatException"/> with the cause.</summary>
    public static BundleManifest Parse(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{FileName} is not valid JSON ({e.Message})");
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"{FileName} must hold an object");
            }

            // Unknown names are refused before any value is read, so a misspelt "asset" fails here
            // and is not taken for a missing list. Names match case-sensitively.
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name is not ("formatVersion" or "root" or "assets"))
                {
                    throw new FormatException($"{FileName} has an unknown field \"{p.Name}\"");
                }
            }

            // A version that is not a whole 32-bit number, such as "1" in quotes or 1.5, gets the
            // same message as a missing one.
            if (!root.TryGetProperty("formatVersion", out var v) || v.ValueKind != JsonValueKind.Number
                || !v.TryGetInt32(out var version))
            {
                throw new FormatException($"{FileName} has no formatVersion");
            }

            if (version != CurrentFormatVersion)
            {
                throw new FormatException($"{FileName} has formatVersion {version}; this viewer reads {CurrentFormatVersion}");
            }

            // An empty string is refused like a missing root, so Root from Parse has at least one
            // character.
            if (!root.TryGetProperty("root", out var r) || r.ValueKind != JsonValueKind.String || r.GetString() is not { Length: > 0 } rootName)
            {
                throw new FormatException($"{FileName} names no root template");
            }

            var assets = new List<string>();
            // The list is optional: without it Assets is empty. An explicit null is not an array
            // and fails.
            if (root.TryGetProperty("assets", out var a))
            {
                if (a.ValueKind != JsonValueKind.Array)
                {
                    throw new FormatException($"{FileName}: assets must be an array of paths");
                }

                foreach (var item in a.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.String)
                    {
                        throw new FormatException($"{FileName}: assets must be an array of paths");
                    }

                    // GetString makes a string of its own, so the record stays usable after the
                    // document is disposed.
                    assets.Add(item.GetString()!);
                }
            }

            return new BundleManifest(rootName, assets);
        }
    }

    /// <summary>Indented JSON with "\n" line ends and assets in the order given.</summary>
    public string ToJson()
    {
        var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, because disposal flushes its last
        // bytes into the stream.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            w.WriteStartObject();
            w.WriteNumber("formatVersion", CurrentFormatVersion);
            w.WriteString("root", Root);
            w.WriteStartArray("assets");
            foreach (var asset in Assets)
            {
                w.WriteStringValue(asset);
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }
}
