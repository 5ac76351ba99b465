/*
 * Turns 4x4-pixel compressed blocks into plain RGBA bytes. DecodeAll walks a texture's levels from
 * the largest down and hands each one to DecodeLevel, which unpacks block by block into two small
 * scratch spans, one for alpha and one for colour, and copies the pixels into place. No state is
 * kept between calls, and each level gets a new array.
 */
using System.Buffers.Binary;

namespace Overprint.Platform.Rendering;

/// <summary>
/// Unpacks block-compressed levels into RGBA8, for a GPU that cannot read them itself and for checking what an
/// encoder made. Palettes are interpolated on the 8-bit colours, as GPUs do.
/// </summary>
public static class BlockDecoder
{
    /// <summary>One level of <paramref name="width"/> x <paramref name="height"/> pixels as tightly packed RGBA rows from the top.</summary>
    public static byte[] DecodeLevel(TextureBlockFormat format, ReadOnlySpan<byte> blocks, int width, int height)
    {
        // The exact length is required up front because the loops below slice blocks by computed
        // position.
        if (blocks.Length != Texture.BlockLevelBytes(format, width, height))
        {
            throw new ArgumentException($"A {width}x{height} {format} level takes {Texture.BlockLevelBytes(format, width, height)} bytes, not {blocks.Length}.", nameof(blocks));
        }

        var rgba = new byte[width * height * 4];
        var blockBytes = format == TextureBlockFormat.Bc1 ? 8 : 16;
        // Rounded up, since a partly covered block is still stored whole: a width of 5 takes 2
        // blocks.
        var across = (width + 3) / 4;
        Span<byte> alpha = stackalloc byte[16];
        Span<byte> colour = stackalloc byte[64];
        for (var by = 0; by < (height + 3) / 4; by++)
        {
            for (var bx = 0; bx < across; bx++)
            {
                var block = blocks.Slice((by * across + bx) * blockBytes, blockBytes);
                if (format == TextureBlockFormat.Bc3)
                {
                    // A BC3 block holds 8 bytes of alpha followed by 8 bytes of colour in the BC1
                    // layout.
                    DecodeAlpha(block[..8], alpha);
                    DecodeColour(block[8..], colour);
                }
                else
                {
                    alpha.Fill(255);
                    DecodeColour(block, colour);
                }

                for (var i = 0; i < 16; i++)
                {
                    // The low two bits of i give the column and the rest the row, so i = 6 is
                    // column 2, row 1. Pixels that fall past the right or bottom edge are dropped.
                    var x = bx * 4 + (i & 3);
                    var y = by * 4 + (i >> 2);
                    if (x < width && y < height)
                    {
                        var at = (y * width + x) * 4;
                        rgba[at] = colour[i * 4];
                        rgba[at + 1] = colour[i * 4 + 1];
                        rgba[at + 2] = colour[i * 4 + 2];
                        rgba[at + 3] = alpha[i];
                    }
                }
            }
        }

        return rgba;
    }

    /// <summary>
    /// A block-compressed texture's pixels and, when it has every level, the levels below them, laid out as
    /// <see cref="Texture.SetDecoded"/> takes them.
    /// </summary>
    public static (byte[] Pixels, byte[]? MipChain) DecodeAll(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var blocks = texture.Blocks ?? throw new ArgumentException($"Texture '{texture.Name}' is not block-compressed.", nameof(texture));
        var format = texture.BlockFormat;
        var levels = texture.MipLevels;
        // A partial set of levels yields a null chain, and then only level 0 is decoded.
        var full = levels == Texture.LevelCount(texture.Width, texture.Height);
        var chain = full ? new byte[Texture.MipChainBytes(texture.Width, texture.Height)] : null;
        byte[]? pixels = null;
        var from = 0;
        var to = 0;
        for (var level = 0; level < (full ? levels : 1); level++)
        {
            // Sides halve down to 1 and stay there: 8x2, 4x1, 2x1, 1x1.
            var w = Math.Max(1, texture.Width >> level);
            var h = Math.Max(1, texture.Height >> level);
            var size = (int)Texture.BlockLevelBytes(format, w, h);
            var rgba = DecodeLevel(format, blocks.Span.Slice(from, size), w, h);
            from += size;
            if (level == 0)
            {
                pixels = rgba;
            }
            else
            {
                // The chain starts at level 1, so its offset counts decoded bytes from there,
                // while the read offset counts compressed bytes from level 0.
                rgba.CopyTo(chain!, to);
                to += rgba.Length;
            }
        }

        return (pixels!, chain);
    }

