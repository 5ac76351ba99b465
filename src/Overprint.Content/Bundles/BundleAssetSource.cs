using Overprint.Content.Imaging;
using Overprint.Content.Importers;
using Overprint.Content.Models;
using Overprint.Platform.Data;
using Overprint.Platform.Rendering;
using Overprint.Platform.Storage;

namespace Overprint.Content.Bundles;

/// <summary>
/// Serves a bundle's assets to its templates. Paths are relative to assets/, with "#part" naming a part of a file
/// (a model's node or clip); each file's format (<see cref="AssetImporters"/>) makes what it holds. Each asset is
/// made once and shared by every reference.
/// </summary>
public sealed class BundleAssetSource : IAssetSource, IAssetContext
{
    private readonly object gate = new();
    private readonly string bundleName;
    private IReadOnlyDictionary<string, ReadOnlyMemory<byte>> files;
    private Dictionary<(string, Type), object> made = [];
    private Dictionary<string, ImportedModel> models = new(StringComparer.Ordinal);
    private readonly HashSet<string> verifiedImages = new(StringComparer.Ordinal);

    public BundleAssetSource(string bundleName, IReadOnlyDictionary<string, ReadOnlyMemory<byte>> files)
        : this(bundleName, files, new Dictionary<string, ImportedModel>())
    {
    }

    /// <summary>
    /// With <paramref name="imported"/>: models already imported from these same files, and <paramref name="prepared"/>:
    /// sounds and textures already made of them, by path.
    /// </summary>
    internal BundleAssetSource(string bundleName, IReadOnlyDictionary<string, ReadOnlyMemory<byte>> files, IReadOnlyDictionary<string, ImportedModel> imported, IReadOnlyDictionary<string, object>? prepared = null)
    {
        models = new Dictionary<string, ImportedModel>(imported, StringComparer.Ordinal);
        foreach (var (path, asset) in prepared ?? new Dictionary<string, object>())
        {
            made[(path, asset.GetType())] = asset;
        }

        this.bundleName = bundleName;
        this.files = files;
        Paths = files.Keys.ToHashSet(StringComparer.Ordinal);
    }

    public IReadOnlySet<string> Paths { get; }

    string IAssetContext.BundleName => bundleName;

    /// <summary>Where the bundle's web pages are extracted (the reading world's <see cref="AppPaths.Pages"/>).</summary>
    public string PagesDirectory { get; init; } = AppPaths.TemporaryPages;

    /// <summary>The bundle's files by path, until <see cref="Release"/>.</summary>
    IReadOnlyDictionary<string, ReadOnlyMemory<byte>> IAssetContext.Files => files;

    /// <summary>Whether <see cref="Check"/> also makes sure every image it is asked about is whole (downloads are).</summary>
    public bool VerifyImages { get; init; }

    /// <summary>Every asset handed out so far (what instances may hold on to).</summary>
    public IReadOnlyCollection<object> Made
    {
        get
        {
            lock (gate)
            {
                return made.Values.ToArray();
            }
        }
    }

    public object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        lock (gate)
        {
            if (made.TryGetValue((path, type), out var existing))
            {
                return existing;
            }

            var (file, part) = Split(path);
            if (!files.TryGetValue(file, out var bytes))
            {
                return null;
            }

            var asset = Make(file, part, bytes, type);
            if (asset is not null)
            {
                made[(path, type)] = asset;
            }

