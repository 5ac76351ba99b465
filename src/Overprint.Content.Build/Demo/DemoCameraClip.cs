using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Overprint.Content.Imaging;
using Overprint.Vision.Corpus;
using OpenCvSharp;

namespace Overprint.Content.Demo;

/// <summary>
/// A recording to try camera mode without a camera: a hand-held 640x480 camera over a plain desk on which the
/// "HarbourPoster" print and the "ToyRobot" VuMark lie. It holds over the print, pans to the marker, holds there and
/// pans back, wobbling as a hand does, with a little blur, sensor noise and uneven light. Everything comes from the
/// seed, and the path is periodic, so the clip loops without a jump. It is drawn here, beside the demo's pictures,
/// because it is made of them and is demo content; the recognition corpus in Vision draws clutter, not a scene.
/// </summary>
public static class DemoCameraClip
{
    public const int Width = 640;

    public const int Height = 480;

    public const int FrameRate = 30;

    /// <summary>Length of one loop in seconds.</summary>
    public const int Seconds = 12;

    public const int FrameCount = FrameRate * Seconds;

    /// <summary>The camera's horizontal field of view, the viewer's default for a camera.</summary>
    public const double FieldOfView = 60;

    public const int DefaultSeed = 14;

    /// <summary>The print in the clip, at the middle of the desk.</summary>
    public const string Print = "HarbourPoster";

    /// <summary>The VuMark in the clip, to the right of the print.</summary>
    public const string Marker = "ToyRobot";

    /// <summary>Widths on the desk, in the target database's units.</summary>
    public const float PrintWidth = 10;

    public const float MarkerWidth = 8;

    /// <summary>Where the marker's centre lies: this far right of the print's.</summary>
    public const float MarkerOffset = 26;

    /// <summary>The picture folder, and the two encodings of it, inside the output folder.</summary>
    public const string PictureFolder = "pictures";

    public const string Mp4File = "desk.mp4";

    public const string WebmFile = "desk.webm";

    /// <summary>A calibration of the clip's camera for <c>--camera-calibration</c>.</summary>
    public const string CalibrationFile = "camera.json";

    // Desk texture: this many pixels per unit over this area (x, y from, to).
    private const float DeskPixelsPerUnit = 8;
    private static readonly (float X0, float Y0, float X1, float Y1) DeskArea = (-40, -40, 70, 40);

    /// <summary>Seconds of the loop spent over the print at its start, panning, over the marker, panning back.</summary>
    private static readonly double[] Legs = [4.5, 1.5, 4, 1.5, 0.5];

    /// <summary>The camera's intrinsics: fx = fy, principal point in the middle.</summary>
    public static (double Fx, double Fy, double Cx, double Cy) Intrinsics
    {
        get
        {
            var f = Width / 2.0 / Math.Tan(FieldOfView * Math.PI / 360);
            return (f, f, Width / 2.0, Height / 2.0);
        }
    }

    /// <summary>Where the print's corners are in frame <paramref name="index"/> (top-left, top-right, bottom-right, bottom-left of the picture), in pixels.</summary>
    public static Point2f[] PrintCorners(int index, int seed = DefaultSeed) =>
        Project(new Path(seed).At(index / (double)FrameRate), Sheet(0, PrintWidth, DemoPictures.PrintHeight / (float)DemoPictures.PrintWidth));

    /// <summary>Where the marker's corners are in frame <paramref name="index"/>, in the same order.</summary>
    public static Point2f[] MarkerCorners(int index, int seed = DefaultSeed) =>
        Project(new Path(seed).At(index / (double)FrameRate), Sheet(MarkerOffset, MarkerWidth, 1));

    /// <summary>
    /// Writes the clip into <paramref name="folder"/>: the pictures (JPEG, in name order), and, when asked, the same
    /// frames as MP4 (H.264) and WebM (VP8) through ffmpeg, and the camera's calibration. Returns the files written.
    /// </summary>
    public static IReadOnlyList<string> Write(string folder, int seed = DefaultSeed, bool mp4 = true, bool webm = true, int frames = FrameCount)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        var pictures = System.IO.Path.Combine(folder, PictureFolder);
        Directory.CreateDirectory(pictures);
        foreach (var old in Directory.EnumerateFiles(pictures, "frame-*.jpg"))
        {
            File.Delete(old);
        }

