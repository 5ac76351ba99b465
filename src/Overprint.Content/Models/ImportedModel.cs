using System.Numerics;
using Overprint.Platform.Rendering;

namespace Overprint.Content.Models;

/// <summary>A glTF model converted into engine meshes, materials and clips.</summary>
public sealed class ImportedModel(string name, IReadOnlyList<ImportedNode> nodes, IReadOnlyList<ImportedClip> clips)
{
    private Mesh? merged;

    public string Name { get; } = name;

    /// <summary>Every node, parents before children.</summary>
    public IReadOnlyList<ImportedNode> Nodes { get; } = nodes;

    public IReadOnlyList<ImportedClip> Clips { get; } = clips;

    /// <summary>What of the model is not shown as authored (for instance morph targets), one line each.</summary>
    public IReadOnlyList<string> Warnings { get; init; } = [];

    /// <summary>The first node with this name, or null.</summary>
    public ImportedNode? FindNode(string nodeName) => Nodes.FirstOrDefault(n => n.Name == nodeName) ?? Nodes.FirstOrDefault(n => n.Path == nodeName);

    public ImportedClip? FindClip(string clipName) => Clips.FirstOrDefault(c => c.Name == clipName);

    /// <summary>
    /// All meshes of the model in one, placed as the nodes place them (skins ignored), with one part for each of the
    /// model's distinct materials in <see cref="Materials"/> order.
    /// </summary>
    public Mesh MergedMesh() => merged ??= Merge();

    /// <summary>The model's distinct materials, in the order the nodes first use them.</summary>
    public IReadOnlyList<Material> Materials => Nodes.SelectMany(n => n.Materials).Distinct().ToArray();

    private Mesh Merge()
    {
        var materials = new Dictionary<Material, int>(ReferenceEqualityComparer.Instance);
        foreach (var material in Materials)
        {
            materials.Add(material, materials.Count);
        }

        var byMaterial = Enumerable.Range(0, Math.Max(1, materials.Count)).Select(_ => new List<int>()).ToArray();
        var byPath = Nodes.ToDictionary(n => n.Path, StringComparer.Ordinal);
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        foreach (var node in Nodes.Where(n => n.Mesh is not null))
        {
            var world = Matrix4x4.Identity;
            for (var path = node.Path; path.Length > 0; path = path.Contains('/') ? path[..path.LastIndexOf('/')] : "")
            {
                var n = byPath[path];
                world *= Matrix4x4.CreateScale(n.LocalScale) * Matrix4x4.CreateFromQuaternion(n.LocalRotation) * Matrix4x4.CreateTranslation(n.LocalPosition);
            }

            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var mesh = node.Mesh!;
            var start = vertices.Count;
            vertices.AddRange(mesh.Vertices.Select(v => Vector3.Transform(v, world)));
            normals.AddRange(mesh.Normals.Length == mesh.Vertices.Length
                ? mesh.Normals.Select(v => Vector3.Normalize(Vector3.TransformNormal(v, normalMatrix)))
                : Enumerable.Repeat(Vector3.UnitY, mesh.Vertices.Length));
            uvs.AddRange(mesh.Uvs.Length == mesh.Vertices.Length ? mesh.Uvs : new Vector2[mesh.Vertices.Length]);
            var parts = mesh.SubMeshes.Length == 0 ? [new SubMesh(0, mesh.Indices.Length)] : mesh.SubMeshes;
            for (var p = 0; p < parts.Length; p++)
            {
                var material = node.Materials.Count == 0 ? null : node.Materials[Math.Min(p, node.Materials.Count - 1)];
                var bucket = byMaterial[material is null ? 0 : materials[material]];
                for (var i = parts[p].IndexStart; i < parts[p].IndexStart + parts[p].IndexCount; i++)
                {
                    bucket.Add(mesh.Indices[i] + start);
                }
            }
        }

        foreach (var bucket in byMaterial)
        {
            indices.AddRange(bucket);
        }

        var merged = new Mesh { Name = Name, Vertices = vertices.ToArray(), Normals = normals.ToArray(), Uvs = uvs.ToArray(), Indices = indices.ToArray() };
        if (byMaterial.Length > 1)
        {
            var subMeshes = new SubMesh[byMaterial.Length];
            var at = 0;
            for (var i = 0; i < byMaterial.Length; i++)
            {
                subMeshes[i] = new SubMesh(at, byMaterial[i].Count);
                at += byMaterial[i].Count;
            }

            merged.SubMeshes = subMeshes;
        }

        return merged;
    }
}
