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

    private const int Size = 128;

    /// <summary>Registers every interface sprite in <paramref name="resources"/>.</summary>
    public static void Register(ResourceRegistry resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.Register(LoadingRing, Draw(LoadingRing, (r, angle) => Coverage(r, 0.36f, 0.48f) * ArcFade(angle)));
        resources.Register(Dot, Draw(Dot, (r, _) => Coverage(r, 0f, 0.48f)));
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
