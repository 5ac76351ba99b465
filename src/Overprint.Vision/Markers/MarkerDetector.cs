using System.Numerics;
using OpenCvSharp;
using Overprint.Platform.Markers;

namespace Overprint.Vision.Markers;

/// <summary>
/// Finds our coded markers in camera frames: dark quadrilaterals from an adaptive threshold at two scales,
/// corners where lines fitted to their sides meet, refined to sub-pixel, cells sampled through the homography against a light model fitted to the
/// margin and the frame, and read by <see cref="MarkerLayout"/>. Bad frames give no detection, never an exception.
/// </summary>
public sealed class MarkerDetector
{
    private const int Modules = MarkerLayout.FrameModules;

    private readonly CameraIntrinsics camera;
    private readonly double frameWidth;

    /// <param name="camera">The camera whose frames are given; frames of another size are refused.</param>
    /// <param name="pictureWidth">The printed picture's width (margin included), in the units poses are wanted in.</param>
    public MarkerDetector(CameraIntrinsics camera, double pictureWidth)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (!(pictureWidth > 0) || double.IsInfinity(pictureWidth))
        {
            throw new ArgumentOutOfRangeException(nameof(pictureWidth), "the marker's width must be positive");
        }

        this.camera = camera;
        frameWidth = pictureWidth * Modules / MarkerLayout.PictureModules;
    }

    /// <summary>Quadrilaterals with a side shorter than this many pixels are not looked at: under a pixel a module nothing reads.</summary>
    public int MinimumSide { get; init; } = 16;

    /// <summary>Every marker in <paramref name="frame"/> (8-bit gray, BGR or BGRA, of the camera's size).</summary>
    public IReadOnlyList<MarkerDetection> Detect(Mat? frame)
    {
        if (frame is null || frame.IsDisposed || frame.Empty() || frame.Width != camera.Width || frame.Height != camera.Height ||
            frame.Depth() != MatType.CV_8U || frame.Dims != 2 || frame.Channels() is not (1 or 3 or 4))
        {
            return [];
        }

        try
        {
            using var gray = new Mat();
            if (frame.Channels() == 1)
            {
                frame.CopyTo(gray);
            }
            else
            {
                Cv2.CvtColor(frame, gray, frame.Channels() == 3 ? ColorConversionCodes.BGR2GRAY : ColorConversionCodes.BGRA2GRAY);
            }

            return DetectGray(gray);
        }
        catch (OpenCVException)
        {
            return [];
        }
    }

    private List<MarkerDetection> DetectGray(Mat gray)
    {
        gray.GetArray(out byte[] pixels);

        var image = new GrayImage(pixels, gray.Width, gray.Height);
        var found = new List<MarkerDetection>();
        var shortSide = Math.Min(gray.Width, gray.Height);
        foreach (var block in new[] { Odd(shortSide / 40), Odd(shortSide / 12) })
        {
            foreach (var quad in Candidates(gray, block))
            {
                if (found.Any(d => Near(d.Corners, quad)))
                {
                    continue;
                }

                // One odd candidate must not cost the frame its other markers.
                try
                {
                    var refined = Refine(gray, quad);
                    if (Read(image, refined) is MarkerDetection detection && !found.Any(d => Near(d.Corners, detection.Corners)))
                    {
                        found.Add(detection);
                    }
                }
                catch (OpenCVException)
                {
                }
            }
        }

        return found;
    }

    private static int Odd(int n) => Math.Max(3, n | 1);

    private List<Point2f[]> Candidates(Mat gray, int block)
    {
        using var binary = new Mat();
        Cv2.AdaptiveThreshold(gray, binary, 255, AdaptiveThresholdTypes.MeanC, ThresholdTypes.BinaryInv, block, 7);
        Cv2.FindContours(binary, out var contours, out _, RetrievalModes.List, ContourApproximationModes.ApproxNone);
        var quads = new List<Point2f[]>();
        foreach (var contour in contours)
        {
            if (contour.Length < 4 * MinimumSide)
            {
                continue;
            }

            var poly = Cv2.ApproxPolyDP(contour, 0.04 * contour.Length, true);
            if (poly.Length != 4 || !Cv2.IsContourConvex(poly))
            {
                continue;
            }

            var corners = SideLines(contour, poly) ?? poly.Select(p => new Point2f(p.X, p.Y)).ToArray();
            var minSide = Enumerable.Range(0, 4).Min(i => Distance(corners[i], corners[(i + 1) % 4]));
            if (minSide < MinimumSide || corners.Any(c => !(c.X >= 0 && c.Y >= 0 && c.X <= gray.Width - 1 && c.Y <= gray.Height - 1)))
            {
                continue;
            }

            // Clockwise on screen (y down), as the marker's corners are.
            if (SignedArea(corners) < 0)
            {
                Array.Reverse(corners);
            }

            quads.Add(corners);
        }

        return quads;
    }

    // The corners where straight lines fitted to the four sides meet: a polygon's own vertices are whole pixels
    // on the contour, and cut the sharp corners of a steeply tilted marker.
    private static Point2f[]? SideLines(Point[] contour, Point[] poly)
    {
        // The vertices in the contour's own order, so each side is the run of contour points between two of them.
        var at = poly.Select(v => Array.IndexOf(contour, v)).Order().ToArray();
        if (at[0] < 0)
        {
            return null;
        }

        poly = [.. at.Select(i => contour[i])];
        var lines = new Line2D[4];
        for (var side = 0; side < 4; side++)
        {
            var from = at[side];
            var count = ((at[(side + 1) % 4] - from + contour.Length) % contour.Length) + 1;
            var skip = (int)(count * 0.12);
            var points = Enumerable.Range(skip, Math.Max(0, count - (2 * skip))).Select(k => contour[(from + k) % contour.Length]).ToArray();
            if (points.Length < 4)
            {
                return null;
            }

            lines[side] = Cv2.FitLine(points, DistanceTypes.L2, 0, 0.01, 0.01);
        }

        var corners = new Point2f[4];
        for (var i = 0; i < 4; i++)
        {
            // Vertex i ends side i - 1 and starts side i.
            var a = lines[(i + 3) % 4];
            var b = lines[i];
            var det = (a.Vx * b.Vy) - (a.Vy * b.Vx);
            if (Math.Abs(det) < 1e-6)
            {
                return null;
            }

            var t = (((b.X1 - a.X1) * b.Vy) - ((b.Y1 - a.Y1) * b.Vx)) / det;
            corners[i] = new Point2f((float)(a.X1 + (t * a.Vx)), (float)(a.Y1 + (t * a.Vy)));
            if (Distance(corners[i], new Point2f(poly[i].X, poly[i].Y)) > Math.Max(8, contour.Length * 0.05))
            {
                return null;
            }
        }

        return corners;
    }

    private static Point2f[] Refine(Mat gray, Point2f[] quad)
    {
        var side = Enumerable.Range(0, 4).Min(i => Distance(quad[i], quad[(i + 1) % 4]));
        var window = (int)Math.Clamp(side / Modules / 2, 2, 8);
        var refined = Cv2.CornerSubPix(gray, quad, new Size(window, window), new Size(-1, -1), new TermCriteria(CriteriaTypes.Eps | CriteriaTypes.MaxIter, 30, 0.01));

        // A refinement that wanders off (clutter next to the corner) is not taken.
        for (var i = 0; i < 4; i++)
        {
            if (Distance(refined[i], quad[i]) > window * 1.5)
            {
                refined[i] = quad[i];
            }
        }

        return refined;
    }

    private MarkerDetection? Read(GrayImage image, Point2f[] quad)
    {
        var target = quad.Select(p => new Point2f(p.X, p.Y)).ToArray();
        var source = new[] { new Point2f(0, 0), new Point2f(Modules, 0), new Point2f(Modules, Modules), new Point2f(0, Modules) };
        using var h = Cv2.GetPerspectiveTransform(source, target);
        var m = new double[9];
        for (var i = 0; i < 9; i++)
        {
            m[i] = h.At<double>(i / 3, i % 3);
        }

        double Sample(double u, double v)
        {
            // The mean of nine points over the middle half of the module.
            double sum = 0;
            var n = 0;
            for (var dy = -1; dy <= 1; dy++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    var x = u + (dx * 0.22);
                    var y = v + (dy * 0.22);
                    var w = (m[6] * x) + (m[7] * y) + m[8];
                    if (Math.Abs(w) < 1e-9)
                    {
                        return double.NaN;
                    }

                    var value = image.Bilinear(((m[0] * x) + (m[1] * y) + m[2]) / w, ((m[3] * x) + (m[4] * y) + m[5]) / w);
                    if (double.IsNaN(value))
                    {
                        continue;
                    }

                    sum += value;
                    n++;
                }
            }

            return n == 0 ? double.NaN : sum / n;
        }

        // Light from the margin just outside the frame, dark from the frame; both as planes over the marker.
        var light = new List<(double U, double V, double L)>();
        var dark = new List<(double U, double V, double L)>();
        for (var i = 0; i < Modules; i++)
        {
            var c = i + 0.5;
            foreach (var (u, v) in new[] { (c, -0.5), (c, Modules + 0.5), (-0.5, c), (Modules + 0.5, c) })
            {
                var s = Sample(u, v);
                if (!double.IsNaN(s))
                {
                    light.Add((u, v, s));
                }
            }

            foreach (var (u, v) in new[] { (c, 0.5), (c, Modules - 0.5), (0.5, c), (Modules - 0.5, c) })
            {
                var s = Sample(u, v);
                if (!double.IsNaN(s))
                {
                    dark.Add((u, v, s));
                }
            }
        }

        if (light.Count < Modules * 2 || dark.Count < Modules * 3)
        {
            return null;
        }

        var lightPlane = Plane.Fit(light);
        var darkPlane = Plane.Fit(dark);
        double Threshold(double u, double v) => (lightPlane.At(u, v) + darkPlane.At(u, v)) / 2;
        double Contrast(double u, double v) => lightPlane.At(u, v) - darkPlane.At(u, v);
        if (Contrast(Modules / 2.0, Modules / 2.0) < 25)
        {
            return null;
        }

        // The frame must be dark nearly all round, and the margin light.
        if (dark.Count(d => d.L < Threshold(d.U, d.V)) < dark.Count * 0.85 || light.Count(l => l.L > Threshold(l.U, l.V)) < light.Count * 0.7)
        {
            return null;
        }

        // Each cell as a fraction of the way from dark to light; blur pulls the thin margin's light down, so
        // the cut between the two is then set where it best splits the cells themselves (whitening keeps
        // them about half dark).
        var level = new double[Modules, Modules];
        var levels = new List<double>();
        for (var y = 1; y < Modules - 1; y++)
        {
            for (var x = 1; x < Modules - 1; x++)
            {
                if (x >= MarkerLayout.FreeStart && x < Modules - MarkerLayout.FreeStart && y >= MarkerLayout.FreeStart && y < Modules - MarkerLayout.FreeStart)
                {
                    continue;
                }

                var s = Sample(x + 0.5, y + 0.5);
                var d = darkPlane.At(x + 0.5, y + 0.5);
                level[y, x] = double.IsNaN(s) ? 0 : (s - d) / Math.Max(1, Contrast(x + 0.5, y + 0.5));
                levels.Add(level[y, x]);
            }
        }

        var cut = Math.Clamp(Split(levels), 0.3, 0.7);
        var grid = new bool[Modules, Modules];
        for (var y = 0; y < Modules; y++)
        {
            for (var x = 0; x < Modules; x++)
            {
                var edge = x == 0 || y == 0 || x == Modules - 1 || y == Modules - 1;
                grid[y, x] = edge || level[y, x] < cut;
            }
        }

        if (!MarkerLayout.TryDecode(grid, out var reading) || reading is null)
        {
            return null;
        }

        var corners = Enumerable.Range(0, 4).Select(i => quad[(i + reading.Rotation) % 4]).Select(p => new Vector2(p.X, p.Y)).ToArray();
        return new MarkerDetection(reading.Id, corners, Pose(corners), reading.CorrectedBytes);
    }

    // The cut that best separates the values into two groups (Otsu's criterion).
    private static double Split(List<double> values)
    {
        var sorted = values.Order().ToArray();
        var total = sorted.Sum();
        double below = 0, bestScore = -1, best = 0.5;
        for (var i = 1; i < sorted.Length; i++)
        {
            below += sorted[i - 1];
            double n0 = i, n1 = sorted.Length - i;
            var m0 = below / n0;
            var m1 = (total - below) / n1;
            var score = n0 * n1 * (m0 - m1) * (m0 - m1);
            if (score > bestScore)
            {
                bestScore = score;
                best = (sorted[i - 1] + sorted[i]) / 2;
            }
        }

        return best;
    }

    private MarkerPose Pose(Vector2[] corners)
    {
        var half = (float)(frameWidth / 2);
        var plane = new[] { new Point2f(-half, -half), new Point2f(half, -half), new Point2f(half, half), new Point2f(-half, half) };
        using var h = Cv2.GetPerspectiveTransform(plane, corners.Select(c => new Point2f(c.X, c.Y)).ToArray());

        // K^-1 H = s [r1 r2 t]
        var k = camera;
        var cols = new Vector3D[3];
        for (var j = 0; j < 3; j++)
        {
            double h0 = h.At<double>(0, j), h1 = h.At<double>(1, j), h2 = h.At<double>(2, j);
            cols[j] = new Vector3D((h0 - (k.Cx * h2)) / k.Fx, (h1 - (k.Cy * h2)) / k.Fy, h2);
        }

        var scale = 2 / (cols[0].Length + cols[1].Length);
        if (cols[2].Z * scale < 0)
        {
            scale = -scale;
        }

        var r1 = cols[0] * scale;
        var r2 = cols[1] * scale;
        var t = cols[2] * scale;

        // The nearest rotation to [r1 r2 r1xr2].
        using var r = new Mat(3, 3, MatType.CV_64FC1);
        var r3 = Vector3D.Cross(r1, r2);
        var columns = new[] { r1, r2, r3 };
        for (var j = 0; j < 3; j++)
        {
            r.Set(0, j, columns[j].X);
            r.Set(1, j, columns[j].Y);
            r.Set(2, j, columns[j].Z);
        }

        using var w = new Mat();
        using var u = new Mat();
        using var vt = new Mat();
        Cv2.SVDecomp(r, w, u, vt);
        using var nearest = u * vt;
        using var rotation = nearest.ToMat();
        var e = new double[3, 3];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                e[i, j] = rotation.At<double>(i, j);
            }
        }

        // System.Numerics multiplies row vectors, so the matrix goes in transposed.
        var numerics = new Matrix4x4(
            (float)e[0, 0], (float)e[1, 0], (float)e[2, 0], 0,
            (float)e[0, 1], (float)e[1, 1], (float)e[2, 1], 0,
            (float)e[0, 2], (float)e[1, 2], (float)e[2, 2], 0,
            0, 0, 0, 1);
        return new MarkerPose(new Vector3((float)t.X, (float)t.Y, (float)t.Z), Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(numerics)));
    }

    private static bool Near(IReadOnlyList<Vector2> a, Point2f[] b)
    {
        var centreA = (a[0] + a[1] + a[2] + a[3]) / 4;
        var centreB = new Vector2((b[0].X + b[1].X + b[2].X + b[3].X) / 4, (b[0].Y + b[1].Y + b[2].Y + b[3].Y) / 4);
        var side = Vector2.Distance(a[0], a[1]);
        return Vector2.Distance(centreA, centreB) < side * 0.3 && Math.Abs(Perimeter(a) - Perimeter(b.Select(p => new Vector2(p.X, p.Y)).ToArray())) < side * 0.5;
    }

    private static bool Near(IReadOnlyList<Vector2> a, IReadOnlyList<Vector2> b) => Near(a, b.Select(p => new Point2f(p.X, p.Y)).ToArray());

    private static float Perimeter(IReadOnlyList<Vector2> q) => Enumerable.Range(0, 4).Sum(i => Vector2.Distance(q[i], q[(i + 1) % 4]));

    private static double Distance(Point2f a, Point2f b) => Math.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y)));

    private static double SignedArea(Point2f[] p)
    {
        double area = 0;
        for (var i = 0; i < p.Length; i++)
        {
            var q = p[(i + 1) % p.Length];
            area += (p[i].X * q.Y) - (q.X * p[i].Y);
        }

        return area / 2;
    }

    private readonly record struct Vector3D(double X, double Y, double Z)
    {
        public double Length => Math.Sqrt((X * X) + (Y * Y) + (Z * Z));

        public static Vector3D operator *(Vector3D a, double s) => new(a.X * s, a.Y * s, a.Z * s);

        public static Vector3D Cross(Vector3D a, Vector3D b) => new((a.Y * b.Z) - (a.Z * b.Y), (a.Z * b.X) - (a.X * b.Z), (a.X * b.Y) - (a.Y * b.X));
    }

    private readonly record struct Plane(double A, double B, double C)
    {
        public double At(double u, double v) => A + (B * u) + (C * v);

        // Least squares of l = a + b u + c v.
        public static Plane Fit(List<(double U, double V, double L)> samples)
        {
            double n = samples.Count, su = 0, sv = 0, sl = 0, suu = 0, svv = 0, suv = 0, sul = 0, svl = 0;
            foreach (var (u, v, l) in samples)
            {
                su += u;
                sv += v;
                sl += l;
                suu += u * u;
                svv += v * v;
                suv += u * v;
                sul += u * l;
                svl += v * l;
            }

            var m = new[,] { { n, su, sv }, { su, suu, suv }, { sv, suv, svv } };
            var det = Det(m);
            if (Math.Abs(det) < 1e-9)
            {
                return new Plane(sl / n, 0, 0);
            }

            var rhs = new[] { sl, sul, svl };
            double Solve(int column)
            {
                var c = (double[,])m.Clone();
                for (var i = 0; i < 3; i++)
                {
                    c[i, column] = rhs[i];
                }

                return Det(c) / det;
            }

            return new Plane(Solve(0), Solve(1), Solve(2));
        }

        private static double Det(double[,] m) =>
            (m[0, 0] * ((m[1, 1] * m[2, 2]) - (m[1, 2] * m[2, 1]))) -
            (m[0, 1] * ((m[1, 0] * m[2, 2]) - (m[1, 2] * m[2, 0]))) +
            (m[0, 2] * ((m[1, 0] * m[2, 1]) - (m[1, 1] * m[2, 0])));
    }

    private sealed class GrayImage(byte[] pixels, int width, int height)
    {
        public double Bilinear(double x, double y)
        {
            // Pixel centres at whole coordinates, as OpenCV has them.
            if (!(x >= 0 && y >= 0 && x <= width - 1 && y <= height - 1))
            {
                return double.NaN;
            }

            int x0 = Math.Min((int)x, width - 2), y0 = Math.Min((int)y, height - 2);
            double fx = x - x0, fy = y - y0;
            var i = (y0 * width) + x0;
            double top = (pixels[i] * (1 - fx)) + (pixels[i + 1] * fx);
            double bottom = (pixels[i + width] * (1 - fx)) + (pixels[i + width + 1] * fx);
            return (top * (1 - fy)) + (bottom * fy);
        }
    }
}
