using OpenCvSharp;

namespace Overprint.Vision.Recognition;

/// <summary>The one feature recipe that the index and the queries share, so their descriptors compare.</summary>
internal static class OrbFeatures
{
    public const int DescriptorBytes = 32;

    // Pictures are described at two scales: a print far away is matched against the small one's features.
    private static readonly (int LongSide, int Features)[] PictureScales = [(640, 900), (280, 400)];

    public static Mat Gray(Mat image)
    {
        var gray = new Mat();
        switch (image.Channels())
        {
            case 1:
                image.CopyTo(gray);
                break;
            case 4:
                Cv2.CvtColor(image, gray, ColorConversionCodes.BGRA2GRAY);
                break;
            default:
                Cv2.CvtColor(image, gray, ColorConversionCodes.BGR2GRAY);
                break;
        }

        return gray;
    }

    /// <summary>Keypoints in the picture's own pixels and their descriptors, one row each.</summary>
    public static (List<Point2f> Points, byte[] Descriptors) DescribePicture(Mat picture)
    {
        using var gray = Gray(picture);
        var points = new List<Point2f>();
        var descriptors = new List<byte>();
        var longSide = Math.Max(gray.Width, gray.Height);
        foreach (var (side, features) in PictureScales)
        {
            var scale = Math.Min(1.0, side / (double)longSide);
            using var resized = new Mat();
            Cv2.Resize(gray, resized, new Size(Math.Max(1, (int)Math.Round(gray.Width * scale)), Math.Max(1, (int)Math.Round(gray.Height * scale))), 0, 0, InterpolationFlags.Area);
            var (kp, desc) = Describe(resized, features);
            var sx = gray.Width / (double)resized.Width;
            var sy = gray.Height / (double)resized.Height;
            foreach (var k in kp)
            {
                points.Add(new Point2f((float)(((k.X + 0.5) * sx) - 0.5), (float)(((k.Y + 0.5) * sy) - 0.5)));
            }

            descriptors.AddRange(desc);
        }

        return (points, descriptors.ToArray());
    }

    public static (List<Point2f> Points, byte[] Descriptors) Describe(Mat gray, int features)
    {
        using var orb = ORB.Create(features, 1.2f, 8, 19, 0, 2, ORBScoreType.Harris, 19, 12);
        using var desc = new Mat();
        orb.DetectAndCompute(gray, null, out var keypoints, desc);
        var points = keypoints.Select(k => k.Pt).ToList();
        var bytes = new byte[points.Count * DescriptorBytes];
        if (points.Count > 0)
        {
            if (!desc.IsContinuous() || desc.Cols != DescriptorBytes)
            {
                throw new InvalidOperationException("unexpected ORB descriptor layout");
            }

            System.Runtime.InteropServices.Marshal.Copy(desc.Data, bytes, 0, bytes.Length);
        }

        return (points, bytes);
    }
}
