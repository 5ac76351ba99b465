using OpenCvSharp;

namespace Overprint.Platform.Desktop.Camera;

/// <summary>What a live camera is read through; <see cref="Read"/> blocks until the next frame or fails.</summary>
internal interface IFrameGrabber : IDisposable
{
    /// <summary>Reads the next frame (BGR) into <paramref name="image"/>; false when none came.</summary>
    bool Read(Mat image);
}
