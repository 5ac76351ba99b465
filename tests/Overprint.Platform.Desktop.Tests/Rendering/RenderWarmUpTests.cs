/*
 * Runs the warm-up to its end in the shared window, then checks what the renderer recorded while
 * drawing. Each test first passes the scene through Collect, which is how the warm-up learns which
 * lights to prepare for, and then steps it until nothing is pending. The first test copies the
 * recorded program and texture pairs, draws twenty frames of content and expects no new pair. The
 * second adds lights to a scene that had none and expects more programs, then reads the screen
 * back to see that a step leaves drawing unrestricted.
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
using EngineTexture = Overprint.Platform.Rendering.Texture;
using Material = Overprint.Platform.Rendering.Material;
using Mesh = Overprint.Platform.Rendering.Mesh;
using Transform = Overprint.Platform.Scene.Transform;

namespace Overprint.Platform.Desktop.Tests.Rendering;

/// <summary>
/// The warm-up draws, in the window, every program and texture kind that content of every kind then draws with, so
/// none is first used while content shows; and it leaves the window's drawing as it found it.
/// </summary>
[Collection(RaylibWindow.Name)]
[Trait("Category", RaylibWindow.Category)]
public sealed class RenderWarmUpTests
{
    /// <summary>
    /// The camera stands at the origin and looks along +Z, so AddContent's parts at z = 8, within 2
    /// units of the axis, are all in view; a part outside it could be skipped and its program never
    /// recorded.
    /// </summary>
    private static readonly Matrix4x4 View = GlSpace.ViewMatrix(Vector3.Zero, Quaternion.Identity);
    private static readonly Matrix4x4 Projection = GlSpace.Projection(60, 1, 0.1f, 100);

    [Fact]
    public void AfterTheWarmUp_ContentOfEveryKind_DrawsWithNoProgramOrTextureKindNotDrawnBefore()
    {
        // Disposal runs in reverse order, so the fonts outlive the renderer that was built on
        // them.
        using var fonts = new FontLibrary(FontLibrary.DefaultFolder);
        using var renderer = new SceneRenderer(fonts);
        using var shadows = new ContactShadows();
        var warmUp = new RenderWarmUp(renderer, shadows);
        var scene = new World(new FixedStepClock(1f / 60));
        AddSun(scene, "Main Light", new Vector3(50, -30, 0));
        AddSun(scene, "Back Light", new Vector3(35, 150, 0));
        // The scene holds only its two lights here. Content must not be added yet, or its meshes
        // and textures would blur what the warm-up did by itself.
        renderer.Collect(scene, View, Projection);

        WarmUp(warmUp);
        // Nothing of the warm-up's stays on the GPU, nor ever counted as the scene's.
        Assert.Equal((0, 0, 0), (renderer.Textures.Count, renderer.Meshes.Count, renderer.AsideTextures.Count));
        // A copy, taken before content is drawn, since the same property later includes the
        // content's pairs too.
        var warmed = renderer.StatesDrawn.ToHashSet();
        var programs = renderer.Programs;

        AddContent(scene);
        // One frame would not do: the poster uploads in bands over several frames, and the video
        // has to be rewritten after it was first drawn.
        for (var frame = 0; frame < 20; frame++)
        {
            if (frame == 1)
            {
                // A video's picture: written over from its second frame on.
                var video = scene.Find("Video")!.GetComponent<MeshRenderer>()!.Material!.Texture!;
                // The clone holds the same bytes in a new array, so the texture gets new pixels
                // while the picture looks the same.
                video.SetPixels((byte[])video.Pixels!.Clone());
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            renderer.Draw(scene, View, Projection);
            Raylib.EndDrawing();
        }

        // With an upload still waiting, some part might not yet have drawn with its own texture,
        // and the comparison below would pass too early.
        Assert.Equal(0, renderer.Textures.Deferred);
        var missed = renderer.StatesDrawn.Except(warmed).ToList();
        Assert.True(missed.Count == 0, $"first drawn only by content: {string.Join(", ", missed.Select(s => $"program {s.Program} with texture kind {s.Texture}"))}");
        Assert.Equal(programs, renderer.Programs);
        // The content really drew those kinds: lit and unlit, cut out or not, instanced, several texture kinds.
        Assert.True(renderer.StatesDrawn.Select(s => s.Texture).Distinct().Count() >= 6, "content drew too few texture kinds to tell");
        Assert.True(renderer.StatesDrawn.Select(s => s.Program).Distinct().Count() >= 6, "content drew too few programs to tell");
    }

    /// <summary>
    /// The scene starts without lights, so the first warm-up prepares for that set alone.
    /// Collecting it again with a point light must make the warm-up pending once more.
    /// </summary>
    [Fact]
    public void NewSceneLights_WarmTheirLitProgramsAgain_AndTheWindowIsDrawnWhole()
    {
        using var fonts = new FontLibrary(FontLibrary.DefaultFolder);
        using var renderer = new SceneRenderer(fonts);
        using var shadows = new ContactShadows();
        var warmUp = new RenderWarmUp(renderer, shadows);
        var scene = new World(new FixedStepClock(1f / 60));
        renderer.Collect(scene, View, Projection);
        WarmUp(warmUp);
        var programs = renderer.Programs;

        var lamp = scene.CreateObject("Lamp");
        lamp.AddComponent<Light>().Kind = LightKind.Point;
        renderer.Collect(scene, View, Projection);
        Assert.True(warmUp.Pending);
        WarmUp(warmUp);
        Assert.True(renderer.Programs > programs, "the point light's programs were not made");

        // One step draws into one pixel only and leaves no scissor behind: a clear after it covers the window.
        lamp.AddComponent<Light>();
        // The second light has to be collected before the step, since the warm-up takes its new
        // work from the collected lights.
        renderer.Collect(scene, View, Projection);
        Raylib.BeginDrawing();
        warmUp.Step(TimeSpan.Zero);
        Raylib.ClearBackground(new Raylib_cs.Color(200, 40, 40, 255));
        // Flushes Raylib's batch so the read below sees everything drawn so far. The read has to
        // come before EndDrawing, which swaps the buffers.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // Two opposite corners and the centre: a small scissor rectangle left behind could not
            // hold all three, so at least one would miss the clear's red of 200.
            foreach (var (x, y) in new[] { (1, 1), (image.Width / 2, image.Height / 2), (image.Width - 2, image.Height - 2) })
            {
                Assert.Equal(200, Raylib.GetImageColor(image, x, y).R);
            }
        }
        finally
        {
            // Runs even when an assertion fails, because the window is shared and the next test
            // must not begin inside this frame.
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
        }
    }

    /// <summary>
    /// Steps once per frame until nothing is pending. The limit of 1000 frames turns a warm-up that
    /// never finishes into a failed assertion instead of a hang. Clearing after the step leaves the
    /// shown frame black, whatever the step drew.
    /// </summary>
    private static void WarmUp(RenderWarmUp warmUp)
    {
        for (var frame = 0; frame < 1000 && warmUp.Pending; frame++)
        {
            Raylib.BeginDrawing();
            warmUp.Step(TimeSpan.FromMilliseconds(50));
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
        }

        Assert.False(warmUp.Pending);
    }

    private static void AddSun(World world, string name, Vector3 euler)
    {
        var sun = world.CreateObject(name);
        sun.Transform.Rotation = Transform.FromEuler(euler);
        sun.AddComponent<Light>().intensity = 0.8f;
    }

    // Parts as bundles bring them, each kind of material and texture, in view.
    private static void AddContent(World world)
    {
        // One sphere serves every part, so copies that also share a material can go into one
        // instanced call.
        var sphere = Mesh.Sphere(12, 8);
        var at = 0;
        void Part(string name, Material material, int copies = 1)
        {
            for (var i = 0; i < copies; i++)
            {
                var part = world.CreateObject(name);
                // Five parts to a row, by whole-number division: part 7 stands at x = -2 + 2 = 0
                // and y = -1.5 + 1 * 0.8 = -0.7.
                part.Transform.Position = new Vector3(-2 + at % 5, -1.5f + at / 5 * 0.8f, 8);
                part.Transform.LocalScale = new Vector3(0.4f);
                var r = part.AddComponent<MeshRenderer>();
                r.mesh = sphere;
                r.Material = material;
            }

            // Counted per part, not per copy, so all copies of a part stand on the same spot.
            at++;
        }

        // One texture with sides that are powers of two and one without. Both are used by several
        // materials below, lit and unlit.
        var photo = Decoded(256, 256, 255, levels: true);
        var odd = Decoded(300, 200, 255, levels: true);
        Part("Painted", new Material("Painted", new EngineColor(0.8f, 0.4f, 0.2f)));
        Part("Glass", new Material("Glass", new EngineColor(0.5f, 0.7f, 0.9f, 0.4f)));
        Part("Photo", new Material("Photo", EngineColor.White, photo));
        Part("Odd photo", new Material("Odd photo", EngineColor.White, odd));
        Part("Leaf", new Material("Leaf", EngineColor.White, Decoded(128, 128, 0, levels: true)));
        Part("Unlevelled", new Material("Unlevelled", EngineColor.White, Decoded(64, 48, 255, levels: false)));
        // Too large for one frame's upload: it goes up in bands.
        Part("Poster", new Material("Poster", EngineColor.White, Decoded(1024, 1024, 255, levels: true)));
        Part("Sign", new Material("Sign", EngineColor.White, photo) { Unlit = true });
        Part("Faded sign", new Material("Faded sign", new EngineColor(1, 1, 1, 0.5f), odd) { Unlit = true });
        Part("Video", new Material("Video", EngineColor.White, Decoded(320, 180, 255, levels: false)));
        Part("Crate", new Material("Crate", EngineColor.White, Blocks(TextureBlockFormat.Bc1, 64, 64)), copies: 9);
        Part("Decal", new Material("Decal", EngineColor.White, Blocks(TextureBlockFormat.Bc3, 64, 32)));
        Part("Pebble", new Material("Pebble", new EngineColor(0.5f, 0.5f, 0.5f)), copies: 12);
        Part("Tile", new Material("Tile", EngineColor.White, odd), copies: 8);
        Part("Glow", new Material("Glow", EngineColor.White, photo) { Unlit = true }, copies: 8);
    }

    /// <summary>
    /// Makes a texture of repeatable noise, seeded by its size, that is opaque except for its first
    /// texel, whose alpha is cornerAlpha. An alpha of 0 there is enough to make the whole texture
    /// count as not opaque, as the leaf needs.
    /// </summary>
    private static EngineTexture Decoded(int width, int height, byte cornerAlpha, bool levels)
    {
        var pixels = new byte[width * height * 4];
        new Random(width + height).NextBytes(pixels);
        for (var i = 3; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
        }

        pixels[3] = cornerAlpha;
        var texture = new EngineTexture(width, height);
        if (levels)
        {
            // Only the length of the mip chain matters here, so it is filled with opaque white
            // rather than scaled down from the pixels.
            var chain = new byte[EngineTexture.MipChainBytes(width, height)];
            Array.Fill(chain, (byte)255);
            texture.SetDecoded(pixels, chain);
        }
        else
        {
            texture.SetPixels(pixels);
        }

        return texture;
    }

    /// <summary>
    /// Random bytes will do, since any bit pattern decodes as a BC1 or BC3 block. The buffer must
    /// cover the full chain of levels for this format and size.
    /// </summary>
    private static EngineTexture Blocks(TextureBlockFormat format, int width, int height)
    {
        var levels = EngineTexture.LevelCount(width, height);
        var blocks = new byte[EngineTexture.BlockChainBytes(format, width, height, levels)];
        new Random(7).NextBytes(blocks);
        return EngineTexture.FromBlocks(format, width, height, levels, blocks);
    }
}
