using Overprint.Content.Models;
using Overprint.Platform.Web;

namespace Overprint.Content.Bundles;

/// <summary>
/// Entries unpacked while the download still arrives. Local headers come in order, so each entry is inflated and
/// checksummed (and a model imported) on the thread pool as soon as its bytes are in. Nothing here is trusted:
/// the archive is still read and checked from its central directory, which takes an early result only for an
/// entry it declares identically; an entry that failed early is read again, so it fails with its usual message.
/// </summary>
internal sealed class EarlyEntries
{
    private readonly Dictionary<long, Early> entries = [];

    /// <summary>Follows <paramref name="body"/> entry by entry until its central directory, its end, or anything unexpected.</summary>
    public static EarlyEntries Follow(ArrivingBody body, BundleLimits limits)
    {
        var early = new EarlyEntries();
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
            if (entry.Size > limits.MaxEntryBytes || total > limits.MaxTotalBytes || end > body.Length)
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
            else if (body.WaitFor((int)end))
            {
                var arrived = body.Bytes;
                content = Task.Run(() => Unpack(arrived, entry));
            }
            else
            {
                break;
            }

            var model = entry.Name.StartsWith("assets/", StringComparison.Ordinal) && AssetKinds.FromPath(entry.Name) == AssetKind.Model
                ? content.ContinueWith(t => Import(t.Result, entry.Name["assets/".Length..]), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default)
                : null;
            early.entries[at] = new Early(entry, content, model);
            at = (int)end;
        }

        return early;
    }

    /// <summary>The entry's bytes unpacked early, or null when it was not, or not as the directory declares it.</summary>
    public ReadOnlyMemory<byte>? Content(ZipEntryInfo declared) =>
        Find(declared) is { } early ? early.Content.GetAwaiter().GetResult() : null;

    /// <summary>The model imported early from the entry, or null.</summary>
    public ImportedModel? Model(ZipEntryInfo declared) =>
        Find(declared)?.Model is { } model ? model.GetAwaiter().GetResult() : null;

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
            if (!body.WaitFor(at + 1))
            {
                return null;
            }

            var to = Math.Min(end, body.Arrived);
            crc.Append(body.Bytes.Span[at..to]);
            at = to;
        }

        return crc.GetCurrentHashAsUInt32();
    }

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

    private static ImportedModel? Import(ReadOnlyMemory<byte>? content, string file)
    {
        try
        {
            return content is { } bytes ? GltfImporter.Import(bytes, file) : null;
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private sealed record Early(ZipEntryInfo Entry, Task<ReadOnlyMemory<byte>?> Content, Task<ImportedModel?>? Model);
}
