using OpenCvSharp;

namespace Overprint.Vision.Corpus;

/// <summary>A generated camera frame (BGR) and the print in it, or null for a frame of clutter only.</summary>
public sealed class PrintFrame(Mat image, PlacedPrint? print) : IDisposable
{
    public Mat Image { get; } = image;

    public PlacedPrint? Print { get; } = print;

    public void Dispose() => Image.Dispose();
}
