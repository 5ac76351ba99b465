using System.Security.Cryptography;
using Overprint.Content.Models;
using Overprint.Content.Audio;
using Overprint.Platform.Data;
using Overprint.Platform.Media;
using Overprint.Platform.Rendering;

namespace Overprint.Content.Bundles;

/// <summary>
/// Serves a bundle's assets to its templates. Paths are relative to assets/; for a model,
/// <c>path.glb</c> is the whole model as one mesh and <c>path.glb#Node</c> a node's own mesh and
/// materials. <c>path.glb#Clip</c> as an animation clip drives objects named like the model's nodes,
/// by their paths below the model's root node, so an <see cref="Animation"/> sits on the object that
/// stands for that root. Each asset is made once and shared by every reference.
/// </summary>
public sealed class BundleAssetSource : IAssetSource
{
    private readonly object gate = new();
    private readonly string bundleName;
    private IReadOnlyDictionary<string, ReadOnlyMemory<byte>> files;
    private Dictionary<(string, Type), object> made = [];
    private Dictionary<string, ImportedModel> models = new(StringComparer.Ordinal);

    public BundleAssetSource(string bundleName, IReadOnlyDictionary<string, ReadOnlyMemory<byte>> files)
        : this(bundleName, files, new Dictionary<string, ImportedModel>())
    {
    }

    /// <summary>With <paramref name="imported"/>: models already imported from these same files.</summary>
    internal BundleAssetSource(string bundleName, IReadOnlyDictionary<string, ReadOnlyMemory<byte>> files, IReadOnlyDictionary<string, ImportedModel> imported)
    {
        models = new Dictionary<string, ImportedModel>(imported, StringComparer.Ordinal);
        this.bundleName = bundleName;
        this.files = files;
        Paths = files.Keys.ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>Where video assets are written as files for the player; named by their content, so never clashing.</summary>
    public static string VideoDirectory { get; set; } = Path.Combine(Path.GetTempPath(), "overprint-video");

    public IReadOnlySet<string> Paths { get; }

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
                default:
                    return null;
            }
        }
        catch (InvalidDataException e)
        {
            return e.Message;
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
            case AssetKind.Model:
                return FromModel(Model(file, bytes), file, part, type);
            case AssetKind.Audio when type == typeof(AudioClip):
                return Sound(file, bytes);
            case AssetKind.Texture when type == typeof(Texture):
                return Texture.FromEncoded(bytes.ToArray(), file);
            case AssetKind.Texture when type == typeof(Sprite):
                return new Sprite((Texture)Load(file, typeof(Texture))!) { Name = file };
            case AssetKind.Texture when type == typeof(Material):
                return new Material(file, Color.White, (Texture)Load(file, typeof(Texture))!);
            case AssetKind.Video when type == typeof(string):
                return VideoFile(file, bytes);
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
                ? model.Nodes.SelectMany(n => n.Materials).Distinct().ToArray()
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
        var channels = clip.Curves.Select(c => new AnimationChannel
        {
            targetPath = BelowRoot(c.Path),
            property = c.Property switch
            {
                "position" => AnimationProperty.Position,
                "rotation" => AnimationProperty.Rotation,
                _ => AnimationProperty.Scale,
            },
            times = c.Times,
            values = c.Values,
            step = c.Step,
        }).ToArray();
        return new AnimationClip { Name = clip.Name, Channels = channels, Length = clip.Length };
    }

    // "Root/Arm/Hand" is "Arm/Hand" below the root node; the root itself is "".
    private static string BelowRoot(string path)
    {
        var slash = path.IndexOf('/');
        return slash < 0 ? "" : path[(slash + 1)..];
    }

    private static AudioClip Sound(string file, ReadOnlyMemory<byte> bytes) =>
        Path.GetExtension(file).Equals(".ogg", StringComparison.OrdinalIgnoreCase)
            ? new AudioClip(file, OggLength.Seconds(bytes.Span, file), bytes.ToArray(), "ogg")
            : AudioClip.FromWav(bytes.ToArray(), file);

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
