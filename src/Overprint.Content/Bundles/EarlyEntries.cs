using Overprint.Content.Imaging;
using Overprint.Content.Importers;
using Overprint.Content.Models;
using Overprint.Platform.Media;
using Overprint.Platform.Rendering;
using Overprint.Platform.Web;

namespace Overprint.Content.Bundles;

/// <summary>
/// Entries unpacked while the download still arrives. Local headers come in order, so each entry is inflated
/// (chunk by chunk as its chunks come in) and checksummed on the thread pool, and then made into what it will be
/// used as: a model imported (its images decoded), a sound read, a texture file read or a PNG/JPEG decoded with its
/// levels, within the bundle's pixel limits. Nothing here is trusted: the archive is still read and checked from its
/// central directory, which takes an early result only for an entry it declares identically; an entry that failed
/// early is read again, so it fails with its usual message.
/// </summary>
internal sealed class EarlyEntries
{
    private const int ChecksumPiece = 256 * 1024;
    private readonly Dictionary<long, Early> entries = [];
    private readonly BundleLimits limits;
    private long pixels;
    private volatile bool abandoned;

    private EarlyEntries(BundleLimits limits) => this.limits = limits;

    /// <summary>Follows <paramref name="body"/> entry by entry until its central directory, its end, or anything unexpected.</summary>
    public static EarlyEntries Follow(ArrivingBody body, BundleLimits limits)
    {
        var early = new EarlyEntries(limits);
        var at = 0;
        long total = 0;
        while (early.entries.Count < limits.MaxEntries && at <= body.Length - ZipReader.LocalHeaderSize && body.WaitFor(at + ZipReader.LocalHeaderSize))
        {
            var headerLength = ZipReader.LocalHeaderLength(body.Bytes.Span, at);
            if (!body.WaitFor(at + headerLength) || ZipReader.ReadLocalHeader(body.Bytes.Span, at) is not { } entry)
            {
                break;
            }

            // Limits hold before anything is inflated, as they do for the central directory.
            total += entry.Size;
            var start = at + headerLength;
            var end = start + entry.CompressedSize;
            var json = entry.Name.EndsWith(".json", StringComparison.Ordinal) && !entry.Name.StartsWith("assets/", StringComparison.Ordinal);
            if (entry.Size > limits.MaxEntryBytes || (json && entry.Size > limits.MaxJsonEntryBytes) || total > limits.MaxTotalBytes || end > body.Length)
            {
                break;
            }

            Task<ReadOnlyMemory<byte>?> content;
            if (entry.Method == 0 && (entry.Flags & 1) == 0 && entry.CompressedSize == entry.Size)
            {
                // Stored media is most of a bundle: its checksum is taken piece by piece as it arrives.
                if (Checksum(body, start, (int)end) is not { } crc)
                {
                    break;
                }

                // Spelt out: a bare null would turn into empty memory through the array conversion.
                content = Task.FromResult(crc == entry.Crc ? body.Bytes[start..(int)end] : (ReadOnlyMemory<byte>?)null);
            }
            else if (entry.Method == 8 && (entry.Flags & 1) == 0 && entry.Chunks is { } chunks)
            {
                if (early.InflateArriving(body, start, entry, chunks) is not { } inflating)
                {
                    break;
                }

                content = inflating;
            }
            else if (body.WaitFor((int)end))
            {
                var arrived = body.Bytes;
                content = Task.Run(() => Unpack(arrived, entry));
            }
            else
            {
                break;
            }

            var made = entry.Name.StartsWith("assets/", StringComparison.Ordinal) && AssetImporters.For(entry.Name) is { MakesEarly: true } importer
                ? MakeOnceIn(early, content, entry.Name["assets/".Length..], importer)
                : null;
            early.entries[at] = new Early(entry, content, made);
            at = (int)end;
        }

        return early;
    }

    /// <summary>
    /// Stops what has not started yet and waits for what has, so that a refused bundle's unpacked entries are
    /// no longer held by work in flight when the caller lets them go.
    /// </summary>
    public void Abandon()
    {
        abandoned = true;
        foreach (var early in entries.Values)
        {
            // Faults were already turned into "not unpacked"; only the waiting matters here.
            ((IAsyncResult)early.Content).AsyncWaitHandle.WaitOne();
            if (early.Made is { } made)
            {
                ((IAsyncResult)made).AsyncWaitHandle.WaitOne();
            }
        }
    }

