/*
 * Sorts one frame's keypoints into square cells once, in the constructor, so that a search around
 * a point reads only the cells its radius reaches. The constructor counts keypoints per cell, sums
 * the counts into start positions and lists keypoint numbers cell by cell. NearestTo walks those
 * lists, drops points outside the circle and ranks the rest by HashTables.Distance. Points and
 * descriptors are kept by reference in matching order, so changing a point afterwards would leave
 * the grid stale.
 */
using OpenCvSharp;

namespace Overprint.Vision.Recognition;

/// <summary>One frame's keypoints and descriptors, with a grid over the keypoints for finding those near a point.</summary>
internal sealed class FrameFeatures
{
    private const int Cell = 16;

    private readonly int columns;
    private readonly int rowsOfCells;
    /// <summary>
    /// Cell c owns byCell from cellStart[c] up to but excluding cellStart[c + 1]; one extra entry
    /// closes the last cell.
    /// </summary>
    private readonly int[] cellStart;
    private readonly int[] byCell;

    public FrameFeatures(IReadOnlyList<Point2f> points, ulong[] descriptors, Size size)
    {
        Points = points;
        Descriptors = descriptors;
        Size = size;
        // The extra cell takes the remainder and the far edge: width 640 gives 41 columns, and x =
        // 640 falls in column 40.
        columns = (size.Width / Cell) + 1;
        rowsOfCells = (size.Height / Cell) + 1;
        var counts = new int[(columns * rowsOfCells) + 1];
        var cells = new int[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            cells[i] = CellOf(points[i].X, points[i].Y);
            counts[cells[i] + 1]++;
        }

        // Cells holding 2, 0 and 3 keypoints were counted one place up as 0, 2, 0, 3 and become
        // starts 0, 2, 2, 5.
        for (var c = 1; c < counts.Length; c++)
        {
            counts[c] += counts[c - 1];
        }

        cellStart = counts;
        // Filling advances these positions, so it works on a copy and cellStart keeps the starts.
        var fill = counts.ToArray();
        byCell = new int[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            byCell[fill[cells[i]]++] = i;
        }
    }

    public IReadOnlyList<Point2f> Points { get; }

    /// <summary>Four 64-bit words a keypoint.</summary>
    public ulong[] Descriptors { get; }

    public Size Size { get; }

    public Point2d At(int i) => new(Points[i].X, Points[i].Y);

    /// <summary>
    /// Among the keypoints within <paramref name="radius"/> of <paramref name="at"/>, the one whose descriptor is
    /// nearest to <paramref name="descriptor"/> (-1 when none), its distance and the next one's (int.MaxValue when none).
    /// </summary>
    public (int Keypoint, int Best, int Second) NearestTo(Point2d at, double radius, ReadOnlySpan<ulong> descriptor)
    {
        int best = int.MaxValue, second = int.MaxValue, found = -1;
        // Written as a negated test so that a NaN coordinate also returns here, since every
        // comparison with NaN is false.
        if (!(at.X > -radius && at.Y > -radius && at.X < Size.Width + radius && at.Y < Size.Height + radius))
        {
            return (found, best, second);
        }

        var r2 = radius * radius;
        int x0 = Math.Max(0, (int)((at.X - radius) / Cell)), x1 = Math.Min(columns - 1, (int)((at.X + radius) / Cell));
        int y0 = Math.Max(0, (int)((at.Y - radius) / Cell)), y1 = Math.Min(rowsOfCells - 1, (int)((at.Y + radius) / Cell));
        for (var cy = y0; cy <= y1; cy++)
        {
            for (var cx = x0; cx <= x1; cx++)
            {
                var c = (cy * columns) + cx;
                for (var k = cellStart[c]; k < cellStart[c + 1]; k++)
                {
                    var i = byCell[k];
                    double dx = Points[i].X - at.X, dy = Points[i].Y - at.Y;
                    if ((dx * dx) + (dy * dy) > r2)
                    {
                        continue;
                    }

                    var d = HashTables.Distance(descriptor, Descriptors.AsSpan(i * 4, 4));
                    // Distances 40, 25, 25 end as best 25 and second 25: a tie keeps the keypoint
                    // found first but still shows in the second distance.
                    if (d < best)
                    {
                        second = best;
                        best = d;
                        found = i;
                    }
                    else if (d < second)
                    {
                        second = d;
                    }
                }
            }
        }

        return (found, best, second);
    }

    /// <summary>
    /// Clamping puts a keypoint outside the frame in a border cell, which keeps the index within
    /// the grid.
    /// </summary>
    private int CellOf(float x, float y) =>
        (Math.Clamp((int)(y / Cell), 0, rowsOfCells - 1) * columns) + Math.Clamp((int)(x / Cell), 0, columns - 1);
}
