using System.Text;
using OpenCvSharp;

namespace Overprint.Vision.Recognition;

/// <summary>
/// The features of every print that recognition knows, in a binary format of our own (little-endian):
/// "OPFI", a 16-bit version, a 32-bit target count, then per target its name and metadata (32-bit byte
/// length, UTF-8), width (float), picture width and height (32-bit), keypoint count and how many of them are the
/// rated face-on ones (32-bit each), the keypoints (two floats each), their 32-byte descriptors, and the gray thumbnail
/// (32-bit length, 0 or the bytes of <see cref="IndexedTarget.ThumbnailSize"/>). Then the hash tables over all
/// descriptor rows in target order: table count and key bits (32-bit each), and per table its key bits (a byte
/// each), its 2^bits + 1 bucket offsets and its row numbers (32-bit). Reading checks every size against a limit
/// and the stream's end, so a damaged or hostile file is refused with a <see cref="FormatException"/>; so is a
/// version 1 file, which has no hash tables (rebuild it).
/// </summary>
public sealed class FeatureIndex
{
    public const ushort FormatVersion = 2;

    public const int MaxTargets = 100_000;

    public const int MaxKeypoints = 20_000;

    public const int MaxPictureSide = 16_384;

    private const int MaxNameBytes = 1024;

    private const int MaxMetadataBytes = 64 * 1024;

    private static readonly byte[] Magic = "OPFI"u8.ToArray();

    /// <summary>An index of <paramref name="targets"/>, its hash tables built here.</summary>
    public FeatureIndex(IEnumerable<IndexedTarget> targets)
        : this(targets, null)
    {
    }

    private FeatureIndex(IEnumerable<IndexedTarget> targets, HashTables? tables)
    {
        ArgumentNullException.ThrowIfNull(targets);
        Targets = targets.ToArray();
        foreach (var t in Targets)
        {
            if (t.Descriptors.Length != t.Keypoints.Count * OrbFeatures.DescriptorBytes)
            {
                throw new ArgumentException($"target \"{t.Name}\": {t.Keypoints.Count} keypoints but {t.Descriptors.Length} descriptor bytes", nameof(targets));
            }

            if (t.Thumbnail is { } thumb && thumb.Length != IndexedTarget.ThumbnailSize(t.PictureWidth, t.PictureHeight).Width * IndexedTarget.ThumbnailSize(t.PictureWidth, t.PictureHeight).Height)
            {
                throw new ArgumentException($"target \"{t.Name}\": the thumbnail is not {IndexedTarget.ThumbnailSize(t.PictureWidth, t.PictureHeight)}", nameof(targets));
            }
        }

        Rows = new ulong[Targets.Sum(t => t.Keypoints.Count) * 4];
        var at = 0;
        foreach (var t in Targets)
        {
            System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(t.Descriptors).CopyTo(Rows.AsSpan(at));
            at += t.Descriptors.Length / 8;
        }

        Tables = tables ?? HashTables.Build(Rows);
        if (Tables.RowCount != Rows.Length / 4)
        {
            throw new FormatException($"feature index: the hash tables cover {Tables.RowCount} rows, the targets have {Rows.Length / 4}");
        }
    }

    public IReadOnlyList<IndexedTarget> Targets { get; }

    /// <summary>The hash tables over every descriptor row, targets in order.</summary>
    public HashTables Tables { get; }

    /// <summary>Every target's descriptors in order, four 64-bit words a row.</summary>
    internal ulong[] Rows { get; }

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
            using var picture = Cv2.ImRead(file, ImreadModes.Color);
            if (picture.Empty())
            {
                throw new FormatException($"image target \"{t.Name}\": picture \"{t.Picture}\" cannot be decoded");
            }

