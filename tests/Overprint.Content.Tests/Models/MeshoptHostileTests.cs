/*
 * Runs a sample model through two compressing tool variants, overwrites bytes inside its
 * meshopt-compressed buffer views and imports the damaged result. The test reads the JSON chunk to
 * find those views, then damages a fresh copy of the file per round. An import may succeed or
 * throw InvalidDataException; another exception type, or one wrapped inside it, fails the test.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Overprint.Content.Models;
using Overprint.Content.Tests.Fixtures;
using Xunit;

namespace Overprint.Content.Tests.Models;

/// <summary>Meshopt-compressed data that is damaged is refused by the decoder's own checks, never read past its end.</summary>
public sealed class MeshoptHostileTests : IClassFixture<TempDirectory>
{
    private readonly TempDirectory temp;

    public MeshoptHostileTests(TempDirectory temp) => this.temp = temp;

    [Theory]
    [InlineData("gltfpack -cc")]
    [InlineData("meshopt")]
    public void Damaged_compressed_views_fail_the_import_by_name_or_decode(string variant)
    {
        var output = Path.Combine(temp.Path, variant.Replace(' ', '_') + ".glb");
        GltfTools.MakeVariant(GltfTools.Assimp("2CylinderEngine-glTF-Binary/2CylinderEngine.glb"), output, variant);
        var glb = File.ReadAllBytes(output);
        var jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        // The JSON starts at 20, after the 12-byte file header and its own 8-byte chunk header;
        // the further 8 skip the binary chunk's header.
        var binStart = 20 + jsonLength + 8;
        using var json = JsonDocument.Parse(glb.AsMemory(20, jsonLength));
        var ranges = json.RootElement.GetProperty("bufferViews").EnumerateArray()
            .Where(v => v.TryGetProperty("extensions", out var e) && e.TryGetProperty("EXT_meshopt_compression", out _))
            .Select(v => v.GetProperty("extensions").GetProperty("EXT_meshopt_compression"))
            .Select(c => (Start: binStart + (c.TryGetProperty("byteOffset", out var o) ? o.GetInt32() : 0), Length: c.GetProperty("byteLength").GetInt32(), Mode: c.GetProperty("mode").GetString()))
            .ToArray();
        Assert.Contains(ranges, r => r.Mode == "ATTRIBUTES");
        Assert.Contains(ranges, r => r.Mode == "TRIANGLES");

        // The fixed seed makes the same tool output get the same damage in each run.
        var random = new Random(7);
        var refused = 0;
        foreach (var (start, length, mode) in ranges.Take(24))
        {
            for (var round = 0; round < 6; round++)
            {
                var damaged = (byte[])glb.Clone();
                // The header, a run of bytes inside, or the tail that the stream is read back from.
                var at = round switch { 0 => start, 1 => start + length - 1, _ => start + random.Next(length) };
                // The run stops at the end of the view: 3 bytes before the end, a draw of 8 is cut
                // to 3.
                var run = Math.Min(round < 2 ? 1 : 1 + random.Next(8), start + length - at);
                for (var i = 0; i < run; i++)
                {
                    damaged[at + i] = (byte)(round % 2 == 0 ? 0xFF : random.Next(256));
                }

                try
                {
                    GltfImporter.Import(damaged, "damaged.glb");
                }
                catch (InvalidDataException e)
                {
                    // Refused by a check that names it, not by an index running off an array.
                    Assert.True(e.InnerException is null or InvalidDataException, $"{mode} at {at - start} of {length}: {e.InnerException}");
                    refused++;
                }
            }
        }

        // A single round may decode by luck, so only a total of zero refusals fails.
        Assert.True(refused > 0, "no damage was noticed at all");
    }
}
