using System.Numerics;

namespace Overprint.Content.Models;

/// <summary>
/// Keyframes of one property of one node, in engine space; <paramref name="Property"/> is "position",
/// "rotation" or "scale". Rotations are (x, y, z, w) in <see cref="Vector4"/>; positions and scales use X, Y, Z.
/// </summary>
public sealed record ImportedCurve(string Path, string Property, float[] Times, Vector4[] Values, bool Step);
