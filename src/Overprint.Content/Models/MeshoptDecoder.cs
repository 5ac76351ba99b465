/*
 * Turns a compressed stream into a plain array of fixed-size elements: Decode checks the sizes,
 * runs the codec that the mode names, then lets a filter rewrite decoded attributes in place. Each
 * codec expects a header byte, a payload and a tail; its cursor, at, moves through the payload and
 * must stop exactly at end, where the tail begins. Values are coded against earlier ones, so a
 * stream can only be decoded in order from its start. No state outlives a call.
 */
using System.Buffers.Binary;

namespace Overprint.Content.Models;

/// <summary>
/// Decodes buffer views compressed with the glTF extension EXT_meshopt_compression: the attribute, triangle and index
/// codecs, then the octahedral, quaternion and exponential filters. Every read is bounds-checked; a stream that does
/// not decode to exactly its declared size throws <see cref="InvalidDataException"/>.
/// </summary>
internal static class MeshoptDecoder
{
    private const byte AttributesHeader = 0xa0;
    private const byte TrianglesHeader = 0xe1;
    private const byte IndicesHeader = 0xd1;
    private const int AttributeTail = 32;
    private const int TriangleTail = 16;

    /// <summary>The decoded bytes: <paramref name="count"/> elements of <paramref name="stride"/> bytes.</summary>
    public static byte[] Decode(ReadOnlySpan<byte> source, int count, int stride, string mode, string filter)
    {
        // The product is taken as a long because it could overflow an int before the comparison.
        // Past this check the allocation and the codecs' offsets can stay in int arithmetic.
        if (count < 0 || stride <= 0 || (long)count * stride > int.MaxValue / 2)
        {
            throw Broken($"{count} elements of {stride} bytes");
        }

        var output = new byte[count * stride];
        switch (mode)
        {
            case "ATTRIBUTES":
                // 256 is the size of the stack buffer that holds one element in DecodeAttributes,
                // and a multiple of 4 lets Exponential cover an element without a remainder.
                if (stride % 4 != 0 || stride > 256)
                {
                    throw Broken($"attributes of {stride} bytes");
                }

                DecodeAttributes(source, output, count, stride);
                break;
            case "TRIANGLES":
                if (stride is not (2 or 4) || count % 3 != 0)
                {
                    throw Broken($"{count} triangle indices of {stride} bytes");
                }

                DecodeTriangles(source, output, count, stride);
                break;
            case "INDICES":
                if (stride is not (2 or 4))
                {
                    throw Broken($"indices of {stride} bytes");
                }

                DecodeIndices(source, output, count, stride);
                break;
            default:
                throw Broken($"the mode '{mode}'");
        }

        if (filter != "NONE" && mode != "ATTRIBUTES")
        {
            throw Broken($"the filter '{filter}' on {mode.ToLowerInvariant()}");
        }

        switch (filter)
        {
            case "NONE":
                break;
            case "OCTAHEDRAL" when stride == 4:
                Octahedral8(output);
                break;
            case "OCTAHEDRAL" when stride == 8:
                Octahedral16(output);
                break;
            case "QUATERNION" when stride == 8:
                Quaternion(output);
                break;
            case "EXPONENTIAL":
                Exponential(output);
                break;
            // A known filter whose stride guard fails lands here too: OCTAHEDRAL on elements of 12
            // bytes throws.
            default:
                throw Broken($"the filter '{filter}' on elements of {stride} bytes");
        }

        return output;
    }

