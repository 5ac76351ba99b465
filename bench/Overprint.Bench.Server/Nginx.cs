/*
 * Runs an nginx for the benchmark and holds the port helpers that the content server's processes
 * use too. Start writes the configuration, launches nginx in the foreground and waits until its
 * port answers. The caller picks the port, usually with FreePort, and must put the same number in
 * the listen line of the block it passes, because that is the port waited for. Dispose kills the
 * master and its workers.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Overprint.Bench.Server;

/// <summary>
/// Debian's nginx from a configuration written to a scratch folder (never the system one), with its master
/// and one worker per core, sendfile and an access log, as a site would run it. Stopped with its workers.
/// </summary>
internal sealed class Nginx : IDisposable
{
    private readonly Process process;

    private Nginx(Process process, int port)
    {
        this.process = process;
        BaseUrl = $"http://127.0.0.1:{port}";
    }

    public string BaseUrl { get; }

    /// <summary>Starts nginx with <paramref name="http"/> as the body of its http block.</summary>
    public static Nginx Start(string scratch, int port, string http)
    {
        Directory.CreateDirectory(scratch);
        var conf = Path.Combine(scratch, "nginx.conf");
        // In this string single braces are nginx's own and double braces insert values. "daemon
        // off" keeps the started process as the master; a master that moved to the background
        // would look like an exit to WaitForPort and escape Dispose. The log, pid and temporary
        // paths all lie in the scratch folder, so several runs can keep apart by folder.
        File.WriteAllText(conf, $$"""
            daemon off;
            worker_processes auto;
            pid {{scratch}}/nginx.pid;
            error_log {{scratch}}/error.log;
            events { worker_connections 4096; }
            http {
                access_log {{scratch}}/access.log;
                sendfile on;
                tcp_nopush on;
                keepalive_requests 1000000;
                client_body_temp_path {{scratch}}/body;
                proxy_temp_path {{scratch}}/proxy;
                fastcgi_temp_path {{scratch}}/fastcgi;
                uwsgi_temp_path {{scratch}}/uwsgi;
                scgi_temp_path {{scratch}}/scgi;
                types { application/json json; image/png png; }
                default_type application/octet-stream;
            {{http}}
            }
            """);
        var binary = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists)
                     ?? throw new InvalidOperationException("nginx is not installed (scripts/install-deps.sh)");
        // The error log is also given on the command line, because nginx opens one before it has
        // read the configuration; WaitForPort shows that file if the start fails.
        var p = Process.Start(new ProcessStartInfo(binary, ["-e", Path.Combine(scratch, "error.log"), "-p", scratch, "-c", conf])) ?? throw new InvalidOperationException("nginx did not start");
        WaitForPort(port, p, Path.Combine(scratch, "error.log"));
        return new Nginx(p, port);
    }

    /// <summary>
    /// Port 0 lets the system choose an unused port. The listener is closed again before the number
    /// is returned, so nothing reserves it: ask for a port just before starting the server that
    /// will use it.
    /// </summary>
    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public static void WaitForPort(int port, Process process, string log)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(30))
        {
            // Checked before each attempt, so a server that fails at its start is reported at once
            // with its log instead of after the full 30 seconds.
            if (process.HasExited)
            {
                throw new InvalidOperationException($"process {process.StartInfo.FileName} exited: {(File.Exists(log) ? File.ReadAllText(log) : "")}");
            }

            try
            {
                // An accepted connection is the whole test; no request is sent, and the connection
                // is closed on return.
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                // A refused connection means the server isn't listening yet, so the next attempt
                // follows after 50 ms.
                Thread.Sleep(50);
            }
        }

        throw new TimeoutException($"nothing listens on port {port} after 30 s");
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            // The workers are children of the master, so the whole tree is killed.
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }

        process.Dispose();
    }
}
