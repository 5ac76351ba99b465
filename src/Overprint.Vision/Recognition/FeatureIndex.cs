using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using OpenCvSharp;

namespace Overprint.Vision.Recognition;

/// <summary>
/// The features of every print that recognition knows, in a binary format of our own (little-endian) laid out as the
/// search reads it, so that the search works on the file's bytes in place (mapped, one copy in the page cache for
/// every process). A 192-byte header: "OPFI", a 16-bit version, 16 zero bits, then the target, descriptor row, hash
/// table and key bit counts (32-bit each), and for each of nine sections its offset and length (64-bit each;
/// sections start on 64-byte boundaries, in this order, and end the file):
/// targets (48 bytes each: first row, row count, rated face-on row count, picture width and height, width as a float,
/// name offset and length, metadata offset and length in the texts, thumbnail offset and length in the thumbnails),
/// texts (UTF-8), descriptor rows (32 bytes each, targets in order), the row-to-target map (32-bit each), keypoints
/// (two floats a row, picture pixels), thumbnails (gray, <see cref="IndexedTarget.ThumbnailSize"/>), hash table keys
/// (key bits bytes a table), bucket starts (2^bits + 1 32-bit numbers a table) and row lists (row count 32-bit numbers
/// a table). Reading checks every count and range against a limit and the file, so a damaged or hostile file is
/// refused with a <see cref="FormatException"/> naming the field; so are versions 1 and 2 (rebuild them).
/// </summary>
public sealed class FeatureIndex
{
    public const ushort FormatVersion = 3;

    /// <summary>
    /// Read applies this limit before it sizes the target list, so a damaged count cannot cause a
    /// huge allocation.
    /// </summary>
    public const int MaxTargets = 100_000;

    /// <summary>
    /// Per target. Together with MaxTargets it caps the row total at 2,000,000,000, which still
    /// fits an int.
    /// </summary>
    public const int MaxKeypoints = 20_000;

    public const int MaxPictureSide = 16_384;

    /// <summary>
    /// Counted in UTF-8 bytes, not characters, as is the metadata limit.
    /// </summary>
    private const int MaxNameBytes = 1024;

    private const int MaxMetadataBytes = 64 * 1024;

    private const int HeaderBytes = 192;

    private const int SectionAlignment = 64;

    private const int TargetRecordBytes = 48;

    // So that every section is a span: the descriptor rows, four 64-bit words each, stay under 2^31 words.
    private const int MaxRows = 500_000_000;

    private static readonly byte[] Magic = "OPFI"u8.ToArray();

    private static readonly string[] SectionNames =
    [
        "targets", "texts", "descriptor rows", "row-to-target map", "keypoints", "thumbnails", "hash table keys", "hash table buckets", "hash table rows",
    ];

    private readonly IndexMemory memory;
    private readonly Entry[] entries;
    private readonly string[] names;
    private readonly long textsAt;
    private readonly long rowsAt;
    private readonly long rowTargetsAt;
    private readonly long keypointsAt;
    private readonly long thumbnailsAt;

    /// <summary>An index of <paramref name="targets"/>, its hash tables built here, laid out in memory as in its file.</summary>
    public FeatureIndex(IEnumerable<IndexedTarget> targets)
        : this(Layout(targets))
    {
    }

    private FeatureIndex(IndexMemory memory)
    {
        this.memory = memory;
        var header = Header.Read(memory);
        textsAt = header.Sections[1].At;
        rowsAt = header.Sections[2].At;
        rowTargetsAt = header.Sections[3].At;
        keypointsAt = header.Sections[4].At;
        thumbnailsAt = header.Sections[5].At;
        RowCount = header.Rows;
        entries = ReadEntries(header);
        names = entries.Select(e => Text(e.NameAt, e.NameBytes)).ToArray();
        if (names.Distinct(StringComparer.Ordinal).Count() != names.Length)
        {
            throw new FormatException("feature index: a target name appears twice");
        }

        CheckRows();
        var keys = new byte[header.Tables][];
        var offsets = new long[header.Tables];
        var rows = new long[header.Tables];
        for (var t = 0; t < header.Tables; t++)
        {
            keys[t] = memory.Span<byte>(header.Sections[6].At + ((long)t * header.KeyBits), header.KeyBits).ToArray();
            offsets[t] = header.Sections[7].At + ((long)t * ((1L << header.KeyBits) + 1) * 4);
            rows[t] = header.Sections[8].At + ((long)t * header.Rows * 4);
        }

        Tables = new HashTables(memory, header.Rows, keys, offsets, rows);
        Targets = new TargetList(this);
    }

