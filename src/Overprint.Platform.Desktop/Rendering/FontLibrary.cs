using System.Numerics;
using Raylib_cs;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>
/// The shipped DejaVu faces, rasterised once at a large size with mipmaps and trilinear filtering so that
/// text stays crisp from small labels to full-screen titles. Needs an open window.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>Size the glyph atlas is rasterised at, in pixels.</summary>
    public const int AtlasSize = 96;

    // Latin-1 plus the typographic marks content texts use.
    private static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
        .Concat([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2713])
        .ToArray();

    // As Raylib pads glyphs in the atlas of a loaded font.
    private const int GlyphPadding = 4;

    private static Task<Atlas[]>? preloaded;
    private static string? preloadedFolder;

    private Font regular;
    private Font bold;

    public FontLibrary(string fontFolder)
    {
        var faces = Interlocked.Exchange(ref preloaded, null) is { } early && preloadedFolder == fontFolder
            ? early.GetAwaiter().GetResult()
            : Rasterise(fontFolder);
        regular = Upload(faces[0]);
        bold = Upload(faces[1]);
    }

    /// <summary>
    /// Rasterises the default faces on a worker thread (no window needed), so the window's opening only uploads them.
    /// The next library made for <see cref="DefaultFolder"/> takes the result; the ones after rasterise their own.
    /// </summary>
    public static void Preload()
    {
        preloadedFolder = DefaultFolder;
        Volatile.Write(ref preloaded, Task.Run(() => Rasterise(DefaultFolder)));
    }

    /// <summary>The Fonts folder beside the application.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Fonts");

    public Font Regular => regular;

    public Font Bold => bold;

    public Font Face(bool isBold) => isBold ? bold : regular;

    public Vector2 Measure(string text, float size, bool isBold = false) =>
        Raylib.MeasureTextEx(Face(isBold), text, size, Spacing(size));

    /// <summary>Draws a line; a turn (degrees, clockwise on the screen) pivots it about its top-left corner.</summary>
    public void Draw(string text, Vector2 topLeft, float size, Color color, bool isBold = false, float turnDegrees = 0f) =>
        Raylib.DrawTextPro(Face(isBold), text, topLeft, Vector2.Zero, turnDegrees, size, Spacing(size), color);

    public static float Spacing(float size) => size / 48f;

    public void Dispose()
    {
        Raylib.UnloadFont(regular);
        Raylib.UnloadFont(bold);
        regular = default;
        bold = default;
    }

    private static Atlas[] Rasterise(string fontFolder) =>
        [RasteriseFace(Path.Combine(fontFolder, "DejaVuSans.ttf")), RasteriseFace(Path.Combine(fontFolder, "DejaVuSans-Bold.ttf"))];

    // The glyphs and their atlas, made on the CPU as Raylib's font loading makes them.
    private static unsafe Atlas RasteriseFace(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"font {path} is missing from the application folder", path);
        }

        var bytes = File.ReadAllBytes(path);
        fixed (byte* data = bytes)
        fixed (int* codepoints = Codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, bytes.Length, AtlasSize, codepoints, Codepoints.Length, FontType.Default);
            if (glyphs == null)
            {
                throw new InvalidOperationException($"font {path} could not be loaded");
            }

            Rectangle* recs = null;
            var image = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, AtlasSize, GlyphPadding, 0);
            // Levels made here rather than by GL, whose software renderer first builds a shader for it.
            Raylib.ImageMipmaps(ref image);
            return new Atlas(path, glyphs, recs, image);
        }
    }

    private static unsafe Font Upload(Atlas atlas)
    {
        var font = new Font
        {
            BaseSize = AtlasSize,
            GlyphCount = Codepoints.Length,
            GlyphPadding = GlyphPadding,
            Glyphs = atlas.Glyphs,
            Recs = atlas.Recs,
            Texture = Raylib.LoadTextureFromImage(atlas.Image),
        };
        Raylib.UnloadImage(atlas.Image);
        if (!Raylib.IsFontValid(font))
        {
            Raylib.UnloadFont(font);
            throw new InvalidOperationException($"font {atlas.Path} could not be loaded");
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    private sealed unsafe class Atlas(string path, GlyphInfo* glyphs, Rectangle* recs, Image image)
    {
        public string Path { get; } = path;

        public GlyphInfo* Glyphs { get; } = glyphs;

        public Rectangle* Recs { get; } = recs;

        public Image Image { get; } = image;
    }
}
