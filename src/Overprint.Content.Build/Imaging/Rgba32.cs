/*
 * Carries colours as four bytes, parses them from hex text and mixes them for blends and
 * gradients.
 */
namespace Overprint.Content.Imaging;

/// <summary>An 8-bit-per-channel colour.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A = 255)
{
    public static Rgba32 White => new(255, 255, 255);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Rgba32 Hex(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length is not (6 or 8))
        {
            throw new FormatException($"colour \"{hex}\" must be #RRGGBB or #RRGGBBAA");
        }

        var v = Convert.FromHexString(h);
        // Six digits give three bytes, so alpha defaults to opaque.
        return new Rgba32(v[0], v[1], v[2], v.Length == 4 ? v[3] : (byte)255);
    }

    public Rgba32 Lerp(Rgba32 to, float t)
    {
        // The byte difference is an int and may be negative; clamping covers a weight outside 0 to
        // 1.
        static byte Mix(byte a, byte b, float t) => (byte)Math.Clamp(MathF.Round(a + ((b - a) * t)), 0, 255);
        return new Rgba32(Mix(R, to.R, t), Mix(G, to.G, t), Mix(B, to.B, t), Mix(A, to.A, t));
    }
}
