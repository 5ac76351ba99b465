/*
 * Builds test frames for marker detection in which the exact corner positions are known. Generate
 * drives the work: Clutter paints the scene, Project finds a place on screen for each marker,
 * Paste warps the picture in and works out its true corners, and Spoil degrades the finished
 * image. Spoiling comes last, so blur, noise, lighting and compression act on markers and clutter
 * alike while the recorded corners stay valid. One Random made from the seed is passed through all
 * the steps, so adding, removing or reordering a single draw changes the frames that existing
 * seeds give.
 */
using System.Numerics;
using OpenCvSharp;
using Overprint.Platform.Markers;

namespace Overprint.Vision.Corpus;

/// <summary>
/// Camera frames made from a seed: marker pictures seen by a pinhole camera at a chosen size and tilt, laid
/// over clutter (shapes, text and marker-like squares whose cells mean nothing), then blurred, noised, lit
/// unevenly and JPEG-compressed. The same seed always makes the same frame and truth.
/// </summary>
internal sealed class MarkerCorpus
{
    private readonly IReadOnlyList<Mat> pictures;

    /// <param name="pictures">The marker pictures (BGR, square, margin included).</param>
    /// <param name="camera">The pinhole camera that sees the markers, which sets the frame size.</param>
    public MarkerCorpus(IReadOnlyList<Mat> pictures, CameraIntrinsics camera)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        ArgumentNullException.ThrowIfNull(camera);
        // An empty list would leave Generate nothing to index, and its remainder by the count
        // would divide by zero. Pictures must be square because Paste takes the width for both
        // sides.
        if (pictures.Count == 0 || pictures.Any(p => p.Empty() || p.Width != p.Height || p.Type() != MatType.CV_8UC3))
        {
            throw new ArgumentException("the corpus needs square BGR marker pictures", nameof(pictures));
        }

