using Overprint.App.Tests.EndToEnd;
using Raylib_cs;

namespace Overprint.App.Tests.ViewerE2E;

/// <summary>Pixels of two screenshots of one phone pose, compared region by region.</summary>
public static class ScreenshotComparison
{
    /// <summary>Share of the pixels in the rectangle (every second one) that differ by more than <paramref name="threshold"/> in some channel.</summary>
    public static double ChangedShare(Screenshot before, Screenshot after, int x0, int y0, int x1, int y1, int threshold = 40)
    {
        if ((before.Width, before.Height) != (after.Width, after.Height))
        {
            throw new ArgumentException("the screenshots differ in size");
        }

        var changed = 0;
        var all = 0;
        for (var y = y0; y < y1; y += 2)
        {
            for (var x = x0; x < x1; x += 2)
            {
                all++;
                changed += Differs(before.At(x, y), after.At(x, y), threshold) ? 1 : 0;
            }
        }

        return all == 0 ? 0 : changed / (double)all;
    }

    private static bool Differs(Color a, Color b, int threshold) =>
        Math.Abs(a.R - b.R) > threshold || Math.Abs(a.G - b.G) > threshold || Math.Abs(a.B - b.B) > threshold;
}
