using System.Runtime.InteropServices;

namespace Overprint.Content.Commands;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM as a stop request for a running command. While <see cref="Catching"/> is off,
/// and for a second signal, the process ends the ordinary way, so nothing can hold it up before its main loop
/// runs or once its shutdown hangs.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly CancellationTokenSource stop = new();
    private readonly List<PosixSignalRegistration> registrations = [];
    private int received;

    public StopSignals(bool catching = true)
    {
        Catching = catching;
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
        }
    }

    /// <summary>Whether a signal now asks for a clean stop instead of ending the process at once.</summary>
    public bool Catching { get; set; }

    /// <summary>Cancelled when a caught signal arrives.</summary>
    public CancellationToken Token => stop.Token;

    /// <summary>The caught signal's name ("SIGINT", "SIGTERM"), or null.</summary>
    public string? Received { get; private set; }

    /// <summary>The shell's exit code for the caught signal: 128 plus its number (130, 143), or 0.</summary>
    public int ExitCode { get; private set; }

    public void Dispose()
    {
        foreach (var r in registrations)
        {
            r.Dispose();
        }

        registrations.Clear();
        stop.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (!Catching || Interlocked.Exchange(ref received, 1) == 1)
        {
            context.Cancel = false;
            return;
        }

        context.Cancel = true;
        var sigint = context.Signal == PosixSignal.SIGINT;
        Received = sigint ? "SIGINT" : "SIGTERM";
        ExitCode = 128 + (sigint ? 2 : 15);
        stop.Cancel();
    }
}