            return asset;
        }
    }

    /// <summary>The warnings of every model imported so far, in path order.</summary>
    public IReadOnlyList<string> Warnings
    {
        get
        {
            lock (gate)
            {
                return models.OrderBy(m => m.Key, StringComparer.Ordinal).SelectMany(m => m.Value.Warnings).ToArray();
            }
        }
    }

    /// <summary>The problem with using <paramref name="reference"/> as a <paramref name="type"/>, or null.</summary>
    public string? Check(string reference, Type type)
    {
        if (TemplateValidator.CheckFile(reference, type, Paths) is { } problem)
        {
            return problem;
        }

        var (file, part) = Split(reference);
        try
        {
            return AssetImporters.For(file)?.Check(this, file, part, type);
        }
        catch (InvalidDataException e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Imports every model and decodes every image (with its smaller levels) now, on the calling thread and the thread
    /// pool, after checking each image's size and all of them together against <paramref name="limits"/>; a drawing
    /// thread then only uploads. Throws <see cref="BundleLoadException"/> for an image too large or not decodable.
    /// </summary>
    internal void Prepare(BundleLimits limits)
    {
        var images = new List<Texture>();
        foreach (var (file, bytes) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            if (AssetImporters.For(file) is { } importer)
            {
                images.AddRange(Checked(() => importer.Prepare(this, file, bytes).ToList()));
            }
        }

        var distinct = images.Distinct(ReferenceEqualityComparer.Instance).Cast<Texture>().ToList();
        long total = 0;
        foreach (var image in distinct)
        {
            var pixels = (long)image.Width * image.Height;
            if (pixels > limits.MaxImagePixels)
            {
                throw new BundleLoadException(bundleName, $"image '{image.Name}' is {image.Width}x{image.Height} pixels; an image may have at most {limits.MaxImagePixels:N0} pixels once decoded");
            }

            total += pixels;
        }

        if (total > limits.MaxBundlePixels)
        {
            throw new BundleLoadException(bundleName, $"its images have {total:N0} pixels together; a bundle's images may have at most {limits.MaxBundlePixels:N0} once decoded");
        }

        try
        {
            // Most images were decoded while the bundle arrived; the pool is woken only for what is left.
            var encoded = distinct.Where(image => image.Encoded is not null).ToList();
            if (encoded.Count == 1)
            {
                TextureDecoder.Decode(encoded[0]);
            }
            else if (encoded.Count > 1)
            {
                Parallel.ForEach(encoded, TextureDecoder.Decode);
            }
        }
        catch (AggregateException e) when (e.InnerException is InvalidDataException bad)
        {
            throw new BundleLoadException(bundleName, bad.Message, bad);
        }
        catch (InvalidDataException bad)
        {
            throw new BundleLoadException(bundleName, bad.Message, bad);
        }

        T Checked<T>(Func<T> make)
        {
            try
            {
                return make();
            }
            catch (InvalidDataException e)
            {
                throw new BundleLoadException(bundleName, e.Message, e);
            }
        }
    }

    // The window decodes images later, where a broken one can only be drawn blank; here it still fails the load.
    void IAssetContext.VerifyImage(string file)
    {
        ReadOnlyMemory<byte> bytes;
        lock (gate)
        {
            if (!verifiedImages.Add(file) || !files.TryGetValue(file, out bytes))
            {
                return;
            }
        }

        try
        {
            ImageIntegrity.Verify(bytes, file);
        }
        catch
        {
            lock (gate)
            {
                verifiedImages.Remove(file);
            }

            throw;
        }
    }

    /// <summary>Drops the bundle's bytes and everything not yet handed out.</summary>
    internal void Release()
    {
        lock (gate)
        {
            files = new Dictionary<string, ReadOnlyMemory<byte>>();
            made = [];
            models = new Dictionary<string, ImportedModel>(StringComparer.Ordinal);
        }
    }

    private object? Make(string file, string? part, ReadOnlyMemory<byte> bytes, Type type)
    {
        if (type == typeof(byte[]))
        {
            return bytes.ToArray();
        }

        return AssetImporters.For(file)?.Make(this, file, part, bytes, type)
            ?? throw new InvalidDataException($"asset '{file}' of bundle '{bundleName}' cannot be used as a {type.Name}");
    }

    ImportedModel IAssetContext.Model(string file, ReadOnlyMemory<byte>? bytes)
    {
        lock (gate)
        {
            if (!models.TryGetValue(file, out var model))
            {
                model = GltfImporter.Import(bytes ?? files[file], file);
                models.Add(file, model);
            }

            return model;
        }
    }

    private static (string File, string? Part) Split(string path)
    {
        var hash = path.IndexOf('#');
        return hash < 0 ? (path, null) : (path[..hash], path[(hash + 1)..]);
    }
}
