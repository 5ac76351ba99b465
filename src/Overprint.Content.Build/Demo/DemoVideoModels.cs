using System.Numerics;
using Overprint.Content.Models;

namespace Overprint.Content.Demo;

/// <summary>The shapes of the video demos: a flat surface for videos and pictures, a star and a paint chip.</summary>
internal static class DemoVideoModels
{
    /// <summary>Side of the surface in its own units; a video's entered pixel size over 10000 scales it to the print.</summary>
    public const float SurfaceSize = 10f;

    /// <summary>"Surface": a 10 by 10 square in the x-z plane facing up, the picture upright on the print; "Star"; "Chip".</summary>
    public static ModelDescription Shapes()
    {
        var surface = new ModelNode("Surface") { Mesh = Surface(), Material = new ModelMaterial("Surface", Vector4.One, Unlit: true) };
        var star = new ModelNode("Star")
        {
            Mesh = Star(),
            Material = new ModelMaterial("Star", new Vector4(1f, 0.82f, 0.3f, 1), Unlit: true),
        };
        var chip = new ModelNode("Chip")
        {
            Mesh = ModelMesh.Box(new Vector3(1f, 0.1f, 1f)),
            Material = new ModelMaterial("Chip", new Vector4(0.9f, 0.88f, 0.84f, 1)),
        };
        return new ModelDescription([new ModelNode("Shapes").Add(surface).Add(star).Add(chip)], []);
    }

    private static ModelMesh Surface()
    {
        var mesh = new ModelMesh();
        var h = SurfaceSize / 2;
        Vector3[] corners = [new(-h, 0, -h), new(-h, 0, h), new(h, 0, h), new(h, 0, -h)];
        foreach (var c in corners)
        {
            mesh.Positions.Add(c);
            mesh.Normals.Add(Vector3.UnitY);
            mesh.Uvs.Add(new Vector2((c.X + h) / SurfaceSize, (c.Z + h) / SurfaceSize));
        }

        mesh.Indices.AddRange([0, 1, 2, 0, 2, 3]);
        return mesh;
    }

    // A flat five-pointed star of radius 1 in the x-z plane, a little thick so it reads from the side.
    private static ModelMesh Star()
    {
        var mesh = new ModelMesh();
        for (var i = 0; i < 10; i++)
        {
            var radius = i % 2 == 0 ? 1f : 0.45f;
            var angle = (MathF.PI / 2) + (i * MathF.PI / 5);
            var tip = new Vector3(MathF.Cos(angle) * radius, 0, MathF.Sin(angle) * radius);
            var next = i + 1;
            var radiusNext = next % 2 == 0 ? 1f : 0.45f;
            var angleNext = (MathF.PI / 2) + (next * MathF.PI / 5);
            var tipNext = new Vector3(MathF.Cos(angleNext) * radiusNext, 0, MathF.Sin(angleNext) * radiusNext);
            var wedge = new ModelMesh();
            wedge.Positions.AddRange([new Vector3(0, 0.1f, 0), tipNext, tip]);
            wedge.Normals.AddRange([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
            wedge.Uvs.AddRange([Vector2.Zero, Vector2.Zero, Vector2.Zero]);
            wedge.Indices.AddRange([0, 1, 2]);
            mesh.Append(wedge, Matrix4x4.Identity);
        }

        return mesh;
    }
}
