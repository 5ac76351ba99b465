using System.Numerics;
using System.Runtime.InteropServices;
using Overprint.Content.Imaging;
using Overprint.Platform.Rendering;
using SharpGLTF.Schema2;
using EngineMaterial = Overprint.Platform.Rendering.Material;
using EngineMesh = Overprint.Platform.Rendering.Mesh;
using Texture = Overprint.Platform.Rendering.Texture;

namespace Overprint.Content.Models;

/// <summary>
/// Reads binary glTF 2.0 into engine meshes, materials, skins and clips. glTF is right-handed with
/// counter-clockwise front faces and texture rows from the top; the engine is left-handed with clockwise
/// front faces and texture coordinates from the bottom, so Z is mirrored, winding reversed and V flipped.
/// </summary>
public static class GltfImporter
{
    /// <summary>Largest vertex or index count accepted for one primitive.</summary>
    public const int MaxElements = 8_000_000;

    /// <summary>Throws <see cref="InvalidDataException"/> for anything that is not a readable model.</summary>
    public static ImportedModel Import(ReadOnlyMemory<byte> glb, string name)
    {
        GlbExtensions.CheckRequired(glb.Span, name);
        ModelRoot model;
        try
        {
            // Full validation costs more than the download; what is used is checked below instead.
            // Parsing reads the buffer in place; everything kept is copied out of it.
            var bytes = MemoryMarshal.TryGetArray(glb, out var segment) ? segment : new ArraySegment<byte>(glb.ToArray());
            model = ModelRoot.ParseGLB(bytes, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"'{name}' is not a readable glTF binary model ({e.Message})", e);
        }

        try
        {
            return Convert(model, name, GlbTextures.Sources(glb.Span));
        }
        catch (Exception e) when (e is not (OutOfMemoryException or InvalidDataException))
        {
            throw new InvalidDataException($"'{name}' holds data that cannot be used ({e.Message})", e);
        }
    }

    private static ImportedModel Convert(ModelRoot model, string name, IReadOnlyDictionary<int, int> blockSources)
    {
        AccessorData.CheckFit(model, name);
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault()
            ?? throw new InvalidDataException($"'{name}' has no scene");
        var textures = new Dictionary<int, Texture>();
        var materials = new Dictionary<int, EngineMaterial>();
        var paths = new Dictionary<Node, string>();
        var nodes = new List<ImportedNode>();
        var stack = new Stack<(Node Node, string Path)>();
        foreach (var root in scene.VisualChildren.Reverse())
        {
            stack.Push((root, NodeName(root)));
        }

        while (stack.Count > 0)
        {
            var (node, path) = stack.Pop();
            if (!paths.TryAdd(node, path) || nodes.Count > 100_000)
            {
                throw new InvalidDataException($"'{name}' has a node graph that is not a tree");
            }

            foreach (var child in node.VisualChildren.Reverse())
            {
                stack.Push((child, path + "/" + NodeName(child)));
            }
        }

        foreach (var (node, path) in paths)
        {
            var t = node.LocalTransform.GetDecomposed();
            EngineMesh? mesh = null;
            IReadOnlyList<EngineMaterial> used = [];
            if (node.Mesh is { } source)
            {
                (mesh, used) = ConvertMesh(source, name, node.Skin, textures, materials, blockSources);
            }

            var joints = node.Skin is { } skin
                ? Enumerable.Range(0, skin.JointsCount).Select(i => paths.TryGetValue(skin.GetJoint(i).Joint, out var p) ? p : throw new InvalidDataException($"'{name}': a skin joint lies outside the scene")).ToArray()
                : [];
            nodes.Add(new ImportedNode(NodeName(node), path, Mirror(t.Translation), Mirror(t.Rotation), t.Scale)
            {
                Mesh = mesh,
                Materials = used,
                Joints = joints,
            });
        }

        var clips = model.LogicalAnimations.Select((a, i) => ConvertClip(a, string.IsNullOrEmpty(a.Name) ? $"Clip{i}" : a.Name, paths)).ToArray();
        return new ImportedModel(name, nodes, clips) { Warnings = MorphWarnings(model, name) };
    }

    // Morph targets are not drawn; a model that has them is said to look and move otherwise than authored.
    private static string[] MorphWarnings(ModelRoot model, string name)
    {
        var meshes = model.LogicalMeshes
            .Select(m => (Name: string.IsNullOrEmpty(m.Name) ? $"Mesh{m.LogicalIndex}" : m.Name, Targets: m.Primitives.Max(p => (int?)p.MorphTargetsCount) ?? 0))
            .Where(m => m.Targets > 0)
            .Select(m => $"mesh '{m.Name}': {m.Targets}")
            .ToArray();
        if (meshes.Length == 0)
        {
            return [];
        }

        var clips = model.LogicalAnimations
            .Where(a => a.Channels.Any(c => c.TargetNodePath == PropertyPath.weights))
            .Select(a => $"'{(string.IsNullOrEmpty(a.Name) ? $"Clip{a.LogicalIndex}" : a.Name)}'")
            .ToArray();
        var animated = clips.Length == 0 ? "" : $", and the morph weights that clip {string.Join(", ", clips)} animates do nothing";
        return [$"Model '{name}' has morph targets ({string.Join(", ", meshes)}), which are not supported: it shows its base shape{animated}."];
    }

