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

    private Font regular;
    private Font bold;

    public FontLibrary(string fontFolder)
    {
        regular = Load(Path.Combine(fontFolder, "DejaVuSans.ttf"));
        bold = Load(Path.Combine(fontFolder, "DejaVuSans-Bold.ttf"));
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

    private static Font Load(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"font {path} is missing from the application folder", path);
        }

        // Latin-1 plus the typographic marks content texts use.
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
            .Concat([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2713])
            .ToArray();
        var font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);

        if (!Raylib.IsFontValid(font) || font.GlyphCount < codepoints.Length / 2)
        {
            throw new InvalidOperationException($"font {path} could not be loaded");
        }

        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }
}
