/*
 * Builds synthetic camera frames with a known answer, so a recogniser's output can be compared
 * with where the print really is. Both public methods run the same steps: paint clutter, paste a
 * projected picture if one is wanted, then degrade the whole image. One Random made from the seed
 * passes through these steps, so adding, removing or reordering a draw changes what later steps
 * produce for existing seeds. A single Mat is painted in place throughout and ends up in the
 * returned PrintFrame, whose Dispose releases it.
 */
using System.Numerics;
using OpenCvSharp;

namespace Overprint.Vision.Corpus;

/// <summary>
/// Camera frames made from a seed for print recognition: one print picture seen by a pinhole camera at a
/// chosen size (its longer side as a fraction of the frame's shorter side) and tilt, over clutter of shapes,
/// text and textured patches, then blurred, noised, lit unevenly and JPEG-compressed; or clutter alone. The
/// same seed always makes the same frame and truth.
/// </summary>
public sealed class PrintCorpus
{
    /// <summary>
    /// Held by reference and checked only at construction, so the caller must keep the pictures
    /// alive and unchanged while frames are generated. Altering their pixels or order changes what
    /// a seed yields.
    /// </summary>
    private readonly IReadOnlyList<Mat> pictures;

    /// <param name="pictures">The print pictures (BGR).</param>
    /// <param name="camera">The pinhole camera that sees the print, which sets the frame size.</param>
    public PrintCorpus(IReadOnlyList<Mat> pictures, CameraIntrinsics camera)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        ArgumentNullException.ThrowIfNull(camera);
        // An empty list has to be refused here, because Next(0) returns 0 and Make would then
        // index past the end.
        if (pictures.Count == 0 || pictures.Any(p => p.Empty() || p.Type() != MatType.CV_8UC3))
        {
            throw new ArgumentException("the corpus needs BGR print pictures", nameof(pictures));
        }

