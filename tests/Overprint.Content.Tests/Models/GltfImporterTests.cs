/*
 * Pins down how GltfImporter turns glTF's right-handed data into the engine's left-handed space.
 * Each test writes a model with GlbWriter, imports it, and compares positions, rotations, UVs,
 * winding, skins, clips or merged bounds with values worked out by hand. The rule behind the
 * numbers is a mirror in z: z changes sign, rotations about X and Y reverse, and triangles are
 * rewound so that their front stays the front.
 */
using System.Numerics;
using Overprint.Content.Imaging;
using Overprint.Content.Models;
using Xunit;

namespace Overprint.Content.Tests.Models;

public sealed class GltfImporterTests
{
    /// <summary>
    /// The sides differ, so a swap of width and height would show when the texture is read back.
    /// </summary>
    private static readonly byte[] Red = PngEncoder.Encode(Solid(4, 2, new Rgba32(255, 0, 0)));

    [Fact]
    public void GeometryIsMirroredIntoEngineSpaceWithFrontFacesKept()
    {
        var triangle = new ModelMesh();
        // Counter-clockwise seen from +Z, the side the normals point to, which makes that side the
        // front in glTF.
        triangle.Positions.AddRange([new(0, 0, 1), new(1, 0, 1), new(0, 1, 1)]);
        triangle.Normals.AddRange([Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ]);
        triangle.Uvs.AddRange([new(0, 0), new(1, 0), new(0, 0.25f)]);
        triangle.Indices.AddRange([0, 1, 2]);
        var glb = GlbWriter.Write(new ModelDescription(
            [new ModelNode("Root") { Translation = new Vector3(1, 2, 3), Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f) }
                .Add(new ModelNode("Face") { Mesh = triangle, Material = new ModelMaterial("Paint", new Vector4(1, 1, 1, 0.5f), Red) })], []));

        var model = GltfImporter.Import(glb, "m.glb");

        var root = model.FindNode("Root")!;
        Assert.Equal(new Vector3(1, 2, -3), root.LocalPosition);
        // Mirroring z reverses a turn about Y, so 0.5 radians become -0.5.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.5f);
        // The dot product of two unit quaternions is 1 when they are equal. With no absolute value
        // taken, the sign has to match as well.
        Assert.True(Quaternion.Dot(expected, root.LocalRotation) > 0.9999f);
        var face = model.FindNode("Face")!;
        Assert.Equal("Root/Face", face.Path);
        var mesh = face.Mesh!;
        Assert.Equal([new(0, 0, -1), new(1, 0, -1), new(0, 1, -1)], mesh.Vertices);
        Assert.Equal(-Vector3.UnitZ, mesh.Normals[0]);
        // V is flipped to 1 - v: 0 becomes 1 here, and 0.25 becomes 0.75 for the third vertex.
        Assert.Equal(new Vector2(0, 1), mesh.Uvs[0]);
        Assert.Equal(new Vector2(0, 0.75f), mesh.Uvs[2]);

