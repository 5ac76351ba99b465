using System.Numerics;

namespace Overprint.Platform.Desktop.Input;

/// <summary>One simulated finger in one frame, before it becomes an engine touch.</summary>
public readonly record struct FingerTouch(int FingerId, Vector2 Position, Vector2 DeltaPosition, FingerPhase Phase, int TapCount);
