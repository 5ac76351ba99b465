namespace Overprint.Content.Importers;

/// <summary>The asset file formats a bundle may carry, found by their file name ending.</summary>
internal static class AssetImporters
{
    /// <summary>Every format; a new one is added here.</summary>
    public static readonly IReadOnlyList<AssetImporter> All =
    [
        new GlbImporter(),
        new ImageImporter(),
        new WavImporter(),
        new OggImporter(),
        new VideoImporter(),
        new PageImporter(),
    ];

    private static readonly Dictionary<string, AssetImporter> ByExtension =
        All.SelectMany(i => i.Extensions.Select(e => (e, i))).ToDictionary(p => p.e, p => p.i, StringComparer.Ordinal);

    /// <summary>The names of every template field type some format serves.</summary>
    public static readonly IReadOnlySet<string> FieldTypes = All.SelectMany(i => i.Fields.Keys).ToHashSet(StringComparer.Ordinal);

    /// <summary>Every file name ending a bundle may carry, for messages: ".glb, .png, ...".</summary>
    public static string Extensions => string.Join(", ", All.SelectMany(i => i.Extensions));

    /// <summary>The format of <paramref name="path"/>, or null when a bundle may not carry it.</summary>
    public static AssetImporter? For(string path) =>
        ByExtension.GetValueOrDefault(Path.GetExtension(path).ToLowerInvariant());

    /// <summary>Whether the archive stores <paramref name="path"/> rather than deflating it.</summary>
    public static bool IsStored(string path) => For(path)?.Stored == true;
}
