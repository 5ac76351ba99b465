namespace Overprint.Platform.Testing;

/// <summary>
/// A made-up clip for <see cref="SyntheticVideoSourceFactory"/>: each frame is one flat colour whose red and green
/// carry the frame index (see <see cref="SyntheticVideoSource.IndexOf"/>).
/// </summary>
public sealed record SyntheticClip
{
    /// <summary>Picture width.</summary>
    public int Width { get; init; } = 16;

    /// <summary>Picture height.</summary>
    public int Height { get; init; } = 8;

    /// <summary>Frames a second.</summary>
    public double FrameRate { get; init; } = 25;

    /// <summary>Number of frames.</summary>
    public long FrameCount { get; init; } = 50;

    /// <summary>Sound samples a second; 0 for a silent clip.</summary>
    public int SampleRate { get; init; }

    /// <summary>Why opening fails, or null.</summary>
    public string? OpenError { get; init; }

    /// <summary>Whether opening never finishes.</summary>
    public bool NeverOpens { get; init; }

    /// <summary>Frames that decode before the clip breaks off with <see cref="CutOffError"/>, or null for the whole clip.</summary>
    public long? CutOffAfter { get; init; }

    /// <summary>The cause reported when the clip breaks off.</summary>
    public string CutOffError { get; init; } = "the file ends early";
}
