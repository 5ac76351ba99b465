using Overprint.Platform.Desktop.Camera;
using Overprint.Platform.Tracking;

namespace Overprint.Platform.Desktop.Hosting;

/// <summary>How the window host starts.</summary>
public sealed record HostSettings
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 800;

    public string Title { get; init; } = "Overprint";

    /// <summary>
    /// Where a live window opens (kept within the screen it opens on) and whether its place and size are written to the
    /// preferences when it closes; scripted and counted runs leave both alone so they repeat.
    /// </summary>
    public WindowPlacement? Placement { get; init; }

    /// <inheritdoc cref="Placement"/>
    public bool RememberPlacement { get; init; }

    /// <summary>Frames a second the live window aims at; scripted and counted runs go as fast as they can.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>False to simulate a device without a positional tracker.</summary>
    public bool DeviceTrackerPresent { get; init; } = true;

    /// <summary>The error every cloud answer carries (F2 toggles −4), or null for real answers.</summary>
    public CloudUpdateError? CloudError { get; init; }

    /// <summary>Why cloud recognition cannot start, or null when it can.</summary>
    public CloudInitError? CloudInitError { get; init; }

    /// <summary>Seconds the simulated cloud takes to answer.</summary>
    public float RoundTrip { get; init; } = 0.5f;

    public bool ShowLegend { get; init; }

    /// <summary>Read VuMarks from the desk's camera image with the marker detector.</summary>
    public bool DeskPixels { get; init; }

    /// <summary>With <see cref="DeskPixels"/>, the recognition service the desk's camera image of the prints is sent to; null keeps the desk's own cloud.</summary>
    public Uri? RecognitionService { get; init; }

    /// <summary>A webcam or recording whose pictures replace the desk's (camera mode), or null for the desk.</summary>
    public CameraChoice? Camera { get; init; }

    /// <summary>False to keep sound silent even where there is a sound device.</summary>
    public bool Sound { get; init; } = true;

    /// <summary>Draw each kind of part once, unseen, in the first frames, so its first real draw is not slow; false for comparisons.</summary>
    public bool WarmUp { get; init; } = true;
}
