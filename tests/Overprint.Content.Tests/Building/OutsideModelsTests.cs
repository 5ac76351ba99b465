using System.Text.Json;
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Overprint.Content.Tests.Fixtures;
using Overprint.Platform.Rendering;
using Overprint.Platform.Testing;
using Xunit;

namespace Overprint.Content.Tests.Building;

/// <summary>
/// Every glTF 2.0 file of Debian's assimp-testmodels built into a bundle that places it: each is built and places
/// something to draw, or is refused by the build with a line naming the file and its problem. What is built stays
/// valid glTF that the Khronos validator passes and glTF-Transform reads.
/// </summary>
public sealed class OutsideModelsTests : IClassFixture<TempDirectory>
{
    // The files the build refuses, and a part of the reason it gives; every other one is built.
    private static readonly Dictionary<string, string> Refused = new(StringComparer.Ordinal)
    {
        ["BoxTextured-glTF-techniqueWebGL/BoxTextured.gltf"] = "needs the glTF extension KHR_technique_webgl",
        ["IncorrectVertexArrays/Cube.gltf"] = "does not fit its buffer",
        ["IndexOutOfRange/AllIndicesOutOfRange.gltf"] = "has an index outside its vertices",
        ["IndexOutOfRange/IndexOutOfRange.gltf"] = "has an index outside its vertices",
        ["MissingBin/BoxTextured.gltf"] = "refers to 'BoxTextured0.bin', which is not in the bundle",
        ["RecursiveNodes/RecursiveNodes.gltf"] = "has a node graph that is not a tree",
        ["SchemaFailures/sceneWrongType.gltf"] = "refers to 'BoxTextured0.bin', which is not in the bundle",
        ["TestNoRootNode/NoScene.gltf"] = "has no scene",
        ["TestNoRootNode/SceneWithoutNodes.gltf"] = "has nothing to draw",
        ["draco/2CylinderEngine.gltf"] = "needs the glTF extension KHR_draco_mesh_compression, which is not supported; export it again without Draco",
        ["wrongTypes/badArray.gltf"] = "mesh 0 has no list of primitives",
        ["wrongTypes/badExtension.gltf"] = "texture transform is not an object",
        ["wrongTypes/badObject.gltf"] = "pbrMetallicRoughness is not an object",
        ["wrongTypes/badUint.gltf"] = "texture -1 is not there",
        ["BoxWithInfinites-glTF-Binary/BoxWithInfinites.glb"] = "has a position that is not a finite number",
        // Points and lines: modes 0-3 without and with indices.
        ["glTF-Asset-Generator/Mesh_PrimitiveMode/Mesh_PrimitiveMode_00.gltf"] = "is made only of points or lines",
        ["glTF-Asset-Generator/Mesh_PrimitiveMode/Mesh_PrimitiveMode_01.gltf"] = "is made only of points or lines",
        ["glTF-Asset-Generator/Mesh_PrimitiveMode/Mesh_PrimitiveMode_02.gltf"] = "is made only of points or lines",
        ["glTF-Asset-Generator/Mesh_PrimitiveMode/Mesh_PrimitiveMode_03.gltf"] = "is made only of points or lines",
        ["glTF-Asset-Generator/Mesh_PrimitiveMode/Mesh_PrimitiveMode_07.gltf"] = "is made only of points or lines",
        ["glTF-Asset-Generator/Mesh_PrimitiveMode/Mesh_PrimitiveMode_08.gltf"] = "is made only of points or lines",
        ["glTF-Asset-Generator/Mesh_PrimitiveMode/Mesh_PrimitiveMode_09.gltf"] = "is made only of points or lines",
        ["glTF-Asset-Generator/Mesh_PrimitiveMode/Mesh_PrimitiveMode_10.gltf"] = "is made only of points or lines",
    };

    private readonly TempDirectory temp;

    public OutsideModelsTests(TempDirectory temp) => this.temp = temp;

