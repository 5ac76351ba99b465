namespace Overprint.Platform.Tracking;

/// <summary>
/// Where tracking comes from (the desktop's simulated desk, a camera tracker, or <c>ScriptedTracking</c>). A source
/// may post to <see cref="TrackingSystem.Events"/> from any thread; <see cref="Update"/> runs on the main thread at the
/// tracking step, just before the queued events are delivered.
/// </summary>
public interface ITrackingSource
{
    /// <summary>Whether the device has a positional device tracker.</summary>
    bool SupportsDeviceTracker { get; }

    /// <summary>Why cloud recognition cannot start, or null when it can.</summary>
    CloudInitError? CloudInitError { get; }

    /// <summary>Per-frame work on the main thread; may read <paramref name="tracking"/> (searching, tracked targets, device tracker) and post events.</summary>
    void Update(TrackingSystem tracking);
}
