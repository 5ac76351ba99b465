using OpenCvSharp;

namespace Overprint.Vision.Recognition;

/// <summary>
/// Aligns a found print's thumbnail to the frame's pixels (enhanced correlation, a homography model) starting
/// from the feature fit, for corners to a fraction of a pixel. Works on a patch around the print scaled so that
/// the print is about the thumbnail's size, so its cost does not grow with the frame.
/// </summary>
internal static class PictureAlignment
{
    // Below this correlation the alignment has slid onto something else.
    private const double MinimumCorrelation = 0.8;

    private const int Levels = 2;

    /// <summary>The refined picture-to-frame homography (row major), or null when the alignment fails or wanders.</summary>
    internal static double[]? Refine(IndexedTarget target, double[] h, Mat gray)
    {
        if (target.Thumbnail is not { } bytes)
        {
            return null;
        }

        var thumbSize = IndexedTarget.ThumbnailSize(target.PictureWidth, target.PictureHeight);
        using var thumb = new Mat(thumbSize.Height, thumbSize.Width, MatType.CV_8UC1);
        thumb.SetArray(bytes);

        var corners = new[] { (-0.5, -0.5), (target.PictureWidth - 0.5, -0.5), (target.PictureWidth - 0.5, target.PictureHeight - 0.5), (-0.5, target.PictureHeight - 0.5) }
            .Select(c => PrintRecognizer.Project(h, c.Item1, c.Item2)).ToArray();
        var side = Enumerable.Range(0, 4).Max(i => corners[i].DistanceTo(corners[(i + 1) % 4]));
        var thumbSide = Math.Max(thumbSize.Width, thumbSize.Height);

        // A print smaller than the thumbnail gets a smaller template; a larger one a scaled-down patch.
        var patchScale = Math.Max(1, side / thumbSide);
        using var template = new Mat();
        if (side < thumbSide * 0.9)
        {
            var f = side / thumbSide;
            Cv2.Resize(thumb, template, new Size(Math.Max(8, (int)Math.Round(thumb.Width * f)), Math.Max(8, (int)Math.Round(thumb.Height * f))), 0, 0, InterpolationFlags.Area);
        }
        else
        {
            thumb.CopyTo(template);
        }

        var margin = 8 + (0.05 * side);
        int x0 = Math.Max(0, (int)Math.Floor(corners.Min(c => c.X) - margin)), y0 = Math.Max(0, (int)Math.Floor(corners.Min(c => c.Y) - margin));
        int x1 = Math.Min(gray.Width, (int)Math.Ceiling(corners.Max(c => c.X) + margin)), y1 = Math.Min(gray.Height, (int)Math.Ceiling(corners.Max(c => c.Y) + margin));
        if (x1 - x0 < 16 || y1 - y0 < 16)
        {
            return null;
        }

        using var crop = new Mat(gray, new Rect(x0, y0, x1 - x0, y1 - y0));
        using var patch = new Mat();
        if (patchScale > 1.05)
        {
            Cv2.Resize(crop, patch, new Size(Math.Max(1, (int)Math.Round(crop.Width / patchScale)), Math.Max(1, (int)Math.Round(crop.Height / patchScale))), 0, 0, InterpolationFlags.Area);
        }
        else
        {
            crop.CopyTo(patch);
        }

        // Template to picture, frame to patch: each a scale with pixel centres kept in register.
        double tsx = template.Width / (double)target.PictureWidth, tsy = template.Height / (double)target.PictureHeight;
        double psx = crop.Width / (double)patch.Width, psy = crop.Height / (double)patch.Height;
        var templateToPicture = Scale(1 / tsx, 1 / tsy, (0.5 / tsx) - 0.5, (0.5 / tsy) - 0.5);
        var frameToPatch = Scale(1 / psx, 1 / psy, ((0.5 - x0) / psx) - 0.5, ((0.5 - y0) / psy) - 0.5);
        var warp = Multiply(frameToPatch, Multiply(h, templateToPicture));

        // Coarse to fine: the small levels pull in a fit that is several pixels off, the full one settles it.
        var correlation = 0.0;
        for (var level = Levels - 1; level >= 0; level--)
        {
            var f = 1.0 / (1 << level);
            if (level > 0 && Math.Min(template.Width, template.Height) * f < 24)
            {
                continue;
            }

            using var t = Shrink(template, f);
            using var p = Shrink(patch, f);
            double fx = t.Width / (double)template.Width, fy = t.Height / (double)template.Height;
            double gx = p.Width / (double)patch.Width, gy = p.Height / (double)patch.Height;
            var down = Scale(gx, gy, (0.5 * gx) - 0.5, (0.5 * gy) - 0.5);
            var up = Invert(Scale(fx, fy, (0.5 * fx) - 0.5, (0.5 * fy) - 0.5));
            var w = Multiply(down, Multiply(warp, up));
            using var warpMat = new Mat(3, 3, MatType.CV_32FC1);
            warpMat.SetArray(w.Select(v => (float)(v / w[8])).ToArray());
            try
            {
                correlation = Cv2.FindTransformECC(t, p, warpMat, MotionTypes.Homography, new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 1e-3), null, level == 0 ? 5 : 3);
            }
            catch (OpenCVException)
            {
                return null;
            }

            warpMat.GetArray(out float[] found);
            warp = Multiply(Invert(down), Multiply([.. found.Select(v => (double)v)], Invert(up)));
        }

        if (!(correlation >= MinimumCorrelation))
        {
            return null;
        }

        var refined = Multiply(Invert(frameToPatch), Multiply(warp, Invert(templateToPicture)));
        var moved = new[] { (-0.5, -0.5), (target.PictureWidth - 0.5, -0.5), (target.PictureWidth - 0.5, target.PictureHeight - 0.5), (-0.5, target.PictureHeight - 0.5) }
            .Select((c, i) => PrintRecognizer.Project(refined, c.Item1, c.Item2).DistanceTo(corners[i])).Max();
        return moved <= Math.Max(4, 0.25 * side) ? refined : null;
    }

    private static Mat Shrink(Mat image, double f)
    {
        var small = new Mat();
        if (f == 1)
        {
            image.CopyTo(small);
        }
        else
        {
            Cv2.Resize(image, small, new Size(Math.Max(1, (int)Math.Round(image.Width * f)), Math.Max(1, (int)Math.Round(image.Height * f))), 0, 0, InterpolationFlags.Area);
        }

        return small;
    }

    private static double[] Scale(double sx, double sy, double tx, double ty) => [sx, 0, tx, 0, sy, ty, 0, 0, 1];

    private static double[] Multiply(double[] a, double[] b)
    {
        var m = new double[9];
        for (var r = 0; r < 3; r++)
        {
            for (var c = 0; c < 3; c++)
            {
                m[(r * 3) + c] = (a[r * 3] * b[c]) + (a[(r * 3) + 1] * b[3 + c]) + (a[(r * 3) + 2] * b[6 + c]);
            }
        }

        return m;
    }

    // Only ever given the scale-and-shift matrices above.
    private static double[] Invert(double[] s) => Scale(1 / s[0], 1 / s[4], -s[2] / s[0], -s[5] / s[4]);
}
