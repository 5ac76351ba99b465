namespace Overprint.Platform.Rendering;

/// <summary>
/// A run of a mesh's triangle indices drawn with one material: the renderer's material of the same position in its
/// list (or its last one, when the list is shorter).
/// </summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);
