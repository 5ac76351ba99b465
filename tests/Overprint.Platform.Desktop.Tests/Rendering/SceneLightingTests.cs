using System.Numerics;
using Overprint.Platform.Desktop.Geometry;
using Overprint.Platform.Desktop.Rendering;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Time;
using Raylib_cs;
using Material = Overprint.Platform.Rendering.Material;
using Mesh = Overprint.Platform.Rendering.Mesh;
using Xunit;
using EngineColor = Overprint.Platform.Rendering.Color;

namespace Overprint.Platform.Desktop.Tests.Rendering;

/// <summary>
/// A lit part's colour under each kind of light set, drawn in turn by one renderer (so programs made for one set of
/// lights are used again after the lights changed), against Lambert's law worked out here.
/// </summary>
[Collection(RaylibWindow.Name)]
[Trait("Category", RaylibWindow.Category)]
public sealed class SceneLightingTests
{
    private const float Ambient = 0.35f;
    private static readonly Vector3 Base = new(0.5f, 0.4f, 0.6f);

    // A quad two units ahead of a camera at the origin looking along +Z, facing it; a point light halfway between.
    private static readonly (string Name, (LightKind Kind, float Intensity)[] Lights, bool Unlit, float Alpha, float Light)[] Cases =
    [
        ("one directional light", [(LightKind.Directional, 0.5f)], false, 1, Ambient + 0.5f),
        ("directional and point", [(LightKind.Directional, 0.3f), (LightKind.Point, 0.5f)], false, 1, Ambient + 0.3f + (0.5f * 0.5625f)),
        ("point only", [(LightKind.Point, 0.5f)], false, 1, Ambient + (0.5f * 0.5625f)),
        // With no lights, a soft one from above the viewer: 0.8 at a slant of 0.5 / |(-0.3, -1, -0.5)|.
        ("none", [], false, 1, Ambient + (0.8f * 0.5f / new Vector3(0.3f, 1f, 0.5f).Length())),
        ("one directional light again", [(LightKind.Directional, 0.2f)], false, 1, Ambient + 0.2f),
        ("unlit", [(LightKind.Directional, 0.9f)], true, 1, 1),
        ("bright lights, capped", [(LightKind.Directional, 1f), (LightKind.Directional, 1f)], false, 1, 1.5f),
        ("see-through over black", [(LightKind.Directional, 0.5f)], false, 0.5f, Ambient + 0.5f),
    ];

    [Fact]
    public void EachLightSet_LightsAPartAsLambertWould()
    {
        using var fonts = new FontLibrary(FontLibrary.DefaultFolder);
        using var renderer = new SceneRenderer(fonts);
        var target = Raylib.LoadRenderTexture(32, 32);
        try
        {
            var view = GlSpace.ViewMatrix(Vector3.Zero, Quaternion.Identity);
            var projection = GlSpace.Projection(60, 1, 0.1f, 100);
            foreach (var (name, lights, unlit, alpha, light) in Cases)
            {
                var world = Scene(lights, new EngineColor(Base.X, Base.Y, Base.Z, alpha), unlit);
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                renderer.Draw(world, view, projection);
                Raylib.EndTextureMode();
                var image = Raylib.LoadImageFromTexture(target.Texture);
                var shown = Raylib.GetImageColor(image, 16, 16);
                Raylib.UnloadImage(image);

                var expected = Vector3.Min(Base * light, Vector3.One) * alpha * 255;
                var got = new Vector3(shown.R, shown.G, shown.B);
                Assert.True(Vector3.Distance(expected, got) <= 3, $"{name}: expected {expected}, drawn {got}");
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    private static World Scene((LightKind Kind, float Intensity)[] lights, EngineColor color, bool unlit)
    {
        var world = new World(new FixedStepClock(1f / 60));
        var quad = world.CreateObject("Quad");
        quad.Transform.Position = new Vector3(0, 0, 2);
        quad.Transform.LocalScale = new Vector3(2);
        var r = quad.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Quad();
        r.Material = new Material("Part", color) { Unlit = unlit };
        foreach (var (kind, intensity) in lights)
        {
            // Directional lights shine along +Z onto the quad's face; the point light sits 1 unit before it, reaching 4.
            var o = world.CreateObject("Light");
            o.Transform.Position = new Vector3(0, 0, 1);
            var l = o.AddComponent<Light>();
            l.Kind = kind;
            l.Intensity = intensity;
            l.range = 4;
        }

        return world;
    }
}
