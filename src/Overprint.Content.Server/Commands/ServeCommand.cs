/*
 * Turns the command line of `overprint serve` into a running content server and an exit code. Run
 * checks the arguments step by step, returning 2 at the first bad one, then gathers them into
 * ContentServerOptions and blocks on ServeAsync. ServeAsync starts the server, prints where it
 * listens, waits for cancellation and disposes of it; a start that fails with a caught error gives
 * 1, a normal stop 0. Access lines and the start line share one buffered writer behind a lock, so
 * text shows only once it is flushed.
 */
using System.Globalization;
using Overprint.Content.Options;
using Overprint.Content.Serving;

namespace Overprint.Content.Commands;

/// <summary><c>overprint serve --root SITE [--port N] [--host 127.0.0.1] [--files-only | --recognition-only]</c>: the content server alone.</summary>
public static class ServeCommand
{
    public const string Help =
        """
        overprint serve --root SITE [--port N] [--host ADDRESS] [--files-only | --recognition-only]
          Serves the content tree SITE as static files, and recognises posted camera frames at /recognize,
          until stopped (Ctrl+C or SIGTERM).
          --root SITE                the served tree, as written by `overprint bundle`
          --port N                   port to listen on (default 8080; 0 picks a free one)
          --host ADDRESS             address to bind (default 127.0.0.1; give 0.0.0.0 to serve other machines)
          --files-only               static files only: /recognize is not answered (404)
          --recognition-only         /recognize only (and 200 at /): files are left to another server, such as nginx
          --recognition-workers N    recognition threads, 1 to the number of cores (default: cores - 1)
          --recognition-queue N      frames that may wait for a thread; beyond them the answer is 503 with
                                     Retry-After (default: twice the workers)
        One access line per request goes to standard output.
        """;

    private const string InlineCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    /// <summary>Runs the server until Ctrl+C, SIGTERM or <paramref name="stop"/>; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter? output = null, TextWriter? errors = null, CancellationToken stop = default)
    {
        // Socket completions run on the thread that polled them, not queued to the thread pool: a connection's
        // loop then answers a small file without waking another thread (about half the time on loopback). Read
        // once, when the first socket is made, so it is set before any; a value given wins.
        if (Environment.GetEnvironmentVariable(InlineCompletions) is null)
        {
            Environment.SetEnvironmentVariable(InlineCompletions, "1");
        }

        // Standard output through a buffer of our own: the console's writer writes every line through at once.
        using var ownOutput = output is null ? new StreamWriter(Console.OpenStandardOutput(), new System.Text.UTF8Encoding(false), 1 << 16) : null;
        // ownOutput is set exactly when no writer was passed in, so the null-forgiving operator
        // holds. Only our own writer is disposed on return; a caller's writer is flushed but left
        // open.
        output ??= ownOutput!;
        errors ??= Console.Error;
        CommandLine line;
        try
        {
            // The first set is read below with Value, the second with Has; a new option has to be
            // listed here as well as read.
            line = CommandLine.Parse(args, new HashSet<string> { "--root", "--port", "--host", "--recognition-workers", "--recognition-queue" },
                new HashSet<string> { "--help", "--files-only", "--recognition-only" });
        }
        catch (ArgumentException e)
        {
            errors.WriteLine($"overprint serve: {e.Message}");
            errors.WriteLine(Help);
            return 2;
        }

        // Checked before the root, so that --help works with no other argument.
        if (line.Has("--help"))
        {
            output.WriteLine(Help);
            output.Flush();
            return 0;
        }

        // A bare argument stands in for the option, as in `overprint serve SITE`; --root wins when
        // both are given.
        var root = line.Value("--root") ?? line.Positional.FirstOrDefault();
        if (root is null)
        {
            errors.WriteLine("overprint serve: --root is required");
            errors.WriteLine(Help);
            return 2;
        }

        var portText = line.Value("--port") ?? "8080";
        // NumberStyles.None takes digits alone, so "-1", "+80" and " 80" fail to parse and only
        // the upper bound is left to test. A number too large for an int fails too, and gets the
        // same message.
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
        {
            errors.WriteLine($"overprint serve: --port must be a number from 0 to 65535, not \"{portText}\"");
            return 2;
        }

        // Each flag turns the other half off, so both together would leave nothing to serve.
        if (line.Has("--files-only") && line.Has("--recognition-only"))
        {
            errors.WriteLine("overprint serve: --files-only and --recognition-only exclude each other");
            return 2;
        }

        // The order matters: the queue's default is worked out from the workers just read, so 3
        // workers and no --recognition-queue give a queue of 6. If the first call fails, the
        // second is not made and only one error is printed.
        if (!Count(line, "--recognition-workers", RecognitionQueue.DefaultWorkers, Environment.ProcessorCount, errors, out var workers)
            || !Count(line, "--recognition-queue", 2 * workers, 100_000, errors, out var queue))
        {
            return 2;
        }

        var options = new ContentServerOptions
        {
            Root = root,
            Host = line.Value("--host") ?? "127.0.0.1",
            Port = port,
            ServeFiles = !line.Has("--recognition-only"),
            ServeRecognition = !line.Has("--files-only"),
            RecognitionWorkers = workers,
            RecognitionQueueLength = queue,
        };
        // The caller's token and a signal both cancel the one token that ServeAsync waits on.
        using var signals = new StopSignals();
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(stop, signals.Token);
        var code = ServeAsync(options, output, errors, cancel.Token).GetAwaiter().GetResult();
        if (signals.Received is { } signal)
        {
            // Written without the lock: ServeAsync has returned, and disposing of the server
            // waited for the log's last lines, so this line comes after them.
            output.WriteLine($"overprint serve: stopped ({signal})");
        }

        output.Flush();
        return code;
    }

