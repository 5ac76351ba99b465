using Overprint.Platform.Media;

namespace Overprint.Platform.Data;

/// <summary>
/// A model asset as a whole (<c>"model": "robot.glb"</c> on a template object): its node tree, each node's mesh and
/// materials, skins and clips. Instantiation builds one scene object per node, named as the model names it, under the
/// placing object; the clips' paths start at the placing object.
/// </summary>
public sealed class ModelTree : Asset
{
    /// <summary>Every node, parents before children.</summary>
    public IReadOnlyList<ModelTreeNode> Nodes { get; init; } = [];

    /// <summary>The model's clips, with paths from the placing object (root node names first).</summary>
    public IReadOnlyList<AnimationClip> Clips { get; init; } = [];
}
