using Overprint.Platform.Tracking;

namespace Overprint.Platform.Markers;

/// <summary>What a marker's cells said.</summary>
/// <param name="Id">The identifier.</param>
/// <param name="Rotation">Which corner of the sampled grid (0 top left, then clockwise) is the marker's own top left.</param>
/// <param name="CorrectedBytes">How many codeword bytes the error correction repaired.</param>
public sealed record MarkerReading(VuMarkInstanceId Id, int Rotation, int CorrectedBytes);
