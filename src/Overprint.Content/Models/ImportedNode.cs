using System.Numerics;
using Overprint.Platform.Rendering;

namespace Overprint.Content.Models;

/// <summary>A node of an imported model, in engine space (left-handed, Y up).</summary>
public sealed record ImportedNode(string Name, string Path, Vector3 LocalPosition, Quaternion LocalRotation, Vector3 LocalScale)
{
    /// <summary>The node's mesh in its own space, with bind poses and bone weights when it is skinned.</summary>
    public Mesh? Mesh { get; init; }

    /// <summary>The material of each primitive of the mesh (one, for meshes made of one primitive).</summary>
    public IReadOnlyList<Material> Materials { get; init; } = [];

    /// <summary>The starting weight of each of the mesh's morph targets.</summary>
    public IReadOnlyList<float> BlendShapeWeights { get; init; } = [];

    /// <summary>Paths of the skin's joints, in bind-pose order, relative to the model root.</summary>
    public IReadOnlyList<string> Joints { get; init; } = [];
}
