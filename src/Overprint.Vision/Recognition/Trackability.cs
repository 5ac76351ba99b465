using OpenCvSharp;

namespace Overprint.Vision.Recognition;

/// <summary>
/// How trackable a print is: its distinctive features and how well they cover the picture (the share of an
/// 8 by 8 grid's cells that hold at least three of them). A print with few features, or features bunched in
/// one corner, is found late and its corners wobble.
/// </summary>
public sealed record Trackability(int Features, double Coverage)
{
    public const int GridCells = 8;

    /// <summary>Fewer features than this and a small or tilted print is often missed.</summary>
    public const int MinimumFeatures = 150;

    /// <summary>Less coverage than this and the homography rests on one part of the print.</summary>
    public const double MinimumCoverage = 0.4;

    /// <summary>Stars from 0 to 5, as a user reads them.</summary>
    public int Stars => (int)Math.Round(5 * Math.Min(1, Features / 600.0) * Math.Min(1, Coverage / 0.8));

    public bool IsPoor => Features < MinimumFeatures || Coverage < MinimumCoverage;

    public static Trackability Rate(IReadOnlyList<Point2f> keypoints, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(keypoints);
        var counts = new int[GridCells * GridCells];
        foreach (var p in keypoints)
        {
            var cx = Math.Clamp((int)(p.X / width * GridCells), 0, GridCells - 1);
            var cy = Math.Clamp((int)(p.Y / height * GridCells), 0, GridCells - 1);
            counts[(cy * GridCells) + cx]++;
        }

        return new Trackability(keypoints.Count, counts.Count(c => c >= 3) / (double)counts.Length);
    }
}