        using var scene = new Scene(seed);
        Parallel.For(0, frames, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i =>
        {
            using var frame = scene.Render(i);
            Cv2.ImWrite(System.IO.Path.Combine(pictures, FrameName(i)), frame, new ImageEncodingParam(ImwriteFlags.JpegQuality, 92));
        });

        var written = new List<string> { pictures };
        var (fx, fy, cx, cy) = Intrinsics;
        var calibration = System.IO.Path.Combine(folder, CalibrationFile);
        File.WriteAllText(calibration, string.Create(CultureInfo.InvariantCulture, $$"""{"fx": {{fx:0.###}}, "fy": {{fy:0.###}}, "cx": {{cx}}, "cy": {{cy}}, "width": {{Width}}, "height": {{Height}}}""") + "\n");
        written.Add(calibration);
        var input = System.IO.Path.Combine(pictures, "frame-%04d.jpg");
        if (mp4)
        {
            written.Add(Encode(input, System.IO.Path.Combine(folder, Mp4File), "-c:v libx264 -preset fast -crf 18 -pix_fmt yuv420p -movflags +faststart"));
        }

        if (webm)
        {
            written.Add(Encode(input, System.IO.Path.Combine(folder, WebmFile), "-c:v libvpx -b:v 2500k -crf 8 -auto-alt-ref 0 -cpu-used 4"));
        }

