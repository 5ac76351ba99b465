/*
 * Makes zip archives in memory for tests: ordinary ones from path and data pairs, with helpers
 * that shape a bundle's manifest and templates as such pairs. DeclareSize then takes a finished
 * archive and makes its headers claim another uncompressed size, leaving the compressed data as it
 * was.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Overprint.Content.Tests.Fixtures;

/// <summary>Builds zips entry by entry, including entries no honest writer would make.</summary>
public static class ZipFixture
{
    public static byte[] Zip(params (string Path, byte[] Data)[] entries)
    {
        var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, data) in entries)
            {
                using var s = zip.CreateEntry(path, CompressionLevel.Optimal).Open();
                s.Write(data);
            }
        }

        // The central directory is written when the archive is disposed, so the bytes are taken
        // only after the using block.
        return output.ToArray();
    }

    public static (string, byte[]) Text(string path, string text) => (path, Encoding.UTF8.GetBytes(text));

    public static (string, byte[]) Manifest(string root, params string[] assets) =>
        Text("bundle.json", $"{{\"formatVersion\":1,\"root\":\"{root}\",\"assets\":[{string.Join(",", assets.Select(a => $"\"{a}\""))}]}}");

    public static (string, byte[]) Template(string name, string json = "{\"name\":\"Root\"}") =>
        Text($"templates/{name}.json", json);

    /// <summary>Rewrites the uncompressed size that the local and central headers declare for one entry.</summary>
    public static byte[] DeclareSize(byte[] zip, string entry, uint size)
    {
        var bytes = (byte[])zip.Clone();
        var name = Encoding.UTF8.GetBytes(entry);
        // Walks byte by byte, looking for header signatures. A central header has 46 fixed bytes,
        // so this bound keeps the fixed fields read below inside the array.
        for (var i = 0; i + 46 < bytes.Length; i++)
        {
            var signature = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i));
            if (signature == 0x04034b50 && Named(bytes, i + 26, i + 30, name))
            {
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 22), size);
            }
            else if (signature == 0x02014b50 && Named(bytes, i + 28, i + 46, name))
            {
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 24), size);
            }
        }

        return bytes;
    }

    /// <summary>
    /// Comparing the length first keeps "a.json" from matching an entry whose longer name merely
    /// starts that way.
    /// </summary>
    private static bool Named(byte[] bytes, int lengthAt, int nameAt, byte[] name) =>
        BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(lengthAt)) == name.Length
        && bytes.AsSpan(nameAt, name.Length).SequenceEqual(name);
}
