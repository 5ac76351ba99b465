namespace Overprint.Vision.Tracking;

/// <summary>Whether a <see cref="PrintTracker"/> holds its print in the latest frame.</summary>
public enum PrintTrackState
{
    /// <summary>Not found in the latest frame (not started, left the view, covered, or the track failed).</summary>
    Lost = 0,

    /// <summary>Followed in the latest frame: corners and pose are current.</summary>
    Tracking = 1,
}
