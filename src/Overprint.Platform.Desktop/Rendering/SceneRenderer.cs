using System.Numerics;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Raylib_cs;
using EngineColor = Overprint.Platform.Rendering.Color;
using RayColor = Raylib_cs.Color;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>
/// Draws every enabled renderer on an active object of a world: meshes (skinned ones baked on the CPU),
/// sprites and 3D text, lit by the world's lights. Needs an open window.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly LitShader shader = new();
    private readonly GpuMeshes meshes = new();
    private readonly GpuTextures textures = new();
    private readonly FontLibrary fonts;
    private Raylib_cs.Material material;
    private int frames;

    public SceneRenderer(FontLibrary fonts)
    {
        this.fonts = fonts;
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
    }

    /// <summary>Renderers drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    public GpuMeshes Meshes => meshes;

    public GpuTextures Textures => textures;

    /// <summary>Objects whose renderers are not drawn (the backdrop object, which the desk image replaces).</summary>
    public Func<SceneObject, bool>? Skip { get; set; }

    public unsafe void Draw(World world, Matrix4x4 view, Matrix4x4 projection)
    {
        ArgumentNullException.ThrowIfNull(world);
        Drawn = 0;
        var renderers = world.FindObjectsOfType<Renderer>()
            .Where(r => r.Enabled && r.SceneObject.ActiveInHierarchy && !(Skip?.Invoke(r.SceneObject) ?? false))
            .ToList();

        Raylib.BeginMode3D(new Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(GlSpace.ForRaylib(projection));
        Rlgl.SetMatrixModelView(GlSpace.ForRaylib(view));
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        shader.SetLights(Lights(world), new Vector3(0.35f));

        // Opaque first, then see-through ones from far to near, so blending has something behind it.
        Matrix4x4.Invert(view, out var eye);
        var eyeGl = eye.Translation;
        var ordered = renderers
            .OrderBy(r => IsTransparent(r) ? 1 : 0)
            .ThenByDescending(r => IsTransparent(r) ? Vector3.DistanceSquared(GlSpace.ToGl(r.Transform.Position), eyeGl) : 0)
            .ToList();
        foreach (var r in ordered)
        {
            switch (r)
            {
                case MeshRenderer { mesh: { } mesh } mr:
                    DrawMesh(meshes.Get(mesh), mr, mr.Transform.LocalToWorldMatrix);
                    break;
                case SkinnedMeshRenderer { mesh: { } } smr:
                    // The baked mesh is already posed in the renderer's space.
                    DrawMesh(meshes.Get(smr.BakeMesh(), smr), smr, smr.Transform.LocalToWorldMatrix);
                    break;
                case SpriteRenderer { sprite: { } sprite } sr:
                    DrawSprite(sprite, sr);
                    break;
                case TextMesh tm when tm.text.Length > 0:
                    DrawText(tm);
                    break;
                default:
                    continue;
            }

            Drawn++;
        }

        Raylib.EndMode3D();
        if (++frames % 300 == 0)
        {
            meshes.Sweep();
            textures.Sweep();
        }
    }

    public void Dispose()
    {
        meshes.Dispose();
        textures.Dispose();
        shader.Dispose();
    }

    public static RayColor ToRay(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RayColor(r, g, b, a);
    }

    private static bool IsTransparent(Renderer r) => r switch
    {
        SpriteRenderer or TextMesh => true,
        _ => r.Material is { } m && m.Color.A < 0.999f,
    };

    private static List<SceneLight> Lights(World world) =>
        world.FindObjectsOfType<Light>()
            .Where(l => l.Enabled && l.SceneObject.ActiveInHierarchy)
            .Select(l => new SceneLight(
                l.Kind == LightKind.Point,
                l.Kind == LightKind.Point ? GlSpace.ToGl(l.Transform.Position) : GlSpace.ToGl(l.Transform.Forward),
                new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity,
                l.range))
            .ToList();

    private unsafe void DrawMesh(Raylib_cs.Mesh? gpu, Renderer renderer, Matrix4x4 localToWorld)
    {
        if (gpu is not { } mesh)
        {
            return;
        }

        var m = renderer.Material;
        var texture = m?.Texture is { } t ? textures.Get(t) : null;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture ?? new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRay(m?.Color ?? EngineColor.White);
        shader.SetUnlit(m?.Unlit ?? false);
        // The rectangle counts from the bottom-left, as engine UVs do; GL rows run down from the top.
        var cell = m?.TextureRect ?? new Vector4(0, 0, 1, 1);
        shader.SetTextureRect(new Vector4(cell.X, 1 - cell.Y - cell.W, cell.Z, cell.W));
        Raylib.DrawMesh(mesh, material, GlSpace.ForRaylib(GlSpace.ModelToGl(localToWorld)));
    }

    private void DrawSprite(Sprite sprite, SpriteRenderer renderer)
    {
        var texture = textures.Get(sprite.Texture);
        if (texture is not { } tex)
        {
            return;
        }

        var size = sprite.UnitSize;
        var pivot = sprite.Pivot;
        var tint = ToRay(renderer.color);
        var mc = renderer.Material?.Color ?? EngineColor.White;
        tint = new RayColor((byte)(tint.R * mc.R), (byte)(tint.G * mc.G), (byte)(tint.B * mc.B), (byte)(tint.A * mc.A));
        var rect = sprite.Rect;
        var w = (float)sprite.Texture.Width;
        var h = (float)sprite.Texture.Height;
        // Sprite rectangles count from the texture's bottom-left, as sprite sheets are authored.
        var u0 = rect.X / w;
        var u1 = (rect.X + rect.Width) / w;
        var v0 = 1 - rect.Y / h;
        var v1 = 1 - (rect.Y + rect.Height) / h;
        if (renderer.Material is { } sheet)
        {
            // A sprite sheet on the material picks its cell inside the sprite's rectangle, drawn at the cell's size.
            var cell = sheet.TextureRect;
            size *= new Vector2(cell.Z, cell.W);
            (u0, u1) = (u0 + ((u1 - u0) * cell.X), u0 + ((u1 - u0) * (cell.X + cell.Z)));
            (v0, v1) = (v0 + ((v1 - v0) * cell.Y), v0 + ((v1 - v0) * (cell.Y + cell.W)));
        }

        var m = renderer.Transform.LocalToWorldMatrix;
        Vector3 Corner(float x, float y) => GlSpace.ToGl(Vector3.Transform(new Vector3((x - pivot.X) * size.X, (y - pivot.Y) * size.Y, 0), m));

        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Vertex(Corner(0, 0), u0, v0);
        Vertex(Corner(1, 0), u1, v0);
        Vertex(Corner(1, 1), u1, v1);
        Vertex(Corner(0, 1), u0, v1);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    private unsafe void DrawText(TextMesh text)
    {
        var font = fonts.Regular;
        var lines = text.text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        // One text line is LineHeight units tall; glyph metrics are in atlas pixels.
        var scale = text.LineHeight / FontLibrary.AtlasSize;
        var widths = lines.Select(l => Raylib.MeasureTextEx(font, l, FontLibrary.AtlasSize, 0).X * scale).ToArray();
        var total = lines.Length * text.LineHeight;
        var (ax, ay) = TextBlockAnchor.Of(text.anchor);
        var m = text.Transform.LocalToWorldMatrix;
        var tint = ToRay(text.DrawnColor);

        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (var li = 0; li < lines.Length; li++)
        {
            var x = -ax * widths[li];
            var top = ay * total - li * text.LineHeight;
            foreach (var rune in lines[li].EnumerateRunes())
            {
                var index = Raylib.GetGlyphIndex(font, rune.Value);
                var glyph = font.Glyphs[index];
                var rec = font.Recs[index];
                var x0 = x + glyph.OffsetX * scale;
                var y0 = top - glyph.OffsetY * scale;
                var x1 = x0 + rec.Width * scale;
                var y1 = y0 - rec.Height * scale;
                var tw = (float)font.Texture.Width;
                var th = (float)font.Texture.Height;
                Vertex(GlSpace.ToGl(Vector3.Transform(new Vector3(x0, y1, 0), m)), rec.X / tw, (rec.Y + rec.Height) / th);
                Vertex(GlSpace.ToGl(Vector3.Transform(new Vector3(x1, y1, 0), m)), (rec.X + rec.Width) / tw, (rec.Y + rec.Height) / th);
                Vertex(GlSpace.ToGl(Vector3.Transform(new Vector3(x1, y0, 0), m)), (rec.X + rec.Width) / tw, rec.Y / th);
                Vertex(GlSpace.ToGl(Vector3.Transform(new Vector3(x0, y0, 0), m)), rec.X / tw, rec.Y / th);
                x += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale;
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