            targets.Add(Describe(t.Name, t.Metadata ?? "", t.Width, picture));
        }

        return new FeatureIndex(targets);
    }

    public void Write(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(FormatVersion);
        w.Write(Targets.Count);
        foreach (var t in Targets)
        {
            WriteText(w, t.Name);
            WriteText(w, t.Metadata);
            w.Write(t.Width);
            w.Write(t.PictureWidth);
            w.Write(t.PictureHeight);
            w.Write(t.Keypoints.Count);
            w.Write(t.FrontalCount ?? t.Keypoints.Count);
            foreach (var p in t.Keypoints)
            {
                w.Write(p.X);
                w.Write(p.Y);
            }

            w.Write(t.Descriptors);
            w.Write(t.Thumbnail?.Length ?? 0);
            w.Write(t.Thumbnail ?? []);
        }

        w.Write(Tables.TableCount);
        w.Write(Tables.KeyBits);
        for (var i = 0; i < Tables.TableCount; i++)
        {
            w.Write(Tables.Bits[i]);
            foreach (var o in Tables.Offsets[i])
            {
                w.Write(o);
            }

            foreach (var r in Tables.Rows[i])
            {
                w.Write(r);
            }
        }
    }

    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        Write(buffer);
        return buffer.ToArray();
    }

    /// <summary>Reads an index; anything malformed throws a <see cref="FormatException"/> that says what.</summary>
    public static FeatureIndex Read(ReadOnlySpan<byte> bytes)
    {
        var r = new SpanReader(bytes);
        if (bytes.Length < Magic.Length || !bytes[..Magic.Length].SequenceEqual(Magic))
        {
            throw new FormatException("feature index: not a feature index (bad signature)");
        }

        r.Skip(Magic.Length);
        var version = r.UInt16("version");
        if (version != FormatVersion)
        {
            throw new FormatException($"feature index: version {version} is not supported (this build reads {FormatVersion}); rebuild it with `overprint bundle`");
        }

        var count = r.Count("target count", MaxTargets);
        var targets = new List<IndexedTarget>(count);
        for (var i = 0; i < count; i++)
        {
            var where = $"target {i}";
            var name = r.Text(where + " name", MaxNameBytes);
            var metadata = r.Text(where + " metadata", MaxMetadataBytes);
            var width = r.Single(where + " width");
            if (!float.IsFinite(width) || width <= 0)
            {
                throw new FormatException($"feature index: {where} has width {width}, not a positive number");
            }

            var pw = r.Count(where + " picture width", MaxPictureSide);
            var ph = r.Count(where + " picture height", MaxPictureSide);
            if (pw == 0 || ph == 0)
            {
                throw new FormatException($"feature index: {where} has an empty picture");
            }

            var n = r.Count(where + " keypoint count", MaxKeypoints);
            var frontal = r.Count(where + " face-on keypoint count", n);
            var points = new Point2f[n];
            for (var k = 0; k < n; k++)
            {
                var x = r.Single(where + " keypoint");
                var y = r.Single(where + " keypoint");
                if (!(x >= -1 && x <= pw && y >= -1 && y <= ph))
                {
                    throw new FormatException($"feature index: {where} has a keypoint outside its picture");
                }

                points[k] = new Point2f(x, y);
            }

            var descriptors = r.Bytes(where + " descriptors", n * OrbFeatures.DescriptorBytes).ToArray();
            var thumbSize = IndexedTarget.ThumbnailSize(pw, ph);
            var thumbBytes = r.Count(where + " thumbnail length", thumbSize.Width * thumbSize.Height);
            if (thumbBytes != 0 && thumbBytes != thumbSize.Width * thumbSize.Height)
            {
                throw new FormatException($"feature index: {where} has a thumbnail of {thumbBytes} bytes, not {thumbSize.Width}x{thumbSize.Height}");
            }

            var thumbnail = thumbBytes == 0 ? null : r.Bytes(where + " thumbnail", thumbBytes).ToArray();
            targets.Add(new IndexedTarget(name, metadata, width, pw, ph, points, descriptors, frontal, thumbnail));
        }

        var rows = targets.Sum(t => t.Keypoints.Count);
        var tableCount = r.Count("hash table count", HashTables.MaxTables);
        var keyBits = r.Count("hash key bits", HashTables.MaxKeyBits);
        var bits = new byte[tableCount][];
        var offsets = new int[tableCount][];
        var order = new int[tableCount][];
        for (var i = 0; i < tableCount; i++)
        {
            bits[i] = r.Bytes($"hash table {i} key", keyBits).ToArray();
            offsets[i] = r.Ints($"hash table {i} buckets", (1 << keyBits) + 1);
            order[i] = r.Ints($"hash table {i} rows", rows);
        }

        if (r.Remaining != 0)
        {
            throw new FormatException($"feature index: {r.Remaining} stray bytes after the last target");
        }

        if (targets.Select(t => t.Name).Distinct(StringComparer.Ordinal).Count() != targets.Count)
        {
            throw new FormatException("feature index: a target name appears twice");
        }

        return new FeatureIndex(targets, new HashTables(rows, bits, offsets, order));
    }

    private static void WriteText(BinaryWriter w, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        w.Write(bytes.Length);
        w.Write(bytes);
    }

    private ref struct SpanReader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> bytes = bytes;
        private int at;

        public readonly int Remaining => bytes.Length - at;

        public void Skip(int n) => at += n;

        public ReadOnlySpan<byte> Bytes(string what, int n)
        {
            if (n < 0 || n > Remaining)
            {
                throw new FormatException($"feature index: cut short in the {what}");
            }

            var span = bytes.Slice(at, n);
            at += n;
            return span;
        }

        public int[] Ints(string what, int n)
        {
            if ((long)n * 4 > Remaining)
            {
                throw new FormatException($"feature index: cut short in the {what}");
            }

            var bytes = Bytes(what, n * 4);
            var values = new int[n];
            for (var i = 0; i < n; i++)
            {
                values[i] = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(i * 4, 4));
            }

            return values;
        }

        public ushort UInt16(string what) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(Bytes(what, 2));

        public float Single(string what) => System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(Bytes(what, 4));

        public int Count(string what, int max)
        {
            var v = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(Bytes(what, 4));
            if (v < 0 || v > max)
            {
                throw new FormatException($"feature index: {what} {v} is outside 0 to {max}");
            }

            return v;
        }

        public string Text(string what, int maxBytes)
        {
            var n = Count(what + " length", maxBytes);
            try
            {
                return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Bytes(what, n));
            }
            catch (DecoderFallbackException)
            {
                throw new FormatException($"feature index: the {what} is not UTF-8");
            }
        }
    }
}
