namespace Overprint.Content.Serving;

/// <summary>
/// What the server knows of one file of the tree, worked out once: its headers as they are sent, and for
/// small files the bytes themselves (and, for text, their gzip and Brotli forms).
/// </summary>
internal sealed class ServedFile
{
    public required string FullPath { get; init; }

    public required long Length { get; init; }

    /// <summary>Whole seconds, as Last-Modified carries them.</summary>
    public required DateTimeOffset LastModified { get; init; }

    public required string ETag { get; init; }

    public required string LastModifiedText { get; init; }

    public required string ContentType { get; init; }

    public required string CacheControl { get; init; }

    /// <summary>The whole file, when it is small enough to keep; otherwise null and the file is read per request.</summary>
    public byte[]? Bytes { get; init; }

    /// <summary>Whether the file is text worth compressing; the answers then vary with Accept-Encoding.</summary>
    public bool Compressible { get; init; }

    public Encoded? Gzip { get; init; }

    public Encoded? Brotli { get; init; }

    /// <summary>The bytes held in memory for this file, for the cache's budget.</summary>
    public long HeldBytes => (Bytes?.Length ?? 0) + (Gzip?.Bytes.Length ?? 0) + (Brotli?.Bytes.Length ?? 0);

    /// <summary>One compressed form: its bytes, its coding's name and its own ETag (it is another representation).</summary>
    public sealed record Encoded(byte[] Bytes, string Name, string ETag);
}
