using Overprint.Platform.Desktop.Rendering;
using Overprint.Platform.Desktop.Simulation;
using Overprint.Platform.Desktop.Tracking;
using Overprint.Platform.Scene;
using Overprint.Platform.Tracking;
using Overprint.Vision.Recognition;

namespace Overprint.Platform.Desktop.Camera;

/// <summary>Where camera mode meets the tracker that reads the camera's pictures: the one place the host asks for it.</summary>
public static class CameraWiring
{
    /// <summary>The tracking source of camera mode, reading <paramref name="feed"/> and asking <paramref name="cloud"/> while searching; <paramref name="references"/> gives a print's features to find it again.</summary>
    public static ITrackingSource Tracking(World world, CameraFeed feed, CloudRecognitionClient? cloud, bool deviceTrackerPresent, TargetDatabase? database, CloudInitError? cloudInitError = null, Func<string, IndexedTarget?>? references = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(feed);
        return new WindowLens(world, feed, new CameraTrackingSource(world, feed, cloud, deviceTrackerPresent) { Database = database, CloudInitError = cloudInitError, References = references });
    }

    /// <summary>The frame <paramref name="source"/> read at its last step, which the backdrop shows; null before the first.</summary>
    public static CameraFrame? LastFrame(ITrackingSource source) => (source as WindowLens)?.Inner.LastFrame;

    /// <summary>Makes recognition of <paramref name="source"/> fail to start with <paramref name="error"/> (or start, with null) from the next scene on.</summary>
    public static void SetCloudInitError(ITrackingSource source, CloudInitError? error)
    {
        if (source is WindowLens lens)
        {
            lens.Inner.CloudInitError = error;
        }
    }

    /// <summary>Lets go of what <paramref name="source"/> holds.</summary>
    public static void Release(ITrackingSource? source) => (source as WindowLens)?.Inner.Dispose();

    // The window shows the camera picture cut to its shape (as a phone does), so the scene camera sees through that
    // cut: its field of view is the window's, set after each tracking step and so before anything casts a ray.
    private sealed class WindowLens(World world, CameraFeed feed, CameraTrackingSource inner) : ITrackingSource
    {
        public CameraTrackingSource Inner => inner;

        public bool SupportsDeviceTracker => inner.SupportsDeviceTracker;

        public CloudInitError? CloudInitError => inner.CloudInitError;

        public void Update(TrackingSystem tracking)
        {
            inner.Update(tracking);
            if (feed.StreamSize is { } size && world.MainCamera is { } camera && world.Screen.Width > 0 && world.Screen.Height > 0)
            {
                camera.fieldOfView = CameraView.Fill(feed.Intrinsics(size.Width, size.Height), world.Screen.Width, world.Screen.Height).VerticalFieldOfView;
            }
        }
    }
}
