/*
 * Turns the deploy configuration into one that runs unprivileged on a loopback port, and owns the
 * nginx process serving it. Start rewrites the site-specific lines, wraps the result in a minimal
 * main configuration, launches nginx and returns only once the port accepts a connection. The
 * instance then holds the process and scratch folder until Dispose stops the one and deletes the
 * other.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Overprint.App.Tests.Serving;

/// <summary>
/// nginx running the repository's deploy/nginx/overprint.conf, its listen, root and upstream lines filled in,
/// from a scratch folder of its own (never the system's configuration); one process, stopped by its id.
/// </summary>
internal sealed class BalancerNginx : IDisposable
{
    private readonly Process process;
    private readonly string scratch;

    private BalancerNginx(Process process, string scratch, int port)
    {
        this.process = process;
        this.scratch = scratch;
        BaseUrl = $"http://127.0.0.1:{port}";
    }

    public string BaseUrl { get; }

    public static BalancerNginx Start(string site, IEnumerable<int> instances)
    {
        var scratch = Directory.CreateTempSubdirectory("overprint-balancer-").FullName;
        var port = ServeProcess.FreePort();
        var servers = string.Concat(instances.Select(p => $"    server 127.0.0.1:{p} max_fails=1 fail_timeout=2s;\n"));
        // Group 1 keeps the upstream's opening, comments and least_conn line; only the run of
        // server lines after it is replaced. The pattern and the two literal replacements depend
        // on the deploy file's exact wording and order, and text that doesn't match is left
        // unchanged, so edit them together.
        var deploy = Regex.Replace(File.ReadAllText(FindDeployConfig()), @"(upstream overprint_recognition \{\n(?:\s*#[^\n]*\n)*\s*least_conn;\n)(?:\s*server [^\n]*\n)+", m => m.Groups[1].Value + servers)
            .Replace("listen 80;", $"listen 127.0.0.1:{port};", StringComparison.Ordinal)
            .Replace("root /srv/overprint/site;", $"root {site};", StringComparison.Ordinal);
        // With daemon and master_process off, the process started here is nginx itself, so
        // HasExited and Kill act on the server. The temp paths keep its writes inside the scratch
        // folder.
        File.WriteAllText(Path.Combine(scratch, "nginx.conf"), $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{scratch}}/nginx.pid;
            error_log {{scratch}}/error.log;
            events { worker_connections 256; }
            http {
                access_log {{scratch}}/access.log;
                client_body_temp_path {{scratch}}/body;
                proxy_temp_path {{scratch}}/proxy;
                fastcgi_temp_path {{scratch}}/fastcgi;
                uwsgi_temp_path {{scratch}}/uwsgi;
                scgi_temp_path {{scratch}}/scgi;
            {{deploy}}
            }
            """);
        var binary = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.First(File.Exists);
        // The -e option sends errors raised before the configuration is read to the same log that
        // the failure message quotes.
        var p = Process.Start(new ProcessStartInfo(binary, ["-e", Path.Combine(scratch, "error.log"), "-p", scratch, "-c", Path.Combine(scratch, "nginx.conf")]))!;
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var c = new TcpClient();
                // A successful connection is the readiness signal; the probe is closed at once.
                c.Connect(IPAddress.Loopback, port);
                return new BalancerNginx(p, scratch, port);
            }
            catch (SocketException) when (!p.HasExited && deadline.Elapsed < TimeSpan.FromSeconds(30))
            {
                // Retries last only while nginx is alive and thirty seconds have not passed;
                // otherwise the next handler reports its log.
                Thread.Sleep(20);
            }
            catch (SocketException)
            {
                var log = File.Exists(Path.Combine(scratch, "error.log")) ? File.ReadAllText(Path.Combine(scratch, "error.log")) : "";
                p.Dispose();
                throw new InvalidOperationException($"nginx did not start: {log}");
            }
        }
    }

    /// <summary>
    /// Read afresh at each call, and empty when nginx has written no log.
    /// </summary>
    public string ErrorLog => File.Exists(Path.Combine(scratch, "error.log")) ? File.ReadAllText(Path.Combine(scratch, "error.log")) : "";

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            // Waits for the exit so that nginx no longer writes to the folder deleted below.
            process.WaitForExit(10_000);
        }

        process.Dispose();
        try
        {
            Directory.Delete(scratch, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string FindDeployConfig()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "deploy", "nginx", "overprint.conf");
            if (File.Exists(file))
            {
                return file;
            }
        }

        throw new FileNotFoundException("no deploy/nginx/overprint.conf above the test binaries");
    }
}
