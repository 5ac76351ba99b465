/*
 * Runs the viewer on a private X display and drives it with xdotool, so clicks and keys arrive as
 * window input rather than as script steps. Each test waits for the window, puts the pointer in
 * place, sends input, and watches the printed lines for its effect. A TERM signal then ends the
 * run before the final checks.
 */
using Overprint.App.Tests.EndToEnd;
using Xunit;

namespace Overprint.App.Tests.Signals;

/// <summary>The window's own input from the X server: clicks however short, and the F12 key.</summary>
public sealed class RealInputTests : IDisposable
{
    private readonly string home = Path.Combine(Path.GetTempPath(), "overprint-input-" + Guid.NewGuid().ToString("N"));
    private readonly PrivateDisplay display = new();

    public RealInputTests() => Directory.CreateDirectory(home);

    [Fact]
    public void ClicksWhosePressAndReleaseComeTogether_EachReachTheButton()
    {
        using var site = new TestSite();
        using var viewer = SignalledProcess.OnDisplay(home, display.Name, home, "--content-root", site.Root, "--scene", "DesktopTestScene", "--no-sound");
        viewer.WaitForLine("window: open");
        display.XDoTool("mousemove", "--sync", "1158", "746");
        for (var i = 1; i <= 3; i++)
        {
            // xdotool's click sends the press and the release at once: both land between two frames.
            display.XDoTool("click", "1");
            // The count covers the whole output, so it grows with i: the third click needs three
            // lines in total. Waiting each time keeps one click from hiding the loss of another.
            viewer.WaitForLines("TEST_SCENE_BUTTON_CLICKED", i);
        }

        viewer.Signal("TERM");
        // Null means still running after 15 seconds. A successful wait also drains the redirected
        // output, so the check below sees the closing lines.
        Assert.NotNull(viewer.WaitForExit(TimeSpan.FromSeconds(15)));
        Assert.DoesNotContain("clicks shorter than a frame may be missed", viewer.Output);
    }

    [Fact]
    public void F12_WritesOneScreenshot()
    {
        using var site = new TestSite();
        // The second home is the working directory, which is where the screenshot is looked for
        // below.
        using var viewer = SignalledProcess.OnDisplay(home, display.Name, home, "--content-root", site.Root, "--scene", "DesktopTestScene", "--no-sound");
        viewer.WaitForLine("window: open");
        display.XDoTool("mousemove", "--sync", "640", "400");
        display.XDoTool("key", "F12");
        viewer.WaitForLine("screenshot: ");
        // One frame after the key, the file is there; stop once it is.
        viewer.Signal("TERM");
        Assert.NotNull(viewer.WaitForExit(TimeSpan.FromSeconds(15)));
        var shots = Directory.GetFiles(home, "*.png");
        Assert.True(shots.Length == 1, $"{string.Join(", ", shots.Select(Path.GetFileName))}\n{viewer.Output}");
        Assert.StartsWith("overprint-", Path.GetFileName(shots[0]));
    }

    public void Dispose()
    {
        display.Dispose();
        try
        {
            Directory.Delete(home, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
