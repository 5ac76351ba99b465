/*
 * Checks that glTF extensions which change how a mesh is read end up in the imported model itself.
 * Texture transforms and the choice of coordinate set must be worked into the mesh's texture
 * coordinates, and GPU instancing must become ordinary child nodes sharing one mesh. Both tests
 * build a one-triangle model with HandmadeGlb and mark the extension as required, so the importer
 * has to support it to load the model at all.
 */
using System.Numerics;
using Overprint.Content.Models;
using Overprint.Content.Tests.Fixtures;
using Xunit;

namespace Overprint.Content.Tests.Models;

/// <summary>The glTF extensions optimisers and exporters write by default, read as their authors mean them.</summary>
public sealed class GltfExtensionsTests
{
    // Three corners whose first coordinate set is (0, 0), (1, 0), (1, 1) and whose second is (0.5, 0.5) everywhere.
    private static byte[] TexturedTriangle(string textureInfo)
    {
        // Corners take bytes 0 to 35, the first coordinate set 36 to 59 and the second 60 to 83,
        // which gives the buffer length of 84. The constant second set makes it plain which set
        // was read.
        var bin = HandmadeGlb.Triangle().Concat(HandmadeGlb.Floats(0, 0, 1, 0, 1, 1)).Concat(HandmadeGlb.Floats(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f)).ToArray();
        // The texture entry is empty: these cases need a material that refers to a texture, not a
        // picture. With three dollar signs only triple braces insert a value, so JSON's own braces
        // can stand as they are.
        var json = HandmadeGlb.OneMesh(
            """{"attributes": {"POSITION": 0, "TEXCOORD_0": 1, "TEXCOORD_1": 2}, "material": 0}""",
            """{"bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0]}, {"bufferView": 1, "componentType": 5126, "count": 3, "type": "VEC2"}, {"bufferView": 2, "componentType": 5126, "count": 3, "type": "VEC2"}""",
            """{"buffer": 0, "byteLength": 36}, {"buffer": 0, "byteOffset": 36, "byteLength": 24}, {"buffer": 0, "byteOffset": 60, "byteLength": 24}""",
            84,
            $$$""", "textures": [{}], "materials": [{"pbrMetallicRoughness": {"baseColorTexture": {{{textureInfo}}}}}], "extensionsUsed": ["KHR_texture_transform"], "extensionsRequired": ["KHR_texture_transform"]""");
        return HandmadeGlb.Build(json, bin);
    }

    // Expected coordinates in glTF's own space (rows from the top), of the three corners in file order.
    public static TheoryData<string, string, float[]> Transforms => new()
    {
        { "none", """{"index": 0}""", [0, 0, 1, 0, 1, 1] },
        { "offset", """{"index": 0, "extensions": {"KHR_texture_transform": {"offset": [0.5, 0.25]}}}""", [0.5f, 0.25f, 1.5f, 0.25f, 1.5f, 1.25f] },
        { "scale", """{"index": 0, "extensions": {"KHR_texture_transform": {"scale": [2, 0.5]}}}""", [0, 0, 2, 0, 2, 0.5f] },
        // The extension's own example: the lower left quadrant of the image, turned a quarter clockwise.
        { "offset, rotation and scale", """{"index": 0, "extensions": {"KHR_texture_transform": {"offset": [0, 1], "rotation": 1.57079632679, "scale": [0.5, 0.5]}}}""", [0, 1, 0, 0.5f, 0.5f, 0.5f] },
        { "second set by the texture", """{"index": 0, "texCoord": 1}""", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f] },
        { "second set by the transform", """{"index": 0, "extensions": {"KHR_texture_transform": {"texCoord": 1, "offset": [0.25, 0]}}}""", [0.75f, 0.5f, 0.75f, 0.5f, 0.75f, 0.5f] },
    };

    /// <summary>
    /// The transform scales, then rotates, then offsets. In the combined row, corner (1, 0) is
    /// scaled to (0.5, 0), turned to (0, -0.5) and moved by (0, 1) to (0, 0.5). In the last row the
    /// transform's own texCoord selects the second set, so 0.5 + 0.25 gives 0.75 at each corner.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transforms))]
    public void Texture_transforms_and_coordinate_sets_are_baked_into_the_mesh(string name, string textureInfo, float[] expected)
    {
        var mesh = GltfImporter.Import(TexturedTriangle(textureInfo), "t.glb").FindNode("Tri")!.Mesh!;

        for (var i = 0; i < 3; i++)
        {
            // The mesh counts V from the bottom and glTF from the top, hence 1 - v. Values outside
            // 0 to 1 are kept: the offset row's 1.25 becomes -0.25.
            var want = new Vector2(expected[i * 2], 1 - expected[(i * 2) + 1]);
            Assert.True(Vector2.Distance(want, mesh.Uvs[i]) < 1e-5f, $"{name}: corner {i} is {mesh.Uvs[i]}, not {want}");
        }
    }

    [Fact]
    public void Every_instance_of_an_instanced_mesh_is_a_node_of_its_own()
    {
        // After the triangle's 36 bytes come three translations, two units apart in X and all at Z
        // = 1; their accessor's count of 3 sets the number of instances.
        var bin = HandmadeGlb.Triangle().Concat(HandmadeGlb.Floats(0, 0, 1, 2, 0, 1, 4, 0, 1)).ToArray();
        // The extension belongs on the node, which OneMesh cannot extend, so it is spliced in
        // after the node's mesh reference. TRANSLATION names accessor 1.
        var json = HandmadeGlb.OneMesh(
            """{"attributes": {"POSITION": 0}}""",
            """{"bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0]}, {"bufferView": 1, "componentType": 5126, "count": 3, "type": "VEC3"}""",
            """{"buffer": 0, "byteLength": 36}, {"buffer": 0, "byteOffset": 36, "byteLength": 36}""",
            72,
            """, "extensionsUsed": ["EXT_mesh_gpu_instancing"], "extensionsRequired": ["EXT_mesh_gpu_instancing"]""")
            .Replace("\"mesh\": 0}", "\"mesh\": 0, \"extensions\": {\"EXT_mesh_gpu_instancing\": {\"attributes\": {\"TRANSLATION\": 1}}}}", StringComparison.Ordinal);

        var model = GltfImporter.Import(HandmadeGlb.Build(json, bin), "many.glb");

        // The instanced node stays as the parent, so its path still resolves, but it gives up its
        // mesh; the copies are named after it with their index.
        Assert.Equal(["Tri", "Tri/Tri_0", "Tri/Tri_1", "Tri/Tri_2"], model.Nodes.Select(n => n.Path));
        Assert.Null(model.Nodes[0].Mesh);
        // Z comes out as -1 because positions are mirrored into engine space.
        Assert.Equal([new Vector3(0, 0, -1), new Vector3(2, 0, -1), new Vector3(4, 0, -1)], model.Nodes.Skip(1).Select(n => n.LocalPosition));
        // The instances share one mesh object, whereas merging needs a copy of the vertices for
        // each placement: 3 instances x 3 corners = 9.
        Assert.All(model.Nodes.Skip(1), n => Assert.Same(model.Nodes[1].Mesh, n.Mesh));
        Assert.Equal(9, model.MergedMesh().Vertices.Length);
    }
}
