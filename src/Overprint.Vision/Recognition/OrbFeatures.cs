using OpenCvSharp;

namespace Overprint.Vision.Recognition;

/// <summary>The one feature recipe that the index and the queries share, so their descriptors compare.</summary>
internal static class OrbFeatures
{
    public const int DescriptorBytes = 32;

    // Pictures are described face on at three scales (a print far away is matched against the small ones'
    // features), then as a camera sees them steeply tilted: squeezed along one direction, as affine views.
    private static readonly (int LongSide, int Features)[] PictureScales = [(640, 900), (280, 400), (150, 250)];

    // The index records how many features the first scales gave (its format keeps the count), apart from the
    // smallest scale and the tilted views, which repeat the same points.
    private const int RatedScales = 2;

    // Squeezed by half (a print tilted 60 degrees) across four directions.
    private static readonly (int LongSide, int Features, double Squeeze, double Degrees)[] TiltedViews = [(400, 250, 2, 0), (400, 250, 2, 45), (400, 250, 2, 90), (400, 250, 2, 135)];

    public static Mat Gray(Mat image)
    {
        var gray = new Mat();
        switch (image.Channels())
        {
            case 1:
                image.CopyTo(gray);
                break;
            case 4:
                Cv2.CvtColor(image, gray, ColorConversionCodes.BGRA2GRAY);
                break;
            default:
                Cv2.CvtColor(image, gray, ColorConversionCodes.BGR2GRAY);
                break;
        }

        return gray;
    }

    /// <summary>Keypoints in the picture's own pixels and their descriptors, one row each, the rated face-on ones first, and how many those are.</summary>
    public static (List<Point2f> Points, byte[] Descriptors, int Frontal) DescribePicture(Mat picture)
    {
        using var gray = Gray(picture);
        var points = new List<Point2f>();
        var descriptors = new List<byte>();
        var longSide = Math.Max(gray.Width, gray.Height);
        var frontal = 0;
        for (var i = 0; i < PictureScales.Length; i++)
        {
            var (side, features) = PictureScales[i];
            var scale = Math.Min(1.0, side / (double)longSide);
            AddView(gray, Affine(scale, scale, 0), features, points, descriptors);
            frontal = i < RatedScales ? points.Count : frontal;
        }

        foreach (var (side, features, squeeze, degrees) in TiltedViews)
        {
            var scale = Math.Min(1.0, side / (double)longSide);
            AddView(gray, Affine(scale, scale / squeeze, degrees), features, points, descriptors);
        }

        return (points, descriptors.ToArray(), frontal);
    }

    /// <summary>The picture in gray at <see cref="IndexedTarget.ThumbnailSize"/>, row by row.</summary>
    public static byte[] Thumbnail(Mat picture)
    {
        using var gray = Gray(picture);
        using var small = new Mat();
        Cv2.Resize(gray, small, IndexedTarget.ThumbnailSize(gray.Width, gray.Height), 0, 0, InterpolationFlags.Area);
        var bytes = new byte[small.Width * small.Height];
        small.GetArray(out byte[] data);
        data.CopyTo(bytes, 0);
        return bytes;
    }

    // Picture to view: turn by the angle, scale x by sx and y by sy, turn back (pixel centres at integers).
    private static double[,] Affine(double sx, double sy, double degrees)
    {
        var a = degrees * Math.PI / 180;
        double c = Math.Cos(a), s = Math.Sin(a);
        // R(-a) * diag(sx, sy) * R(a)
        var m00 = (c * c * sx) + (s * s * sy);
        var m01 = (c * s * sx) - (c * s * sy);
        var m11 = (s * s * sx) + (c * c * sy);
        return new[,] { { m00, m01 }, { m01, m11 } };
    }

