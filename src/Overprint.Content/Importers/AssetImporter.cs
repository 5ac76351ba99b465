using Overprint.Platform.Rendering;

namespace Overprint.Content.Importers;

/// <summary>
/// One file format a bundle may carry: which files it reads, how the archive keeps them, and what it makes of them
/// for templates. <see cref="AssetImporters.All"/> lists every format; nothing else names one.
/// </summary>
/// <param name="kind">What such a file is called in messages: "model", "texture", ...</param>
/// <param name="extensions">The file name endings it reads, in lower case with their dot.</param>
/// <param name="stored">Already compressed: the archive stores such files, since deflating them again only costs load time.</param>
/// <param name="fields">The template field types such a file can serve, by type name, each with whether a "#part" may follow the path.</param>
internal abstract class AssetImporter(string kind, IReadOnlyList<string> extensions, bool stored, IReadOnlyList<(string Type, bool Parts)> fields)
{
    public string Kind { get; } = kind;

    public IReadOnlyList<string> Extensions { get; } = extensions;

    public bool Stored { get; } = stored;

    public IReadOnlyDictionary<string, bool> Fields { get; } = fields.ToDictionary(f => f.Type, f => f.Parts, StringComparer.Ordinal);

    /// <summary>Whether such files lead the archive's assets, so that a reader importing them as they arrive overlaps the rest of the download.</summary>
    public virtual bool Leads => false;

    /// <summary>Whether <see cref="MakeEarly"/> is worth starting while the download still arrives.</summary>
    public virtual bool MakesEarly => false;

    /// <summary>
    /// The problem with using <paramref name="file"/> (with <paramref name="part"/> after its '#') as a
    /// <paramref name="type"/>, beyond <see cref="Fields"/>, or null; throws <see cref="InvalidDataException"/> for a broken file.
    /// </summary>
    public virtual string? Check(IAssetContext assets, string file, string? part, Type type) => null;

    /// <summary>
    /// What <paramref name="file"/> (with <paramref name="part"/>) is as a <paramref name="type"/>, or null when it cannot be one;
    /// throws <see cref="InvalidDataException"/> for a broken file.
    /// </summary>
    public abstract object? Make(IAssetContext assets, string file, string? part, ReadOnlyMemory<byte> bytes, Type type);

    /// <summary>Makes what a bundle's load prepares of the file, and returns the images it holds, to be decoded within the bundle's limits.</summary>
    public virtual IEnumerable<Texture> Prepare(IAssetContext assets, string file, ReadOnlyMemory<byte> bytes) => [];

    /// <summary>
    /// What a load will ask for first, made on the thread pool as soon as the entry is in, or null;
    /// <paramref name="decode"/> decodes an image if it stays within the bundle's limits.
    /// </summary>
    public virtual object? MakeEarly(string file, ReadOnlyMemory<byte> bytes, Func<Texture, bool> decode) => null;
}
