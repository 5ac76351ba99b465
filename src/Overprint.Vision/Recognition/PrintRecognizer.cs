using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Overprint.Vision.Recognition;

/// <summary>
/// Finds the print of a <see cref="FeatureIndex"/> that a camera frame shows: ORB features of the frame, each
/// matched through the index's hash tables to its nearest print descriptor (kept when clearly nearer than the
/// nearest of any other print), a RANSAC homography for the few prints with most matches, then the fit refined:
/// the print's own features matched again where the first homography puts them, and its picture aligned to the
/// frame's pixels. A frame counts as showing a print only when enough matches agree on one plausible homography,
/// so clutter is rejected. Safe to call from several threads at once.
/// </summary>
public sealed class PrintRecognizer(FeatureIndex index) : IDisposable
{
    /// <summary>Matches that must agree with the homography before a print is taken as found.</summary>
    public const int MinimumInliers = 18;

    private const int QueryFeatures = 2500;

    private const float RatioTest = 0.8f;

    // Past this many differing bits of 256 two ORB descriptors are no longer the same point.
    private const int MaxDistance = 80;

    private const double RansacPixels = 3.0;

    // Of the refined fit's matches at least this share must still lie within this many pixels of where the aligned picture puts them.
    private const double MinimumAgreement = 0.5;

    private const double AgreementPixels = 4.0;

    // The least share of the picture that the agreeing matches' outline must span.
    private const double MinimumSpread = 0.1;

    // A print whose picture does not line up (a hand over it) is still taken on its features alone when this many
    // agree with the fit, lying around its middle (this many in each quarter), its sides this many pixels at least,
    // and an affine fit to them puts its corners within this share of a side of the homography's.
    private const int GeometryInliers = 80;

    private const int GeometryQuarterMatches = 12;

    private const double GeometrySide = 120;

    private const double GeometryAffineShare = 0.06;

    private const int MaxQuerySide = 960;

    private const int CandidatePrints = 3;

    private const int MatchBlock = 384;

    // Prints whose matches are compared with each other; the rest of the index only votes.
    private const int ShortList = 5;

    // A second look at a small print: its region (this many frame pixels a side) enlarged this many times.
    private const int SecondLookSide = 200;

    private const int SecondLookScale = 2;

    private const int SecondLookFeatures = 1500;

    // Unambiguous matches that must bunch together for a second look.
    private const int MinimumClusterMatches = 5;

    // Prints whose bunches are looked for, and how many bunches get a second look.
    private const int ClusterPrints = 8;

    private const int SecondLooks = 2;

    public FeatureIndex Index { get; } = index ?? throw new ArgumentNullException(nameof(index));