    private static (EngineMesh, IReadOnlyList<EngineMaterial>) ConvertMesh(
        SharpGLTF.Schema2.Mesh source, string name, Skin? skin, Dictionary<int, Texture> textures, Dictionary<int, EngineMaterial> materials, IReadOnlyDictionary<int, int> blockSources)
    {
        var parts = new List<MeshPart>();
        var used = new List<EngineMaterial>();
        var vertexCount = 0;
        foreach (var primitive in source.Primitives)
        {
            if (primitive.DrawPrimitiveType != PrimitiveType.TRIANGLES)
            {
                continue;
            }

            var part = ConvertPrimitive(primitive, source.Name, name, skin is not null, vertexCount);
            vertexCount += part.Positions.Length;
            if (vertexCount > MaxElements)
            {
                throw new InvalidDataException($"'{name}': mesh '{source.Name}' has too many vertices");
            }

            parts.Add(part);
            used.Add(ConvertMaterial(primitive.Material, name, textures, materials, blockSources));
        }

        // One primitive, as most models have, keeps its arrays; several are laid end to end.
        var mesh = new EngineMesh
        {
            Name = string.IsNullOrEmpty(source.Name) ? name : source.Name,
            Vertices = Join(parts, p => p.Positions),
            Normals = Join(parts, p => p.Normals),
            Uvs = Join(parts, p => p.Uvs),
            Indices = Join(parts, p => p.Indices),
            BoneWeights = Join(parts, p => p.Weights),
        };
        if (skin is not null)
        {
            mesh.BindPoses = Enumerable.Range(0, skin.JointsCount).Select(i => Mirror(skin.GetJoint(i).InverseBindMatrix)).ToArray();
        }

        return (mesh, used);
    }

    private static MeshPart ConvertPrimitive(MeshPrimitive primitive, string meshName, string name, bool skinned, int firstVertex)
    {
        var positions = primitive.GetVertexAccessor("POSITION") is { } positionAccessor
            ? AccessorData.Vectors3(positionAccessor)
            : throw new InvalidDataException($"'{name}': mesh '{meshName}' has no positions");
        if (positions.Length > MaxElements)
        {
            throw new InvalidDataException($"'{name}': mesh '{meshName}' has too many vertices");
        }

        for (var i = 0; i < positions.Length; i++)
        {
            positions[i] = Mirror(positions[i]);
        }

        var normals = primitive.GetVertexAccessor("NORMAL") is { } normalAccessor ? AccessorData.Vectors3(normalAccessor) : [];
        if (normals.Length != positions.Length)
        {
            var given = normals;
            normals = new Vector3[positions.Length];
            for (var i = 0; i < normals.Length; i++)
            {
                normals[i] = i < given.Length ? given[i] : new Vector3(0, 1, 0);
            }
        }

        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = Mirror(normals[i]);
        }

        var uvs = primitive.GetVertexAccessor("TEXCOORD_0") is { } uvAccessor ? AccessorData.Vectors2(uvAccessor) : [];
        if (uvs.Length != positions.Length)
        {
            Array.Resize(ref uvs, positions.Length);
        }

        for (var i = 0; i < uvs.Length; i++)
        {
            uvs[i] = new Vector2(uvs[i].X, 1 - uvs[i].Y);
        }

        var weights = Array.Empty<BoneWeight>();
        if (skinned)
        {
            var j = primitive.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            var w = primitive.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            weights = new BoneWeight[positions.Length];
            for (var i = 0; i < positions.Length; i++)
            {
                var jj = j is not null && i < j.Count ? j[i] : Vector4.Zero;
                var ww = w is not null && i < w.Count ? w[i] : new Vector4(1, 0, 0, 0);
                weights[i] = new BoneWeight((int)jj.X, ww.X, (int)jj.Y, ww.Y, (int)jj.Z, ww.Z, (int)jj.W, ww.W);
            }
        }

        var indices = AccessorData.Indices(primitive, positions.Length);
        if (indices.Length > MaxElements)
        {
            throw new InvalidDataException($"'{name}': mesh '{meshName}' has too many indices");
        }

        // Whole triangles only; a trailing partial one is dropped.
        if (indices.Length % 3 != 0)
        {
            Array.Resize(ref indices, indices.Length - (indices.Length % 3));
        }

        for (var i = 0; i < indices.Length; i += 3)
        {
            var a = indices[i];
            var b = indices[i + 1];
            var c = indices[i + 2];
            if ((uint)a >= positions.Length || (uint)b >= positions.Length || (uint)c >= positions.Length)
            {
                throw new InvalidDataException($"'{name}': mesh '{meshName}' has an index outside its vertices");
            }

            // Mirroring Z turns the winding round; swapping two corners turns it back to front-facing.
            indices[i] = firstVertex + a;
            indices[i + 1] = firstVertex + c;
            indices[i + 2] = firstVertex + b;
        }

