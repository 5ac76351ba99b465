using System.Numerics;

namespace Overprint.Vision.Markers;

/// <summary>
/// A marker's pose in the camera's frame (x right, y down, z forward, in the units of the marker's width): the
/// marker's centre, and the rotation that takes the marker's axes (x to its right edge, y to its bottom edge,
/// z into the print) to the camera's.
/// </summary>
public readonly record struct MarkerPose(Vector3 Position, Quaternion Rotation);
