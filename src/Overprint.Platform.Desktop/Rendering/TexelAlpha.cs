using System.Numerics;
using System.Runtime.InteropServices;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>Looks at the alpha of RGBA pixels, a vector at a time (a large image is scanned in about a millisecond).</summary>
internal static class TexelAlpha
{
    /// <summary>Whether every pixel's alpha is at least <paramref name="least"/>; false for a partial last pixel.</summary>
    public static bool AllAtLeast(ReadOnlySpan<byte> rgba, byte least)
    {
        if (rgba.Length % 4 != 0)
        {
            return false;
        }

        // Little-endian RGBA: alpha is each word's top byte.
        var words = MemoryMarshal.Cast<byte, uint>(rgba);
        var floor = (uint)least << 24;
        var i = 0;
        if (Vector.IsHardwareAccelerated && words.Length >= Vector<uint>.Count)
        {
            var limit = new Vector<uint>(floor);
            var mask = new Vector<uint>(0xFF000000u);
            var low = Vector<uint>.Zero;
            for (; i <= words.Length - Vector<uint>.Count; i += Vector<uint>.Count)
            {
                low |= Vector.LessThan(new Vector<uint>(words.Slice(i, Vector<uint>.Count)) & mask, limit);
            }

            if (low != Vector<uint>.Zero)
            {
                return false;
            }
        }

        for (; i < words.Length; i++)
        {
            if ((words[i] & 0xFF000000u) < floor)
            {
                return false;
            }
        }

        return true;
    }
}
