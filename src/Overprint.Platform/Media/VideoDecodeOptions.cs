namespace Overprint.Platform.Media;

/// <summary>How clips are read and waited for; register one in <c>world.Services</c> to change the defaults.</summary>
public sealed class VideoDecodeOptions
{
    /// <summary>
    /// Whether the main thread waits for the decoder (for opening and for each frame due), so a run of evenly stepped
    /// frames shows the same pictures every time. Null: wait when the world's clock is a fixed-step clock.
    /// </summary>
    public bool? WaitForDecoder { get; set; }

    /// <summary>How long opening a clip may take before it fails.</summary>
    public TimeSpan OpenTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How long an address may send nothing before the clip fails as stalled.</summary>
    public TimeSpan ReadTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How many decoded frames the decoder keeps ahead of the picture.</summary>
    public int FramesAhead { get; set; } = 6;
}
