using System.Globalization;
using OpenCvSharp;
using Overprint.Platform.Diagnostics;
using Overprint.Platform.Tracking;
using Overprint.Vision;

namespace Overprint.Platform.Desktop.Camera;

/// <summary>
/// The camera as the viewer sees it: wraps the source the user chose (or none, when it could not be opened) and
/// keeps its frames fit to read. The stream's size is that of its first frame; a frame of another size later is
/// fitted into it (aspect kept, black bars) with one line, so the tracker and the backdrop never see the size
/// change. Every change of the source's trouble is written as one line and published in <see cref="Status"/>.
/// </summary>
public sealed class CameraFeed : ICameraSource
{
    private readonly ICameraSource? source;
    private readonly Log log;
    private CameraFrame? passed;
    private CameraFrame? fitted;
    private (int Width, int Height)? offSize;
    private string? reported;

    /// <param name="source">The opened source, which the feed then owns; null when it could not be opened.</param>
    /// <param name="openProblem">Why there is no source.</param>
    /// <param name="log">Receives a line at each change of the source's trouble.</param>
    /// <param name="description">Names the source in those lines when it has no description of its own.</param>
    public CameraFeed(ICameraSource? source, string? openProblem, Log log, string description)
    {
        this.source = source;
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        Description = source?.Description ?? description;
        Status = new CameraStatus { Description = Description, Problem = source is null ? openProblem ?? "there is no camera" : null };
        reported = Status.Problem;
    }

    public string Description { get; }

    /// <summary>What the scanning screen shows of the camera's trouble.</summary>
    public CameraStatus Status { get; }

    /// <summary>The size every frame has, once the first has come.</summary>
    public (int Width, int Height)? StreamSize { get; private set; }

    /// <summary>The lens the user gave, checked against the frames' shape once the first comes; null for none.</summary>
    public CameraOptics? Optics { get; init; }

    /// <summary>Opens the camera the user asked for; what cannot be opened gives a feed without frames and says why in one line.</summary>
    public static CameraFeed Open(Func<ICameraSource> open, string description, Log log, CameraOptics? optics = null)
    {
        ArgumentNullException.ThrowIfNull(open);
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            var source = open();
            log.Info($"camera: {source.Description}");
            return new CameraFeed(source, null, log, description) { Optics = optics };
        }
        catch (CameraSetupException e)
        {
            log.Warning($"camera: {e.Message}; the viewer runs without a camera image");
            return new CameraFeed(null, e.Message, log, description);
        }
    }

    public CameraIntrinsics Intrinsics(int width, int height) =>
        source?.Intrinsics(width, height) ?? CameraOptics.Default.For(width, height);

    public CameraFrame? Frame(double time)
    {
        if (source is null)
        {
            return null;
        }

        var frame = source.Frame(time);
        Watch();
        if (frame is null)
        {
            return null;
        }

        if (ReferenceEquals(frame, passed))
        {
            return fitted ?? frame;
        }

        passed = frame;
        fitted?.Image.Dispose();
        fitted = null;
        var size = (frame.Image.Width, frame.Image.Height);
        if (StreamSize is null)
        {
            StreamSize = size;
            if (Optics is { } optics && optics.ShapeDiffers(size.Width, size.Height))
            {
                log.Warning(string.Create(CultureInfo.InvariantCulture,
                    $"camera: {Description} sends {size.Width}x{size.Height} frames, of another shape than {optics.Description}; the calibration is stretched to fit, and content may sit off its print"));
            }
        }
        if (size == StreamSize.Value)
        {
            if (offSize is not null)
            {
                log.Info(string.Create(CultureInfo.InvariantCulture, $"camera: {Description} sends {size.Width}x{size.Height} frames again"));
                offSize = null;
            }

            return frame;
        }

        if (offSize != size)
        {
            offSize = size;
            log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"camera: {Description} sent a {size.Width}x{size.Height} frame in a {StreamSize.Value.Width}x{StreamSize.Value.Height} stream; such frames are fitted into {StreamSize.Value.Width}x{StreamSize.Value.Height}"));
        }

        fitted = new CameraFrame(Fit(frame.Image, StreamSize.Value), frame.Sequence);
        return fitted;
    }

    public void Dispose()
    {
        fitted?.Image.Dispose();
        fitted = null;
        source?.Dispose();
    }

    private void Watch()
    {
        var problem = (source as ICameraHealth)?.Problem;
        if (problem == reported)
        {
            return;
        }

        if (problem is not null)
        {
            log.Warning($"camera: {problem}");
        }
        else
        {
            log.Info($"camera: {Description} sends pictures again");
        }

        reported = problem;
        Status.Problem = problem;
    }

    // The whole picture stays in view, centred: cropping could cut away the very print being tracked.
    private static Mat Fit(Mat image, (int Width, int Height) size)
    {
        var scale = Math.Min(size.Width / (double)image.Width, size.Height / (double)image.Height);
        var w = Math.Clamp((int)Math.Round(image.Width * scale), 1, size.Width);
        var h = Math.Clamp((int)Math.Round(image.Height * scale), 1, size.Height);
        var canvas = new Mat(size.Height, size.Width, MatType.CV_8UC3, Scalar.All(0));
        using var resized = new Mat();
        Cv2.Resize(image, resized, new Size(w, h), 0, 0, InterpolationFlags.Area);
        using var region = new Mat(canvas, new Rect((size.Width - w) / 2, (size.Height - h) / 2, w, h));
        resized.CopyTo(region);
        return canvas;
    }
}
