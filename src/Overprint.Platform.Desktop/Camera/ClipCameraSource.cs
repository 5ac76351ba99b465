using System.Globalization;
using System.Runtime.InteropServices;
using OpenCvSharp;
using Overprint.Platform.Media;
using Overprint.Media.Ffmpeg;
using Overprint.Platform.Rendering;
using Overprint.Vision;

namespace Overprint.Platform.Desktop.Camera;

/// <summary>
/// A recorded clip (MP4, WebM, anything the engine's FFmpeg decoder reads) played as the camera: it starts at the
/// first frame asked for, runs at its own frame rate on the viewer's clock and loops. With
/// <c>waitForDecoder</c> each due frame is waited for, so evenly stepped runs see the same frames every time.
/// </summary>
internal sealed class ClipCameraSource : ICameraSource, ICameraHealth
{
    private const double Epsilon = 1e-6;

    private readonly IVideoFrameSource clip;
    private readonly VideoStreamInfo info;
    private readonly CameraOptics optics;
    private readonly string name;
    private readonly bool waitForDecoder;
    private readonly TimeSpan frameTimeout;
    private CameraFrame? current;
    private double? startedAt;
    private double loopStart;
    private long sequence;

    /// <exception cref="CameraSetupException">The clip is missing or cannot be decoded.</exception>
    public ClipCameraSource(string path, CameraOptics optics, bool waitForDecoder, IVideoFrameSourceFactory? decoder = null, VideoDecodeOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        this.optics = optics ?? throw new ArgumentNullException(nameof(optics));
        this.waitForDecoder = waitForDecoder;
        Description = "clip " + path;
        name = Path.GetFileName(path);
        if (!File.Exists(path))
        {
            throw new CameraSetupException($"the camera clip {path} does not exist");
        }

        if (decoder is null && FfmpegVideoSourceFactory.Unavailable is { } missing)
        {
            throw new CameraSetupException($"the camera clip {path} cannot be played: {missing}");
        }

        options ??= new VideoDecodeOptions();
        frameTimeout = options.ReadTimeout;
        clip = (decoder ?? FfmpegVideoSourceFactory.Shared).Open(Path.GetFullPath(path), options);
        clip.WaitUntilOpen(options.OpenTimeout + TimeSpan.FromSeconds(1));
        if (clip.Info is not { } opened)
        {
            var why = clip.Error ?? "it did not open in time";
            clip.Dispose();
            throw new CameraSetupException($"the camera clip {path} cannot be decoded: {why}");
        }

        if ((long)opened.Width * opened.Height > ImageHeader.MaxPixels)
        {
            clip.Dispose();
            throw new CameraSetupException(string.Create(CultureInfo.InvariantCulture,
                $"the camera clip {path} is {opened.Width}x{opened.Height} pixels, more than the {ImageHeader.MaxPixels:N0} a camera picture may have"));
        }

        info = opened;
    }

    public string Description { get; }

    /// <summary>What the clip holds.</summary>
    public VideoStreamInfo Info => info;

    /// <summary>Times the clip went back to its start.</summary>
    public int Loops { get; private set; }

    public string? Problem { get; private set; }

    public CameraIntrinsics Intrinsics(int width, int height) => optics.For(width, height);

    public CameraFrame? Frame(double time)
    {
        startedAt ??= time;
        var local = time - startedAt.Value - loopStart;
        if (info.Length > 0 && local + Epsilon >= info.Length)
        {
            Restart(time);
            local = time - startedAt.Value - loopStart;
        }

        if (waitForDecoder)
        {
            clip.WaitForFrame(local, frameTimeout);
        }

        if (clip.TakeFrame(local + Epsilon) is { } picture)
        {
            Show(picture);
        }
        else if (clip.Ended)
        {
            if (clip.Error is { } error)
            {
                // Broken midway: the last good picture stays, as a video on a print does.
                Problem ??= string.Create(CultureInfo.InvariantCulture, $"the camera clip {name} broke off at {local:0.0} s: {error}");
            }
            else if (sequence > 0)
            {
                // The container promised more than the stream held: loop from here.
                Restart(time);
            }
        }

        return current;
    }

    public void Dispose()
    {
        clip.Dispose();
        current?.Image.Dispose();
        current = null;
    }

    private void Restart(double time)
    {
        loopStart = time - startedAt!.Value;
        Loops++;
        clip.Seek(0);
        if (waitForDecoder)
        {
            clip.WaitForFrame(0, frameTimeout);
        }

        if (clip.TakeFrame(Epsilon) is { } first)
        {
            Show(first);
        }
    }

    private void Show(VideoFrame picture)
    {
        var image = new Mat(picture.Height, picture.Width, MatType.CV_8UC3);
        using (var rgba = new Mat(picture.Height, picture.Width, MatType.CV_8UC4))
        {
            Marshal.Copy(picture.Pixels, 0, rgba.Data, picture.Pixels.Length);
            Cv2.CvtColor(rgba, image, ColorConversionCodes.RGBA2BGR);
        }

        clip.Release(picture);
        current?.Image.Dispose();
        current = new CameraFrame(image, ++sequence);
    }
}
