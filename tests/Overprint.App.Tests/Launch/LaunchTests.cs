/*
 * Starts child processes and judges them by exit code, printed text and the folders they leave.
 * The scene test goes through ViewerSession.Run, which supplies a virtual display when there is
 * none. The display tests use CountedRun instead, because they must decide exactly which DISPLAY
 * the viewer sees, including none. The script test runs viewer.sh through bash from a scratch
 * folder. All of them write under the session's own folder, which Dispose removes.
 */
using System.Diagnostics;
using Overprint.App.Tests.Fixtures;
using Overprint.App.Tests.Signals;
using Xunit;

namespace Overprint.App.Tests.Launch;

/// <summary>Starting the viewer from a shell: what is refused at once, and where relative paths lead.</summary>
public sealed class LaunchTests : IDisposable
{
    private readonly ViewerSession session = new();

    [Fact]
    public void AnUnknownScene_IsRefusedBeforeTheContentIsBuiltOrTheWindowOpens()
    {
        var (code, output) = session.Run("--scene", "Nope");
        Assert.True(code == 2, output);
        Assert.Contains("scene \"Nope\" is not known (there are: ARScanningScene, ButtonsScene, DesktopTestScene)", output);
        Assert.DoesNotContain("content: serving", output);
        Assert.DoesNotContain("window: open", output);
        // The cache folder belongs to this session alone, so a site folder here could only come
        // from this run.
        Assert.False(Directory.Exists(Path.Combine(session.Home, "cache", "overprint", "site")), "the demo content was built first");
    }

    [Fact]
    public async Task ViewerScript_ResolvesRelativePathsAgainstTheFolderItIsStartedFrom()
    {
        var repository = Repository();
        var here = session.File("elsewhere");
        Directory.CreateDirectory(here);
        // The script and the content are given as absolute paths; only "site" is relative, so
        // where it lands shows which folder the script resolves against.
        var start = new ProcessStartInfo("bash", [Path.Combine(repository, "scripts", "viewer.sh"), "bundle", Path.Combine(repository, "content"), "--out", "site"])
        {
            WorkingDirectory = here,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["XDG_CACHE_HOME"] = session.File("cache");
        using var run = Process.Start(start)!;
        // Both pipes are read while the process runs; waiting for the exit first could hang once
        // the child fills one of them.
        var output = run.StandardOutput.ReadToEndAsync();
        var errors = run.StandardError.ReadToEndAsync();
        await run.WaitForExitAsync();
        Assert.True(run.ExitCode == 0, await output + await errors);
        Assert.True(Directory.Exists(Path.Combine(here, "site", "TargetDatabase")), "the tree was not written where the user stands");
    }

    [Theory]
    [InlineData(null, "there is no display (DISPLAY is not set")]
    [InlineData(":987", "the display :987 cannot be opened")]
    [InlineData("no GL", "the display {display} has no OpenGL (the GLX extension is missing)")]
    public async Task WithoutADisplay_TheViewerSaysSoAndExits_InsteadOfCrashing(string? display, string reason)
    {
        // "no GL" is a marker, not a display name: it asks for a private display without GLX,
        // whose real name then replaces it. If that name is :5, the expected text reads "the
        // display :5 has no OpenGL". The other cases create no display and keep their value.
        using var withoutGl = display == "no GL" ? new PrivateDisplay(gl: false) : null;
        display = withoutGl?.Name ?? display;
        var (code, all) = await CountedRun(display);
        Assert.True(code == 1, $"exit {code}:\n{all}");
        Assert.Contains("the window could not be opened: " + reason.Replace("{display}", display, StringComparison.Ordinal), all, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ThirtyViewersOneAfterAnother_OnAPlainXvfb_AllStartAndExitCleanly()
    {
        // A plain Xvfb resets whenever its last client leaves, so each viewer's start meets a server that may be
        // resetting from the last one's exit (or from the viewer's own first look at the display).
        using var display = new PrivateDisplay(resets: true);
        // Failures are gathered rather than asserted at once, so the message shows which of the
        // thirty runs failed and how.
        var failures = new List<string>();
        for (var run = 1; run <= 30; run++)
        {
            var (code, output) = await CountedRun(display.Name);
            if (code != 0)
            {
                failures.Add($"run {run} exit {code}:\n{output}");
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    public void Dispose() => session.Dispose();

    // `overprint --frames 2` on this display (none when null), to its exit; -1 when it did not end within two minutes.
    private async Task<(int Code, string Output)> CountedRun(string? display)
    {
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "overprint.dll"), "--frames", "2", "--no-sound"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The child inherits the test runner's environment, so DISPLAY is removed first; otherwise
        // the null case would open on the developer's own screen.
        start.Environment.Remove("DISPLAY");
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }

        // Set by hand because this start bypasses ViewerSession's launcher; successive runs in one
        // test share these folders.
        start.Environment["XDG_CACHE_HOME"] = session.File("cache");
        start.Environment["XDG_DATA_HOME"] = session.DataHome;
        start.Environment["XDG_CONFIG_HOME"] = session.File("config");
        using var viewer = Process.Start(start)!;
        var output = viewer.StandardOutput.ReadToEndAsync();
        var errors = viewer.StandardError.ReadToEndAsync();
        using var deadline = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await viewer.WaitForExitAsync(deadline.Token);
        }
        catch (OperationCanceledException)
        {
            // The whole tree is killed so that no child of the viewer lingers. The -1 returned
            // next matches neither caller's expected code (1 or 0), so a hang fails the test.
            viewer.Kill(entireProcessTree: true);
            return (-1, "did not finish within two minutes");
        }

        return (viewer.ExitCode, await output + await errors);
    }

    private static string Repository()
    {
        // Climbs from the test binaries to the first folder that holds the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Overprint.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the repository is not above the test's folder");
    }
}
