namespace Overprint.Vision.Corpus;

/// <summary>How one <see cref="PhotoCorpus"/> frame is made: where the print sits, what covers it and how the camera spoils it.</summary>
internal sealed record PhotoOptions
{
    /// <summary>The print's longer side as a fraction of the frame's shorter side, drawn from this range.</summary>
    public (double Min, double Max) ViewFraction { get; init; } = (0.1, 0.9);

    /// <summary>The tilt away from facing the camera, degrees, drawn from this range.</summary>
    public (double Min, double Max) TiltDegrees { get; init; } = (0, 60);

    /// <summary>The share of the print a hand covers, drawn from this range (0 for no hand).</summary>
    public (double Min, double Max) Cover { get; init; } = (0, 0);

    /// <summary>The length of the camera's motion blur, pixels, drawn from this range (under 2 for none).</summary>
    public (double Min, double Max) MotionBlur { get; init; } = (0, 0);

    /// <summary>Gaussian (focus) blur sigma, pixels, drawn from 0 to this.</summary>
    public double MaxFocusBlur { get; init; } = 1.0;

    /// <summary>Gaussian noise sigma, gray levels, drawn from 0 to this.</summary>
    public double MaxNoise { get; init; } = 5;

    /// <summary>Light falls across the frame to this fraction at its darkest (1 for even light).</summary>
    public double MinLighting { get; init; } = 0.5;

    /// <summary>JPEG quality drawn from this range (0 for no compression).</summary>
    public (int Min, int Max) JpegQuality { get; init; } = (50, 90);
}
