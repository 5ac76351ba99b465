using System.Buffers.Binary;
using System.Text;

namespace Overprint.Content.Tests.Fixtures;

/// <summary>
/// Binary glTF put together from a JSON text and a binary chunk, for models no exporter here writes: non-indexed
/// triangles, morph targets, required extensions, accessors that lie about their size.
/// </summary>
public static class HandmadeGlb
{
    /// <summary>One triangle's three corners, as 36 bytes of floats.</summary>
    public static byte[] Triangle() => Floats(0, 0, 0, 1, 0, 0, 0, 1, 0);

    /// <summary>A model of one node "Tri" with the mesh "TriMesh" whose primitive is <paramref name="primitive"/>; <paramref name="more"/> adds top-level members.</summary>
    public static string OneMesh(string primitive, string accessors, string bufferViews, int bufferLength, string more = "") =>
        $$"""
        {"asset": {"version": "2.0"}, "scene": 0, "scenes": [{"nodes": [0]}],
         "nodes": [{"name": "Tri", "mesh": 0}],
         "meshes": [{"name": "TriMesh", "primitives": [{{primitive}}]}],
         "buffers": [{"byteLength": {{bufferLength}}}],
         "bufferViews": [{{bufferViews}}],
         "accessors": [{{accessors}}]{{more}}}
        """;

    public static byte[] Build(string json, byte[] bin)
    {
        var jsonBytes = Pad(Encoding.UTF8.GetBytes(json), (byte)' ');
        var binBytes = Pad(bin, 0);
        var total = 12 + 8 + jsonBytes.Length + (binBytes.Length > 0 ? 8 + binBytes.Length : 0);
        var glb = new byte[total];
        var span = glb.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)jsonBytes.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 0x4E4F534A);
        jsonBytes.CopyTo(span[20..]);
        if (binBytes.Length > 0)
        {
            var at = 20 + jsonBytes.Length;
            BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)binBytes.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 4)..], 0x004E4942);
            binBytes.CopyTo(span[(at + 8)..]);
        }

        return glb;
    }

    public static byte[] Floats(params float[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
        }

        return bytes;
    }

    private static byte[] Pad(byte[] data, byte with)
    {
        var padded = new byte[(data.Length + 3) / 4 * 4];
        Array.Fill(padded, with);
        data.CopyTo(padded, 0);
        return padded;
    }
}
