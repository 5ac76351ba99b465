/*
 * Draws one mesh made of a left and a right quad into a small off-screen target and reads one
 * pixel from the middle of each half. The same mesh goes through either a MeshRenderer or a
 * SkinnedMeshRenderer, with a list of one or two unlit materials. Unlit red and blue keep the
 * result free of lighting, so each pixel tells directly which material its part received.
 */
using System.Numerics;
using Overprint.Platform.Desktop.Geometry;
using Overprint.Platform.Desktop.Rendering;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Time;
using Raylib_cs;
using Xunit;
using EngineColor = Overprint.Platform.Rendering.Color;
using Material = Overprint.Platform.Rendering.Material;
using Mesh = Overprint.Platform.Rendering.Mesh;

namespace Overprint.Platform.Desktop.Tests.Rendering;

/// <summary>A mesh of several parts draws each part in the material of its place, skinned or not.</summary>
[Collection(RaylibWindow.Name)]
[Trait("Category", RaylibWindow.Category)]
public sealed class SubMeshDrawingTests
{
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 2)]
    // A list shorter than the parts lends its last material to the rest.
    [InlineData(false, 1)]
    public void EachPartIsDrawnInItsOwnMaterial(bool skinned, int materials)
    {
        using var fonts = new FontLibrary(FontLibrary.DefaultFolder);
        using var renderer = new SceneRenderer(fonts);
        var target = Raylib.LoadRenderTexture(32, 32);
        try
        {
            var world = new World(new FixedStepClock(1f / 60));
            var o = world.CreateObject("Parts");
            o.Transform.Position = new Vector3(0, 0, 2);
            o.Transform.LocalScale = new Vector3(2);
            // Cut to the first entries: with materials = 1 only red is left, and the right part
            // has to fall back to it.
            var list = new[] { new Material("Red", new EngineColor(1, 0, 0, 1)) { Unlit = true }, new Material("Blue", new EngineColor(0, 0, 1, 1)) { Unlit = true } }[..materials];
            var mesh = TwoQuads();
            if (skinned)
            {
                var smr = o.AddComponent<SkinnedMeshRenderer>();
                // An identity bind pose, with the object's own transform as the only bone and full
                // weight on it, puts the skinned vertices just where the plain renderer puts them.
                // The same two pixels can then be checked in both cases.
                mesh.BindPoses = [Matrix4x4.Identity];
                mesh.BoneWeights = Enumerable.Repeat(new BoneWeight(0, 1, 0, 0, 0, 0, 0, 0), mesh.Vertices.Length).ToArray();
                smr.mesh = mesh;
                smr.bones = [o.Transform];
                smr.materials = list;
            }
            else
            {
                var mr = o.AddComponent<MeshRenderer>();
                mr.mesh = mesh;
                mr.materials = list;
            }

            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            renderer.Draw(world, GlSpace.ViewMatrix(Vector3.Zero, Quaternion.Identity), GlSpace.Projection(60, 1, 0.1f, 100));
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            // The mesh spans about columns 2 to 30 of 32 and its halves meet at 16, so columns 8
            // and 24 lie well inside the left and right parts.
            var (left, right) = (Raylib.GetImageColor(image, 8, 16), Raylib.GetImageColor(image, 24, 16));
            Raylib.UnloadImage(image);

            Assert.True(left.R > 200 && left.B < 50, $"left part drawn {left.R},{left.G},{left.B}");
            // Blue is expected on the right only when the list has a second material; otherwise
            // the last one, red, is used again.
            var blue = materials == 2;
            Assert.True(blue ? right.B > 200 && right.R < 50 : right.R > 200 && right.B < 50, $"right part drawn {right.R},{right.G},{right.B}");
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    // Left and right halves of a unit quad facing the camera, the left one first.
    private static Mesh TwoQuads()
    {
        var left = Mesh.Quad();
        // Halves the width and shifts it: x from -0.5 to 0.5 becomes -0.5 to 0 on the left and 0
        // to 0.5 on the right.
        var vertices = left.Vertices.Select(v => new Vector3((v.X * 0.5f) - 0.25f, v.Y, v.Z))
            .Concat(left.Vertices.Select(v => new Vector3((v.X * 0.5f) + 0.25f, v.Y, v.Z))).ToArray();
        // The second quad's vertices follow the first one's four, so its indices move up by 4.
        // Each part names its first index and its count, six for two triangles, and the order of
        // the parts decides which material each gets.
        var mesh = new Mesh
        {
            Name = "TwoQuads",
            Vertices = vertices,
            Normals = [.. left.Normals, .. left.Normals],
            Uvs = [.. left.Uvs, .. left.Uvs],
            Indices = [.. left.Indices, .. left.Indices.Select(i => i + 4)],
            SubMeshes = [new SubMesh(0, 6), new SubMesh(6, 6)],
        };
        mesh.Validate();
        return mesh;
    }
}
