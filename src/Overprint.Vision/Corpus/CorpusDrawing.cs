using OpenCvSharp;

namespace Overprint.Vision.Corpus;

/// <summary>What the generated corpora and recordings share: draws from their seeded random source and pasting a picture through a homography.</summary>
public static class CorpusDrawing
{
    public static double Between(Random random, double min, double max) => min + (random.NextDouble() * (max - min));

    public static string Word(Random random) => new([.. Enumerable.Range(0, random.Next(2, 9)).Select(_ => (char)random.Next('A', 'Z' + 1))]);

    public static Scalar RandomColour(Random random, int min, int max) => new(random.Next(min, max), random.Next(min, max), random.Next(min, max));

    /// <summary>A standard normal draw (Box-Muller).</summary>
    public static double Gaussian(Random random)
    {
        var u = 1 - random.NextDouble();
        var v = random.NextDouble();
        return Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * v);
    }

    /// <summary>Draws <paramref name="picture"/> into <paramref name="frame"/> through <paramref name="homography"/>, leaving the rest of the frame as it was.</summary>
    public static void PasteWarped(Mat frame, Mat picture, Mat homography)
    {
        using var warped = new Mat();
        using var mask = new Mat();
        using var white = new Mat(picture.Size(), MatType.CV_8UC1, Scalar.All(255));
        Cv2.WarpPerspective(picture, warped, homography, frame.Size(), InterpolationFlags.Area, BorderTypes.Constant, Scalar.All(0));
        Cv2.WarpPerspective(white, mask, homography, frame.Size(), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        using var inside = new Mat();
        Cv2.Threshold(mask, inside, 127, 255, ThresholdTypes.Binary);
        warped.CopyTo(frame, inside);
    }
}