        // Clockwise from the front in left-handed space: the edge cross product points out of the front,
        // as it does for the engine's own quad.
        var a = mesh.Vertices[mesh.Indices[0]];
        var b = mesh.Vertices[mesh.Indices[1]];
        var c = mesh.Vertices[mesh.Indices[2]];
        var quad = Overprint.Platform.Rendering.Mesh.Quad();
        var q = quad.Indices.Select(i => quad.Vertices[i]).ToArray();
        // Tests the yardstick first: the engine's quad must satisfy the winding rule that the
        // imported triangle is then held to.
        Assert.True(Vector3.Dot(Vector3.Cross(q[1] - q[0], q[2] - q[0]), quad.Normals[0]) > 0);
        Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), mesh.Normals[0]) > 0);

        var material = Assert.Single(face.Materials);
        Assert.Equal("Paint", material.Name);
        Assert.Equal(0.5f, material.Color.A, 3);
        Assert.Equal((4, 2), (material.Texture!.Width, material.Texture.Height));
    }

    [Fact]
    public void SkinsAndClipsComeWithPathsAndMirroredValues()
    {
        // The whole box hangs on joint 1, the second name in SkinJoints, so Bone0 must come back
        // as 1.
        var arm = ModelMesh.Box(Vector3.One);
        foreach (var _ in arm.Positions)
        {
            arm.Skin.Add((new Vector4(1, 0, 0, 0), new Vector4(1, 0, 0, 0)));
        }

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f);
        // The single Elbow channel carries rotations and translations, which the importer is
        // expected to split into separate curves under one path.
        var glb = GlbWriter.Write(new ModelDescription(
            [new ModelNode("Robot")
                .Add(new ModelNode("Shoulder") { Translation = new Vector3(0, 0, 2) }.Add(new ModelNode("Elbow") { Translation = new Vector3(0, 1, 0) }))
                .Add(new ModelNode("Arm") { Mesh = arm, SkinJoints = ["Shoulder", "Elbow"] })],
            [new ModelAnimation("Wave", [new ModelChannel("Elbow", [0f, 2f]) { Rotations = [Quaternion.Identity, turn], Translations = [Vector3.Zero, new Vector3(0, 0, 1)] }])]));

        var model = GltfImporter.Import(glb, "robot.glb");

        var skinned = model.FindNode("Arm")!;
        Assert.Equal(["Robot/Shoulder", "Robot/Shoulder/Elbow"], skinned.Joints);
        Assert.Equal(2, skinned.Mesh!.BindPoses.Length);
        // The inverse of a bind pose takes the origin to the joint's place. For Shoulder that is
        // (0, 0, -2) in engine space, and the last factor mirrors it back to (0, 0, 2). A matrix
        // that cannot be inverted gives the zero vector and fails the test.
        Assert.Equal(new Vector3(0, 0, 2), Vector3.Transform(new Vector3(0, 0, 0), Matrix4x4.Invert(skinned.Mesh.BindPoses[0], out var bind0) ? bind0 : default) * new Vector3(1, 1, -1));
        Assert.Equal(skinned.Mesh.Vertices.Length, skinned.Mesh.BoneWeights.Length);
        Assert.Equal(1, skinned.Mesh.BoneWeights[0].Bone0);

        var clip = model.FindClip("Wave")!;
        Assert.Equal(2f, clip.Length);
        var rotation = clip.Curves.Single(c => c.Property == "rotation");
        Assert.Equal("Robot/Shoulder/Elbow", rotation.Path);
        Assert.Equal([0f, 2f], rotation.Times);
        // A turn about X reverses under the mirror: its x part changes sign while w stays.
        Assert.Equal(-turn.X, rotation.Values[1].X, 5);
        Assert.Equal(turn.W, rotation.Values[1].W, 5);
        // Positions are stored in a Vector4 with w = 0, and z = 1 comes back as -1.
        Assert.Equal(new Vector4(0, 0, -1, 0), clip.Curves.Single(c => c.Property == "position").Values[1]);
    }

    [Fact]
    public void MergedMeshPlacesEveryPartWhereItsNodesPutIt()
    {
        var glb = GlbWriter.Write(new ModelDescription(
            [new ModelNode("Root") { Translation = new Vector3(0, 0, 5) }
                .Add(new ModelNode("A") { Mesh = ModelMesh.Box(Vector3.One), Translation = new Vector3(2, 0, 0) })
                .Add(new ModelNode("B") { Mesh = ModelMesh.Box(Vector3.One), Translation = new Vector3(-2, 0, 0) })], []));

        var merged = GltfImporter.Import(glb, "m.glb").MergedMesh();

        // A box has 24 vertices, four for each of its six faces, so two make 48.
        Assert.Equal(48, merged.Vertices.Length);
        // Root's z of 5 becomes -5, and the boxes reach half a unit either side of it. In x they
        // are centred on -2 and 2, so the bounds run from -2.5 to 2.5.
        Assert.Equal(new Vector3(-2.5f, -0.5f, -5.5f), merged.Bounds.Min);
        Assert.Equal(new Vector3(2.5f, 0.5f, -4.5f), merged.Bounds.Max);
    }

    /// <summary>
    /// Three stray bytes, and twelve bytes that are only as long as a bare GLB header, with no
    /// chunk after them.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x67, 0x6C, 0x54, 0x46, 2, 0, 0, 0, 12, 0, 0, 0 })]
    public void UnreadableModelsFailWithInvalidData(byte[] glb)
    {
        var e = Assert.Throws<InvalidDataException>(() => GltfImporter.Import(glb, "bad.glb"));

        Assert.Contains("'bad.glb'", e.Message);
    }

    private static Raster Solid(int w, int h, Rgba32 colour)
    {
        var r = new Raster(w, h);
        r.Fill(colour);
        return r;
    }
}
