using System.Numerics;

namespace Overprint.Content.Models;

/// <summary>A node of a generated model; a node with a mesh draws it with <see cref="Material"/>.</summary>
public sealed class ModelNode(string name)
{
    public string Name { get; } = name;

    public Vector3 Translation { get; init; }

    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    public Vector3 Scale { get; init; } = Vector3.One;

    public ModelMesh? Mesh { get; init; }

    public ModelMaterial? Material { get; init; }

    /// <summary>Joint nodes of this node's skin, by name; the mesh's joint indices count into it.</summary>
    public IReadOnlyList<string> SkinJoints { get; init; } = [];

    public List<ModelNode> Children { get; } = [];

    public ModelNode Add(ModelNode child)
    {
        Children.Add(child);
        return this;
    }
}
