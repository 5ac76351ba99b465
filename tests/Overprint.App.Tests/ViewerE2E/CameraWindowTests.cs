using Overprint.App.Tests.Fixtures;
using Overprint.TestSupport.Screenshots;
using Xunit;

namespace Overprint.App.Tests.ViewerE2E;

/// <summary>Camera mode in the real window, on the demo camera recording played through <c>--camera-file</c>.</summary>
public sealed class CameraWindowTests : IClassFixture<CameraClipSite>, IDisposable
{
    private readonly CameraClipSite clip;
    private readonly ViewerSession session = new();

    public CameraWindowTests(CameraClipSite clip) => this.clip = clip;

    public void Dispose() => session.Dispose();

    [Fact]
    public void The_recording_plays_as_the_camera_picture_filling_the_window_at_its_own_rate()
    {
        Play(["wait 30f", Shot("a.png"), "wait 60f", Shot("b.png")], "--scene", "ARScanningScene", "--camera-file", clip.Mp4);
        using var a = new Screenshot(session.File("a.png"));
        using var b = new Screenshot(session.File("b.png"));
        var first = clip.ShownFrame(a);
        var second = clip.ShownFrame(b);
        Assert.True(first.Difference < 10, $"the window does not show the clip's picture as it fills the view (frame {first.Frame} off by {first.Difference:0.0})");
        Assert.True(second.Difference < 10, $"frame {second.Frame} off by {second.Difference:0.0}");
        // 60 engine frames of 1/60 s are one second: 30 of the clip's frames.
        Assert.InRange(second.Frame - first.Frame, 29, 31);
    }

    private string Shot(string name) => $"screenshot \"{session.File(name)}\"";

    private void Play(string[] script, params string[] arguments)
    {
        var (code, output) = session.Play(script, null, arguments);
        Assert.True(code == 0, output);
    }
}
