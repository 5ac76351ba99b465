/*
 * Builds a complete bundle archive in memory, with the model and picture made by the content
 * writers themselves, so that tests read real formats without files on disk. Callers may pass
 * another root template; the manifest and both assets stay the same, so its asset paths have to be
 * models/kit.glb or textures/print.png to be found.
 */
using System.Numerics;
using System.Text;
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Overprint.Content.Imaging;
using Overprint.Content.Models;

namespace Overprint.Content.Tests.Fixtures;

/// <summary>A small real bundle: a two-part textured model, a picture and a template that uses them.</summary>
public static class BundleFixture
{
    /// <summary>
    /// The path models/kit.glb#Box fills both a mesh and a material field, although the material
    /// itself is called Paint: the part after # is the node's name. Without it, as in Whole, the
    /// path stands for the model file as one mesh.
    /// </summary>
    public const string Template =
        """
        { "name": "Poster", "position": [5, 5, 5], "children": [
          { "name": "Model", "components": [
            { "type": "MeshRenderer", "fields": { "mesh": { "asset": "models/kit.glb#Box" }, "materials": [ { "asset": "models/kit.glb#Box" } ] } } ] },
          { "name": "Whole", "components": [ { "type": "MeshRenderer", "fields": { "mesh": { "asset": "models/kit.glb" } } } ] },
          { "name": "Controller", "components": [
            { "type": "Spinner", "fields": {
              "speed": 2.5, "clockwise": true, "label": "spin", "axis": [0, 0, 1], "mode": "Bounce",
              "target": { "ref": "Model" }, "targetRenderer": { "ref": "Model", "component": "MeshRenderer" },
              "materials": [ { "asset": "textures/print.png" } ], "picture": { "asset": "textures/print.png" } } } ] } ] }
        """;

    /// <summary>
    /// Box has a material and Ball has none, and Ball sits 2 along x, so the parts can be told
    /// apart when the model is read.
    /// </summary>
    public static byte[] Model() => GlbWriter.Write(new ModelDescription(
        [new ModelNode("Kit")
            .Add(new ModelNode("Box") { Mesh = ModelMesh.Box(Vector3.One), Material = new ModelMaterial("Paint", new Vector4(0, 1, 0, 1)) })
            .Add(new ModelNode("Ball") { Mesh = ModelMesh.Sphere(0.5f, 6, 8), Translation = new Vector3(2, 0, 0) })], []));

    public static byte[] Picture()
    {
        var r = new Raster(8, 4);
        r.Fill(new Rgba32(10, 20, 30));
        return PngEncoder.Encode(r);
    }

    /// <summary>The bundle with <paramref name="template"/> as its root template "Poster".</summary>
    public static byte[] Bundle(string template = Template) => BundleArchiveWriter.Write(
        new BundleManifest("Poster", ["models/kit.glb", "textures/print.png"]),
        new Dictionary<string, byte[]> { ["Poster"] = Encoding.UTF8.GetBytes(template) },
        new Dictionary<string, byte[]> { ["models/kit.glb"] = Model(), ["textures/print.png"] = Picture() });
}
