using System.Numerics;
using OpenCvSharp;

namespace Overprint.Vision.Corpus;

/// <summary>
/// Camera frames made from a seed out of real photographs: a print (one of the print photos) seen in
/// perspective over a crop of a background photo, perhaps partly covered by a generated hand, then blurred by
/// focus and camera motion, lit unevenly, noised and JPEG-compressed. A frame without a print shows a
/// background, and in half of them a photo that is not a print (a distractor) placed as a print would be. The
/// same seed always makes the same frame and truth.
/// </summary>
internal sealed class PhotoCorpus
{
    private readonly IReadOnlyList<Mat> prints;

    private readonly IReadOnlyList<Mat> backgrounds;

    private readonly IReadOnlyList<Mat> distractors;

    /// <param name="prints">The print pictures (BGR).</param>
    /// <param name="backgrounds">Photos the frames are cropped from (BGR).</param>
    /// <param name="distractors">Photos that are not prints, for frames without one (BGR; may be empty).</param>
    /// <param name="camera">The pinhole camera that sees the print, which sets the frame size.</param>
    public PhotoCorpus(IReadOnlyList<Mat> prints, IReadOnlyList<Mat> backgrounds, IReadOnlyList<Mat> distractors, CameraIntrinsics camera)
    {
        ArgumentNullException.ThrowIfNull(prints);
        ArgumentNullException.ThrowIfNull(backgrounds);
        ArgumentNullException.ThrowIfNull(distractors);
        ArgumentNullException.ThrowIfNull(camera);
        if (prints.Count == 0 || backgrounds.Count == 0 || prints.Concat(backgrounds).Concat(distractors).Any(p => p.Empty() || p.Type() != MatType.CV_8UC3))
        {
            throw new ArgumentException("the corpus needs BGR print and background photos");
        }

        this.prints = prints;
        this.backgrounds = backgrounds;
        this.distractors = distractors;
        Camera = camera;
    }

    public CameraIntrinsics Camera { get; }

    /// <summary>A frame with one print, as <paramref name="options"/> bounds it.</summary>
    public PhotoFrame Generate(int seed, PhotoOptions options) => Make(seed, options, withPrint: true);

    /// <summary>A frame without a print, spoiled as <paramref name="options"/> says (its cover applies to the distractor).</summary>
    public PhotoFrame GenerateEmpty(int seed, PhotoOptions options) => Make(seed, options, withPrint: false);

    private PhotoFrame Make(int seed, PhotoOptions options, bool withPrint)
    {
        ArgumentNullException.ThrowIfNull(options);
        var random = new Random(seed);
        var frame = Background(random);
        PlacedPrint? placed = null;
        Vector2[]? quad = null;
        var pictures = withPrint ? prints : distractors;
        if (withPrint || (distractors.Count > 0 && random.Next(2) == 0))
        {
            var index = random.Next(pictures.Count);
            var picture = pictures[index];
            double fraction = 0, tilt = 0;
            for (var attempt = 0; attempt < 60 && quad is null; attempt++)
            {
                fraction = CorpusDrawing.Between(random, options.ViewFraction.Min, options.ViewFraction.Max);
                tilt = CorpusDrawing.Between(random, options.TiltDegrees.Min, options.TiltDegrees.Max);
                quad = CorpusDrawing.ProjectRectangle(Camera, random, picture.Width / (double)picture.Height, fraction, tilt);
            }

            if (quad is null)
            {
                throw new InvalidOperationException($"seed {seed}: no placement fits the frame");
            }

            PasteSmooth(frame, picture, quad);
            placed = withPrint ? new PlacedPrint(index, quad, fraction, tilt) : null;
        }

        var cover = 0.0;
        var wanted = CorpusDrawing.Between(random, options.Cover.Min, options.Cover.Max);
        if (quad is not null && wanted > 0.005)
        {
            cover = Hand(frame, random, quad, wanted);
        }

        var motion = CorpusDrawing.Between(random, options.MotionBlur.Min, options.MotionBlur.Max);
        Spoil(frame, random, options, motion);
        return new PhotoFrame(frame, placed, cover, motion >= 2 ? motion : 0);
    }

