namespace Overprint.Content.Bundles;

/// <summary>One entry of a zip's central directory, as declared.</summary>
internal readonly record struct ZipEntryInfo(
    string Name, ushort Flags, ushort Method, uint Crc, long CompressedSize, long Size, long LocalHeaderOffset,
    (int ChunkSize, int[] Offsets)? Chunks);
