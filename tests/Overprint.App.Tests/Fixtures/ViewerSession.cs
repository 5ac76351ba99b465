using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Overprint.App.Tests.Fixtures;

/// <summary>
/// Runs of the real viewer window in child processes (one window a process, under Xvfb when there is no display),
/// with preferences, data and cache folders of their own, so that the log and analytics files hold these runs alone.
/// </summary>
public sealed class ViewerSession : IDisposable
{
    private static readonly TimeSpan LongestRun = TimeSpan.FromMinutes(3);

    /// <param name="firstLaunch">
    /// Whether the runs start as on a fresh install, with the introduction; otherwise the user has opted out of
    /// it, so that scripts meet the menu at once.
    /// </param>
    public ViewerSession(bool firstLaunch = false)
    {
        Home = Path.Combine(Path.GetTempPath(), "overprint-viewer-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Home);
        if (!firstLaunch)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(PreferencesFile)!);
            System.IO.File.WriteAllText(PreferencesFile, """{ "ints": { "ShowIntroPref": 0 } }""");
        }
    }

    public string Home { get; }

    /// <summary>Further environment variables for the runs (PATH with stand-in programs, for example).</summary>
    public Dictionary<string, string> Environment { get; } = [];

    /// <summary>
    /// Whether the runs read the desk's camera image (<c>--desk-pixels</c>): prints found by the content server's
    /// recognition service and VuMarks by the marker detector, rather than from the desk's geometry.
    /// </summary>
    public bool DeskPixels { get; set; }

    /// <summary>
    /// Script steps that, in pixel mode, keep the recognition service from being asked (each request fails with
    /// bad frame quality) until <see cref="RecognitionResumes"/>: it answers in the frame that asks, with no
    /// simulated round trip, so a script that shoots the bare print first holds it off. Empty otherwise.
    /// </summary>
    public string[] RecognitionHeld => DeskPixels ? ["set cloud-error -5"] : [];

    /// <summary>The steps that end <see cref="RecognitionHeld"/>.</summary>
    public string[] RecognitionResumes => DeskPixels ? ["set cloud-error off"] : [];

    /// <summary>The run's preferences file.</summary>
    public string PreferencesFile => Path.Combine(Home, "config", "overprint", "preferences.json");

    /// <summary>The run's XDG data folder: the log and analytics files are under overprint/ in it.</summary>
    public string DataHome => Path.Combine(Home, "data");

    public string LogFile => Path.Combine(DataHome, "overprint", "overprint.log");

    public string AnalyticsFile => Path.Combine(DataHome, "overprint", "analytics.jsonl");

    /// <summary>A path in this run's folder (for screenshots).</summary>
    public string File(string name) => Path.Combine(Home, name);

    /// <summary>
    /// Plays <paramref name="script"/> (one step a line) with <paramref name="arguments"/>; <paramref name="onLine"/>
    /// hears each line the viewer prints, as it prints it.
    /// </summary>
    public (int Code, string Output) Play(IReadOnlyList<string> script, Action<string>? onLine = null, params string[] arguments)
    {
        var scriptFile = File("session.script");
        System.IO.File.WriteAllLines(scriptFile, script);
        return RunToExit(arguments.Concat(["--script", scriptFile]), onLine);
    }

    /// <summary>Runs the viewer with <paramref name="arguments"/> as they are, to its exit.</summary>
    public (int Code, string Output) Run(params string[] arguments) => RunToExit(arguments, null);

    private (int Code, string Output) RunToExit(IEnumerable<string> arguments, Action<string>? onLine)
    {
        var hasDisplay = Environment.ContainsKey("DISPLAY") || !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY"));
        var start = ChildProcess.Start("dotnet", hasDisplay);

        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "overprint.dll"));
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        if (DeskPixels)
        {
            start.ArgumentList.Add("--desk-pixels");
        }

        start.Environment["XDG_CACHE_HOME"] = Path.Combine(Home, "cache");
        start.Environment["XDG_DATA_HOME"] = DataHome;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Home, "config");
        foreach (var (name, value) in Environment)
        {
            start.Environment[name] = value;
        }

        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        void Take(string? line)
        {
            if (line is null)
            {
                return;
            }

            lock (output)
            {
                output.AppendLine(line);
            }

            onLine?.Invoke(line);
        }

        process.OutputDataReceived += (_, e) => Take(e.Data);
        process.ErrorDataReceived += (_, e) => Take(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(LongestRun))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the viewer did not finish within {LongestRun.TotalMinutes} minutes:\n{output}");
        }

        process.WaitForExit();
        lock (output)
        {
            return (process.ExitCode, output.ToString());
        }
    }

    /// <summary>The parameters of each analytics event named <paramref name="name"/> this run logged, in order.</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, string>> AnalyticsEvents(string name)
    {
        if (!System.IO.File.Exists(AnalyticsFile))
        {
            return [];
        }

        return System.IO.File.ReadLines(AnalyticsFile)
            .Where(l => l.Length > 0)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("name").GetString() == name)
            .Select(e => (IReadOnlyDictionary<string, string>)e.GetProperty("parameters").EnumerateObject()
                .ToDictionary(p => p.Name, p => p.Value.GetString() ?? ""))
            .ToArray();
    }

    /// <summary>The lines of this run's log file that contain <paramref name="text"/>.</summary>
    public int LogLinesContaining(string text) =>
        System.IO.File.Exists(LogFile) ? System.IO.File.ReadLines(LogFile).Count(l => l.Contains(text, StringComparison.Ordinal)) : 0;

    /// <summary>Removes the run's folder, unless OVERPRINT_E2E_KEEP is set (to look at the screenshots).</summary>
    public void Dispose()
    {
        if (!string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("OVERPRINT_E2E_KEEP")))
        {
            return;
        }

        try
        {
            Directory.Delete(Home, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