    /// <summary>The prints, each made on demand from the index's bytes (its keypoints, descriptors and thumbnail copied out).</summary>
    public IReadOnlyList<IndexedTarget> Targets { get; }

    /// <summary>The hash tables over every descriptor row, targets in order.</summary>
    public HashTables Tables { get; }

    /// <summary>Descriptor rows of all targets.</summary>
    public int RowCount { get; }

    /// <summary>The file's bytes.</summary>
    public long Length => memory.Length;

    /// <summary>Every target's descriptors in order, four 64-bit words a row.</summary>
    internal ReadOnlySpan<ulong> Rows => memory.Span<ulong>(rowsAt, RowCount * 4);

    /// <summary>Each row's target.</summary>
    internal ReadOnlySpan<int> RowTargets => memory.Span<int>(rowTargetsAt, RowCount);

    /// <summary>Describes one print's picture (any OpenCV colour layout).</summary>
    public static IndexedTarget Describe(string name, string metadata, float width, Mat picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (picture.Empty())
        {
            throw new ArgumentException($"target \"{name}\": the picture is empty", nameof(picture));
        }

        var (points, descriptors, frontal) = OrbFeatures.DescribePicture(picture);
        return new IndexedTarget(name, metadata, width, picture.Width, picture.Height, points, descriptors, frontal, OrbFeatures.Thumbnail(picture));
    }

    /// <summary>Describes every image target of <paramref name="database"/>, pictures read from <paramref name="folder"/>.</summary>
    public static FeatureIndex FromDatabase(Overprint.Platform.Tracking.TargetDatabase database, string folder)
    {
        ArgumentNullException.ThrowIfNull(database);
        var targets = new List<IndexedTarget>();
        foreach (var t in database.ImageTargets)
        {
            var file = Path.Combine(folder, t.Picture);
            // ImRead returns an empty Mat instead of throwing when a file is missing or
            // unreadable, hence the check below. The picture holds native memory, which is
            // released at the end of each round.
            using var picture = Cv2.ImRead(file, ImreadModes.Color);
            if (picture.Empty())
            {
                throw new FormatException($"image target \"{t.Name}\": picture \"{t.Picture}\" cannot be decoded");
            }

            targets.Add(Describe(t.Name, t.Metadata ?? "", t.Width, picture));
        }

        return new FeatureIndex(targets);
    }

    /// <summary>Reads an index from its bytes (copied); anything malformed throws a <see cref="FormatException"/> that says what.</summary>
    public static FeatureIndex Read(ReadOnlySpan<byte> bytes) => new(NativeIndexMemory.Copy(bytes));

    /// <summary>
    /// Reads the index file at <paramref name="path"/> in place, through a read-only mapping: processes that open the
    /// same file share its pages. Replace the file by renaming a new one over it, never by rewriting it.
    /// </summary>
    public static FeatureIndex Open(string path) => new(MappedIndexMemory.Map(path));

    public void Write(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        const int piece = 1 << 20;
        for (long at = 0; at < memory.Length; at += piece)
        {
            stream.Write(memory.Span<byte>(at, (int)Math.Min(piece, memory.Length - at)));
        }

        GC.KeepAlive(this);
    }

    public byte[] ToBytes()
    {
        if (memory.Length > Array.MaxLength)
        {
            throw new InvalidOperationException($"the index is {memory.Length} bytes, too large for one array; write it to a stream");
        }

        var bytes = memory.Span<byte>(0, (int)memory.Length).ToArray();
        GC.KeepAlive(this);
        return bytes;
    }

    /// <summary>Target <paramref name="target"/>'s name.</summary>
    internal string Name(int target) => names[target];

    /// <summary>Target <paramref name="target"/>'s first row.</summary>
    internal int FirstRow(int target) => entries[target].FirstRow;

