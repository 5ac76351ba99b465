/*
 * Runs ffmpeg to its end and turns a non-zero exit code into an exception that carries its error
 * output.
 */
using System.Diagnostics;

namespace Overprint.Bench.Video;

/// <summary>Runs Debian's ffmpeg command.</summary>
internal static class Ffmpeg
{
    public static void Run(string arguments)
    {
        using var p = Process.Start(new ProcessStartInfo("ffmpeg", arguments) { RedirectStandardError = true, UseShellExecute = false })
            ?? throw new InvalidOperationException("ffmpeg did not start");
        // Read before waiting: a full pipe would block ffmpeg, and the wait would never end.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"ffmpeg {arguments} failed: {err}");
        }
    }
}
