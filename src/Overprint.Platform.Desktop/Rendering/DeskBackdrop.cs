using System.Numerics;
using Overprint.Platform.Desktop.Geometry;
using Overprint.Platform.Desktop.Simulation;
using Raylib_cs;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>
/// The simulated camera image: the desk with its prints and VuMarks seen from the virtual phone,
/// rendered off-screen when the view, the window or a picture changes, and drawn behind the scene like a
/// phone's camera picture. Needs an open window.
/// </summary>
public sealed class DeskBackdrop : IDisposable
{
    /// <summary>Desk edge beyond the outermost items, in scene units.</summary>
    public const float DeskMargin = 25f;

    public static readonly Color RoomColor = new(52, 50, 56, 255);
    public static readonly Color DeskColor = new(176, 132, 92, 255);

    /// <summary>Largest side of the off-screen image; a larger window draws it scaled up.</summary>
    public const int MaxTargetSide = 8192;

    // Sheet corners in the layout's order, made once: the desk is drawn without allocating.
    private static Task<Image>? preloadedGrain;
    private static readonly (float U, float V)[] SheetCorners = [(0, 0), (1, 0), (1, 1), (0, 1)];
    private static readonly (float U, float V)[] ShadowCorners = [(-0.02f, -0.04f), (1.04f, -0.04f), (1.04f, 1.02f), (-0.02f, 1.02f)];

    private const int GlZero = 0;
    private const int GlOne = 1;
    private const int GlDstAlpha = 0x0304;
    private const int GlFuncAdd = 0x8006;

    private readonly IReadOnlyList<DeskItem> items;
    private readonly Dictionary<DeskItem, Texture2D> pictures = [];
    private readonly Texture2D grain;
    private readonly Vector2 deskMin;
    private readonly Vector2 deskMax;
    private readonly Vector3[] corners = new Vector3[4];
    private RenderTexture2D target;
    private Matrix4x4 renderedView;
    private Matrix4x4 renderedProjection;
    private bool stale = true;