        // The list is kept, not copied, and its pictures are not disposed here, so they must
        // outlive the corpus.
        this.pictures = pictures;
        Camera = camera;
    }

    public CameraIntrinsics Camera { get; }

    /// <summary>
    /// The result can hold fewer markers than asked for: one that finds no free place is left out
    /// without an error, so count the placed list, not the option.
    /// </summary>
    public CorpusFrame Generate(int seed, CorpusOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var random = new Random(seed);
        var frame = Clutter(random);
        var placed = new List<PlacedMarker>();
        var boxes = new List<Rect2d>();
        for (var m = 0; m < options.Markers; m++)
        {
            // A single marker gets a random picture; several take the pictures in turn, so five
            // markers from three pictures use 0, 1, 2, 0, 1.
            var index = options.Markers == 1 ? random.Next(pictures.Count) : m % pictures.Count;
            // Size and tilt are drawn again on each attempt, so a marker too large for the space
            // left may still fit at a smaller size.
            for (var attempt = 0; attempt < 40; attempt++)
            {
                var fraction = CorpusDrawing.Between(random, options.ViewFraction.Min, options.ViewFraction.Max);
                var tilt = CorpusDrawing.Between(random, options.TiltDegrees.Min, options.TiltDegrees.Max);
                if (Project(random, fraction, tilt) is not Vector2[] quad)
                {
                    continue;
                }

                var box = Bounds(quad);
                // Upright bounding boxes are compared, which is stricter than comparing outlines:
                // two turned markers may be refused though they would not touch, but accepted ones
                // cannot overlap.
                if (boxes.Any(b => b.IntersectsWith(box)))
                {
                    continue;
                }

                boxes.Add(box);
                placed.Add(Paste(frame, pictures[index], index, quad, fraction, tilt));
                break;
            }
        }

        Spoil(frame, random, options);
        return new CorpusFrame(frame, placed);
    }

    private static Rect2d Bounds(Vector2[] q) =>
        new(q.Min(p => p.X), q.Min(p => p.Y), q.Max(p => p.X) - q.Min(p => p.X), q.Max(p => p.Y) - q.Min(p => p.Y));

    // The picture's outer corners on screen for a unit square at the given size and tilt, or null when it does not fit.
    private Vector2[]? Project(Random random, double fraction, double tiltDegrees)
    {
        var c = Camera;
        // The spin turns the square within its own plane and must come before the tilt; the tilt
        // axis also lies in that plane, so the tilt is exactly the angle away from facing the
        // camera.
        var spin = Matrix4x4.CreateRotationZ((float)(random.NextDouble() * Math.PI * 2));
        var axisAngle = random.NextDouble() * Math.PI * 2;
        var axis = new Vector3((float)Math.Cos(axisAngle), (float)Math.Sin(axisAngle), 0);
        var tilt = Matrix4x4.CreateFromAxisAngle(axis, (float)(tiltDegrees * Math.PI / 180));
        // A unit square facing the camera at this depth spans Fx / depth pixels. With Fx 800, a
        // 640x480 frame and fraction 0.5, depth is 3.33 and the width 240 pixels, half the shorter
        // side.
        var depth = c.Fx / (fraction * Math.Min(c.Width, c.Height));
        var square = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) };
        var turned = square.Select(p => Vector3.Transform(Vector3.Transform(p, spin), tilt)).ToArray();
        for (var attempt = 0; attempt < 10; attempt++)
        {
            // Scaling by depth over focal length undoes the projection, so the centre lands evenly
            // over an area the size of the frame around the principal point.
            var centre = new Vector3((float)((random.NextDouble() - 0.5) * c.Width / c.Fx * depth), (float)((random.NextDouble() - 0.5) * c.Height / c.Fy * depth), (float)depth);
            var quad = turned.Select(p => p + centre).Select(p => new Vector2((float)((c.Fx * p.X / p.Z) + c.Cx), (float)((c.Fy * p.Y / p.Z) + c.Cy))).ToArray();
            if (quad.All(p => p.X >= 2 && p.Y >= 2 && p.X <= c.Width - 3 && p.Y <= c.Height - 3))
            {
                return quad;
            }
        }

        return null;
    }

    private static PlacedMarker Paste(Mat frame, Mat picture, int index, Vector2[] quad, double fraction, double tilt)
    {
        // Pixel centres at whole coordinates: the picture's outer edge lies half a pixel outside its first pixel.
        var s = picture.Width;
        // The corners run in the same order as the square in Project; a mismatch would mirror or
        // turn the pasted picture.
        var source = new[] { new Point2f(-0.5f, -0.5f), new Point2f(s - 0.5f, -0.5f), new Point2f(s - 0.5f, s - 0.5f), new Point2f(-0.5f, s - 0.5f) };
        using var h = Cv2.GetPerspectiveTransform(source, quad.Select(p => new Point2f(p.X, p.Y)).ToArray());
        CorpusDrawing.PasteWarped(frame, picture, h);

        // The truth is the square inside the margin, not the picture's edge, sent through the same
        // homography. For a 220 pixel picture with a margin of 10, its corners lie at 9.5 and
        // 209.5.
        var margin = (float)Math.Round(MarkerLayout.MarginModules * (double)s / MarkerLayout.PictureModules);
        var frameCorners = new[] { new Point2d(margin - 0.5, margin - 0.5), new Point2d(s - margin - 0.5, margin - 0.5), new Point2d(s - margin - 0.5, s - margin - 0.5), new Point2d(margin - 0.5, s - margin - 0.5) };
        var truth = Cv2.PerspectiveTransform(frameCorners, h).Select(p => new Vector2((float)p.X, (float)p.Y)).ToArray();
        return new PlacedMarker(index, truth, fraction, tilt);
    }

    private Mat Clutter(Random random)
    {
        var c = Camera;
        var frame = new Mat(c.Height, c.Width, MatType.CV_8UC3, CorpusDrawing.RandomColour(random, 60, 220));
        Scalar Colour() => CorpusDrawing.RandomColour(random, 0, 255);
        Point At() => new(random.Next(c.Width), random.Next(c.Height));
        for (var i = 0; i < 40; i++)
        {
            // Values 4 and 5 both fall to the default, so about a third of the shapes are decoys.
            switch (random.Next(6))
            {
                case 0:
                    Cv2.Circle(frame, At(), random.Next(4, 60), Colour(), random.Next(2) == 0 ? -1 : random.Next(1, 6), LineTypes.AntiAlias);
                    break;
                case 1:
                    Cv2.Line(frame, At(), At(), Colour(), random.Next(1, 8), LineTypes.AntiAlias);
                    break;
                case 2:
                    Cv2.PutText(frame, CorpusDrawing.Word(random), At(), HersheyFonts.HersheySimplex, CorpusDrawing.Between(random, 0.4, 2.2), Colour(), random.Next(1, 4), LineTypes.AntiAlias);
                    break;
                case 3:
                    Cv2.FillConvexPoly(frame, Quad(random, At(), random.Next(10, 90)), Colour(), LineTypes.AntiAlias);
                    break;
                default:
                    Decoy(frame, random, At(), random.Next(24, 140));
                    break;
            }
        }

        return frame;
    }

    // A dark frame on white with cells that follow no code: it must never be read as a marker.
    private static void Decoy(Mat frame, Random random, Point centre, int side)
    {
        var cell = Math.Max(1, side / 22);
        var x0 = centre.X - (side / 2);
        var y0 = centre.Y - (side / 2);
        Cv2.Rectangle(frame, new Rect(x0, y0, cell * 22, cell * 22), Scalar.White, -1);
        Cv2.Rectangle(frame, new Rect(x0 + cell, y0 + cell, cell * 20, cell * 20), Scalar.Black, -1);
        // With the shift of one below, this fills cells 2 to 19 of 22, leaving a black ring one
        // cell wide inside the white border.
        for (var y = 1; y < 19; y++)
        {
            for (var x = 1; x < 19; x++)
            {
                // The middle ten by ten cells are always white. The draw stands first so that it
                // is made for every cell, whatever its position.
                if (random.Next(2) == 0 || (x > 4 && x < 15 && y > 4 && y < 15))
                {
                    Cv2.Rectangle(frame, new Rect(x0 + ((x + 1) * cell), y0 + ((y + 1) * cell), cell, cell), Scalar.White, -1);
                }
            }
        }
    }

    private static Point[] Quad(Random random, Point centre, int size)
    {
        var angle = random.NextDouble() * Math.PI;
        return Enumerable.Range(0, 4).Select(i =>
        {
            // Each corner strays at most 0.2 radians from its quarter turn, so the corners keep
            // their order around the circle and the shape stays convex, as FillConvexPoly
            // requires.
            var a = angle + (i * Math.PI / 2) + ((random.NextDouble() - 0.5) * 0.4);
            return new Point(centre.X + (int)(Math.Cos(a) * size), centre.Y + (int)(Math.Sin(a) * size));
        }).ToArray();
    }

    private static void Spoil(Mat frame, Random random, CorpusOptions options)
    {
        var blur = random.NextDouble() * options.MaxBlur;
        // Skipping tiny sigmas also keeps zero away from GaussianBlur, which derives the kernel
        // size from sigma here.
        if (blur > 0.2)
        {
            Cv2.GaussianBlur(frame, frame, new Size(0, 0), blur);
        }

        // Lighting that falls off across the frame in a random direction, and sensor noise.
        var noise = random.NextDouble() * options.MaxNoise;
        var direction = random.NextDouble() * Math.PI * 2;
        double dx = Math.Cos(direction), dy = Math.Sin(direction);
        int w = frame.Width, h = frame.Height;
        // Span and offset map the position along the light's direction to 0 to 1 whatever its
        // sign. For dx = -1, dy = 0 and width 640, x = 0 gives 1 (darkest) and x = 639 gives
        // 1/640.
        var span = (Math.Abs(dx) * w) + (Math.Abs(dy) * h);
        var offset = Math.Min(0, dx * w) + Math.Min(0, dy * h);
        var bytes = new byte[w * h * 3];
        // One copy of the whole buffer relies on rows of three-byte pixels lying without gaps, as
        // in the Mat that Clutter allocates; a view into a larger Mat would not do.
        System.Runtime.InteropServices.Marshal.Copy(frame.Data, bytes, 0, bytes.Length);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var along = ((x * dx) + (y * dy) - offset) / span;
                var light = 1 - ((1 - options.MinLighting) * along);
                for (var ch = 0; ch < 3; ch++)
                {
                    var i = (((y * w) + x) * 3) + ch;
                    // Noise is added after the light is applied, so dark areas are as noisy as
                    // bright ones, and it is drawn separately for each channel.
                    var v = (bytes[i] * light) + (noise * CorpusDrawing.Gaussian(random));
                    bytes[i] = (byte)Math.Clamp(Math.Round(v), 0, 255);
                }
            }
        }

        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, frame.Data, bytes.Length);
        if (options.JpegQuality.Max > 0)
        {
            // The upper bound of Next is exclusive, so the added one lets the maximum quality be
            // drawn.
            var quality = random.Next(options.JpegQuality.Min, options.JpegQuality.Max + 1);
            Cv2.ImEncode(".jpg", frame, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, quality));
            using var decoded = Cv2.ImDecode(jpeg, ImreadModes.Color);
            decoded.CopyTo(frame);
        }
    }
}
