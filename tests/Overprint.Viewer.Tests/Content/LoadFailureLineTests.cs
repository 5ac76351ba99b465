/*
 * Checks that a failed content load writes a single log line with the content's name, address and
 * cause, and that a successful load writes none. Each test gives a loopback server a fixed reply,
 * points a ContentRig at it, runs a load to its end and searches the log. The print and VuMark
 * loads start from a tracking status, the additional load from its routine.
 */
using System.Net;
using System.Net.Sockets;
using Overprint.Platform.Tracking;
using Overprint.Viewer.Recognition;
using Overprint.Viewer.Tests.Fixtures;
using Xunit;

namespace Overprint.Viewer.Tests.Content;

/// <summary>
/// ContentRig resets and sets the static GlobalHandler, and xUnit does not run classes of one
/// collection in parallel with each other.
/// </summary>
[Collection(RecognitionStateCollection.Name)]
public sealed class LoadFailureLineTests
{
    /// <summary>
    /// Each row gives the loader, a key that selects the server's behaviour, and text the log line
    /// must contain. The key is not the path that gets requested.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        { "print", "/500", "HTTP/1.1 500 Internal Server Error" },
        { "vumark", "/500", "HTTP/1.1 500 Internal Server Error" },
        { "print", "/refused", "Cannot connect to destination host" },
        { "print", "/garbage", "Invalid bundle" },
        { "vumark", "/othername", "has no template named" },
        { "additional", "/404", "HTTP/1.1 404 Not Found" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Every_failed_load_writes_one_line_with_its_address_and_cause(string loader, string answer, string cause)
    {
        using var server = new LoopbackHttpServer(_ => answer switch
        {
            "/500" => new LoopbackReply(500, "oops"),
            "/404" => new LoopbackReply(404, []),
            "/garbage" => new LoopbackReply(200, "not a bundle"),
            _ => new LoopbackReply(200, PlacedContentBundles.Scene("somethingelse")),
        });
        // For the refused case the running server is bypassed and the address points at a port
        // with no listener.
        var baseUrl = answer == "/refused" ? $"http://127.0.0.1:{ClosedPort()}" : server.BaseUrl;
        var rig = new ContentRig(baseUrl);
        string url;
        const string Name = "piece";
        switch (loader)
        {
            case "print":
                rig.ScanPrint(Name);
                url = rig.Image.bundleURL;
                break;
            case "vumark":
                rig.TrackedType.currentlyTracked = TrackedTypeLogic.TargetTypeTracked.VuMark;
                rig.ScanVuMark(Name);
                url = rig.VuMark.bundleURL;
                break;
            default:
                var holder = rig.Test.CreateObject("Holder");
                // No print status is posted here; the routine is started directly and its result
                // is read from the same www and bundleURL as a print load.
                rig.Image.StartRoutine(rig.Image.LoadAdditionalAsset(Name, holder));
                rig.FinishDownload(() => rig.Image.www);
                url = rig.Image.bundleURL;
                break;
        }

        Assert.StartsWith(baseUrl + "/Assets/", url, StringComparison.Ordinal);
        var line = Assert.Single(rig.Test.LogTexts, t => t.StartsWith($"Content \"{Name}\" could not be loaded from ", StringComparison.Ordinal));
        Assert.Contains(url + ": ", line, StringComparison.Ordinal);
        Assert.Contains(cause, line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("print")]
    [InlineData("additional")]
    public void A_refused_bundle_gives_its_cause_in_one_line(string loader)
    {
        using var server = new LoopbackHttpServer(_ => new LoopbackReply(200, "not a bundle"));
        var rig = new ContentRig(server.BaseUrl);
        if (loader == "print")
        {
            rig.ScanPrint("piece");
        }
        else
        {
            rig.Image.StartRoutine(rig.Image.LoadAdditionalAsset("piece", rig.Test.CreateObject("Holder")));
            rig.FinishDownload(() => rig.Image.www);
        }

        // Searches for the cause rather than the line's opening, so a second line that repeats the
        // cause in other words would fail the test.
        var line = Assert.Single(rig.Test.LogTexts, t => t.Contains("Invalid bundle", StringComparison.Ordinal));
        Assert.StartsWith("Content \"piece\" could not be loaded from ", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_load_that_succeeds_writes_no_failure_line()
    {
        // The template inside the bundle must carry the requested name, or the load would fail as
        // in the "/othername" case.
        using var server = new LoopbackHttpServer(_ => new LoopbackReply(200, PlacedContentBundles.Scene(ContentRig.PrintName)));
        var rig = new ContentRig(server.BaseUrl);
        rig.ScanPrint(ContentRig.PrintName, TrackableStatus.Tracked);
        Assert.True(rig.Image.loadingAssetSuccessful);
        Assert.DoesNotContain(rig.Test.LogTexts, t => t.Contains("could not be loaded from", StringComparison.Ordinal));
    }

    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port. The number has to be read before Stop, after
        // which connections to it are refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
