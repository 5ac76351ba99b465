/*
 * Turns benchmark results into one culture-independent line of text; the list must hold at least
 * one value, since the median and both ends are read by index.
 */
using System.Globalization;

namespace Overprint.Bench.Video;

/// <summary>Median and range of a few runs, as text.</summary>
internal static class Stats
{
    public static string Of(IReadOnlyList<double> values, string format)
    {
        var sorted = values.Order().ToArray();
        // For 1, 2, 4, 9 the two middle values give 3.
        double median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
        return string.Create(CultureInfo.InvariantCulture, $"median {median.ToString(format, CultureInfo.InvariantCulture)} (range {sorted[0].ToString(format, CultureInfo.InvariantCulture)} - {sorted[^1].ToString(format, CultureInfo.InvariantCulture)})");
    }
}
