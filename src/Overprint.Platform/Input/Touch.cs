using System.Numerics;

namespace Overprint.Platform.Input;

/// <summary>One finger in one frame.</summary>
/// <param name="FingerId">Stable id of the finger while it touches.</param>
/// <param name="Position">Screen position in pixels, origin top left.</param>
/// <param name="DeltaPosition">Movement since the previous frame, in pixels.</param>
/// <param name="Phase">What the finger did this frame.</param>
/// <param name="TapCount">Number of quick successive taps at about this spot that this touch is part of (1 for a first tap).</param>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount);
