namespace Overprint.Platform.Markers;

/// <summary>
/// A systematic Reed-Solomon code over GF(256) with <see cref="ParityCount"/> check bytes (roots 2^0 to
/// 2^(ParityCount-1)). It corrects up to ParityCount / 2 wrong bytes anywhere in a codeword and refuses a
/// codeword it cannot correct consistently.
/// </summary>
public sealed class ReedSolomonCodec
{
    private readonly byte[] generator;

    public ReedSolomonCodec(int parityCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(parityCount, 2);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(parityCount, 254);
        ParityCount = parityCount;

        // g(x) = (x - a^0)(x - a^1)...; coefficients from the highest power down.
        var g = new byte[] { 1 };
        for (var i = 0; i < parityCount; i++)
        {
            var next = new byte[g.Length + 1];
            var root = GaloisField256.Exp(i);
            for (var j = 0; j < g.Length; j++)
            {
                next[j] ^= g[j];
                next[j + 1] ^= GaloisField256.Multiply(g[j], root);
            }

            g = next;
        }

        generator = g;
    }

    public int ParityCount { get; }

    /// <summary>The most wrong bytes a codeword may hold and still be corrected.</summary>
    public int CorrectableErrors => ParityCount / 2;

    /// <summary>The codeword: <paramref name="data"/> followed by its check bytes.</summary>
    public byte[] Encode(ReadOnlySpan<byte> data)
    {
        if (data.Length + ParityCount > 255)
        {
            throw new ArgumentException($"at most {255 - ParityCount} data bytes fit a codeword", nameof(data));
        }

        var codeword = new byte[data.Length + ParityCount];
        data.CopyTo(codeword);

        // Polynomial long division by g(x); the remainder is the parity.
        var remainder = new byte[ParityCount];
        foreach (var b in data)
        {
            var factor = (byte)(b ^ remainder[0]);
            Array.Copy(remainder, 1, remainder, 0, ParityCount - 1);
            remainder[ParityCount - 1] = 0;
            if (factor != 0)
            {
                for (var j = 0; j < ParityCount; j++)
                {
                    remainder[j] ^= GaloisField256.Multiply(generator[j + 1], factor);
                }
            }
        }

        remainder.CopyTo(codeword, data.Length);
        return codeword;
    }

    /// <summary>
    /// Corrects <paramref name="codeword"/> in place. False (and the codeword untouched) when it holds
    /// more errors than the code can correct and that is detected.
    /// </summary>
    public bool TryCorrect(Span<byte> codeword, out int correctedCount)
    {
        correctedCount = 0;
        var n = codeword.Length;
        if (n <= ParityCount || n > 255)
        {
            return false;
        }

        var syndromes = new byte[ParityCount];
        var clean = true;
        for (var i = 0; i < ParityCount; i++)
        {
            syndromes[i] = Evaluate(codeword, GaloisField256.Exp(i));
            clean &= syndromes[i] == 0;
        }

        if (clean)
        {
            return true;
        }

        var locator = BerlekampMassey(syndromes);
        var errors = locator.Length - 1;
        if (errors == 0 || errors > CorrectableErrors)
        {
            return false;
        }

        // Chien search: position p (power of x) is wrong when locator(a^-p) = 0.
        var positions = new List<int>(errors);
        for (var p = 0; p < n; p++)
        {
            if (EvaluateLowFirst(locator, GaloisField256.Exp(-p)) == 0)
            {
                positions.Add(p);
            }
        }

        // Roots outside the (shortened) codeword, or too few, mean the errors are beyond the limit.
        if (positions.Count != errors)
        {
            return false;
        }

        // Forney: e = X * omega(X^-1) / locator'(X^-1), with omega = S(x) * locator(x) mod x^ParityCount.
        var omega = new byte[ParityCount];
        for (var i = 0; i < ParityCount; i++)
        {
            byte sum = 0;
            for (var j = 0; j <= i && j < locator.Length; j++)
            {
                sum ^= GaloisField256.Multiply(locator[j], syndromes[i - j]);
            }

            omega[i] = sum;
        }

        var fixes = new byte[errors];
        for (var k = 0; k < errors; k++)
        {
            var x = GaloisField256.Exp(positions[k]);
            var xInverse = GaloisField256.Inverse(x);
            byte derivative = 0;
            for (var j = 1; j < locator.Length; j += 2)
            {
                derivative ^= GaloisField256.Multiply(locator[j], Power(xInverse, j - 1));
            }

            if (derivative == 0)
            {
                return false;
            }

            fixes[k] = GaloisField256.Multiply(x, GaloisField256.Divide(EvaluateLowFirst(omega, xInverse), derivative));
        }

        var repaired = codeword.ToArray();
        for (var k = 0; k < errors; k++)
        {
            repaired[n - 1 - positions[k]] ^= fixes[k];
        }

        for (var i = 0; i < ParityCount; i++)
        {
            if (Evaluate(repaired, GaloisField256.Exp(i)) != 0)
            {
                return false;
            }
        }

        repaired.CopyTo(codeword);
        correctedCount = errors;
        return true;
    }

    // Coefficients from the highest power down.
    private static byte Evaluate(ReadOnlySpan<byte> poly, byte x)
    {
        byte y = 0;
        foreach (var c in poly)
        {
            y = (byte)(GaloisField256.Multiply(y, x) ^ c);
        }

        return y;
    }

    // Coefficients from the lowest power up.
    private static byte EvaluateLowFirst(ReadOnlySpan<byte> poly, byte x)
    {
        byte y = 0;
        for (var i = poly.Length - 1; i >= 0; i--)
        {
            y = (byte)(GaloisField256.Multiply(y, x) ^ poly[i]);
        }

        return y;
    }

    private static byte Power(byte x, int e)
    {
        byte y = 1;
        for (var i = 0; i < e; i++)
        {
            y = GaloisField256.Multiply(y, x);
        }

        return y;
    }

    // The error locator, lowest power first, trimmed to its degree.
    private static byte[] BerlekampMassey(byte[] syndromes)
    {
        var c = new byte[syndromes.Length + 1];
        var b = new byte[syndromes.Length + 1];
        c[0] = 1;
        b[0] = 1;
        var length = 0;
        var shift = 1;
        byte lastDiscrepancy = 1;
        for (var n = 0; n < syndromes.Length; n++)
        {
            var d = syndromes[n];
            for (var i = 1; i <= length; i++)
            {
                d ^= GaloisField256.Multiply(c[i], syndromes[n - i]);
            }

            if (d == 0)
            {
                shift++;
                continue;
            }

            var scale = GaloisField256.Divide(d, lastDiscrepancy);
            var previous = (byte[])c.Clone();
            for (var i = 0; i + shift < c.Length; i++)
            {
                c[i + shift] ^= GaloisField256.Multiply(scale, b[i]);
            }

            if (2 * length <= n)
            {
                length = n + 1 - length;
                b = previous;
                lastDiscrepancy = d;
                shift = 1;
            }
            else
            {
                shift++;
            }
        }

        var degree = c.Length - 1;
        while (degree > 0 && c[degree] == 0)
        {
            degree--;
        }

        // A locator whose degree is not the register length is inconsistent: too many errors.
        return degree == length ? c[..(degree + 1)] : new byte[syndromes.Length + 2];
    }
}
