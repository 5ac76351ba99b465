using System.Diagnostics;
using Overprint.App.Tests.Fixtures;
using Raylib_cs;
using Xunit;

namespace Overprint.App.Tests.EndToEnd;

/// <summary>
/// A real clip in the real window: on a screen lying on the print (the test scene's video) and in the full-screen
/// movie player, checked by screenshot pixels. The clip is one second yellow, one second cyan, looping.
/// </summary>
public sealed class VideoWindowTests : IDisposable
{
    private static readonly Color Yellow = new(255, 255, 0, 255);
    private static readonly Color Cyan = new(0, 255, 255, 255);

    private readonly TestSite site = new();
    private readonly ViewerSession viewer = new();

    public VideoWindowTests()
    {
        string clip = site.File("two-colours.mp4");
        var make = Process.Start(new ProcessStartInfo("ffmpeg",
            "-v error -y -f lavfi -i \"color=c=yellow:s=320x180:r=25:d=1[a];color=c=cyan:s=320x180:r=25:d=1[b];[a][b]concat=n=2:v=1:a=0\" " +
            $"-f lavfi -i sine=f=440:r=48000:d=2 -c:v libx264 -pix_fmt yuv420p -c:a aac -shortest \"{clip}\"") { UseShellExecute = false })!;
        make.WaitForExit();
        Assert.Equal(0, make.ExitCode);
        viewer.Environment[TestScene.VideoVariable] = clip;
    }

    [Fact]
    public void The_clip_changes_on_the_print_and_the_movie_player_covers_the_window_and_gives_it_back()
    {
        var script = site.File("video.txt");
        File.WriteAllText(script, $"""
            phone print Harbour
            expect log "test scene: tracking Harbour" within 2s
            wait 10f
            screenshot "{viewer.File("first.png")}"
            wait 60f
            screenshot "{viewer.File("second.png")}"
            tap TestMovieButton
            wait 10f
            screenshot "{viewer.File("movie.png")}"
            key esc
            expect log "TEST_SCENE_MOVIE_RETURNED Closed" within 2s
            wait 3f
            screenshot "{viewer.File("back.png")}"
            tap TestMovieButton
            expect log "TEST_SCENE_MOVIE_RETURNED Ended" within 5s
            """);
        var (code, output) = viewer.Run("--content-root", site.Root, "--scene", "DesktopTestScene", "--script", script);
        Assert.True(code == 0, output);

        // The screen lies on the print's left half; a second apart it shows the other colour.
        using (var first = new Screenshot(viewer.File("first.png")))
        using (var second = new Screenshot(viewer.File("second.png")))
        {
            double y1 = first.Share(Yellow, 250, 320, 490, 480);
            double c1 = first.Share(Cyan, 250, 320, 490, 480);
            double y2 = second.Share(Yellow, 250, 320, 490, 480);
            double c2 = second.Share(Cyan, 250, 320, 490, 480);
            Assert.True((y1 > 0.9 && c2 > 0.9) || (c1 > 0.9 && y2 > 0.9), $"yellow {y1:P0} / cyan {c1:P0}, then yellow {y2:P0} / cyan {c2:P0}");
            Assert.True(first.Share(Screenshot.IsMagenta, 600, 360, 680, 440) > 0.9);
        }

        using (var movie = new Screenshot(viewer.File("movie.png")))
        {
            // 16:9 fitted to 1280x800: the picture spans the width between bars, the cube and print are gone.
            double picture = Math.Max(movie.Share(Yellow, 100, 100, 1180, 680), movie.Share(Cyan, 100, 100, 1180, 680));
            Assert.True(picture > 0.95, $"picture {picture:P0}");
            Assert.True(movie.Share(Screenshot.IsMagenta, 0, 0, 1280, 800) < 0.001);
            Assert.True(movie.Share(Color.Black, 0, 0, 1280, 30) > 0.6);
            // The seek bar's played part is red.
            Assert.True(movie.Share(c => c.R > 200 && c.G < 90 && c.B < 90, 84, 760, 1130, 775) > 0.02);
        }

        using (var back = new Screenshot(viewer.File("back.png")))
        {
            Assert.True(back.Share(Screenshot.IsMagenta, 600, 360, 680, 440) > 0.9);
            Assert.True(back.Share(TestSite.HarbourFill, 250, 150, 450, 250) > 0.9);
        }
    }

    public void Dispose()
    {
        viewer.Dispose();
        site.Dispose();
    }
}
