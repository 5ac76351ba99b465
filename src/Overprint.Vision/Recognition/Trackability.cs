using OpenCvSharp;

namespace Overprint.Vision.Recognition;

/// <summary>
/// How trackable a print is, judged the way a camera will meet it: the picture is seen small and blurred,
/// squeezed as a steep tilt, and obliquely and softly, and each view's features are matched back to the face-on
/// picture. <see cref="Kept"/> is how many of them, on average over the views, are found again at their own
/// place and unambiguously (a repeated texture or a field of alike stars matches itself and drops out);
/// <see cref="Spread"/> is the share of a 4 by 4 grid's cells those reach, on average over the views.
/// Counting the face-on features alone said the opposite of the truth: flat sky with a few crisp ripples looked
/// poor, and a star field, all alike, looked rich.
/// </summary>
public sealed record Trackability(int Features, double Kept, double Spread)
{
    public const int GridCells = 4;

    /// <summary>Fewer face-on features than this and there is nothing to match.</summary>
    public const int MinimumFeatures = 150;

    /// <summary>Less spread than this and a small, blurred or tilted print is often missed.</summary>
    public const double MinimumSpread = 0.4;

    private const int ReferenceSide = 640;
    private const int ReferenceFeatures = 900;
    private const int ViewFeatures = 500;

    // Long side in pixels, squeeze (a tilt), the squeeze's direction in degrees, blur sigma.
    private static readonly (int Side, double Squeeze, double Degrees, double Blur)[] Views =
        [(200, 1, 0, 1.5), (400, 2, 90, 0), (300, 1.5, 45, 1)];

    /// <summary>Stars from 0 to 5, as a user reads them.</summary>
    public int Stars => Features < MinimumFeatures ? 0 : (int)Math.Round(5 * Math.Min(1, Spread / 0.6));

    public bool IsPoor => Features < MinimumFeatures || Spread < MinimumSpread;

    /// <summary>Rates a print's picture (any OpenCV colour layout).</summary>
    public static Trackability Rate(Mat picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (picture.Empty())
        {
            throw new ArgumentException("the picture is empty", nameof(picture));
        }

        using var full = OrbFeatures.Gray(picture);
        using var reference = new Mat();
        var scale = Math.Min(1.0, ReferenceSide / (double)Math.Max(full.Width, full.Height));
        Cv2.Resize(full, reference, new Size(Math.Max(1, (int)Math.Round(full.Width * scale)), Math.Max(1, (int)Math.Round(full.Height * scale))), 0, 0, InterpolationFlags.Area);
        using var orb = ORB.Create(ReferenceFeatures, 1.2f, 8, 19, 0, 2, ORBScoreType.Harris, 19, 12);
        using var referenceDescriptors = new Mat();
        orb.DetectAndCompute(reference, null, out var referencePoints, referenceDescriptors);
        if (referencePoints.Length < 2)
        {
            return new Trackability(referencePoints.Length, 0, 0);
        }

        double kept = 0, spread = 0;
        foreach (var view in Views)
        {
            var (found, cells) = FoundAgain(reference, referencePoints, referenceDescriptors, view);
            kept += found;
            spread += cells;
        }

        return new Trackability(referencePoints.Length, kept / Views.Length, spread / Views.Length / (GridCells * GridCells));
    }

    private static (int Found, int Cells) FoundAgain(Mat reference, KeyPoint[] referencePoints, Mat referenceDescriptors, (int Side, double Squeeze, double Degrees, double Blur) view)
    {
        double w = reference.Width, h = reference.Height;
        var s = view.Side / Math.Max(w, h);
        var a = view.Degrees * Math.PI / 180;
        double c = Math.Cos(a), n = Math.Sin(a), sq = s / view.Squeeze;
        // Turn by the angle, scale by s and s / squeeze, turn back.
        double m00 = (c * c * s) + (n * n * sq), m01 = (c * n * s) - (c * n * sq), m11 = (n * n * s) + (c * c * sq);
        var xs = new[] { (0.0, 0.0), (w, 0.0), (w, h), (0.0, h) }.Select(p => ((m00 * p.Item1) + (m01 * p.Item2), (m01 * p.Item1) + (m11 * p.Item2))).ToArray();
        double tx = -xs.Min(p => p.Item1), ty = -xs.Min(p => p.Item2);
        var size = new Size((int)Math.Ceiling(xs.Max(p => p.Item1) + tx) + 1, (int)Math.Ceiling(xs.Max(p => p.Item2) + ty) + 1);
        using var warp = new Mat(2, 3, MatType.CV_64FC1);
        warp.Set(0, 0, m00);
        warp.Set(0, 1, m01);
        warp.Set(0, 2, tx);
        warp.Set(1, 0, m01);
        warp.Set(1, 1, m11);
        warp.Set(1, 2, ty);
        using var smooth = new Mat();
        // Smoothed before shrinking so the view does not alias, as a camera's optics would.
        Cv2.GaussianBlur(reference, smooth, new Size(0, 0), 0.8 * Math.Sqrt(Math.Max(0.01, (1 / (sq * sq)) - 1)));
        using var seen = new Mat();
        Cv2.WarpAffine(smooth, seen, warp, size, InterpolationFlags.Area, BorderTypes.Constant, Scalar.All(0));
        if (view.Blur > 0)
        {
            Cv2.GaussianBlur(seen, seen, new Size(0, 0), view.Blur);
        }

        using var orb = ORB.Create(ViewFeatures, 1.2f, 8, 19, 0, 2, ORBScoreType.Harris, 19, 12);
        using var descriptors = new Mat();
        orb.DetectAndCompute(seen, null, out var points, descriptors);
        if (points.Length == 0)
        {
            return (0, 0);
        }

        using var matcher = new BFMatcher(NormTypes.Hamming);
        var found = 0;
        var cells = new HashSet<int>();
        foreach (var pair in matcher.KnnMatch(descriptors, referenceDescriptors, 2))
        {
            if (pair.Length < 2 || pair[0].Distance >= 0.8 * pair[1].Distance)
            {
                continue;
            }

            var p = referencePoints[pair[0].TrainIdx].Pt;
            var q = points[pair[0].QueryIdx].Pt;
            double dx = (m00 * p.X) + (m01 * p.Y) + tx - q.X, dy = (m01 * p.X) + (m11 * p.Y) + ty - q.Y;
            if ((dx * dx) + (dy * dy) < 9)
            {
                found++;
                cells.Add((Math.Clamp((int)(p.Y / h * GridCells), 0, GridCells - 1) * GridCells) + Math.Clamp((int)(p.X / w * GridCells), 0, GridCells - 1));
            }
        }

        return (found, cells.Count);
    }
}
