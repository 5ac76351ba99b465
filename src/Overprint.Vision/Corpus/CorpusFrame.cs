using OpenCvSharp;

namespace Overprint.Vision.Corpus;

/// <summary>A generated camera frame (BGR) and the truth about the markers in it.</summary>
internal sealed class CorpusFrame(Mat image, IReadOnlyList<PlacedMarker> markers) : IDisposable
{
    public Mat Image { get; } = image;

    public IReadOnlyList<PlacedMarker> Markers { get; } = markers;

    public void Dispose() => Image.Dispose();
}