    // A crop of a background photo at a random place and scale, filling the frame.
    private Mat Background(Random random)
    {
        var photo = backgrounds[random.Next(backgrounds.Count)];
        var c = Camera;
        var fit = Math.Max(c.Width / (double)photo.Width, c.Height / (double)photo.Height);
        var scale = fit * CorpusDrawing.Between(random, 1, Math.Max(1, Math.Min(3, 1 / fit)));
        var cropW = Math.Min(photo.Width, (int)Math.Ceiling(c.Width / scale));
        var cropH = Math.Min(photo.Height, (int)Math.Ceiling(c.Height / scale));
        using var crop = new Mat(photo, new Rect(random.Next(photo.Width - cropW + 1), random.Next(photo.Height - cropH + 1), cropW, cropH));
        var frame = new Mat();
        Cv2.Resize(crop, frame, new Size(c.Width, c.Height), 0, 0, scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
        return frame;
    }

    // The picture through the homography, shrunk first so a large photo does not alias when it lands small, its
    // edge blended by how much of each frame pixel it covers (a camera sees no dark seam around a print).
    private static void PasteSmooth(Mat frame, Mat picture, Vector2[] quad)
    {
        var side = Enumerable.Range(0, 4).Max(i => Vector2.Distance(quad[i], quad[(i + 1) % 4]));
        var shrink = Math.Min(1.0, 1.5 * side / Math.Max(picture.Width, picture.Height));
        using var small = new Mat();
        if (shrink > 0.95)
        {
            picture.CopyTo(small);
        }
        else
        {
            Cv2.Resize(picture, small, new Size(Math.Max(2, (int)Math.Round(picture.Width * shrink)), Math.Max(2, (int)Math.Round(picture.Height * shrink))), 0, 0, InterpolationFlags.Area);
        }

        float w = small.Width, h = small.Height;
        var source = new[] { new Point2f(-0.5f, -0.5f), new Point2f(w - 0.5f, -0.5f), new Point2f(w - 0.5f, h - 0.5f), new Point2f(-0.5f, h - 0.5f) };
        using var homography = Cv2.GetPerspectiveTransform(source, quad.Select(p => new Point2f(p.X, p.Y)).ToArray());
        using var warped = new Mat();
        Cv2.WarpPerspective(small, warped, homography, frame.Size(), InterpolationFlags.Linear, BorderTypes.Replicate);

        // Coverage of each frame pixel: the outline drawn eight times finer, averaged down.
        const int fine = 8;
        using var big = new Mat(frame.Height * fine, frame.Width * fine, MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(big, quad.Select(p => new Point((int)Math.Round(((p.X + 0.5) * fine) - 0.5), (int)Math.Round(((p.Y + 0.5) * fine) - 0.5))).ToArray(), Scalar.All(255));
        using var cover = new Mat();
        Cv2.Resize(big, cover, frame.Size(), 0, 0, InterpolationFlags.Area);
        using var alpha = new Mat();
        cover.ConvertTo(alpha, MatType.CV_32FC1, 1 / 255.0);
        using var alpha3 = new Mat();
        Cv2.Merge([alpha, alpha, alpha], alpha3);
        using var f = new Mat();
        using var g = new Mat();
        frame.ConvertTo(f, MatType.CV_32FC3);
        warped.ConvertTo(g, MatType.CV_32FC3);
        using var keep = new Mat();
        Cv2.Subtract(Scalar.All(1), alpha3, keep);
        Cv2.Multiply(f, keep, f);
        Cv2.Multiply(g, alpha3, g);
        Cv2.Add(f, g, f);
        f.ConvertTo(frame, MatType.CV_8UC3);
    }

    // A hand reaching in over the print from outside it, moved along its reach until it covers about the wanted
    // share of the print; returns the share it covers.
    private double Hand(Mat frame, Random random, Vector2[] quad, double wanted)
    {
        using var printMask = new Mat(frame.Size(), MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(printMask, quad.Select(p => new Point((int)Math.Round(p.X), (int)Math.Round(p.Y))).ToArray(), Scalar.All(255));
        var printArea = Math.Max(1, Cv2.CountNonZero(printMask));
        var centre = new Vector2(quad.Average(p => p.X), quad.Average(p => p.Y));
        var size = (float)Math.Sqrt(printArea);
        var angle = random.NextDouble() * Math.PI * 2;
        var reach = new Vector2((float)Math.Cos(angle), (float)Math.Sin(angle));
        var shape = new HandShape(random, size);
        using var hand = new Mat(frame.Size(), MatType.CV_8UC1);
        using var overlap = new Mat();
        double Cover(float back)
        {
            hand.SetTo(Scalar.All(0));
            shape.Draw(hand, centre - (reach * back), reach);
            Cv2.BitwiseAnd(hand, printMask, overlap);
            return Cv2.CountNonZero(overlap) / (double)printArea;
        }

        // The palm's distance back from the print's centre: the more back, the less it covers.
        float near = -size, far = 3 * size;
        for (var i = 0; i < 18; i++)
        {
            var mid = (near + far) / 2;
            if (Cover(mid) > wanted)
            {
                near = mid;
            }
            else
            {
                far = mid;
            }
        }

        var covered = Cover(far);
        shape.Paint(frame, hand, random);
        return covered;
    }

    private static void Spoil(Mat frame, Random random, PhotoOptions options, double motion)
    {
        if (motion >= 2)
        {
            // A straight streak of the given length at a random angle: the camera moving during the exposure.
            var length = (int)Math.Ceiling(motion) | 1;
            using var kernel = new Mat(length, length, MatType.CV_32FC1, Scalar.All(0));
            var a = random.NextDouble() * Math.PI;
            var half = (motion - 1) / 2;
            var mid = length / 2;
            Cv2.Line(kernel, new Point((int)Math.Round(mid - (half * Math.Cos(a))), (int)Math.Round(mid - (half * Math.Sin(a)))), new Point((int)Math.Round(mid + (half * Math.Cos(a))), (int)Math.Round(mid + (half * Math.Sin(a)))), Scalar.All(1), 1, LineTypes.AntiAlias);
            var sum = Cv2.Sum(kernel).Val0;
            kernel.ConvertTo(kernel, MatType.CV_32FC1, 1 / sum);
            Cv2.Filter2D(frame, frame, -1, kernel, borderType: BorderTypes.Reflect);
        }

        var focus = random.NextDouble() * options.MaxFocusBlur;
        if (focus > 0.2)
        {
            Cv2.GaussianBlur(frame, frame, new Size(0, 0), focus);
        }

        // Light falling off in one direction, a soft bright or dark patch, and sensor noise.
        int w = frame.Width, h = frame.Height;
        var direction = random.NextDouble() * Math.PI * 2;
        double dx = Math.Cos(direction), dy = Math.Sin(direction);
        var span = (Math.Abs(dx) * w) + (Math.Abs(dy) * h);
        var offset = Math.Min(0, dx * w) + Math.Min(0, dy * h);
        var darkest = CorpusDrawing.Between(random, options.MinLighting, 1);
        double sx = random.Next(w), sy = random.Next(h), radius = CorpusDrawing.Between(random, 0.15, 0.5) * w, strength = CorpusDrawing.Between(random, -0.25, 0.3);
        var noise = random.NextDouble() * options.MaxNoise;
        var gains = new float[w * h];
        var grains = new float[w * h * 3];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var falloff = 1 - ((1 - darkest) * (((x * dx) + (y * dy) - offset) / span));
                var d2 = (((x - sx) * (x - sx)) + ((y - sy) * (y - sy))) / (radius * radius);
                gains[(y * w) + x] = (float)(falloff * (1 + (strength * Math.Exp(-d2))));
            }
        }

        for (var i = 0; i < grains.Length; i++)
        {
            grains[i] = (float)(noise * CorpusDrawing.Gaussian(random));
        }

        using var gain = new Mat(h, w, MatType.CV_32FC1);
        using var grain = new Mat(h, w, MatType.CV_32FC3);
        System.Runtime.InteropServices.Marshal.Copy(gains, 0, gain.Data, gains.Length);
        System.Runtime.InteropServices.Marshal.Copy(grains, 0, grain.Data, grains.Length);
        using var gain3 = new Mat();
        Cv2.Merge([gain, gain, gain], gain3);
        using var f = new Mat();
        frame.ConvertTo(f, MatType.CV_32FC3);
        Cv2.Multiply(f, gain3, f);
        Cv2.Add(f, grain, f);
        f.ConvertTo(frame, MatType.CV_8UC3);
        if (options.JpegQuality.Max > 0)
        {
            var quality = random.Next(options.JpegQuality.Min, options.JpegQuality.Max + 1);
            Cv2.ImEncode(".jpg", frame, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, quality));
            using var decoded = Cv2.ImDecode(jpeg, ImreadModes.Color);
            decoded.CopyTo(frame);
        }
    }
}
