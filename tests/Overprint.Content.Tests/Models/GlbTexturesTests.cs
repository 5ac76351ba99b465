/*
 * Checks the step that turns images embedded in a binary glTF model into block-compressed texture
 * files. A small model is built in memory, converted, and imported both before and after, so that
 * geometry can be compared and the new texture decoded. Input with nothing to convert must come
 * back as the same array. For the failure cases the converted model's JSON chunk is edited in
 * place, and the importer must then name the model and the cause.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Overprint.Content.Imaging;
using Overprint.Content.Models;
using Overprint.Platform.Rendering;
using Xunit;

namespace Overprint.Content.Tests.Models;

/// <summary>Images inside models built into texture files: the model imports as before, its textures as blocks.</summary>
public sealed class GlbTexturesTests
{
    [Fact]
    public void AModelsImages_BecomeBlocks_WhileItsMeshesAndOtherMaterialsStayAsTheyWere()
    {
        // The same bytes feed both imports, so a difference between before and after can only come
        // from the conversion.
        var glb = Model();

        var converted = GlbTextureConverter.Convert(glb, "kit.glb");
        var before = GltfImporter.Import(glb, "kit.glb");
        var after = GltfImporter.Import(converted, "kit.glb");

        Assert.Contains(GlbTextures.Extension, Json(converted)["extensionsUsed"]!.AsArray().Select(e => e!.GetValue<string>()));
        for (var i = 0; i < before.Nodes.Count; i++)
        {
            // Nodes are paired by index, so the conversion must keep their order. A node without a
            // mesh, such as the root Kit, compares null with null.
            Assert.Equal(before.Nodes[i].Mesh?.Vertices, after.Nodes[i].Mesh?.Vertices);
            Assert.Equal(before.Nodes[i].Mesh?.Indices, after.Nodes[i].Mesh?.Indices);
            Assert.Equal(before.Nodes[i].Mesh?.Uvs, after.Nodes[i].Mesh?.Uvs);
        }

        var painted = after.FindNode("Box")!.Materials[0].Texture!;
        // Five levels is the full chain for 16 by 8: 16x8, 8x4, 4x2, 2x1 and 1x1.
        Assert.Equal((16, 8, TextureBlockFormat.Bc1, 5), (painted.Width, painted.Height, painted.BlockFormat, painted.MipLevels));
        var (pixels, _) = BlockDecoder.DecodeAll(painted);
        // The paint is one flat colour, so the first pixel stands for the image and is compared
        // without tolerance.
        Assert.Equal([200, 40, 40, 255], pixels[..4]);
        Assert.Null(after.FindNode("Ball")!.Materials[0].Texture);
    }

    [Fact]
    public void AModelWithoutImages_OrNotAModel_IsLeftByteForByte()
    {
        var plain = GlbWriter.Write(new ModelDescription([new ModelNode("Ball") { Mesh = ModelMesh.Sphere(0.5f, 6, 8) }], []));
        byte[] junk = [1, 2, 3, 4, 5];

        // Same compares references, not contents: the converter must hand back the very array it
        // was given, for a valid model without images and for bytes that are no model.
        Assert.Same(plain, GlbTextureConverter.Convert(plain, "plain.glb"));
        Assert.Same(junk, GlbTextureConverter.Convert(junk, "junk.glb"));
    }

    /// <summary>
    /// Each row holds a label for the failure message, the damage to do, and the words the error
    /// must contain. The first points the image at a view index past the end of the list; the
    /// second shortens the image's own view to 30 bytes.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Hostile() => new()
    {
        { "a texture naming a view that is not there", glb => Rewritten(glb, json => Blocks(json)["bufferView"] = 99), "names a buffer view that is not there" },
        { "a texture file cut short", glb => Rewritten(glb, json => json["bufferViews"]![(int)Blocks(json)["bufferView"]!]!["byteLength"] = 30), "is cut off" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void ABrokenTextureFileInAModel_FailsItsImportNamingIt(string what, Func<byte[], byte[]> damage, string cause)
    {
        // Damage is done after conversion, because Blocks looks for an image of the texture file
        // media type, which the PNG model does not have yet.
        var broken = damage(GlbTextureConverter.Convert(Model(), "kit.glb"));

        var e = Assert.Throws<InvalidDataException>(() => GltfImporter.Import(broken, "kit.glb"));

        Assert.True(e.Message.Contains("kit.glb", StringComparison.Ordinal) && e.Message.Contains(cause, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    /// <summary>
    /// One node has a painted texture and the other just a colour, so a single conversion shows
    /// both the changed and the untouched material.
    /// </summary>
    private static byte[] Model()
    {
        var paint = new Raster(16, 8);
        paint.Fill(new Rgba32(200, 40, 40));
        return GlbWriter.Write(new ModelDescription(
            [new ModelNode("Kit")
                .Add(new ModelNode("Box") { Mesh = ModelMesh.Box(Vector3.One), Material = new ModelMaterial("Paint", Vector4.One, PngEncoder.Encode(paint)) })
                .Add(new ModelNode("Ball") { Mesh = ModelMesh.Sphere(0.5f, 6, 8), Translation = new Vector3(2, 0, 0), Material = new ModelMaterial("Plain", new Vector4(0, 1, 0, 1)) })], []));
    }

    /// <summary>
    /// Single throws unless exactly one image has the media type, which holds because Model embeds
    /// one picture.
    /// </summary>
    private static JsonObject Blocks(JsonObject json) =>
        json["images"]!.AsArray().OfType<JsonObject>().Single(i => (string?)i["mimeType"] == GlbTextures.MediaType);

    /// <summary>
    /// A GLB starts with a 12-byte header, then the JSON chunk's length at byte 12, its type at 16
    /// and its text at 20.
    /// </summary>
    private static JsonObject Json(byte[] glb) =>
        JsonNode.Parse(glb.AsSpan(20, (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12))))!.AsObject();

    // The JSON chunk changed and written back in the same room (padded with spaces), the binary chunk untouched.
    private static byte[] Rewritten(byte[] glb, Action<JsonObject> change)
    {
        var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        var json = Json(glb);
        change(json);
        var text = Encoding.UTF8.GetBytes(json.ToJsonString());
        // Longer text would run over the binary chunk's header. Keeping the chunk's size also
        // keeps the lengths stored in the file true.
        Assert.True(text.Length <= length, "the changed JSON must fit its chunk");
        var copy = (byte[])glb.Clone();
        // Blanking the room first removes the tail of the old JSON, which would otherwise follow a
        // shorter text and break parsing; trailing spaces are legal JSON.
        copy.AsSpan(20, length).Fill((byte)' ');
        text.CopyTo(copy, 20);
        return copy;
    }
}