    /// <summary>Target <paramref name="target"/>'s picture size, pixels.</summary>
    internal (int Width, int Height) PictureSize(int target) => (entries[target].PictureWidth, entries[target].PictureHeight);

    /// <summary>Target <paramref name="target"/>'s keypoints, one a row.</summary>
    internal ReadOnlySpan<Point2f> Keypoints(int target) => memory.Span<Point2f>(keypointsAt + ((long)entries[target].FirstRow * 8), entries[target].Rows);

    /// <summary>Target <paramref name="target"/>'s gray thumbnail, empty when it has none.</summary>
    internal ReadOnlySpan<byte> Thumbnail(int target) => memory.Span<byte>(thumbnailsAt + entries[target].ThumbnailAt, entries[target].ThumbnailBytes);

    private IndexedTarget Materialize(int t)
    {
        var e = entries[t];
        var descriptors = MemoryMarshal.AsBytes(Rows.Slice(e.FirstRow * 4, e.Rows * 4)).ToArray();
        var thumbnail = e.ThumbnailBytes == 0 ? null : Thumbnail(t).ToArray();
        var target = new IndexedTarget(names[t], Text(e.MetadataAt, e.MetadataBytes), e.Width, e.PictureWidth, e.PictureHeight, Keypoints(t).ToArray(), descriptors, e.Frontal, thumbnail);

        // The spans read above are views of memory freed once this index is collected.
        GC.KeepAlive(this);
        return target;
    }

    private string Text(int at, int bytes) => Encoding.UTF8.GetString(memory.Span<byte>(textsAt + at, bytes));

