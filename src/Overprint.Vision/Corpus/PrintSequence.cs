using System.Numerics;
using OpenCvSharp;
using Overprint.Vision.Tracking;

namespace Overprint.Vision.Corpus;

/// <summary>
/// Camera sequences made from a seed for print tracking: one print picture moving along a known
/// <see cref="SequencePath"/> in front of a still, cluttered background, or lying on a photo
/// (<see cref="Surface"/>) that moves with it as a desk does under a moving camera, each frame with its own
/// noise and slight blur. The same seed always makes the same frames and truth.
/// </summary>
public sealed class PrintSequence
{
    /// <summary>How many print widths the <see cref="Surface"/> spans.</summary>
    public const double SurfaceWidths = 6;

    private readonly Mat picture;

    private readonly Mat? surface;

    /// <param name="picture">The print's picture (BGR).</param>
    /// <param name="camera">The pinhole camera that sees the print, which sets the frame size.</param>
    /// <param name="printWidth">The print's physical width: the unit of the truth's positions.</param>
    public PrintSequence(Mat picture, CameraIntrinsics camera, float printWidth = 1f)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentNullException.ThrowIfNull(camera);
        if (picture.Empty() || picture.Type() != MatType.CV_8UC3)
        {
            throw new ArgumentException("the sequence needs a BGR print picture", nameof(picture));
        }

