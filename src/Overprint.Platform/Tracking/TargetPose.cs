using System.Numerics;

namespace Overprint.Platform.Tracking;

/// <summary>A target's pose in the world: position, rotation and uniform scale (a print's width in scene units).</summary>
/// <param name="Position">World position.</param>
/// <param name="Rotation">World rotation.</param>
/// <param name="Scale">Uniform local scale.</param>
public readonly record struct TargetPose(Vector3 Position, Quaternion Rotation, float Scale = 1f);
