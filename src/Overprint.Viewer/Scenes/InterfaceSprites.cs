using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;

namespace Overprint.Viewer.Scenes;

/// <summary>
/// Sprites of the app's own interface, drawn in code so that no image files ship with the scenes. They are white
/// with soft edges; a widget's colour tints them.
/// </summary>
public static class InterfaceSprites
{
    /// <summary>A three-quarter ring: the loading spinner.</summary>
    public const string LoadingRing = "UserInterface/LoadingRing";

    /// <summary>A filled circle.</summary>
    public const string Dot = "UserInterface/Dot";

    /// <summary>The scene help button: a white question mark on a teal disc.</summary>
    public const string HelpButton = "UserInterface/SceneHelperButton";

    /// <summary>The same button while the help is open: a white cross on a teal disc.</summary>
    public const string HelpButtonClose = "UserInterface/SceneHelperButtonClose";

    private const int Size = 128;

    private static readonly (byte R, byte G, byte B) Teal = (31, 165, 138);

    /// <summary>Registers every interface sprite in <paramref name="resources"/>.</summary>
    public static void Register(ResourceRegistry resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.Register(LoadingRing, Draw(LoadingRing, (r, angle) => Coverage(r, 0.36f, 0.48f) * ArcFade(angle)));
        resources.Register(Dot, Draw(Dot, (r, _) => Coverage(r, 0f, 0.48f)));
        resources.Register(HelpButton, DrawBadge(HelpButton, QuestionMark));
        resources.Register(HelpButtonClose, DrawBadge(HelpButtonClose, Cross));
    }

    private static Sprite Draw(string name, Func<float, float, float> alpha)
    {
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var dx = ((x + 0.5f) / Size) - 0.5f;
                var dy = 0.5f - ((y + 0.5f) / Size);
                var radius = MathF.Sqrt((dx * dx) + (dy * dy));
                var angle = MathF.Atan2(dy, dx);
                var a = Math.Clamp(alpha(radius, angle), 0f, 1f);
                var i = ((y * Size) + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(a * 255f);
            }
        }

        var texture = new Texture(Size, Size) { Name = name };
        texture.SetPixels(pixels);
        return new Sprite(texture);
    }

    // A disc in the app's accent colour with a white glyph: it reads over any camera image.
    private static Sprite DrawBadge(string name, Func<float, float, float> glyph)
    {
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var dx = ((x + 0.5f) / Size) - 0.5f;
                var dy = 0.5f - ((y + 0.5f) / Size);
                var disc = Coverage(MathF.Sqrt((dx * dx) + (dy * dy)), 0f, 0.48f);
                var white = Math.Clamp(glyph(dx, dy), 0f, 1f);
                var i = ((y * Size) + x) * 4;
                pixels[i] = (byte)MathF.Round(Teal.R + ((255 - Teal.R) * white));
                pixels[i + 1] = (byte)MathF.Round(Teal.G + ((255 - Teal.G) * white));
                pixels[i + 2] = (byte)MathF.Round(Teal.B + ((255 - Teal.B) * white));
                pixels[i + 3] = (byte)MathF.Round(disc * 255f);
            }
        }

        var texture = new Texture(Size, Size) { Name = name };
        texture.SetPixels(pixels);
        return new Sprite(texture);
    }

    // A hook over the top and right of a circle, a short stem and a dot.
    private static float QuestionMark(float x, float y)
    {
        const float half = 0.034f;
        var hx = x;
        var hy = y - 0.09f;
        var angle = MathF.Atan2(hy, hx);
        var hook = angle < -MathF.PI / 2f && angle > -MathF.PI ? 0f : Band(MathF.Abs(MathF.Sqrt((hx * hx) + (hy * hy)) - 0.12f), half);
        var stem = y is > -0.10f and < -0.03f ? Band(MathF.Abs(x), half) : 0f;
        var dot = Band(MathF.Sqrt((x * x) + ((y + 0.19f) * (y + 0.19f))), 0.045f);
        return MathF.Max(hook, MathF.Max(stem, dot));
    }

    private static float Cross(float x, float y)
    {
        if (MathF.Abs(x) > 0.17f || MathF.Abs(y) > 0.17f)
        {
            return 0f;
        }

        var d = MathF.Min(MathF.Abs(x - y), MathF.Abs(x + y)) / MathF.Sqrt(2f);
        return Band(d, 0.035f);
    }

    // Full inside the distance, fading over one pixel.
    private static float Band(float distance, float half) => Math.Clamp((half - distance) * Size, 0f, 1f);

    // One pixel of soft edge on both sides of the band between the two radii (fractions of the size).
    private static float Coverage(float radius, float inner, float outer)
    {
        var edge = 1f / Size;
        var outside = Math.Clamp((outer - radius) / edge, 0f, 1f);
        var inside = inner <= 0f ? 1f : Math.Clamp((radius - inner) / edge, 0f, 1f);
        return outside * inside;
    }

    // The ring fades out towards its open end, so it reads as turning.
    private static float ArcFade(float angle)
    {
        var turn = (angle + MathF.PI) / (2f * MathF.PI);
        return turn < 0.25f ? 0f : (turn - 0.25f) / 0.75f;
    }
}
