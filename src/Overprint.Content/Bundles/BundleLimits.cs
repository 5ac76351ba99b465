namespace Overprint.Content.Bundles;

/// <summary>Bounds a bundle must stay within before anything in it is used.</summary>
public sealed record BundleLimits
{
    public static BundleLimits Default { get; } = new();

    /// <summary>Bytes of the download itself.</summary>
    public long MaxArchiveBytes { get; init; } = 256L * 1024 * 1024;

    public int MaxEntries { get; init; } = 2000;

    /// <summary>Uncompressed bytes of any one entry.</summary>
    public long MaxEntryBytes { get; init; } = 128L * 1024 * 1024;

    /// <summary>
    /// Uncompressed bytes of any one JSON entry (the manifest, a template): parsed into objects they take many times
    /// their size, and no real template comes near this.
    /// </summary>
    public long MaxJsonEntryBytes { get; init; } = 4L * 1024 * 1024;

    /// <summary>Uncompressed bytes of all entries together.</summary>
    public long MaxTotalBytes { get; init; } = 512L * 1024 * 1024;
}
