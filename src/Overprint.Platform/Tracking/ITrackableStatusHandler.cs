namespace Overprint.Platform.Tracking;

/// <summary>Told when a trackable's status changes (on the main thread, at the tracking step of the frame).</summary>
public interface ITrackableStatusHandler
{
    /// <summary>The status went from <paramref name="previous"/> to <paramref name="next"/>.</summary>
    void OnTrackableStateChanged(TrackableStatus previous, TrackableStatus next);
}
