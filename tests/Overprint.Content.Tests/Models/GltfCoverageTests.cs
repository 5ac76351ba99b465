/*
 * Feeds the importer small handmade glTF models with features the demo models lack. HandmadeGlb
 * supplies the JSON frame and the triangle's bytes, and each test adds the primitive, accessors or
 * extensions it is about. Some tests import the model directly; the morph and warning tests pack
 * it into a bundle, read that into a TestWorld and instantiate its template, so the whole path to
 * a placed object is covered. Engine space mirrors Z, so expected depths have the opposite sign to
 * those in the file.
 */
using System.Text;
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Overprint.Content.Models;
using Overprint.Platform.Testing;
using Overprint.Content.Tests.Fixtures;
using Xunit;

namespace Overprint.Content.Tests.Models;

/// <summary>glTF that exporters write and the demo models do not: no index list, morph targets, required extensions.</summary>
public sealed class GltfCoverageTests
{
    /// <summary>
    /// Component type 5126 is a 32-bit float, so three VEC3 corners take 3 x 3 x 4 = 36 bytes, the
    /// length of View0 below.
    /// </summary>
    private const string Positions = """{"bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0]}""";
    private const string View0 = """{"buffer": 0, "byteOffset": 0, "byteLength": 36}""";

    [Fact]
    public void Non_indexed_triangles_are_drawn_in_vertex_order()
    {
        // The primitive gives neither indices nor a mode, which glTF reads as triangles made of
        // each three vertices in turn.
        var glb = HandmadeGlb.Build(HandmadeGlb.OneMesh("""{"attributes": {"POSITION": 0}}""", Positions, View0, 36), HandmadeGlb.Triangle());

        var mesh = GltfImporter.Import(glb, "flat.glb").FindNode("Tri")!.Mesh!;

        Assert.Equal(3, mesh.Vertices.Length);
        // The mirror into engine space swaps two corners to keep the front face.
        Assert.Equal([0, 2, 1], mesh.Indices);
    }

    /// <summary>
    /// Runs one morph target through its two sources of weight: the mesh's resting weight before
    /// any clip plays, then the Grow clip, which replaces it.
    /// </summary>
    [Fact]
    public void Morph_targets_move_the_mesh_by_their_weights_from_the_mesh_and_the_clips()
    {
        // The part after # picks the animation by its name inside the model file, so it must match
        // the name given in MorphModel.
        var template = """{ "name": "Poster", "model": "morph.glb", "components": [ { "type": "Animation", "fields": { "clip": { "asset": "morph.glb#Grow" } } } ] }""";
        var bytes = BundleArchiveWriter.Write(
            new BundleManifest("Poster", ["morph.glb"]),
            new Dictionary<string, byte[]> { ["Poster"] = Encoding.UTF8.GetBytes(template) },
            new Dictionary<string, byte[]> { ["morph.glb"] = MorphModel() });
        var test = new TestWorld();
        var bundle = new BundleReader(test.World.Templates, test.World).Read(bytes, "http://x/arscene_Poster/Poster");
        var placed = test.World.Instantiate(bundle.LoadTemplate("Poster")!, null, bundle.Assets);
        var renderer = placed.Transform.Find("Tri")!.SceneObject.GetComponent<Overprint.Platform.Rendering.SkinnedMeshRenderer>()!;

        Assert.Empty(bundle.Warnings);
        // The mesh's own weight (0.25) moves each corner a quarter of its delta (z is mirrored into engine space).
        Assert.Equal(-0.25f, renderer.BakeMesh().Vertices[0].Z, 4);
        // Grow takes the weight from 0 to 1 in one second. After half a second the corner should
        // be near -0.5, with 0.1 allowed either way; a further second runs past the last key, and
        // the full delta of -1 must hold.
        placed.GetComponent<Overprint.Platform.Media.Animation>()!.Play("Grow");
        test.StepSeconds(0.5f);
        Assert.InRange(renderer.BakeMesh().Vertices[0].Z, -0.6f, -0.4f);
        test.StepSeconds(1);
        Assert.Equal(-1f, renderer.BakeMesh().Vertices[0].Z, 4);
    }

    [Fact]
    public void A_bundle_passes_its_models_warnings_on()
    {
        var template = """{ "name": "Poster", "components": [ { "type": "MeshRenderer", "fields": { "mesh": { "asset": "lines.glb" } } } ] }""";
        // The mesh has a triangle primitive, mode being left out, and a line primitive, mode 1,
        // over the same positions. The triangles keep the mesh drawable while the lines raise the
        // warning.
        var glb = HandmadeGlb.Build(HandmadeGlb.OneMesh("""{"attributes": {"POSITION": 0}}, {"attributes": {"POSITION": 0}, "mode": 1}""", Positions, View0, 36), HandmadeGlb.Triangle());
        var bytes = BundleArchiveWriter.Write(
            new BundleManifest("Poster", ["lines.glb"]),
            new Dictionary<string, byte[]> { ["Poster"] = Encoding.UTF8.GetBytes(template) },
            new Dictionary<string, byte[]> { ["lines.glb"] = glb });
        var test = new TestWorld();

        var bundle = new BundleReader(test.World.Templates, test.World).Read(bytes, "http://x/arscene_Poster/Poster");
        // The template is placed before the warnings are read, so one raised while its mesh loads
        // is counted as well. Single then requires that it is reported just once.
        test.World.Instantiate(bundle.LoadTemplate("Poster")!, null, bundle.Assets);

        Assert.Equal("Model 'lines.glb' has points or lines (mesh 'TriMesh'), which are not drawn.", Assert.Single(bundle.Warnings));
    }

