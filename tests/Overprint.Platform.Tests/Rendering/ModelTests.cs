/*
 * Covers the data that drawing relies on: factory meshes, renderer materials and bounds, bone
 * skinning and image headers. The mesh test runs once per name and compares the geometric winding
 * of the triangles with their stored normals. The other tests set up a small case and compare
 * exact results, without stepping a frame, so bounds and baked vertices must reflect the current
 * transforms when they are read.
 */
using System.Numerics;
using Overprint.Platform.Rendering;
using Overprint.Platform.Testing;
using Xunit;

namespace Overprint.Platform.Tests.Rendering;

public class ModelTests
{
    public static TheoryData<string> Meshes => ["Cube", "Quad", "Plane", "Sphere"];

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Factory_meshes_are_valid_and_wind_front_faces_towards_their_normals(string name)
    {
        Mesh m = name switch { "Cube" => Mesh.Cube(), "Quad" => Mesh.Quad(), "Plane" => Mesh.Plane(), _ => Mesh.Sphere() };
        m.Validate();
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            Vector3 a = m.Vertices[m.Indices[t]], b = m.Vertices[m.Indices[t + 1]], c = m.Vertices[m.Indices[t + 2]];
            Vector3 face = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has no usable face direction, so its winding cannot
            // be judged and it is passed over.
            if (face.LengthSquared() < 1e-12f)
            {
                continue;
            }
            Vector3 n = m.Normals[m.Indices[t]] + m.Normals[m.Indices[t + 1]] + m.Normals[m.Indices[t + 2]];
            // Only the sign matters, so the summed corner normals need no normalising.
            Assert.True(Vector3.Dot(face, n) > 0f, $"{name} triangle {t / 3} winds away from its normal");
        }
    }

    [Fact]
    public void Renderer_material_list_is_copied_both_ways_and_bounds_follow_the_transform()
    {
        var tw = new TestWorld();
        var r = tw.CreateObject("Box").AddComponent<MeshRenderer>();
        r.mesh = Mesh.Cube();
        var red = new Material("red", Color.Red);
        var blue = new Material("blue", Color.Blue);
        var list = new[] { red, blue };
        r.SetMaterials(list);
        // Changing the caller's array after the call must not reach the renderer, which therefore
        // has to hold its own array.
        list[0] = blue;
        Assert.Same(red, r.Material);
        Material[] copy = r.GetMaterials();
        copy[0] = blue;
        Assert.Same(red, r.GetMaterials()[0]);

        r.Transform.Position = new Vector3(10, 0, 0);
        r.Transform.LocalScale = new Vector3(2, 4, 2);
        // The cube measures 1 along each axis, so the scale alone gives the size 2 x 4 x 2.
        Assert.Equal(new Bounds(new Vector3(10, 0, 0), new Vector3(2, 4, 2)), r.Bounds);
    }

    [Fact]
    public void Skinned_mesh_follows_its_bone()
    {
        var tw = new TestWorld();
        var body = tw.CreateObject("Body");
        var bone = tw.CreateObject("Bone", body).Transform;
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.mesh = new Mesh
        {
            Vertices = [new Vector3(0, 1, 0), new Vector3(1, 0, 0)],
            BindPoses = [Matrix4x4.Identity],
            BoneWeights = [new BoneWeight(0, 1f), new BoneWeight(0, 0f)],
        };
        skin.bones = [bone];
        bone.LocalPosition = new Vector3(0, 0, 5);
        Mesh baked = skin.BakeMesh();
        // With an identity bind pose and full weight, the bone's offset of 5 along z is simply
        // added: (0, 1, 0) becomes (0, 1, 5).
        Assert.Equal(new Vector3(0, 1, 5), baked.Vertices[0]);
        // A vertex whose weights add up to zero keeps its mesh position instead of collapsing to
        // the origin.
        Assert.Equal(new Vector3(1, 0, 0), baked.Vertices[1]);
    }

    [Fact]
    public void Encoded_png_and_jpeg_report_their_size_and_other_bytes_are_rejected()
    {
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 1, 0, 0, 0, 0, 64, 8, 6, 0, 0, 0];
        Texture p = Texture.FromEncoded(png, "a.png");
        // Width and height differ in both samples, so a reader that swaps them fails.
        Assert.Equal((256, 64, "png"), (p.Width, p.Height, p.EncodedFormat));
        byte[] jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 0, 0, 0xFF, 0xC0, 0, 11, 8, 0, 48, 0, 32, 1, 1, 0x11, 0];
        Texture j = Texture.FromEncoded(jpeg, "b.jpg");
        Assert.Equal((32, 48, "jpeg"), (j.Width, j.Height, j.EncodedFormat));
        Assert.Throws<InvalidDataException>(() => Texture.FromEncoded([1, 2, 3, 4, 5], "c.bin"));
    }
}
