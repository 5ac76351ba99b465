using System.Numerics;
using Overprint.Platform.Tracking;

namespace Overprint.Vision.Markers;

/// <summary>One marker found in a frame.</summary>
/// <param name="Id">Its identifier.</param>
/// <param name="Corners">The frame's outer corners in pixels, from the marker's own top left, clockwise.</param>
/// <param name="Pose">Its pose relative to the camera.</param>
/// <param name="CorrectedBytes">How many codeword bytes error correction repaired.</param>
public sealed record MarkerDetection(VuMarkInstanceId Id, IReadOnlyList<Vector2> Corners, MarkerPose Pose, int CorrectedBytes);
