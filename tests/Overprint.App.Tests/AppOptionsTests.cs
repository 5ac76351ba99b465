using Xunit;

namespace Overprint.App.Tests;

public sealed class AppOptionsTests
{
    [Fact]
    public void Options_ParseIntoTheirValues()
    {
        var o = AppOptions.Parse(["--content-server", "http://127.0.0.1:8080/", "--script", "s.txt", "--size", "800x600",
            "--no-device-tracker", "--cloud-failure", "--round-trip", "0", "--frames", "5", "--screenshot", "x.png"]);
        Assert.Equal(("http://127.0.0.1:8080", "s.txt", 800, 600), (o.ContentServer, o.ScriptPath, o.Width, o.Height));
        Assert.Equal((false, true, 0f, 5, "x.png"), (o.DeviceTracker, o.CloudFailure, o.RoundTrip, o.Frames, o.ScreenshotPath));
    }

    [Theory]
    [InlineData("--frames 0", "whole number above 0")]
    [InlineData("--frames", "needs a value")]
    [InlineData("--size 10x10", "64 to 8192")]
    [InlineData("--content-server ftp://x", "not an http")]
    [InlineData("--round-trip -1", "seconds")]
    [InlineData("--screenshot a.png", "needs --frames")]
    [InlineData("--content-server http://a --content-root b", "exclude each other")]
    [InlineData("--fly", "unknown option")]
    public void BadOptions_SayWhatIsWrong(string args, string why)
    {
        var e = Assert.Throws<FormatException>(() => AppOptions.Parse(args.Split(' ')));
        Assert.Contains(why, e.Message);
    }
}
