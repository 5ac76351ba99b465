using System.Diagnostics;
using System.Text;
using Overprint.App.Tests.Fixtures;

namespace Overprint.App.Tests.Signals;

/// <summary>
/// The <c>overprint</c> command in a child process (under Xvfb when there is no display) whose own process id is
/// known, so a test can send it a signal the way a shell or a service manager does.
/// </summary>
public sealed class SignalledProcess : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly System.Diagnostics.Process process;
    private readonly StringBuilder output = new();
    private readonly TaskCompletionSource<int> pid = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<(string Text, int Count, TaskCompletionSource Seen)> awaited = [];

    public SignalledProcess(string home, params string[] arguments)
        : this(home, null, null, (IReadOnlyList<string>)arguments)
    {
    }

    private SignalledProcess(string home, string? display, string? workingDirectory, IReadOnlyList<string> arguments)
    {
        var hasDisplay = display is not null || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var start = ChildProcess.Start("sh", hasDisplay);

        // The shell prints its own id and then becomes the command, so the id is the command's.
        foreach (var a in new[] { "-c", "echo \"pid $$\"; exec \"$@\"", "sh", "dotnet", Path.Combine(AppContext.BaseDirectory, "overprint.dll") })
        {
            start.ArgumentList.Add(a);
        }

        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }

        if (workingDirectory is not null)
        {
            start.WorkingDirectory = workingDirectory;
        }

        start.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        process = new System.Diagnostics.Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Take(e.Data);
        process.ErrorDataReceived += (_, e) => Take(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>The command on <paramref name="display"/> (as ":5"), started in <paramref name="workingDirectory"/>.</summary>
    public static SignalledProcess OnDisplay(string home, string display, string workingDirectory, params string[] arguments) =>
        new(home, display, workingDirectory, arguments);

    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    /// <summary>Waits until a printed line contains <paramref name="text"/>.</summary>
    public void WaitForLine(string text) => WaitForLines(text, 1);

    /// <summary>Waits until <paramref name="count"/> printed lines contain <paramref name="text"/>.</summary>
    public void WaitForLines(string text, int count)
    {
        TaskCompletionSource seen;
        lock (output)
        {
            if (Count(text) >= count)
            {
                return;
            }

            seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            awaited.Add((text, count, seen));
        }

        if (!seen.Task.Wait(Patience))
        {
            throw new TimeoutException($"not {count} lines with \"{text}\" within {Patience.TotalSeconds} s:\n{Output}");
        }
    }

    private int Count(string text) =>
        output.ToString().Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Sends <paramref name="signal"/> ("INT", "TERM") to the command.</summary>
    public void Signal(string signal)
    {
        if (!pid.Task.Wait(Patience))
        {
            throw new TimeoutException("the command never started");
        }

        using var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, pid.Task.Result.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>The exit code, or null when the command has not ended within <paramref name="limit"/>.</summary>
    public int? WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit))
        {
            return null;
        }

        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }

    private void Take(string? line)
    {
        if (line is null)
        {
            return;
        }

        if (line.StartsWith("pid ", StringComparison.Ordinal) && int.TryParse(line[4..], out var id))
        {
            pid.TrySetResult(id);
        }

        lock (output)
        {
            output.AppendLine(line);
            foreach (var (text, count, seen) in awaited.Where(a => line.Contains(a.Text, StringComparison.Ordinal) && Count(a.Text) >= a.Count).ToList())
            {
                seen.TrySetResult();
                awaited.RemoveAll(a => a.Seen == seen);
            }
        }
    }
}
