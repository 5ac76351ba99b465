using System.Numerics;

namespace Overprint.Vision.Corpus;

/// <summary>Where the corpus put a print: which one, its picture's true outer corners (top left, clockwise), its size and tilt.</summary>
public sealed record PlacedPrint(int PrintIndex, IReadOnlyList<Vector2> Corners, double ViewFraction, double TiltDegrees);
