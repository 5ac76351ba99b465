namespace Overprint.Platform.Tracking;

/// <summary>
/// How the device's camera is doing (a world service the host keeps up to date when the camera image comes from a
/// real camera or a clip), so the scanning screen can tell the user why there is no picture.
/// </summary>
public sealed class CameraStatus
{
    /// <summary>What the camera is ("camera 0", "clip desk.mp4").</summary>
    public string Description { get; set; } = "";

    /// <summary>What is wrong now, in the words the user reads, or null while the camera works.</summary>
    public string? Problem { get; set; }
}
