using System.Numerics;
using Overprint.Platform.Desktop.Simulation;
using Raylib_cs;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>
/// The simulated camera image: the desk with its prints and VuMarks seen from the virtual phone,
/// rendered off-screen each frame and drawn behind the scene like a phone's camera picture.
/// Needs an open window.
/// </summary>
public sealed class DeskBackdrop : IDisposable
{
    /// <summary>Desk edge beyond the outermost items, in scene units.</summary>
    public const float DeskMargin = 25f;

    public static readonly Color RoomColor = new(52, 50, 56, 255);
    public static readonly Color DeskColor = new(176, 132, 92, 255);

    private readonly IReadOnlyList<DeskItem> items;
    private readonly Dictionary<DeskItem, Texture2D> pictures = [];
    private readonly Texture2D grain;
    private readonly Vector2 deskMin;
    private readonly Vector2 deskMax;
    private RenderTexture2D target;

    public DeskBackdrop(IReadOnlyList<DeskItem> items)
    {
        this.items = items;
        var xs = items.SelectMany(i => new[] { i.Center.X - i.Width, i.Center.X + i.Width }).DefaultIfEmpty(0).ToArray();
        var zs = items.SelectMany(i => new[] { i.Center.Z - i.Width, i.Center.Z + i.Width }).DefaultIfEmpty(0).ToArray();
        deskMin = new Vector2(xs.Min() - DeskMargin, zs.Min() - DeskMargin);
        deskMax = new Vector2(xs.Max() + DeskMargin, zs.Max() + DeskMargin);

        var image = Raylib.GenImagePerlinNoise(512, 512, 0, 0, 6f);
        Raylib.ImageResize(ref image, 512, 64);
        Raylib.ImageResize(ref image, 512, 512);
        Raylib.ImageColorContrast(ref image, -75);
        Raylib.ImageColorBrightness(ref image, 100);
        Raylib.ImageColorTint(ref image, MeanTint(image, DeskColor));
        grain = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref grain);
        Raylib.SetTextureFilter(grain, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(grain, TextureWrap.Repeat);
    }

    public Texture2D Texture => target.Texture;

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

    /// <summary>Renders the desk as the phone sees it into the backdrop texture.</summary>
    public void Render(Matrix4x4 view, Matrix4x4 projection, int width, int height)
    {
        if (target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0)
            {
                Raylib.UnloadRenderTexture(target);
            }

            target = Raylib.LoadRenderTexture(width, height);
        }

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(RoomColor);
        Raylib.BeginMode3D(new Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(GlSpace.ForRaylib(projection));
        Rlgl.SetMatrixModelView(GlSpace.ForRaylib(view));
        Rlgl.DisableBackfaceCulling();

        // Grain repeats every 12 units so the desk reads as wood from any distance.
        var size = deskMax - deskMin;
        Quad(grain, [new(deskMin.X, 0, deskMin.Y), new(deskMax.X, 0, deskMin.Y), new(deskMax.X, 0, deskMax.Y), new(deskMin.X, 0, deskMax.Y)],
            new Vector2(size.X / 12f, size.Y / 12f), Color.White);

        foreach (var item in items)
        {
            var corners = new[] { item.PointAt(0, 0), item.PointAt(1, 0), item.PointAt(1, 1), item.PointAt(0, 1) };
            var lift = new Vector3(0, 0.01f, 0);
            // A soft shadow makes each sheet stand off the wood.
            var shadow = new[] { item.PointAt(-0.02f, -0.04f), item.PointAt(1.04f, -0.04f), item.PointAt(1.04f, 1.02f), item.PointAt(-0.02f, 1.02f) };
            Quad(null, shadow.Select(c => c + lift * 0.5f).ToArray(), Vector2.One, new Color(0, 0, 0, 70));
            if (pictures.TryGetValue(item, out var picture))
            {
                Quad(picture, corners.Select(c => c + lift).ToArray(), Vector2.One, Color.White);
            }
            else
            {
                Quad(null, corners.Select(c => c + lift).ToArray(), Vector2.One, new Color(235, 235, 230, 255));
            }
        }

        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    /// <summary>Draws the last rendered desk over the whole window.</summary>
    public void DrawFullScreen(int width, int height)
    {
        if (target.Id == 0)
        {
            return;
        }

        // Render textures are stored bottom-up.
        var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        Raylib.DrawTexturePro(target.Texture, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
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
        Vector2[] uvs = [new(0, repeat.Y), new(repeat.X, repeat.Y), new(repeat.X, 0), new(0, 0)];
        for (var i = 0; i < 4; i++)
        {
            Rlgl.TexCoord2f(uvs[i].X, uvs[i].Y);
            var p = GlSpace.ToGl(corners[i]);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
