using System.Numerics;

namespace Overprint.Vision.Recognition;

/// <summary>
/// A print found in a frame: the target, its picture's four outer corners in the frame (top left, then
/// clockwise) and the score, the number of feature matches that agree with the homography.
/// </summary>
public sealed record RecognitionMatch(IndexedTarget Target, IReadOnlyList<Vector2> Corners, int Score);