    /// <summary>The entry's bytes unpacked early, or null when it was not, or not as the directory declares it.</summary>
    public ReadOnlyMemory<byte>? Content(ZipEntryInfo declared) =>
        Find(declared) is { } early ? early.Content.GetAwaiter().GetResult() : null;

    /// <summary>What was made early of the entry (an <see cref="ImportedModel"/>, <see cref="AudioClip"/> or <see cref="Texture"/>), or null.</summary>
    public object? Made(ZipEntryInfo declared) =>
        Find(declared)?.Made is { } made ? made.GetAwaiter().GetResult() : null;

    private Early? Find(ZipEntryInfo declared) =>
        entries.TryGetValue(declared.LocalHeaderOffset, out var early) && early.Entry with { Chunks = null } == declared with { Chunks = null }
            ? early
            : null;

    private static uint? Checksum(ArrivingBody body, int start, int end)
    {
        var crc = new System.IO.Hashing.Crc32();
        var at = start;
        while (at < end)
        {
            // In pieces, so the download is not woken for every read it makes.
            if (!body.WaitFor(Math.Min(end, at + ChecksumPiece)))
            {
                return null;
            }

            var to = Math.Min(end, body.Arrived);
            crc.Append(body.Bytes.Span[at..to]);
            at = to;
        }

        return crc.GetCurrentHashAsUInt32();
    }

    // Each chunk inflates on its own as soon as it is in, so only the last one is left when the entry has arrived.
    private Task<ReadOnlyMemory<byte>?>? InflateArriving(ArrivingBody body, int start, ZipEntryInfo entry, (int ChunkSize, int[] Offsets) chunks)
    {
        var buffer = GC.AllocateUninitializedArray<byte>((int)entry.Size);
        var parts = new Task<bool>[chunks.Offsets.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var from = start + chunks.Offsets[i];
            var to = start + (i + 1 < parts.Length ? chunks.Offsets[i + 1] : (int)entry.CompressedSize);
            if (!body.WaitFor(to))
            {
                return null;
            }

            var raw = body.Bytes[from..to];
            var target = buffer.AsMemory((int)Math.Min((long)i * chunks.ChunkSize, entry.Size), (int)Math.Clamp(entry.Size - (long)i * chunks.ChunkSize, 0, chunks.ChunkSize));
            parts[i] = Task.Run(() => !abandoned && ZipReader.TryInflateInto(raw, target, entry.Size));
        }

        return Checked(parts, buffer, entry.Crc);
    }

    private static async Task<ReadOnlyMemory<byte>?> Checked(Task<bool>[] parts, byte[] buffer, uint crc)
    {
        var inflated = await Task.WhenAll(parts).ConfigureAwait(false);
        // Spelt out, as above: a bare null would turn into empty memory.
        return inflated.All(ok => ok) && System.IO.Hashing.Crc32.HashToUInt32(buffer) == crc ? buffer : (ReadOnlyMemory<byte>?)null;
    }

    // On the thread pool, so making one asset never holds up reading the next.
    private static Task<object?> MakeOnceIn(EarlyEntries early, Task<ReadOnlyMemory<byte>?> content, string name, AssetImporter importer) =>
        Task.Run(async () => early.Make(await content.ConfigureAwait(false), name, importer));

    private static ReadOnlyMemory<byte>? Unpack(ReadOnlyMemory<byte> arrived, ZipEntryInfo entry)
    {
        try
        {
            return ZipReader.ReadEntry(arrived, entry);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private object? Make(ReadOnlyMemory<byte>? content, string file, AssetImporter importer)
    {
        if (content is not { } bytes || abandoned)
        {
            return null;
        }

        try
        {
            return importer.MakeEarly(file, bytes, Decode);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    // Decoded only while the image and all decoded so far stay within the limits; what is left is decoded, or refused, later.
    private bool Decode(Texture image)
    {
        var size = (long)image.Width * image.Height;
        if (size > limits.MaxImagePixels || Interlocked.Add(ref pixels, size) > limits.MaxBundlePixels)
        {
            return false;
        }

        try
        {
            TextureDecoder.Decode(image);
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    private sealed record Early(ZipEntryInfo Entry, Task<ReadOnlyMemory<byte>?> Content, Task<object?>? Made);
}
