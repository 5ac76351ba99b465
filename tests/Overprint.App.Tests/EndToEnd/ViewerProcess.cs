/*
 * Starts overprint.dll from the test output folder under dotnet, wrapped in xvfb-run when DISPLAY
 * is unset or empty, and returns the exit code with stdout and stderr merged into one text. The
 * cache, data and config folders are fixed paths under the temp folder, so successive runs share
 * them and find what earlier ones left there.
 */
using System.Diagnostics;
using System.Text;

namespace Overprint.App.Tests.EndToEnd;

/// <summary>Runs the real <c>overprint</c> window in a child process (one window per process), under Xvfb when there is no display.</summary>
public static class ViewerProcess
{
    /// <summary>The data folder of every run: the log and analytics files are under overprint/ in it.</summary>
    public static readonly string DataHome = Path.Combine(Path.GetTempPath(), "overprint-e2e-data");

    public static (int Code, string Output) Run(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "overprint.dll");
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var start = new ProcessStartInfo(hasDisplay ? "dotnet" : "xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // xvfb-run reads its own options first: -a picks a free display number and -s takes the
        // whole screen setting as one argument. The command it wraps comes last, so the dll and
        // its arguments follow dotnet in both cases.
        if (!hasDisplay)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x800x24", "dotnet" })
            {
                start.ArgumentList.Add(a);
            }
        }

        start.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["XDG_CACHE_HOME"] = Path.Combine(Path.GetTempPath(), "overprint-e2e-cache");
        start.Environment["XDG_DATA_HOME"] = DataHome;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), "overprint-e2e-config");
        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        // The two streams raise their events on pool threads that can overlap, hence the lock
        // around the shared builder.
        process.OutputDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        process.ErrorDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the viewer did not finish within 3 minutes:\n" + output);
        }

        // The timed wait can return while redirected output is still arriving; this overload also
        // waits for both streams to end.
        process.WaitForExit();
        lock (output)
        {
            return (process.ExitCode, output.ToString());
        }
    }
}
