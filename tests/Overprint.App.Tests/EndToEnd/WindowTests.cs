/*
 * Each test writes a script or picks arguments, runs the viewer to its exit through a
 * ViewerSession, then judges the run by its exit code, its printed lines and the pixels of the
 * screenshots it left in the test site's folder. The script does the waiting and the expecting
 * inside the viewer process, so a missed expectation shows up here as a non-zero exit code.
 * Screenshot areas are given in pixels as left, top, right, bottom. Several tests make the last
 * step fail on purpose, because the line number in the failure proves that the steps before it
 * passed.
 */
using Overprint.App.Tests.Fixtures;
using Overprint.Platform.Desktop.Rendering;
using Xunit;

namespace Overprint.App.Tests.EndToEnd;

/// <summary>The real window under a (virtual) display, driven by scripts, checked by screenshot pixels.</summary>
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's site,
    /// preferences or log.
    /// </summary>
    private readonly TestSite site = new();
    /// <summary>
    /// Made with its default, the session stores a preference that skips the introduction, so the
    /// first step of a script already meets the menu.
    /// </summary>
    private readonly ViewerSession viewer = new();

    [Fact]
    public void PhoneOverAPrint_ShowsThePrint_AndOnceRecognisedTheTargetStandsOnIt()
    {
        var script = site.File("print.txt");
        File.WriteAllText(script, $"""
            phone print Harbour
            wait 3f
            screenshot "{site.File("searching.png")}"
            expect log "test scene: tracking Harbour" within 2s
            wait 3f
            screenshot "{site.File("harbour.png")}"
            phone print 2
            expect log "test scene: tracking Forest" within 2s
            wait 3f
            screenshot "{site.File("forest.png")}"
            """);
        // The viewer has exited when Run returns, so the screenshots are complete files by the
        // time they are opened below. The script paths are quoted because the temp folder may hold
        // spaces.
        var (code, output) = viewer.Run("--content-root", site.Root, "--scene", "DesktopTestScene", "--script", script);
        // The viewer's output is the assertion message, so a failure shows which script line went
        // wrong.
        Assert.True(code == 0, output);
        Assert.Contains("script: line 1: phone print Harbour", output);

        using (var shot = new Screenshot(site.File("searching.png")))
        {
            // Before the cloud answers, the print is in view but nothing is placed on it.
            Assert.True(shot.Share(TestSite.HarbourFill, 250, 150, 450, 250) > 0.9);
            // Under one percent rather than none leaves room for a few stray pixels over the whole
            // window.
            Assert.True(shot.Share(Screenshot.IsMagenta, 0, 0, 1280, 800) < 0.01);
        }

        using (var shot = new Screenshot(site.File("harbour.png")))
        {
            Assert.Equal((1280, 800), (shot.Width, shot.Height));
            // The print fills the view with the wooden desk at the edges, and the test cube stands on its middle.
            Assert.True(shot.Share(TestSite.HarbourFill, 250, 150, 450, 250) > 0.9);
            // An 80 by 80 pixel square centred on (640, 400), the middle of a 1280x800 window.
            Assert.True(shot.Share(Screenshot.IsMagenta, 600, 360, 680, 440) > 0.9);
            // A wide band above the middle must be nearly free of magenta, so a cube drawn far too
            // large, or magenta spread over the print, fails here.
            Assert.True(shot.Share(Screenshot.IsMagenta, 200, 100, 1080, 300) < 0.05);
            // Samples the top 30 rows, where the desk shows beyond the print's edge.
            Assert.True(shot.Share(DeskBackdrop.DeskColor, 0, 0, 1280, 30, 70) > 0.5);
        }

        using (var shot = new Screenshot(site.File("forest.png")))
        {
            // The target follows the print in view: the cube now stands on the forest print.
            Assert.True(shot.Share(TestSite.ForestFill, 360, 150, 560, 300) > 0.9);
            Assert.True(shot.Share(Screenshot.IsMagenta, 600, 360, 680, 440) > 0.9);
        }
    }

    [Fact]
    public void TapOnAnOverlayButton_ReachesItsBinding_AndTheOverlayKeepsItsPlaceAtAnotherSize()
    {
        // The tap names the button, not a point, so the step holds at whatever place the resized
        // layout gives it. The three frames after the resize come before the tap, and the log line
        // proves that the tap reached the scene.
        var script = site.File("button.txt");
        File.WriteAllText(script, $"""
            resize 800 1000
            wait 3f
            tap TestButton
            expect log TEST_SCENE_BUTTON_CLICKED within 1s
            screenshot "{site.File("portrait.png")}"
            """);
        var (code, output) = viewer.Run("--content-root", site.Root, "--scene", "DesktopTestScene", "--script", script);
        Assert.True(code == 0, output);
        using var shot = new Screenshot(site.File("portrait.png"));
        Assert.Equal((800, 1000), (shot.Width, shot.Height));
        // Anchored bottom-right: still in that corner, scaled with the window.
        Assert.True(shot.Share(c => c.B > 180 && c.R < 80, 640, 930, 760, 970) > 0.6);
    }

    [Fact]
    public void FramesAndScreenshot_WriteTheLastFrame()
    {
        // The space checks that the path reaches the viewer as a single argument.
        var path = site.File("sub dir/last.png");
        var (code, output) = viewer.Run("--content-root", site.Root, "--scene", "DesktopTestScene", "--frames", "3", "--screenshot", path, "--size", "800x600");
        Assert.True(code == 0, output);
        Assert.Contains("overprint: 3 frames", output);
        // The size asked for differs from the 1280x800 virtual screen, so the picture must follow
        // the window and not the display.
        using var shot = new Screenshot(path);
        Assert.Equal((800, 600), (shot.Width, shot.Height));
    }

    [Fact]
    public void FailingStep_ExitsNonZeroNamingTheLine_AndBadScriptsNeverOpenTheWindow()
    {
        var failing = site.File("failing.txt");
        File.WriteAllText(failing, "wait 2f\nexpect log \"NEVER WRITTEN\" within 0.2s\nscreenshot never.png\n");
        var (code, output) = viewer.Run("--content-root", site.Root, "--scene", "DesktopTestScene", "--script", failing);
        Assert.Equal(1, code);
        Assert.Contains("script failed: line 2: no log line containing \"NEVER WRITTEN\" within 0.2 s", output);
        Assert.DoesNotContain("script: line 3", output);

        var bad = site.File("bad.txt");
        File.WriteAllText(bad, "wait 1f\nfly away\n");
        (code, output) = viewer.Run("--content-root", site.Root, "--scene", "DesktopTestScene", "--script", bad);
        // A script refused for an unknown step exits with 2, apart from the 1 of a step that
        // failed while running. The message gives file and line, here the second, although the
        // first step is valid.
        Assert.Equal(2, code);
        Assert.Contains("bad.txt:2: unknown step \"fly\"", output);
    }

    // In pixel mode the set error stands in for the recognition service's answer (this site has no feature index).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CloudErrors_ReachTheScenesRecognition_AndUnknownScenesAreNamed(bool deskPixels)
    {
        // Must be set before Run, which reads it while building the argument list and adds
        // --desk-pixels.
        viewer.DeskPixels = deskPixels;
        var script = site.File("errors.txt");
        File.WriteAllText(script, """
            set cloud-error -3
            phone print Harbour
            expect log "test scene: cloud recognition update error NoNetworkConnection" within 2s
            scene Nowhere
            """);
        var (code, output) = viewer.Run("--content-root", site.Root, "--scene", "DesktopTestScene", "--script", script);
        Assert.Equal(1, code);
        Assert.Contains("script failed: line 4: no scene \"Nowhere\"", output);
        // Shows that the viewer took its data folder from XDG_DATA_HOME, which the session sets.
        Assert.Contains("overprint: log file " + Path.Combine(viewer.DataHome, "overprint", "overprint.log"), output);
    }

    [Fact]
    public void ExpectEvent_SeesTheAnalyticsOfTheRun_AndEachEventOnlyOnce()
    {
        var script = site.File("events.txt");
        File.WriteAllText(script, """
            tap AcknowledgeButton
            expect inactive ARSafetyWarning within 2s
            tap ScanButton
            expect event UI_BUTTON_PRESSED UIButton=Scan within 2s
            expect active ScanningCanvas within 5s
            tap MenuButton
            expect event UI_BUTTON_PRESSED UIButton=Menu within 2s
            expect event UI_BUTTON_PRESSED within 0.5s
            """);
        var (code, output) = viewer.Run("--content-root", site.Root, "--scene", "ButtonsScene", "--script", script);
        Assert.True(code == 1, output);
        Assert.Contains("script failed: line 8: no event \"UI_BUTTON_PRESSED\" within 0.5 s", output);
    }

    [Fact]
    public void WhileABundleDownloads_TheLoadingSpinnerTurns_AndNothingElseMoves()
    {
        using var server = new HoldingContentServer(site.Root);
        // Set before the viewer starts, so that the bundle request already meets a stalled server
        // and the loading card stays up for both shots.
        server.StallEveryMissingFile();
        var script = site.File("spinner.txt");
        File.WriteAllText(script, $"""
            phone print Harbour
            expect active LoadingObject within 5s
            wait 2f
            screenshot "{site.File("spin-a.png")}"
            wait 20f
            screenshot "{site.File("spin-b.png")}"
            """);
        var (code, output) = viewer.Run("--content-server", server.BaseUrl, "--scene", "ARScanningScene", "--script", script);
        Assert.True(code == 0, output);

        using var a = new Screenshot(site.File("spin-a.png"));
        using var b = new Screenshot(site.File("spin-b.png"));
        // The spinner (112 units at the top of the 260-unit loading card, one unit a pixel at 1280x800) has
        // turned 90 degrees between the shots, so its fading arc lies elsewhere; the print, the card and its stalled percentage have not moved.
        var turned = a.ShareDiffering(b, 584, 304, 696, 416);
        // The square is 112 by 112, or 12,544 pixels, so more than 1,254 of them must differ.
        Assert.True(turned > 0.1, $"{turned:0.000} of the spinner's pixels changed");
        // The bands above row 300 and below row 420 leave 4 pixels clear of the spinner's rows,
        // 304 to 416. Of the 384,000 pixels in the upper band, fewer than 384 may differ.
        Assert.True(a.ShareDiffering(b, 0, 0, 1280, 300) < 0.001);
        Assert.True(a.ShareDiffering(b, 0, 420, 1280, 800) < 0.001);
    }

    public void Dispose()
    {
        viewer.Dispose();
        site.Dispose();
    }
}
