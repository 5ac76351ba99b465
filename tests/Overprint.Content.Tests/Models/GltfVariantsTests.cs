using System.Numerics;
using System.Text;
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Overprint.Content.Models;
using Overprint.Platform.Media;
using Overprint.Platform.Rendering;
using Overprint.Platform.Testing;
using Overprint.Content.Tests.Fixtures;
using Xunit;

namespace Overprint.Content.Tests.Models;

/// <summary>
/// Models as gltfpack and glTF-Transform rewrite them (from npm, installed by the test script): each variant imports
/// to the same shape as its original, with the same materials and textures, or is refused naming what it needs.
/// </summary>
public sealed class GltfVariantsTests : IClassFixture<TempDirectory>
{
    private readonly TempDirectory temp;

    public GltfVariantsTests(TempDirectory temp) => this.temp = temp;

    public static TheoryData<string, string> Variants()
    {
        var data = new TheoryData<string, string>();
        foreach (var model in new[] { "BoxTextured", "2CylinderEngine", "simple_skin", "AnimatedMorphCube", "Parts", "Springs" })
        {
            foreach (var variant in new[] { "gltfpack", "gltfpack -noq", "gltfpack -cc", "draco", "meshopt", "quantize", "weld", "instance", "webp", "optimize" })
            {
                data.Add(model, variant);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void A_variant_imports_as_its_original_or_is_refused_by_name(string model, string variant)
    {
        var source = Source(model);
        var output = Path.Combine(temp.Path, $"{model}-{variant.Replace(' ', '_')}.glb");
        GltfTools.MakeVariant(source, output, variant);

        var original = Placed(Import(File.ReadAllBytes(source), source));
        if (variant == "draco")
        {
            var e = Assert.Throws<InvalidDataException>(() => GltfImporter.Import(File.ReadAllBytes(output), output));
            Assert.Contains("KHR_draco_mesh_compression", e.Message, StringComparison.Ordinal);
            return;
        }

        // As a build would have it: textures converted (WebP ones decoded), then placed whole.
        var built = Placed(GlbTextureConverter.Convert(Import(File.ReadAllBytes(output), output), "variant.glb"));
        // The tools drop degenerate triangles, and optimize simplifies.
        Assert.InRange(built.Triangles, variant == "optimize" ? 1 : original.Triangles * 85 / 100, original.Triangles);
        var size = original.Bounds.Size.Length();
        Assert.True(Vector3.Distance(original.Bounds.Min, built.Bounds.Min) < size * 0.01f && Vector3.Distance(original.Bounds.Max, built.Bounds.Max) < size * 0.01f,
            $"{variant}: placed in {built.Bounds.Min}..{built.Bounds.Max}, not {original.Bounds.Min}..{original.Bounds.Max}");
        if (variant != "optimize")
        {
            // optimize paints plain colours into one palette texture; the window test compares how that looks.
            Assert.Equal(original.Colours, built.Colours);
            Assert.Equal(original.Textured, built.Textured);
        }

        Assert.Equal(original.Clips, built.Clips);
    }

    // The model placed whole in a world, as a template's "model" places it: what its renderers draw, skins posed.
    private static (int Triangles, Bounds Bounds, string[] Colours, bool Textured, int Clips) Placed(byte[] glb)
    {
        var bytes = BundleArchiveWriter.Write(
            new BundleManifest("Probe", ["m.glb"]),
            new Dictionary<string, byte[]> { ["Probe"] = Encoding.UTF8.GetBytes("""{ "name": "Probe", "model": "m.glb" }""") },
            new Dictionary<string, byte[]> { ["m.glb"] = glb });
        var test = new TestWorld();
        var bundle = new BundleReader(test.World.Templates, test.World).Read(bytes, "http://x/arscene_Probe/Probe");
        var placed = test.World.Instantiate(bundle.LoadTemplate("Probe")!, null, bundle.Assets);
        test.Step();
        var renderers = placed.GetComponentsInChildren<Renderer>();
        // Around what the triangles draw: tools drop vertices no triangle uses.
        Bounds? bounds = null;
        foreach (var r in renderers)
        {
            var mesh = r switch { MeshRenderer m => m.mesh!, SkinnedMeshRenderer s => s.BakeMesh(), _ => null };
            foreach (var i in mesh?.Indices ?? [])
            {
                var p = Vector3.Transform(mesh!.Vertices[i], r.Transform.LocalToWorldMatrix);
                if (bounds is { } b)
                {
                    b.Encapsulate(p);
                    bounds = b;
                }
                else
                {
                    bounds = Bounds.FromMinMax(p, p);
                }
            }
        }

        var materials = renderers.SelectMany(r => r.materials).Distinct().ToArray();
        var triangles = renderers.Sum(r => r switch { MeshRenderer m => m.mesh!.TriangleCount, SkinnedMeshRenderer s => s.mesh!.TriangleCount, _ => 0 });
        var colours = materials.Select(m => $"{m.Color.R:0.00} {m.Color.G:0.00} {m.Color.B:0.00} {m.Color.A:0.00}").Distinct().Order(StringComparer.Ordinal).ToArray();
        return (triangles, bounds!.Value, colours, materials.Any(m => m.Texture is not null), placed.GetComponent<Animation>()?.clips.Length ?? 0);
    }

    // The model as binary glTF (a .gltf packed with the files beside it).
    private static byte[] Import(byte[] bytes, string path)
    {
        var glb = path.EndsWith(".gltf", StringComparison.Ordinal)
            ? GltfPacker.Pack(bytes, Path.GetFileName(path), p => File.Exists(Path.Combine(Path.GetDirectoryName(path)!, p)) ? File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(path)!, p)) : null).Glb
            : bytes;
        return glb;
    }

    private string Source(string model)
    {
        switch (model)
        {
            case "BoxTextured":
                return GltfTools.Assimp("BoxTextured-glTF-Binary/BoxTextured.glb");
            case "2CylinderEngine":
                return GltfTools.Assimp("2CylinderEngine-glTF-Binary/2CylinderEngine.glb");
            case "simple_skin":
                return GltfTools.Assimp("simple_skin/simple_skin.gltf");
            case "AnimatedMorphCube":
                return GltfTools.Assimp("glTF-Sample-Models/AnimatedMorphCube-glTF/AnimatedMorphCube.gltf");
            default:
                var path = Path.Combine(temp.Path, model + ".glb");
                if (!File.Exists(path))
                {
                    File.WriteAllBytes(path, model == "Parts" ? GltfProbes.Parts() : GltfProbes.Springs());
                }

                return path;
        }
    }
}
