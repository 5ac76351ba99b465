/*
 * Builds a wrk command line, runs it to completion and hands everything it printed to
 * WrkResult.Parse, so a run that yields no RESULT line surfaces as an exception carrying wrk's own
 * output.
 */
using System.Diagnostics;
using System.Globalization;

namespace Overprint.Bench.Server;

/// <summary>Debian's wrk, run as a child process with one of the benchmark's Lua scripts.</summary>
internal static class Wrk
{
    public static Task<WrkResult> RunAsync(string url, int connections, int seconds, string? frame = null, int? threads = null)
    {
        var script = Path.Combine(AppContext.BaseDirectory, "wrk", frame is null ? "get.lua" : "post-frame.lua");
        var start = new ProcessStartInfo("wrk")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // wrk rejects more threads than connections, hence the cap: 2 connections give 2 threads,
        // 64 give 4.
        foreach (var a in new[]
                 {
                     "-t", (threads ?? Math.Min(connections, 4)).ToString(CultureInfo.InvariantCulture),
                     "-c", connections.ToString(CultureInfo.InvariantCulture),
                     "-d", seconds.ToString(CultureInfo.InvariantCulture) + "s",
                     "--timeout", "10s", "-s", script, url,
                 })
        {
            start.ArgumentList.Add(a);
        }

        if (frame is not null)
        {
            // Arguments after "--" go to the Lua script instead of being read as wrk options.
            start.ArgumentList.Add("--");
            start.ArgumentList.Add(frame);
        }

        return Task.Run(async () =>
        {
            using var p = Process.Start(start) ?? throw new InvalidOperationException("wrk did not start (install it: scripts/install-deps.sh)");
            // Both pipes are drained while wrk runs; a full pipe buffer would otherwise block it
            // and the wait would never end.
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            await p.WaitForExitAsync();
            return WrkResult.Parse(await output + await errors);
        });
    }
}