        return written;
    }

    /// <summary>The file name of picture <paramref name="index"/>.</summary>
    public static string FrameName(int index) => string.Create(CultureInfo.InvariantCulture, $"frame-{index:0000}.jpg");

    /// <summary>Draws frame <paramref name="index"/> (BGR).</summary>
    public static Mat Render(int index, int seed = DefaultSeed)
    {
        using var scene = new Scene(seed);
        return scene.Render(index);
    }

    private static string Encode(string input, string output, string codecs)
    {
        List<string> args =
        [
            "-hide_banner", "-loglevel", "error", "-y",
            "-framerate", FrameRate.ToString(CultureInfo.InvariantCulture), "-i", input,
            .. codecs.Split(' '),
            "-threads", "2",
            "-map_metadata", "-1",
            output,
        ];
        DemoVideoClips.Run(args);
        return output;
    }

    // A sheet's corners on the desk (z = 0, y away from the viewer), top-left first, as its picture's corners go.
    private static Vector3[] Sheet(float centreX, float width, float aspect)
    {
        var half = new Vector2(width / 2, width * aspect / 2);
        return
        [
            new(centreX - half.X, half.Y, 0),
            new(centreX + half.X, half.Y, 0),
            new(centreX + half.X, -half.Y, 0),
            new(centreX - half.X, -half.Y, 0),
        ];
    }

    private static Point2f[] Project(Pose pose, Vector3[] points)
    {
        var (fx, fy, cx, cy) = Intrinsics;
        return points.Select(p =>
        {
            var d = p - pose.Position;
            var x = Vector3.Dot(d, pose.Right);
            var y = Vector3.Dot(d, pose.Down);
            var z = Vector3.Dot(d, pose.Forward);
            return new Point2f((float)(cx + (fx * x / z)), (float)(cy + (fy * y / z)));
        }).ToArray();
    }

    private static Mat Picture(Raster raster)
    {
        using var rgba = new Mat(raster.Height, raster.Width, MatType.CV_8UC4);
        Marshal.Copy(raster.Pixels, 0, rgba.Data, raster.Pixels.Length);
        using var paper = new Mat(raster.Height, raster.Width, MatType.CV_8UC3, new Scalar(246, 248, 248));
        // Transparent parts show the paper they are printed on.
        var channels = rgba.Split();
        using var colour = new Mat();
        Cv2.Merge([channels[2], channels[1], channels[0]], colour);
        using var alpha = new Mat();
        Cv2.Merge([channels[3], channels[3], channels[3]], alpha);
        foreach (var c in channels)
        {
            c.Dispose();
        }

        using var a = new Mat();
        alpha.ConvertTo(a, MatType.CV_32FC3, 1 / 255.0);
        using var fg = new Mat();
        colour.ConvertTo(fg, MatType.CV_32FC3);
        using var bg = new Mat();
        paper.ConvertTo(bg, MatType.CV_32FC3);
        using var ones = new Mat(a.Size(), MatType.CV_32FC3, Scalar.All(1));
        using var blended = (fg.Mul(a) + bg.Mul(ones - a)).ToMat();
        var result = new Mat();
        blended.ConvertTo(result, MatType.CV_8UC3);
        return result;
    }

    private readonly record struct Pose(Vector3 Position, Vector3 Right, Vector3 Down, Vector3 Forward);

    // The hand's path: the point looked at and the camera above it, periodic over the loop.
    private readonly struct Path
    {
        private readonly double p1;
        private readonly double p2;
        private readonly double p3;
        private readonly double p4;

        public Path(int seed)
        {
            var r = new Random(seed);
            (p1, p2, p3, p4) = (r.NextDouble() * 2 * Math.PI, r.NextDouble() * 2 * Math.PI, r.NextDouble() * 2 * Math.PI, r.NextDouble() * 2 * Math.PI);
        }

        public Pose At(double time)
        {
            var t = ((time % Seconds) + Seconds) % Seconds;
            var w = 2 * Math.PI / Seconds;
            var across = Across(t) * MarkerOffset;
            var look = new Vector3(
                (float)(across + (0.7 * Math.Sin((4 * w * t) + p1)) + (0.3 * Math.Sin((6 * w * t) + p2))),
                (float)((0.6 * Math.Sin((3 * w * t) + p3)) + (0.25 * Math.Sin((8 * w * t) + p4))),
                0);
            var height = 24 + (1.5 * Math.Sin((2 * w * t) + p2));
            var position = look + new Vector3((float)(-1.5 + Math.Sin((w * t) + p3)), -5.5f, (float)height);
            var forward = Vector3.Normalize(look - position);
            var turn = (float)(6 * Math.PI / 180 * Math.Sin((w * t) + p1));
            var awayOnDesk = new Vector3(MathF.Sin(turn), MathF.Cos(turn), 0);
            var down = -Vector3.Normalize(awayOnDesk - (Vector3.Dot(awayOnDesk, forward) * forward));
            var right = Vector3.Cross(down, forward);
            return new Pose(position, right, down, forward);
        }

        // 0 over the print, 1 over the marker; eased between.
        private static double Across(double t)
        {
            double start = 0;
            var at = new double[Legs.Length + 1];
            for (var i = 0; i < Legs.Length; i++)
            {
                at[i + 1] = start += Legs[i];
            }

            static double Ease(double x) => x * x * (3 - (2 * x));
            return t < at[1] ? 0
                : t < at[2] ? Ease((t - at[1]) / Legs[1])
                : t < at[3] ? 1
                : t < at[4] ? 1 - Ease((t - at[3]) / Legs[3])
                : 0;
        }
    }

    // What every frame shares: the pictures, the desk's texture, and a few frames of sensor noise.
    private sealed class Scene : IDisposable
    {
        private const int NoiseFrames = 8;

        private readonly Path path;
        private readonly Mat print = Picture(DemoPictures.HarbourPoster());
        private readonly Mat marker;
        private readonly Mat desk;
        private readonly Mat[] noise = new Mat[NoiseFrames];
        private readonly Mat light;

        public Scene(int seed)
        {
            path = new Path(seed);
            var random = new Random(seed);
            using (var drawn = Picture(DemoPictures.ToyRobotMarker(Marker)))
            {
                // A white margin round the marker, as a printed sheet has.
                marker = new Mat();
                var m = drawn.Width / 12;
                Cv2.CopyMakeBorder(drawn, marker, m, m, m, m, BorderTypes.Constant, new Scalar(246, 248, 248));
            }

            var (x0, y0, x1, y1) = DeskArea;
            var deskSize = new Size((int)((x1 - x0) * DeskPixelsPerUnit), (int)((y1 - y0) * DeskPixelsPerUnit));
            // A plain desk: an even grey-green top with a faint mottle, nothing that looks like a print.
            using var mottle = new Mat(deskSize.Height / 16, deskSize.Width / 16, MatType.CV_8UC1);
            var bytes = new byte[mottle.Rows * mottle.Cols];
            random.NextBytes(bytes);
            Marshal.Copy(bytes, 0, mottle.Data, bytes.Length);
            using var smooth = new Mat();
            Cv2.Resize(mottle, smooth, deskSize, 0, 0, InterpolationFlags.Cubic);
            Cv2.GaussianBlur(smooth, smooth, new Size(0, 0), 12);
            using var grey = new Mat();
            smooth.ConvertTo(grey, MatType.CV_8UC1, 0.18, 0);
            desk = new Mat(deskSize, MatType.CV_8UC3, new Scalar(112, 124, 118));
            using var greys = new Mat();
            Cv2.Merge([grey, grey, grey], greys);
            Cv2.Add(desk, greys, desk);

            for (var i = 0; i < NoiseFrames; i++)
            {
                noise[i] = new Mat(Height, Width, MatType.CV_16SC3);
                var values = new short[Width * Height * 3];
                for (var k = 0; k < values.Length; k++)
                {
                    values[k] = (short)Math.Round(CorpusDrawing.Gaussian(random) * 3.0);
                }

                Marshal.Copy(values, 0, noise[i].Data, values.Length);
            }

            // Light falls off towards one corner, as from a lamp beside the desk.
            light = new Mat(Height, Width, MatType.CV_32FC3);
            var gains = new float[Width * Height * 3];
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    var dx = (x - (Width * 0.3)) / Width;
                    var dy = (y - (Height * 0.25)) / Height;
                    var g = (float)(1.06 - (0.35 * ((dx * dx) + (dy * dy))));
                    var at = ((y * Width) + x) * 3;
                    gains[at] = gains[at + 1] = gains[at + 2] = g;
                }
            }

            Marshal.Copy(gains, 0, light.Data, gains.Length);
        }

        public Mat Render(int index)
        {
            var pose = path.At(index / (double)FrameRate);
            var frame = new Mat(Height, Width, MatType.CV_8UC3, Scalar.All(0));
            var (x0, y0, x1, y1) = DeskArea;
            Paste(frame, desk, Project(pose, [new(x0, y1, 0), new(x1, y1, 0), new(x1, y0, 0), new(x0, y0, 0)]));
            Paste(frame, print, Project(pose, Sheet(0, PrintWidth, DemoPictures.PrintHeight / (float)DemoPictures.PrintWidth)));
            // The marker's sheet is its picture with the white margin round it.
            Paste(frame, marker, Project(pose, Sheet(MarkerOffset, MarkerWidth * 14 / 12, 1)));

            using var lit = new Mat();
            frame.ConvertTo(lit, MatType.CV_32FC3);
            Cv2.Multiply(lit, light, lit);
            Cv2.GaussianBlur(lit, lit, new Size(0, 0), 0.9);
            using var noisy = new Mat();
            lit.ConvertTo(noisy, MatType.CV_16SC3);
            Cv2.Add(noisy, noise[index % NoiseFrames], noisy);
            noisy.ConvertTo(frame, MatType.CV_8UC3);
            return frame;
        }

        public void Dispose()
        {
            print.Dispose();
            marker.Dispose();
            desk.Dispose();
            light.Dispose();
            foreach (var n in noise)
            {
                n.Dispose();
            }
        }

        private static void Paste(Mat frame, Mat picture, Point2f[] corners)
        {
            Point2f[] source = [new(0, 0), new(picture.Width, 0), new(picture.Width, picture.Height), new(0, picture.Height)];
            using var homography = Cv2.GetPerspectiveTransform(source, corners);
            CorpusDrawing.PasteWarped(frame, picture, homography);
        }
    }
}
