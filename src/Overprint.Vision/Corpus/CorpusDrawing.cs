using System.Numerics;
using OpenCvSharp;

namespace Overprint.Vision.Corpus;

/// <summary>What the generated corpora and recordings share: draws from their seeded random source and pasting a picture through a homography.</summary>
public static class CorpusDrawing
{
    public static double Between(Random random, double min, double max) => min + (random.NextDouble() * (max - min));

    public static string Word(Random random) => new([.. Enumerable.Range(0, random.Next(2, 9)).Select(_ => (char)random.Next('A', 'Z' + 1))]);

    public static Scalar RandomColour(Random random, int min, int max) => new(random.Next(min, max), random.Next(min, max), random.Next(min, max));

    /// <summary>A standard normal draw (Box-Muller).</summary>
    public static double Gaussian(Random random)
    {
        var u = 1 - random.NextDouble();
        var v = random.NextDouble();
        return Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * v);
    }

    /// <summary>
    /// Adds Gaussian grain of <paramref name="sigma"/> grey levels to every channel of an 8-bit
    /// <paramref name="image"/>, in place. The draws are managed, so one seed gives the same grain on every thread
    /// and run.
    /// </summary>
    public static void AddGrain(Mat image, double sigma, Random random)
    {
        ArgumentNullException.ThrowIfNull(image);
        var channels = image.Channels();
        var grain = new short[image.Width * image.Height * channels];
        for (var i = 0; i < grain.Length; i++)
        {
            grain[i] = (short)Math.Round(sigma * Gaussian(random));
        }

        using var noise = new Mat(image.Size(), MatType.MakeType(MatType.CV_16S, channels));
        System.Runtime.InteropServices.Marshal.Copy(grain, 0, noise.Data, grain.Length);
        using var wide = new Mat();
        image.ConvertTo(wide, MatType.MakeType(MatType.CV_16S, channels));
        Cv2.Add(wide, noise, wide);
        wide.ConvertTo(image, MatType.MakeType(MatType.CV_8U, channels));
    }

    /// <summary>Draws <paramref name="picture"/> into <paramref name="frame"/> through <paramref name="homography"/>, leaving the rest of the frame as it was.</summary>
    public static void PasteWarped(Mat frame, Mat picture, Mat homography)
    {
        using var warped = new Mat();
        using var mask = new Mat();
        using var white = new Mat(picture.Size(), MatType.CV_8UC1, Scalar.All(255));
        Cv2.WarpPerspective(picture, warped, homography, frame.Size(), InterpolationFlags.Area, BorderTypes.Constant, Scalar.All(0));
        Cv2.WarpPerspective(white, mask, homography, frame.Size(), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        using var inside = new Mat();
        Cv2.Threshold(mask, inside, 127, 255, ThresholdTypes.Binary);
        warped.CopyTo(frame, inside);
    }

    /// <summary>
    /// A rectangle of <paramref name="aspect"/> seen by <paramref name="camera"/> with its longer side at
    /// <paramref name="fraction"/> of the frame's shorter side, turned at random and tilted by
    /// <paramref name="tiltDegrees"/>: its outer corners on screen, or null when it does not fit in the frame.
    /// </summary>
    public static Vector2[]? ProjectRectangle(CameraIntrinsics camera, Random random, double aspect, double fraction, double tiltDegrees)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(random);
        var c = camera;
        float hw = (float)(aspect >= 1 ? 0.5 : 0.5 * aspect), hh = (float)(aspect >= 1 ? 0.5 / aspect : 0.5);
        var spin = Matrix4x4.CreateRotationZ((float)((random.NextDouble() - 0.5) * Math.PI / 2));
        var axisAngle = random.NextDouble() * Math.PI * 2;
        var axis = new Vector3((float)Math.Cos(axisAngle), (float)Math.Sin(axisAngle), 0);
        var tilt = Matrix4x4.CreateFromAxisAngle(axis, (float)(tiltDegrees * Math.PI / 180));
        var depth = c.Fx / (fraction * Math.Min(c.Width, c.Height));
        var rect = new[] { new Vector3(-hw, -hh, 0), new Vector3(hw, -hh, 0), new Vector3(hw, hh, 0), new Vector3(-hw, hh, 0) };
        var turned = rect.Select(p => Vector3.Transform(Vector3.Transform(p, spin), tilt)).ToArray();
        for (var attempt = 0; attempt < 10; attempt++)
        {
            var centre = new Vector3((float)((random.NextDouble() - 0.5) * c.Width / c.Fx * depth), (float)((random.NextDouble() - 0.5) * c.Height / c.Fy * depth), (float)depth);
            var quad = turned.Select(p => p + centre).Select(p => new Vector2((float)((c.Fx * p.X / p.Z) + c.Cx), (float)((c.Fy * p.Y / p.Z) + c.Cy))).ToArray();
            if (quad.All(p => p.X >= 1 && p.Y >= 1 && p.X <= c.Width - 2 && p.Y <= c.Height - 2))
            {
                return quad;
            }
        }

        return null;
    }
}
