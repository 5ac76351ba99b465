/*
 * Runs one content server as a child process and reads its memory use from Linux's /proc. Start
 * launches it through a shell that sends standard output to the log file, and returns only once
 * the port accepts connections, so a caller can send requests straight away. The memory readings
 * use the child's process id and need it to be still running. Dispose ends the process, so the
 * readings have to come first.
 */
using System.Diagnostics;

namespace Overprint.Bench.Server;

/// <summary>
/// One `overprint serve` in a process of its own: this benchmark's own program with "serve" first, which runs
/// the very command (<see cref="Overprint.Content.Commands.ServeCommand"/>); its access lines go to a file.
/// </summary>
internal sealed class Instance : IDisposable
{
    private readonly Process process;

    private Instance(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public int ProcessId => process.Id;

    public static Instance Start(string root, int port, string log, params string[] flags)
    {
        var start = new ProcessStartInfo("/bin/sh") { RedirectStandardError = false };
        start.ArgumentList.Add("-c");
        // With exec the server replaces the shell and keeps its process id; without it the memory
        // readings would describe the shell. "$@" hands the arguments on unsplit, and the log path
        // comes through the environment, so neither needs quoting here. Standard error is not
        // redirected and stays on the console.
        start.ArgumentList.Add("exec \"$@\" > \"$LOG\"");
        // After -c and its script, the shell takes the next argument as $0. This fills that place,
        // so that "$@" begins with the dotnet program.
        start.ArgumentList.Add("sh");
        // If this benchmark runs under the dotnet host, the same host is used; if it was started
        // through its own executable, dotnet is looked up on the PATH.
        start.ArgumentList.Add(Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal) ? Environment.ProcessPath : "dotnet");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Overprint.Bench.Server.dll"));
        foreach (var a in new[] { "serve", "--root", root, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture) }.Concat(flags))
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["LOG"] = log;
        var p = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        // Waits until the port answers, and throws with the log's text if the process exits first.
        Nginx.WaitForPort(port, p, log);
        return new Instance(p, port);
    }

    /// <summary>Resident memory in MiB, from /proc.</summary>
    public double ResidentMiB()
    {
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                // The line reads like "VmRSS: 123456 kB"; the second field is in KiB, so this
                // gives about 120.6 MiB. Without such a line the result is NaN, which stands apart
                // from a real 0.
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
            }
        }

        return double.NaN;
    }

    /// <summary>Resident, proportional, private and shared memory in MiB, from /proc's smaps_rollup.</summary>
    public (double Rss, double Pss, double Private, double Shared, double Anonymous) Memory()
    {
        var kib = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var line in File.ReadLines($"/proc/{process.Id}/smaps_rollup"))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Value lines have three fields ending in kB; the heading with the address range does
            // not and is skipped.
            if (parts.Length == 3 && parts[2] == "kB")
            {
                kib[parts[0].TrimEnd(':')] = long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        // Adds up the named fields, a missing one counting as 0, and converts KiB to MiB. Private
        // and shared are each the sum of their clean and dirty pages.
        double MiB(params string[] keys) => keys.Sum(k => kib.GetValueOrDefault(k)) / 1024.0;
        return (MiB("Rss"), MiB("Pss"), MiB("Private_Clean", "Private_Dirty"), MiB("Shared_Clean", "Shared_Dirty"), MiB("Anonymous"));
    }

    /// <summary>The resident and proportional MiB of the mappings of files whose path ends with <paramref name="suffix"/>, from /proc's smaps.</summary>
    public (double Rss, double Pss) Mapped(string suffix)
    {
        long rss = 0, pss = 0;
        var inside = false;
        foreach (var line in File.ReadLines($"/proc/{process.Id}/smaps"))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // A mapping starts with a heading whose first field is an address range; its value
            // lines follow until the next heading. A heading without a path has five fields, so it
            // also ends the mapping before it.
            if (parts.Length >= 5 && parts[0].Contains('-', StringComparison.Ordinal) && !parts[0].EndsWith(':'))
            {
                inside = parts.Length >= 6 && parts[^1].EndsWith(suffix, StringComparison.Ordinal);
            }
            else if (inside && parts.Length == 3 && parts[0] is "Rss:" or "Pss:")
            {
                var kib = long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                if (parts[0] == "Rss:")
                {
                    rss += kib;
                }
                else
                {
                    pss += kib;
                }
            }
        }

        return (rss / 1024.0, pss / 1024.0);
    }

    public void Dispose()
    {
        // A process that has already ended is just released. Otherwise it is killed with its
        // children and given up to 10 seconds to go, so that callers can delete its files
        // afterwards.
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }

        process.Dispose();
    }
}