        this.picture = picture;
        Camera = camera;
        PrintWidth = printWidth;
    }

    public CameraIntrinsics Camera { get; }

    /// <summary>
    /// Sets the scale of the poses only: doubling it doubles the depth and the positions, and
    /// leaves the corners on screen where they were.
    /// </summary>
    public float PrintWidth { get; }

    /// <summary>
    /// A photo (BGR) the print lies in the middle of, <see cref="SurfaceWidths"/> print widths across; null for
    /// the still cluttered background.
    /// </summary>
    public Mat? Surface
    {
        get => surface;
        init => surface = value is null || (!value.Empty() && value.Type() == MatType.CV_8UC3) ? value : throw new ArgumentException("the surface must be a BGR photo", nameof(value));
    }

    /// <summary>
    /// The frames, made one at a time as they are enumerated; each belongs to the caller. The first
    /// <paramref name="hold"/> of them (beyond <paramref name="frames"/>) keep the path's first place, as a
    /// camera held still before it moves, each with its own noise.
    /// </summary>
    public IEnumerable<SequenceFrame> Generate(int seed, SequencePath path, int frames, int hold = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 2);
        ArgumentOutOfRangeException.ThrowIfNegative(hold);
        var random = new Random(seed);
        using var background = Background(random);
        var phase = random.NextDouble() * Math.PI * 2;
        for (var i = 0; i < frames + hold; i++)
        {
            var t = Math.Max(0, i - hold) / (double)(frames - 1);
            var (u, v, fraction, tilt, axis, spin) = Place(path, t, phase);
            var pose = PoseAt(u, v, fraction, tilt, axis, spin);
            var corners = Corners(pose);
            Mat image;
            if (surface is null)
            {
                image = background.Clone();
            }
            else
            {
                using var onPrint = Homography(picture.Width, picture.Height, corners);
                image = OnSurface(surface, onPrint);
            }

            // Shrunk first where it lands small, as a lens would blur it, so the warp does not alias.
            var side = Enumerable.Range(0, 4).Max(k => Vector2.Distance(corners[k], corners[(k + 1) % 4]));
            var shrink = Math.Min(1.0, 1.5 * side / Math.Max(picture.Width, picture.Height));
            using var small = shrink > 0.95 ? picture.Clone() : picture.Resize(new Size(Math.Max(2, (int)Math.Round(picture.Width * shrink)), Math.Max(2, (int)Math.Round(picture.Height * shrink))), 0, 0, InterpolationFlags.Area);
            using (var homography = Homography(small.Width, small.Height, corners))
            {
                CorpusDrawing.PasteWarped(image, small, homography);
            }

            var cover = i < hold ? 0 : CoverAt(path, t, frames);
            if (cover > 0)
            {
                Cover(image, corners, cover, random.Next());
            }

            Spoil(image, random);
            var inside = corners.All(c => c.X >= 0 && c.Y >= 0 && c.X < Camera.Width && c.Y < Camera.Height);
            var outside = corners.All(c => c.X < 0) || corners.All(c => c.Y < 0) || corners.All(c => c.X >= Camera.Width) || corners.All(c => c.Y >= Camera.Height);
            yield return new SequenceFrame(image, i, corners, pose, inside && cover <= 0, outside || cover >= 1);
        }
    }

    private static (double U, double V, double Fraction, double Tilt, double Axis, double Spin) Place(SequencePath path, double t, double phase) => path switch
    {
        SequencePath.Glide => (-0.3 + (0.6 * t), 0.2 * Math.Sin(2 * Math.PI * t), 0.45, 30 * Math.Sin(Math.PI * t), phase + t, 0.2 * Math.Sin(2 * Math.PI * t)),
        SequencePath.Swing => (0.45 * Math.Sin(4 * Math.PI * t), 0.25 * Math.Sin((2 * Math.PI * t) + 1), 0.4, 45 * Math.Abs(Math.Sin(2 * Math.PI * t)), phase + (2 * t), 0.4 * Math.Sin(3 * Math.PI * t)),
        SequencePath.Approach => (0.1 * Math.Sin(phase), 0.1 * Math.Cos(phase), 0.35 + (0.45 * t), 20, phase, 0.6 * t),
        SequencePath.Exit => (1.8 * Math.Pow(Math.Sin(Math.PI * t), 4), 0.1 * Math.Sin(phase), 0.4, 15, phase, 0.1),
        SequencePath.Cover => (0.05 * Math.Sin(2 * Math.PI * t), 0, 0.45, 20, phase, 0.1 * t),
        SequencePath.Handheld => (0.3 * Math.Sin(2 * Math.PI * t), 0.15 * Math.Sin((3 * Math.PI * t) + phase), 0.45 + (0.2 * Math.Sin(3 * Math.PI * t)), 5 + (30 * Math.Abs(Math.Sin(1.5 * Math.PI * t))), phase + t, 0.3 * Math.Sin(2 * Math.PI * t)),
        _ => throw new ArgumentOutOfRangeException(nameof(path)),
    };

    // How much of the print's width a cover hides: slid over it, then taken away at once.
    private static double CoverAt(SequencePath path, double t, int frames) => path switch
    {
        SequencePath.Cover => Math.Clamp((t - 0.3) / 0.1, 0, 1) * (t < 0.6 ? 1 : 0),
        // Whole for a third of a second at 30 frames a second, however long the sequence.
        SequencePath.Handheld => t < 0.5 ? Math.Clamp((t - 0.45) / 0.05, 0, 1) : (t - 0.5) * (frames - 1) < 10 ? 1 : 0,
        _ => 0,
    };

    // u and v place the centre across the view (−1 to 1 at its edges); fraction is the print's longer side over the view's shorter one.
    private PrintPose PoseAt(double u, double v, double fraction, double tiltDegrees, double axisAngle, double spin)
    {
        var c = Camera;
        var longer = Math.Max(1, picture.Height / (double)picture.Width) * PrintWidth;
        var depth = c.Fx * longer / (fraction * Math.Min(c.Width, c.Height));
        var centre = new Vector3((float)(u * (c.Width / 2.0) / c.Fx * depth), (float)(v * (c.Height / 2.0) / c.Fy * depth), (float)depth);
        var axis = new Vector3((float)Math.Cos(axisAngle), (float)Math.Sin(axisAngle), 0);
        var rotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)spin), Quaternion.CreateFromAxisAngle(axis, (float)(tiltDegrees * Math.PI / 180)));
        return new PrintPose(centre, rotation);
    }

    private Vector2[] Corners(PrintPose pose)
    {
        var c = Camera;
        var hw = PrintWidth / 2f;
        var hh = PrintWidth * picture.Height / picture.Width / 2f;
        return new[] { new Vector3(-hw, -hh, 0), new Vector3(hw, -hh, 0), new Vector3(hw, hh, 0), new Vector3(-hw, hh, 0) }
            .Select(p => Vector3.Transform(p, pose.Rotation) + pose.Position)
            .Select(p => new Vector2((float)((c.Fx * p.X / p.Z) + c.Cx), (float)((c.Fy * p.Y / p.Z) + c.Cy)))
            .ToArray();
    }

    // From a picture of this size (its outer edges at -0.5 and size - 0.5) to the corners.
    private static Mat Homography(int width, int height, Vector2[] corners)
    {
        float w = width, h = height;
        var source = new[] { new Point2f(-0.5f, -0.5f), new Point2f(w - 0.5f, -0.5f), new Point2f(w - 0.5f, h - 0.5f), new Point2f(-0.5f, h - 0.5f) };
        return Cv2.GetPerspectiveTransform(source, corners.Select(c => new Point2f(c.X, c.Y)).ToArray());
    }

    // The surface through the print's own homography: it lies in the print's plane, centred on it; beyond its
    // edge, a plain dark floor.
    private Mat OnSurface(Mat surface, Mat homography)
    {
        var k = picture.Width * SurfaceWidths / surface.Width;
        using var place = new Mat(3, 3, MatType.CV_64FC1, Scalar.All(0));
        place.Set(0, 0, k);
        place.Set(1, 1, k);
        place.Set(0, 2, (picture.Width - (k * surface.Width)) / 2);
        place.Set(1, 2, (picture.Height - (k * surface.Height)) / 2);
        place.Set(2, 2, 1.0);
        using var toFrame = homography * place;
        using var full = toFrame.ToMat();
        var image = new Mat();
        Cv2.WarpPerspective(surface, image, full, new Size(Camera.Width, Camera.Height), InterpolationFlags.Linear, BorderTypes.Constant, new Scalar(60, 62, 66));
        return image;
    }

    private Mat Background(Random random)
    {
        var c = Camera;
        var frame = new Mat(c.Height, c.Width, MatType.CV_8UC3, CorpusDrawing.RandomColour(random, 60, 200));
        for (var i = 0; i < 40; i++)
        {
            // Position and colour are drawn before the kind of shape, so each shape uses them
            // whichever case follows.
            var at = new Point(random.Next(c.Width), random.Next(c.Height));
            var colour = CorpusDrawing.RandomColour(random, 0, 255);
            switch (random.Next(3))
            {
                case 0:
                    Cv2.Circle(frame, at, random.Next(4, 50), colour, random.Next(2) == 0 ? -1 : random.Next(1, 5), LineTypes.AntiAlias);
                    break;
                case 1:
                    Cv2.PutText(frame, CorpusDrawing.Word(random), at, HersheyFonts.HersheySimplex, CorpusDrawing.Between(random, 0.4, 1.8), colour, random.Next(1, 3), LineTypes.AntiAlias);
                    break;
                default:
                    Cv2.Rectangle(frame, new Rect(at, new Size(random.Next(10, 100), random.Next(10, 100))), colour, random.Next(2) == 0 ? -1 : 2);
                    break;
            }
        }

        return frame;
    }

    // A plain, slightly mottled object slid over the print from its left, covering this share of its width.
    private static void Cover(Mat image, Vector2[] corners, double share, int seed)
    {
        var random = new Random(seed);
        // A margin of 12 pixels on each side makes a full share reach past the whole print. For
        // corners from x = 100 to 300 the object runs from 88 to 312, and a share of 0.5 puts its
        // edge at 200.
        float left = corners.Min(p => p.X) - 12, right = corners.Max(p => p.X) + 12;
        float top = corners.Min(p => p.Y) - 12, bottom = corners.Max(p => p.Y) + 12;
        var edge = left + ((right - left) * (float)share);
        // Clipped to the image, as a Mat view may not reach outside it; an empty intersection
        // leaves nothing to draw.
        var box = new Rect((int)left, (int)top, (int)Math.Ceiling(edge - left), (int)Math.Ceiling(bottom - top)) & new Rect(0, 0, image.Width, image.Height);
        if (box.Width <= 0 || box.Height <= 0)
        {
            return;
        }

        // A view onto the image's own pixels, so SetTo and Add below write straight into the
        // frame.
        using var patch = new Mat(image, box);
        patch.SetTo(new Scalar(150, 160, 175));
        var bytes = new byte[box.Width * box.Height * 3];
        random.NextBytes(bytes);
        for (var i = 0; i < bytes.Length; i++)
        {
            // Mottling of 0 to 13 on top of the flat colour peaks at 188, so no channel saturates.
            bytes[i] = (byte)(bytes[i] % 14);
        }

        using var mottle = new Mat(box.Height, box.Width, MatType.CV_8UC3);
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, mottle.Data, bytes.Length);
        Cv2.Add(patch, mottle, patch);
    }

    private static void Spoil(Mat image, Random random)
    {
        var blur = random.NextDouble() * 0.8;
        if (blur > 0.2)
        {
            Cv2.GaussianBlur(image, image, new Size(0, 0), blur);
        }

        CorpusDrawing.AddGrain(image, 2 + (random.NextDouble() * 3), random);
    }
}
