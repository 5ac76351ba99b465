using System.Security.Cryptography;
using Overprint.Content.Imaging;
using Overprint.Content.Models;
using Overprint.Content.Audio;
using Overprint.Platform.Data;
using Overprint.Platform.Media;
using Overprint.Platform.Rendering;
using Overprint.Platform.Web;

namespace Overprint.Content.Bundles;

/// <summary>
/// Serves a bundle's assets to its templates. Paths are relative to assets/; for a model,
/// <c>path.glb</c> is the whole model as one mesh and <c>path.glb#Node</c> a node's own mesh and
/// materials. <c>path.glb#Clip</c> as an animation clip drives objects named like the model's nodes,
/// by their paths below the model's root node, so an <see cref="Animation"/> sits on the object that
/// stands for that root; on the object that places the whole model (<c>"model"</c>) the same reference is
/// the placed model's clip, whose paths start at the root nodes, so both move the same nodes. Each asset is
/// made once and shared by every reference.
/// </summary>
public sealed class BundleAssetSource : IAssetSource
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

    /// <summary>Where video assets are written as files for the player; named by their content, so never clashing.</summary>
    public static string VideoDirectory { get; set; } = Path.Combine(Path.GetTempPath(), "overprint-video");

    public IReadOnlySet<string> Paths { get; }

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
            switch (AssetKinds.FromPath(file))
            {
                case AssetKind.Model when type == typeof(AnimationClip):
                    return part is not null && Model(file, files[file]).FindClip(part) is not null
                        ? null
                        : $"model '{file}' has no clip named '{part}'.";
                case AssetKind.Model when part is not null && type == typeof(object):
                    // The field is not known here: either a node or a clip may be meant.
                    return Model(file, files[file]) is var any && (any.FindNode(part) is not null || any.FindClip(part) is not null)
                        ? null
                        : $"model '{file}' has no node or clip named '{part}'.";
                case AssetKind.Model when part is not null:
                    return Model(file, files[file]).FindNode(part) is not null
                        ? null
                        : $"model '{file}' has no node named '{part}'.";
                case AssetKind.Audio when type == typeof(AudioClip):
                    // Made now, it is checked once and shared with what instantiates it later.
                    _ = Load(reference, type);
                    return null;
                case AssetKind.Texture when VerifyImages && type != typeof(byte[]):
                    VerifyImage(file);
                    return null;
                default:
                    return null;
            }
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
            switch (AssetKinds.FromPath(file))
            {
                case AssetKind.Texture:
                    images.Add(Checked(() => (Texture)Load(file, typeof(Texture))!));
                    break;
                case AssetKind.Model:
                    var model = Checked(() => Model(file, bytes));
                    images.AddRange(model.Nodes.SelectMany(n => n.Materials).Select(m => m.Texture).OfType<Texture>());
                    break;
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
            Parallel.ForEach(distinct, TextureDecoder.Decode);
        }
        catch (AggregateException e) when (e.InnerException is InvalidDataException bad)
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
    private void VerifyImage(string file)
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
        var kind = AssetKinds.FromPath(file);
        if (type == typeof(byte[]))
        {
            return bytes.ToArray();
        }

        switch (kind)
        {
            case AssetKind.Model when type == typeof(AnimationClip):
                return Clip(Model(file, bytes), file, part);
            case AssetKind.Model when type == typeof(ModelTree) && part is null:
                return Tree(Model(file, bytes), file);
            case AssetKind.Model:
                return FromModel(Model(file, bytes), file, part, type);
            case AssetKind.Audio when type == typeof(AudioClip):
                return Sound(file, bytes);
            case AssetKind.Texture when type == typeof(Texture):
                // Built content keeps the asset's name with the GPU's own format inside; older bundles hold the PNG or JPEG.
                return GpuTextureFile.IsMatch(bytes.Span) ? GpuTextureFile.Read(bytes, file) : Texture.FromEncoded(bytes.ToArray(), file);
            case AssetKind.Texture when type == typeof(Sprite):
                return new Sprite((Texture)Load(file, typeof(Texture))!) { Name = file };
            case AssetKind.Texture when type == typeof(Material):
                return new Material(file, Color.White, (Texture)Load(file, typeof(Texture))!);
            case AssetKind.Video when type == typeof(string):
                return VideoFile(file, bytes);
            case AssetKind.Page when type == typeof(string):
                // The page's folder comes along, so what it links to (pictures, styles) is there too.
                return LocalPages.Extract(file, files);
            default:
                throw new InvalidDataException($"asset '{file}' of bundle '{bundleName}' cannot be used as a {type.Name}");
        }
    }

    private object FromModel(ImportedModel model, string file, string? part, Type type)
    {
        if (type == typeof(Mesh))
        {
            if (part is null)
            {
                return model.MergedMesh();
            }

            return Node(model, file, part).Mesh ?? throw new InvalidDataException($"node '{part}' of '{file}' has no mesh");
        }

        if (type == typeof(Material) || type == typeof(Material[]))
        {
            var materials = part is null
                ? model.Materials.ToArray()
                : Node(model, file, part).Materials.ToArray();
            if (materials.Length == 0)
            {
                throw new InvalidDataException($"'{file}{(part is null ? "" : "#" + part)}' has no material");
            }

            return type == typeof(Material) ? materials[0] : materials;
        }

        throw new InvalidDataException($"model '{file}' cannot be used as a {type.Name}");
    }

    private static AnimationClip Clip(ImportedModel model, string file, string? part)
    {
        var clip = (part is null ? null : model.FindClip(part)) ?? throw new InvalidDataException($"model '{file}' has no clip named '{part}'");
        var channels = clip.Curves.Select(c => Channel(c, BelowRoot(c.Path))).ToArray();
        return new AnimationClip { Name = clip.Name, Channels = channels, Length = clip.Length };
    }

    // The whole model: its clips keep full node paths, since they play from the object that places the model.
    private static ModelTree Tree(ImportedModel model, string file)
    {
        if (model.Nodes.All(n => n.Mesh is null) && model.Clips.Count == 0)
        {
            // Placing it would report content that shows nothing.
            throw new InvalidDataException($"model '{file}' has nothing to draw");
        }

        // Every node's place first: a skinned node may come before the joints of its skeleton.
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < model.Nodes.Count; i++)
        {
            index[model.Nodes[i].Path] = i;
        }

        var nodes = new List<ModelTreeNode>(model.Nodes.Count);
        foreach (var node in model.Nodes)
        {
            var slash = node.Path.LastIndexOf('/');
            nodes.Add(new ModelTreeNode
            {
                Name = node.Name,
                Parent = slash < 0 ? -1 : index[node.Path[..slash]],
                Position = node.LocalPosition,
                Rotation = node.LocalRotation,
                Scale = node.LocalScale,
                Mesh = node.Mesh,
                Materials = node.Materials,
                Joints = node.Joints.Select(j => index.TryGetValue(j, out var at) ? at : throw new InvalidDataException($"model '{file}': skin joint '{j}' is not a node of the model")).ToArray(),
                BlendShapeWeights = node.BlendShapeWeights,
            });
        }

        var clips = model.Clips.Select(c => new AnimationClip
        {
            Name = c.Name,
            Length = c.Length,
            Channels = c.Curves.Select(curve => Channel(curve, curve.Path)).ToArray(),
        }).ToArray();
        return new ModelTree { Name = file, Nodes = nodes, Clips = clips };
    }

    private static AnimationChannel Channel(ImportedCurve c, string targetPath) => new()
    {
        targetPath = targetPath,
        property = c.Property switch
        {
            "position" => AnimationProperty.Position,
            "rotation" => AnimationProperty.Rotation,
            "weights" => AnimationProperty.BlendShapeWeight,
            _ => AnimationProperty.Scale,
        },
        index = c.Index,
        times = c.Times,
        values = c.Values,
        step = c.Step,
    };

    // "Root/Arm/Hand" is "Arm/Hand" below the root node; the root itself is "".
    private static string BelowRoot(string path)
    {
        var slash = path.IndexOf('/');
        return slash < 0 ? "" : path[(slash + 1)..];
    }

    // The clip keeps the entry's bytes as they are: a slice of the download, or the entry's own inflated array.
    internal static AudioClip Sound(string file, ReadOnlyMemory<byte> bytes) =>
        Path.GetExtension(file).Equals(".ogg", StringComparison.OrdinalIgnoreCase)
            ? new AudioClip(file, OggLength.Seconds(bytes.Span, file), bytes, "ogg")
            : AudioClip.FromWav(bytes, file);

    private static ImportedNode Node(ImportedModel model, string file, string part) =>
        model.FindNode(part) ?? throw new InvalidDataException($"model '{file}' has no node named '{part}'");

    private ImportedModel Model(string file, ReadOnlyMemory<byte> bytes)
    {
        lock (gate)
        {
            if (!models.TryGetValue(file, out var model))
            {
                model = GltfImporter.Import(bytes, file);
                models.Add(file, model);
            }

            return model;
        }
    }

    private static string VideoFile(string file, ReadOnlyMemory<byte> bytes)
    {
        // A folder named by the content keeps files from clashing; the file keeps its own name for diagnostics.
        var folder = Path.Combine(VideoDirectory, Convert.ToHexStringLower(SHA256.HashData(bytes.Span)));
        Directory.CreateDirectory(folder);
        var target = Path.Combine(folder, Path.GetFileNameWithoutExtension(file) + Path.GetExtension(file).ToLowerInvariant());
        if (!File.Exists(target) || new FileInfo(target).Length != bytes.Length)
        {
            var aside = target + "." + Environment.ProcessId + ".part";
            File.WriteAllBytes(aside, bytes.ToArray());
            File.Move(aside, target, overwrite: true);
        }

        return target;
    }

    private static (string File, string? Part) Split(string path)
    {
        var hash = path.IndexOf('#');
        return hash < 0 ? (path, null) : (path[..hash], path[(hash + 1)..]);
    }
}
