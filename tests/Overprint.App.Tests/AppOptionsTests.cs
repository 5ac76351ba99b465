/*
 * Checks that AppOptions.Parse turns command-line arguments and an optional dictionary of
 * environment settings into typed values, and that it refuses bad input with a useful message. The
 * two facts compare groups of properties as tuples against one parsed result, while the theory
 * sends each bad command line through the same call and looks for a fragment of the
 * FormatException's text. Each case builds its own input, so the cases can run in any order.
 */
using Overprint.Platform.Tracking;
using Xunit;

namespace Overprint.App.Tests;

public sealed class AppOptionsTests
{
    [Fact]
    public void Options_ParseIntoTheirValues()
    {
        // The server address comes back without its trailing slash, a bare --cloud-failure yields
        // ServiceNotAvailable, and a round trip of 0 is accepted. The --screenshot here is valid
        // only because --frames is given too.
        var o = AppOptions.Parse(["--content-server", "http://127.0.0.1:8080/", "--script", "s.txt", "--size", "800x600",
            "--no-device-tracker", "--cloud-failure", "--round-trip", "0", "--frames", "5", "--screenshot", "x.png"]);
        Assert.Equal(("http://127.0.0.1:8080", "s.txt", 800, 600), (o.ContentServer, o.ScriptPath, o.Width, o.Height));
        Assert.Equal((false, CloudUpdateError.ServiceNotAvailable, 0f, 5, "x.png"), (o.DeviceTracker, o.CloudError, o.RoundTrip, o.Frames, o.ScreenshotPath));

        // Numeric codes become enum members: -8 is RequestTimeout for an update, and -2 is
        // ServiceNotAvailable for initialisation.
        o = AppOptions.Parse(["--cloud-error", "-8", "--cloud-init-error", "-2"]);
        Assert.Equal((CloudUpdateError.RequestTimeout, CloudInitError.ServiceNotAvailable), (o.CloudError, o.CloudInitError));
    }

    [Fact]
    public void Settings_ComeFromTheEnvironment_AndOptionsWin()
    {
        var env = new Dictionary<string, string?>
        {
            ["OVERPRINT_PUSH_PERMISSION"] = "denied",
            ["OVERPRINT_APP_NAME"] = "Demo",
            ["OVERPRINT_CONTENT_SERVER"] = "http://10.0.0.1:9000/",
            ["OVERPRINT_ANALYTICS_URL"] = "http://127.0.0.1:5000/events",
        };
        var o = AppOptions.Parse(["--content-version", "3", "--sandbox"], env);
        Assert.Equal((false, "Demo", "3", true, "http://10.0.0.1:9000"), (o.PushPermission, o.Content.AppName, o.Content.ContentVersion, o.Content.SandboxMode, o.ContentServer));
        Assert.Equal("http://127.0.0.1:5000/events", o.AnalyticsUrl?.AbsoluteUri);

        // The same variable still says denied, so the expected true can only come from the option.
        o = AppOptions.Parse(["--push-permission", "granted", "--content-root", "site"], new Dictionary<string, string?> { ["OVERPRINT_PUSH_PERMISSION"] = "denied" });
        Assert.Equal((true, "site", null), (o.PushPermission, o.ContentRoot, o.ContentServer));
    }

    [Theory]
    [InlineData("--frames 0", "whole number above 0")]
    [InlineData("--frames", "needs a value")]
    [InlineData("--size 10x10", "64 to 8192")]
    [InlineData("--content-server ftp://x", "must be an http")]
    [InlineData("--push-permission maybe", "granted or denied")]
    [InlineData("--analytics-url http://me:pw@x/", "without a user")]
    [InlineData("--round-trip -1", "seconds")]
    [InlineData("--screenshot a.png", "needs --frames")]
    [InlineData("--content-server http://a --content-root b", "exclude each other")]
    [InlineData("--content-server http://a --content-site b", "exclude each other")]
    [InlineData("--real-time --fixed-step 0.1", "exclude each other")]
    [InlineData("--fly", "unknown option")]
    [InlineData("--cloud-error -9", "one of -1, -2")]
    [InlineData("--cloud-init-error x", "one of -1")]
    public void BadOptions_SayWhatIsWrong(string args, string why)
    {
        // Splitting on single spaces means no argument can itself hold a space; "--frames" alone
        // gives a one-element array, which exercises the missing value.
        var e = Assert.Throws<FormatException>(() => AppOptions.Parse(args.Split(' ')));
        Assert.Contains(why, e.Message);
    }
}
