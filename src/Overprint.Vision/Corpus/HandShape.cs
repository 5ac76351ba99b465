using System.Numerics;
using OpenCvSharp;

namespace Overprint.Vision.Corpus;

/// <summary>
/// A generated hand and forearm seen from above, sized to the print it reaches over: a palm, four fingers and a
/// thumb, the arm running back out of the frame, in one of a range of skin tones, shaded and softly edged.
/// </summary>
internal sealed class HandShape
{
    private readonly float palmLength;
    private readonly float palmWidth;
    private readonly float[] fingerLengths;
    private readonly float spread;
    private readonly float thumbSide;
    private readonly Scalar skin;

    public HandShape(Random random, float printSize)
    {
        palmWidth = printSize * (float)CorpusDrawing.Between(random, 0.3, 0.45);
        palmLength = palmWidth * (float)CorpusDrawing.Between(random, 1.0, 1.2);
        fingerLengths = [.. Enumerable.Range(0, 4).Select(i => palmLength * (float)CorpusDrawing.Between(random, 0.75, 1.0) * (i is 1 or 2 ? 1 : 0.82f))];
        spread = (float)CorpusDrawing.Between(random, 0.02, 0.2);
        thumbSide = random.Next(2) == 0 ? -1 : 1;
        // From light to dark skin, BGR.
        var t = random.NextDouble();
        skin = new Scalar(Lerp(170, 45, t), Lerp(190, 70, t), Lerp(235, 110, t));
    }

    /// <summary>Fills the hand into <paramref name="mask"/> (255), its palm at <paramref name="palm"/>, fingers along <paramref name="reach"/>.</summary>
    public void Draw(Mat mask, Vector2 palm, Vector2 reach)
    {
        var across = new Vector2(-reach.Y, reach.X);
        Point P(Vector2 v) => new((int)Math.Round(v.X), (int)Math.Round(v.Y));
        var angle = Math.Atan2(reach.Y, reach.X) * 180 / Math.PI;
        Cv2.Ellipse(mask, new RotatedRect(new Point2f(palm.X, palm.Y), new Size2f(palmLength, palmWidth), (float)angle), Scalar.All(255), -1, LineTypes.Link8);

        // The forearm: a band narrowing from the wrist, running far back.
        var wrist = palm - (reach * palmLength * 0.4f);
        var elbow = palm - (reach * palmLength * 12);
        Cv2.FillConvexPoly(mask, new[] { P(wrist + (across * palmWidth * 0.42f)), P(wrist - (across * palmWidth * 0.42f)), P(elbow - (across * palmWidth * 0.6f)), P(elbow + (across * palmWidth * 0.6f)) }, Scalar.All(255));

        var thickness = Math.Max(1, (int)Math.Round(palmWidth / 4.6));
        for (var i = 0; i < 4; i++)
        {
            var offset = (i - 1.5f) / 1.5f;
            var root = palm + (reach * palmLength * 0.38f) + (across * palmWidth * 0.36f * offset);
            var turn = offset * spread;
            var dir = Vector2.Normalize(reach + (across * turn));
            Cv2.Line(mask, P(root), P(root + (dir * fingerLengths[i])), Scalar.All(255), thickness, LineTypes.Link8);
        }

        var thumbRoot = palm - (reach * palmLength * 0.1f) + (across * palmWidth * 0.4f * thumbSide);
        var thumbDir = Vector2.Normalize(reach + (across * 1.1f * thumbSide));
        Cv2.Line(mask, P(thumbRoot), P(thumbRoot + (thumbDir * palmLength * 0.6f)), Scalar.All(255), (int)Math.Round(thickness * 1.15), LineTypes.Link8);
    }

    /// <summary>Paints the skin where <paramref name="mask"/> is set, shaded darker to its edges, with a soft outline.</summary>
    public void Paint(Mat frame, Mat mask, Random random)
    {
        using var inside = new Mat();
        Cv2.DistanceTransform(mask, inside, DistanceTypes.L2, DistanceTransformMasks.Mask3);
        var depth = Math.Max(2, palmWidth / 3);
        using var shade = new Mat();
        // Rounded: the skin darkens towards the edge of each finger and of the palm.
        Cv2.Min(inside, depth, shade);
        shade.ConvertTo(shade, MatType.CV_32FC1, 0.45 / depth, 0.6);
        using var soft = new Mat();
        mask.ConvertTo(soft, MatType.CV_32FC1, 1 / 255.0);
        Cv2.GaussianBlur(soft, soft, new Size(0, 0), 0.8);
        using var skin = new Mat(frame.Size(), MatType.CV_32FC3, this.skin);
        using var grain = new Mat(frame.Size(), MatType.CV_32FC1);
        Cv2.Randn(grain, Scalar.All(0), Scalar.All(0.04 + (random.NextDouble() * 0.04)));
        Cv2.GaussianBlur(grain, grain, new Size(0, 0), 1.5);
        using var gain = new Mat();
        Cv2.Add(shade, grain, gain);
        using var gain3 = new Mat();
        Cv2.Merge([gain, gain, gain], gain3);
        Cv2.Multiply(skin, gain3, skin);
        using var alpha = new Mat();
        Cv2.Merge([soft, soft, soft], alpha);
        using var f = new Mat();
        frame.ConvertTo(f, MatType.CV_32FC3);
        using var keep = new Mat();
        Cv2.Subtract(Scalar.All(1), alpha, keep);
        Cv2.Multiply(f, keep, f);
        Cv2.Multiply(skin, alpha, skin);
        Cv2.Add(f, skin, f);
        f.ConvertTo(frame, MatType.CV_8UC3);
    }

    private static double Lerp(double a, double b, double t) => a + ((b - a) * t);
}
