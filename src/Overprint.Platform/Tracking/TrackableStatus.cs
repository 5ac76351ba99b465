namespace Overprint.Platform.Tracking;

/// <summary>How well a target is tracked; 2 to 4 count as found.</summary>
public enum TrackableStatus
{
    /// <summary>No pose.</summary>
    NoPose = 0,

    /// <summary>A pose of limited quality.</summary>
    Limited = 1,

    /// <summary>Just detected.</summary>
    Detected = 2,

    /// <summary>Tracked in view.</summary>
    Tracked = 3,

    /// <summary>Out of view, pose kept by the device tracker.</summary>
    ExtendedTracked = 4,
}
