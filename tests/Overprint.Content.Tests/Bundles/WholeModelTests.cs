/*
 * Writes a one-template bundle around a small robot model in memory, reads it back through
 * BundleReader and instantiates it in a TestWorld. World makes the reader's template registry know
 * Spinner, Bundle packs the template text under test with the model, and Robot builds that model.
 * Failures are expected at two different moments: a bad "model" value stops the read, while a
 * reference to a missing part of the model comes out at instantiation.
 */
using System.Numerics;
using System.Text;
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Overprint.Content.Models;
using Overprint.Content.Tests.Fixtures;
using Overprint.Platform.Media;
using Overprint.Platform.Rendering;
using Overprint.Platform.Testing;
using Xunit;

namespace Overprint.Content.Tests.Bundles;

/// <summary>A template object that places a model whole: its nodes, meshes, skins and clips, named as the model names them.</summary>
public sealed class WholeModelTests
{
    /// <summary>
    /// The model's top node Robot hangs under the object that places it, so references run through
    /// Toy/Robot/... and start at a child of Poster, without naming Poster. The Controller points
    /// into objects that the template text itself does not list; they exist once robot.glb has been
    /// expanded.
    /// </summary>
    private const string Placing = """
        { "name": "Poster", "children": [
          { "name": "Toy", "position": [0, 1, 0], "model": "robot.glb" },
          { "name": "Controller", "components": [
            { "type": "Spinner", "fields": { "target": { "ref": "Toy/Robot/Shoulder/Elbow" }, "targetRenderer": { "ref": "Toy/Robot/Head", "component": "MeshRenderer" } } } ] } ] }
        """;

    [Fact]
    public void The_model_tree_comes_whole_and_template_references_reach_its_parts()
    {
        var test = World();
        var bundle = new BundleReader(test.World.Templates, test.World).Read(Bundle(Placing), "http://x/arscene_Poster/Poster");

        var root = test.World.Instantiate(bundle.LoadTemplate("Poster")!, null, bundle.Assets);
        // Unloading with false before the checks means the meshes, materials and clips tested
        // below have to outlive the bundle they came from.
        bundle.Unload(false);
        test.Step();

        var toy = root.FindChild("Toy")!;
        var robot = Assert.Single(toy.Children);
        Assert.Equal("Robot", robot.Name);
        Assert.Equal(["Shoulder", "Arm", "Head"], robot.Children.Select(c => c.Name));
        // Robot puts the shoulder at z = 2 and the world shows -2, since z changes sign between
        // glTF and the platform's axes.
        Assert.Equal(new Vector3(0, 0, -2), toy.FindChild("Robot/Shoulder")!.Transform.LocalPosition);

        var arm = toy.FindChild("Robot/Arm")!.GetComponent<SkinnedMeshRenderer>()!;
        // The order of the bones counts, because the vertices name joints by index: 0 is Shoulder
        // and 1 is Elbow, as in SkinJoints.
        Assert.Equal([toy.FindChild("Robot/Shoulder")!.Transform, toy.FindChild("Robot/Shoulder/Elbow")!.Transform], arm.bones);
        // Four corners for each of the box's six faces make 24 vertices.
        Assert.Equal(24, arm.mesh!.Vertices.Length);
        var head = toy.FindChild("Robot/Head")!.GetComponent<MeshRenderer>()!;
        Assert.Equal("Paint", head.Material!.Name);

        var spinner = root.FindChild("Controller")!.GetComponent<Spinner>()!;
        Assert.Same(toy.FindChild("Robot/Shoulder/Elbow"), spinner.target);
        Assert.Same(head, spinner.targetRenderer);

        // The clip plays from the placing object and moves the elbow as the model says.
        var animation = toy.GetComponent<Animation>()!;
        Assert.Equal(["Wave"], animation.clips.Select(c => c.Name));
        Assert.True(animation.Play("Wave"));
        // Enough steps to bring the clip to its last key, where the elbow is at (0, 0, 1) in the
        // model and so at (0, 0, -1) here.
        test.Step(200);
        Assert.Equal(new Vector3(0, 0, -1), toy.FindChild("Robot/Shoulder/Elbow")!.Transform.LocalPosition);
    }

