using System.Diagnostics;
using System.Numerics;
using Overprint.Platform.Desktop.Geometry;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Time;
using Raylib_cs;
using EngineColor = Overprint.Platform.Rendering.Color;
using EngineMaterial = Overprint.Platform.Rendering.Material;
using EngineMesh = Overprint.Platform.Rendering.Mesh;
using EngineTexture = Overprint.Platform.Rendering.Texture;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>
/// Draws once each kind of part the scene renderer can be asked for (lit and unlit, opaque, cut out and see-through,
/// one by one and instanced, with each kind of texture), sprites and 3D text, contact shadows and flat pictures (video
/// planes, overlay images), into one pixel of the window before a frame covers it. A software GL compiles the code for
/// each program, texture kind and state at its first draw, tens of milliseconds each, which would otherwise land in
/// the frame content first shows in. Spread over frames by time; the scene's parts are drawn again for each new set of
/// scene lights, since lit programs are made per set.
/// </summary>
internal sealed class RenderWarmUp
{
    private readonly SceneRenderer scene;
    private readonly ContactShadows shadows;
    private readonly World world = new(new FixedStepClock(1f / 60));
    private readonly List<SceneObject> parts = [];
    private readonly List<EngineTexture> pictures = [];
    private readonly List<EngineTexture> changing = [];
    private readonly Dictionary<int, int> nextPart = [];
    private readonly Matrix4x4 view = GlSpace.ViewMatrix(Vector3.Zero, Quaternion.Identity);
    private readonly Matrix4x4 projection = GlSpace.Projection(60, 1, 0.1f, 100);
    private int nextOther;

    public RenderWarmUp(SceneRenderer scene, ContactShadows shadows)
    {
        this.scene = scene;
        this.shadows = shadows;
        // One mesh for all, in front of the view and covering it; drawn into one pixel, so its size costs nothing.
        var cube = EngineMesh.Cube();
        // In the order content is likely to need them, so what is drawn first is ready soonest: decoded images (what
        // bundles mostly bring), then pictures that keep changing (video), then blocks, which cost a software GL most.
        List<(string Name, EngineTexture? Opaque, EngineTexture? Holed)>[] groups =
        [
            [
                ("untextured", null, null),
                ("levels, power of two", Levels(4, 4, 255), Levels(4, 4, 0)),
                ("levels, other sizes", Levels(6, 3, 255), Levels(6, 3, 0)),
            ],
            [
                ("changing, power of two", Changing(4, 4), null),
                ("changing, other sizes", Changing(6, 3), null),
            ],
            [
                ("BC1 blocks", Blocks(TextureBlockFormat.Bc1, 4, 4), null),
                ("BC1 blocks, other sizes", Blocks(TextureBlockFormat.Bc1, 12, 8), null),
                ("BC3 blocks", Blocks(TextureBlockFormat.Bc3, 4, 4), null),
                ("BC3 blocks, other sizes", Blocks(TextureBlockFormat.Bc3, 12, 8), null),
            ],
        ];

        foreach (var kinds in groups)
        {
            // Lit, then unlit; one by one, then instanced.
            foreach (var instanced in (bool[])[false, true])
            {
                foreach (var unlit in (bool[])[false, true])
                {
                    foreach (var (name, opaque, holed) in kinds)
                    {
                        var texture = opaque ?? holed;
                        // Opaque, cut out by the texture's clear texels, see-through by the colour's alpha (not
                        // instanced: see-through parts are drawn one by one).
                        Add(name, unlit, instanced, texture, 1f, cube);
                        if (holed is not null && holed != texture)
                        {
                            Add(name, unlit, instanced, holed, 1f, cube);
                        }

                        if (!instanced)
                        {
                            Add(name, unlit, instanced, texture, 0.5f, cube);
                        }
                    }
                }
            }

            foreach (var (_, opaque, _) in kinds)
            {
                if (opaque is not null)
                {
                    pictures.Add(opaque);
                    var sprite = Part("sprite");
                    sprite.AddComponent<SpriteRenderer>().sprite = new Sprite(opaque, pixelsPerUnit: 0.1f);
                    sprite.Transform.Position = new Vector3(0, 0, 3);
                }
            }

            if (kinds == groups[0])
            {
                var text = Part("text");
                text.AddComponent<TextMesh>().text = "Ag";
                text.Transform.Position = new Vector3(0, 0, 3);
            }
        }
    }

