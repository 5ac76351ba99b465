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

    /// <summary>All meshes of the model in one, placed as the nodes place them (skins ignored).</summary>
    public Mesh MergedMesh() => merged ??= Merge();

    private Mesh Merge()
    {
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
            indices.AddRange(mesh.Indices.Select(i => i + start));
        }

        return new Mesh { Name = Name, Vertices = vertices.ToArray(), Normals = normals.ToArray(), Uvs = uvs.ToArray(), Indices = indices.ToArray() };
    }
}