        return new MeshPart(positions, normals, uvs, weights, indices);
    }

    private static T[] Join<T>(List<MeshPart> parts, Func<MeshPart, T[]> select)
    {
        if (parts.Count == 1)
        {
            return select(parts[0]);
        }

        var result = new T[parts.Sum(p => select(p).Length)];
        var at = 0;
        foreach (var part in parts)
        {
            var items = select(part);
            items.CopyTo(result, at);
            at += items.Length;
        }

        return result;
    }

    private static EngineMaterial ConvertMaterial(
        SharpGLTF.Schema2.Material? source, string name, Dictionary<int, Texture> textures, Dictionary<int, EngineMaterial> cache, IReadOnlyDictionary<int, int> blockSources)
    {
        if (source is null)
        {
            return new EngineMaterial("Default", Color.White);
        }

        if (cache.TryGetValue(source.LogicalIndex, out var existing))
        {
            return existing;
        }

        var channel = source.FindChannel("BaseColor");
        var colour = channel?.Color ?? Vector4.One;
        Texture? texture = null;
        if (channel?.Texture is { } blockTexture && blockSources.TryGetValue(blockTexture.LogicalIndex, out var view))
        {
            // Keyed apart from PNG images by the view, which only texture files are keyed by.
            if (!textures.TryGetValue(-1 - view, out texture))
            {
                if (view < 0 || view >= source.LogicalParent.LogicalBufferViews.Count)
                {
                    throw new InvalidDataException($"'{name}': texture {blockTexture.LogicalIndex} names a buffer view that is not there");
                }

                texture = GpuTextureFile.Read(source.LogicalParent.LogicalBufferViews[view].Content, $"{name}#texture{blockTexture.LogicalIndex}");
                textures.Add(-1 - view, texture);
            }
        }
        else if (channel?.Texture?.PrimaryImage is { } image)
        {
            if (!textures.TryGetValue(image.LogicalIndex, out texture))
            {
                var content = image.Content;
                if (!content.IsPng && !content.IsJpg)
                {
                    throw new InvalidDataException($"'{name}': image {image.LogicalIndex} is neither PNG nor JPEG");
                }

                var imageName = string.IsNullOrEmpty(image.Name) ? $"{name}#image{image.LogicalIndex}" : image.Name;
                ImageIntegrity.Verify(content.Content, imageName);
                texture = Texture.FromEncoded(content.Content.ToArray(), imageName);
                textures.Add(image.LogicalIndex, texture);
            }
        }

        var material = new EngineMaterial(string.IsNullOrEmpty(source.Name) ? $"Material{source.LogicalIndex}" : source.Name, Color.FromVector4(colour), texture)
        {
            Unlit = source.Unlit,
        };
        cache.Add(source.LogicalIndex, material);
        return material;
    }

    private static ImportedClip ConvertClip(Animation animation, string name, Dictionary<Node, string> paths)
    {
        var curves = new List<ImportedCurve>();
        foreach (var channel in animation.Channels)
        {
            if (channel.TargetNode is not { } node || !paths.TryGetValue(node, out var path))
            {
                continue;
            }

            switch (channel.TargetNodePath)
            {
                case PropertyPath.translation when channel.GetTranslationSampler() is { } s:
                    curves.Add(Curve(path, "position", s, v => { var m = Mirror(v); return new Vector4(m, 0); }));
                    break;
                case PropertyPath.scale when channel.GetScaleSampler() is { } s:
                    curves.Add(Curve(path, "scale", s, v => new Vector4(v, 0)));
                    break;
                case PropertyPath.rotation when channel.GetRotationSampler() is { } s:
                    curves.Add(Curve(path, "rotation", s, q => { var m = Mirror(q); return new Vector4(m.X, m.Y, m.Z, m.W); }));
                    break;
            }
        }

        return new ImportedClip(name, animation.Duration, curves);
    }

    private static ImportedCurve Curve<T>(string path, string property, IAnimationSampler<T> sampler, Func<T, Vector4> convert)
    {
        var step = sampler.InterpolationMode == AnimationInterpolationMode.STEP;
        var keys = sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE
            ? sampler.GetCubicKeys().Select(k => (k.Key, k.Value.Value)).ToArray()
            : sampler.GetLinearKeys().ToArray();
        return new ImportedCurve(path, property, keys.Select(k => k.Key).ToArray(), keys.Select(k => convert(k.Item2)).ToArray(), step);
    }

    private static string NodeName(Node node) => string.IsNullOrEmpty(node.Name) ? $"Node{node.LogicalIndex}" : node.Name.Replace('/', '_');

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static Quaternion Mirror(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    private static Matrix4x4 Mirror(Matrix4x4 m)
    {
        var s = Matrix4x4.CreateScale(1, 1, -1);
        return s * m * s;
    }

    private sealed record MeshPart(Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs, BoneWeight[] Weights, int[] Indices);
}