    // The index's file bytes: the header, then each section where the header says.
    private static NativeIndexMemory Layout(IEnumerable<IndexedTarget> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var targets = source.ToArray();
        if (targets.Length > MaxTargets)
        {
            throw new ArgumentException($"{targets.Length} targets, more than the {MaxTargets} an index holds", nameof(source));
        }

        foreach (var t in targets)
        {
            if (t.Descriptors.Length != t.Keypoints.Count * OrbFeatures.DescriptorBytes)
            {
                throw new ArgumentException($"target \"{t.Name}\": {t.Keypoints.Count} keypoints but {t.Descriptors.Length} descriptor bytes", nameof(source));
            }

            var size = IndexedTarget.ThumbnailSize(t.PictureWidth, t.PictureHeight);
            if (t.Thumbnail is { } thumb && thumb.Length != size.Width * size.Height)
            {
                throw new ArgumentException($"target \"{t.Name}\": the thumbnail is not {size}", nameof(source));
            }
        }

        var rowCount = targets.Sum(t => (long)t.Keypoints.Count);
        if (rowCount > MaxRows)
        {
            throw new ArgumentException($"{rowCount} descriptor rows, more than the {MaxRows} an index holds", nameof(source));
        }

        var rows = new ulong[rowCount * 4];
        var at = 0;
        foreach (var t in targets)
        {
            MemoryMarshal.Cast<byte, ulong>(t.Descriptors).CopyTo(rows.AsSpan(at));
            at += t.Descriptors.Length / 8;
        }

        var (keys, offsets, order) = HashTables.Build(rows);
        var keyBits = keys[0].Length;
        var texts = targets.Select(t => (Name: Encoding.UTF8.GetBytes(t.Name), Metadata: Encoding.UTF8.GetBytes(t.Metadata))).ToArray();
        long[] lengths =
        [
            (long)targets.Length * TargetRecordBytes,
            texts.Sum(x => (long)x.Name.Length + x.Metadata.Length),
            rowCount * OrbFeatures.DescriptorBytes,
            rowCount * 4,
            rowCount * 8,
            targets.Sum(t => (long)(t.Thumbnail?.Length ?? 0)),
            (long)keys.Length * keyBits,
            (long)keys.Length * ((1L << keyBits) + 1) * 4,
            keys.Length * rowCount * 4,
        ];
        // Targets find their texts and thumbnails by 32-bit offsets.
        if (lengths[1] > int.MaxValue || lengths[5] > int.MaxValue)
        {
            throw new ArgumentException($"the targets' texts ({lengths[1]} bytes) or thumbnails ({lengths[5]} bytes) pass the {int.MaxValue} bytes an index holds", nameof(source));
        }

        var starts = new long[lengths.Length];
        var end = (long)HeaderBytes;
        for (var s = 0; s < lengths.Length; s++)
        {
            starts[s] = Align(end);
            end = starts[s] + lengths[s];
        }

        var memory = NativeIndexMemory.Allocate(end);
        var head = memory.Writable(0, HeaderBytes);
        Magic.CopyTo(head);
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(head[8..], targets.Length);
        BinaryPrimitives.WriteInt32LittleEndian(head[12..], (int)rowCount);
        BinaryPrimitives.WriteInt32LittleEndian(head[16..], keys.Length);
        BinaryPrimitives.WriteInt32LittleEndian(head[20..], keyBits);
        for (var s = 0; s < lengths.Length; s++)
        {
            BinaryPrimitives.WriteInt64LittleEndian(head[(24 + (s * 16))..], starts[s]);
            BinaryPrimitives.WriteInt64LittleEndian(head[(32 + (s * 16))..], lengths[s]);
        }

        int firstRow = 0, textAt = 0, thumbAt = 0;
        for (var i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            var record = MemoryMarshal.Cast<byte, int>(memory.Writable(starts[0] + ((long)i * TargetRecordBytes), TargetRecordBytes));
            int n = t.Keypoints.Count, thumbBytes = t.Thumbnail?.Length ?? 0;
            var (name, metadata) = texts[i];
            int[] fields =
            [
                firstRow, n, t.FrontalCount ?? n, t.PictureWidth, t.PictureHeight, BitConverter.SingleToInt32Bits(t.Width),
                textAt, name.Length, textAt + name.Length, metadata.Length, thumbAt, thumbBytes,
            ];
            fields.CopyTo(record);
            name.CopyTo(memory.Writable(starts[1] + textAt, name.Length));
            metadata.CopyTo(memory.Writable(starts[1] + textAt + name.Length, metadata.Length));
            MemoryMarshal.Cast<Point2f, byte>(t.Keypoints.ToArray()).CopyTo(memory.Writable(starts[4] + ((long)firstRow * 8), n * 8));
            MemoryMarshal.Cast<int, byte>(Enumerable.Repeat(i, n).ToArray()).CopyTo(memory.Writable(starts[3] + ((long)firstRow * 4), n * 4));
            t.Thumbnail?.CopyTo(memory.Writable(starts[5] + thumbAt, thumbBytes));
            firstRow += n;
            textAt += name.Length + metadata.Length;
            thumbAt += thumbBytes;
        }

        Fill(memory, starts[2], MemoryMarshal.AsBytes(rows.AsSpan()));
        for (var t = 0; t < keys.Length; t++)
        {
            keys[t].CopyTo(memory.Writable(starts[6] + ((long)t * keyBits), keyBits));
            Fill(memory, starts[7] + ((long)t * offsets[t].Length * 4), MemoryMarshal.AsBytes(offsets[t].AsSpan()));
            Fill(memory, starts[8] + (t * rowCount * 4), MemoryMarshal.AsBytes(order[t].AsSpan()));
        }

        return memory;
    }

    private static void Fill(NativeIndexMemory memory, long at, ReadOnlySpan<byte> bytes)
    {
        const int piece = 1 << 30;
        for (var done = 0L; done < bytes.Length; done += piece)
        {
            var part = bytes.Slice((int)done, (int)Math.Min(piece, bytes.Length - done));
            part.CopyTo(memory.Writable(at + done, part.Length));
        }
    }

    private static long Align(long at) => (at + SectionAlignment - 1) / SectionAlignment * SectionAlignment;