    public static TheoryData<string> Models()
    {
        var data = new TheoryData<string>();
        var root = GltfTools.AssimpModels;
        foreach (var file in Directory.Exists(root) ? Directory.EnumerateFiles(root, "*.gl*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray() : [])
        {
            if (file.EndsWith(".gltf", StringComparison.Ordinal) || file.EndsWith(".glb", StringComparison.Ordinal))
            {
                data.Add(Path.GetRelativePath(root, file));
            }
        }

        // Without the package the test fails: no model at all is not a pass.
        if (data.Count == 0)
        {
            data.Add("(assimp-testmodels is not installed)");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Each_model_is_built_and_placed_or_refused_by_name(string model)
    {
        var (file, name) = (GltfTools.Assimp(model), Path.GetFileName(model));
        var bundle = BundleOf(model, file);

        if (Refused.TryGetValue(model, out var reason))
        {
            var e = Assert.Throws<BuildException>(() => new BundleBuilder(new TemplateValidator()).BuildBundle(bundle));
            Assert.True(e.Message.Contains($"\"{name}\"", StringComparison.Ordinal) && e.Message.Contains(reason, StringComparison.Ordinal), e.Message);
            return;
        }

        var zip = new BundleBuilder(new TemplateValidator()).BuildBundle(bundle);
        var test = new TestWorld();
        var loaded = new BundleReader(test.World.Templates, test.World).Read(zip, "http://x/arscene_Outside/Outside");
        var placed = test.World.Instantiate(loaded.LoadTemplate("Outside")!, null, loaded.Assets);
        test.Step(3);
        Assert.NotEmpty(placed.GetComponentsInChildren<Renderer>());

        // The built model, as other readers get it.
        var built = temp.Write(Path.Combine(Path.GetDirectoryName(model)!, Path.GetFileNameWithoutExtension(name) + ".built.glb"), BundleArchive.Read("Outside", zip).Assets[name].ToArray());
        // What the validator finds in it, it found in the file the author gave (some of these files are broken on purpose).
        var (_, report) = GltfTools.Run("node", "validate.mjs", file, built);
        var lines = report.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 2, report);
        Assert.True(Codes(lines[1]).IsSubsetOf(Codes(lines[0])), report);
        // glTF-Transform reads it, unless it could not read the author's file either.
        var (inspected, output) = GltfTools.Run("gltf-transform", "inspect", built, "--format", "csv");
        Assert.True(inspected == 0 || GltfTools.Run("gltf-transform", "inspect", file, "--format", "csv").Code != 0, output);
    }

    private static HashSet<string> Codes(string line) =>
        line.Split("; ").Skip(1).Select(m => m.Split(' ')[0]).ToHashSet(StringComparer.Ordinal);

    // A bundle whose root template places the model, with the files the model refers to beside it.
    private BundleSource BundleOf(string model, string file)
    {
        var dir = Path.Combine(temp.Path, "sources", model.Replace('/', '_'));
        var assets = Path.Combine(dir, "assets");
        Directory.CreateDirectory(assets);
        Directory.CreateDirectory(Path.Combine(dir, "templates"));
        File.Copy(file, Path.Combine(assets, Path.GetFileName(file)), overwrite: true);
        foreach (var uri in References(file))
        {
            var beside = Path.Combine(Path.GetDirectoryName(file)!, Uri.UnescapeDataString(uri));
            if (File.Exists(beside))
            {
                File.Copy(beside, Path.Combine(assets, Path.GetFileName(beside)), overwrite: true);
            }
        }

        File.WriteAllText(Path.Combine(dir, "templates", "Outside.json"), $$"""{ "name": "Outside", "model": "{{Path.GetFileName(file)}}" }""");
        return new BundleSource(TargetKind.ImageTarget, "Outside", dir);
    }

    // The files a .gltf names beside it (what an author copies along with it).
    private static IEnumerable<string> References(string file)
    {
        if (!file.EndsWith(".gltf", StringComparison.Ordinal))
        {
            return [];
        }

        try
        {
            using var json = JsonDocument.Parse(File.ReadAllBytes(file));
            return new[] { "buffers", "images" }
                .Where(p => json.RootElement.TryGetProperty(p, out var list) && list.ValueKind == JsonValueKind.Array)
                .SelectMany(p => json.RootElement.GetProperty(p).EnumerateArray())
                .Where(e => e.ValueKind == JsonValueKind.Object && e.TryGetProperty("uri", out var u) && u.ValueKind == JsonValueKind.String && !u.GetString()!.StartsWith("data:", StringComparison.Ordinal))
                .Select(e => e.GetProperty("uri").GetString()!)
                .ToArray();
        }
        catch (JsonException)
        {
            return [];
        }
    }
}
