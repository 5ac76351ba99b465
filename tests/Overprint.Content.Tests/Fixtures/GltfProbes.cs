using System.Numerics;
using Overprint.Content.Imaging;
using Overprint.Content.Models;

namespace Overprint.Content.Tests.Fixtures;

/// <summary>Small models made to show what optimisers do: parts of several materials, and one mesh repeated.</summary>
public static class GltfProbes
{
    /// <summary>A grey body between a red and a blue box (gltfpack merges them into one mesh of three primitives), one textured.</summary>
    public static byte[] Parts()
    {
        var stripes = new Raster(8, 8);
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                stripes.Pixels[((y * 8) + x) * 4] = (byte)(y < 4 ? 250 : 30);
                stripes.Pixels[(((y * 8) + x) * 4) + 1] = 200;
                stripes.Pixels[(((y * 8) + x) * 4) + 2] = 30;
                stripes.Pixels[(((y * 8) + x) * 4) + 3] = 255;
            }
        }

        return GlbWriter.Write(new ModelDescription(
            [new ModelNode("Parts")
                .Add(new ModelNode("Body") { Mesh = ModelMesh.Box(new Vector3(2, 1, 1)), Material = new ModelMaterial("Grey", new Vector4(0.5f, 0.5f, 0.5f, 1), PngEncoder.Encode(stripes)) })
                .Add(new ModelNode("Left") { Mesh = ModelMesh.Box(Vector3.One), Translation = new Vector3(-1.6f, 0, 0), Material = new ModelMaterial("Red", new Vector4(0.9f, 0.1f, 0.1f, 1)) })
                .Add(new ModelNode("Right") { Mesh = ModelMesh.Box(Vector3.One), Translation = new Vector3(1.6f, 0, 0), Material = new ModelMaterial("Blue", new Vector4(0.1f, 0.2f, 0.9f, 1)) })], []));
    }

    /// <summary>Six springs of one shape in a row (glTF-Transform's instance and optimize make them instances of one mesh).</summary>
    public static byte[] Springs()
    {
        var coil = ModelMesh.Sphere(0.4f, 8, 6);
        var root = new ModelNode("Springs");
        for (var i = 0; i < 6; i++)
        {
            root.Add(new ModelNode($"Spring{i}") { Mesh = coil, Translation = new Vector3(i - 2.5f, 0, 0), Material = new ModelMaterial("Steel", new Vector4(0.7f, 0.7f, 0.75f, 1)) });
        }

        return GlbWriter.Write(new ModelDescription([root], []));
    }
}
