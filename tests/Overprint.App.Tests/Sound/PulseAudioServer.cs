/*
 * Runs a private pulseaudio daemon for as long as the object lives. The constructor writes a
 * startup script into a fresh folder, starts the daemon on it and returns only when `Answers` has
 * reached it through its socket. Daemon, probe and clients share the base variables from
 * `Environment`, and `ClientEnvironment` adds the address and sink. `Dispose` kills the daemon and
 * then removes the folder.
 */
using System.Diagnostics;

namespace Overprint.App.Tests.Sound;

/// <summary>
/// A PulseAudio server of the tests' own, with no hardware: one null sink whose monitor records what is played into
/// it, reached through a socket in a temporary folder, so the viewer's sound takes the path it takes on a desktop.
/// </summary>
public sealed class PulseAudioServer : IDisposable
{
    /// <summary>
    /// The sink's monitor source is this name plus ".monitor", which `AvRecording` records from.
    /// </summary>
    public const string Sink = "overprint_test";

    private readonly string folder;
    private readonly Process daemon;

    public PulseAudioServer()
    {
        folder = Path.Combine(Path.GetTempPath(), "overprint-pulse-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        var socket = Path.Combine(folder, "native");
        var config = Path.Combine(folder, "server.pa");
        File.WriteAllLines(config,
        [
            $"load-module module-null-sink sink_name={Sink} rate=48000 channels=2",
            $"load-module module-native-protocol-unix socket={socket} auth-anonymous=1",
            $"set-default-sink {Sink}",
        ]);
        // Set before the polling loop, because `Answers` reads it through `ClientEnvironment`.
        Address = "unix:" + socket;
        // `-n` skips the default script, so only the modules listed above load. Without
        // daemonizing, `daemon` stays the real server process, and the idle setting keeps it up
        // while no client is connected.
        var start = new ProcessStartInfo("pulseaudio",
            ["-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--disable-shm=yes", "--use-pid-file=no", "-F", config, "--log-target=stderr"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in Environment(folder))
        {
            start.Environment[name] = value;
        }

        daemon = Process.Start(start) ?? throw new InvalidOperationException("pulseaudio did not start");
        var log = new System.Text.StringBuilder();
        // Reading both streams keeps a full pipe from blocking the daemon. The handlers run on
        // other threads, hence the lock.
        daemon.OutputDataReceived += (_, e) => { lock (log) { log.AppendLine(e.Data); } };
        daemon.ErrorDataReceived += (_, e) => { lock (log) { log.AppendLine(e.Data); } };
        daemon.BeginOutputReadLine();
        daemon.BeginErrorReadLine();
        var deadline = Stopwatch.StartNew();
        while (!Answers())
        {
            if (daemon.HasExited || deadline.Elapsed > TimeSpan.FromSeconds(15))
            {
                // A throwing constructor gives the caller nothing to dispose, so the process and
                // folder are cleaned up here.
                Dispose();
                lock (log)
                {
                    throw new InvalidOperationException($"pulseaudio did not come up:\n{log}");
                }
            }

            Thread.Sleep(100);
        }
    }

    /// <summary>The server's address, for PULSE_SERVER.</summary>
    public string Address { get; }

    /// <summary>The variables a client needs to play into the sink (and nothing else of the user's).</summary>
    public IReadOnlyDictionary<string, string> ClientEnvironment => new Dictionary<string, string>(Environment(folder))
    {
        ["PULSE_SERVER"] = Address,
        ["PULSE_SINK"] = Sink,
    };

    public void Dispose()
    {
        if (!daemon.HasExited)
        {
            daemon.Kill();
            daemon.WaitForExit();
        }

        daemon.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Pointing HOME and the runtime and state paths at the folder keeps the user's own PulseAudio
    /// settings out.
    /// </summary>
    private static Dictionary<string, string> Environment(string folder) => new()
    {
        ["HOME"] = folder,
        ["XDG_RUNTIME_DIR"] = folder,
        ["PULSE_RUNTIME_PATH"] = folder,
        ["PULSE_STATE_PATH"] = folder,
    };

    /// <summary>
    /// `pactl info` exits with 0 only if it could connect, so a missing or unready socket counts as
    /// no answer and the constructor tries again.
    /// </summary>
    private bool Answers()
    {
        var start = new ProcessStartInfo("pactl", ["info"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in ClientEnvironment)
        {
            start.Environment[name] = value;
        }

        using var probe = Process.Start(start)!;
        probe.StandardOutput.ReadToEnd();
        probe.StandardError.ReadToEnd();
        probe.WaitForExit();
        return probe.ExitCode == 0;
    }
}
