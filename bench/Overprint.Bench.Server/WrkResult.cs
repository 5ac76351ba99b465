/*
 * Turns wrk's printed text into typed figures, from which the two rates are derived on each read.
 */
using System.Globalization;

namespace Overprint.Bench.Server;

/// <summary>What one wrk run reported (latencies in microseconds).</summary>
internal sealed record WrkResult(long Requests, double Seconds, long Ok, long Busy, long Other, long Errors, long P50, long P99, long Max)
{
    public double PerSecond => Requests / Seconds;

    public double OkPerSecond => Ok / Seconds;

    /// <summary>Reads the "RESULT k=v ..." line the Lua scripts print.</summary>
    public static WrkResult Parse(string output)
    {
        // The last match wins, so earlier output, even another RESULT line, is ignored.
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal))
                   ?? throw new InvalidOperationException($"wrk printed no result:\n{output}");
        // Skips the 7 characters of "RESULT ", so "ok=90" becomes key "ok" with 90; a repeated key
        // throws.
        var v = line[7..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('='))
            .ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
        // A missing key throws; the casts drop fractions, so 812.7 becomes 812.
        return new WrkResult((long)v["requests"], v["seconds"], (long)v["ok"], (long)v["busy"], (long)v["other"], (long)v["errors"], (long)v["p50"], (long)v["p99"], (long)v["max"]);
    }
}
