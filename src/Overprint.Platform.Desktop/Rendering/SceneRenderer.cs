using System.Numerics;
using System.Runtime.CompilerServices;
using Overprint.Platform.Desktop.Geometry;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Raylib_cs;
using EngineColor = Overprint.Platform.Rendering.Color;
using EngineMaterial = Overprint.Platform.Rendering.Material;
using EngineMesh = Overprint.Platform.Rendering.Mesh;
using RayColor = Raylib_cs.Color;
using UiImage = Overprint.Platform.UI.Image;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>
/// Draws every enabled renderer on an active object of a world: meshes (skinned ones baked on the CPU),
/// sprites and 3D text, lit by the world's lights. Needs an open window.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly LitShader shader = new();
    private readonly GpuMeshes sceneMeshes = new();
    private readonly GpuTextures sceneTextures = new();
    // What worlds drawn aside (the warm-up's) upload is kept apart, so it neither counts nor lingers as the scene's.
    private readonly GpuMeshes asideMeshes = new();
    private readonly GpuTextures asideTextures = new();
    private static readonly HashSet<object> Nothing = [];
    private GpuMeshes meshes;
    private GpuTextures textures;
    private readonly FontLibrary fonts;
    private readonly List<Renderer> found = [];
    private readonly List<(float Distance, int Order, Renderer Renderer)> opaque = [];
    private readonly List<(float Distance, int Order, Renderer Renderer)> transparent = [];
    private readonly List<Light> foundLights = [];
    private readonly List<SceneLight> lights = [];
    private readonly List<Renderer> everything = [];
    private readonly List<UiImage> images = [];
    private readonly HashSet<object> inUse = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<(int Program, int Texture)> statesDrawn = [];
    private readonly List<SceneLight> sceneLights = [];

    // Opaque meshes drawn many times over: for each opaque entry its group (-1 for none), the groups kept this frame,
    // every group made so far (reused), and the groups by mesh, material and culling.
    private const int MinCopies = 8;
    private readonly List<int> copiesOf = [];
    private readonly List<Copies> batches = [];
    private readonly List<Copies> batchPool = [];
    private readonly Dictionary<(EngineMesh, EngineMaterial?, float), int> batchKeys = new(new CopiesKey());
    private Matrix4x4[] transforms = new Matrix4x4[64];
    private Raylib_cs.Material material;
    private Matrix4x4 collectedView;
    private Matrix4x4 collectedProjection;
    private long releasedAt;
    private float viewSign;
    private bool cullOpaque;
    private int culling;
    private int frames;

    public SceneRenderer(FontLibrary fonts)
    {
        this.fonts = fonts;
        meshes = sceneMeshes;
        textures = sceneTextures;
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
    }

    /// <summary>Whether the last <see cref="Collect"/> found anything to draw, and so whether the frame needs depth.</summary>
    public bool HasCollected => opaque.Count + transparent.Count > 0;

    /// <summary>Renderers drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    public GpuMeshes Meshes => sceneMeshes;

    public GpuTextures Textures => sceneTextures;

    /// <summary>The GPU copies of what <see cref="DrawAside"/> drew.</summary>
    public GpuTextures AsideTextures => asideTextures;

    /// <summary>Every pair of program (<see cref="LitShader.Key"/>) and texture kind (<see cref="TextureKind"/>) drawn so far.</summary>
    public IReadOnlySet<(int Program, int Texture)> StatesDrawn => statesDrawn;

    /// <summary>Programs made so far.</summary>
    public int Programs => shader.Count;

    /// <summary>What sets the lit programs apart (see <see cref="LitShader.LightsKey"/>) for the lights of the last scene collected.</summary>
    public int SceneLightsKey => LitShader.LightsKey(lights);

    /// <summary>Objects whose renderers are not drawn (the backdrop object, which the desk image replaces).</summary>
    public Func<SceneObject, bool>? Skip { get; set; }

    /// <summary>
    /// A hash of what the last <see cref="Collect"/> found to draw (renderers, their poses, materials, textures,
    /// lights and the view): equal fingerprints draw the same picture.
    /// </summary>
    public int Fingerprint { get; private set; }

    /// <summary>Finds what to draw this frame, in drawing order, and its <see cref="Fingerprint"/>; allocates nothing in steady state.</summary>
    public void Collect(World world, Matrix4x4 view, Matrix4x4 projection) => CollectFrom(world, view, projection, scene: true);

    /// <summary>
    /// Draws the renderers of a world that is not the scene (the warm-up's) lit by the lights of the scene last collected,
    /// and frees nothing of the scene's; what was collected before is replaced, so it goes before the frame's <see cref="Collect"/>.
    /// </summary>
    public void DrawAside(World world, Matrix4x4 view, Matrix4x4 projection)
    {
        sceneLights.Clear();
        sceneLights.AddRange(lights);
        meshes = asideMeshes;
        textures = asideTextures;
        try
        {
            CollectFrom(world, view, projection, scene: false);
            lights.Clear();
            lights.AddRange(sceneLights);
            DrawCollected();
        }
        finally
        {
            meshes = sceneMeshes;
            textures = sceneTextures;
        }
    }

    /// <summary>Frees the GPU copies of what <see cref="DrawAside"/> drew.</summary>
    public void ReleaseAside()
    {
        asideMeshes.Keep(Nothing);
        asideTextures.Keep(Nothing);
    }

    private void CollectFrom(World world, Matrix4x4 view, Matrix4x4 projection, bool scene)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (scene)
        {
            ReleaseUnused(world);
            if (++frames % 300 == 0)
            {
                meshes.Sweep();
                textures.Sweep();
            }
        }

        found.Clear();
        world.CollectComponents(found);
        opaque.Clear();
        transparent.Clear();
        Matrix4x4.Invert(view, out var eye);
        var eyeGl = eye.Translation;
        var hash = new HashCode();
        hash.Add(view);
        hash.Add(projection);
        foreach (var r in found)
        {
            if (!r.Enabled || (Skip?.Invoke(r.SceneObject) ?? false))
            {
                continue;
            }

            if (IsTransparent(r))
            {
                transparent.Add((Vector3.DistanceSquared(GlSpace.ToGl(r.Transform.Position), eyeGl), transparent.Count, r));
            }
            else
            {
                opaque.Add((Vector3.DistanceSquared(GlSpace.ToGl(Center(r)), eyeGl), opaque.Count, r));
            }

            Add(ref hash, r);
        }

        // Opaque first, from near to far, so a software renderer's depth test skips shading what they hide; then
        // see-through ones from far to near, so blending has something behind it.
        opaque.Sort(NearToFar);
        transparent.Sort(FarToNear);
        lights.Clear();
        foundLights.Clear();
        world.CollectComponents(foundLights);
        foreach (var l in foundLights)
        {
            if (l.Enabled)
            {
                var light = new SceneLight(
                    l.Kind == LightKind.Point,
                    l.Kind == LightKind.Point ? GlSpace.ToGl(l.Transform.Position) : GlSpace.ToGl(l.Transform.Forward),
                    new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity,
                    l.range);
                lights.Add(light);
                hash.Add(light);
            }
        }

        collectedView = view;
        collectedProjection = projection;
        Fingerprint = hash.ToHashCode();
    }

    /// <summary>Collects and draws in one go.</summary>
    public void Draw(World world, Matrix4x4 view, Matrix4x4 projection)
    {
        Collect(world, view, projection);
        DrawCollected();
    }

    /// <summary>Draws what the last <see cref="Collect"/> found.</summary>
    public void DrawCollected()
    {
        Drawn = 0;
        textures.BeginFrame();
        Raylib.BeginMode3D(new Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(GlSpace.ForRaylib(collectedProjection));
        Rlgl.SetMatrixModelView(GlSpace.ForRaylib(collectedView));
        Rlgl.DisableBackfaceCulling();
        culling = 0;
        Rlgl.EnableDepthTest();
        shader.SetLights(lights, new Vector3(0.35f));
        viewSign = MathF.Sign(collectedView.GetDeterminant());
        cullOpaque = true;
        FindCopies();
        for (var i = 0; i < opaque.Count; i++)
        {
            if (copiesOf[i] is var copies and >= 0)
            {
                // A mesh drawn many times with one material goes in one draw, where its nearest copy would be.
                if (batches[copies].First == i)
                {
                    DrawCopies(batches[copies]);
                }

                continue;
            }

            DrawOne(opaque[i].Renderer);
        }

        // See-through parts show their far side through the near one, so they stay two-sided.
        cullOpaque = false;
        Cull(0);
        foreach (var (_, _, r) in transparent)
        {
            DrawOne(r);
        }

        Cull(0);
        Raylib.EndMode3D();
    }

    private void DrawOne(Renderer r)
    {
        switch (r)
        {
            case MeshRenderer { mesh: { } mesh } mr:
                DrawParts(meshes.Get(mesh, null, out var facing), facing, mr, mr.Transform.LocalToWorldMatrix);
                break;
            case SkinnedMeshRenderer { mesh: { } } smr:
                // The baked mesh is already posed in the renderer's space.
                DrawParts(meshes.Get(smr.BakeMeshInPlace(), smr, out var skinnedFacing), skinnedFacing, smr, smr.Transform.LocalToWorldMatrix);
                break;
            case SpriteRenderer { sprite: { } sprite } sr:
                DrawSprite(sprite, sr);
                break;
            case TextMesh tm when tm.text.Length > 0:
                DrawText(tm);
                break;
            default:
                return;
        }

        Drawn++;
    }

    private void Add(ref HashCode hash, Renderer r)
    {
        hash.Add(RuntimeHelpers.GetHashCode(r));
        hash.Add(r.Transform.LocalToWorldMatrix);
        foreach (var m in r.materials)
        {
            hash.Add(m.Color);
            hash.Add(m.Unlit);
            hash.Add(m.TextureRect);
            if (m.Texture is { } t)
            {
                hash.Add(RuntimeHelpers.GetHashCode(t));
                hash.Add(t.Version);
            }
        }

        switch (r)
        {
            case MeshRenderer mr:
                hash.Add(mr.mesh is null ? 0 : RuntimeHelpers.GetHashCode(mr.mesh.Vertices));
                break;
            case SkinnedMeshRenderer smr:
                // A pose lives in its bones; skinned content is taken as changing every frame.
                hash.Add(smr.bones.Length == 0 && (smr.mesh?.BlendShapes.Length ?? 0) == 0 ? 0 : frames);
                break;
            case SpriteRenderer sr:
                hash.Add(sr.color);
                if (sr.sprite is { } sprite)
                {
                    hash.Add(RuntimeHelpers.GetHashCode(sprite));
                    hash.Add(sprite.Texture.Version);
                }

                break;
            case TextMesh tm:
                hash.Add(tm.text);
                hash.Add(tm.color);
                break;
        }
    }

    // After objects are destroyed, GPU copies that no renderer or overlay image holds any more are freed at once,
    // rather than whenever the collector finalises their engine objects.
    private void ReleaseUnused(World world)
    {
        if (world.Destructions == releasedAt)
        {
            return;
        }

        releasedAt = world.Destructions;
        inUse.Clear();
        everything.Clear();
        world.CollectComponents(everything, includeInactive: true);
        foreach (var r in everything)
        {
            foreach (var m in r.materials)
            {
                if (m.Texture is { } t)
                {
                    inUse.Add(t);
                }
            }

            switch (r)
            {
                case MeshRenderer { mesh: { } mesh }:
                    inUse.Add(mesh);
                    break;
                case SkinnedMeshRenderer smr:
                    inUse.Add(smr);
                    break;
                case SpriteRenderer { sprite: { } sprite }:
                    inUse.Add(sprite.Texture);
                    break;
            }
        }

        images.Clear();
        world.CollectComponents(images, includeInactive: true);
        foreach (var image in images)
        {
            if (image.sprite is { } sprite)
            {
                inUse.Add(sprite.Texture);
            }
        }

        meshes.Keep(inUse);
        textures.Keep(inUse);
    }

    public void Dispose()
    {
        sceneMeshes.Dispose();
        sceneTextures.Dispose();
        asideMeshes.Dispose();
        asideTextures.Dispose();
        shader.Dispose();
    }

    public static RayColor ToRay(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RayColor(r, g, b, a);
    }

    // A mesh of several parts is see-through when any part's material is; the others are drawn with it, two-sided.
    private static bool IsTransparent(Renderer r) => r switch
    {
        SpriteRenderer or TextMesh => true,
        MeshRenderer { mesh: { } mesh } => SeeThrough(r.materials, mesh.SubMeshes.Length),
        SkinnedMeshRenderer { mesh: { } mesh } => SeeThrough(r.materials, mesh.SubMeshes.Length),
        _ => r.Material is { } m && m.Color.A < 0.999f,
    };

    private static bool SeeThrough(EngineMaterial[] materials, int parts)
    {
        for (var i = 0; i < materials.Length && i < Math.Max(1, parts); i++)
        {
            if (materials[i] is { } m && m.Color.A < 0.999f)
            {
                return true;
            }
        }

        return false;
    }

    private static int NearToFar((float Distance, int Order, Renderer Renderer) a, (float Distance, int Order, Renderer Renderer) b)
    {
        var byDistance = a.Distance.CompareTo(b.Distance);
        return byDistance != 0 ? byDistance : a.Order.CompareTo(b.Order);
    }

    // The middle of a mesh's box, where it is; a skinned mesh's as it was modelled (its posed box would need a bake).
    private static Vector3 Center(Renderer r)
    {
        var local = r switch
        {
            MeshRenderer { mesh: { } mesh } => mesh.Bounds.Center,
            SkinnedMeshRenderer { mesh: { } mesh } => mesh.Bounds.Center,
            _ => Vector3.Zero,
        };
        return Vector3.Transform(local, r.Transform.LocalToWorldMatrix);
    }

    private static int FarToNear((float Distance, int Order, Renderer Renderer) a, (float Distance, int Order, Renderer Renderer) b)
    {
        var byDistance = b.Distance.CompareTo(a.Distance);
        return byDistance != 0 ? byDistance : a.Order.CompareTo(b.Order);
    }

    // Each part in the material of its place in the list; parts past the list's end in its last material.
    private void DrawParts(Raylib_cs.Mesh[] parts, int facing, Renderer renderer, Matrix4x4 localToWorld)
    {
        // A transform that went NaN or infinite (a broken pose, content that divides by zero) has no place on screen.
        if (!IsFinite(localToWorld))
        {
            return;
        }

        var list = renderer.materials;
        for (var p = 0; p < parts.Length; p++)
        {
            if (parts[p].VertexCount > 0)
            {
                DrawMesh(parts[p], facing, list.Length == 0 ? null : list[Math.Min(p, list.Length - 1)], localToWorld);
            }
        }
    }

    // Groups the opaque meshes that repeat (one mesh, one material, faces culled alike) and are many enough that
    // one draw beats several: under a software renderer each draw costs about as much as a small mesh's fragments.
    private void FindCopies()
    {
        copiesOf.Clear();
        foreach (var batch in batches)
        {
            batch.Transforms.Clear();
        }

        batches.Clear();
        batchKeys.Clear();
        for (var i = 0; i < opaque.Count; i++)
        {
            copiesOf.Add(-1);
            // One part in one material only: a mesh of several parts is drawn part by part.
            if (opaque[i].Renderer is not MeshRenderer { mesh: { } mesh, materials.Length: <= 1 } mr
                || meshes.Get(mesh, null, out var facing) is not [{ VertexCount: > 0 }])
            {
                continue;
            }

            var model = GlSpace.ModelToGl(mr.Transform.LocalToWorldMatrix);
            var key = (mesh, mr.Material, facing * MathF.Sign(model.GetDeterminant()) * viewSign);
            if (!batchKeys.TryGetValue(key, out var index))
            {
                index = batches.Count;
                batchKeys.Add(key, index);
                if (index == batchPool.Count)
                {
                    batchPool.Add(new Copies());
                }

                var batch = batchPool[index];
                batch.First = i;
                batch.Renderer = mr;
                batch.Members.Clear();
                batches.Add(batch);
            }

            batches[index].Members.Add(i);
            batches[index].Transforms.Add(GlSpace.ForRaylib(model));
        }

        // Groups too small to pay for a draw of their own are drawn one by one; the rest keep their place in the list.
        var kept = 0;
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (batch.Members.Count < MinCopies)
            {
                batch.Transforms.Clear();
                continue;
            }

            foreach (var member in batch.Members)
            {
                copiesOf[member] = kept;
            }

            batches[kept++] = batch;
        }

        batches.RemoveRange(kept, batches.Count - kept);
    }

    private void DrawCopies(Copies batch)
    {
        var r = batch.Renderer!;
        var mesh = meshes.Get(r.mesh!, null, out var facing)[0];
        if (!PrepareMaterial(r.Material, instanced: true))
        {
            return;
        }

        var sign = facing * MathF.Sign(GlSpace.ModelToGl(r.Transform.LocalToWorldMatrix).GetDeterminant()) * viewSign;
        Cull(sign);
        var count = batch.Transforms.Count;
        if (transforms.Length < count)
        {
            transforms = new Matrix4x4[Math.Max(count, transforms.Length * 2)];
        }

        batch.Transforms.CopyTo(transforms);
        Raylib.DrawMeshInstanced(mesh, material, transforms, count);
        Drawn += count;
    }

    private void DrawMesh(Raylib_cs.Mesh mesh, int facing, EngineMaterial? m, Matrix4x4 localToWorld)
    {
        if (!PrepareMaterial(m, instanced: false))
        {
            return;
        }

        var model = GlSpace.ModelToGl(localToWorld);
        // A closed opaque mesh hides its own back faces; not rasterising them saves the software renderer half its
        // fragments. Mirroring transforms turn the winding seen on screen round.
        Cull(cullOpaque ? facing * MathF.Sign(model.GetDeterminant()) * viewSign : 0);
        Raylib.DrawMesh(mesh, material, GlSpace.ForRaylib(model));
    }

    // The material's texture, colour and program for a part; false while its texture waits for a later frame.
    private unsafe bool PrepareMaterial(EngineMaterial? m, bool instanced)
    {
        var waiting = textures.Deferred;
        var texture = m?.Texture is { } t ? textures.Get(t) : null;
        if (texture is null && textures.Deferred > waiting)
        {
            // Its image goes up in a later frame; until then the part is not drawn rather than drawn blank.
            return false;
        }

        var color = ToRay(m?.Color ?? EngineColor.White);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture ?? new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        // Only a part that may be see-through needs its fragments tested for alpha.
        var cutout = color.A < 255 || (texture is not null && !textures.IsOpaque(m!.Texture!));
        material.Shader = shader.Select(m?.Unlit ?? false, cutout, instanced);
        statesDrawn.Add((shader.Key, TextureKind(texture)));
        // The rectangle counts from the bottom-left, as engine UVs do; GL rows run down from the top.
        var cell = m?.TextureRect ?? new Vector4(0, 0, 1, 1);
        shader.SetTextureRect(new Vector4(cell.X, 1 - cell.Y - cell.W, cell.Z, cell.W));
        return true;
    }

    /// <summary>
    /// What a software GL compiles a textured draw's code for, besides the program: the texel format, whether it samples
    /// between levels, and whether both sides are powers of two; 0 for no texture (the 1x1 white one).
    /// </summary>
    public static int TextureKind(Texture2D? texture) => texture is not { } t ? 0
        : 1 + (((int)t.Format * 2 + (t.Mipmaps > 1 ? 1 : 0)) * 2) + (BitOperations.IsPow2(t.Width) && BitOperations.IsPow2(t.Height) ? 1 : 0);

    private static bool IsFinite(in Matrix4x4 m) =>
        float.IsFinite(m.M11 + m.M12 + m.M13 + m.M14 + m.M21 + m.M22 + m.M23 + m.M24
            + m.M31 + m.M32 + m.M33 + m.M34 + m.M41 + m.M42 + m.M43 + m.M44)
        || (float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M13) && float.IsFinite(m.M14)
            && float.IsFinite(m.M21) && float.IsFinite(m.M22) && float.IsFinite(m.M23) && float.IsFinite(m.M24)
            && float.IsFinite(m.M31) && float.IsFinite(m.M32) && float.IsFinite(m.M33) && float.IsFinite(m.M34)
            && float.IsFinite(m.M41) && float.IsFinite(m.M42) && float.IsFinite(m.M43) && float.IsFinite(m.M44));

    // +1 culls faces wound clockwise on screen, -1 counter-clockwise ones, 0 none; GL state changes only when it differs.
    private void Cull(float mode)
    {
        var next = (int)mode;
        if (next == culling)
        {
            return;
        }

        culling = next;
        if (next == 0)
        {
            Rlgl.DisableBackfaceCulling();
            return;
        }

        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(next > 0 ? 1 : 0);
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
