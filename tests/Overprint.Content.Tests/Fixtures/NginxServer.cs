/*
 * Runs a real nginx process over a given folder so that tests can fetch from it over HTTP. Start
 * writes a config into a fresh scratch folder, launches nginx on a port the system has just handed
 * out, and polls until that port accepts a connection. A failed attempt is torn down and tried
 * again with a new folder and port. The object returned owns both the process and the scratch
 * folder, and Dispose ends the process before it deletes the folder nginx writes into.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Overprint.Content.Tests.Fixtures;

/// <summary>nginx serving a folder on a free loopback port, from a config of its own in a scratch folder.</summary>
public sealed class NginxServer : IDisposable
{
    private readonly Process process;
    private readonly TempDirectory scratch;

    private NginxServer(Process process, TempDirectory scratch, int port)
    {
        this.process = process;
        this.scratch = scratch;
        BaseUrl = $"http://127.0.0.1:{port}";
    }

    public string BaseUrl { get; }

    public static string? FindBinary() =>
        new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    public static NginxServer Start(string root)
    {
        var binary = FindBinary() ?? throw new InvalidOperationException("nginx is not installed");
        // Three attempts, numbered 0 to 2. Another program can take the port between FreePort
        // letting go of it and nginx binding it, so each round asks for a new one.
        for (var attempt = 0; ; attempt++)
        {
            var scratch = new TempDirectory();
            var port = FreePort();
            File.WriteAllText(Path.Combine(scratch.Path, "nginx.conf"), Config(scratch.Path, root, port));
            // With -e, errors met before the config is read also land in the scratch folder, where
            // a failed start looks for them.
            var process = Process.Start(new ProcessStartInfo(binary)
            {
                ArgumentList = { "-e", Path.Combine(scratch.Path, "error.log"), "-p", scratch.Path, "-c", Path.Combine(scratch.Path, "nginx.conf") },
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            if (WaitUntilListening(port, process))
            {
                return new NginxServer(process, scratch, port);
            }

            // Read before the scratch folder goes, since the log lives in it; a missing log leaves
            // the message without a cause.
            var log = File.Exists(Path.Combine(scratch.Path, "error.log")) ? File.ReadAllText(Path.Combine(scratch.Path, "error.log")) : "";
            Stop(process);
            scratch.Dispose();
            if (attempt == 2)
            {
                throw new InvalidOperationException($"nginx did not start: {log}");
            }
        }
    }

    public void Dispose()
    {
        Stop(process);
        scratch.Dispose();
    }

    // One process, no daemon: the test owns it and stops it by its id.
    private static string Config(string dir, string root, int port) =>
        $$"""
        daemon off;
        master_process off;
        worker_processes 1;
        pid {{dir}}/nginx.pid;
        events { worker_connections 64; }
        http {
            access_log {{dir}}/access.log;
            client_body_temp_path {{dir}}/body;
            proxy_temp_path {{dir}}/proxy;
            fastcgi_temp_path {{dir}}/fastcgi;
            uwsgi_temp_path {{dir}}/uwsgi;
            scgi_temp_path {{dir}}/scgi;
            types { application/json json; image/png png; }
            default_type application/octet-stream;
            server {
                listen 127.0.0.1:{{port}};
                root {{root}};
                location = / { return 200 "Overprint content\n"; }
                location / { try_files $uri =404; }
            }
        }
        """;

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 makes the system choose, so the number is known only once the listener has
        // started. The listener must stop before nginx can bind the same port.
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static bool WaitUntilListening(int port, Process process)
    {
        // Up to 100 tries with 50 ms between them, so about five seconds of refused connections. A
        // process that has already quit ends the wait at once.
        for (var i = 0; i < 100; i++)
        {
            if (process.HasExited)
            {
                return false;
            }

            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }

        return false;
    }

    private static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }

        process.Dispose();
    }
}