    /// <summary>The best-matching print in <paramref name="frame"/> (gray, BGR or BGRA), or null; <paramref name="profile"/>, when given, is told where the time went.</summary>
    public RecognitionMatch? Recognize(Mat frame, RecognitionProfile? profile = null)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Empty() || Index.RowCount == 0)
        {
            return null;
        }

        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var gray = OrbFeatures.Gray(frame);
        var scale = Math.Min(1.0, MaxQuerySide / (double)Math.Max(gray.Width, gray.Height));
        if (scale < 1)
        {
            Cv2.Resize(gray, gray, new Size((int)Math.Round(gray.Width * scale), (int)Math.Round(gray.Height * scale)), 0, 0, InterpolationFlags.Area);
        }

        var (points, bytes) = OrbFeatures.Describe(gray, QueryFeatures);
        profile?.Features += Lap(clock);
        if (points.Count < MinimumInliers)
        {
            return null;
        }

        var query = new FrameFeatures(points, MemoryMarshal.Cast<byte, ulong>(bytes).ToArray(), gray.Size());
        var (best, byTarget) = Search(query, gray, clock, profile);
        if (best is null)
        {
            foreach (var region in Clusters(byTarget, query))
            {
                if ((best = SecondLook(gray, region, clock, profile)) is not null)
                {
                    break;
                }
            }
        }

        profile?.Fitting += Lap(clock);

        // The index's spans are views of memory that lives as long as it: it must stay reachable until the search is done.
        GC.KeepAlive(Index);
        if (best is null || scale == 1)
        {
            return best;
        }

        var unscale = 1 / scale;
        return best with { Corners = [.. best.Corners.Select(p => new Vector2((float)(((p.X + 0.5) * unscale) - 0.5), (float)(((p.Y + 0.5) * unscale) - 0.5)))] };
    }

    // Matches the frame's features to the index and verifies the few prints with most matches: the best found, and the matches.
    private (RecognitionMatch? Best, Dictionary<int, List<(int Row, int Query, bool Strong, int Distance)>> ByTarget) Search(FrameFeatures query, Mat gray, System.Diagnostics.Stopwatch clock, RecognitionProfile? profile)
    {
        var byTarget = Match(query);
        profile?.Matching += Lap(clock);
        RecognitionMatch? best = null;
        var tried = 0;
        foreach (var (t, matches) in byTarget.Where(p => p.Value.Count >= MinimumInliers).OrderByDescending(p => p.Value.Count(m => m.Strong)).ThenByDescending(p => p.Value.Count).Take(CandidatePrints))
        {
            // A print with fewer matches than the best one's agreeing matches cannot beat it (its refit would have to find many more).
            if (best is not null && matches.Count <= best.Score / 2)
            {
                break;
            }

            if (Verify(t, matches, best is null && tried++ == 0, query, gray, clock, profile) is { } found && (best is null || found.Score > best.Score))
            {
                best = found;
            }
        }

        return (best, byTarget);
    }

    // Where in the frame a print's matches bunch together, as a small print's do while a wrong print's lie
    // scattered: for each of the prints with most matches the square around its densest bunch (an unambiguous
    // match counting twice), the densest bunches first, each square apart from those before it.
    private static List<Rect> Clusters(Dictionary<int, List<(int Row, int Query, bool Strong, int Distance)>> byTarget, FrameFeatures query)
    {
        const int cell = 24;
        int columns = (query.Size.Width / cell) + 1, rows = (query.Size.Height / cell) + 1;
        var bunches = new List<(int Count, int X, int Y)>();
        foreach (var matches in byTarget.Values.OrderByDescending(m => m.Count).Take(ClusterPrints))
        {
            var counts = new int[columns * rows];
            foreach (var m in matches)
            {
                var p = query.At(m.Query);
                counts[((int)(p.Y / cell) * columns) + (int)(p.X / cell)] += m.Strong ? 2 : 1;
            }

            int bestCount = 0, bx = 0, by = 0;
            for (var y = 0; y + 2 < rows; y++)
            {
                for (var x = 0; x + 2 < columns; x++)
                {
                    var sum = 0;
                    for (var k = 0; k < 9; k++)
                    {
                        sum += counts[((y + (k / 3)) * columns) + x + (k % 3)];
                    }

                    if (sum > bestCount)
                    {
                        (bestCount, bx, by) = (sum, x, y);
                    }
                }
            }

            if (bestCount >= MinimumClusterMatches)
            {
                bunches.Add((bestCount, bx, by));
            }
        }

        // Twice the bunch's size, so a print a little larger than the bunch is still whole in it.
        var side = Math.Min(Math.Min(query.Size.Width, query.Size.Height), SecondLookSide);
        var regions = new List<Rect>();
        foreach (var (_, bx, by) in bunches.OrderByDescending(b => b.Count))
        {
            var cx = ((bx + 1.5) * cell) - (side / 2.0);
            var cy = ((by + 1.5) * cell) - (side / 2.0);
            var x0 = (int)Math.Clamp(Math.Round(cx), 0, query.Size.Width - side);
            var y0 = (int)Math.Clamp(Math.Round(cy), 0, query.Size.Height - side);
            var region = new Rect(x0, y0, side, side);
            if (regions.All(r => (r & region).Width * (r & region).Height < side * side / 4))
            {
                regions.Add(region);
            }

            if (regions.Count == SecondLooks)
            {
                break;
            }
        }

        return regions;
    }

    // A small print has too few pixels for the frame's features: look at its region again, enlarged, with more
    // features from a lower corner threshold, and map what is found back to the frame.
    private RecognitionMatch? SecondLook(Mat gray, Rect region, System.Diagnostics.Stopwatch clock, RecognitionProfile? profile)
    {
        using var crop = new Mat(gray, region);
        using var large = new Mat();
        var f = SecondLookScale;
        Cv2.Resize(crop, large, new Size(region.Width * f, region.Height * f), 0, 0, InterpolationFlags.Cubic);
        var (points, bytes) = OrbFeatures.DescribeSpread(large, SecondLookFeatures, fastThreshold: 7);
        profile?.Features += Lap(clock);
        if (points.Count < MinimumInliers)
        {
            return null;
        }

        var query = new FrameFeatures(points, MemoryMarshal.Cast<byte, ulong>(bytes).ToArray(), large.Size());
        var (found, _) = Search(query, large, clock, profile);
        // The look is for a print small enough to lie wholly in the region: one cut by its edge was seen in part
        // and its corners beyond the edge are guesses.
        if (found is null || found.Corners.Any(c => c.X < 0 || c.Y < 0 || c.X > large.Width - 1 || c.Y > large.Height - 1))
        {
            return null;
        }

        return found with
        {
            Corners = [.. found.Corners.Select(p => new Vector2((float)(((p.X + 0.5) / f) - 0.5 + region.X), (float)(((p.Y + 0.5) / f) - 0.5 + region.Y)))],
        };
    }

    public void Dispose()
    {
        // Nothing native is held between calls; kept disposable for callers written against the earlier matcher.
    }

    // Each query row's nearest index rows of a few different prints, through the hash tables. Every row's
    // nearest print gets a vote and the prints with most votes make the short list; a query row then matches its
    // nearest short-listed print when that is clearly nearer than the next short-listed one. Comparing within the
    // short list, not the whole index, keeps a large index from turning true matches ambiguous by chance.
    private Dictionary<int, List<(int Row, int Query, bool Strong, int Distance)>> Match(FrameFeatures query)
    {
        // Blocks of query rows on the thread pool: each row's answer goes to its own slots, so no locking.
        var count = query.Points.Count;
        var rows = new int[count * Nearest.Kept];
        var distances = new int[count * Nearest.Kept];
        Parallel.For(0, (count + MatchBlock - 1) / MatchBlock, block =>
        {
            for (int q = block * MatchBlock, end = Math.Min(count, q + MatchBlock); q < end; q++)
            {
                var nearest = new Nearest(Index.Rows, Index.RowTargets, query.Descriptors.AsSpan(q * 4, 4));
                Index.Tables.Probe(query.Descriptors.AsSpan(q * 4, 4), ref nearest);
                nearest.CopyTo(rows.AsSpan(q * Nearest.Kept, Nearest.Kept), distances.AsSpan(q * Nearest.Kept, Nearest.Kept));
            }
        });

        var targetOf = Index.RowTargets;
        var votes = new Dictionary<int, int>();
        for (var q = 0; q < count; q++)
        {
            // A row clearly nearer to one print than to any other says more than a near row alone.
            var first = q * Nearest.Kept;
            if (rows[first] >= 0 && distances[first] <= MaxDistance)
            {
                var t = targetOf[rows[first]];
                var clear = rows[first + 1] < 0 || distances[first] < RatioTest * distances[first + 1];
                votes[t] = votes.GetValueOrDefault(t) + (clear ? 4 : 1);
            }
        }

        var shortList = votes.OrderByDescending(v => v.Value).ThenBy(v => v.Key).Take(ShortList).Select(v => v.Key).ToHashSet();
        var byTarget = new Dictionary<int, List<(int Row, int Query, bool Strong, int Distance)>>();
        for (var q = 0; q < count; q++)
        {
            int best = -1, rival = -1;
            for (var k = q * Nearest.Kept; k < (q + 1) * Nearest.Kept && rows[k] >= 0 && rival < 0; k++)
            {
                if (shortList.Contains(targetOf[rows[k]]))
                {
                    if (best < 0)
                    {
                        best = k;
                    }
                    else
                    {
                        rival = k;
                    }
                }
            }

            if (best < 0 || distances[best] > MaxDistance || (rival >= 0 && distances[best] >= RatioTest * distances[rival]))
            {
                continue;
            }

            // Strong: also clearly nearer than any other print's row, short-listed or not.
            var first = q * Nearest.Kept;
            var strong = best == first && (rows[first + 1] < 0 || distances[first] < RatioTest * distances[first + 1]);
            var t = targetOf[rows[best]];
            if (!byTarget.TryGetValue(t, out var list))
            {
                byTarget[t] = list = [];
            }

            list.Add((rows[best], q, strong, distances[best]));
        }

        return byTarget;
    }

    private static double Lap(System.Diagnostics.Stopwatch clock)
    {
        var ms = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        return ms;
    }

    private RecognitionMatch? Verify(int t, List<(int Row, int Query, bool Strong, int Distance)> matches, bool thorough, FrameFeatures query, Mat gray, System.Diagnostics.Stopwatch clock, RecognitionProfile? profile)
    {
        // The unambiguous matches first; RANSAC copes with few outliers far better than with many. The short
        // list's matches only when those are not enough (in a large index few matches are unambiguous).
        var strong = matches.Where(m => m.Strong).ToList();
        var (h, inliers) = strong.Count >= MinimumInliers ? Fit(strong, t, query, thorough) : (null, 0);
        if (h is null || inliers < MinimumInliers || inliers < strong.Count * 0.2)
        {
            (h, inliers) = strong.Count < matches.Count ? Fit(matches, t, query, thorough: false) : (null, 0);
            if (h is null || inliers < MinimumInliers || inliers < matches.Count * 0.1)
            {
                return null;
            }
        }

        var picture = Index.PictureSize(t);
        if (!Plausible(Corners(picture, h), query.Size))
        {
            return null;
        }

        // Match the print's features again where the first fit puts them, nearer each round: many more
        // matches, spread over the whole print, so a fit that rested on one corner of it no longer tilts.
        foreach (var radius in new[] { 10.0, 5.0 })
        {
            var guided = Guided(t, h, query, radius);
            if (guided.Count < inliers)
            {
                break;
            }

            var (g, n) = Fit([.. guided.Select(m => Picture(t, m.Row))], [.. guided.Select(m => query.At(m.Query))], radius / 2.5);
            // A refit that locked onto a repeat of the pattern can fold the print over: keep the fit before it.
            if (g is null || n < inliers || !Plausible(Corners(picture, g), query.Size))
            {
                break;
            }

            h = g;
            inliers = n;
        }

        var corners = Corners(picture, h);
        if (!Plausible(corners, query.Size))
        {
            return null;
        }

        // The picture itself must line up with the frame's pixels: a fit whose features agree by chance, or
        // whose far corners drift, does not correlate and is dropped rather than reported with wrong corners.
        if (!Index.Thumbnail(t).IsEmpty)
        {
            profile?.Fitting += Lap(clock);
            var aligned = PictureAlignment.Refine(picture.Width, picture.Height, Index.Thumbnail(t), h, gray);
            profile?.Alignment += Lap(clock);
            if (aligned is null || !Plausible(Corners(picture, aligned), query.Size))
            {
                // A hand over much of the print spoils its picture, not its features: many matches spread over
                // the print, agreeing with one fit at a few pixels, are evidence enough on their own.
                var held = Guided(t, h, query, AgreementPixels);
                if (held.Count < GeometryInliers || MinSide(corners) < GeometrySide || !Surrounds(picture, [.. held.Select(m => Picture(t, m.Row))]) || !NearlyAffine(picture, h, held.Select(m => Picture(t, m.Row)), held.Select(m => query.At(m.Query))))
                {
                    return null;
                }

                return new RecognitionMatch(Index.Targets[t], [.. corners.Select(p => new Vector2((float)p.X, (float)p.Y))], inliers);
            }

            corners = Corners(picture, aligned);

            // The features must agree with the aligned picture too: an alignment that settled on part of the print
            // (the rest behind a hand, or a repeat of a pattern) carries its far corners off, and most of the
            // matched features with them.
            var agreeing = Guided(t, aligned, query, AgreementPixels);
            if (agreeing.Count < Math.Max(MinimumInliers, inliers * MinimumAgreement) || !Spread(picture, agreeing.Select(m => Picture(t, m.Row))))
            {
                return null;
            }
        }

        return new RecognitionMatch(Index.Targets[t], [.. corners.Select(p => new Vector2((float)p.X, (float)p.Y))], inliers);
    }

    // The print's corners follow from its features only when these lie all around its middle: in each quarter
    // of the picture a few of them.
    private static bool Surrounds((int Width, int Height) picture, Point2d[] picturePoints)
    {
        var quarters = new int[4];
        foreach (var p in picturePoints)
        {
            quarters[(p.X < picture.Width / 2.0 ? 0 : 1) + (p.Y < picture.Height / 2.0 ? 0 : 2)]++;
        }

        return quarters.Min() >= GeometryQuarterMatches;
    }

    // A print facing the camera is seen nearly as an affine image of itself: where the homography's corners lie
    // far from those of an affine fit to the same matches, its perspective rests on too little and is not trusted.
    private static bool NearlyAffine((int Width, int Height) picture, double[] h, IEnumerable<Point2d> from, IEnumerable<Point2d> to)
    {
        using var affine = Cv2.EstimateAffine2D(InputArray.Create(from.Select(p => new Point2f((float)p.X, (float)p.Y)).ToArray()), InputArray.Create(to.Select(p => new Point2f((float)p.X, (float)p.Y)).ToArray()), null, RobustEstimationAlgorithms.LMEDS);
        if (affine is null || affine.Empty())
        {
            return false;
        }

        affine.GetArray(out double[] a);
        var q = Corners(picture, [a[0], a[1], a[2], a[3], a[4], a[5], 0, 0, 1]);
        var c = Corners(picture, h);
        var side = MinSide(c);
        return Enumerable.Range(0, 4).Max(i => q[i].DistanceTo(c[i])) <= Math.Max(3, GeometryAffineShare * side);
    }

    private static double MinSide(Point2d[] q) => Enumerable.Range(0, 4).Min(i => q[i].DistanceTo(q[(i + 1) % 4]));

    // Matches bunched on a small part of the print (a tree in a field, a pier in mist) fix its far corners poorly,
    // and a smooth picture still correlates when they are off: such a fit is not reported.
    private static bool Spread((int Width, int Height) picture, IEnumerable<Point2d> picturePoints)
    {
        var hull = Cv2.ConvexHull(picturePoints.Select(p => new Point2f((float)p.X, (float)p.Y)));
        return hull.Length >= 3 && Cv2.ContourArea(hull) >= MinimumSpread * picture.Width * picture.Height;
    }

    // For each of the print's keypoints, the frame keypoint within the radius of where the homography puts it
    // whose descriptor is nearest (and clearly nearer than the next), each frame keypoint used once.
    private List<(int Row, int Query)> Guided(int t, double[] h, FrameFeatures query, double radius)
    {
        var keypoints = Index.Keypoints(t);
        var rows = Index.Rows;
        var claimed = new Dictionary<int, (int Row, int Distance)>();
        for (var k = 0; k < keypoints.Length; k++)
        {
            var p = keypoints[k];
            var at = Project(h, p.X, p.Y);
            var row = Index.FirstRow(t) + k;
            var descriptor = rows.Slice(row * 4, 4);
            var (bestQuery, best, second) = query.NearestTo(at, radius, descriptor);
            if (bestQuery < 0 || best > MaxDistance || (second != int.MaxValue && best >= 0.9 * second))
            {
                continue;
            }

            if (!claimed.TryGetValue(bestQuery, out var held) || best < held.Distance)
            {
                claimed[bestQuery] = (row, best);
            }
        }

        return [.. claimed.Select(c => (c.Value.Row, c.Key))];
    }

    private Point2d Picture(int t, int row)
    {
        var p = Index.Keypoints(t)[row - Index.FirstRow(t)];
        return new Point2d(p.X, p.Y);
    }

    // Nearest descriptors first: RHO draws its samples from the front of the list first.
    private (double[]? H, int Inliers) Fit(List<(int Row, int Query, bool Strong, int Distance)> matches, int t, FrameFeatures query, bool thorough)
    {
        var sorted = matches.OrderBy(m => m.Distance).ToArray();
        return Fit([.. sorted.Select(m => Picture(t, m.Row))], [.. sorted.Select(m => query.At(m.Query))], RansacPixels, thorough);
    }

    // RANSAC, then a least-squares fit with Levenberg-Marquardt on the inliers alone: the homography (row major) and its inlier count.
    private static (double[]? H, int Inliers) Fit(Point2d[] src, Point2d[] dst, double pixels, bool thorough = false)
    {
        if (src.Length < 4)
        {
            return (null, 0);
        }

        // The same frame always gets the same fit: sampling starts from a fixed seed on this thread.
        Cv2.SetTheRNG(0x5EED);
        using var mask = new Mat();
        var h = Cv2.FindHomography(src, dst, HomographyMethods.Rho, pixels, mask, 2000, 0.995);
        if (thorough && (h.Empty() || Cv2.CountNonZero(mask) < MinimumInliers))
        {
            // RHO is quick but now and then misses a fit that plain RANSAC's many rounds find.
            h.Dispose();
            Cv2.SetTheRNG(0x5EED);
            h = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, pixels, mask, 1000, 0.995);
        }

        using var found = h;
        if (found.Empty())
        {
            return (null, 0);
        }

        mask.GetArray(out byte[] flags);
        var keep = Enumerable.Range(0, src.Length).Where(i => flags[i] != 0).ToArray();
        if (keep.Length < 4)
        {
            return (null, 0);
        }

        using var refined = Cv2.FindHomography(keep.Select(i => src[i]), keep.Select(i => dst[i]), 0);
        var model = refined.Empty() ? found : refined;
        model.GetArray(out double[] values);
        return (values, keep.Length);
    }

    internal static Point2d Project(double[] h, double x, double y)
    {
        var w = (h[6] * x) + (h[7] * y) + h[8];
        return new Point2d(((h[0] * x) + (h[1] * y) + h[2]) / w, ((h[3] * x) + (h[4] * y) + h[5]) / w);
    }

    // The picture's outer corners (pixel centres at integers, so its edges at -0.5 and size - 0.5).
    private static Point2d[] Corners((int Width, int Height) picture, double[] h)
    {
        double w = picture.Width, ht = picture.Height;
        return [Project(h, -0.5, -0.5), Project(h, w - 0.5, -0.5), Project(h, w - 0.5, ht - 0.5), Project(h, -0.5, ht - 0.5)];
    }

    // A print seen by a camera is a convex quadrilateral of one orientation, not vanishingly small and not
    // absurdly larger than the frame; anything else is a chance alignment.
    private static bool Plausible(Point2d[] q, Size frame)
    {
        if (q.Any(p => !double.IsFinite(p.X) || !double.IsFinite(p.Y)))
        {
            return false;
        }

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

    // The nearest index rows to one query row of a few different prints, nearest first.
    private ref struct Nearest(ReadOnlySpan<ulong> rows, ReadOnlySpan<int> targetOf, ReadOnlySpan<ulong> query) : IRowVisitor
    {
        public const int Kept = 4;

        private readonly ReadOnlySpan<ulong> rows = rows;
        private readonly ReadOnlySpan<int> targetOf = targetOf;

        private readonly ulong q0 = query[0], q1 = query[1], q2 = query[2], q3 = query[3];
        private Four distance;
        private Four row;
        private int count;

        public void Visit(int row)
        {
            var o = row * 4;
            var d = BitOperations.PopCount(rows[o] ^ q0) + BitOperations.PopCount(rows[o + 1] ^ q1) + BitOperations.PopCount(rows[o + 2] ^ q2) + BitOperations.PopCount(rows[o + 3] ^ q3);
            if (count == Kept && d >= distance[Kept - 1])
            {
                return;
            }

            var t = targetOf[row];
            var at = count;
            for (var i = 0; i < count; i++)
            {
                if (targetOf[this.row[i]] == t)
                {
                    if (d >= distance[i])
                    {
                        return;
                    }

                    at = i;
                    break;
                }
            }

            if (at == count)
            {
                // A print not held yet: it takes the last place, or a new one.
                at = count == Kept ? Kept - 1 : count++;
            }

            // Move it up to its place by distance.
            while (at > 0 && distance[at - 1] > d)
            {
                distance[at] = distance[at - 1];
                this.row[at] = this.row[at - 1];
                at--;
            }

            distance[at] = d;
            this.row[at] = row;
        }

        public readonly void CopyTo(Span<int> rowsOut, Span<int> distancesOut)
        {
            for (var i = 0; i < Kept; i++)
            {
                rowsOut[i] = i < count ? row[i] : -1;
                distancesOut[i] = i < count ? distance[i] : int.MaxValue;
            }
        }
    }

    [System.Runtime.CompilerServices.InlineArray(Nearest.Kept)]
    private struct Four
    {
        private int element;
    }
}