    /// <summary>
    /// Rebuilds one byte column at a time: a block stores byte 0 of all its elements, then byte 1,
    /// and so on. Each byte is a delta from the same byte of the element before, and last carries
    /// those bytes from block to block.
    /// </summary>
    private static void DecodeAttributes(ReadOnlySpan<byte> data, byte[] output, int count, int stride)
    {
        var tail = Math.Max(AttributeTail, stride);
        if (data.Length < 1 + tail || data[0] != AttributesHeader)
        {
            throw Broken("an attribute stream without its header or tail");
        }

        Span<byte> last = stackalloc byte[256];
        // The final stride bytes of the tail are the element that the first deltas build on.
        data[^stride..].CopyTo(last);
        var end = data.Length - tail;
        var at = 1;
        // A block holds at most 8192 bytes, in whole groups of 16 and no more than 256 elements:
        // stride 12 gives 682, then 672, then 256; stride 48 gives 170, then 160. Even stride 256
        // leaves 32, so the loop advances.
        var maxBlock = Math.Min((8192 / stride) & ~15, 256);
        Span<byte> deltas = stackalloc byte[16];
        for (var first = 0; first < count; first += maxBlock)
        {
            var elements = Math.Min(count - first, maxBlock);
            var groups = (elements + 15) / 16;
            // Each group has a two-bit storage mode, lowest bits first: 100 elements make 7 groups
            // and a header of 2 bytes per column.
            var headerSize = (groups + 3) / 4;
            for (var k = 0; k < stride; k++)
            {
                if (at + headerSize > end)
                {
                    throw Broken("an attribute block that runs past its stream");
                }

                var header = data.Slice(at, headerSize);
                at += headerSize;
                var value = last[k];
                for (var g = 0; g < groups; g++)
                {
                    var bits = (header[g / 4] >> ((g % 4) * 2)) & 3;
                    at = ReadGroup(data, at, end, bits, deltas);
                    // The last group may cover fewer than 16 elements, yet ReadGroup still
                    // consumes all 16 deltas: 20 elements use 16, then 4.
                    var n = Math.Min(16, elements - (g * 16));
                    for (var i = 0; i < n; i++)
                    {
                        // Codes 0, 1, 2, 3 stand for 0, -1, 1, -2. The sum wraps at 8 bits, so
                        // code 1 on a value of 0 gives 255.
                        var code = deltas[i];
                        // Zigzag: the low bit is the sign.
                        value = (byte)(value + ((code & 1) != 0 ? ~(code >> 1) : code >> 1));
                        output[((first + (g * 16) + i) * stride) + k] = value;
                    }
                }

                last[k] = value;
            }
        }

        if (at != end)
        {
            throw Broken("an attribute stream with bytes left over");
        }
    }

    // One group of 16 byte deltas, still zigzag-coded; returns where the next group starts.
    private static int ReadGroup(ReadOnlySpan<byte> data, int at, int end, int bits, Span<byte> deltas)
    {
        switch (bits)
        {
            case 0:
                // The caller reuses one buffer for all groups, so the previous deltas must be
                // wiped for this group to mean no change.
                deltas.Clear();
                return at;
            case 3:
                if (at + 16 > end)
                {
                    throw Broken("a delta group that runs past its stream");
                }

                data.Slice(at, 16).CopyTo(deltas);
                return at + 16;
            default:
                var width = bits == 1 ? 2 : 4;
                var packed = 16 * width / 8;
                if (at + packed > end)
                {
                    throw Broken("a delta group that runs past its stream");
                }

                // The all-ones code, 3 or 15, is an escape: the real delta is a whole byte kept
                // after the packed codes, in order of appearance. A 2-bit group with three escapes
                // takes 4 + 3 bytes, and extra ends at the next group.
                var sentinel = (1 << width) - 1;
                var extra = at + packed;
                for (var i = 0; i < 16; i++)
                {
                    var bitAt = i * width;
                    // Most significant bits first within each byte.
                    var v = (data[at + (bitAt / 8)] >> (8 - width - (bitAt % 8))) & sentinel;
                    if (v == sentinel)
                    {
                        if (extra >= end)
                        {
                            throw Broken("a delta group that runs past its stream");
                        }

                        v = data[extra++];
                    }

                    deltas[i] = (byte)v;
                }

                return extra;
        }
    }

