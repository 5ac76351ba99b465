using OpenCvSharp;

namespace Overprint.Vision.Corpus;

/// <summary>
/// A <see cref="PhotoCorpus"/> frame (BGR) and its truth: the print in it (null when there is none), the share of
/// the print a hand covers, and the motion blur's length in pixels.
/// </summary>
internal sealed class PhotoFrame(Mat image, PlacedPrint? print, double cover, double motionBlur) : IDisposable
{
    public Mat Image { get; } = image;

    public PlacedPrint? Print { get; } = print;

    public double Cover { get; } = cover;

    public double MotionBlur { get; } = motionBlur;

    public void Dispose() => Image.Dispose();
}
