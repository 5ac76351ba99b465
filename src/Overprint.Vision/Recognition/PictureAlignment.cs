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

    // A cell of the picture counts as in sight when it correlates this well with the frame on its own.
    private const double MinimumCellCorrelation = 0.4;

    // Of the picture's textured cells at least this share must be in sight for an aligned part to stand for the print.
    private const double MinimumVisibleShare = 0.3;

    // A cell whose gray levels spread less than this is flat and counts neither way.
    private const double MinimumCellContrast = 6;

    /// <summary>The refined picture-to-frame homography (row major), or null when the alignment fails or wanders.</summary>
    internal static unsafe double[]? Refine(int pictureWidth, int pictureHeight, ReadOnlySpan<byte> thumbnail, double[] h, Mat gray)
    {
        var thumbSize = IndexedTarget.ThumbnailSize(pictureWidth, pictureHeight);
        if (thumbnail.Length != thumbSize.Width * thumbSize.Height)
        {
            return null;
        }

        using var thumb = new Mat(thumbSize.Height, thumbSize.Width, MatType.CV_8UC1);
        thumbnail.CopyTo(new Span<byte>((void*)thumb.Data, thumbnail.Length));

        var corners = new[] { (-0.5, -0.5), (pictureWidth - 0.5, -0.5), (pictureWidth - 0.5, pictureHeight - 0.5), (-0.5, pictureHeight - 0.5) }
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

        // Template to picture, frame to patch: each a scale with pixel centres kept in register. The template's
        // outermost pixels are left out: the frame's pixels there are blended with whatever lies around the
        // print, and fitting them pulled every corner inwards by up to about one thumbnail pixel.
        double tsx = template.Width / (double)pictureWidth, tsy = template.Height / (double)pictureHeight;
        var inset = Math.Min(template.Width, template.Height) >= 40 ? 2 : 1;
        using var inner = new Mat(template, new Rect(inset, inset, template.Width - (2 * inset), template.Height - (2 * inset)));
        double psx = crop.Width / (double)patch.Width, psy = crop.Height / (double)patch.Height;
        var templateToPicture = Scale(1 / tsx, 1 / tsy, ((inset + 0.5) / tsx) - 0.5, ((inset + 0.5) / tsy) - 0.5);
        var frameToPatch = Scale(1 / psx, 1 / psy, ((0.5 - x0) / psx) - 0.5, ((0.5 - y0) / psy) - 0.5);
        var start = Multiply(frameToPatch, Multiply(h, templateToPicture));

        var (warp, correlation) = Align(template, inset, patch, start, null);

        // An alignment that wandered far from the features' fit has slid onto something else, often a hand in front.
        var limit = Math.Max(4, 0.25 * side) / (patchScale > 1.05 ? patchScale : 1);
        var stayed = MaxShift(warp, start, inner.Size()) <= limit;
        if (!(correlation >= MinimumCorrelation) || !stayed)
        {
            // Something in front of the print spoils the correlation over the whole picture: align again on the
            // parts that still look like the picture (seen through the first alignment when it stayed near),
            // when enough of it is still in sight.
            using var visible = VisibleCells(inner, patch, correlation >= 0.4 && stayed ? warp : start);
            if (visible is null)
            {
                return null;
            }

            (warp, correlation) = Align(template, inset, patch, start, visible);
            using var still = correlation >= MinimumCorrelation && MaxShift(warp, start, inner.Size()) <= limit ? VisibleCells(inner, patch, warp) : null;
            if (still is null)
            {
                return null;
            }
        }

        var refined = Multiply(Invert(frameToPatch), Multiply(warp, Invert(templateToPicture)));
        var moved = new[] { (-0.5, -0.5), (pictureWidth - 0.5, -0.5), (pictureWidth - 0.5, pictureHeight - 0.5), (-0.5, pictureHeight - 0.5) }
            .Select((c, i) => PrintRecognizer.Project(refined, c.Item1, c.Item2).DistanceTo(corners[i])).Max();
        return moved <= Math.Max(4, 0.25 * side) ? refined : null;
    }

    // Coarse to fine: the small levels pull in a fit that is several pixels off, the full one settles it. With a
    // mask of the template's visible parts only those are compared.
    private static (double[] Warp, double Correlation) Align(Mat template, int inset, Mat patch, double[] warp, Mat? visible)
    {
        // Warps are from the inner template (the template less its inset) to the patch. Each level is smoothed
        // whole and only then cut to its inner part, so the cut edge holds the picture's own blur, not a mirror.
        var correlation = double.NaN;
        for (var level = Levels - 1; level >= 0; level--)
        {
            var f = 1.0 / (1 << level);
            if (level > 0 && Math.Min(template.Width, template.Height) * f < 24)
            {
                continue;
            }

            var smooth = level == 0 ? 5 : 3;
            using var whole = Shrink(template, f);
            Cv2.GaussianBlur(whole, whole, new Size(smooth, smooth), 0);
            var cut = Math.Max(1, (int)Math.Round(inset * f));
            using var t = new Mat(whole, new Rect(cut, cut, whole.Width - (2 * cut), whole.Height - (2 * cut)));
            using var p = Shrink(patch, f);
            Cv2.GaussianBlur(p, p, new Size(smooth, smooth), 0);
            double fx = whole.Width / (double)template.Width, fy = whole.Height / (double)template.Height;
            double gx = p.Width / (double)patch.Width, gy = p.Height / (double)patch.Height;
            var down = Scale(gx, gy, (0.5 * gx) - 0.5, (0.5 * gy) - 0.5);
            var up = Scale(1 / fx, 1 / fy, ((cut + 0.5) / fx) - 0.5 - inset, ((cut + 0.5) / fy) - 0.5 - inset);
            var w = Multiply(down, Multiply(warp, up));
            using var warpMat = new Mat(3, 3, MatType.CV_32FC1);
            warpMat.SetArray(w.Select(v => (float)(v / w[8])).ToArray());
            using var mask = new Mat();
            if (visible is not null)
            {
                // The mask is the patch's: the template's visible cells where the current fit puts them.
                using var toPatch = new Mat(3, 3, MatType.CV_64FC1);
                toPatch.SetArray(Multiply(down, warp));
                Cv2.WarpPerspective(visible, mask, toPatch, p.Size(), InterpolationFlags.Nearest);
            }

            try
            {
                correlation = Cv2.FindTransformECC(t, p, warpMat, MotionTypes.Homography, new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 1e-3), visible is null ? null! : mask, 1);
            }
            catch (OpenCVException)
            {
                return (warp, double.NaN);
            }

            warpMat.GetArray(out float[] found);
            warp = Multiply(Invert(down), Multiply([.. found.Select(v => (double)v)], Invert(up)));
        }

        return (warp, correlation);
    }

    // The template's cells that the patch, seen through the fit, still shows (a mask in template pixels), or null
    // when too few of its textured cells do: a print mostly hidden, or a fit that does not line up at all.
    private static Mat? VisibleCells(Mat template, Mat patch, double[] warp)
    {
        var cells = Math.Clamp(Math.Min(template.Width, template.Height) / 14, 3, 8);
        using var seen = new Mat();
        using var warpMat = new Mat(3, 3, MatType.CV_64FC1);
        warpMat.SetArray(warp);
        Cv2.WarpPerspective(patch, seen, warpMat, template.Size(), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
        var mask = new Mat(template.Size(), MatType.CV_8UC1, Scalar.All(0));
        int textured = 0, visible = 0;
        for (var cy = 0; cy < cells; cy++)
        {
            for (var cx = 0; cx < cells; cx++)
            {
                var rect = new Rect(cx * template.Width / cells, cy * template.Height / cells, ((cx + 1) * template.Width / cells) - (cx * template.Width / cells), ((cy + 1) * template.Height / cells) - (cy * template.Height / cells));
                using var a = new Mat(template, rect);
                using var b = new Mat(seen, rect);
                Cv2.MeanStdDev(a, out _, out var sa);
                if (sa.Val0 < MinimumCellContrast)
                {
                    // A flat cell (sky, a wall) says nothing either way.
                    continue;
                }

                textured++;
                using var score = new Mat();
                Cv2.MatchTemplate(b, a, score, TemplateMatchModes.CCoeffNormed);
                if (score.At<float>(0, 0) >= MinimumCellCorrelation)
                {
                    visible++;
                    using var cell = new Mat(mask, rect);
                    cell.SetTo(Scalar.All(255));
                }
            }
        }

        if (textured == 0 || visible < Math.Max(4, MinimumVisibleShare * textured))
        {
            mask.Dispose();
            return null;
        }

        return mask;
    }

    // How far apart two template-to-patch fits put the template's corners, patch pixels.
    private static double MaxShift(double[] a, double[] b, Size template)
    {
        double w = template.Width - 0.5, h = template.Height - 0.5;
        return new[] { (-0.5, -0.5), (w, -0.5), (w, h), (-0.5, h) }.Max(c => PrintRecognizer.Project(a, c.Item1, c.Item2).DistanceTo(PrintRecognizer.Project(b, c.Item1, c.Item2)));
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