    /// <summary>
    /// Rebuilds triangles from one code byte each, plus extra bytes that at walks through. Two
    /// rings of 16 remember recent edges and vertices; next is the index a new vertex gets, and
    /// last is the base for explicitly coded ones. Pushes must happen exactly as the encoder
    /// assumed, in the same order, or later lookups hit the wrong entries.
    /// </summary>
    private static void DecodeTriangles(ReadOnlySpan<byte> data, byte[] output, int count, int stride)
    {
        var triangles = count / 3;
        if (data.Length < 1 + triangles + TriangleTail || data[0] != TrianglesHeader)
        {
            throw Broken("a triangle stream without its header or tail");
        }

        var codes = data.Slice(1, triangles);
        var codeaux = data[^TriangleTail..];
        var at = 1 + triangles;
        var end = data.Length - TriangleTail;
        var edgeA = new uint[16];
        var edgeB = new uint[16];
        var vertices = new uint[16];
        int edgeOffset = 0, vertexOffset = 0;
        uint next = 0, last = 0;
        for (var t = 0; t < triangles; t++)
        {
            var code = codes[t];
            uint a, b, c;
            if (code < 0xf0)
            {
                // A high nibble of 2 means the third newest edge. The mask also maps a negative
                // position into the ring.
                var e = (edgeOffset - 1 - (code >> 4)) & 15;
                a = edgeA[e];
                b = edgeB[e];
                var y = code & 15;
                switch (y)
                {
                    case 0:
                        c = next++;
                        PushVertex(c);
                        break;
                    // The distance starts behind the newest entry, so y = 1 reads the second
                    // newest. A vertex found in the ring is not pushed again.
                    case < 0xd:
                        c = vertices[(vertexOffset - 1 - y) & 15];
                        break;
                    case 0xd or 0xe:
                        c = y == 0xd ? last - 1 : last + 1;
                        last = c;
                        PushVertex(c);
                        break;
                    default:
                        c = Index(data, ref at, end, ref last);
                        PushVertex(c);
                        break;
                }

                // Edge a-b came from the ring, so only the two new sides are added. They are
                // stored reversed, because a neighbour with the same winding runs along a shared
                // side in the opposite direction.
                PushEdge(c, b);
                PushEdge(a, c);
            }
            else
            {
                int z, w;
                if (code < 0xfe)
                {
                    // Zero means a new vertex, other values a distance into the ring as it stood
                    // before this triangle: 0x03 makes b new and takes c from the third newest
                    // entry. The pushes therefore wait until all three vertices are known.
                    var aux = codeaux[code & 15];
                    z = aux >> 4;
                    w = aux & 15;
                    a = next++;
                    b = z == 0 ? next++ : vertices[(vertexOffset - z) & 15];
                    c = w == 0 ? next++ : vertices[(vertexOffset - w) & 15];
                }
                else
                {
                    if (at >= end)
                    {
                        throw Broken("a triangle stream that runs short");
                    }

                    var zw = data[at++];
                    // A zero byte restarts the numbering, so code 0xfe followed by 0 yields the
                    // triangle 0, 1, 2.
                    if (zw == 0)
                    {
                        next = 0;
                    }

                    z = zw >> 4;
                    w = zw & 15;
                    // Explicit indices lie in the stream in the order a, b, c and each one moves
                    // last, so these three assignments cannot be reordered.
                    a = code == 0xfe ? next++ : Index(data, ref at, end, ref last);
                    b = z == 0 ? next++ : z < 15 ? vertices[(vertexOffset - z) & 15] : Index(data, ref at, end, ref last);
                    c = w == 0 ? next++ : w < 15 ? vertices[(vertexOffset - w) & 15] : Index(data, ref at, end, ref last);
                }

                PushEdge(b, a);
                PushEdge(c, b);
                PushEdge(a, c);
                PushVertex(a);
                if (z == 0 || z == 15)
                {
                    PushVertex(b);
                }

                if (w == 0 || w == 15)
                {
                    PushVertex(c);
                }
            }

            Write(output, stride, (t * 3) + 0, a);
            Write(output, stride, (t * 3) + 1, b);
            Write(output, stride, (t * 3) + 2, c);
        }

        if (at != end)
        {
            throw Broken("a triangle stream with bytes left over");
        }

        void PushEdge(uint from, uint to)
        {
            edgeA[edgeOffset & 15] = from;
            edgeB[edgeOffset & 15] = to;
            edgeOffset++;
        }

        void PushVertex(uint v)
        {
            vertices[vertexOffset & 15] = v;
            vertexOffset++;
        }
    }