    private Entry[] ReadEntries(Header header)
    {
        var entries = new Entry[header.Targets];
        var records = memory.Span<int>(header.Sections[0].At, header.Targets * (TargetRecordBytes / 4));
        var texts = header.Sections[1].Length;
        var thumbnails = header.Sections[5].Length;
        var utf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);
        var row = 0;
        for (var i = 0; i < entries.Length; i++)
        {
            var r = records.Slice(i * (TargetRecordBytes / 4), TargetRecordBytes / 4);
            var where = $"target {i}";
            if (r[0] != row)
            {
                throw new FormatException($"feature index: {where} first row {r[0]} is not {row}, where the target before it ends");
            }

            var n = Count(where + " keypoint count", r[1], Math.Min(MaxKeypoints, header.Rows - row));
            var e = new Entry
            {
                FirstRow = row,
                Rows = n,
                Frontal = Count(where + " face-on keypoint count", r[2], n),
                PictureWidth = Count(where + " picture width", r[3], MaxPictureSide),
                PictureHeight = Count(where + " picture height", r[4], MaxPictureSide),
                Width = BitConverter.Int32BitsToSingle(r[5]),
                NameAt = Count(where + " name offset", r[6], (int)Math.Min(int.MaxValue, texts)),
                NameBytes = Count(where + " name length", r[7], MaxNameBytes),
                MetadataAt = Count(where + " metadata offset", r[8], (int)Math.Min(int.MaxValue, texts)),
                MetadataBytes = Count(where + " metadata length", r[9], MaxMetadataBytes),
                ThumbnailAt = Count(where + " thumbnail offset", r[10], (int)Math.Min(int.MaxValue, thumbnails)),
                ThumbnailBytes = r[11],
            };
            if (e.PictureWidth == 0 || e.PictureHeight == 0)
            {
                throw new FormatException($"feature index: {where} has an empty picture");
            }

            if (!float.IsFinite(e.Width) || e.Width <= 0)
            {
                throw new FormatException($"feature index: {where} has width {e.Width}, not a positive number");
            }

            if ((long)e.NameAt + e.NameBytes > texts || (long)e.MetadataAt + e.MetadataBytes > texts)
            {
                throw new FormatException($"feature index: {where} name or metadata lies past the end of the texts");
            }

            foreach (var (what, at, bytes) in new[] { ("name", e.NameAt, e.NameBytes), ("metadata", e.MetadataAt, e.MetadataBytes) })
            {
                try
                {
                    utf8.GetCharCount(memory.Span<byte>(header.Sections[1].At + at, bytes));
                }
                catch (DecoderFallbackException)
                {
                    throw new FormatException($"feature index: the {where} {what} is not UTF-8");
                }
            }

            var thumbSize = IndexedTarget.ThumbnailSize(e.PictureWidth, e.PictureHeight);
            if (e.ThumbnailBytes != 0 && e.ThumbnailBytes != thumbSize.Width * thumbSize.Height)
            {
                throw new FormatException($"feature index: {where} has a thumbnail of {e.ThumbnailBytes} bytes, not {thumbSize.Width}x{thumbSize.Height}");
            }

            if ((long)e.ThumbnailAt + e.ThumbnailBytes > thumbnails)
            {
                throw new FormatException($"feature index: {where} thumbnail lies past the end of the thumbnails");
            }

            entries[i] = e;
            row += n;
        }

        if (row != header.Rows)
        {
            throw new FormatException($"feature index: the targets have {row} descriptor rows, the header says {header.Rows}");
        }

