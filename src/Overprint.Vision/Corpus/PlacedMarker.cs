using System.Numerics;

namespace Overprint.Vision.Corpus;

/// <summary>Where the corpus put a marker: which one, its frame's true corners (top left, clockwise), its size and tilt.</summary>
internal sealed record PlacedMarker(int MarkerIndex, IReadOnlyList<Vector2> Corners, double ViewFraction, double TiltDegrees);