        this.pictures = pictures;
        Camera = camera;
    }

    public CameraIntrinsics Camera { get; }

    /// <summary>A frame with one print, as <paramref name="options"/> bounds it (its marker count is ignored).</summary>
    public PrintFrame Generate(int seed, CorpusOptions options) => Make(seed, options, withPrint: true);

    /// <summary>A frame of clutter only, spoiled as <paramref name="options"/> says.</summary>
    public PrintFrame GenerateEmpty(int seed, CorpusOptions options) => Make(seed, options, withPrint: false);

    private PrintFrame Make(int seed, CorpusOptions options, bool withPrint)
    {
        ArgumentNullException.ThrowIfNull(options);
        var random = new Random(seed);
        var frame = Clutter(random);
        PlacedPrint? placed = null;
        if (withPrint)
        {
            var index = random.Next(pictures.Count);
            var picture = pictures[index];
            // A null quad uses up one attempt, and the next draws a new size and tilt. Accepted
            // values therefore lean towards those that can be placed, rather than spreading evenly
            // over the option ranges.
            for (var attempt = 0; attempt < 60 && placed is null; attempt++)
            {
                var fraction = CorpusDrawing.Between(random, options.ViewFraction.Min, options.ViewFraction.Max);
                var tilt = CorpusDrawing.Between(random, options.TiltDegrees.Min, options.TiltDegrees.Max);
                // The cast keeps the aspect ratio fractional: a 300 by 400 picture gives 0.75,
                // where integer division would give 0.
                if (CorpusDrawing.ProjectRectangle(Camera, random, picture.Width / (double)picture.Height, fraction, tilt) is { } quad)
                {
                    placed = Paste(frame, picture, index, quad, fraction, tilt);
                }
            }

            // Throws rather than returning the clutter, since a null print in the result means
            // that none was asked for.
            if (placed is null)
            {
                throw new InvalidOperationException($"seed {seed}: no placement fits the frame");
            }
        }

        Spoil(frame, random, options);
        return new PrintFrame(frame, placed);
    }

    private static PlacedPrint Paste(Mat frame, Mat picture, int index, Vector2[] quad, double fraction, double tilt)
    {
        float w = picture.Width, h = picture.Height;
        // Pixel centres lie on whole coordinates, so the outer edges are half a pixel further out:
        // a picture 100 wide runs from -0.5 to 99.5. The points must follow the quad's order, top
        // left then clockwise, or the picture lands turned or mirrored.
        var source = new[] { new Point2f(-0.5f, -0.5f), new Point2f(w - 0.5f, -0.5f), new Point2f(w - 0.5f, h - 0.5f), new Point2f(-0.5f, h - 0.5f) };
        using var homography = Cv2.GetPerspectiveTransform(source, quad.Select(p => new Point2f(p.X, p.Y)).ToArray());
        CorpusDrawing.PasteWarped(frame, picture, homography);
        return new PlacedPrint(index, quad, fraction, tilt);
    }

    private Mat Clutter(Random random)
    {
        var c = Camera;
        var frame = new Mat(c.Height, c.Width, MatType.CV_8UC3, CorpusDrawing.RandomColour(random, 60, 220));
        Scalar Colour() => CorpusDrawing.RandomColour(random, 0, 255);
        Point At() => new(random.Next(c.Width), random.Next(c.Height));
        for (var i = 0; i < 45; i++)
        {
            // Text owns two of the six outcomes, so about a third of the shapes are words and a
            // sixth are of each other kind.
            switch (random.Next(6))
            {
                case 0:
                    Cv2.Circle(frame, At(), random.Next(4, 60), Colour(), random.Next(2) == 0 ? -1 : random.Next(1, 6), LineTypes.AntiAlias);
                    break;
                case 1:
                    Cv2.Line(frame, At(), At(), Colour(), random.Next(1, 8), LineTypes.AntiAlias);
                    break;
                case 2:
                case 3:
                    Cv2.PutText(frame, CorpusDrawing.Word(random), At(), HersheyFonts.HersheySimplex, CorpusDrawing.Between(random, 0.4, 2.2), Colour(), random.Next(1, 4), LineTypes.AntiAlias);
                    break;
                case 4:
                    Cv2.Rectangle(frame, new Rect(At(), new Size(random.Next(10, 120), random.Next(10, 120))), Colour(), random.Next(2) == 0 ? -1 : 2);
                    break;
                default:
                    Texture(frame, random, At(), random.Next(20, 110));
                    break;
            }
        }

        return frame;
    }

    // A patch of random blocks: corner-rich like a print, but part of nothing.
    private static void Texture(Mat frame, Random random, Point at, int side)
    {
        // Sides of 20 to 109 give cells of 2 to 10 pixels. The last cell may overshoot: side 109
        // draws 11 cells of 10, covering 110.
        var cell = Math.Max(2, side / 10);
        for (var y = 0; y < side; y += cell)
        {
            for (var x = 0; x < side; x += cell)
            {
                Cv2.Rectangle(frame, new Rect(at.X + x, at.Y + y, cell, cell), CorpusDrawing.RandomColour(random, 0, 255), -1);
            }
        }
    }

    /// <summary>
    /// Order matters: grain is added after the blur so it stays sharp from pixel to pixel, and
    /// compression comes last so it acts on the grain too.
    /// </summary>
    private static void Spoil(Mat frame, Random random, CorpusOptions options)
    {
        var blur = random.NextDouble() * options.MaxBlur;
        if (blur > 0.2)
        {
            Cv2.GaussianBlur(frame, frame, new Size(0, 0), blur);
        }

        // Lighting that falls off across the frame in a random direction, and sensor noise.
        var noise = random.NextDouble() * options.MaxNoise;
        var direction = random.NextDouble() * Math.PI * 2;
        double dx = Math.Cos(direction), dy = Math.Sin(direction);
        int w = frame.Width, h = frame.Height;
        // Over the frame, x * dx + y * dy starts at offset and extends over span, which scales the
        // falloff to between 0 and 1. With light falling leftwards (dx = -1, dy = 0) and w = 640,
        // offset is -640 and span 640, so x = 0 gives 1, the darkest edge, where v equals
        // MinLighting.
        var span = (Math.Abs(dx) * w) + (Math.Abs(dy) * h);
        var offset = Math.Min(0, dx * w) + Math.Min(0, dy * h);
        using var light = new Mat(h, w, MatType.CV_32FC3);
        using var grain = new Mat(h, w, MatType.CV_32FC3);
        var lights = new float[w * h * 3];
        var grains = new float[w * h * 3];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var v = (float)(1 - ((1 - options.MinLighting) * (((x * dx) + (y * dy) - offset) / span)));
                var i = ((y * w) + x) * 3;
                lights[i] = lights[i + 1] = lights[i + 2] = v;
                // Each channel gets its own draw, so the grain is coloured, while the light factor
                // is shared and leaves the hue alone.
                for (var ch = 0; ch < 3; ch++)
                {
                    grains[i + ch] = (float)(noise * CorpusDrawing.Gaussian(random));
                }
            }
        }

        System.Runtime.InteropServices.Marshal.Copy(lights, 0, light.Data, lights.Length);
        System.Runtime.InteropServices.Marshal.Copy(grains, 0, grain.Data, grains.Length);
        // Floats hold negative grain and values above 255 until the final conversion rounds and
        // clamps them once.
        using var f = new Mat();
        frame.ConvertTo(f, MatType.CV_32FC3);
        Cv2.Multiply(f, light, f);
        Cv2.Add(f, grain, f);
        f.ConvertTo(frame, MatType.CV_8UC3);
        if (options.JpegQuality.Max > 0)
        {
            // Next excludes its upper bound, so the added 1 lets the maximum quality be drawn.
            var quality = random.Next(options.JpegQuality.Min, options.JpegQuality.Max + 1);
            Cv2.ImEncode(".jpg", frame, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, quality));
            using var decoded = Cv2.ImDecode(jpeg, ImreadModes.Color);
            decoded.CopyTo(frame);
        }
    }
}
