using System.Numerics;
using OpenCvSharp;
using Overprint.Vision.Recognition;

namespace Overprint.Vision.Tracking;

/// <summary>
/// Follows one print from frame to frame after it was found: pyramidal Lucas-Kanade flow of well-spread
/// points on the print, kept only when the flow back lands where it started, and a RANSAC homography from
/// the print's picture to the frame re-estimated each frame. Every few frames the frame the print was found in,
/// warped into the current view, draws the points back to where they belong, so flow errors do not pile up
/// as the print turns and grows. When too few points agree or they fit the
/// homography badly, the print is looked for again in the whole frame against its own features, on the
/// device. The pose comes from the four corners, the camera's intrinsics and the print's width, smoothed by
/// One-Euro filters.
/// </summary>
/// <remarks>
/// Without reference features the tracker takes them from its first sight of the print, rectified from the
/// frame <see cref="Start"/> is given. A frame of another size than the last re-starts the track on it, with
/// the intrinsics scaled to the new size.
/// </remarks>
public sealed class PrintTracker : IDisposable
{
    /// <summary>Points that must follow the homography for the track to hold.</summary>
    public const int MinimumPoints = 12;

    /// <summary>Points spread over the print when the track starts or runs thin.</summary>
    public const int TargetPoints = 120;

    /// <summary>Largest distance between a point and where its flow back lands, pixels.</summary>
    public const double ForwardBackwardPixels = 1.0;

    /// <summary>Mean distance of the points from the homography beyond which the track is judged drifting, pixels.</summary>
    public const double MaxReprojectionPixels = 2.5;

    private const double RansacPixels = 2.5;

    private const int RedetectFeatures = 1200;

    private const int RedetectInliers = 20;

    // The least share of the picture that the followed points' outline must span.
    private const double MinimumSpread = 0.2;

    private const float RatioTest = 0.8f;

    private const int AnchorEvery = 3;

    // A whole-frame search costs several tracked frames; once the print is gone it is looked for in every
    // few frames only, while the frame the track fails in always gets one at once.
    private const int SearchEveryLost = 3;

    private readonly CameraIntrinsics baseCamera;
    private readonly OneEuroFilter depth = new(1, 1.5, 20.0, 2.0);
    private readonly OneEuroFilter rotation = new(4, 1.5, 20.0, 2.0);
    private IndexedTarget? reference;
    private Mat? referenceDescriptors;
    private double referenceArea;
    private Mat? previous;
    private Mat? keyframe;
    private Mat? keyHomography;
    private Point2f[] keyPoints = [];
    private Point2f[] framePoints = [];
    private Point2f[] picturePoints = [];
    private double lastTime = double.NaN;
    private int sinceAnchored;
    private int lostFrames;
    private Quaternion lastRotation = Quaternion.Identity;

    /// <param name="camera">The camera's intrinsics (scaled when frames of another size arrive).</param>
    /// <param name="printWidth">The print's physical width: the pose's unit.</param>
    /// <param name="pictureWidth">The print picture's width in pixels (the corners' reference).</param>
    /// <param name="pictureHeight">The print picture's height in pixels.</param>
    /// <param name="reference">The print's features in picture pixels, for re-detection; null to take them from the first sight.</param>
    public PrintTracker(CameraIntrinsics camera, float printWidth, int pictureWidth, int pictureHeight, IndexedTarget? reference = null)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (!float.IsFinite(printWidth) || printWidth <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(printWidth), "a print needs a positive width");
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(pictureWidth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(pictureHeight, 1);
        baseCamera = camera;
        Camera = camera;
        PrintWidth = printWidth;
        PictureWidth = pictureWidth;
        PictureHeight = pictureHeight;
        if (reference is not null)
        {
            UseReference(reference);
        }
    }

    public float PrintWidth { get; }

    public int PictureWidth { get; }

    public int PictureHeight { get; }

    /// <summary>The intrinsics for the frames now arriving.</summary>
    public CameraIntrinsics Camera { get; private set; }

    public PrintTrackState State { get; private set; }

    /// <summary>The picture's four outer corners in the latest frame (top left, then clockwise), while tracking.</summary>
    public IReadOnlyList<Vector2>? Corners { get; private set; }

    /// <summary>The smoothed pose in the camera's frame, while tracking.</summary>
    public PrintPose? Pose { get; private set; }

