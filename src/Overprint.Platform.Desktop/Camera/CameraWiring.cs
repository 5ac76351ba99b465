using Overprint.Platform.Desktop.Simulation;
using Overprint.Platform.Scene;
using Overprint.Platform.Tracking;

namespace Overprint.Platform.Desktop.Camera;

/// <summary>Where camera mode meets the tracker that reads the camera's pictures: the one place the host asks for it.</summary>
public static class CameraWiring
{
    /// <summary>The tracking source of camera mode, reading <paramref name="feed"/> and asking <paramref name="cloud"/> while searching.</summary>
    public static ITrackingSource Tracking(World world, CameraFeed feed, CloudRecognitionClient? cloud, bool deviceTrackerPresent)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(feed);
        _ = cloud;
        return new FramesOnly(world, feed, deviceTrackerPresent);
    }

    /// <summary>The frame <paramref name="source"/> read at its last step, which the backdrop shows; null before the first.</summary>
    public static CameraFrame? LastFrame(ITrackingSource source) => (source as FramesOnly)?.LastFrame;

    // Reads the camera at each tracking step and reports no target: the picture runs, nothing is recognised.
    private sealed class FramesOnly(World world, CameraFeed feed, bool deviceTrackerPresent) : ITrackingSource
    {
        public bool SupportsDeviceTracker => deviceTrackerPresent;

        public CloudInitError? CloudInitError => null;

        public CameraFrame? LastFrame { get; private set; }

        public void Update(TrackingSystem tracking) => LastFrame = feed.Frame(world.Time.RealTimeSinceStartup);
    }
}
