namespace Overprint.Platform.Rendering;

/// <summary>Draws a mesh with its materials (one per sub-mesh; the engine's meshes have one).</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh drawn.</summary>
    public Mesh? mesh;

    /// <inheritdoc />
    public override Bounds LocalBounds => mesh?.Bounds ?? default;
}
