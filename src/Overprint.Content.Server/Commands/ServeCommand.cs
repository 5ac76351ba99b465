using System.Globalization;
using Overprint.Content.Options;
using Overprint.Content.Serving;

namespace Overprint.Content.Commands;

/// <summary><c>overprint serve --root SITE [--port N] [--host 127.0.0.1]</c>: the content server alone.</summary>
public static class ServeCommand
{
    public const string Help =
        """
        overprint serve --root SITE [--port N] [--host ADDRESS]
          Serves the content tree SITE as static files until stopped (Ctrl+C or SIGTERM).
          --root SITE       the served tree, as written by `overprint bundle`
          --port N          port to listen on (default 8080; 0 picks a free one)
          --host ADDRESS    address to bind (default 127.0.0.1; give 0.0.0.0 to serve other machines)
        One access line per request goes to standard output.
        """;

    /// <summary>Runs the server until Ctrl+C, SIGTERM or <paramref name="stop"/>; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter? output = null, TextWriter? errors = null, CancellationToken stop = default)
    {
        output ??= Console.Out;
        errors ??= Console.Error;
        CommandLine line;
        try
        {
            line = CommandLine.Parse(args, new HashSet<string> { "--root", "--port", "--host" }, new HashSet<string> { "--help" });
        }
        catch (ArgumentException e)
        {
            errors.WriteLine($"overprint serve: {e.Message}");
            errors.WriteLine(Help);
            return 2;
        }

        if (line.Has("--help"))
        {
            output.WriteLine(Help);
            return 0;
        }

        var root = line.Value("--root") ?? line.Positional.FirstOrDefault();
        if (root is null)
        {
            errors.WriteLine("overprint serve: --root is required");
            errors.WriteLine(Help);
            return 2;
        }

        var portText = line.Value("--port") ?? "8080";
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
        {
            errors.WriteLine($"overprint serve: --port must be a number from 0 to 65535, not \"{portText}\"");
            return 2;
        }

        using var signals = new StopSignals();
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(stop, signals.Token);
        var code = ServeAsync(root, line.Value("--host") ?? "127.0.0.1", port, output, errors, cancel.Token).GetAwaiter().GetResult();
        if (signals.Received is { } signal)
        {
            output.WriteLine($"overprint serve: stopped ({signal})");
        }

        return code;
    }

    private static async Task<int> ServeAsync(string root, string host, int port, TextWriter output, TextWriter errors, CancellationToken stop)
    {
        var gate = new object();
        void Write(string text)
        {
            lock (gate)
            {
                output.WriteLine(text);
                output.Flush();
            }
        }

        ContentServer server;
        try
        {
            server = await ContentServer.StartAsync(root, host, port, Write, stop);
        }
        catch (Exception e) when (e is DirectoryNotFoundException or ArgumentException or IOException)
        {
            errors.WriteLine($"overprint serve: {e.Message}");
            return 1;
        }

        await using (server)
        {
            Write($"Serving {Path.GetFullPath(root)} at {server.BaseUrl}/");
            try
            {
                await Task.Delay(Timeout.Infinite, stop);
            }
            catch (OperationCanceledException)
            {
            }
        }

        return 0;
    }
}
