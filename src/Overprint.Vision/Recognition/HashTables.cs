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

    private readonly IndexMemory memory;
    private readonly byte[][] bits;
    private readonly long[] offsetsAt;
    private readonly long[] rowsAt;

    /// <param name="memory">The index's bytes, where the tables lie.</param>
    /// <param name="rowCount">How many descriptor rows the tables index; every row number is below it.</param>
    /// <param name="bits">Per table, the descriptor bit numbers (0 to 255) that make its key, most significant first.</param>
    /// <param name="offsetsAt">Per table, where in <paramref name="memory"/> its 2^bits + 1 bucket starts lie (32-bit each).</param>
    /// <param name="rowsAt">Per table, where its row numbers ordered by key lie (32-bit each).</param>
    internal HashTables(IndexMemory memory, int rowCount, byte[][] bits, long[] offsetsAt, long[] rowsAt)
    {
        if (bits.Length == 0 || bits.Length > MaxTables || offsetsAt.Length != bits.Length || rowsAt.Length != bits.Length)
        {
            throw new FormatException($"hash tables: {bits.Length} tables, expected 1 to {MaxTables}");
        }

        KeyBits = bits[0].Length;
        if (KeyBits is < 1 or > MaxKeyBits)
        {
            throw new FormatException($"hash tables: keys of {KeyBits} bits, expected 1 to {MaxKeyBits}");
        }

        this.memory = memory;
        this.bits = bits;
        this.offsetsAt = offsetsAt;
        this.rowsAt = rowsAt;
        RowCount = rowCount;

        // The tables are checked side by side: in an index of 10,000 prints each lists some 20 million rows.
        var failures = new string?[bits.Length];
        Parallel.For(0, bits.Length, t => failures[t] = Check(t));
        if (failures.FirstOrDefault(f => f is not null) is { } failure)
        {
            throw new FormatException(failure);
        }
    }

    public int RowCount { get; }

    public int KeyBits { get; }

    public int TableCount => bits.Length;

    /// <summary>Table <paramref name="table"/>'s key bits.</summary>
    internal ReadOnlySpan<byte> Bits(int table) => bits[table];

    /// <summary>Where each key's rows start in <see cref="Rows"/>, 2^bits + 1 entries.</summary>
    internal ReadOnlySpan<int> Offsets(int table) => memory.Span<int>(offsetsAt[table], (1 << KeyBits) + 1);

    /// <summary>Table <paramref name="table"/>'s row numbers, ordered by key.</summary>
    internal ReadOnlySpan<int> Rows(int table) => memory.Span<int>(rowsAt[table], RowCount);

    /// <summary>Key bits that keep a table's buckets to about four rows.</summary>
    public static int KeyBitsFor(int rows) => Math.Clamp((int)Math.Round(Math.Log2(Math.Max(1, rows) / 4.0)), 6, 20);

    /// <summary>
    /// Tables over <paramref name="descriptors"/> (four 64-bit words a row), as the index file lays them out; the same
    /// rows always give the same tables.
    /// </summary>
    internal static (byte[][] Bits, int[][] Offsets, int[][] Rows) Build(ReadOnlySpan<ulong> descriptors, int tables = DefaultTables)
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

        return (bits, offsets, rows);
    }

    /// <summary>
    /// Calls <paramref name="visit"/> for each row that shares a table's key with <paramref name="query"/>, or differs
    /// from it in one of the first <see cref="ProbedFlips"/> key bits, leaving out overfull buckets; a row may come more than once.
    /// </summary>
    public void Probe<TVisitor>(ReadOnlySpan<ulong> query, ref TVisitor visit)
        where TVisitor : struct, IRowVisitor, allows ref struct
    {
        for (var t = 0; t < bits.Length; t++)
        {
            var key = Key(query, bits[t]);
            var offsets = Offsets(t);
            var rows = Rows(t);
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

        // The spans above are views of the index's memory, freed once this is collected.
        GC.KeepAlive(this);
    }

    internal static int Key(ReadOnlySpan<ulong> descriptor, ReadOnlySpan<byte> bits)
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
    private string? Check(int table)
    {
        var key = bits[table];
        if (key.Length != KeyBits || key.Distinct().Count() != KeyBits)
        {
            return $"hash tables: table {table} does not have {KeyBits} distinct key bits";
        }

        var offsets = Offsets(table);
        if (offsets[0] != 0 || offsets[^1] != RowCount)
        {
            return $"hash tables: table {table} does not cover the {RowCount} rows";
        }

        for (var k = 1; k < offsets.Length; k++)
        {
            if (offsets[k] < offsets[k - 1])
            {
                return $"hash tables: table {table} has buckets out of order";
            }
        }

        var seen = new ulong[(RowCount + 63) / 64];
        foreach (var r in Rows(table))
        {
            if ((uint)r >= (uint)RowCount || (seen[r >> 6] & (1UL << (r & 63))) != 0)
            {
                return $"hash tables: table {table} lists a row outside the index or twice";
            }

            seen[r >> 6] |= 1UL << (r & 63);
        }

        return null;
    }
}
