using Overprint.App.Tests.Fixtures;
using Xunit;

namespace Overprint.App.Tests.ViewerE2E;

/// <summary>
/// The demo script the README points newcomers at still plays through against the demo content, as they would run
/// it: the viewer on its own embedded server, nothing else given.
/// </summary>
public sealed class DemoScriptWindowTests : IDisposable
{
    private ViewerSession session = new();

    // A first launch shows the introduction over the menu; a later one, with it switched off, the safety note.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_demo_scan_script_plays_through_and_takes_every_screenshot(bool firstLaunch)
    {
        session.Dispose();
        session = new ViewerSession(firstLaunch);
        var script = File.ReadAllLines(ScriptFile());
        var shots = script.Where(l => l.StartsWith("screenshot ", StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(shots);

        // Its screenshots go to this run's folder instead of the working folder's out/demo/.
        var here = session.File("demo") + "/";
        var (code, output) = session.Play([.. script.Select(l => l.Replace("out/demo/", here, StringComparison.Ordinal))]);

        Assert.True(code == 0, output);
        foreach (var shot in shots)
        {
            var file = Path.Combine(here, Path.GetFileName(shot["screenshot ".Length..].Trim()));
            Assert.True(File.Exists(file), $"{file} was not written");
        }
    }

    private static string ScriptFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Overprint.App", "Demos", "scan-demo-prints.txt");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException("the demo scan script was not found above the test binaries");
    }

    public void Dispose() => session.Dispose();
}
