/*
 * Walks the file page by page, adding up header and body sizes to find the next page, so no audio
 * is decoded. The first page picks the stream and goes to Identify for its rate and pre-skip;
 * later pages of that stream only update the last position. Seconds then turns that position into
 * time.
 */
using System.Buffers.Binary;

namespace Overprint.Content.Audio;

/// <summary>
/// The playing time of an Ogg Vorbis or Ogg Opus file, read from its pages without decoding: the last
/// granule position of the first stream over its sample rate.
/// </summary>
internal static class OggLength
{
    /// <summary>
    /// Fixed part of a page header; the segment table follows it, its length held in byte 26.
    /// </summary>
    private const int PageHeader = 27;

    /// <summary>Throws <see cref="InvalidDataException"/> naming <paramref name="name"/> for anything else.</summary>
    public static float Seconds(ReadOnlySpan<byte> ogg, string name)
    {
        // Null until the first page has been identified.
        long? rate = null;
        long preSkip = 0;
        uint serial = 0;
        long lastGranule = -1;
        var pos = 0;
        while (pos + PageHeader <= ogg.Length)
        {
            var page = ogg[pos..];
            if (!page[..4].SequenceEqual("OggS"u8))
            {
                throw new InvalidDataException($"'{name}' is not an Ogg file (no page at byte {pos})");
            }

            var segments = page[26];
            // A segment table cut off by the end of the data stops the walk, and the length comes
            // from the pages before it.
            if (PageHeader + segments > page.Length)
            {
                break;
            }

            // The body is the sum of the segment sizes: 255, 255 and 10 give 520 bytes.
            var body = 0;
            foreach (var lacing in page.Slice(PageHeader, segments))
            {
                body += lacing;
            }

            var pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(page.Slice(14, 4));
            var data = page.Slice(PageHeader + segments, Math.Min(body, page.Length - PageHeader - segments));
            if (rate is null)
            {
                serial = pageSerial;
                (rate, preSkip) = Identify(data, name);
            }
            else if (pageSerial == serial)
            {
                var granule = BinaryPrimitives.ReadInt64LittleEndian(page.Slice(6, 8));
                // A negative position (-1 when no packet ends on the page) must not replace the
                // last real one.
                if (granule >= 0)
                {
                    lastGranule = granule;
                }
            }

            pos += PageHeader + segments + body;
        }

        if (rate is null)
        {
            throw new InvalidDataException($"'{name}' is not an Ogg file");
        }

        // With pre-skip 312 and last position 96312 at 48000, this gives 2 seconds. Max keeps a
        // position inside the pre-skip from giving a negative time.
        return lastGranule < 0 ? 0f : (float)(Math.Max(0, lastGranule - preSkip) / (double)rate.Value);
    }

    private static (long Rate, long PreSkip) Identify(ReadOnlySpan<byte> packet, string name)
    {
        if (packet.Length >= 16 && packet[0] == 1 && packet.Slice(1, 6).SequenceEqual("vorbis"u8))
        {
            var rate = BinaryPrimitives.ReadUInt32LittleEndian(packet.Slice(12, 4));
            return rate > 0 ? (rate, 0) : throw new InvalidDataException($"'{name}' gives no sample rate");
        }

        if (packet.Length >= 19 && packet[..8].SequenceEqual("OpusHead"u8))
        {
            // Opus positions count at 48 kHz whatever the input rate was.
            return (48_000, BinaryPrimitives.ReadUInt16LittleEndian(packet.Slice(10, 2)));
        }

        throw new InvalidDataException($"'{name}' holds neither Vorbis nor Opus audio");
    }
}
