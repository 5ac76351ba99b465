using System.Diagnostics;

namespace Overprint.App.Tests.Fixtures;

/// <summary>How the window tests start a child that may open a window: as it is, or under a virtual display of its own.</summary>
internal static class ChildProcess
{
    /// <summary>
    /// <paramref name="program"/> as it is when there is a display, else under xvfb-run with -noreset (a server that
    /// resets when its last client leaves fails a window opened during the reset); output and errors redirected.
    /// </summary>
    public static ProcessStartInfo Start(string program, bool hasDisplay)
    {
        var start = hasDisplay
            ? new ProcessStartInfo(program)
            : new ProcessStartInfo("xvfb-run", ["-a", "-s", "-noreset -screen 0 1280x800x24", program]);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        return start;
    }
}