    /// <summary>A 5:6:5 colour widened to 8 bits a channel by repeating its top bits.</summary>
    public static (int R, int G, int B) Expand565(int c)
    {
        // Repeating the top bits makes the ends exact: red 31 becomes 248 | 7 = 255, and 0 stays
        // 0.
        var r = (c >> 11) & 31;
        var g = (c >> 5) & 63;
        var b = c & 31;
        return ((r << 3) | (r >> 2), (g << 2) | (g >> 4), (b << 3) | (b >> 2));
    }

    private static void DecodeColour(ReadOnlySpan<byte> block, Span<byte> rgba)
    {
        int c0 = BinaryPrimitives.ReadUInt16LittleEndian(block);
        int c1 = BinaryPrimitives.ReadUInt16LittleEndian(block[2..]);
        var bits = BinaryPrimitives.ReadUInt32LittleEndian(block[4..]);
        var (r0, g0, b0) = Expand565(c0);
        var (r1, g1, b1) = Expand565(c1);
        // Four RGB entries. The three-colour case below leaves the last one unwritten, so its
        // black relies on the span starting zeroed.
        Span<int> palette = stackalloc int[12];
        palette[0] = r0;
        palette[1] = g0;
        palette[2] = b0;
        palette[3] = r1;
        palette[4] = g1;
        palette[5] = b1;
        // The order of the two raw 16-bit values, not of the widened colours, selects the palette.
        // With reds 255 and 0, the four-colour case adds 170 and 85.
        if (c0 > c1)
        {
            palette[6] = (2 * r0 + r1) / 3;
            palette[7] = (2 * g0 + g1) / 3;
            palette[8] = (2 * b0 + b1) / 3;
            palette[9] = (r0 + 2 * r1) / 3;
            palette[10] = (g0 + 2 * g1) / 3;
            palette[11] = (b0 + 2 * b1) / 3;
        }
        else
        {
            // Three colours and black; BC1's transparent black is not used by opaque textures.
            palette[6] = (r0 + r1) / 2;
            palette[7] = (g0 + g1) / 2;
            palette[8] = (b0 + b1) / 2;
        }

        for (var i = 0; i < 16; i++)
        {
            // Two bits per pixel, with the first pixel in the lowest bits.
            var index = (int)(bits >> (2 * i)) & 3;
            rgba[i * 4] = (byte)palette[index * 3];
            rgba[i * 4 + 1] = (byte)palette[index * 3 + 1];
            rgba[i * 4 + 2] = (byte)palette[index * 3 + 2];
            rgba[i * 4 + 3] = 255;
        }
    }

    private static void DecodeAlpha(ReadOnlySpan<byte> block, Span<byte> alpha)
    {
        int a0 = block[0];
        int a1 = block[1];
        Span<int> palette = stackalloc int[8];
        palette[0] = a0;
        palette[1] = a1;
        // The order of the end values selects the palette here too. 255 then 0 gives six steps
        // between them, from 218 down to 36; 0 then 255 gives four, 51 to 204, plus fixed 0 and
        // 255.
        if (a0 > a1)
        {
            for (var i = 2; i < 8; i++)
            {
                palette[i] = ((8 - i) * a0 + (i - 1) * a1) / 7;
            }
        }
        else
        {
            for (var i = 2; i < 6; i++)
            {
                palette[i] = ((6 - i) * a0 + (i - 1) * a1) / 5;
            }

            palette[6] = 0;
            palette[7] = 255;
        }

        ulong bits = 0;
        for (var i = 0; i < 6; i++)
        {
            // Gathers the 48 index bits, low byte first. The cast must come before the shift,
            // because an int shift count wraps at 32 and would corrupt the last two bytes.
            bits |= (ulong)block[2 + i] << (8 * i);
        }

        for (var i = 0; i < 16; i++)
        {
            // Three bits per pixel, so indexes can straddle bytes; pixel 15 uses bits 45 to 47.
            alpha[i] = (byte)palette[(int)(bits >> (3 * i)) & 7];
        }
    }
}
