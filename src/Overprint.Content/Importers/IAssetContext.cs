using Overprint.Content.Models;

namespace Overprint.Content.Importers;

/// <summary>What an importer may ask of the bundle whose file it reads: its other assets, made once, and its settings.</summary>
internal interface IAssetContext
{
    /// <summary>The bundle's name, for what it hands out under names of its own.</summary>
    string BundleName { get; }

    /// <summary>The bundle's files by path.</summary>
    IReadOnlyDictionary<string, ReadOnlyMemory<byte>> Files { get; }

    /// <summary>Whether every image a check asks about is also made sure to be whole (downloads are).</summary>
    bool VerifyImages { get; }

    /// <summary>Where the bundle's web pages are extracted.</summary>
    string PagesDirectory { get; }

    /// <summary>The asset at <paramref name="path"/> as a <paramref name="type"/>, made once and shared; null when there is no such file.</summary>
    object? Load(string path, Type type);

    /// <summary>The model of <paramref name="file"/> (whose bytes are <paramref name="bytes"/>, else the bundle's), imported once.</summary>
    ImportedModel Model(string file, ReadOnlyMemory<byte>? bytes = null);

    /// <summary>Throws <see cref="InvalidDataException"/> unless the image <paramref name="file"/> is whole; each image is checked once.</summary>
    void VerifyImage(string file);
}
