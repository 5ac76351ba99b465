using System.Globalization;
using OpenCvSharp;
using Overprint.Vision;

namespace Overprint.Platform.Desktop.Camera;

/// <summary>
/// A live camera: frames are read on a thread of their own and only the newest is kept, so a slow frame never
/// makes the picture fall behind. A camera that sends nothing for <see cref="StallSeconds"/> of the viewer's clock
/// reports it as its <see cref="Problem"/>, until frames come again.
/// </summary>
internal sealed class WebcamCameraSource : ICameraSource, ICameraHealth
{
    /// <summary>Seconds without a frame after which the camera counts as stopped.</summary>
    public const double StallSeconds = 3;

    private readonly object gate = new();
    private readonly IFrameGrabber grabber;
    private readonly CameraOptics optics;
    private readonly Thread thread;
    private readonly string device;
    private volatile bool stopping;
    private readonly ManualResetEventSlim stopped = new();
    private Mat? pending;
    private CameraFrame? current;
    private double? lastNewAt;
    private long sequence;
    private long grabbed;

    /// <summary>Opens <paramref name="device"/> (an index or a device path) through OpenCV's capture.</summary>
    /// <exception cref="CameraSetupException">The camera cannot be opened.</exception>
    public WebcamCameraSource(string device, CameraOptics optics)
        : this(device, optics, new VideoCaptureGrabber(device))
    {
    }

    /// <summary>A camera read through <paramref name="grabber"/>, which the source then owns.</summary>
    public WebcamCameraSource(string device, CameraOptics optics, IFrameGrabber grabber)
    {
        this.device = device ?? throw new ArgumentNullException(nameof(device));
        this.optics = optics ?? throw new ArgumentNullException(nameof(optics));
        this.grabber = grabber ?? throw new ArgumentNullException(nameof(grabber));
        Description = "camera " + device;
        thread = new Thread(Grab) { IsBackground = true, Name = "camera grabber" };
        thread.Start();
    }

    public string Description { get; }

    public string? Problem { get; private set; }

    /// <summary>Frames read from the camera so far, including those a newer one replaced before they were shown.</summary>
    public long Grabbed => Interlocked.Read(ref grabbed);

    public CameraIntrinsics Intrinsics(int width, int height) => optics.For(width, height);

    public CameraFrame? Frame(double time)
    {
        Mat? fresh;
        lock (gate)
        {
            fresh = pending;
            pending = null;
        }

        lastNewAt ??= time;
        if (fresh is not null)
        {
            current?.Image.Dispose();
            current = new CameraFrame(fresh, ++sequence);
            lastNewAt = time;
            Problem = null;
        }
        else if (time - lastNewAt.Value >= StallSeconds)
        {
            Problem = current is null
                ? string.Create(CultureInfo.InvariantCulture, $"camera {device} opened but has sent no picture in {StallSeconds:0} s")
                : string.Create(CultureInfo.InvariantCulture, $"camera {device} stopped sending pictures (none for {time - lastNewAt.Value:0} s)");
        }

        return current;
    }

    public void Dispose()
    {
        stopping = true;
        stopped.Set();
        // A read blocked on a device that went away may never return; the thread is a background one.
        if (thread.Join(TimeSpan.FromSeconds(2)))
        {
            grabber.Dispose();
            stopped.Dispose();
        }
        lock (gate)
        {
            pending?.Dispose();
            pending = null;
        }

        current?.Image.Dispose();
        current = null;
    }

    private void Grab()
    {
        while (!stopping)
        {
            var image = new Mat();
            bool ok;
            try
            {
                ok = grabber.Read(image);
            }
            catch (OpenCVException)
            {
                ok = false;
            }

            if (!ok || image.Empty())
            {
                image.Dispose();
                // A camera that fails at once (unplugged) is asked again gently, in case it comes back.
                stopped.Wait(50);
                continue;
            }

            Interlocked.Increment(ref grabbed);
            lock (gate)
            {
                pending?.Dispose();
                pending = image;
            }
        }
    }
}
