using System.Buffers.Binary;
using Overprint.Platform.Rendering;

namespace Overprint.Content.Imaging;

/// <summary>
/// Packs RGBA8 images into BC1 (opaque) or BC3 (with alpha) blocks. Each block's colours are fitted along their
/// principal axis and refined once by least squares; a block of one colour takes the endpoint pair whose
/// interpolated colour comes nearest, so flat areas keep their colour to within a step. Rows of blocks are packed in
/// parallel; the result depends only on the pixels.
/// </summary>
internal static class BlockEncoder
{
    private static readonly byte[] Fit5 = SingleColourFit(5);
    private static readonly byte[] Fit6 = SingleColourFit(6);

    /// <summary>One level, as <see cref="Texture.BlockLevelBytes"/> sizes it; pixels past the edge repeat the last row or column.</summary>
    public static byte[] EncodeLevel(ReadOnlyMemory<byte> rgba, int width, int height, TextureBlockFormat format)
    {
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4)
        {
            throw new ArgumentException($"Expected {width}x{height} RGBA pixels, got {rgba.Length} bytes.", nameof(rgba));
        }

        var blockBytes = format == TextureBlockFormat.Bc1 ? 8 : 16;
        var across = (width + 3) / 4;
        var down = (height + 3) / 4;
        var output = new byte[Texture.BlockLevelBytes(format, width, height)];
        Parallel.For(0, down, by =>
        {
            Span<byte> pixels = stackalloc byte[64];
            var source = rgba.Span;
            for (var bx = 0; bx < across; bx++)
            {
                for (var i = 0; i < 16; i++)
                {
                    var x = Math.Min(bx * 4 + (i & 3), width - 1);
                    var y = Math.Min(by * 4 + (i >> 2), height - 1);
                    source.Slice((y * width + x) * 4, 4).CopyTo(pixels[(i * 4)..]);
                }

                var block = output.AsSpan((by * across + bx) * blockBytes, blockBytes);
                if (format == TextureBlockFormat.Bc3)
                {
                    EncodeAlpha(pixels, block[..8]);
                    EncodeColour(pixels, block[8..]);
                }
                else
                {
                    EncodeColour(pixels, block);
                }
            }
        });
        return output;
    }

    private static void EncodeColour(ReadOnlySpan<byte> px, Span<byte> block)
    {
        Span<byte> indices = stackalloc byte[16];
        if (IsOneColour(px))
        {
            var c0 = (Fit5[px[0] * 2] << 11) | (Fit6[px[1] * 2] << 5) | Fit5[px[2] * 2];
            var c1 = (Fit5[px[0] * 2 + 1] << 11) | (Fit6[px[1] * 2 + 1] << 5) | Fit5[px[2] * 2 + 1];
            indices.Fill(2);
            Write(c0, c1, indices, block);
            return;
        }

        var (low, high) = PrincipalEnds(px);
        var best0 = To565(px[(high * 4)..]);
        var best1 = To565(px[(low * 4)..]);
        var bestError = Assign(px, best0, best1, indices);
        Span<byte> trial = stackalloc byte[16];
        if (Refined(px, indices) is var (r0, r1))
        {
            var error = Assign(px, r0, r1, trial);
            if (error < bestError)
            {
                (best0, best1) = (r0, r1);
                trial.CopyTo(indices);
            }
        }

        Write(best0, best1, indices, block);
    }

    private static bool IsOneColour(ReadOnlySpan<byte> px)
    {
        for (var i = 1; i < 16; i++)
        {
            if (px[i * 4] != px[0] || px[i * 4 + 1] != px[1] || px[i * 4 + 2] != px[2])
            {
                return false;
            }
        }

        return true;
    }

    // The pixels lying furthest apart along the direction in which the block's colours spread most.
    private static (int Low, int High) PrincipalEnds(ReadOnlySpan<byte> px)
    {
        float mr = 0, mg = 0, mb = 0;
        for (var i = 0; i < 16; i++)
        {
            mr += px[i * 4];
            mg += px[i * 4 + 1];
            mb += px[i * 4 + 2];
        }

        mr /= 16;
        mg /= 16;
        mb /= 16;
        float rr = 0, rg = 0, rb = 0, gg = 0, gb = 0, bb = 0;
        float minR = 255, minG = 255, minB = 255, maxR = 0, maxG = 0, maxB = 0;
        for (var i = 0; i < 16; i++)
        {
            float r = px[i * 4] - mr, g = px[i * 4 + 1] - mg, b = px[i * 4 + 2] - mb;
            rr += r * r;
            rg += r * g;
            rb += r * b;
            gg += g * g;
            gb += g * b;
            bb += b * b;
            minR = Math.Min(minR, px[i * 4]);
            minG = Math.Min(minG, px[i * 4 + 1]);
            minB = Math.Min(minB, px[i * 4 + 2]);
            maxR = Math.Max(maxR, px[i * 4]);
            maxG = Math.Max(maxG, px[i * 4 + 1]);
            maxB = Math.Max(maxB, px[i * 4 + 2]);
        }

        // Power iteration from the box's diagonal, which already points roughly the right way.
        float vr = maxR - minR, vg = maxG - minG, vb = maxB - minB;
        for (var step = 0; step < 6; step++)
        {
            var nr = rr * vr + rg * vg + rb * vb;
            var ng = rg * vr + gg * vg + gb * vb;
            var nb = rb * vr + gb * vg + bb * vb;
            var scale = Math.Max(Math.Abs(nr), Math.Max(Math.Abs(ng), Math.Abs(nb)));
            if (scale < 1e-6f)
            {
                break;
            }

            (vr, vg, vb) = (nr / scale, ng / scale, nb / scale);
        }

        int low = 0, high = 0;
        float lowest = float.MaxValue, highest = float.MinValue;
        for (var i = 0; i < 16; i++)
        {
            var t = px[i * 4] * vr + px[i * 4 + 1] * vg + px[i * 4 + 2] * vb;
            if (t < lowest)
            {
                lowest = t;
                low = i;
            }

            if (t > highest)
            {
                highest = t;
                high = i;
            }
        }

        return (low, high);
    }

    // Endpoints that best fit the pixels for the indices chosen, or null when the indices leave them undetermined.
    private static (int C0, int C1)? Refined(ReadOnlySpan<byte> px, ReadOnlySpan<byte> indices)
    {
        ReadOnlySpan<float> weight0 = [1f, 0f, 2f / 3, 1f / 3];
        float aa = 0, ab = 0, bb = 0;
        float ar = 0, ag = 0, abl = 0, br = 0, bg = 0, bbl = 0;
        for (var i = 0; i < 16; i++)
        {
            var a = weight0[indices[i]];
            var b = 1 - a;
            aa += a * a;
            ab += a * b;
            bb += b * b;
            ar += a * px[i * 4];
            ag += a * px[i * 4 + 1];
            abl += a * px[i * 4 + 2];
            br += b * px[i * 4];
            bg += b * px[i * 4 + 1];
            bbl += b * px[i * 4 + 2];
        }

        var det = aa * bb - ab * ab;
        if (Math.Abs(det) < 1e-4f)
        {
            return null;
        }

        int Solve0(float sa, float sb) => (int)Math.Clamp(MathF.Round((bb * sa - ab * sb) / det), 0, 255);
        int Solve1(float sa, float sb) => (int)Math.Clamp(MathF.Round((aa * sb - ab * sa) / det), 0, 255);
        return (Pack565(Solve0(ar, br), Solve0(ag, bg), Solve0(abl, bbl)), Pack565(Solve1(ar, br), Solve1(ag, bg), Solve1(abl, bbl)));
    }

    // The nearest of the four palette colours for each pixel; returns the summed squared error.
    private static int Assign(ReadOnlySpan<byte> px, int c0, int c1, Span<byte> indices)
    {
        var (r0, g0, b0) = BlockDecoder.Expand565(c0);
        var (r1, g1, b1) = BlockDecoder.Expand565(c1);
        Span<int> palette = [r0, g0, b0, r1, g1, b1, (2 * r0 + r1) / 3, (2 * g0 + g1) / 3, (2 * b0 + b1) / 3, (r0 + 2 * r1) / 3, (g0 + 2 * g1) / 3, (b0 + 2 * b1) / 3];
        var total = 0;
        for (var i = 0; i < 16; i++)
        {
            var best = int.MaxValue;
            for (var p = 0; p < 4; p++)
            {
                var dr = px[i * 4] - palette[p * 3];
                var dg = px[i * 4 + 1] - palette[p * 3 + 1];
                var db = px[i * 4 + 2] - palette[p * 3 + 2];
                var error = dr * dr + dg * dg + db * db;
                if (error < best)
                {
                    best = error;
                    indices[i] = (byte)p;
                }
            }

            total += best;
        }

        return total;
    }

    // Four-colour blocks need the first endpoint greater; equal endpoints make every index the one colour.
    private static void Write(int c0, int c1, ReadOnlySpan<byte> indices, Span<byte> block)
    {
        var flip = c0 < c1 ? 1 : 0;
        if (flip == 1)
        {
            (c0, c1) = (c1, c0);
        }

        uint bits = 0;
        if (c0 != c1)
        {
            for (var i = 0; i < 16; i++)
            {
                bits |= (uint)(indices[i] ^ flip) << (2 * i);
            }
        }

        BinaryPrimitives.WriteUInt16LittleEndian(block, (ushort)c0);
        BinaryPrimitives.WriteUInt16LittleEndian(block[2..], (ushort)c1);
        BinaryPrimitives.WriteUInt32LittleEndian(block[4..], bits);
    }

    private static void EncodeAlpha(ReadOnlySpan<byte> px, Span<byte> block)
    {
        int low = 255, high = 0;
        for (var i = 0; i < 16; i++)
        {
            low = Math.Min(low, px[i * 4 + 3]);
            high = Math.Max(high, px[i * 4 + 3]);
        }

        block[0] = (byte)high;
        block[1] = (byte)low;
        ulong bits = 0;
        if (high > low)
        {
            // Eight steps from the highest to the lowest, so both ends (often 0 and 255) are exact.
            Span<int> palette = stackalloc int[8];
            palette[0] = high;
            palette[1] = low;
            for (var p = 2; p < 8; p++)
            {
                palette[p] = ((8 - p) * high + (p - 1) * low) / 7;
            }

            for (var i = 0; i < 16; i++)
            {
                var a = px[i * 4 + 3];
                var best = 0;
                for (var p = 1; p < 8; p++)
                {
                    if (Math.Abs(palette[p] - a) < Math.Abs(palette[best] - a))
                    {
                        best = p;
                    }
                }

                bits |= (ulong)best << (3 * i);
            }
        }

        for (var i = 0; i < 6; i++)
        {
            block[2 + i] = (byte)(bits >> (8 * i));
        }
    }

    private static int To565(ReadOnlySpan<byte> rgb) => Pack565(rgb[0], rgb[1], rgb[2]);

    private static int Pack565(int r, int g, int b) => (((r * 31) + 127) / 255 << 11) | (((g * 63) + 127) / 255 << 5) | (((b * 31) + 127) / 255);

    // For each 8-bit value, the pair of endpoints (at 2v and 2v+1) whose colour two thirds of the way from the second
    // to the first comes nearest to it; among equals the closer pair, which every decoder rounds alike.
    private static byte[] SingleColourFit(int bits)
    {
        var top = (1 << bits) - 1;
        var table = new byte[512];
        for (var v = 0; v < 256; v++)
        {
            var best = int.MaxValue;
            for (var e0 = 0; e0 <= top; e0++)
            {
                for (var e1 = 0; e1 <= top; e1++)
                {
                    var x0 = bits == 5 ? (e0 << 3) | (e0 >> 2) : (e0 << 2) | (e0 >> 4);
                    var x1 = bits == 5 ? (e1 << 3) | (e1 >> 2) : (e1 << 2) | (e1 >> 4);
                    var score = (Math.Abs((2 * x0 + x1) / 3 - v) * 256) + Math.Abs(e0 - e1);
                    if (score < best)
                    {
                        best = score;
                        table[v * 2] = (byte)e0;
                        table[v * 2 + 1] = (byte)e1;
                    }
                }
            }
        }

        return table;
    }
}
