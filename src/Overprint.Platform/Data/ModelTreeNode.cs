using System.Numerics;
using Overprint.Platform.Rendering;

namespace Overprint.Platform.Data;

/// <summary>One node of a <see cref="ModelTree"/>.</summary>
public sealed class ModelTreeNode
{
    /// <summary>The node's name as the model gives it.</summary>
    public string Name { get; init; } = "";

    /// <summary>Index of the parent node in <see cref="ModelTree.Nodes"/>, or -1 for a root.</summary>
    public int Parent { get; init; } = -1;

    public Vector3 Position { get; init; }

    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    public Vector3 Scale { get; init; } = Vector3.One;

    /// <summary>The node's mesh, or null for a node that only places others.</summary>
    public Mesh? Mesh { get; init; }

    public IReadOnlyList<Material> Materials { get; init; } = [];

    /// <summary>The starting weight of each of the mesh's blend shapes.</summary>
    public IReadOnlyList<float> BlendShapeWeights { get; init; } = [];

    /// <summary>For a skinned mesh, the joint nodes (indices into <see cref="ModelTree.Nodes"/>) in bind-pose order.</summary>
    public IReadOnlyList<int> Joints { get; init; } = [];
}
