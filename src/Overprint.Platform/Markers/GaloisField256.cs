namespace Overprint.Platform.Markers;

/// <summary>Arithmetic in GF(2^8) with the primitive polynomial x^8 + x^4 + x^3 + x^2 + 1 and generator 2.</summary>
public static class GaloisField256
{
    private const int Primitive = 0x11D;

    // Doubled so that Exp[Log[a] + Log[b]] needs no modulo.
    private static readonly byte[] ExpTable = new byte[512];
    private static readonly int[] LogTable = new int[256];

    static GaloisField256()
    {
        var x = 1;
        for (var i = 0; i < 255; i++)
        {
            ExpTable[i] = (byte)x;
            LogTable[x] = i;
            x <<= 1;
            if ((x & 0x100) != 0)
            {
                x ^= Primitive;
            }
        }

        for (var i = 255; i < 512; i++)
        {
            ExpTable[i] = ExpTable[i - 255];
        }
    }

    /// <summary>2 raised to <paramref name="power"/> (any integer, taken modulo 255).</summary>
    public static byte Exp(int power) => ExpTable[((power % 255) + 255) % 255];

    /// <summary>The discrete logarithm of a non-zero element.</summary>
    public static int Log(byte value) => value == 0 ? throw new ArgumentOutOfRangeException(nameof(value), "zero has no logarithm") : LogTable[value];

    public static byte Multiply(byte a, byte b) => a == 0 || b == 0 ? (byte)0 : ExpTable[LogTable[a] + LogTable[b]];

    public static byte Divide(byte a, byte b)
    {
        if (b == 0)
        {
            throw new DivideByZeroException();
        }

        return a == 0 ? (byte)0 : ExpTable[LogTable[a] + 255 - LogTable[b]];
    }

    public static byte Inverse(byte a) => Divide(1, a);
}
