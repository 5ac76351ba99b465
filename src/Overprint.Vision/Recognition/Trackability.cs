using OpenCvSharp;

namespace Overprint.Vision.Recognition;

/// <summary>
/// How trackable a print is, judged the way a camera will meet it: the picture is seen small, half size, and
/// squeezed as a steep tilt, each time in dim light with sensor noise and JPEG, and each view's features are
/// matched back to the face-on picture. <see cref="Kept"/> is how many of them, on average over the views, are
/// found again at their own place and unambiguously (a repeated texture or a field of alike stars matches
/// itself and drops out); <see cref="Spread"/> is the share of a 4 by 4 grid's cells those reach, on average
/// over the views. Seen sharp, clean and large, low-contrast pictures looked as good as any: what a print loses
/// to dim light, noise and compression is what tells the ones that are often missed.
/// </summary>
public sealed record Trackability(int Features, double Kept, double Spread)
{
    public const int GridCells = 4;

    /// <summary>Fewer face-on features than this and there is nothing to match.</summary>
    public const int MinimumFeatures = 150;

    /// <summary>Stars for each whole spread: 5 from 0.45 up.</summary>
    private const int StarsPerSpread = 10;

    // A spread under 0.25: found markedly less often than most prints.
    private const int PoorStars = 2;

    private const int ReferenceSide = 640;
    private const int ReferenceFeatures = 900;
    private const int ViewFeatures = 500;

    // The camera's views at their worst but common: a print a fifth of the view, one half of it, and one tilted
    // steeply; each in light that halves its contrast, with noise and JPEG as a webcam's stream has them.
    private static readonly TrackabilityView[] Views =
        [new(160, 1, 0, 0.8, 0.6, 4, 60), new(240, 1, 0, 1, 0.5, 5, 50), new(400, 2.5, 0, 1, 0.6, 4, 60)];

    /// <summary>Stars from 0 to 5, as a user reads them; 2 or fewer is <see cref="IsPoor"/>.</summary>
    public int Stars => Features < MinimumFeatures ? 0 : Math.Clamp((int)Math.Floor((Spread * StarsPerSpread) + 0.5), 0, 5);

    public bool IsPoor => Stars <= PoorStars;

    /// <summary>Rates a print's picture (any OpenCV colour layout).</summary>
    public static Trackability Rate(Mat picture)
    {
        var (features, views) = Measure(picture, Views);
        return views.Length == 0
            ? new Trackability(features, 0, 0)
            : new Trackability(features, views.Average(v => v.Found), views.Average(v => v.Cells) / (GridCells * GridCells));
    }

    /// <summary>The face-on features, and for each view how many are found again and in how many grid cells (none when there is nothing to match).</summary>
    internal static (int Features, (int Found, int Cells)[] Views) Measure(Mat picture, IReadOnlyList<TrackabilityView> views)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentNullException.ThrowIfNull(views);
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
            return (referencePoints.Length, []);
        }

        return (referencePoints.Length, [.. views.Select(v => FoundAgain(reference, referencePoints, referenceDescriptors, v))]);
    }

    private static (int Found, int Cells) FoundAgain(Mat reference, KeyPoint[] referencePoints, Mat referenceDescriptors, TrackabilityView view)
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

        if (view.Contrast < 1)
        {
            // Dim light: the picture's range pressed towards a mid gray.
            seen.ConvertTo(seen, -1, view.Contrast, 128 * (1 - view.Contrast));
        }

        if (view.Noise > 0)
        {
            // A fixed seed: the same picture always gets the same rating.
            Corpus.CorpusDrawing.AddGrain(seen, view.Noise, new Random(7));
        }

        if (view.Jpeg > 0)
        {
            Cv2.ImEncode(".jpg", seen, out var bytes, new ImageEncodingParam(ImwriteFlags.JpegQuality, view.Jpeg));
            using var decoded = Cv2.ImDecode(bytes, ImreadModes.Grayscale);
            decoded.CopyTo(seen);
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
