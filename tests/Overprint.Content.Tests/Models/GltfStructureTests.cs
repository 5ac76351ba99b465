/*
 * Checks that the importer copes with the layouts glTF allows: several primitives in a mesh, a
 * skinned node ahead of its joints, and clips played from different places in a scene. The first
 * two tests use handwritten JSON over a single triangle, and inspect the imported model or the
 * ModelTree loaded from a bundle source. The clip test writes its model with GlbWriter, bundles it
 * and steps a TestWorld, so it judges by where the nodes end up.
 */
using System.Numerics;
using System.Text;
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Overprint.Content.Models;
using Overprint.Content.Tests.Fixtures;
using Overprint.Platform.Data;
using Overprint.Platform.Rendering;
using Overprint.Platform.Testing;
using Xunit;

namespace Overprint.Content.Tests.Models;

/// <summary>How exporters and optimisers lay models out: several primitives in one mesh, skins before their skeletons.</summary>
public sealed class GltfStructureTests
{
    private const string Positions = """{"bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0]}""";
    private const string View0 = """{"buffer": 0, "byteOffset": 0, "byteLength": 36}""";
    /// <summary>
    /// Primitives refer to these by position, 0 for Red and 1 for Blue.
    /// </summary>
    private const string Materials = """, "materials": [{"name": "Red", "pbrMetallicRoughness": {"baseColorFactor": [1, 0, 0, 1]}}, {"name": "Blue", "pbrMetallicRoughness": {"baseColorFactor": [0, 0, 1, 1]}}]""";

    [Fact]
    public void Each_primitive_keeps_its_material_as_a_part_of_the_mesh()
    {
        // The primitives use materials 0, 1, 0 over the same three positions. Red comes back after
        // Blue, so the node has to keep three parts while the merged mesh can join the two red
        // ones.
        var primitives = """{"attributes": {"POSITION": 0}, "material": 0}, {"attributes": {"POSITION": 0}, "material": 1}, {"attributes": {"POSITION": 0}, "material": 0}""";
        var glb = HandmadeGlb.Build(HandmadeGlb.OneMesh(primitives, Positions, View0, 36, Materials), HandmadeGlb.Triangle());

        var model = GltfImporter.Import(glb, "parts.glb");

        var node = model.FindNode("Tri")!;
        Assert.Equal(["Red", "Blue", "Red"], node.Materials.Select(m => m.Name));
        // Each part is a start and a count in the index list. The vertices are shared in the file,
        // yet parts follow one another in threes and are not joined by material.
        Assert.Equal([new SubMesh(0, 3), new SubMesh(3, 3), new SubMesh(6, 3)], node.Mesh!.SubMeshes);
        node.Mesh.Validate();
        // The whole model as one mesh groups its triangles by distinct material, in the order of its material list.
        var merged = model.MergedMesh();
        Assert.Equal(["Red", "Blue"], model.Materials.Select(m => m.Name));
        // Red gathers the first and third parts into indices 0 to 5, and Blue moves from 3 to 6.
        Assert.Equal([new SubMesh(0, 6), new SubMesh(6, 3)], merged.SubMeshes);
        // Blue's indices are moved but not renumbered, so the merged mesh must keep the vertices
        // in the node's order.
        Assert.Equal(node.Mesh.Indices[3..6], merged.Indices[6..9]);
    }

