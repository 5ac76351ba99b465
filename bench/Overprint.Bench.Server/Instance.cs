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
        start.ArgumentList.Add("exec \"$@\" > \"$LOG\"");
        start.ArgumentList.Add("sh");
        start.ArgumentList.Add(Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal) ? Environment.ProcessPath : "dotnet");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Overprint.Bench.Server.dll"));
        foreach (var a in new[] { "serve", "--root", root, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture) }.Concat(flags))
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["LOG"] = log;
        var p = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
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
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
            }
        }

        return double.NaN;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }

        process.Dispose();
    }
}