    /// <summary>Whether something is still to be drawn for the scene's lights as last collected.</summary>
    public bool Pending => nextOther < pictures.Count + 1 || nextPart.GetValueOrDefault(scene.SceneLightsKey) < parts.Count;

    /// <summary>
    /// Draws what is still to be drawn until <paramref name="budget"/> is spent, at least one part; call outside a
    /// frame's drawing or before it clears or covers the window, and before the frame's own collect.
    /// </summary>
    public void Step(TimeSpan budget)
    {
        if (!Pending)
        {
            return;
        }

        var start = Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 1, 1);
        GlFrame.ClearDepth();
        try
        {
            var key = scene.SceneLightsKey;
            do
            {
                var at = nextPart.GetValueOrDefault(key);
                if (at < parts.Count)
                {
                    DrawPart(parts[at]);
                    nextPart[key] = at + 1;
                }
                else
                {
                    DrawOther(nextOther++);
                }
            }
            while (Pending && Stopwatch.GetElapsedTime(start) < budget);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }

        if (!Pending)
        {
            // The code the driver made stays with the context; the warm-up's own meshes and textures go.
            scene.ReleaseAside();
        }
    }

    private void DrawPart(SceneObject part)
    {
        // A changing texture is uploaded once and then written over, as video frames are.
        foreach (var r in part.GetComponents<Renderer>())
        {
            if (r.Material?.Texture is { } t && changing.Contains(t))
            {
                scene.AsideTextures.BeginFrame();
                scene.AsideTextures.Get(t);
                t.SetPixels(t.Pixels!);
            }
        }

        part.SetActive(true);
        scene.DrawAside(world, view, projection);
        part.SetActive(false);
    }

    private void DrawOther(int index)
    {
        if (index == pictures.Count)
        {
            shadows.WarmUp(view, projection);
            return;
        }

        // Flat pictures as video planes and the overlay draw them: no depth, the default program.
        scene.AsideTextures.BeginFrame();
        if (scene.AsideTextures.Get(pictures[index]) is { } gpu)
        {
            Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, gpu.Height), new Rectangle(0, 0, 64, 64), Vector2.Zero, 0, Raylib_cs.Color.White);
            // Drawn now, not with the next batch: each new kind's first draw is a step's worth of time on its own.
            Rlgl.DrawRenderBatchActive();
        }
    }

    private void Add(string name, bool unlit, bool instanced, EngineTexture? texture, float alpha, EngineMesh mesh)
    {
        var part = Part(name);
        var material = new EngineMaterial(name, new EngineColor(1, 1, 1, alpha), texture) { Unlit = unlit };
        // Enough copies to be drawn in one instanced call.
        for (var i = 0; i < (instanced ? 8 : 1); i++)
        {
            var copy = i == 0 ? part : world.CreateObject(name, part);
            if (i == 0)
            {
                copy.Transform.Position = new Vector3(0, 0, 12);
                copy.Transform.LocalScale = new Vector3(20);
            }

            var r = copy.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.Material = material;
        }
    }

    private SceneObject Part(string name)
    {
        var part = world.CreateObject(name);
        part.SetActive(false);
        parts.Add(part);
        return part;
    }

    private static EngineTexture Levels(int width, int height, byte clear)
    {
        var pixels = new byte[width * height * 4];
        Array.Fill(pixels, (byte)255);
        pixels[3] = clear;
        var chain = new byte[EngineTexture.MipChainBytes(width, height)];
        Array.Fill(chain, (byte)255);
        var texture = new EngineTexture(width, height);
        texture.SetDecoded(pixels, chain);
        return texture;
    }

    private EngineTexture Changing(int width, int height)
    {
        var texture = new EngineTexture(width, height);
        texture.Fill(EngineColor.White);
        changing.Add(texture);
        return texture;
    }

    private static EngineTexture Blocks(TextureBlockFormat format, int width, int height)
    {
        var levels = EngineTexture.LevelCount(width, height);
        return EngineTexture.FromBlocks(format, width, height, levels, new byte[EngineTexture.BlockChainBytes(format, width, height, levels)]);
    }
}
