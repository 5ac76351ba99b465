/*
 * Launches the server through a shell, polls its log file until "Serving " appears there, and
 * hands back an object that owns the process. The constructor is private, so callers get an
 * instance from `Start` only once that text has been seen. `Dispose` goes through `Kill` before it
 * releases the process handle.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Overprint.App.Tests.Serving;

/// <summary>`overprint serve` in a process of its own, its standard output in a file; killed, not stopped, on request.</summary>
internal sealed class ServeProcess : IDisposable
{
    private readonly Process process;

    private ServeProcess(Process process, string log)
    {
        this.process = process;
        Log = log;
    }

    public string Log { get; }

    public static ServeProcess Start(string log, params string[] args)
    {
        var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        // `exec` replaces the shell with dotnet under the same process id, so `Kill` hits the
        // server itself. The log path travels in LOG and needs no escaping in the script.
        foreach (var a in new[] { "-c", "exec \"$@\" > \"$LOG\" 2>&1", "sh", "dotnet", Path.Combine(AppContext.BaseDirectory, "overprint.dll"), "serve" }.Concat(args))
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["LOG"] = log;
        var p = Process.Start(start) ?? throw new InvalidOperationException("overprint serve did not start");
        var deadline = Stopwatch.StartNew();
        while (!File.Exists(log) || !File.ReadAllText(log).Contains("Serving ", StringComparison.Ordinal))
        {
            if (p.HasExited || deadline.Elapsed > TimeSpan.FromSeconds(60))
            {
                var text = File.Exists(log) ? File.ReadAllText(log) : "";
                p.Dispose();
                throw new InvalidOperationException($"overprint serve did not come up: {text}");
            }

            Thread.Sleep(20);
        }

        return new ServeProcess(p, log);
    }

    public static int FreePort()
    {
        // Port 0 makes the system pick a free port, which must be read before `Stop`.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>SIGKILL, as a crash or an out-of-memory kill would end it: connections in hand are cut.</summary>
    public void Kill()
    {
        // An ended process is skipped, so `Dispose` can follow an explicit `Kill`.
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(10_000);
        }
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
