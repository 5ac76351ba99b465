namespace Overprint.Platform.Tracking;

/// <summary>How well a trackable is tracked; 2 to 4 count as found.</summary>
public enum TrackableStatus
{
    NoPose = 0,
    Limited = 1,
    Detected = 2,
    Tracked = 3,
    ExtendedTracked = 4,
}
