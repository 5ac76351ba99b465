using Overprint.App.Tests.Fixtures;
using Overprint.Platform.Desktop.Rendering;
using Xunit;

namespace Overprint.App.Tests.EndToEnd;

/// <summary>The desk image is drawn again only when the view changes: it must still follow every move of the phone.</summary>
public sealed class DeskFollowsPhoneTests : IDisposable
{
    private readonly TestSite site = new();
    private readonly ViewerSession viewer = new();

    [Fact]
    public void MovingThePhone_MovesThePrintInTheImage_AndComingBackShowsTheSamePicture()
    {
        var script = site.File("move.txt");
        // Recognition is off, so nothing but the desk changes the picture.
        File.WriteAllText(script, $"""
            set cloud-failure on
            phone print Harbour
            wait 3f
            screenshot "{site.File("over.png")}"
            key Right 30 frames
            wait 1f
            screenshot "{site.File("moved.png")}"
            wait 5f
            screenshot "{site.File("still.png")}"
            phone print Harbour
            wait 3f
            screenshot "{site.File("back.png")}"
            """);
        var (code, output) = viewer.Run("--content-root", site.Root, "--scene", "DesktopTestScene", "--script", script);
        Assert.True(code == 0, output);

        using var over = new Screenshot(site.File("over.png"));
        using var moved = new Screenshot(site.File("moved.png"));
        using var still = new Screenshot(site.File("still.png"));
        using var back = new Screenshot(site.File("back.png"));
        // Over the print, its red centre is in the middle of the picture; the phone moved right, so the print
        // slid left: the centre left the middle for the left half.
        Assert.True(over.Share(TestSite.HarbourCentre, 600, 360, 680, 440) > 0.9, "the print's centre is in the middle");
        var middle = moved.Share(TestSite.HarbourCentre, 600, 360, 680, 440);
        var left = moved.Share(TestSite.HarbourCentre, 0, 300, 600, 500);
        Assert.True(middle < 0.1 && left > 0.1, $"after the move, {middle:0.00} of the middle and {left:0.00} of the left half show the print's centre");
        Assert.True(over.ShareDiffering(moved, 0, 100, 1280, 800) > 0.1);
        // With the phone still, the picture stays; back over the print, it is the first picture again.
        Assert.True(moved.ShareDiffering(still, 0, 100, 1280, 800) < 0.001);
        Assert.True(over.ShareDiffering(back, 0, 100, 1280, 800) < 0.01);
    }

    public void Dispose()
    {
        viewer.Dispose();
        site.Dispose();
    }
}