        return entries;
    }

    // What the search reads row by row must agree with the targets: each row's target, and its keypoint inside that target's picture.
    private void CheckRows()
    {
        var rowTargets = RowTargets;
        for (var t = 0; t < entries.Length; t++)
        {
            var e = entries[t];
            foreach (var owner in rowTargets.Slice(e.FirstRow, e.Rows))
            {
                if (owner != t)
                {
                    throw new FormatException($"feature index: the row-to-target map gives a row of target {t} to target {owner}");
                }
            }

            foreach (var p in Keypoints(t))
            {
                if (!(p.X >= -1 && p.X <= e.PictureWidth && p.Y >= -1 && p.Y <= e.PictureHeight))
                {
                    throw new FormatException($"feature index: target {t} has a keypoint outside its picture");
                }
            }
        }

    }

    private static int Count(string what, int value, int max) =>
        value < 0 || value > max ? throw new FormatException($"feature index: {what} {value} is outside 0 to {max}") : value;

    private struct Entry
    {
        public int FirstRow;
        public int Rows;
        public int Frontal;
        public int PictureWidth;
        public int PictureHeight;
        public float Width;
        public int NameAt;
        public int NameBytes;
        public int MetadataAt;
        public int MetadataBytes;
        public int ThumbnailAt;
        public int ThumbnailBytes;
    }

    private readonly record struct Section(long At, long Length);

    // The counts and where each section lies, every one checked against its limit and the file.
    private sealed class Header
    {
        public int Targets { get; private init; }

        public int Rows { get; private init; }

        public int Tables { get; private init; }

        public int KeyBits { get; private init; }

        public Section[] Sections { get; private init; } = [];

        public static Header Read(IndexMemory memory)
        {
            var length = memory.Length;
            if (length < Magic.Length || !memory.Span<byte>(0, Magic.Length).SequenceEqual(Magic))
            {
                throw new FormatException("feature index: not a feature index (bad signature)");
            }

            if (length < 6)
            {
                throw new FormatException("feature index: cut short in the version");
            }

            var version = BinaryPrimitives.ReadUInt16LittleEndian(memory.Span<byte>(4, 2));
            if (version != FormatVersion)
            {
                throw new FormatException($"feature index: version {version} is not supported (this build reads {FormatVersion}); rebuild it with `overprint bundle`");
            }

            if (length < HeaderBytes)
            {
                throw new FormatException("feature index: cut short in the header");
            }

            var head = memory.Span<byte>(0, HeaderBytes);
            static int Field(ReadOnlySpan<byte> head, string what, int at, int max) => Count(what, BinaryPrimitives.ReadInt32LittleEndian(head[at..]), max);
            var targets = Field(head, "target count", 8, MaxTargets);
            var rows = Field(head, "descriptor row count", 12, (int)Math.Min(MaxRows, (long)targets * MaxKeypoints));
            var tables = Field(head, "hash table count", 16, HashTables.MaxTables);
            var keyBits = Field(head, "hash key bits", 20, HashTables.MaxKeyBits);
            long[] expected =
            [
                (long)targets * TargetRecordBytes, -((long)targets * (MaxNameBytes + MaxMetadataBytes)), (long)rows * OrbFeatures.DescriptorBytes, (long)rows * 4, (long)rows * 8,
                -((long)targets * IndexedTarget.ThumbnailSide * IndexedTarget.ThumbnailSide), (long)tables * keyBits, (long)tables * ((1L << keyBits) + 1) * 4, (long)tables * rows * 4,
            ];
            var sections = new Section[SectionNames.Length];
            var end = (long)HeaderBytes;
            for (var s = 0; s < sections.Length; s++)
            {
                var name = SectionNames[s];
                var at = BinaryPrimitives.ReadInt64LittleEndian(head[(24 + (s * 16))..]);
                var bytes = BinaryPrimitives.ReadInt64LittleEndian(head[(32 + (s * 16))..]);
                if (at < end || at % SectionAlignment != 0)
                {
                    throw new FormatException($"feature index: the {name} section starts at byte {at}, not on a {SectionAlignment}-byte boundary after byte {end}");
                }

                // A negative figure is a limit: the texts and thumbnails vary in size up to it.
                if (expected[s] >= 0 ? bytes != expected[s] : bytes < 0 || bytes > -expected[s])
                {
                    throw new FormatException($"feature index: the {name} section is {bytes} bytes, not {(expected[s] >= 0 ? expected[s] : $"0 to {-expected[s]}")}");
                }

                if (at > length || bytes > length - at)
                {
                    throw new FormatException($"feature index: cut short in the {name}");
                }

                sections[s] = new Section(at, bytes);
                end = at + bytes;
            }

            if (end != length)
            {
                throw new FormatException($"feature index: {length - end} stray bytes after the last section");
            }

            return new Header { Targets = targets, Rows = rows, Tables = tables, KeyBits = keyBits, Sections = sections };
        }
    }

    // The targets as records, each made when it is asked for: holding them all would copy the index onto the heap.
    private sealed class TargetList(FeatureIndex index) : IReadOnlyList<IndexedTarget>
    {
        public int Count => index.entries.Length;

        public IndexedTarget this[int index1] =>
            (uint)index1 < (uint)Count ? index.Materialize(index1) : throw new ArgumentOutOfRangeException(nameof(index1));

        public IEnumerator<IndexedTarget> GetEnumerator()
        {
            for (var i = 0; i < Count; i++)
            {
                yield return index.Materialize(i);
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
