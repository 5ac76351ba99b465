using Overprint.App.Tests.Fixtures;
using Raylib_cs;
using Xunit;

namespace Overprint.App.Tests.ViewerE2E;

/// <summary>
/// The video demos in the real window: a film playing on its print, full screen and back, the trailer wall's clip
/// switch, and the feature in the full-window movie player, each checked by the pixels of its screenshots.
/// </summary>
public sealed class VideoWindowTests : IClassFixture<DemoSite>, IDisposable
{
    // The field colours of the clips, as ffmpeg drew them.
    private static readonly Color FilmBlue = new(29, 92, 122, 255);
    private static readonly Color TrailerRed = new(176, 42, 55, 255);
    private static readonly Color TrailerGreen = new(47, 143, 70, 255);
    private static readonly Color FeatureBrown = new(138, 75, 18, 255);

    private readonly HoldingContentServer server;
    private readonly ViewerSession session = new();

    public VideoWindowTests(DemoSite site) => server = new HoldingContentServer(site.Root);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFilm_PlaysOnItsPrint_FillsTheWindowOnADoubleTap_AndGoesBackOnTheNext(bool deskPixels)
    {
        session.DeskPixels = deskPixels;
        Play(
        [
            .. ScanningOver("FilmPoster"),
            "expect event LOAD_IMAGE_CONTENT_SUCCESS ITSceneLoad=FilmPoster within 10s",
            "wait 1s",
            ShotStep("playing-1.png"),
            "wait 1s",
            ShotStep("playing-2.png"),
            "doubletap VideoPlayer",
            "expect log \"Entering fullscreen mode\" within 2s",
            "wait 0.5s",
            ShotStep("full.png"),
            // A tap brings up the overlay's controls; its middle button pauses the film.
            "tap 50% 50%",
            "wait 0.5s",
            "tap VideoPlayPause",
            "wait 0.5s",
            ShotStep("paused-1.png"),
            "wait 1s",
            ShotStep("paused-2.png"),
            "tap VideoPlayPause",
            // The controls fade after three to four idle seconds; only then does a double tap leave full screen.
            "expect inactive VideoPlayPause within 6s",
            "doubletap 50% 50%",
            "expect log \"Sync control entities: Exit Fullscreen\" within 2s",
            "wait 0.5s",
            ShotStep("back.png"),
        ]);

        using var first = new Screenshot(session.File("playing-1.png"));
        using var second = new Screenshot(session.File("playing-2.png"));
        using var full = new Screenshot(session.File("full.png"));
        using var back = new Screenshot(session.File("back.png"));

        // On the print's screen the time and the sweeping bar move on; the desk beside it stays.
        Assert.True(first.Share(FilmBlue, 470, 260, 810, 440, 30) > 0.4, "no film on the print");
        var moved = first.ShareDiffering(second, 470, 260, 810, 440, tolerance: 40);
        Assert.True(moved > 0.05, $"the film's picture did not change ({moved:P1})");
        Assert.True(first.ShareDiffering(second, 890, 300, 1030, 700, tolerance: 40) < 0.02, "the view moved");

        // Full screen: the film over the whole window, no desk, no menu; then back to the print as it was.
        Assert.True(full.Share(FilmBlue, 0, 60, 1280, 740, 30) > 0.5, "the film does not fill the window");
        Assert.True(full.Share(IsDesk, 0, 60, 1280, 740) < 0.02, "the camera image shows in full screen");
        Assert.True(full.Share(new Color(38, 64, 92, 255), 14, 12, 164, 72, 12) < 0.2, "the menu button shows in full screen");
        using (var paused1 = new Screenshot(session.File("paused-1.png")))
        using (var paused2 = new Screenshot(session.File("paused-2.png")))
        {
            Assert.True(paused1.ShareDiffering(paused2, 0, 60, 1280, 600, tolerance: 30) < 0.01, "the overlay's pause did not hold the picture");
            // The play triangle covers the middle of the button, where the pause symbol has its gap.
            Assert.True(paused1.Share(c => c.R > 220 && c.G > 220 && c.B > 220, 637, 690, 644, 710) > 0.8, "no play symbol on the overlay while paused");
        }

        Assert.True(back.Share(IsDesk, 890, 300, 1030, 700) > 0.5, "the camera image did not come back");
        Assert.True(back.Share(FilmBlue, 470, 260, 810, 440, 30) > 0.4, "the film is not back on its print");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTrailerWall_SwitchesClipsFromItsThumbnails_AndFramesTheOnePlaying(bool deskPixels)
    {
        session.DeskPixels = deskPixels;
        Play(
        [
            .. ScanningOver("TrailerWall"),
            "expect event LOAD_IMAGE_CONTENT_SUCCESS ITSceneLoad=TrailerWall within 10s",
            "expect event MULTIVIDEO_PREPARED within 5s",
            "wait 1s",
            ShotStep("first.png"),
            "tap Thumbnail2",
            "expect log \"Attempting mat swap to Active\" within 2s",
            "expect event MULTIVIDEO_PREPARED within 5s",
            "wait 1s",
            ShotStep("second.png"),
        ]);

        using var first = new Screenshot(session.File("first.png"));
        using var second = new Screenshot(session.File("second.png"));
        Assert.True(first.Share(TrailerRed, 470, 200, 810, 380, 30) > 0.4, "the first trailer is not on the screen");
        Assert.True(second.Share(TrailerGreen, 470, 200, 810, 380, 30) > 0.4, "the second trailer did not replace the first");

        // The gold frame moves from the first thumbnail to the second; the third stays as it was.
        Assert.True(first.Share(IsFrameGold, 448, 440, 560, 506) > 0.1, "the current clip's thumbnail is not framed");
        Assert.True(first.Share(IsFrameGold, 583, 440, 697, 506) < 0.02);
        Assert.True(second.Share(IsFrameGold, 583, 440, 697, 506) > 0.1, "the new clip's thumbnail is not framed");
        Assert.True(second.Share(IsFrameGold, 448, 440, 560, 506) < 0.02, "the old clip's thumbnail kept its frame");
        Assert.True(first.ShareDiffering(second, 720, 440, 832, 506, tolerance: 30) < 0.02, "a thumbnail whose clip did not change changed");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTicket_PlaysTheFeatureInTheMoviePlayerOverTheWholeWindow_AndEscapeReturnsToThePrint(bool deskPixels)
    {
        session.DeskPixels = deskPixels;
        Play(
        [
            .. ScanningOver("MovieNightFlyer"),
            "expect event LOAD_IMAGE_CONTENT_SUCCESS ITSceneLoad=MovieNightFlyer within 10s",
            "wait 3.5s",
            ShotStep("print.png"),
            "tap Ticket",
            "expect event SCENE_ELEMENT within 2s",
            "expect log \"movie: playing feature.webm\" within 2s",
            "wait 1s",
            ShotStep("movie-1.png"),
            "wait 1s",
            ShotStep("movie-2.png"),
            "key Escape",
            "wait 0.5s",
            ShotStep("after.png"),
        ]);

        using var print = new Screenshot(session.File("print.png"));
        using var first = new Screenshot(session.File("movie-1.png"));
        using var second = new Screenshot(session.File("movie-2.png"));
        // Beside the teaser, right of its screen.
        Assert.True(print.Share(IsStarGold, 790, 220, 870, 310) > 0.05, "the star did not come out on the teaser's clock");
        Assert.True(first.Share(FeatureBrown, 0, 60, 1280, 720, 30) > 0.5, "the feature does not fill the window");
        Assert.True(first.Share(IsDesk, 0, 60, 1280, 720) < 0.02, "the print shows through the movie player");
        Assert.True(first.ShareDiffering(second, 0, 60, 1280, 720, tolerance: 40) > 0.03, "the feature's picture did not move on");
        using var after = new Screenshot(session.File("after.png"));
        Assert.True(after.Share(IsDesk, 890, 300, 1030, 700) > 0.5, "the view did not come back after the movie");
        Assert.True(after.Share(FeatureBrown, 0, 60, 1280, 720, 30) < 0.1, "the movie stayed");
    }

    public void Dispose()
    {
        session.Dispose();
        server.Dispose();
    }

    private static bool IsDesk(Color c) => c.R > 150 && c.R < 200 && c.G > 110 && c.G < 150 && c.B > 70 && c.B < 110;

    // The frame is gold on the picture and comes out paler under the scene's light.
    private static bool IsFrameGold(Color c) => c.R > 200 && c.G > 170 && c.B + 40 < c.G;

    private static bool IsStarGold(Color c) => c.R > 220 && c.G > 170 && c.B < 120;

    private static string[] ScanningOver(string print) =>
        [$"phone print {print}", "wait 5f", "tap AcknowledgeButton", "wait 5f", "tap ScanButton"];

    private string ShotStep(string name) => $"screenshot \"{session.File(name)}\"";

    private void Play(string[] script)
    {
        var (code, output) = session.Play(script, null, "--content-server", server.BaseUrl);
        Assert.True(code == 0, output);
    }
}
