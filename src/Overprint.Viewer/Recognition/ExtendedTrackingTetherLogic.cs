using Overprint.Platform.Scene;

namespace Overprint.Viewer.Recognition;

/// <summary>
/// Keeps the positional device tracker running for as long as this component lives, so that a print that leaves
/// the view keeps its content in place (extended tracked). Content carries it to ask for that.
/// </summary>
public sealed class ExtendedTrackingTetherLogic : Component
{
    /// <summary>The kind of target the content is made for; both kinds ask for extended tracking.</summary>
    public TrackingMode trackingMode;

    /// <summary>The kinds of target.</summary>
    public enum TrackingMode
    {
        imageTarget = 0,
        vuMark = 1,
    }

    protected override void OnStart()
    {
        if (trackingMode is TrackingMode.imageTarget or TrackingMode.vuMark)
        {
            StartExtendedTracking();
        }
    }

    protected override void OnDestroyed() => StopExtendedTracking();

    private void StartExtendedTracking()
    {
        if (World.Tracking.DeviceTracker is not { } tracker)
        {
            World.Log.Info("Unsupported Device");
            return;
        }
        tracker.Start();
    }

    private void StopExtendedTracking()
    {
        if (World.Tracking.DeviceTracker is not { } tracker)
        {
            World.Log.Info("Unsupported Device");
            return;
        }
        tracker.Stop();
    }
}
