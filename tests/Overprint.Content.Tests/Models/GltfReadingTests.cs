/*
 * Compares GltfImporter with SharpGLTF on GLBs whose bytes and JSON are laid out by hand. Both
 * read the same file, and the reference values are then mirrored in the test (z negated, V
 * flipped, rotations reversed about X and Y) before they are compared. A few values are also
 * written out as numbers, so that the checks do not rest on the reference alone. The last test
 * covers the refusals: a view that does not fit its buffer, a buffer that does not exist, and data
 * outside the model.
 */
using System.Numerics;
using Overprint.Content.Models;
using Overprint.Content.Tests.Fixtures;
using SharpGLTF.Schema2;
using Xunit;

namespace Overprint.Content.Tests.Models;

/// <summary>
/// Models laid out as exporters may lay them out (interleaved views, quantised and normalised integers, sparse
/// substitutions, node matrices, cubic splines) read the same as a reference glTF library reads them, once mirrored.
/// </summary>
public sealed class GltfReadingTests
{
    /// <summary>
    /// Multiplying a position, normal or translation by this negates z, which is the step from glTF
    /// space to engine space.
    /// </summary>
    private static readonly Vector3 Flip = new(1, 1, -1);

    [Fact]
    public void Interleaved_quantised_and_sparse_vertex_data_reads_as_the_reference_reads_it()
    {
        // Four vertices of 16 bytes: SHORT position (+2 pad), normalised BYTE normal (+1 pad), normalised USHORT uv.
        var bin = new List<byte>();
        (short X, short Y, short Z, sbyte Nx, sbyte Ny, sbyte Nz, ushort U, ushort V)[] vertices =
        [
            (0, 0, 0, 0, 0, 127, 0, 0),
            (300, 0, -7, 0, -127, 0, 65535, 0),
            (0, 250, 12, 90, 90, 0, 0, 32768),
            (-40, 60, 1000, -128, 0, 0, 12345, 65535),
        ];
        // Each vertex takes 6 + 2 + 3 + 1 + 4 = 16 bytes, the byteStride in the JSON. Normals
        // therefore start at offset 8 and UVs at 12, and the four vertices end at byte 64.
        foreach (var v in vertices)
        {
            bin.AddRange(BitConverter.GetBytes(v.X));
            bin.AddRange(BitConverter.GetBytes(v.Y));
            bin.AddRange(BitConverter.GetBytes(v.Z));
            bin.AddRange([0, 0, (byte)v.Nx, (byte)v.Ny, (byte)v.Nz, 0]);
            bin.AddRange(BitConverter.GetBytes(v.U));
            bin.AddRange(BitConverter.GetBytes(v.V));
        }

        bin.AddRange([0, 1, 2, 2, 1, 3, 0, 0]); // UBYTE indices at 64, padded
        bin.AddRange([1, 0, 0, 0]); // sparse index (USHORT) at 72: vertex 1
        // The substitute replaces vertex 1's stored position (300, 0, -7) with (-500, 77, 5). Two
        // bytes of padding then bring the buffer to the 84 bytes the JSON declares.
        bin.AddRange(BitConverter.GetBytes((short)-500)); // sparse value (SHORT VEC3) at 76
        bin.AddRange(BitConverter.GetBytes((short)77));
        bin.AddRange(BitConverter.GetBytes((short)5));
        bin.AddRange([0, 0]);
        // Frame's matrix is written column by column: a quarter turn about Y with a scale of 2,
        // then the translation (5, 6, 7). Part gives translation and scale separately, so both
        // ways of placing a node are read. The sparse block in accessor 0 takes its index from
        // view 2 and its value from view 3.
        var json =
            """
            {"asset": {"version": "2.0"}, "extensionsUsed": ["KHR_mesh_quantization"], "extensionsRequired": ["KHR_mesh_quantization"],
             "scene": 0, "scenes": [{"nodes": [0]}],
             "nodes": [{"name": "Frame", "matrix": [0, 0, -2, 0,  0, 2, 0, 0,  2, 0, 0, 0,  5, 6, 7, 1], "children": [1]},
                       {"name": "Part", "mesh": 0, "translation": [1, 2, 3], "scale": [1, 0.5, 1]}],
             "meshes": [{"primitives": [{"attributes": {"POSITION": 0, "NORMAL": 1, "TEXCOORD_0": 2}, "indices": 3}]}],
             "buffers": [{"byteLength": 84}],
             "bufferViews": [{"buffer": 0, "byteOffset": 0, "byteLength": 64, "byteStride": 16},
                             {"buffer": 0, "byteOffset": 64, "byteLength": 6},
                             {"buffer": 0, "byteOffset": 72, "byteLength": 2},
                             {"buffer": 0, "byteOffset": 76, "byteLength": 6}],
             "accessors": [
               {"bufferView": 0, "componentType": 5122, "count": 4, "type": "VEC3", "min": [-500, 0, -7], "max": [300, 250, 1000],
                "sparse": {"count": 1, "indices": {"bufferView": 2, "componentType": 5123}, "values": {"bufferView": 3}}},
               {"bufferView": 0, "byteOffset": 8, "componentType": 5120, "normalized": true, "count": 4, "type": "VEC3"},
               {"bufferView": 0, "byteOffset": 12, "componentType": 5123, "normalized": true, "count": 4, "type": "VEC2"},
               {"bufferView": 1, "componentType": 5121, "count": 6, "type": "SCALAR"}]}
            """;
        var glb = HandmadeGlb.Build(json, [.. bin]);

        var model = GltfImporter.Import(glb, "q.glb");
        // Validation is off for the reference, which is here to supply values and not to judge the
        // file.
        var reference = ModelRoot.ParseGLB(new ArraySegment<byte>(glb), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip });

