using System.Numerics;
using Overprint.Platform.Rendering;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>One frame's copies of a mesh with one material, drawn in one call: where they stand in the drawing order, and their model matrices as Raylib takes them.</summary>
internal sealed class Copies
{
    /// <summary>The nearest copy's place among the opaque parts, where the group is drawn.</summary>
    public int First { get; set; }

    /// <summary>A renderer of the group, for its mesh and material.</summary>
    public MeshRenderer? Renderer { get; set; }

    public List<int> Members { get; } = [];

    public List<Matrix4x4> Transforms { get; } = [];
}