    /// <summary>
    /// Decodes indices without triangle structure, each as a delta from one of two running values
    /// that start at 0. Bit 0 picks the value, bit 1 marks a negative delta and the rest is its
    /// size: 8 adds 2 to the first, while 7 adds ~1, or -2, to the second.
    /// </summary>
    private static void DecodeIndices(ReadOnlySpan<byte> data, byte[] output, int count, int stride)
    {
        if (data.Length < 1 + 4 || data[0] != IndicesHeader)
        {
            throw Broken("an index stream without its header or tail");
        }

        var at = 1;
        var end = data.Length - 4;
        Span<uint> last = [0, 0];
        for (var i = 0; i < count; i++)
        {
            var v = Leb128(data, ref at, end);
            var baseline = (int)(v & 1);
            var delta = (v & 2) != 0 ? ~(int)(v >> 2) : (int)(v >> 2);
            last[baseline] = (uint)(last[baseline] + delta);
            Write(output, stride, i, last[baseline]);
        }

        if (at != end)
        {
            throw Broken("an index stream with bytes left over");
        }
    }

    /// <summary>
    /// Reads one zigzag delta against last, which the caller keeps across triangles: with last at
    /// 10, the number 5 means ~2, or -3, and gives index 7.
    /// </summary>
    private static uint Index(ReadOnlySpan<byte> data, ref int at, int end, ref uint last)
    {
        var v = Leb128(data, ref at, end);
        var delta = (v & 1) != 0 ? ~(int)(v >> 1) : (int)(v >> 1);
        last = (uint)(last + delta);
        return last;
    }

    /// <summary>
    /// Reads 7 bits per byte, lowest first, with the high bit set while more follow: 0xac 0x02 is
    /// 44 + (2 &lt;&lt; 7) = 300. A fifth byte with its high bit still set throws.
    /// </summary>
    private static uint Leb128(ReadOnlySpan<byte> data, ref int at, int end)
    {
        uint result = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            if (at >= end)
            {
                throw Broken("an index that runs past its stream");
            }

            var b = data[at++];
            result |= (uint)(b & 0x7f) << shift;
            if (b < 0x80)
            {
                return result;
            }
        }