    /// <summary>
    /// The three cases are a path that the bundle lacks, a path to one part where a whole model is
    /// wanted, and a value that is not a string. The exception has to come from Read, before
    /// anything is instantiated.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Poster", "model": "gone.glb" }""", "asset 'gone.glb' is not in the bundle")]
    [InlineData("""{ "name": "Poster", "model": "robot.glb#Head" }""", "cannot be used as a ModelTree")]
    [InlineData("""{ "name": "Poster", "model": 3 }""", "\"model\" must be the path of a model asset")]
    public void A_placed_model_that_is_not_a_whole_model_of_the_bundle_fails_the_read(string template, string problem)
    {
        var test = World();

        var e = Assert.Throws<InvalidDataException>(() => new BundleReader(test.World.Templates, test.World).Read(Bundle(template), "http://x/arscene_Poster/Poster"));

        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_reference_to_a_part_the_model_lacks_fails_at_instantiation_naming_it()
    {
        var test = World();
        // The replaced text must match Placing exactly; otherwise the reference stays good and
        // nothing is thrown. The read still succeeds with the wrong path, so the failure belongs
        // to Instantiate.
        var template = Placing.Replace("Toy/Robot/Shoulder/Elbow", "Toy/Robot/Knee", StringComparison.Ordinal);
        var bundle = new BundleReader(test.World.Templates, test.World).Read(Bundle(template), "http://x/arscene_Poster/Poster");

        var e = Assert.Throws<Overprint.Platform.Data.TemplateException>(() => test.World.Instantiate(bundle.LoadTemplate("Poster")!, null, bundle.Assets));

        Assert.Contains("reference 'Toy/Robot/Knee' names no object", e.Message, StringComparison.Ordinal);
        // Inactive objects are searched too, so a half-built Poster left behind by the failed call
        // would be found.
        Assert.DoesNotContain(test.World.AllObjects(includeInactive: true), o => o.Name == "Poster");
    }

    private static TestWorld World()
    {
        var test = new TestWorld();
        test.World.Templates.RegisterType(typeof(Spinner));
        return test;
    }

    private static byte[] Bundle(string template) => BundleArchiveWriter.Write(
        new BundleManifest("Poster", ["robot.glb"]),
        new Dictionary<string, byte[]> { ["Poster"] = Encoding.UTF8.GetBytes(template) },
        new Dictionary<string, byte[]> { ["robot.glb"] = Robot() });

    private static byte[] Robot()
    {
        var arm = ModelMesh.Box(Vector3.One);
        // Adds one joint and weight entry per vertex, to keep Skin as long as Positions. Joint
        // index 1 with weight 1 ties the whole arm to the elbow.
        foreach (var _ in arm.Positions)
        {
            arm.Skin.Add((new Vector4(1, 0, 0, 0), new Vector4(1, 0, 0, 0)));
        }

        return GlbWriter.Write(new ModelDescription(
            [new ModelNode("Robot")
                .Add(new ModelNode("Shoulder") { Translation = new Vector3(0, 0, 2) }.Add(new ModelNode("Elbow") { Translation = new Vector3(0, 1, 0) }))
                .Add(new ModelNode("Arm") { Mesh = arm, SkinJoints = ["Shoulder", "Elbow"] })
                .Add(new ModelNode("Head") { Mesh = ModelMesh.Box(Vector3.One), Material = new ModelMaterial("Paint", new Vector4(1, 0, 0, 1)) })],
            [new ModelAnimation("Wave", [new ModelChannel("Elbow", [0f, 2f]) { Translations = [new Vector3(0, 1, 0), new Vector3(0, 0, 1)] }])]));
    }
}
