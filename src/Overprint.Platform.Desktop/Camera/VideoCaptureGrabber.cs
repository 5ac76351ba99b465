using System.Globalization;
using OpenCvSharp;

namespace Overprint.Platform.Desktop.Camera;

/// <summary>A webcam through OpenCV's capture over Video4Linux, by index ("0") or device path ("/dev/video2").</summary>
internal sealed class VideoCaptureGrabber : IFrameGrabber
{
    private readonly VideoCapture capture;

    /// <exception cref="CameraSetupException">No such camera, or it cannot be opened.</exception>
    public VideoCaptureGrabber(string device)
    {
        ArgumentNullException.ThrowIfNull(device);
        var isIndex = int.TryParse(device, NumberStyles.None, CultureInfo.InvariantCulture, out var index);
        if (!isIndex && !File.Exists(device))
        {
            throw new CameraSetupException($"camera {device} cannot be opened: there is no such device");
        }

        // OpenCV's own warning about a camera it cannot open would say the same as our line, less clearly.
        var level = Cv2.GetLogLevel();
        Cv2.SetLogLevel(OpenCvSharp.LogLevel.ERROR);
        try
        {
            capture = isIndex ? new VideoCapture(index, VideoCaptureAPIs.V4L2) : new VideoCapture(device, VideoCaptureAPIs.V4L2);
        }
        finally
        {
            Cv2.SetLogLevel(level);
        }

        if (!capture.IsOpened())
        {
            capture.Dispose();
            throw new CameraSetupException(isIndex
                ? $"camera {index} cannot be opened: no such camera (/dev/video{index}), no right to it, or another program holds it"
                : $"camera {device} cannot be opened: it is not a camera, this user may not read it, or another program holds it");
        }
    }

    public bool Read(Mat image) => capture.Read(image) && !image.Empty();

    public void Dispose() => capture.Dispose();
}
