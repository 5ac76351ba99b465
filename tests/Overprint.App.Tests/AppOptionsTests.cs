using Overprint.Platform.Tracking;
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
        Assert.Equal((false, CloudUpdateError.ServiceNotAvailable, 0f, 5, "x.png"), (o.DeviceTracker, o.CloudError, o.RoundTrip, o.Frames, o.ScreenshotPath));

        o = AppOptions.Parse(["--cloud-error", "-8", "--cloud-init-error", "-2"]);
        Assert.Equal((CloudUpdateError.RequestTimeout, CloudInitError.ServiceNotAvailable), (o.CloudError, o.CloudInitError));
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
    [InlineData("--cloud-error -9", "one of -1, -2")]
    [InlineData("--cloud-init-error x", "one of -1")]
    public void BadOptions_SayWhatIsWrong(string args, string why)
    {
        var e = Assert.Throws<FormatException>(() => AppOptions.Parse(args.Split(' ')));
        Assert.Contains(why, e.Message);
    }
}
