using System.Text;
using Overprint.Platform.Tracking;

namespace Overprint.Platform.Markers;

/// <summary>
/// Our coded marker: a square of <see cref="FrameModules"/> by <see cref="FrameModules"/> modules whose outer
/// ring is a dark frame, whose next <see cref="DataRings"/> rings carry the identifier (their corner cells are
/// the orientation cue) and whose middle is free for a drawing. Module (x, y) counts from the top left.
/// The layout is described in README.md beside this file.
/// </summary>
public static class MarkerLayout
{
    public const int FrameModules = 20;

    /// <summary>Light modules around the frame on the printed picture, so the frame stands out on any surface.</summary>
    public const int MarginModules = 1;

    public const int DataRings = 4;

    public const int ParityBytes = 10;

    public const int DataBytes = 16;

    public const int CodewordBytes = DataBytes + ParityBytes;

    /// <summary>Payload bytes after the header byte.</summary>
    public const int MaxPayloadBytes = DataBytes - 1;

    private const int Version = 0;

    private static readonly ReedSolomonCodec Codec = new(ParityBytes);

    private static readonly (int X, int Y)[] Cells = BuildDataCells();

    private static readonly byte[] Whitening = BuildWhitening();

    /// <summary>The printed picture's width in modules, margin included.</summary>
    public static int PictureModules => FrameModules + (2 * MarginModules);

    /// <summary>The data cells in bit order: ring by ring from the outside in, clockwise from each ring's top left, corners left out.</summary>
    public static IReadOnlyList<(int X, int Y)> DataCells => Cells;

    /// <summary>The free area: modules <see cref="FreeStart"/> to FrameModules - FreeStart - 1 in both directions.</summary>
    public static int FreeStart => 1 + DataRings;

    /// <summary>The most payload bytes an identifier of <paramref name="type"/> may have.</summary>
    public static int Capacity(VuMarkIdType type) => type == VuMarkIdType.Numeric ? sizeof(ulong) : MaxPayloadBytes;

    /// <summary>The shade of an orientation-cue cell in the upright marker (true for dark), or null where (x, y) is no cue cell.</summary>
    public static bool? CueDark(int x, int y)
    {
        for (var k = 1; k <= DataRings; k++)
        {
            var far = FrameModules - 1 - k;
            var corner = (x, y) == (k, k) ? 0 : (x, y) == (far, k) ? 1 : (x, y) == (far, far) ? 2 : (x, y) == (k, far) ? 3 : -1;
            if (corner >= 0)
            {
                // One corner per ring differs from the other three; odd and even rings swap, so no ring is all one shade.
                return (corner != 3) ^ (k % 2 == 0);
            }
        }

        return null;
    }

    /// <summary>The modules of the marker for <paramref name="id"/>, [y, x], true for dark; the free area is light.</summary>
    public static bool[,] Encode(VuMarkInstanceId id)
    {
        ArgumentNullException.ThrowIfNull(id);
        var payload = Payload(id);
        var capacity = Capacity(id.DataType);
        if (payload.Length > capacity)
        {
            throw new ArgumentException($"a {id.DataType} identifier holds at most {capacity} bytes; this one has {payload.Length}", nameof(id));
        }

        var data = new byte[DataBytes];
        data[0] = (byte)((TypeCode(id.DataType) << 6) | (Version << 4) | payload.Length);
        payload.CopyTo(data, 1);
        for (var i = 1 + payload.Length; i < DataBytes; i++)
        {
            data[i] = Padding(i);
        }

        var codeword = Codec.Encode(data);
        var grid = new bool[FrameModules, FrameModules];
        for (var i = 0; i < FrameModules; i++)
        {
            grid[0, i] = grid[FrameModules - 1, i] = grid[i, 0] = grid[i, FrameModules - 1] = true;
        }

        for (var y = 0; y < FrameModules; y++)
        {
            for (var x = 0; x < FrameModules; x++)
            {
                if (CueDark(x, y) is bool dark)
                {
                    grid[y, x] = dark;
                }
            }
        }

        for (var bit = 0; bit < Cells.Length; bit++)
        {
            var (x, y) = Cells[bit];
            grid[y, x] = Bit(codeword, bit) ^ (Whitening[bit] != 0);
        }

        return grid;
    }

