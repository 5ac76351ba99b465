using Overprint.Platform.Diagnostics;

namespace Overprint.Platform.Desktop.Camera;

/// <summary>
/// The camera the user picked on the command line: a live camera (<see cref="Device"/>) or a recording
/// (<see cref="File"/>: a clip, or a folder of pictures), with what is known of its lens.
/// </summary>
public sealed record CameraChoice
{
    /// <summary>A camera index ("0") or device path ("/dev/video2").</summary>
    public string? Device { get; init; }

    /// <summary>A clip (MP4, WebM) or a folder of PNG/JPEG pictures.</summary>
    public string? File { get; init; }

    public CameraOptics Optics { get; init; } = CameraOptics.Default;

    /// <summary>Frames a second a folder of pictures plays at (a clip has its own).</summary>
    public double FolderFrameRate { get; init; } = ImageFolderCameraSource.DefaultFrameRate;

    /// <summary>What the choice names, for lines written before it is open.</summary>
    public string Description => Device is { } d ? "camera " + d : "recording " + File;

    /// <summary>Opens it; one that cannot be opened gives a feed without frames (and a line saying why).</summary>
    /// <param name="log">Receives the line saying why the camera or recording could not be opened.</param>
    /// <param name="waitForDecoder">Whether a clip's frames are waited for, as evenly stepped runs need.</param>
    public CameraFeed Open(Log log, bool waitForDecoder) =>
        CameraFeed.Open(() => Device is { } device
            ? new WebcamCameraSource(device, Optics)
            : Directory.Exists(File)
                ? new ImageFolderCameraSource(File, Optics, FolderFrameRate, log)
                : new ClipCameraSource(File ?? throw new CameraSetupException("no camera or recording was chosen"), Optics, waitForDecoder), Description, log, Optics);
}