    private static byte[] MorphModel()
    {
        // Four blocks lie end to end: corners (36 bytes), their deltas of +1 in Z (36), key times
        // 0 and 1 (8), and the weights at those keys (8), 88 in all. The view offsets below must
        // follow this order.
        var bin = HandmadeGlb.Triangle().Concat(HandmadeGlb.Floats(0, 0, 1, 0, 0, 1, 0, 0, 1)).Concat(HandmadeGlb.Floats(0, 1)).Concat(HandmadeGlb.Floats(0, 1)).ToArray();
        // Accessors are referred to by position: 0 corners, 1 deltas, 2 key times, 3 weights. The
        // primitive's target uses 1, and the sampler reads 2 and writes 3.
        var accessors = Positions + ","
            + """{"bufferView": 1, "componentType": 5126, "count": 3, "type": "VEC3"},"""
            + """{"bufferView": 2, "componentType": 5126, "count": 2, "type": "SCALAR", "min": [0], "max": [1]},"""
            + """{"bufferView": 3, "componentType": 5126, "count": 2, "type": "SCALAR"}""";
        var views = View0 + ","
            + """{"buffer": 0, "byteOffset": 36, "byteLength": 36}, {"buffer": 0, "byteOffset": 72, "byteLength": 8}, {"buffer": 0, "byteOffset": 80, "byteLength": 8}""";
        // The leading comma is needed because OneMesh puts this text straight after the accessors
        // array. With a single target, each key has one weight.
        var animation = """, "animations": [{"name": "Grow", "channels": [{"sampler": 0, "target": {"node": 0, "path": "weights"}}], "samplers": [{"input": 2, "output": 3}]}]""";
        // OneMesh has no parameter for mesh weights, so they are spliced in after the name. The
        // searched text must match OneMesh's spacing exactly; otherwise Replace changes nothing
        // and the -0.25 check fails.
        var json = HandmadeGlb.OneMesh("""{"attributes": {"POSITION": 0}, "targets": [{"POSITION": 1}]}""", accessors, views, 88, animation)
            .Replace("\"name\": \"TriMesh\",", "\"name\": \"TriMesh\", \"weights\": [0.25],", StringComparison.Ordinal);
        return HandmadeGlb.Build(json, bin);
    }

    /// <summary>
    /// The first argument is pasted as it stands into both JSON arrays, hence its inner quotes;
    /// stripped of them it is also the expected Feature text. The two rows cover the singular and
    /// plural wording and the different advice for Draco and WebP.
    /// </summary>
    [Theory]
    [InlineData("\"KHR_draco_mesh_compression\"", "'x.glb' needs the glTF extension KHR_draco_mesh_compression, which is not supported; export it again without Draco compression, or convert it with `gltf-transform meshopt IN.glb OUT.glb`")]
    [InlineData("\"KHR_texture_basisu\", \"EXT_texture_webp\"", "'x.glb' needs the glTF extensions KHR_texture_basisu, EXT_texture_webp, which are not supported; WebP textures are read when `overprint bundle` builds the model, which turns them into texture files")]
    public void A_required_extension_that_is_not_supported_is_named(string required, string message)
    {
        var json = HandmadeGlb.OneMesh("""{"attributes": {"POSITION": 0}}""", Positions, View0, 36, $", \"extensionsUsed\": [{required}], \"extensionsRequired\": [{required}]");

        var e = Assert.Throws<InvalidDataException>(() => GltfImporter.Import(HandmadeGlb.Build(json, HandmadeGlb.Triangle()), "x.glb"));

        Assert.Equal(message, e.Message);
        // The refusal carries what is missing, for the card that tells the user.
        Assert.Equal(required.Replace("\"", "", StringComparison.Ordinal), Overprint.Platform.Data.UnsupportedFeatureException.Find(e)!.Feature);
    }

    /// <summary>
    /// The positions here are still plain floats, so what is tested is that the required name is
    /// accepted, not the reading of quantized data.
    /// </summary>
    [Fact]
    public void A_required_extension_that_is_supported_loads()
    {
        var json = HandmadeGlb.OneMesh("""{"attributes": {"POSITION": 0}}""", Positions, View0, 36, """, "extensionsUsed": ["KHR_mesh_quantization"], "extensionsRequired": ["KHR_mesh_quantization"]""");

        Assert.NotNull(GltfImporter.Import(HandmadeGlb.Build(json, HandmadeGlb.Triangle()), "q.glb").FindNode("Tri")!.Mesh);
    }
}