    /// <summary>
    /// Reads a marker from its sampled modules ([y, x], true for dark, in the order they were sampled). The
    /// orientation cue picks the rotation; the identifier is given only when the error correction and every
    /// check agree, so damage beyond the code's limit gives false, never another identifier.
    /// </summary>
    public static bool TryDecode(bool[,] grid, out MarkerReading? reading)
    {
        reading = null;
        ArgumentNullException.ThrowIfNull(grid);
        if (grid.GetLength(0) != FrameModules || grid.GetLength(1) != FrameModules)
        {
            return false;
        }

        // The cue has 4 cells per ring; the best rotation must win clearly.
        var scores = new int[4];
        for (var r = 0; r < 4; r++)
        {
            for (var y = 0; y < FrameModules; y++)
            {
                for (var x = 0; x < FrameModules; x++)
                {
                    if (CueDark(x, y) is bool dark && Read(grid, r, x, y) == dark)
                    {
                        scores[r]++;
                    }
                }
            }
        }

        var best = Array.IndexOf(scores, scores.Max());
        var cueCells = 4 * DataRings;
        if (scores[best] < cueCells - 3 || scores.Where((_, r) => r != best).Any(s => s > scores[best] - 4))
        {
            return false;
        }

        var codeword = new byte[CodewordBytes];
        for (var bit = 0; bit < Cells.Length; bit++)
        {
            var (x, y) = Cells[bit];
            if (Read(grid, best, x, y) ^ (Whitening[bit] != 0))
            {
                codeword[bit / 8] |= (byte)(0x80 >> (bit % 8));
            }
        }

        if (!Codec.TryCorrect(codeword, out var corrected))
        {
            return false;
        }

        var header = codeword[0];
        var type = header >> 6;
        var length = header & 0x0F;
        if (((header >> 4) & 3) != Version || type > 2 || length > MaxPayloadBytes)
        {
            return false;
        }

        for (var i = 1 + length; i < DataBytes; i++)
        {
            if (codeword[i] != Padding(i))
            {
                return false;
            }
        }

        var payload = codeword.AsSpan(1, length).ToArray();
        VuMarkInstanceId id;
        switch (type)
        {
            case 0:
                id = VuMarkInstanceId.FromBytes(payload);
                break;
            case 1:
                if (!IsUtf8(payload))
                {
                    return false;
                }

                id = VuMarkInstanceId.FromString(Encoding.UTF8.GetString(payload));
                break;
            default:
                // Numbers are written without leading zero bytes; anything else was not written by us.
                if (length > sizeof(ulong) || (length > 0 && payload[0] == 0))
                {
                    return false;
                }

                ulong value = 0;
                foreach (var b in payload)
                {
                    value = (value << 8) | b;
                }

                id = VuMarkInstanceId.FromNumber(value);
                break;
        }

        reading = new MarkerReading(id, best, corrected);
        return true;
    }

    private static byte[] Payload(VuMarkInstanceId id)
    {
        var bytes = id.Bytes.ToArray();
        if (id.DataType != VuMarkIdType.Numeric)
        {
            return bytes;
        }

        var first = Array.FindIndex(bytes, b => b != 0);
        return first < 0 ? [] : bytes[first..];
    }

    private static int TypeCode(VuMarkIdType type) => type switch
    {
        VuMarkIdType.Bytes => 0,
        VuMarkIdType.String => 1,
        VuMarkIdType.Numeric => 2,
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    private static byte Padding(int index) => (byte)(0x3C ^ (index * 0x35));

    private static bool Bit(byte[] bytes, int bit) => (bytes[bit / 8] & (0x80 >> (bit % 8))) != 0;

    private static bool IsUtf8(byte[] bytes)
    {
        try
        {
            _ = new UTF8Encoding(false, true).GetString(bytes);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    // The sampled module at marker module (x, y) when the marker's top left lies at sampled corner r.
    private static bool Read(bool[,] grid, int r, int x, int y)
    {
        for (var i = 0; i < r; i++)
        {
            (x, y) = (FrameModules - 1 - y, x);
        }

        return grid[y, x];
    }

    private static (int X, int Y)[] BuildDataCells()
    {
        var cells = new List<(int X, int Y)>();
        for (var k = 1; k <= DataRings; k++)
        {
            var far = FrameModules - 1 - k;
            for (var x = k + 1; x < far; x++)
            {
                cells.Add((x, k));
            }

            for (var y = k + 1; y < far; y++)
            {
                cells.Add((far, y));
            }

            for (var x = far - 1; x > k; x--)
            {
                cells.Add((x, far));
            }

            for (var y = far - 1; y > k; y--)
            {
                cells.Add((k, y));
            }
        }

        if (cells.Count != CodewordBytes * 8)
        {
            throw new InvalidOperationException("the data rings must hold the codeword exactly");
        }

        return [.. cells];
    }

    // A fixed 8-bit LFSR (x^8 + x^6 + x^5 + x^4 + 1) stream: no identifier leaves a ring blank or solid.
    private static byte[] BuildWhitening()
    {
        var bits = new byte[CodewordBytes * 8];
        var state = 0xB7;
        for (var i = 0; i < bits.Length; i++)
        {
            bits[i] = (byte)(state & 1);
            var feedback = ((state >> 0) ^ (state >> 2) ^ (state >> 3) ^ (state >> 4)) & 1;
            state = (state >> 1) | (feedback << 7);
        }

        return bits;
    }
}
