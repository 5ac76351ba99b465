using Overprint.App.Tests.Fixtures;
using Overprint.Platform.Desktop.Simulation;
using Overprint.Platform.Tracking;
using Raylib_cs;
using Xunit;

namespace Overprint.App.Tests.ViewerE2E;

/// <summary>
/// The viewer as a user meets it: the menu, the scanning screen over the simulated desk with the demo prints and
/// VuMarks, content downloaded from a loopback server, all in the real window, checked by screenshot pixels and
/// by the run's own log and analytics files.
/// </summary>
public sealed class ScanningWindowTests : IClassFixture<DemoSite>, IDisposable
{
    private const string ImageBundle = "/it_arscenes/arscene_HarbourPoster/HarbourPoster";

    // The scanning screen's cards and buttons.
    private static readonly Color Card = new(20, 34, 47, 255);
    private static readonly Color Teal = new(31, 165, 138, 255);
    private static readonly Color ErrorRed = new(224, 88, 75, 255);

    private readonly DemoSite site;
    private readonly HoldingContentServer server;
    private readonly ViewerSession session = new();

    public ScanningWindowTests(DemoSite site)
    {
        this.site = site;
        server = new HoldingContentServer(site.Root);
    }

    /// <summary>A phone pose looking at the middle of a desk item, wherever the desk's layout puts it.</summary>
    private string PoseOver(string item, string distanceAndTilt)
    {
        var at = DeskItems().Single(i => i.Name == item).Center;
        return FormattableString.Invariant($"phone pose {at.X} {at.Z} {distanceAndTilt}");
    }

    /// <summary>A phone pose over bare desk, past the right edge of every item.</summary>
    private string PoseBesideTheDesk() =>
        FormattableString.Invariant($"phone pose {DeskItems().Max(i => i.Center.X + i.Width) + 30} 0 12");