        var primitive = reference.LogicalMeshes[0].Primitives[0];
        var mesh = model.FindNode("Part")!.Mesh!;
        // Exact equality is possible because these shorts convert to float without rounding. The
        // normalised values below are divided, so they are compared within a tolerance.
        Assert.Equal(primitive.GetVertexAccessor("POSITION").AsVector3Array().Select(p => p * Flip), mesh.Vertices);
        Assert.Equal(new Vector3(-500, 77, -5), mesh.Vertices[1]);
        AssertClose(primitive.GetVertexAccessor("NORMAL").AsVector3Array().Select(n => n * Flip), mesh.Normals);
        AssertClose(primitive.GetVertexAccessor("TEXCOORD_0").AsVector2Array().Select(t => new Vector2(t.X, 1 - t.Y)), mesh.Uvs);
        // The stored byte is -128, and -128 / 127 lies just below -1, so the reader has to clamp
        // it.
        Assert.Equal(-1f, mesh.Normals[3].X);
        // Winding turned round with the mirror: (0, 1, 2) becomes (0, 2, 1).
        Assert.Equal([0, 2, 1, 2, 3, 1], mesh.Indices);

        foreach (var (node, path) in new[] { ("Frame", "Frame"), ("Part", "Frame/Part") })
        {
            // Frame has only a matrix, so the reference's transform is split into translation,
            // rotation and scale to be comparable with the importer's separate fields.
            var expected = reference.LogicalNodes.Single(n => n.Name == node).LocalTransform.GetDecomposed();
            var read = model.FindNode(node)!;
            Assert.Equal(path, read.Path);
            AssertClose([expected.Translation * Flip, expected.Scale], [read.LocalPosition, read.LocalScale]);
            // Negating x and y mirrors the rotation in z. The absolute value is needed because q
            // and -q are the same rotation, and splitting a matrix may give either.
            Assert.True(MathF.Abs(Quaternion.Dot(new Quaternion(-expected.Rotation.X, -expected.Rotation.Y, expected.Rotation.Z, expected.Rotation.W), read.LocalRotation)) > 0.9999f);
        }
    }

    [Fact]
    public void Cubic_spline_and_normalised_rotation_keys_read_as_the_reference_reads_them()
    {
        // Times 0 and 2; translation as cubic spline (in-tangent, value, out-tangent per key); rotation as normalised SHORTs.
        var times = HandmadeGlb.Floats(0, 2);
        // Each key is three vectors, so the values are (1, 2, 3) and (4, 5, 6), the middle one of
        // each triple. The tangents hold other numbers, so taking a tangent for a value would
        // show.
        var spline = HandmadeGlb.Floats(9, 9, 9, 1, 2, 3, 8, 8, 8, 7, 7, 7, 4, 5, 6, 6, 6, 6);
        var rotation = new List<byte>();
        // Divided by 32767, the first four shorts give (0, 0, 0, 1), no rotation. The next four
        // give about (0, 0.7071, 0, 0.7071), a quarter turn about Y.
        foreach (var c in new short[] { 0, 0, 0, 32767, 0, 23170, 0, 23170 })
        {
            rotation.AddRange(BitConverter.GetBytes(c));
        }

        // The order fixes the view offsets below: 8 bytes of times, 72 of spline data from 8, and
        // 16 of rotations from 80, 96 in all.
        byte[] bin = [.. times, .. spline, .. rotation];
        // With three dollar signs only triple braces interpolate, so the JSON's own single and
        // double braces stay as text.
        var json =
            $$$"""
            {"asset": {"version": "2.0"}, "scene": 0, "scenes": [{"nodes": [0]}], "nodes": [{"name": "Arm"}],
             "buffers": [{"byteLength": {{{bin.Length}}}}],
             "bufferViews": [{"buffer": 0, "byteOffset": 0, "byteLength": 8}, {"buffer": 0, "byteOffset": 8, "byteLength": 72}, {"buffer": 0, "byteOffset": 80, "byteLength": 16}],
             "accessors": [{"bufferView": 0, "componentType": 5126, "count": 2, "type": "SCALAR", "min": [0], "max": [2]},
                           {"bufferView": 1, "componentType": 5126, "count": 6, "type": "VEC3"},
                           {"bufferView": 2, "componentType": 5122, "normalized": true, "count": 2, "type": "VEC4"}],
             "animations": [{"name": "Swing",
               "samplers": [{"input": 0, "output": 1, "interpolation": "CUBICSPLINE"}, {"input": 0, "output": 2}],
               "channels": [{"sampler": 0, "target": {"node": 0, "path": "translation"}}, {"sampler": 1, "target": {"node": 0, "path": "rotation"}}]}]}
            """;
        var glb = HandmadeGlb.Build(json, bin);

        var clip = GltfImporter.Import(glb, "a.glb").FindClip("Swing")!;
        var reference = ModelRoot.ParseGLB(new ArraySegment<byte>(glb), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip }).LogicalAnimations[0];

        Assert.Equal(reference.Duration, clip.Length);
        var position = clip.Curves.Single(c => c.Property == "position");
        var cubic = reference.Channels[0].GetTranslationSampler().GetCubicKeys().ToArray();
        Assert.Equal(cubic.Select(k => k.Key), position.Times);
        // Only the key values are compared: six vectors in the file become two in the curve. The
        // fourth component of a position is 0.
        Assert.Equal(cubic.Select(k => new Vector4(k.Value.Value * Flip, 0)), position.Values);
        var turn = clip.Curves.Single(c => c.Property == "rotation");
        var linear = reference.Channels[1].GetRotationSampler().GetLinearKeys().ToArray();
        AssertClose(linear.Select(k => new Vector4(-k.Value.X, -k.Value.Y, k.Value.Z, k.Value.W)), turn.Values);
        // The rotation sampler names no interpolation, which glTF takes as LINEAR, so the curve
        // must not be stepped.
        Assert.False(turn.Step);
    }

    /// <summary>
    /// In the first row the view would end at 8 + 36 = 44, past the 36-byte buffer; in the second
    /// it names buffer 3 where there is one buffer. The last two keep a valid view and give the
    /// buffer a uri instead.
    /// </summary>
    [Theory]
    [InlineData("""{"buffer": 0, "byteOffset": 8, "byteLength": 36}""", "", "'x.glb': buffer view 0 does not fit its buffer of 36 bytes")]
    [InlineData("""{"buffer": 3, "byteLength": 36}""", "", "'x.glb': buffer view 0 names buffer 3, which is not there")]
    // A model is read from its own bytes: a path beside it, or any address, is never opened.
    [InlineData("""{"buffer": 0, "byteLength": 36}""", "../../secret.bin", "'x.glb': buffer 0 refers to data outside the model, which is not read")]
    [InlineData("""{"buffer": 0, "byteLength": 36}""", "http://127.0.0.1:9/x.bin", "'x.glb': buffer 0 refers to data outside the model, which is not read")]
    public void A_buffer_view_outside_its_buffer_or_a_buffer_outside_the_model_is_refused(string view, string uri, string message)
    {
        var json = HandmadeGlb.OneMesh("""{"attributes": {"POSITION": 0}}""", """{"bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3"}""", view, 36);
        if (uri.Length > 0)
        {
            // The search text must match what OneMesh writes, character for character. If it did
            // not, the JSON would stay a valid model and the expected exception would not come.
            json = json.Replace("\"buffers\": [{\"byteLength\": 36}]", $"\"buffers\": [{{\"byteLength\": 36, \"uri\": \"{uri}\"}}]", StringComparison.Ordinal);
        }

        var glb = HandmadeGlb.Build(json, HandmadeGlb.Triangle());

        var e = Assert.Throws<InvalidDataException>(() => GltfImporter.Import(glb, "x.glb"));

        Assert.Equal(message, e.Message);
    }

    private static void AssertClose<T>(IEnumerable<T> expected, IEnumerable<T> actual)
        where T : struct
    {
        // Turns the vectors into float arrays so that one comparison serves two, three and four
        // components. The lengths are checked before the loop, so a missing or extra item fails
        // the test. Each component may differ by less than 0.00001.
        var e = expected.Select(Components).ToArray();
        var a = actual.Select(Components).ToArray();
        Assert.Equal(e.Length, a.Length);
        for (var i = 0; i < e.Length; i++)
        {
            Assert.True(e[i].Zip(a[i]).All(p => MathF.Abs(p.First - p.Second) < 1e-5f), $"item {i}: expected ({string.Join(", ", e[i])}), read ({string.Join(", ", a[i])})");
        }
    }

    /// <summary>
    /// The type argument must be one of these three vectors. Any other struct throws, so it cannot
    /// pass without being compared.
    /// </summary>
    private static float[] Components<T>(T value) => value switch
    {
        Vector2 v => [v.X, v.Y],
        Vector3 v => [v.X, v.Y, v.Z],
        Vector4 v => [v.X, v.Y, v.Z, v.W],
        _ => throw new ArgumentException(typeof(T).Name),
    };
}