    private static void AddView(Mat gray, double[,] m, int features, List<Point2f> points, List<byte> descriptors)
    {
        // Place the view's bounding box at the origin.
        double w = gray.Width, h = gray.Height;
        var xs = new[] { 0.0, w, w, 0.0 }.Zip(new[] { 0.0, 0.0, h, h }, (x, y) => (X: (m[0, 0] * x) + (m[0, 1] * y), Y: (m[1, 0] * x) + (m[1, 1] * y))).ToArray();
        double minX = xs.Min(p => p.X), minY = xs.Min(p => p.Y);
        var size = new Size(Math.Max(1, (int)Math.Ceiling(xs.Max(p => p.X) - minX)), Math.Max(1, (int)Math.Ceiling(xs.Max(p => p.Y) - minY)));
        using var view = new Mat();
        var isScale = m[0, 1] == 0 && m[0, 0] == m[1, 1];
        double tx, ty;
        if (isScale)
        {
            // A plain scale: resize with area averaging, pixel centres kept in register.
            size = new Size(Math.Max(1, (int)Math.Round(w * m[0, 0])), Math.Max(1, (int)Math.Round(h * m[1, 1])));
            Cv2.Resize(gray, view, size, 0, 0, InterpolationFlags.Area);
            m = new[,] { { size.Width / w, 0 }, { 0, size.Height / h } };
            tx = (0.5 * m[0, 0]) - 0.5;
            ty = (0.5 * m[1, 1]) - 0.5;
        }
        else
        {
            tx = -minX;
            ty = -minY;
            // Blur before squeezing so the view does not alias.
            using var smooth = new Mat();
            var sigma = 0.8 * Math.Sqrt(Math.Max(0, (1 / Math.Min(m[0, 0], m[1, 1]) * (1 / Math.Min(m[0, 0], m[1, 1]))) - 1));
            if (sigma > 0.3)
            {
                Cv2.GaussianBlur(gray, smooth, new Size(0, 0), sigma);
            }
            else
            {
                gray.CopyTo(smooth);
            }

            using var warp = new Mat(2, 3, MatType.CV_64FC1);
            warp.Set(0, 0, m[0, 0]);
            warp.Set(0, 1, m[0, 1]);
            warp.Set(0, 2, tx);
            warp.Set(1, 0, m[1, 0]);
            warp.Set(1, 1, m[1, 1]);
            warp.Set(1, 2, ty);
            Cv2.WarpAffine(smooth, view, warp, size, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        }

        var (kp, desc) = Describe(view, features);
        var det = (m[0, 0] * m[1, 1]) - (m[0, 1] * m[1, 0]);
        // A warped view's outline is an edge the print does not have: drop what it makes.
        var margin = isScale ? double.NegativeInfinity : 20 / Math.Sqrt(Math.Abs(det));
        for (var i = 0; i < kp.Count; i++)
        {
            double x = kp[i].X - tx, y = kp[i].Y - ty;
            var p = new Point2f((float)(((m[1, 1] * x) - (m[0, 1] * y)) / det), (float)(((m[0, 0] * y) - (m[1, 0] * x)) / det));
            if (p.X < margin || p.Y < margin || p.X > w - margin || p.Y > h - margin)
            {
                continue;
            }

            points.Add(p);
            descriptors.AddRange(desc.AsSpan(i * DescriptorBytes, DescriptorBytes));
        }
    }

    public static (List<Point2f> Points, byte[] Descriptors) Describe(Mat gray, int features)
    {
        using var orb = ORB.Create(features, 1.2f, 8, 19, 0, 2, ORBScoreType.Harris, 19, 12);
        using var desc = new Mat();
        orb.DetectAndCompute(gray, null, out var keypoints, desc);
        return Pack(keypoints, desc);
    }

    /// <summary>
    /// A camera frame's features, spread over it: the strongest of a larger set in each cell of a grid first, the
    /// strongest of the rest after, so a busy background (a dotted cloth, foliage) cannot take them all from the print.
    /// </summary>
    public static (List<Point2f> Points, byte[] Descriptors) DescribeSpread(Mat gray, int features, int fastThreshold = 12)
    {
        using var orb = ORB.Create(features * 3, 1.2f, 8, 19, 0, 2, ORBScoreType.Harris, 19, fastThreshold);
        var found = orb.Detect(gray);
        const int columns = 8, rows = 6;
        var quota = features / (columns * rows);
        var chosen = new List<KeyPoint>(features);
        var rest = new List<KeyPoint>();
        foreach (var cell in found.GroupBy(k => (Math.Clamp((int)(k.Pt.X * columns / gray.Width), 0, columns - 1), Math.Clamp((int)(k.Pt.Y * rows / gray.Height), 0, rows - 1))))
        {
            var strongest = cell.OrderByDescending(k => k.Response).ToArray();
            chosen.AddRange(strongest.Take(quota));
            rest.AddRange(strongest.Skip(quota));
        }

        chosen.AddRange(rest.OrderByDescending(k => k.Response).Take(Math.Max(0, features - chosen.Count)));
        var keypoints = chosen.ToArray();
        using var desc = new Mat();
        orb.Compute(gray, ref keypoints, desc);
        return Pack(keypoints, desc);
    }

    private static (List<Point2f> Points, byte[] Descriptors) Pack(KeyPoint[] keypoints, Mat desc)
    {
        var points = keypoints.Select(k => k.Pt).ToList();
        var bytes = new byte[points.Count * DescriptorBytes];
        if (points.Count > 0)
        {
            if (!desc.IsContinuous() || desc.Cols != DescriptorBytes)
            {
                throw new InvalidOperationException("unexpected ORB descriptor layout");
            }

            System.Runtime.InteropServices.Marshal.Copy(desc.Data, bytes, 0, bytes.Length);
        }

        return (points, bytes);
    }
}
