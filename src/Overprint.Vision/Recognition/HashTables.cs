using System.Numerics;

namespace Overprint.Vision.Recognition;

/// <summary>
/// Locality-sensitive hash tables over 256-bit binary descriptors: each table keys every descriptor row by a
/// few of its bits, so a query reads only the rows that share those bits with it (and, probing one flipped bit
/// at a time, those that differ in one), not the whole index. Descriptors a few dozen bits apart, as the same
/// point of a print seen twice usually is, meet in at least one table with high probability; unrelated ones
/// rarely do. Built once from the rows, deterministically; read-only afterwards, so any number of threads query it.
/// </summary>
public sealed class HashTables
{
    /// <summary>Tables: more find more true neighbours and cost more per query.</summary>
    public const int DefaultTables = 10;

    public const int MaxTables = 32;

    /// <summary>Buckets with more rows than this are skipped by queries.</summary>
    public const int MaxBucket = 48;

    public const int MaxKeyBits = 22;

    /// <summary>
    /// Key bits flipped one at a time per table. The last few flips of a full key cost a query more than they
    /// find; far fewer (six) began to lose large prints.
    /// </summary>
    public const int ProbedFlips = 9;

    /// <param name="rowCount">How many descriptor rows the tables index; every row number is below it.</param>
    /// <param name="bits">Per table, the descriptor bit numbers (0 to 255) that make its key, most significant first.</param>
    /// <param name="offsets">Per table, where each key's rows start in <paramref name="rows"/> (2^bits + 1 entries).</param>
    /// <param name="rows">Per table, the row numbers ordered by key.</param>
    public HashTables(int rowCount, byte[][] bits, int[][] offsets, int[][] rows)
    {
        ArgumentNullException.ThrowIfNull(bits);
        ArgumentNullException.ThrowIfNull(offsets);
        ArgumentNullException.ThrowIfNull(rows);
        if (bits.Length == 0 || bits.Length > MaxTables || offsets.Length != bits.Length || rows.Length != bits.Length)
        {
            throw new FormatException($"hash tables: {bits.Length} tables, expected 1 to {MaxTables}");
        }

        KeyBits = bits[0].Length;
        if (KeyBits is < 1 or > MaxKeyBits)
        {
            throw new FormatException($"hash tables: keys of {KeyBits} bits, expected 1 to {MaxKeyBits}");
        }

        for (var t = 0; t < bits.Length; t++)
        {
            Check(rowCount, t, bits[t], offsets[t], rows[t], KeyBits);
        }

        RowCount = rowCount;
        Bits = bits;
        Offsets = offsets;
        Rows = rows;
    }

    public int RowCount { get; }

    public int KeyBits { get; }

    public int TableCount => Bits.Length;

    internal byte[][] Bits { get; }

    internal int[][] Offsets { get; }

    internal int[][] Rows { get; }

    /// <summary>Key bits that keep a table's buckets to about four rows.</summary>
    public static int KeyBitsFor(int rows) => Math.Clamp((int)Math.Round(Math.Log2(Math.Max(1, rows) / 4.0)), 6, 20);

    /// <summary>Tables over <paramref name="descriptors"/> (four 64-bit words a row); the same rows always give the same tables.</summary>
    public static HashTables Build(ReadOnlySpan<ulong> descriptors, int tables = DefaultTables)
    {
        var rowCount = descriptors.Length / 4;
        var keyBits = KeyBitsFor(rowCount);
        var random = new Random(0x0F1);
        var pick = new BitPicker(descriptors);
        var bits = new byte[tables][];
        var offsets = new int[tables][];
        var rows = new int[tables][];
        var keys = new int[rowCount];
        for (var t = 0; t < tables; t++)
        {
            bits[t] = pick.Table(keyBits, random);
            var counts = new int[(1 << keyBits) + 1];
            for (var r = 0; r < rowCount; r++)
            {
                keys[r] = Key(descriptors.Slice(r * 4, 4), bits[t]);
                counts[keys[r] + 1]++;
            }

            for (var k = 1; k < counts.Length; k++)
            {
                counts[k] += counts[k - 1];
            }

            offsets[t] = counts;
            var fill = counts.ToArray();
            var order = new int[rowCount];
            for (var r = 0; r < rowCount; r++)
            {
                order[fill[keys[r]]++] = r;
            }

            rows[t] = order;
        }

        return new HashTables(rowCount, bits, offsets, rows);
    }

    /// <summary>
    /// Calls <paramref name="visit"/> for each row that shares a table's key with <paramref name="query"/>, or differs
    /// from it in one of the first <see cref="ProbedFlips"/> key bits, leaving out overfull buckets; a row may come more than once.
    /// </summary>
    public void Probe<TVisitor>(ReadOnlySpan<ulong> query, ref TVisitor visit)
        where TVisitor : struct, IRowVisitor
    {
        for (var t = 0; t < Bits.Length; t++)
        {
            var key = Key(query, Bits[t]);
            var offsets = Offsets[t];
            var rows = Rows[t];
            for (var flip = -1; flip < Math.Min(KeyBits, ProbedFlips); flip++)
            {
                var k = flip < 0 ? key : key ^ (1 << flip);
                int start = offsets[k], end = offsets[k + 1];
                if (end - start > MaxBucket)
                {
                    // So many rows share this key that it is a pattern common to many pictures, not a feature of one.
                    continue;
                }

                for (var i = start; i < end; i++)
                {
                    visit.Visit(rows[i]);
                }
            }
        }
    }

    internal static int Key(ReadOnlySpan<ulong> descriptor, byte[] bits)
    {
        var key = 0;
        foreach (var b in bits)
        {
            key = (key << 1) | (int)((descriptor[b >> 6] >> (b & 63)) & 1);
        }

        return key;
    }

    /// <summary>Bits that differ between two rows of four 64-bit words.</summary>
    public static int Distance(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b) =>
        BitOperations.PopCount(a[0] ^ b[0]) + BitOperations.PopCount(a[1] ^ b[1]) + BitOperations.PopCount(a[2] ^ b[2]) + BitOperations.PopCount(a[3] ^ b[3]);

    // A damaged table would send queries out of bounds or hide rows: every row must sit in exactly one bucket.
    private static void Check(int rowCount, int table, byte[] bits, int[] offsets, int[] rows, int keyBits)
    {
        if (bits.Length != keyBits || bits.Distinct().Count() != keyBits)
        {
            throw new FormatException($"hash tables: table {table} does not have {keyBits} distinct key bits");
        }

        if (offsets.Length != (1 << keyBits) + 1 || offsets[0] != 0 || offsets[^1] != rowCount || rows.Length != rowCount)
        {
            throw new FormatException($"hash tables: table {table} does not cover the {rowCount} rows");
        }

        for (var k = 1; k < offsets.Length; k++)
        {
            if (offsets[k] < offsets[k - 1])
            {
                throw new FormatException($"hash tables: table {table} has buckets out of order");
            }
        }

        var seen = new bool[rowCount];
        foreach (var r in rows)
        {
            if ((uint)r >= (uint)rowCount || seen[r])
            {
                throw new FormatException($"hash tables: table {table} lists a row outside the index or twice");
            }

            seen[r] = true;
        }
    }
}