    private IReadOnlyList<DeskItem> DeskItems() =>
        DeskLayout.Place(TargetDatabase.Parse(File.ReadAllText(Path.Combine(site.Root, "TargetDatabase", "targets.json"))));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScanningAPrint_LoadsItsContentOntoIt_TapsRepaintIt_AndAResetDownloadsItAgain(bool deskPixels)
    {
        session.DeskPixels = deskPixels;
        server.HoldFirstDownloadOf(ImageBundle);
        string[] script =
        [
            .. session.RecognitionHeld,
            .. ScanningOver("HarbourPoster"),
            "expect log \"Cloud Reco Initialized\" within 2s",
            "wait 3f",
            ShotStep("bare.png"),
            .. session.RecognitionResumes,
            "expect log \"Asset name: HarbourPoster\" within 5s",
            "expect active LoadingObject within 2s",
            "wait 10f",
            ShotStep("loading.png"),
            "wait 1f",
            "expect log \"Scene constructed\" within 10s",
            "expect inactive LoadingObject within 2s",
            "wait 0.5s",
            ShotStep("placed.png"),
            // Seen from the side, so the tower shows its stripes.
            PoseOver("HarbourPoster", "18 55"),
            "wait 0.5s",
            ShotStep("side.png"),
            "tap Lighthouse",
            "expect log \"TapColourDemo: Lighthouse painted\" within 1s",
            "wait 2f",
            ShotStep("tapped.png"),
            "doubletap Lighthouse",
            "expect log \"HandleDoubleTap\" within 1s",
            "expect log \"TapColourDemo: Lighthouse painted\" within 1s",
            "wait 2f",
            ShotStep("double-tapped.png"),
            PoseBesideTheDesk(),
            "expect log \"Trackable HarbourPoster lost\" within 3s",
            "expect active ResetPrompt within 1s",
            "wait 3f",
            ShotStep("off.png"),
            "phone print HarbourPoster",
            "expect inactive ResetPrompt within 3s",
            "wait 0.5s",
            ShotStep("back.png"),
            "phone lift",
            "expect active ResetPrompt within 3s",
            "tap ResetButton",
            "expect log \"Scanning reset\" within 1s",
            "expect inactive ResetPrompt within 1s",
            "phone print HarbourPoster",
            "expect log \"Asset name: HarbourPoster\" within 5s",
            "expect log \"Scene constructed\" within 10s",
            "wait 0.5s",
            ShotStep("again.png"),
        ];
        // The download stays half-way until the loading card has been captured.
        var afterLoadingShot = $"script: line {Array.FindIndex(script, l => l.Contains("loading.png", StringComparison.Ordinal)) + 2}:";
        PlayOnTheServer(script, line =>
        {
            if (line.StartsWith(afterLoadingShot, StringComparison.Ordinal))
            {
                server.Release();
            }
        });

        using var bare = new Screenshot(session.File("bare.png"));
        using (var loading = new Screenshot(session.File("loading.png")))
        {
            // The card with its spinner stands in the middle while the bundle is half downloaded.
            Assert.True(loading.Share(Card, 515, 280, 555, 520, 12) > 0.9, "no loading card");
            Assert.True(loading.Share(IsSpinnerGreen, 584, 304, 696, 416) > 0.03, "no spinner on the loading card");
            Assert.True(loading.Share(c => c.R > 220 && c.G > 220 && c.B > 220, 590, 425, 690, 462) > 0.1, "no percentage on the loading card");
            Assert.True(bare.Share(Card, 515, 280, 555, 520, 12) < 0.1);
        }

        using var placed = new Screenshot(session.File("placed.png"));
        Placed(bare, placed, "first load");
        using (var again = new Screenshot(session.File("again.png")))
        {
            Placed(bare, again, "after the reset");
        }

        // The tower's stripes: a single tap paints them warm, a double tap blue.
        using (var side = new Screenshot(session.File("side.png")))
        using (var tapped = new Screenshot(session.File("tapped.png")))
        using (var doubled = new Screenshot(session.File("double-tapped.png")))
        {
            Assert.True(side.Share(IsStripeRed, 540, 300, 610, 440) > 0.2, "no striped tower standing on the print seen from the side");
            Assert.True(side.Share(IsPaintedWarm, 540, 300, 610, 440) < 0.05);
            Assert.True(tapped.Share(IsPaintedWarm, 540, 300, 610, 440) > 0.2, "the single tap did not repaint the tower");
            Assert.True(doubled.Share(IsPaintedBlue, 540, 300, 610, 440) > 0.2, "the double tap did not paint the tower blue");
        }

        using (var off = new Screenshot(session.File("off.png")))
        using (var back = new Screenshot(session.File("back.png")))
        {
            // Off the print the reset card asks to come back or start over; back on it, the card is gone and the content is there.
            ResetCardShown(off, "reset");
            Assert.True(back.Share(Teal, 764, 662, 790, 724, 25) < 0.05, "the reset card stayed");
            Placed(bare, back, "back on the print");
        }

        var loads = session.AnalyticsEvents("LOAD_IMAGE_CONTENT_SUCCESS");
        Assert.Equal(2, loads.Count);
        Assert.All(loads, e => Assert.Equal("HarbourPoster", e["ITSceneLoad"]));
        Assert.Equal(2, server.Requests.Count(r => r.EndsWith(ImageBundle, StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AVuMark_GetsItsOwnContent_AnotherMarkerIsRefusedWhileHeld_AndTheVuMarkResetLoadsTheNewOne(bool deskPixels)
    {
        string[] script =
        [
            // A print placed first keeps the VuMark side off, so the marker can be seen bare from where it will be scanned.
            .. ScanningOver("HarbourPoster"),
            "expect log \"Scene constructed\" within 10s",
            "phone vumark ToyRobot",
            "expect active ResetPrompt within 3s",
            "wait 3f",
            ShotStep("bare.png"),
            "tap ResetButton",
            "expect log \"VuMark Found: ToyRobot\" within 3s",
            "expect log \"Scene constructed\" within 10s",
            "expect inactive ResetPrompt within 1s",
            "expect inactive LoadingObject within 2s",
            "wait 0.5s",
            ShotStep("robot.png"),
            "phone vumark 2",
            "expect log \"A Vumark is already being tracked: Attempting to match IDs.\" within 3s",
            "expect log \"Marker does not match content. Content will not be displayed.\" within 1s",
            "expect active VuMarkMismatchPrompt within 1s",
            "wait 1s",
            ShotStep("foreign.png"),
            "phone lift",
            "expect inactive VuMarkMismatchPrompt within 3s",
            "expect active VuMarkResetPrompt within 3s",
            "wait 3f",
            ShotStep("lost.png"),
            "tap VuMarkResetButton",
            "expect log \"Scanning reset\" within 1s",
            "expect inactive VuMarkResetPrompt within 1s",
            "phone vumark 2",
            "expect log \"VuMark Found: 42\" within 3s",
            "expect log \"Scene constructed\" within 10s",
            "wait 0.5s",
            ShotStep("rocket.png"),
        ];
        session.DeskPixels = deskPixels;
        PlayOnTheServer(script);

        using (var bare = new Screenshot(session.File("bare.png")))
        using (var robot = new Screenshot(session.File("robot.png")))
        {
            // The robot stands on its marker; the desk around it is as it was.
            var model = bare.ShareDiffering(robot, 540, 330, 740, 470, tolerance: 40);
            var desk = bare.ShareDiffering(robot, 1000, 100, 1270, 600, tolerance: 40);
            Assert.True(model > 0.5, $"no content on the VuMark ({model:P1} changed)");
            Assert.True(desk < 0.02, $"the view moved ({desk:P1} changed)");
        }

        using (var lost = new Screenshot(session.File("lost.png")))
        {
            ResetCardShown(lost, "VuMark reset");
        }

        Assert.True(session.LogLinesContaining("Marker does not match content. Content will not be displayed.") >= 1);
        Assert.Equal(["ToyRobot", "42"], session.AnalyticsEvents("LOAD_VUMARK_CONTENT_SUCCESS").Select(e => e["VMSceneLoad"]));
        Assert.Empty(session.AnalyticsEvents("LOAD_VUMARK_CONTENT_FAILED"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APrintWithoutABundle_ShowsTheErrorCardUntilThePhoneMovesOn_AnotherPrintThenLoads_AndTheMenuAndScanButtonsEachCountOnce(bool deskPixels)
    {
        session.DeskPixels = deskPixels;
        string[] script =
        [
            .. ScanningOver("NoContentFlyer"),
            "expect log \"Asset name: NoContentFlyer\" within 5s",
            "expect active AssetErrorPrompt within 2s",
            "wait 3f",
            ShotStep("error.png"),
            "phone lift",
            "expect log \"The print whose content did not load left the view; searching again\" within 2s",
            "expect log \"Scanning reset\" within 1s",
            "expect inactive AssetErrorPrompt within 1s",
            "wait 3f",
            ShotStep("cleared.png"),
            "phone print HarbourPoster",
            "expect log \"Asset name: HarbourPoster\" within 5s",
            "expect log \"Scene constructed\" within 10s",
            "tap MenuButton",
            // The safety note was acknowledged once this run: the menu does not ask for it again.
            "expect active ScanButton within 2s",
            "expect inactive AcknowledgeButton within 1s",
            "wait 3f",
            ShotStep("menu-again.png"),
            "tap ScanButton",
            "expect active MenuButton within 2s",
            "tap MenuButton",
            "expect active ScanButton within 2s",
            "wait 3f",
            ShotStep("menu.png"),
        ];
        PlayOnTheServer(script);

        using (var error = new Screenshot(session.File("error.png")))
        using (var cleared = new Screenshot(session.File("cleared.png")))
        {
            // The error card: its red edge, its panel and its button; gone once scanning resumes.
            Assert.True(error.Share(ErrorRed, 281, 460, 287, 595, 25) > 0.9, "no error card edge");
            Assert.True(error.Share(Card, 300, 575, 740, 598, 12) > 0.9, "no error card");
            Assert.True(error.Share(Teal, 764, 495, 790, 559, 25) > 0.8, "no button on the error card");
            Assert.True(cleared.Share(Teal, 764, 495, 790, 559, 25) < 0.05, "the error card stayed");
        }

        Assert.Equal(["Scan", "Menu", "Scan", "Menu"], session.AnalyticsEvents("UI_BUTTON_PRESSED").Select(e => e["UIButton"]));
        Assert.Equal(4, session.LogLinesContaining("Scene changed to: "));
        Assert.Single(session.AnalyticsEvents("LOAD_IMAGE_CONTENT_FAILED"));
        Assert.Equal(["HarbourPoster"], session.AnalyticsEvents("LOAD_IMAGE_CONTENT_SUCCESS").Select(e => e["ITSceneLoad"]));
    }

    public void Dispose()
    {
        server.Dispose();
        session.Dispose();
    }

    // The menu with the phone already over the print, the safety note acknowledged, then the scanning screen.
    private static string[] ScanningOver(string print) =>
        [$"phone print {print}", "wait 5f", "tap AcknowledgeButton", "wait 5f", "tap ScanButton"];

    private string ShotStep(string name) => $"screenshot \"{session.File(name)}\"";

    private void PlayOnTheServer(string[] script, Action<string>? onLine = null)
    {
        var (code, output) = session.Play(script, onLine, "--content-server", server.BaseUrl);
        Assert.True(code == 0, output);
    }

    // The card along the bottom that asks to come back or start over, with its button.
    private static void ResetCardShown(Screenshot shot, string what)
    {
        Assert.True(shot.Share(Card, 300, 740, 740, 764, 12) > 0.9, $"no {what} card");
        Assert.True(shot.Share(Teal, 764, 662, 790, 724, 25) > 0.8, $"no {what} button");
    }

    // The lighthouse stands on the print: its pixels differ from the bare print's at the same pose, the rest does not.
    private static void Placed(Screenshot bare, Screenshot shot, string when)
    {
        var model = bare.ShareDiffering(shot, 495, 420, 650, 580, tolerance: 40);
        var elsewhere = bare.ShareDiffering(shot, 1070, 200, 1270, 640, tolerance: 40);
        Assert.True(model > 0.5, $"{when}: no content on the print ({model:P1} of its pixels changed)");
        Assert.True(elsewhere < 0.02, $"{when}: the view moved or something else was drawn ({elsewhere:P1} changed)");
    }

    private static bool IsSpinnerGreen(Color c) => c.G > c.R + 60 && c.G > 100;

    private static bool IsStripeRed(Color c) => c.R > 150 && c.G < 90 && c.B < 100;

    private static bool IsPaintedWarm(Color c) => c.R > 200 && c.G > 150 && c.B < 90;

    private static bool IsPaintedBlue(Color c) => c.B > 150 && c.B > c.R + 80 && c.B > c.G + 50;
}