    private static bool Count(CommandLine line, string name, int fallback, int max, TextWriter errors, out int value)
    {
        // An absent option keeps the fallback, which is not checked against max. After a failed
        // parse the value is meaningless, and the caller must go by the result.
        value = fallback;
        if (line.Value(name) is not { } text)
        {
            return true;
        }

        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 1 && value <= max)
        {
            return true;
        }

        errors.WriteLine($"overprint serve: {name} must be a number from 1 to {max}, not \"{text}\"");
        return false;
    }

    private static async Task<int> ServeAsync(ContentServerOptions options, TextWriter output, TextWriter errors, CancellationToken stop)
    {
        // Lines come from one thread (the access log's) and the start line, written before the server answers;
        // they are flushed when the log runs dry, not one write each.
        var gate = new Lock();
        void Write(string text)
        {
            lock (gate)
            {
                output.WriteLine(text);
            }
        }

        void WriteText(ReadOnlySpan<char> text)
        {
            lock (gate)
            {
                // The span is the log's own buffer, reused for the next line, so it must be
                // written out before returning and not kept.
                output.WriteLine(text);
            }
        }

        void Flush()
        {
            lock (gate)
            {
                output.Flush();
            }
        }

        ContentServer server;
        try
        {
            // AccessLogText takes each line without making a string of it. With the gather time,
            // lines reach the output some 50 ms after the first of them, in one batch with one
            // flush.
            server = await ContentServer.StartAsync(options with { AccessLogText = WriteText, AccessLogIdle = Flush, AccessLogGather = TimeSpan.FromMilliseconds(50) }, stop);
        }
        catch (Exception e) when (e is DirectoryNotFoundException or ArgumentException or IOException)
        {
            // Covers a missing root, a host that is not an IP address, and a port that cannot be
            // listened on.
            errors.WriteLine($"overprint serve: {e.Message}");
            return 1;
        }

        await using (server)
        {
            var what = (options.ServeFiles, options.ServeRecognition) switch
            {
                (true, true) => "",
                (true, false) => " (files only)",
                _ => $" (recognition only, {options.RecognitionWorkers} workers)",
            };
            // BaseUrl carries the port really bound, so with --port 0 this line is where the
            // chosen one can be read. It is flushed at once, or it would sit in the buffer until
            // the first requests are logged.
            Write($"Serving {Path.GetFullPath(options.Root)} at {server.BaseUrl}/{what}");
            Flush();
            try
            {
                // The delay ends only by cancellation, so the exception is the normal way out;
                // leaving the block then disposes of the server.
                await Task.Delay(Timeout.Infinite, stop);
            }
            catch (OperationCanceledException)
            {
            }
        }

        return 0;
    }
}
