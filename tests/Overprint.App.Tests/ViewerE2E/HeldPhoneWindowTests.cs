using Overprint.App.Tests.Fixtures;
using Overprint.Platform.Desktop.Rendering;
using Raylib_cs;
using Xunit;

namespace Overprint.App.Tests.ViewerE2E;

/// <summary>
/// The demo content as the number keys and Tab show it (a script's "held"): the phone tipped towards the print, so
/// content stands up on it with a shadow at its foot, and the whole-desk view with every print clear of the header.
/// </summary>
public sealed class HeldPhoneWindowTests : IClassFixture<DemoSite>, IDisposable
{
    private readonly HoldingContentServer server;
    private readonly ViewerSession session = new();

    public HeldPhoneWindowTests(DemoSite site) => server = new HoldingContentServer(site.Root);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHeldPhone_IsTippedTowardsThePrint_SoContentStandsUpOnIt_WithAShadowAtItsFoot(bool deskPixels)
    {
        session.DeskPixels = deskPixels;
        string[] script =
        [
            .. session.RecognitionHeld,
            "wait 5f", "tap AcknowledgeButton", "wait 5f", "phone print HarbourPoster held", "tap ScanButton",
            "expect log \"Cloud Reco Initialized\" within 2s",
            "wait 3f",
            Shot("bare.png"),
            .. session.RecognitionResumes,
            "expect event LOAD_IMAGE_CONTENT_SUCCESS ITSceneLoad=HarbourPoster within 10s",
            "wait 0.5s",
            Shot("harbour.png"),
            "key 0",
            "wait 10f",
            Shot("overview.png"),
            "phone lift",
            "expect active ResetPrompt within 5s",
            "tap ResetButton",
            "expect log \"Scanning reset\" within 5s",
            "phone print SolarSystemPoster held",
            "expect event LOAD_IMAGE_CONTENT_SUCCESS ITSceneLoad=SolarSystemPoster within 10s",
            "wait 0.5s",
            "doubletap SolarSystem/Sun",
            "expect log \"TapColourDemo: Sun painted\" within 2s",
            "wait 2f",
            Shot("sun.png"),
            // The solar system is tethered: lifted away it stays extended tracked, with no reset card, so start afresh.
            "phone lift",
            "scene ARScanningScene",
            "expect log \"Cloud Reco Initialized\" within 5s",
            "phone vumark ToyRobot held",
            "expect event LOAD_VUMARK_CONTENT_SUCCESS VMSceneLoad=ToyRobot within 10s",
            "wait 0.5s",
            Shot("robot.png"),
        ];
        var (code, output) = session.Play(script, null, "--content-server", server.BaseUrl);
        Assert.True(code == 0, output);

        using (var bare = new Screenshot(session.File("bare.png")))
        using (var harbour = new Screenshot(session.File("harbour.png")))
        {
            Assert.True(bare.Share(new Color(20, 34, 47, 255), 515, 280, 555, 520, 12) < 0.1, "the bare print was shot with its content loading");
            // Seen from straight above the tower was a disc; held, it rises up the print from its rock.
            var rows = Enumerable.Range(0, 140).Select(i => 90 + (i * 4))
                .Where(y => bare.ShareDiffering(harbour, 490, y, 620, y + 1, tolerance: 40) > 0.5).ToList();
            Assert.True(rows.Count > 0 && rows[^1] - rows[0] >= 250, $"the tower does not stand up ({(rows.Count > 0 ? rows[^1] - rows[0] : 0)} px tall)");
            // The print just in front of the rock is darker than the bare print there: the contact shadow.
            var ring = Enumerable.Range(0, 10).SelectMany(i => Enumerable.Range(0, 50).Select(j => (X: 500 + (2 * j), Y: 528 + (2 * i)))).ToList();
            var darker = ring.Count(p => Luminance(bare.At(p.X, p.Y)) - Luminance(harbour.At(p.X, p.Y)) is > 12 and < 80) / (double)ring.Count;
            Assert.True(darker > 0.5, $"no shadow at the rock's foot ({darker:P0} darker)");
        }

        using (var overview = new Screenshot(session.File("overview.png")))
        {
            // Every print lies below the header bar: the strip just under it is bare desk (or the dark past its edge).
            var desk = DeskBackdrop.DeskColor;
            Assert.True(overview.Share(c => (Math.Abs(c.R - desk.R) < 40 && Math.Abs(c.G - desk.G) < 40 && Math.Abs(c.B - desk.B) < 40) || Luminance(c) < 70, 0, 86, 1280, 110) > 0.95, "a print runs under the header");
        }

        using (var sun = new Screenshot(session.File("sun.png")))
        {
            // The double tap's light blue shows as blue, not mixed with the sun's yellow into olive.
            Assert.True(sun.Share(c => c.B > c.R + 40 && c.B > c.G + 30, 600, 290, 700, 310) > 0.8, "the double-tapped sun is not blue");
        }

        using (var robot = new Screenshot(session.File("robot.png")))
        {
            // Its face looks at the phone, and its body keeps its colour under the lights.
            Assert.True(robot.Share(c => c.R > 200 && c.G > 170 && c.B < 60, 540, 200, 740, 320) > 0.005, "no face on the robot's front");
            var body = Enumerable.Range(0, 30).SelectMany(i => Enumerable.Range(0, 55).Select(j => Luminance(robot.At(590 + (2 * j), 320 + (2 * i))))).Average();
            Assert.True(body < 190, $"the robot is washed out (body luminance {body:0})");
        }
    }

    public void Dispose()
    {
        server.Dispose();
        session.Dispose();
    }

    private static double Luminance(Color c) => (0.3 * c.R) + (0.59 * c.G) + (0.11 * c.B);

    private string Shot(string name) => $"screenshot \"{session.File(name)}\"";
}
