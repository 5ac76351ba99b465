using System.Text;
using OpenCvSharp;

namespace Overprint.Vision.Recognition;

/// <summary>
/// The features of every print that recognition knows, in a binary format of our own (little-endian):
/// "OPFI", a 16-bit version, a 32-bit target count, then per target its name and metadata (32-bit byte
/// length, UTF-8), width (float), picture width and height (32-bit), keypoint count (32-bit), the keypoints
/// (two floats each) and their 32-byte descriptors. Reading checks every size against a limit and the
/// stream's end, so a damaged or hostile file is refused with a <see cref="FormatException"/>.
/// </summary>
public sealed class FeatureIndex
{
    public const ushort FormatVersion = 1;

    public const int MaxTargets = 100_000;

    public const int MaxKeypoints = 20_000;

    public const int MaxPictureSide = 16_384;

    private const int MaxNameBytes = 1024;

    private const int MaxMetadataBytes = 64 * 1024;

    private static readonly byte[] Magic = "OPFI"u8.ToArray();

    public FeatureIndex(IEnumerable<IndexedTarget> targets)
    {
        ArgumentNullException.ThrowIfNull(targets);
        Targets = targets.ToArray();
        foreach (var t in Targets)
        {
            if (t.Descriptors.Length != t.Keypoints.Count * OrbFeatures.DescriptorBytes)
            {
                throw new ArgumentException($"target \"{t.Name}\": {t.Keypoints.Count} keypoints but {t.Descriptors.Length} descriptor bytes", nameof(targets));
            }
        }
    }

    public IReadOnlyList<IndexedTarget> Targets { get; }

    /// <summary>Describes one print's picture (any OpenCV colour layout).</summary>
    public static IndexedTarget Describe(string name, string metadata, float width, Mat picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (picture.Empty())
        {
            throw new ArgumentException($"target \"{name}\": the picture is empty", nameof(picture));
        }

        var (points, descriptors) = OrbFeatures.DescribePicture(picture);
        return new IndexedTarget(name, metadata, width, picture.Width, picture.Height, points, descriptors);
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
            foreach (var p in t.Keypoints)
            {
                w.Write(p.X);
                w.Write(p.Y);
            }

            w.Write(t.Descriptors);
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
            targets.Add(new IndexedTarget(name, metadata, width, pw, ph, points, descriptors));
        }

        if (r.Remaining != 0)
        {
            throw new FormatException($"feature index: {r.Remaining} stray bytes after the last target");
        }

        if (targets.Select(t => t.Name).Distinct(StringComparer.Ordinal).Count() != targets.Count)
        {
            throw new FormatException("feature index: a target name appears twice");
        }

        return new FeatureIndex(targets);
    }

    private static void WriteText(BinaryWriter w, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        w.Write(bytes.Length);
        w.Write(bytes);
    }

    private ref struct SpanReader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        private int _at;

        public readonly int Remaining => _bytes.Length - _at;

        public void Skip(int n) => _at += n;

        public ReadOnlySpan<byte> Bytes(string what, int n)
        {
            if (n < 0 || n > Remaining)
            {
                throw new FormatException($"feature index: cut short in the {what}");
            }

            var span = _bytes.Slice(_at, n);
            _at += n;
            return span;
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
