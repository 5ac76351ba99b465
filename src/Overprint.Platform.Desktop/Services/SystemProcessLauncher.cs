using System.ComponentModel;
using System.Diagnostics;

namespace Overprint.Platform.Desktop.Services;

/// <summary>Starts real processes; their output is discarded so a chatty browser cannot fill the viewer's console.</summary>
public sealed class SystemProcessLauncher : IProcessLauncher
{
    private readonly Func<string, string?> getVariable;

    /// <summary>
    /// A supplied lookup changes only where Find searches; Start does not consult it.
    /// </summary>
    public SystemProcessLauncher(Func<string, string?>? getVariable = null) =>
        this.getVariable = getVariable ?? Environment.GetEnvironmentVariable;

    public string? Find(string program)
    {
        ArgumentException.ThrowIfNullOrEmpty(program);
        // A name with a slash is already a path, so PATH is not searched: "bin/tool" resolves
        // against the current directory.
        if (program.Contains('/', StringComparison.Ordinal))
        {
            return File.Exists(program) ? Path.GetFullPath(program) : null;
        }

        foreach (var dir in (getVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            // Skipping relative entries such as "." keeps the result independent of the current
            // directory.
            if (!Path.IsPathRooted(dir))
            {
                continue;
            }

            var candidate = Path.Combine(dir, program);
            // Existence is checked first because reading the mode of a missing file throws.
            if (File.Exists(candidate) && (OperatingSystem.IsWindows() || IsExecutable(candidate)))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>
    /// One execute bit of the three is enough: 0644 fails, 0755 passes.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static bool IsExecutable(string file) =>
        (File.GetUnixFileMode(file) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;

    public ILaunchedProcess? Start(string program, IReadOnlyList<string> arguments)
    {
        ArgumentException.ThrowIfNullOrEmpty(program);
        ArgumentNullException.ThrowIfNull(arguments);
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        try
        {
            var process = Process.Start(info);
            if (process is null)
            {
                return null;
            }

            // The handlers drop the text, but the reads must run: a child blocks once an undrained
            // pipe fills.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return new Launched(process);
        }
        catch (Win32Exception)
        {
            return null;
        }
    }

    private sealed class Launched(Process process) : ILaunchedProcess
    {
        public bool HasExited
        {
            get
            {
                try
                {
                    return process.HasExited;
                }
                catch (InvalidOperationException)
                {
                    return true;
                }
            }
        }

        public int? ExitCode
        {
            get
            {
                try
                {
                    return !killed && process.HasExited ? process.ExitCode : null;
                }
                catch (InvalidOperationException)
                {
                    return null;
                }
            }
        }

        private bool killed;

        public void Kill()
        {
            killed = true;
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException)
            {
                // Already gone.
            }
        }

        public void Dispose() => process.Dispose();
    }
}