    /// <summary>
    /// Joints are node indices, and here they point at nodes that come later in the list, so
    /// binding cannot rely on the joints having been read before the skinned node.
    /// </summary>
    [Fact]
    public void A_skinned_node_listed_before_its_joints_is_bound_to_them()
    {
        // Node 0 is the skinned triangle, a root before the skeleton's root (node 1) and its child (node 2).
        var json = """
            {"asset": {"version": "2.0"}, "scene": 0, "scenes": [{"nodes": [0, 1]}],
             "nodes": [{"name": "Skinned", "mesh": 0, "skin": 0}, {"name": "Hip", "children": [2]}, {"name": "Knee", "translation": [0, 1, 0]}],
             "skins": [{"joints": [1, 2]}],
             "meshes": [{"primitives": [{"attributes": {"POSITION": 0}}]}],
             "buffers": [{"byteLength": 36}], "bufferViews": [{"buffer": 0, "byteLength": 36}],
             "accessors": [{"bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0]}]}
            """;
        var source = new BundleAssetSource("b", new Dictionary<string, ReadOnlyMemory<byte>> { ["skin.glb"] = HandmadeGlb.Build(json, HandmadeGlb.Triangle()) });

        // Asking the source for a ModelTree gives the node list itself, with parents and joints as
        // indices into it, which the checks below compare.
        var tree = (ModelTree)source.Load("skin.glb", typeof(ModelTree))!;

        Assert.Equal(["Skinned", "Hip", "Knee"], tree.Nodes.Select(n => n.Name));
        Assert.Equal([1, 2], tree.Nodes[0].Joints);
        // Knee's parent is index 1, Hip: the hierarchy must survive alongside the skin.
        Assert.Equal(1, tree.Nodes[2].Parent);
    }

    /// <summary>
    /// Both templates must end with Robot/Arm in the same place. The first gets those nodes from
    /// the model; the second declares them as plain objects and takes just the clip from the file.
    /// </summary>
    [Theory]
    // An Animation on the object that places the model plays the placed model's clip, root nodes first; the placer stays put.
    [InlineData("""{ "name": "Poster", "model": "robot.glb", "components": [ { "type": "Animation", "fields": { "clip": { "asset": "robot.glb#Lift" }, "playAutomatically": true } } ] }""", "Robot")]
    // Elsewhere the clip's paths start below the root node, for an object that stands for that root.
    [InlineData("""{ "name": "Poster", "children": [ { "name": "Robot", "children": [ { "name": "Arm" } ], "components": [ { "type": "Animation", "fields": { "clip": { "asset": "robot.glb#Lift" }, "playAutomatically": true } } ] } ] }""", "Robot")]
    public void A_model_clip_moves_the_same_nodes_wherever_it_is_played(string template, string root)
    {
        // Lift raises Arm from 0 to 2 in Y over one second. The channel names Arm alone, so Robot
        // and the placing object should not move.
        var glb = GlbWriter.Write(new ModelDescription(
            [new ModelNode("Robot").Add(new ModelNode("Arm") { Mesh = ModelMesh.Box(Vector3.One) })],
            [new ModelAnimation("Lift", [new ModelChannel("Arm", [0f, 1f]) { Translations = [Vector3.Zero, new Vector3(0, 2, 0)] }])]));
        var bytes = BundleArchiveWriter.Write(
            new BundleManifest("Poster", ["robot.glb"]),
            new Dictionary<string, byte[]> { ["Poster"] = Encoding.UTF8.GetBytes(template) },
            new Dictionary<string, byte[]> { ["robot.glb"] = glb });
        var test = new TestWorld();
        var bundle = new BundleReader(test.World.Templates, test.World).Read(bytes, "http://x/arscene_Poster/Poster");

        var placed = test.World.Instantiate(bundle.LoadTemplate("Poster")!, null, bundle.Assets);
        // Two seconds is past the clip's end, so the arm is measured at its last key and not at a
        // point that depends on step size.
        test.StepSeconds(2);

        // A clip bound one level too high would move the placed object itself, so its position is
        // checked as well as the arm's.
        Assert.Equal(Vector3.Zero, placed.Transform.LocalPosition);
        var arm = placed.Transform.Find(root)!.Find("Arm")!;
        Assert.Equal(2, arm.LocalPosition.Y, 3);
        // Placing the model must not add an Animation of its own beside the one the template
        // declares.
        Assert.Single(placed.GetComponentsInChildren<Overprint.Platform.Media.Animation>());
    }
}
