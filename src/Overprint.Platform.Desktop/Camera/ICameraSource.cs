using OpenCvSharp;
using Overprint.Vision;

namespace Overprint.Platform.Desktop.Camera;

/// <summary>
/// Where camera pixels come from (a webcam, a recorded clip, a folder of images). The window draws the newest
/// frame as its backdrop and the tracker reads the same frame, so a source hands out frames without giving them up.
/// </summary>
public interface ICameraSource : IDisposable
{
    /// <summary>What the source is, for log lines ("camera /dev/video0", "clip desk.mp4").</summary>
    string Description { get; }

    /// <summary>The camera's intrinsics for frames of the given size.</summary>
    CameraIntrinsics Intrinsics(int width, int height);

    /// <summary>
    /// The newest frame at <paramref name="time"/> seconds of the viewer's clock, or null while none has arrived.
    /// The same <see cref="CameraFrame"/> comes back until a newer one replaces it; its image stays valid until then
    /// and belongs to the source.
    /// </summary>
    CameraFrame? Frame(double time);
}
