/*
 * Writes the JSON building blocks of demo templates straight to a Utf8JsonWriter. Document owns
 * the writer and the buffer and passes the writer to a callback, which calls the other methods in
 * the order the output should have. Those methods only append at the writer's current position, so
 * the caller must already be inside the right array or object. Components nest as an object with a
 * type and its fields, and asset references share one form through AssetValue.
 */
using System.Text.Json;

namespace Overprint.Content.Demo;

/// <summary>Pieces of template JSON for the demo templates that are written in code.</summary>
internal static class TemplateJson
{
    /// <summary>The bytes of one indented JSON document that <paramref name="write"/> writes, ending in a newline.</summary>
    public static byte[] Document(Action<Utf8JsonWriter> write)
    {
        // The callback must write exactly one complete JSON value. The inner using block flushes
        // the writer into the stream before the newline is added; without that, the newline could
        // come before the text.
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            write(w);
        }

        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    /// <summary>
    /// Writes a bare component, so the writer must be inside a components array. The same asset
    /// path serves as the mesh and as the only entry of its materials.
    /// </summary>
    public static void MeshComponent(Utf8JsonWriter w, string asset)
    {
        w.WriteStartObject();
        w.WriteString("type", "MeshRenderer");
        w.WriteStartObject("fields");
        Asset(w, "mesh", asset);
        w.WriteStartArray("materials");
        AssetValue(w, asset);
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes a whole object, for use inside an array of objects. Without a material the materials
    /// field is left out altogether, not written as null or empty.
    /// </summary>
    public static void Label(Utf8JsonWriter w, string name, string text, float[] position, float height, string colour, string? material = null)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        Vector(w, "position", position);
        // A quarter turn about X lays the text flat, in the x-z plane.
        Vector(w, "rotation", [90, 0, 0]);
        w.WriteStartArray("components");
        w.WriteStartObject();
        w.WriteString("type", "TextMesh");
        w.WriteStartObject("fields");
        w.WriteString("text", text);
        w.WriteString("color", colour);
        w.WriteNumber("characterSize", height);
        w.WriteString("anchor", "MiddleCenter");
        if (material is not null)
        {
            w.WriteStartArray("materials");
            AssetValue(w, material);
            w.WriteEndArray();
        }

        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes a whole object like Label, but with no position, only the rotation that aims the
    /// light.
    /// </summary>
    public static void Light(Utf8JsonWriter w, string name, float[] rotation, string colour, float intensity)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        Vector(w, "rotation", rotation);
        w.WriteStartArray("components");
        w.WriteStartObject();
        w.WriteString("type", "Light");
        w.WriteStartObject("fields");
        w.WriteString("color", colour);
        w.WriteNumber("intensity", intensity);
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>The "Help" object whose lines the scene's "?" panel shows while the content is placed.</summary>
    public static void Help(Utf8JsonWriter w, params string[] lines)
    {
        w.WriteStartObject();
        w.WriteString("name", "Help");
        w.WriteStartArray("components");
        w.WriteStartObject();
        w.WriteString("type", "HelperTetherBehaviour");
        w.WriteStartObject("fields");
        w.WriteStartArray("helperText");
        foreach (var line in lines)
        {
            w.WriteStringValue(line);
        }

        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// For use inside an object, where a value needs a property name; inside an array, call
    /// AssetValue directly.
    /// </summary>
    public static void Asset(Utf8JsonWriter w, string field, string path)
    {
        w.WritePropertyName(field);
        AssetValue(w, path);
    }

    public static void AssetValue(Utf8JsonWriter w, string path)
    {
        w.WriteStartObject();
        w.WriteString("asset", path);
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes as many numbers as it is given, and an empty array for none. As a double, 0.1f is
    /// 0.10000000149..., which rounds to 0.1; anything smaller than 0.00005 becomes 0.
    /// </summary>
    public static void Vector(Utf8JsonWriter w, string field, float[] values)
    {
        w.WriteStartArray(field);
        foreach (var v in values)
        {
            // Rounded so that the text does not depend on float formatting quirks.
            w.WriteNumberValue(Math.Round((double)v, 4));
        }

        w.WriteEndArray();
    }
}
