namespace Overprint.Vision.Recognition;

/// <summary>Where one <see cref="PrintRecognizer.Recognize"/> call spent its time, milliseconds, for benchmarks and diagnosis.</summary>
public sealed class RecognitionProfile
{
    /// <summary>Converting the frame to gray and finding its ORB features.</summary>
    public double Features { get; set; }

    /// <summary>Matching the frame's descriptors to the index through its hash tables.</summary>
    public double Matching { get; set; }

    /// <summary>Homographies of the candidate prints and the re-matching within them, alignment excluded.</summary>
    public double Fitting { get; set; }

    /// <summary>Aligning found prints' pictures to the frame's pixels.</summary>
    public double Alignment { get; set; }

    /// <summary>Adds another call's times to these.</summary>
    public void Add(RecognitionProfile other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Features += other.Features;
        Matching += other.Matching;
        Fitting += other.Fitting;
        Alignment += other.Alignment;
    }
}
