/*
 * Draws twelve spheres twice with one renderer, first sharing a single Material object and then
 * with an equal Material each, and compares the two pictures read back from an off-screen target.
 * Draw builds a fresh world each time from the same numbers, so the sharing is the only thing that
 * differs. A difference in the pictures therefore comes from how the copies were grouped.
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
using Transform = Overprint.Platform.Scene.Transform;

namespace Overprint.Platform.Desktop.Tests.Rendering;

/// <summary>
/// Copies of one mesh with one material, drawn in one instanced call, come out pixel for pixel as the same copies
/// drawn one by one: turned, stretched (so normals need their own matrix), mirrored (so faces cull the other way) and lit.
/// </summary>
[Collection(RaylibWindow.Name)]
[Trait("Category", RaylibWindow.Category)]
public sealed class RepeatedMeshTests
{
    private const int Side = 96;

    [Fact]
    public void CopiesSharingMeshAndMaterial_DrawAsTheyDoOneByOne()
    {
        using var fonts = new FontLibrary(FontLibrary.DefaultFolder);
        using var renderer = new SceneRenderer(fonts);
        var together = Draw(renderer, shareMaterial: true);
        // Read before the second Draw replaces it. It is 12 both times, so it counts copies and
        // not draw calls.
        Assert.Equal(12, renderer.Drawn);
        var apart = Draw(renderer, shareMaterial: false);
        Assert.Equal(12, renderer.Drawn);

        // Something lit was drawn, in more than one shade, and the same both ways.
        Assert.True(together.Distinct().Count() > 3, "the copies were not drawn");
        // A channel may differ by 1, which leaves room for rounding between the two ways of
        // drawing.
        var differing = Enumerable.Range(0, together.Length).Count(i => Math.Abs(together[i] - apart[i]) > 1);
        Assert.True(differing == 0, $"{differing} channel values differ between the copies drawn together and one by one");
    }

    private static byte[] Draw(SceneRenderer renderer, bool shareMaterial)
    {
        var world = new World(new FixedStepClock(1f / 60));
        var sun = world.CreateObject("Sun");
        sun.Transform.Rotation = Transform.FromEuler(new Vector3(40, -30, 0));
        sun.AddComponent<Light>().intensity = 0.8f;
        var mesh = Mesh.Sphere(16, 10);
        var shared = new Material("Copy", new EngineColor(0.8f, 0.5f, 0.2f));
        for (var i = 0; i < 12; i++)
        {
            var copy = world.CreateObject("Copy");
            // Four columns, three rows and three depths: copy 7 stands at x = -1.5 + 3 = 1.5, y =
            // -1 + 1 = 0 and z = 6 + 1 = 7.
            copy.Transform.Position = new Vector3(-1.5f + i % 4, -1 + i / 4, 6 + (i % 3));
            copy.Transform.Rotation = Transform.FromEuler(new Vector3(i * 17, i * 29, i * 7));
            // Stretched along one axis, and every fifth one mirrored.
            copy.Transform.LocalScale = new Vector3(i % 5 == 0 ? -0.5f : 0.5f, 0.9f + i * 0.05f, 0.25f);
            var r = copy.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            // A new Material of the same colour is still another object, which is what keeps the
            // copies from being drawn together.
            r.Material = shareMaterial ? shared : new Material("Copy", shared.Color);
        }

        var target = Raylib.LoadRenderTexture(Side, Side);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            renderer.Draw(world, GlSpace.ViewMatrix(Vector3.Zero, Quaternion.Identity), GlSpace.Projection(60, 1, 0.1f, 100));
            Raylib.EndTextureMode();
            // The target is read only after EndTextureMode, when its drawing is complete. Row
            // order does not matter, as both pictures are read the same way.
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // Three bytes a pixel, row by row, with alpha left out: pixel (2, 1) starts at (96
                // + 2) * 3 = 294.
                var pixels = new byte[Side * Side * 3];
                for (var y = 0; y < Side; y++)
                {
                    for (var x = 0; x < Side; x++)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        pixels[((y * Side) + x) * 3] = c.R;
                        pixels[((y * Side) + x) * 3 + 1] = c.G;
                        pixels[((y * Side) + x) * 3 + 2] = c.B;
                    }
                }

                return pixels;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }
}
