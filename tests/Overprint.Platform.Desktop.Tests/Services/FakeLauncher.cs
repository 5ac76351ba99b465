/*
 * Stands in for IProcessLauncher without running anything: a test fills Installed, the code under
 * test calls Find and Start, and the test then takes the process from Started and sets its exit
 * state by hand.
 */
using Overprint.Platform.Desktop.Services;

namespace Overprint.Platform.Desktop.Tests.Services;

/// <summary>Programs "on PATH" by name; records each start and hands out processes the test can end.</summary>
public sealed class FakeLauncher : IProcessLauncher
{
    public HashSet<string> Installed { get; } = [];

    public List<(string Program, string[] Arguments, FakeProcess Process)> Started { get; } = [];

    public string? Find(string program) => Installed.Contains(program) ? "/usr/bin/" + program : null;

    public ILaunchedProcess? Start(string program, IReadOnlyList<string> arguments)
    {
        var p = new FakeProcess();
        // Copies the arguments, so later changes to the caller's list leave the record alone.
        Started.Add((program, arguments.ToArray(), p));
        return p;
    }

    public sealed class FakeProcess : ILaunchedProcess
    {
        public bool HasExited { get; set; }

        public bool Killed { get; private set; }

        public int? ExitCode { get; set; }

        public void Kill()
        {
            // ExitCode stays as the test set it, null by default.
            Killed = true;
            HasExited = true;
        }

        public void Dispose()
        {
        }
    }
}