    /// <summary>The points followed in the latest frame.</summary>
    public int PointCount => framePoints.Length;

    /// <summary>How many times the print was found again by its features after the track had failed.</summary>
    public int Redetections { get; private set; }

    /// <summary>Starts (or restarts) the track on <paramref name="frame"/>, where the print's corners are <paramref name="corners"/>.</summary>
    /// <returns>Whether the print could be followed from there.</returns>
    public bool Start(Mat frame, IReadOnlyList<Vector2> corners, double time)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Count != 4 || frame.Empty())
        {
            Lose();
            return false;
        }

        var gray = OrbFeatures.Gray(frame);
        Adopt(gray);
        using var h = Cv2.GetPerspectiveTransform(Outline(), corners.Select(c => new Point2f(c.X, c.Y)).ToArray());
        if (reference is null && !TakeReference(gray, h))
        {
            Lose();
            return false;
        }

        depth.Reset();
        rotation.Reset();
        Keep(gray, h);
        var seeded = Seed(gray, h);
        keyPoints = picturePoints;
        return Settle(seeded, h, time);
    }

    /// <summary>Follows the print into <paramref name="frame"/>, taken at <paramref name="time"/> seconds.</summary>
    public PrintTrackState Track(Mat frame, double time)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Empty())
        {
            Lose();
            return State;
        }

        var gray = OrbFeatures.Gray(frame);
        var resized = this.previous is not null && this.previous.Size() != gray.Size();
        var previous = this.previous;
        this.previous = null;
        Adopt(gray);
        try
        {
            if (State == PrintTrackState.Tracking && !resized && previous is not null && Follow(previous, gray, time))
            {
                return State;
            }
        }
        finally
        {
            previous?.Dispose();
        }

        if (State == PrintTrackState.Lost && !resized && ++lostFrames % SearchEveryLost != 0)
        {
            return State;
        }

        Redetect(gray, time);
        return State;
    }

    public void Dispose()
    {
        previous?.Dispose();
        referenceDescriptors?.Dispose();
        keyframe?.Dispose();
        keyHomography?.Dispose();
        keyframe = null;
        keyHomography = null;
        previous = null;
        referenceDescriptors = null;
    }

    // The latest frame becomes the one the next flow starts from, with intrinsics for its size.
    private void Adopt(Mat gray)
    {
        previous?.Dispose();
        previous = gray;
        if (gray.Width != Camera.Width || gray.Height != Camera.Height)
        {
            var c = baseCamera;
            double sx = gray.Width / (double)c.Width, sy = gray.Height / (double)c.Height;
            Camera = new CameraIntrinsics(gray.Width, gray.Height, c.Fx * sx, c.Fy * sy, ((c.Cx + 0.5) * sx) - 0.5, ((c.Cy + 0.5) * sy) - 0.5);
        }
    }

    // Points bunched on a small part of the print (most of it out of view, or behind something) fix its far corners
    // poorly: a homography from them puts the rest of it tens of pixels off, so the print counts as lost instead.
    private bool Spread(IEnumerable<Point2f> picturePoints) => Area(picturePoints) >= MinimumSpread * PictureWidth * PictureHeight;

    // The area of the points' convex hull, picture pixels.
    private static double Area(IEnumerable<Point2f> points)
    {
        var hull = Cv2.ConvexHull(points);
        return hull.Length >= 3 ? Cv2.ContourArea(hull) : 0;
    }

    private bool Follow(Mat previous, Mat gray, double time)
    {
        var forward = Array.Empty<Point2f>();
        var back = Array.Empty<Point2f>();
        var window = new Size(21, 21);
        Cv2.CalcOpticalFlowPyrLK(previous, gray, framePoints, ref forward, out var status, out _, window, 3);
        Cv2.CalcOpticalFlowPyrLK(gray, previous, forward, ref back, out var backStatus, out _, window, 3);
        var kept = new List<int>(forward.Length);
        for (var i = 0; i < forward.Length; i++)
        {
            var dx = back[i].X - framePoints[i].X;
            var dy = back[i].Y - framePoints[i].Y;
            if (status[i] != 0 && backStatus[i] != 0 && (dx * dx) + (dy * dy) < ForwardBackwardPixels * ForwardBackwardPixels
                && forward[i].X >= 0 && forward[i].Y >= 0 && forward[i].X < gray.Width && forward[i].Y < gray.Height)
            {
                kept.Add(i);
            }
        }

        if (kept.Count < MinimumPoints)
        {
            return false;
        }

        var picture = kept.Select(i => picturePoints[i]).ToArray();
        var seen = kept.Select(i => forward[i]).ToArray();
        using var h = Fit(picture, seen, out var inliers, out var error);
        if (h is null || inliers.Length < MinimumPoints || inliers.Length < kept.Count / 2 || error > MaxReprojectionPixels || !Spread(inliers.Select(i => picture[i])))
        {
            return false;
        }

        picturePoints = inliers.Select(i => picture[i]).ToArray();
        framePoints = inliers.Select(i => seen[i]).ToArray();
        // Flow slides a little as the print turns and grows; now and then the first sight pulls the points back.
        var model = h;
        if (++sinceAnchored >= AnchorEvery && Anchor(gray, h) is { } anchored)
        {
            sinceAnchored = 0;
            model = anchored;
        }

        try
        {
            if (framePoints.Length < TargetPoints / 2)
            {
                Replenish(gray, model);
            }

            return Settle(true, model, time);
        }
        finally
        {
            if (!ReferenceEquals(model, h))
            {
                model.Dispose();
            }
        }
    }

    // Looks for the print in the whole frame by its features: the way back after the track failed.
    private void Redetect(Mat gray, double time)
    {
        if (reference is null || referenceDescriptors is null || reference.Keypoints.Count < RedetectInliers)
        {
            Lose();
            return;
        }

        var (picture, seen) = Match(gray);
        if (picture.Length < RedetectInliers)
        {
            Lose();
            return;
        }

        using var h = Fit(picture, seen, out var inliers, out _);
        // Chance alignments in clutter or beside a hand gather a few agreeing matches; the print's own gather a third
        // or more. Matches bunched on a sliver of it (a hand over the rest) place the far corners tens of pixels off,
        // and the found fit becomes the frame later flow is drawn back to: they must span a fifth of what the
        // print's features do.
        if (h is null || inliers.Length < RedetectInliers || inliers.Length < picture.Length / 3 || Area(inliers.Select(i => picture[i])) < MinimumSpread * referenceArea
            || !Plausible(Project(h), gray.Size()))
        {
            Lose();
            return;
        }

        depth.Reset();
        rotation.Reset();
        // Features place a print less finely than flow: the first sight, warped to where they put it, sharpens it.
        if (keyframe is not null && keyframe.Size() == gray.Size() && keyPoints.Length >= MinimumPoints)
        {
            picturePoints = keyPoints;
            using var sharpened = Anchor(gray, h);
            if (sharpened is not null)
            {
                if (framePoints.Length < TargetPoints / 2)
                {
                    Replenish(gray, sharpened);
                }

                if (Settle(true, sharpened, time))
                {
                    Redetections++;
                }

                return;
            }
        }

        Keep(gray, h);
        var seeded = Seed(gray, h);
        keyPoints = picturePoints;
        if (Settle(seeded, h, time))
        {
            Redetections++;
        }
    }

    // The reference's features matched into the frame: places on the picture and where the frame shows them.
    private (Point2f[] Picture, Point2f[] Seen) Match(Mat gray)
    {
        var (points, bytes) = OrbFeatures.Describe(gray, RedetectFeatures);
        if (reference is null || referenceDescriptors is null || points.Count < RedetectInliers)
        {
            return ([], []);
        }

        using var query = new Mat(points.Count, OrbFeatures.DescriptorBytes, MatType.CV_8UC1);
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, query.Data, bytes.Length);
        using var matcher = new BFMatcher(NormTypes.Hamming);
        var picture = new List<Point2f>();
        var seen = new List<Point2f>();
        foreach (var neighbours in matcher.KnnMatch(query, referenceDescriptors, 4))
        {
            if (neighbours.Length == 0)
            {
                continue;
            }

            // The reference describes the picture at two scales: the runner-up that counts is another place on it.
            var first = neighbours[0];
            var at = reference.Keypoints[first.TrainIdx];
            var rival = neighbours.Skip(1).FirstOrDefault(n => Distance(reference.Keypoints[n.TrainIdx], at) > 6, new DMatch(-1, -1, float.MaxValue));
            if (first.Distance < RatioTest * rival.Distance)
            {
                picture.Add(at);
                seen.Add(points[first.QueryIdx]);
            }
        }

        return (picture.ToArray(), seen.ToArray());
    }

    // The frame where the print was found, kept with its homography: flow is drawn back to it.
    private void Keep(Mat gray, Mat h)
    {
        keyframe?.Dispose();
        keyHomography?.Dispose();
        keyframe = gray.Clone();
        keyHomography = h.Clone();
        sinceAnchored = 0;
    }

    // The kept frame warped into the current view shows each picture point where the homography puts it; the flow
    // from there into the frame finds where the point really is, so errors do not pile up from frame to frame.
    private Mat? Anchor(Mat gray, Mat h)
    {
        if (keyframe is null || keyHomography is null || keyframe.Size() != gray.Size())
        {
            return null;
        }

        // Only the print's surroundings are warped and followed.
        var bounds = Cv2.BoundingRect(Project(h));
        var box = new Rect(bounds.X - 24, bounds.Y - 24, bounds.Width + 48, bounds.Height + 48) & new Rect(0, 0, gray.Width, gray.Height);
        if (box.Width < 16 || box.Height < 16)
        {
            return null;
        }

        using var back = keyHomography.Inv();
        using var shift = Mat.FromArray(new double[,] { { 1, 0, -box.X }, { 0, 1, -box.Y }, { 0, 0, 1 } });
        using var toNow = h * back;
        using var keyToNow = toNow.ToMat();
        using var toBox = shift * keyToNow;
        using var keyToBox = toBox.ToMat();
        using var warped = new Mat();
        Cv2.WarpPerspective(keyframe, warped, keyToBox, box.Size, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        using var part = new Mat(gray, box);
        var expected = Cv2.PerspectiveTransform(picturePoints, h).Select(p => new Point2f(p.X - box.X, p.Y - box.Y)).ToArray();
        var found = expected.ToArray();
        Cv2.CalcOpticalFlowPyrLK(warped, part, expected, ref found, out var status, out _, new Size(21, 21), 2, null, OpticalFlowFlags.UseInitialFlow);
        var kept = Enumerable.Range(0, found.Length).Where(i => status[i] != 0 && Distance(found[i], expected[i]) < 12).ToArray();
        for (var i = 0; i < found.Length; i++)
        {
            found[i] = new Point2f(found[i].X + box.X, found[i].Y + box.Y);
        }

        if (kept.Length < MinimumPoints)
        {
            return null;
        }

        var picture = kept.Select(i => picturePoints[i]).ToArray();
        var seen = kept.Select(i => found[i]).ToArray();
        var anchored = Fit(picture, seen, out var inliers, out var error);
        if (anchored is null || inliers.Length < Math.Max(MinimumPoints, kept.Length / 2) || error > MaxReprojectionPixels || !Plausible(Project(anchored), gray.Size()))
        {
            anchored?.Dispose();
            return null;
        }

        picturePoints = inliers.Select(i => picture[i]).ToArray();
        framePoints = inliers.Select(i => seen[i]).ToArray();
        return anchored;
    }

    // A RANSAC homography from picture to frame, its inliers and their mean reprojection error.
    private static Mat? Fit(Point2f[] picture, Point2f[] seen, out int[] inliers, out double error)
    {
        inliers = [];
        error = double.PositiveInfinity;
        using var mask = new Mat();
        var h = Cv2.FindHomography(picture.Select(p => new Point2d(p.X, p.Y)), seen.Select(p => new Point2d(p.X, p.Y)), HomographyMethods.Ransac, RansacPixels, mask, 500, 0.995);
        if (h.Empty())
        {
            h.Dispose();
            return null;
        }

        mask.GetArray(out byte[] flags);
        inliers = Enumerable.Range(0, flags.Length).Where(i => flags[i] != 0).ToArray();
        if (inliers.Length == 0)
        {
            h.Dispose();
            return null;
        }

        // Refit on the inliers alone, by least squares, for the steadiest corners.
        var keep = inliers;
        using (var refit = keep.Length < 8 ? new Mat() : Cv2.FindHomography(keep.Select(i => new Point2d(picture[i].X, picture[i].Y)), keep.Select(i => new Point2d(seen[i].X, seen[i].Y)), 0))
        {
            if (!refit.Empty())
            {
                refit.CopyTo(h);
            }
        }

        var mapped = Cv2.PerspectiveTransform(inliers.Select(i => picture[i]), h);
        error = inliers.Select((i, k) => Distance(mapped[k], seen[i])).Average();
        return h;
    }

    // New points where the print shows texture, away from its edges, with their places on the picture.
    private bool Seed(Mat gray, Mat h)
    {
        framePoints = [];
        picturePoints = [];
        Replenish(gray, h);
        return framePoints.Length >= MinimumPoints;
    }

    private void Replenish(Mat gray, Mat h)
    {
        var quad = Project(h);
        var centre = new Point2f(quad.Average(p => p.X), quad.Average(p => p.Y));
        var inner = quad.Select(p => new Point((int)Math.Round(centre.X + ((p.X - centre.X) * 0.94)), (int)Math.Round(centre.Y + ((p.Y - centre.Y) * 0.94)))).ToArray();
        using var mask = new Mat(gray.Size(), MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(mask, inner, Scalar.All(255));
        var spacing = Math.Max(4, Math.Sqrt(Math.Max(1, Cv2.ContourArea(quad)) / TargetPoints) * 0.7);
        foreach (var p in framePoints)
        {
            Cv2.Circle(mask, new Point((int)p.X, (int)p.Y), (int)spacing, Scalar.All(0), -1);
        }

        var wanted = TargetPoints - framePoints.Length;
        if (wanted <= 0)
        {
            return;
        }

        // Only the print's bounding box is searched: the mask is empty elsewhere.
        var box = Cv2.BoundingRect(inner) & new Rect(0, 0, gray.Width, gray.Height);
        if (box.Width < 8 || box.Height < 8)
        {
            return;
        }

        using var part = new Mat(gray, box);
        using var partMask = new Mat(mask, box);
        var found = Cv2.GoodFeaturesToTrack(part, wanted, 0.01, spacing, partMask, 5, false, 0.04)
            .Select(p => new Point2f(p.X + box.X, p.Y + box.Y)).ToArray();
        if (found.Length == 0)
        {
            return;
        }

        using var inverse = h.Inv();
        var onPicture = Cv2.PerspectiveTransform(found, inverse);
        framePoints = [.. framePoints, .. found];
        picturePoints = [.. picturePoints, .. onPicture];
    }

    // The print seen by a camera is a convex quadrilateral of one orientation, neither vanishing nor absurdly large.
    private static bool Plausible(Point2f[] q, Size frame)
    {
        var sign = 0;
        for (var i = 0; i < 4; i++)
        {
            Point2f a = q[i], b = q[(i + 1) % 4], c = q[(i + 2) % 4];
            var s = Math.Sign(((b.X - a.X) * (c.Y - b.Y)) - ((b.Y - a.Y) * (c.X - b.X)));
            if (s <= 0 || (sign != 0 && s != sign))
            {
                return false;
            }

            sign = s;
        }

        var area = Cv2.ContourArea(q);
        var frameArea = (double)frame.Width * frame.Height;
        return area > frameArea * 0.003 && area < frameArea * 25;
    }

    private bool Settle(bool held, Mat h, double time)
    {
        var quad = Project(h);
        if (!held || !Plausible(quad, previous!.Size()))
        {
            Lose();
            return false;
        }

        State = PrintTrackState.Tracking;
        Corners = quad.Select(p => new Vector2(p.X, p.Y)).ToArray();
        var delta = double.IsNaN(lastTime) ? 0 : time - lastTime;
        lastTime = time;
        Pose = Smooth(Solve(quad), delta);
        return true;
    }

    private void Lose()
    {
        if (State != PrintTrackState.Lost)
        {
            lostFrames = 0;
        }

        State = PrintTrackState.Lost;
        Corners = null;
        Pose = null;
        framePoints = [];
        picturePoints = [];
        depth.Reset();
        rotation.Reset();
    }

    // The pose from the four corners and the print's physical size (planar PnP).
    private PrintPose Solve(Point2f[] quad)
    {
        var halfW = PrintWidth / 2f;
        var halfH = PrintWidth * PictureHeight / PictureWidth / 2f;
        var model = new[] { new Point3f(-halfW, -halfH, 0), new Point3f(halfW, -halfH, 0), new Point3f(halfW, halfH, 0), new Point3f(-halfW, halfH, 0) };
        var c = Camera;
        var k = new double[,] { { c.Fx, 0, c.Cx }, { 0, c.Fy, c.Cy }, { 0, 0, 1 } };
        var rvec = new double[3];
        var tvec = new double[3];
        Cv2.SolvePnP(model, quad, k, null, ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
        Cv2.Rodrigues(rvec, out var r, out _);
        // Rows of a System.Numerics matrix are the images of the axes: the columns of OpenCV's rotation.
        var m = new Matrix4x4(
            (float)r[0, 0], (float)r[1, 0], (float)r[2, 0], 0,
            (float)r[0, 1], (float)r[1, 1], (float)r[2, 1], 0,
            (float)r[0, 2], (float)r[1, 2], (float)r[2, 2], 0,
            0, 0, 0, 1);
        return new PrintPose(new Vector3((float)tvec[0], (float)tvec[1], (float)tvec[2]), Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m)));
    }

    // Only the distance is filtered, in print widths so the settings hold for prints of any size: the direction
    // to the print comes from its corners, which are sharp, and filtering it made the content trail a moving
    // print by several percent of its width. Planar PnP's noise is in the distance and the tilt.
    private PrintPose Smooth(PrintPose raw, double delta)
    {
        var z = raw.Position.Z;
        Span<double> p = [z / PrintWidth];
        depth.Filter(p, delta);
        var scale = (float)p[0] * PrintWidth / z;
        var q = raw.Rotation;
        if (Quaternion.Dot(q, lastRotation) < 0)
        {
            q = Quaternion.Negate(q);
        }

        Span<double> r = [q.X, q.Y, q.Z, q.W];
        rotation.Filter(r, delta);
        var smoothed = Quaternion.Normalize(new Quaternion((float)r[0], (float)r[1], (float)r[2], (float)r[3]));
        lastRotation = smoothed;
        return new PrintPose(raw.Position * scale, smoothed);
    }

    private void UseReference(IndexedTarget reference)
    {
        this.reference = reference;
        referenceArea = reference.Keypoints.Count >= 3 ? Area(reference.Keypoints) : 0;
        referenceDescriptors?.Dispose();
        referenceDescriptors = new Mat(reference.Keypoints.Count, OrbFeatures.DescriptorBytes, MatType.CV_8UC1);
        if (reference.Descriptors.Length > 0)
        {
            System.Runtime.InteropServices.Marshal.Copy(reference.Descriptors, 0, referenceDescriptors.Data, reference.Descriptors.Length);
        }
    }

    // The print as first seen, rectified to about the size it showed, becomes its reference.
    private bool TakeReference(Mat gray, Mat h)
    {
        var quad = Project(h);
        var side = Enumerable.Range(0, 4).Max(i => Distance(quad[i], quad[(i + 1) % 4]));
        var scale = Math.Clamp(side, 200, 640) / Math.Max(PictureWidth, PictureHeight);
        int rw = Math.Max(1, (int)Math.Round(PictureWidth * scale)), rh = Math.Max(1, (int)Math.Round(PictureHeight * scale));
        double sx = PictureWidth / (double)rw, sy = PictureHeight / (double)rh;
        using var toPicture = Mat.FromArray(new double[,] { { sx, 0, (0.5 * sx) - 0.5 }, { 0, sy, (0.5 * sy) - 0.5 }, { 0, 0, 1 } });
        using var toFrameExpr = h * toPicture;
        using var toFrame = toFrameExpr.ToMat();
        using var rectified = new Mat();
        Cv2.WarpPerspective(gray, rectified, toFrame, new Size(rw, rh), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Replicate);
        var (points, bytes) = OrbFeatures.Describe(rectified, 600);
        if (points.Count < RedetectInliers)
        {
            return false;
        }

        var onPicture = points.Select(p => new Point2f((float)(((p.X + 0.5) * sx) - 0.5), (float)(((p.Y + 0.5) * sy) - 0.5))).ToList();
        UseReference(new IndexedTarget("", "", PrintWidth, PictureWidth, PictureHeight, onPicture, bytes));
        return true;
    }

    private Point2f[] Outline() =>
    [
        new(-0.5f, -0.5f), new(PictureWidth - 0.5f, -0.5f), new(PictureWidth - 0.5f, PictureHeight - 0.5f), new(-0.5f, PictureHeight - 0.5f),
    ];

    private Point2f[] Project(Mat h) => Cv2.PerspectiveTransform(Outline(), h);

    private static double Distance(Point2f a, Point2f b) => Math.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y)));
}
