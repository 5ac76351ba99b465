using Overprint.Content.Models;
using Overprint.Platform.Data;
using Overprint.Platform.Media;
using Overprint.Platform.Rendering;

namespace Overprint.Content.Importers;

/// <summary>
/// glTF models: binary <c>.glb</c>, and <c>.gltf</c> sources, which the build packs into binary glTF under their own
/// name (with the files they refer to). <c>path.glb</c> is the whole model as one mesh and <c>path.glb#Node</c> a
/// node's own mesh and materials. <c>path.glb#Clip</c> as an animation clip drives objects named like the model's
/// nodes, by their paths below the model's root node, so an <see cref="Animation"/> sits on the object that stands for
/// that root; on the object that places the whole model (<c>"model"</c>) the same reference is the placed model's
/// clip, whose paths start at the root nodes, so both move the same nodes.
/// </summary>
internal sealed class GlbImporter()
    : AssetImporter("model", [".glb", ".gltf"], stored: false, [("Mesh", true), ("Material", true), ("AnimationClip", true), ("ModelTree", false)])
{
    public override bool Leads => true;

    public override bool MakesEarly => true;

    public override string? Check(IAssetContext assets, string file, string? part, Type type)
    {
        if (type == typeof(AnimationClip))
        {
            return part is not null && assets.Model(file).FindClip(part) is not null
                ? null
                : $"model '{file}' has no clip named '{part}'.";
        }

        if (part is not null && type == typeof(object))
        {
            // The field is not known here: either a node or a clip may be meant.
            return assets.Model(file) is var any && (any.FindNode(part) is not null || any.FindClip(part) is not null)
                ? null
                : $"model '{file}' has no node or clip named '{part}'.";
        }

        if (part is not null)
        {
            return assets.Model(file).FindNode(part) is not null
                ? null
                : $"model '{file}' has no node named '{part}'.";
        }

        return null;
    }

    public override object? Make(IAssetContext assets, string file, string? part, ReadOnlyMemory<byte> bytes, Type type)
    {
        if (type == typeof(AnimationClip))
        {
            return Clip(assets.Model(file, bytes), file, part);
        }

        if (type == typeof(ModelTree) && part is null)
        {
            return Tree(assets.Model(file, bytes), file);
        }

        return FromModel(assets.Model(file, bytes), file, part, type);
    }

    public override IEnumerable<Texture> Prepare(IAssetContext assets, string file, ReadOnlyMemory<byte> bytes) =>
        Images(assets.Model(file, bytes));

    public override object? MakeEarly(string file, ReadOnlyMemory<byte> bytes, Func<Texture, bool> decode)
    {
        var model = GltfImporter.Import(bytes, file);
        Parallel.ForEach(Images(model).Distinct(), image => decode(image));
        return model;
    }

    private static IEnumerable<Texture> Images(ImportedModel model) =>
        model.Nodes.SelectMany(n => n.Materials).Select(m => m.Texture).OfType<Texture>();

    private static object FromModel(ImportedModel model, string file, string? part, Type type)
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

    private static ImportedNode Node(ImportedModel model, string file, string part) =>
        model.FindNode(part) ?? throw new InvalidDataException($"model '{file}' has no node named '{part}'");
}
