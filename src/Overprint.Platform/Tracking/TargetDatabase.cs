/*
 * Holds the list of printed targets, reads it from JSON and writes it back. Parse checks the shape
 * of the text (known fields, types, required values) and builds entries, then the constructor
 * checks their meaning: unique keys, identifier format, picture paths and widths. Because that
 * second check sits in the constructor, lists built in code obey the same rules as parsed ones.
 * Faults in the content throw FormatException with a message that names the list and index, such
 * as imageTargets[2].
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Overprint.Platform.Tracking;

/// <summary>
/// The targets that recognition knows: printed images by name and VuMarks by identifier, each with a
/// picture and a physical width. Served with the content as <c>/TargetDatabase/targets.json</c>, pictures
/// under <c>/TargetDatabase/pictures/</c>.
/// </summary>
/// <remarks>
/// JSON shape:
/// <code>
/// { "formatVersion": 1,
///   "imageTargets": [ { "name": "Harbour Poster", "picture": "pictures/harbour.png", "width": 10, "metadata": "..." } ],
///   "vuMarks": [ { "idType": "String", "value": "lamp", "picture": "pictures/lamp.png", "width": 6 } ] }
/// </code>
/// </remarks>
public sealed class TargetDatabase
{
    /// <summary>The only format version this reader understands.</summary>
    public const int FormatVersion = 1;

    /// <summary>Identifier types a VuMark entry may name.</summary>
    public static readonly IReadOnlyList<string> IdTypes = ["Bytes", "String", "Numeric"];

    /// <summary>
    /// Copies both sequences before checking them, so later changes to the caller's lists cannot
    /// bypass Validate. The first fault found aborts construction.
    /// </summary>
    public TargetDatabase(IEnumerable<ImageTargetEntry> imageTargets, IEnumerable<VuMarkTargetEntry> vuMarks)
    {
        ImageTargets = imageTargets.ToArray();
        VuMarks = vuMarks.ToArray();
        Validate();
    }

    /// <summary>
    /// Kept in the order given, so an entry's position here is the index shown in Validate's
    /// messages.
    /// </summary>
    public IReadOnlyList<ImageTargetEntry> ImageTargets { get; }

    public IReadOnlyList<VuMarkTargetEntry> VuMarks { get; }

    /// <summary>The image target with this exact name, or null.</summary>
    public ImageTargetEntry? FindImageTarget(string name) =>
        ImageTargets.FirstOrDefault(t => string.Equals(t.Name, name, StringComparison.Ordinal));

    /// <summary>The VuMark with this identifier type and value, or null.</summary>
    public VuMarkTargetEntry? FindVuMark(string idType, string value) =>
        VuMarks.FirstOrDefault(v => string.Equals(v.IdType, idType, StringComparison.Ordinal)
                                    && string.Equals(v.Value, value, StringComparison.Ordinal));

    /// <summary>Reads a database; any fault throws a <see cref="FormatException"/> saying where and why.</summary>
    public static TargetDatabase Parse(string json)
    {
        // A null argument is a caller's mistake and gets its own exception type; FormatException
        // is kept for faults in the text.
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new FormatException($"target database: not valid JSON ({e.Message})", e);
        }

        // Elements can be read only until the document is disposed, and Items enumerates lazily,
        // so both loops must finish inside this block. The entries keep only strings and floats,
        // which outlive it.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("target database: the top level must be an object");
            }

            // Without this check a misspelt "imageTarget" would look like an absent list and give
            // an empty database with no error.
            CheckKnownFields(root, "target database", "formatVersion", "imageTargets", "vuMarks");
            // The version may be left out, but if present it must be the number 1; null or the
            // string "1" is refused.
            if (root.TryGetProperty("formatVersion", out var version))
            {
                if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v) || v != FormatVersion)
                {
                    throw new FormatException($"target database: formatVersion must be {FormatVersion}");
                }
            }

            var images = new List<ImageTargetEntry>();
            foreach (var (item, where) in Items(root, "imageTargets"))
            {
                CheckKnownFields(item, where, "name", "picture", "width", "metadata");
                images.Add(new ImageTargetEntry(
                    RequiredString(item, where, "name"),
                    RequiredString(item, where, "picture"),
                    RequiredWidth(item, where),
                    OptionalString(item, where, "metadata")));
            }

            var marks = new List<VuMarkTargetEntry>();
            foreach (var (item, where) in Items(root, "vuMarks"))
            {
                CheckKnownFields(item, where, "idType", "value", "picture", "width");
                marks.Add(new VuMarkTargetEntry(
                    RequiredString(item, where, "idType"),
                    RequiredString(item, where, "value"),
                    RequiredString(item, where, "picture"),
                    RequiredWidth(item, where)));
            }

            // Each item added exactly one entry in order, so the indexes in Validate's messages
            // match those in the JSON.
            return new TargetDatabase(images, marks);
        }
    }

    /// <summary>Writes the database as indented JSON with "\n" line ends, so equal databases give equal bytes.</summary>
    public string ToJson()
    {
        var buffer = new MemoryStream();
        // The writer holds back output until it is flushed, so it must be disposed before the
        // buffer is read below. The fixed line end keeps the output the same on every platform.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            w.WriteStartObject();
            w.WriteNumber("formatVersion", FormatVersion);
            w.WriteStartArray("imageTargets");
            foreach (var t in ImageTargets)
            {
                w.WriteStartObject();
                w.WriteString("name", t.Name);
                w.WriteString("picture", t.Picture);
                w.WriteNumber("width", t.Width);
                // Null metadata is left out and Parse reads an absent field as null, so null and
                // empty text stay distinct through a round trip.
                if (t.Metadata is not null)
                {
                    w.WriteString("metadata", t.Metadata);
                }

                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartArray("vuMarks");
            foreach (var v in VuMarks)
            {
                w.WriteStartObject();
                w.WriteString("idType", v.IdType);
                w.WriteString("value", v.Value);
                w.WriteString("picture", v.Picture);
                w.WriteNumber("width", v.Width);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    private void Validate()
    {
        // Case counts, as in FindImageTarget: "Lamp" and "lamp" are two targets. An exact
        // duplicate could never be found, since the lookup returns the first match.
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < ImageTargets.Count; i++)
        {
            var t = ImageTargets[i];
            var where = $"target database: imageTargets[{i}]";
            if (string.IsNullOrWhiteSpace(t.Name))
            {
                throw new FormatException($"{where}: name is empty");
            }

            if (!names.Add(t.Name))
            {
                throw new FormatException($"{where}: name \"{t.Name}\" appears twice");
            }

            CheckPicture(where, t.Picture);
            CheckWidth(where, t.Width);
        }

        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < VuMarks.Count; i++)
        {
            var v = VuMarks[i];
            var where = $"target database: vuMarks[{i}]";
            // Must come before CheckValue, which lets a type it does not know pass without
            // complaint.
            if (!IdTypes.Contains(v.IdType))
            {
                throw new FormatException($"{where}: idType \"{v.IdType}\" is not one of {string.Join(", ", IdTypes)}");
            }

            CheckValue(where, v.IdType, v.Value);
            // The key joins type and value, so String "12" and Numeric "12" can coexist. No
            // allowed type contains a colon, so two different pairs cannot give the same key.
            if (!ids.Add(v.IdType + ":" + v.Value))
            {
                throw new FormatException($"{where}: {v.IdType} value \"{v.Value}\" appears twice");
            }

            CheckPicture(where, v.Picture);
            CheckWidth(where, v.Width);
        }
    }

    private static void CheckValue(string where, string idType, string value)
    {
        // Each case matches only when its rule is broken; a good value falls through. Numeric
        // takes digits alone, so "+5", " 5" and anything above the ulong range fail. For Bytes,
        // "0aF3" passes as two bytes, while "abc" fails for its odd length.
        switch (idType)
        {
            case "String" when value.Length == 0:
                throw new FormatException($"{where}: a String value must not be empty");
            case "Numeric" when !ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out _):
                throw new FormatException($"{where}: Numeric value \"{value}\" is not a whole number from 0 to {ulong.MaxValue}");
            case "Bytes" when value.Length == 0 || value.Length % 2 != 0 || !value.All(Uri.IsHexDigit):
                throw new FormatException($"{where}: Bytes value \"{value}\" must be an even number of hex digits");
        }
    }

    // Pictures are served beside the database: the path must stay inside that folder.
    private static void CheckPicture(string where, string picture)
    {
        // Splitting on the slash exposes empty and dot segments: "pictures/lamp.png" passes, while
        // "a//b.png", "pictures/" and "../lamp.png" fail. The colon test refuses drive letters and
        // URL schemes.
        if (picture.Length == 0 || picture.Contains('\\') || picture.StartsWith('/') || picture.Contains(':')
            || picture.Split('/').Any(s => s is "" or "." or ".."))
        {
            throw new FormatException($"{where}: picture \"{picture}\" must be a relative path inside the database folder");
        }
    }

    private static void CheckWidth(string where, float width)
    {
        // The finite test is needed because NaN and positive infinity both get past the comparison
        // with zero.
        if (!float.IsFinite(width) || width <= 0)
        {
            throw new FormatException($"{where}: width must be a positive number");
        }
    }

    /// <summary>
    /// Yields each object with its location text for error messages. An absent or null list counts
    /// as empty. As an iterator it throws only while being enumerated, so earlier items may already
    /// have been handled when a bad one is met.
    /// </summary>
    private static IEnumerable<(JsonElement Item, string Where)> Items(JsonElement root, string field)
    {
        if (!root.TryGetProperty(field, out var array) || array.ValueKind == JsonValueKind.Null)
        {
            yield break;
        }

        if (array.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException($"target database: {field} must be an array");
        }

        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            // The index goes up after it is used, so numbering starts at 0 as in Validate.
            var where = $"target database: {field}[{i++}]";
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"{where}: must be an object");
            }

            yield return (item, where);
        }
    }

    /// <summary>
    /// Names are compared by exact case, so "Name" is refused where "name" is expected.
    /// </summary>
    private static void CheckKnownFields(JsonElement obj, string where, params string[] known)
    {
        foreach (var p in obj.EnumerateObject())
        {
            if (!known.Contains(p.Name, StringComparer.Ordinal))
            {
                throw new FormatException($"{where}: unknown field \"{p.Name}\"");
            }
        }
    }

    /// <summary>
    /// An explicit null counts as a wrong type, not as missing. Empty text passes here and is left
    /// to Validate.
    /// </summary>
    private static string RequiredString(JsonElement obj, string where, string field)
    {
        if (!obj.TryGetProperty(field, out var value))
        {
            throw new FormatException($"{where}: {field} is missing");
        }

        return value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : throw new FormatException($"{where}: {field} must be a string");
    }

    /// <summary>
    /// Absent and null both give null, but a value of another type, such as a number, is still an
    /// error.
    /// </summary>
    private static string? OptionalString(JsonElement obj, string where, string field)
    {
        if (!obj.TryGetProperty(field, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        return value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : throw new FormatException($"{where}: {field} must be a string");
    }

    /// <summary>
    /// Checks only that a number is there; a quoted "10" is refused. Zero and negative widths get
    /// through here and are stopped by CheckWidth when the database is constructed.
    /// </summary>
    private static float RequiredWidth(JsonElement obj, string where)
    {
        if (!obj.TryGetProperty("width", out var value))
        {
            throw new FormatException($"{where}: width is missing");
        }

        return value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var w)
            ? w
            : throw new FormatException($"{where}: width must be a number");
    }
}
