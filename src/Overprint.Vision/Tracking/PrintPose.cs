using System.Numerics;

namespace Overprint.Vision.Tracking;

/// <summary>
/// A print's pose in the camera's frame (x right, y down, z forward, in the units of the print's width): the
/// print's centre, and the rotation that takes the print's axes (x to its right edge, y to its bottom edge,
/// z into the paper) to the camera's.
/// </summary>
public readonly record struct PrintPose(Vector3 Position, Quaternion Rotation);
