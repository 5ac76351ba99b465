/*
 * Runs scripted scenarios on three demo prints and judges them by screenshots, log lines and, for
 * the signpost, the records that fake browser programs write. Each test prepares the session, then
 * passes a script to Play, which fails the test on a nonzero exit code; only afterwards does it
 * open what the run left behind. The pixel checks use fixed window rectangles, so they depend on
 * the phone pose that ScanningOver sets. xUnit builds a new instance for each case, so server and
 * session start fresh while the DemoSite fixture is shared.
 */
using Overprint.App.Tests.Fixtures;
using Raylib_cs;
using Xunit;

namespace Overprint.App.Tests.ViewerE2E;

/// <summary>
/// The interactive demo prints in the real window: a model lifted off the print, turned and put back; a shelf that
/// shows one toy after another; a signpost whose taps open pages, recorded by stand-in browser programs.
/// </summary>
public sealed class InteractiveContentWindowTests : IClassFixture<DemoSite>, IDisposable
{
    private readonly HoldingContentServer server;
    private readonly ViewerSession session = new();

    public InteractiveContentWindowTests(DemoSite site)
    {
        server = new HoldingContentServer(site.Root);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheAmphoraFliesToTheCamera_TurnsWithTheTwist_AndGoesBackToItsPlinth(bool deskPixels)
    {
        session.DeskPixels = deskPixels;
        // The waits after the double taps let the flight finish before the next shot; a shorter
        // one could catch the amphora on its way and upset the comparisons below.
        Play(
        [
            .. ScanningOver("MuseumPoster"),
            "expect log \"Scene constructed\" within 10s",
            "wait 0.5s",
            Shot("placed.png"),
            "doubletap Amphora",
            "expect log \"Rotate controller created.\" within 2s",
            "wait 1.3s",
            Shot("inspected.png"),
            "rdrag 640 650 to 880 650 30 frames",
            "wait 0.3s",
            Shot("turned.png"),
            "doubletap Amphora",
            "expect log \"Object matched, this object is currently being inspected.\" within 2s",
            "wait 1.5s",
            Shot("back.png"),
            "doubletap Bust",
            "expect log \"Nothing is yet being inspected.\" within 2s",
        ]);

        using var placed = new Screenshot(session.File("placed.png"));
        using var inspected = new Screenshot(session.File("inspected.png"));
        using var turned = new Screenshot(session.File("turned.png"));
        using var back = new Screenshot(session.File("back.png"));
        // Lifted off the print, the amphora stands large in the middle of the view, its glazed bands dark across it.
        Assert.True(inspected.Share(IsLitClay, 560, 260, 720, 500) > 0.25, "no amphora in front of the camera");
        var lifted = placed.ShareDiffering(inspected, 540, 230, 740, 520);
        Assert.True(lifted > 0.3, $"the view did not change where the amphora comes ({lifted:P1} changed)");
        // Both shots show the amphora held up in the same place, so a turn alters only part of the
        // rectangle and 3% is enough, against 30% for its arrival.
        var twist = inspected.ShareDiffering(turned, 540, 220, 740, 520);
        Assert.True(twist > 0.03, $"the twist did not turn the amphora ({twist:P1} changed)");
        // This rectangle is wider than the ones above, taking in the plinth's surroundings too, so
        // an amphora put back in the wrong place also counts as a difference.
        var home = placed.ShareDiffering(back, 420, 100, 860, 700);
        Assert.True(home < 0.02, $"the amphora did not go back to where it stood ({home:P1} differs)");
        // The count covers the whole run: the line the script waited for after the first double
        // tap, and exactly one more.
        Assert.Equal(2, session.LogLinesContaining("Rotate controller created."));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheShelfShowsOneToyAfterAnother_TheButtonForwardsItsTap_AndTheBalloonPops(bool deskPixels)
    {
        session.DeskPixels = deskPixels;
        // The taps go once round the shelf, Car to Duck to Top and back to Car, by way of both the
        // shelf itself and NextButton. Waiting for the old toy to become inactive proves that it
        // was replaced, not just joined by the next one.
        Play(
        [
            .. ScanningOver("ToyShelfPoster"),
            "expect log \"Scene constructed\" within 10s",
            "expect active Car within 2s",
            "wait 0.5s",
            Shot("car.png"),
            "wait 0.5s",
            "tap Shelf",
            "expect active Duck within 2s",
            "expect inactive Car within 1s",
            "wait 0.5s",
            Shot("duck.png"),
            "tap NextButton",
            "expect active Top within 2s",
            "expect inactive Duck within 1s",
            "wait 0.5s",
            "tap Shelf",
            "expect active Car within 2s",
            "wait 0.5s",
            "tap Balloon",
            "expect inactive Balloon within 2s",
        ]);

        using var car = new Screenshot(session.File("car.png"));
        using var duck = new Screenshot(session.File("duck.png"));
        // The red car gives way to the yellow duck in the same spot on the shelf.
        Assert.True(car.Share(IsToyRed, 500, 340, 660, 430) > 0.2, "no red car on the shelf");
        // Same rectangle as for the car, so red falling from over 20% to under 5% means the car
        // itself has gone.
        Assert.True(duck.Share(IsToyRed, 500, 340, 660, 430) < 0.05, "the car stayed after the tap");
        Assert.True(duck.Share(IsDuckYellow, 500, 340, 660, 430) > 0.1, "no duck on the shelf after the tap");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void TheSignpostOpensTheMapAndItsOwnGuideInTheApp_AndThrottlesTheOutsideBrowser(bool deskPixels)
    {
        session.DeskPixels = deskPixels;
        var bin = Directory.CreateDirectory(session.File("bin")).FullName;
        var inApp = session.File("chromium.record");
        var outside = session.File("xdg-open.record");
        StandIn(Path.Combine(bin, "chromium"), inApp);
        StandIn(Path.Combine(bin, "xdg-open"), outside);
        session.Environment["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH");

        // A single tap on MapBoard opens the online page and a double tap the local one. The
        // second tap on GuideBoard has to fall within the delay begun by the first, so the wait
        // between them must stay short.
        Play(
        [
            .. ScanningOver("CityGuidePoster"),
            "expect log \"Scene constructed\" within 10s",
            "wait 0.5s",
            "tap MapBoard",
            "expect log \"Opening Online Page\" within 2s",
            "wait 0.5s",
            "doubletap MapBoard",
            "expect log \"Opening Local Page\" within 2s",
            "wait 0.5s",
            "tap GuideBoard",
            "expect log \"Begining external delay\" within 2s",
            "wait 0.5s",
            "tap GuideBoard",
            "expect log \"External delay still in effect\" within 2s",
            "expect log \"Delay returned\" within 3s",
        ]);

        var shown = File.ReadAllLines(inApp);
        Assert.Equal(2, shown.Length);
        Assert.Contains("--app=https://www.openstreetmap.org/", shown[0], StringComparison.Ordinal);
        var page = shown[1].Split(' ').Single(a => a.StartsWith("--app=file://", StringComparison.Ordinal))["--app=file://".Length..];
        Assert.StartsWith(session.File("cache") + "/overprint/pages/", page, StringComparison.Ordinal);
        Assert.EndsWith("/pages/guide.html", page, StringComparison.Ordinal);
        Assert.Contains("City guide", File.ReadAllText(page), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(page)!, "guide.css")), "the page's style sheet did not come with it");
        // GuideBoard was tapped twice but only one address is recorded: the tap during the delay
        // launched nothing.
        Assert.Equal(["https://www.openstreetmap.org/"], File.ReadAllLines(outside));
    }

    public void Dispose()
    {
        server.Dispose();
        session.Dispose();
    }

    /// <summary>
    /// The gap between red and green keeps out paler tones: (190, 110, 70) counts as clay, (190,
    /// 150, 70) does not.
    /// </summary>
    private static bool IsLitClay(Color c) => c.R > 150 && c.G is > 60 and < 160 && c.B < 100 && c.R > c.G + 50;

    // Under the shop's lamp the toys are lit warm and low: a deep red car, an olive-yellow duck.
    private static bool IsToyRed(Color c) => c.R > 90 && c.R > 2.5 * c.G && c.R > 2 * c.B;

    /// <summary>
    /// Blue is measured against green, so a dim yellow still counts: (130, 110, 50) passes, since
    /// 50 is below 66 and red leads blue by 80.
    /// </summary>
    private static bool IsDuckYellow(Color c) => c.R > 100 && c.G > 80 && c.B < 0.6 * c.G && c.R - c.B > 60;

    // A program that writes its arguments, one run a line, and ends: what the viewer asked a browser to show.
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void StandIn(string program, string record)
    {
        // "$*" joins the arguments with spaces into one line, and >> appends, so later runs do not
        // wipe earlier ones. The record path stands in single quotes and so must not contain one.
        File.WriteAllText(program, $"#!/bin/sh\nprintf '%s\\n' \"$*\" >> '{record}'\n");
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    // The menu with the phone already over the print, the safety note acknowledged, then the scanning screen.
    private static string[] ScanningOver(string print) =>
        [$"phone print {print}", "wait 5f", "tap AcknowledgeButton", "wait 5f", "tap ScanButton"];

    private string Shot(string name) => $"screenshot \"{session.File(name)}\"";

    private void Play(string[] script)
    {
        var (code, output) = session.Play(script, null, "--content-server", server.BaseUrl);
        Assert.True(code == 0, output);
    }
}