    public DeskBackdrop(IReadOnlyList<DeskItem> items)
    {
        this.items = items;
        var xs = items.SelectMany(i => new[] { i.Center.X - i.Width, i.Center.X + i.Width }).DefaultIfEmpty(0).ToArray();
        var zs = items.SelectMany(i => new[] { i.Center.Z - i.Width, i.Center.Z + i.Width }).DefaultIfEmpty(0).ToArray();
        deskMin = new Vector2(xs.Min() - DeskMargin, zs.Min() - DeskMargin);
        deskMax = new Vector2(xs.Max() + DeskMargin, zs.Max() + DeskMargin);

        var image = Interlocked.Exchange(ref preloadedGrain, null) is { } early ? early.GetAwaiter().GetResult() : GrainImage();
        grain = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(grain, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(grain, TextureWrap.Repeat);
    }

    public Texture2D Texture => target.Texture;

    /// <summary>Makes the desk's wood grain on a worker thread (no window needed); the next backdrop made takes it.</summary>
    public static void Preload() => Volatile.Write(ref preloadedGrain, Task.Run(GrainImage));

    private static Image GrainImage()
    {
        var image = Raylib.GenImagePerlinNoise(512, 512, 0, 0, 6f);
        Raylib.ImageResize(ref image, 512, 64);
        Raylib.ImageResize(ref image, 512, 512);
        Raylib.ImageColorContrast(ref image, -75);
        Raylib.ImageColorBrightness(ref image, 100);
        Raylib.ImageColorTint(ref image, MeanTint(image, DeskColor));
        // Levels made here rather than by GL, whose software renderer first builds a shader for it.
        Raylib.ImageMipmaps(ref image);
        return image;
    }

    public bool HasPicture(DeskItem item) => pictures.ContainsKey(item);

    /// <summary>Decodes a PNG or JPEG picture for an item and takes its aspect; false when it cannot be decoded.</summary>
    public bool SetPicture(DeskItem item, byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(encoded);
        var kind = PictureType(encoded);
        if (kind is null)
        {
            return false;
        }

        var image = Raylib.LoadImageFromMemory(kind, encoded);
        if (!Raylib.IsImageValid(image))
        {
            return false;
        }

        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        if (pictures.Remove(item, out var old))
        {
            Raylib.UnloadTexture(old);
        }

        pictures[item] = texture;
        item.SetPictureSize(texture.Width, texture.Height);
        stale = true;
        return true;
    }

    // The grain's average brightness is scaled out, so the desk's mean colour is DeskColor.
    private static unsafe Color MeanTint(Image image, Color wanted)
    {
        var colors = Raylib.LoadImageColors(image);
        long sum = 0;
        var count = image.Width * image.Height;
        for (var i = 0; i < count; i++)
        {
            sum += colors[i].R;
        }

        Raylib.UnloadImageColors(colors);
        var mean = Math.Max(1.0, sum / (double)count);
        byte Scale(byte c) => (byte)Math.Clamp(c * 255.0 / mean, 0, 255);
        return new Color(Scale(wanted.R), Scale(wanted.G), Scale(wanted.B), (byte)255);
    }

    /// <summary>".png" or ".jpg" from the first bytes, or null.</summary>
    public static string? PictureType(ReadOnlySpan<byte> data) =>
        data.Length > 8 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G' ? ".png"
        : data.Length > 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF ? ".jpg"
        : null;

    /// <summary>Whether the off-screen image is stored in the window's own pixel order, so each frame's copy is a memory copy.</summary>
    public bool StoredLikeWindow { get; private set; }

    /// <summary>Times the desk was rendered off-screen.</summary>
    public int Renders { get; private set; }

    /// <summary>The off-screen size for a window: the window's, each side within <see cref="MaxTargetSide"/>.</summary>
    public static (int Width, int Height) TargetSize(int width, int height)
    {
        var scale = Math.Min(1.0, MaxTargetSide / (double)Math.Max(1, Math.Max(width, height)));
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }

    /// <summary>
    /// Renders the desk as the phone sees it into the backdrop texture, unless the last render already shows this
    /// view at this size. True when it rendered.
    /// </summary>
    public bool Render(Matrix4x4 view, Matrix4x4 projection, int width, int height)
    {
        var (w, h) = TargetSize(width, height);
        if (target.Texture.Width != w || target.Texture.Height != h)
        {
            if (target.Id != 0)
            {
                Raylib.UnloadRenderTexture(target);
            }

            target = Raylib.LoadRenderTexture(w, h);
            StoredLikeWindow = GlFrame.StoreLikeWindow(target.Texture.Id, w, h);
            stale = true;
        }

        if (!stale && view == renderedView && projection == renderedProjection)
        {
            return false;
        }

        renderedView = view;
        renderedProjection = projection;
        stale = false;
        Renders++;
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(RoomColor);
        Raylib.BeginMode3D(new Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(GlSpace.ForRaylib(projection));
        Rlgl.SetMatrixModelView(GlSpace.ForRaylib(view));
        Rlgl.DisableBackfaceCulling();

        // Grain repeats every 12 units so the desk reads as wood from any distance.
        var size = deskMax - deskMin;
        corners[0] = new(deskMin.X, 0, deskMin.Y);
        corners[1] = new(deskMax.X, 0, deskMin.Y);
        corners[2] = new(deskMax.X, 0, deskMax.Y);
        corners[3] = new(deskMin.X, 0, deskMax.Y);
        Quad(grain, corners, new Vector2(size.X / 12f, size.Y / 12f), Color.White);

        var lift = new Vector3(0, 0.01f, 0);
        foreach (var item in items)
        {
            // A soft shadow makes each sheet stand off the wood.
            Corners(item, ShadowCorners, lift * 0.5f);
            Quad(null, corners, Vector2.One, new Color(0, 0, 0, 70));
            Corners(item, SheetCorners, lift);
            if (pictures.TryGetValue(item, out var picture))
            {
                Quad(picture, corners, Vector2.One, Color.White);
            }
            else
            {
                Quad(null, corners, Vector2.One, new Color(235, 235, 230, 255));
            }
        }

        Raylib.EndMode3D();

        // Where shadows blended, the target's alpha fell below one, and the window showed those pixels over black,
        // darker by that alpha. Multiplying it in here once makes the target what the window shows, opaque, so each
        // frame copies it without blending.
        Rlgl.DisableDepthTest();
        Rlgl.SetBlendFactorsSeparate(GlZero, GlDstAlpha, GlOne, GlZero, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.DrawRectangle(0, 0, w, h, Color.White);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        return true;
    }

    private void Corners(DeskItem item, (float U, float V)[] at, Vector3 lift)
    {
        for (var i = 0; i < 4; i++)
        {
            corners[i] = item.PointAt(at[i].U, at[i].V) + lift;
        }
    }

    /// <summary>
    /// Puts the last rendered desk over the whole window, every pixel replaced (the target holds what the window shows),
    /// so the frame needs no colour cleared under it; false when there is no desk yet. Cheapest as the frame's first
    /// draw: the copy then waits for nothing queued before it.
    /// </summary>
    public bool DrawFullScreen(int width, int height)
    {
        if (target.Id == 0)
        {
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        // A framebuffer copy costs a software renderer less than a textured quad over the window, and from a target
        // stored like the window it is a memory copy. The window's own pixels, which can outnumber its size's on a
        // scaled display, are the copy's destination.
        if (GlFrame.CopyToWindow(target.Id, target.Texture.Width, target.Texture.Height, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()))
        {
            return true;
        }

        // Render textures are stored bottom-up.
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        Raylib.DrawTexturePro(target.Texture, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        return true;
    }

    public void Dispose()
    {
        foreach (var t in pictures.Values)
        {
            Raylib.UnloadTexture(t);
        }

        pictures.Clear();
        Raylib.UnloadTexture(grain);
        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    // Corners go bottom-left, bottom-right, top-right, top-left on the item (v up = picture top).
    private static void Quad(Texture2D? texture, Vector3[] corners, Vector2 repeat, Color color)
    {
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vertex(corners[0], 0, repeat.Y);
        Vertex(corners[1], repeat.X, repeat.Y);
        Vertex(corners[2], repeat.X, 0);
        Vertex(corners[3], 0, 0);

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 corner, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        var p = GlSpace.ToGl(corner);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