        throw Broken("an index of more than 32 bits");
    }

    private static void Write(byte[] output, int stride, int i, uint value)
    {
        if (stride == 2)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(output.AsSpan(i * 2), (ushort)value);
        }
        else
        {
            BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(i * 4), value);
        }
    }

    /// <summary>
    /// Each element holds x, y and the value that stands for 1.0 as signed bytes, so 0xff must be
    /// read as -1, not 255. The fourth byte stays as decoded.
    /// </summary>
    private static void Octahedral8(byte[] data)
    {
        for (var i = 0; i + 3 < data.Length; i += 4)
        {
            var (x, y, z) = Octahedral((sbyte)data[i], (sbyte)data[i + 1], (sbyte)data[i + 2]);
            data[i] = (byte)(sbyte)MathF.Round(x * 127);
            data[i + 1] = (byte)(sbyte)MathF.Round(y * 127);
            data[i + 2] = (byte)(sbyte)MathF.Round(z * 127);
        }
    }

    private static void Octahedral16(byte[] data)
    {
        var span = data.AsSpan();
        for (var i = 0; i + 7 < data.Length; i += 8)
        {
            var (x, y, z) = Octahedral(
                BinaryPrimitives.ReadInt16LittleEndian(span[i..]), BinaryPrimitives.ReadInt16LittleEndian(span[(i + 2)..]), BinaryPrimitives.ReadInt16LittleEndian(span[(i + 4)..]));
            BinaryPrimitives.WriteInt16LittleEndian(span[i..], (short)MathF.Round(x * 32767));
            BinaryPrimitives.WriteInt16LittleEndian(span[(i + 2)..], (short)MathF.Round(y * 32767));
            BinaryPrimitives.WriteInt16LittleEndian(span[(i + 4)..], (short)MathF.Round(z * 32767));
        }
    }

    /// <summary>
    /// Unfolds a point of the octahedral square into a unit vector. With ione at 127, (0, 0) gives
    /// (0, 0, 1); the corner (127, 127) has z = -1, so t pulls x and y back to 0 and the result is
    /// (0, 0, -1).
    /// </summary>
    private static (float X, float Y, float Z) Octahedral(int ix, int iy, int ione)
    {
        float one = ione == 0 ? 1 : ione;
        var x = ix / one;
        var y = iy / one;
        var z = 1 - MathF.Abs(x) - MathF.Abs(y);
        // The negative hemisphere is folded over the diagonals.
        var t = MathF.Min(z, 0);
        x -= MathF.CopySign(t, x);
        y -= MathF.CopySign(t, y);
        var length = MathF.Sqrt((x * x) + (y * y) + (z * z));
        return length > 0 ? (x / length, y / length, z / length) : (0, 0, 1);
    }

    /// <summary>
    /// Restores the omitted component of a unit quaternion from the three stored ones, which cannot
    /// exceed 1/sqrt(2) in size, hence range. The last field's low two bits name the omitted
    /// component, and the field with both bits set is the scale, which is therefore never zero:
    /// 32765 means component 1 and a scale of 32767.
    /// </summary>
    private static void Quaternion(byte[] data)
    {
        var span = data.AsSpan();
        var range = 1 / MathF.Sqrt(2);
        Span<short> result = stackalloc short[4];
        for (var i = 0; i + 7 < data.Length; i += 8)
        {
            var i3 = BinaryPrimitives.ReadInt16LittleEndian(span[(i + 6)..]);
            float one = i3 | 3;
            var x = BinaryPrimitives.ReadInt16LittleEndian(span[i..]) / one * range;
            var y = BinaryPrimitives.ReadInt16LittleEndian(span[(i + 2)..]) / one * range;
            var z = BinaryPrimitives.ReadInt16LittleEndian(span[(i + 4)..]) / one * range;
            // Rounding can push the sum of squares slightly above 1; without the clamp the root
            // would be NaN.
            var w = MathF.Sqrt(MathF.Max(0, 1 - (x * x) - (y * y) - (z * z)));
            var max = i3 & 3;
            // The largest component was left out; the others follow it cyclically.
            result[(max + 1) % 4] = (short)MathF.Round(x * 32767);
            result[(max + 2) % 4] = (short)MathF.Round(y * 32767);
            result[(max + 3) % 4] = (short)MathF.Round(z * 32767);
            result[max] = (short)MathF.Round(w * 32767);
            for (var c = 0; c < 4; c++)
            {
                BinaryPrimitives.WriteInt16LittleEndian(span[(i + (c * 2))..], result[c]);
            }
        }
    }

    /// <summary>
    /// Each 32-bit integer holds a signed exponent in its top 8 bits and a signed mantissa in the
    /// low 24, and is replaced by the float m * 2^e: 0x01000003 becomes 3 * 2 = 6.
    /// </summary>
    private static void Exponential(byte[] data)
    {
        var span = data.AsSpan();
        for (var i = 0; i + 3 < data.Length; i += 4)
        {
            var v = BinaryPrimitives.ReadInt32LittleEndian(span[i..]);
            // The clamp keeps results finite: the mantissa is at most 2^23 in size, so nothing
            // exceeds 2^123.
            var e = Math.Clamp(v >> 24, -100, 100);
            var m = (v << 8) >> 8;
            BinaryPrimitives.WriteSingleLittleEndian(span[i..], MathF.ScaleB(m, e));
        }
    }

    private static InvalidDataException Broken(string what) => new($"meshopt-compressed data is broken ({what})");
}
