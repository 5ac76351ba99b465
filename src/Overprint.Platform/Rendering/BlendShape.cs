using System.Numerics;

namespace Overprint.Platform.Rendering;

/// <summary>
/// A morph of a mesh: how far each vertex (and its normal) moves at full weight. A renderer adds each shape's deltas
/// times its weight to the base shape.
/// </summary>
public sealed record BlendShape(string Name, Vector3[] DeltaVertices, Vector3[] DeltaNormals);
