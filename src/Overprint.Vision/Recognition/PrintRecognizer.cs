using System.Numerics;
using OpenCvSharp;

namespace Overprint.Vision.Recognition;

/// <summary>
/// Finds the print of a <see cref="FeatureIndex"/> that a camera frame shows: ORB features of the frame,
/// nearest descriptors with the ratio test, then a RANSAC homography per candidate print. A frame counts as
/// showing a print only when enough matches agree on one plausible homography, so clutter is rejected.
/// Safe to call from several threads at once.
/// </summary>
public sealed class PrintRecognizer : IDisposable
{
    /// <summary>Matches that must agree with the homography before a print is taken as found.</summary>
    public const int MinimumInliers = 18;

    private const int QueryFeatures = 2000;

    private const float RatioTest = 0.8f;

    private const double RansacPixels = 3.0;

    private const int MaxQuerySide = 1280;

    // OpenCV's brute-force matcher takes at most 2^18 training rows at once; larger indexes are matched in parts.
    private const int RowsPerPart = 200_000;

    private readonly Mat[] _parts;
    private readonly int[] _targetOf;
    private readonly int[] _rowStart;

    public PrintRecognizer(FeatureIndex index)
    {
        ArgumentNullException.ThrowIfNull(index);
        Index = index;
        var rows = index.Targets.Sum(t => t.Keypoints.Count);
        _targetOf = new int[rows];
        var all = new byte[rows * OrbFeatures.DescriptorBytes];
        var row = 0;
        for (var i = 0; i < index.Targets.Count; i++)
        {
            var t = index.Targets[i];
            t.Descriptors.CopyTo(all, row * OrbFeatures.DescriptorBytes);
            Array.Fill(_targetOf, i, row, t.Keypoints.Count);
            row += t.Keypoints.Count;
        }

        _parts = new Mat[(rows + RowsPerPart - 1) / RowsPerPart];
        for (var p = 0; p < _parts.Length; p++)
        {
            var first = p * RowsPerPart;
            var count = Math.Min(RowsPerPart, rows - first);
            _parts[p] = new Mat(count, OrbFeatures.DescriptorBytes, MatType.CV_8UC1);
            System.Runtime.InteropServices.Marshal.Copy(all, first * OrbFeatures.DescriptorBytes, _parts[p].Data, count * OrbFeatures.DescriptorBytes);
        }

        _rowStart = new int[index.Targets.Count];
        for (int i = 0, at = 0; i < index.Targets.Count; i++)
        {
            _rowStart[i] = at;
            at += index.Targets[i].Keypoints.Count;
        }
    }

    public FeatureIndex Index { get; }

    /// <summary>The best-matching print in <paramref name="frame"/> (gray, BGR or BGRA), or null.</summary>
    public RecognitionMatch? Recognize(Mat frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Empty() || _targetOf.Length == 0)
        {
            return null;
        }

        using var gray = OrbFeatures.Gray(frame);
        var scale = Math.Min(1.0, MaxQuerySide / (double)Math.Max(gray.Width, gray.Height));
        if (scale < 1)
        {
            Cv2.Resize(gray, gray, new Size((int)Math.Round(gray.Width * scale), (int)Math.Round(gray.Height * scale)), 0, 0, InterpolationFlags.Area);
        }

        var (points, bytes) = OrbFeatures.Describe(gray, QueryFeatures);
        if (points.Count < MinimumInliers)
        {
            return null;
        }

