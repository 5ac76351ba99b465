namespace Overprint.Vision.Corpus;

/// <summary>What one corpus frame holds and how it is spoiled.</summary>
public sealed record CorpusOptions
{
    /// <summary>Markers in the frame (0 for a frame with clutter only).</summary>
    public int Markers { get; init; } = 1;

    /// <summary>The marker picture's width as a fraction of the frame's shorter side, drawn from this range.</summary>
    public (double Min, double Max) ViewFraction { get; init; } = (0.1, 0.9);

    /// <summary>The tilt away from facing the camera, degrees, drawn from this range.</summary>
    public (double Min, double Max) TiltDegrees { get; init; } = (0, 60);

    /// <summary>Gaussian blur sigma, pixels, drawn from 0 to this.</summary>
    public double MaxBlur { get; init; } = 1.2;

    /// <summary>Gaussian noise sigma, gray levels, drawn from 0 to this.</summary>
    public double MaxNoise { get; init; } = 6;

    /// <summary>Lighting falls across the frame to this fraction at the darkest side (1 for none).</summary>
    public double MinLighting { get; init; } = 0.55;

    /// <summary>JPEG quality drawn from this range (0 for no compression).</summary>
    public (int Min, int Max) JpegQuality { get; init; } = (50, 95);
}
