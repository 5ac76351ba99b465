using System.Numerics;

namespace Overprint.Content.Models;

/// <summary>
/// Keyframes of one property of one node, in engine space; <paramref name="Property"/> is "position",
/// "rotation", "scale" or "weights" (of the morph target <see cref="Index"/>, in X). Rotations are (x, y, z, w) in
/// <see cref="Vector4"/>; positions and scales use X, Y, Z.
/// </summary>
public sealed record ImportedCurve(string Path, string Property, float[] Times, Vector4[] Values, bool Step)
{
    /// <summary>The morph target a "weights" curve drives.</summary>
    public int Index { get; init; }
}