        using var query = new Mat(points.Count, OrbFeatures.DescriptorBytes, MatType.CV_8UC1);
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, query.Data, bytes.Length);
        var knn = Nearest(query);

        // Each print is described at two scales, so the runner-up is often the same point of the same print:
        // the ratio test compares against the nearest descriptor of another print instead.
        var byTarget = new Dictionary<int, List<(Point2f Picture, Point2f Frame)>>();
        foreach (var neighbours in knn)
        {
            if (neighbours.Length == 0)
            {
                continue;
            }

            var first = neighbours[0];
            var t = _targetOf[first.TrainIdx];
            var rivals = neighbours.Skip(1).Where(n => _targetOf[n.TrainIdx] != t).Take(1).ToArray();
            if (rivals.Length > 0 && first.Distance >= RatioTest * rivals[0].Distance)
            {
                continue;
            }

            if (!byTarget.TryGetValue(t, out var list))
            {
                byTarget[t] = list = [];
            }

            list.Add((Index.Targets[t].Keypoints[first.TrainIdx - _rowStart[t]], points[first.QueryIdx]));
        }

        RecognitionMatch? best = null;
        foreach (var (t, matches) in byTarget.Where(p => p.Value.Count >= MinimumInliers).OrderByDescending(p => p.Value.Count).Take(3))
        {
            if (Verify(Index.Targets[t], matches, gray.Size(), 1 / scale) is { } found && (best is null || found.Score > best.Score))
            {
                best = found;
            }
        }

        return best;
    }

    public void Dispose()
    {
        foreach (var part in _parts)
        {
            part.Dispose();
        }
    }

    // The four nearest training rows of each query row, over every part, nearest first, as global row numbers.
    private DMatch[][] Nearest(Mat query)
    {
        using var matcher = new BFMatcher(NormTypes.Hamming);
        if (_parts.Length == 1)
        {
            return matcher.KnnMatch(query, _parts[0], 4);
        }

        var merged = new List<DMatch>[query.Rows];
        for (var i = 0; i < merged.Length; i++)
        {
            merged[i] = [];
        }

        for (var p = 0; p < _parts.Length; p++)
        {
            foreach (var row in matcher.KnnMatch(query, _parts[p], 4))
            {
                foreach (var m in row)
                {
                    merged[m.QueryIdx].Add(new DMatch(m.QueryIdx, m.TrainIdx + (p * RowsPerPart), m.Distance));
                }
            }
        }

        return merged.Select(l => l.OrderBy(m => m.Distance).Take(4).ToArray()).ToArray();
    }

    private static RecognitionMatch? Verify(IndexedTarget target, List<(Point2f Picture, Point2f Frame)> matches, Size frame, double unscale)
    {
        var src = matches.Select(m => new Point2d(m.Picture.X, m.Picture.Y)).ToArray();
        var dst = matches.Select(m => new Point2d(m.Frame.X, m.Frame.Y)).ToArray();
        using var mask = new Mat();
        using var h = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, RansacPixels, mask, 1000, 0.995);
        if (h.Empty())
        {
            return null;
        }

        mask.GetArray(out byte[] inlierFlags);
        var inliers = inlierFlags.Count(f => f != 0);
        if (inliers < MinimumInliers || inliers < matches.Count * 0.2)
        {
            return null;
        }

        // Refit on the inliers alone, by least squares, for the steadiest corners.
        var keep = Enumerable.Range(0, matches.Count).Where(i => inlierFlags[i] != 0).ToArray();
        using var refined = Cv2.FindHomography(keep.Select(i => src[i]), keep.Select(i => dst[i]), 0);
        var model = refined.Empty() ? h : refined;

        double w = target.PictureWidth, ht = target.PictureHeight;
        var outline = new[] { new Point2d(-0.5, -0.5), new Point2d(w - 0.5, -0.5), new Point2d(w - 0.5, ht - 0.5), new Point2d(-0.5, ht - 0.5) };
        var corners = Cv2.PerspectiveTransform(outline, model);
        if (!Plausible(corners, frame))
        {
            return null;
        }

        var scaled = corners.Select(p => new Vector2((float)(((p.X + 0.5) * unscale) - 0.5), (float)(((p.Y + 0.5) * unscale) - 0.5))).ToArray();
        return new RecognitionMatch(target, scaled, inliers);
    }

    // A print seen by a camera is a convex quadrilateral of one orientation, not vanishingly small and not
    // absurdly larger than the frame; anything else is a chance alignment.
    private static bool Plausible(Point2d[] q, Size frame)
    {
        var sign = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % 4];
            var c = q[(i + 2) % 4];
            var cross = ((b.X - a.X) * (c.Y - b.Y)) - ((b.Y - a.Y) * (c.X - b.X));
            var s = Math.Sign(cross);
            if (s == 0 || (sign != 0 && s != sign))
            {
                return false;
            }

            sign = s;
        }

        if (sign < 0)
        {
            // A mirrored print: no camera sees one.
            return false;
        }

        var area = 0.0;
        for (var i = 0; i < 4; i++)
        {
            area += (q[i].X * q[(i + 1) % 4].Y) - (q[(i + 1) % 4].X * q[i].Y);
        }

        area = Math.Abs(area) / 2;
        var frameArea = (double)frame.Width * frame.Height;
        if (area < frameArea * 0.005 || area > frameArea * 25)
        {
            return false;
        }

        // Opposite sides of a print tilted up to about 70 degrees stay within a factor of ten of each other.
        double Side(int i) => Math.Sqrt(Math.Pow(q[i].X - q[(i + 1) % 4].X, 2) + Math.Pow(q[i].Y - q[(i + 1) % 4].Y, 2));
        return Side(0) < Side(2) * 10 && Side(2) < Side(0) * 10 && Side(1) < Side(3) * 10 && Side(3) < Side(1) * 10;
    }
}
