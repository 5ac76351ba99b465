/*
 * Loads the real scanning scene and plays a user's session against it: the simulated tracker
 * recognizes prints or VuMarks, while a local HTTP server answers, fails, stalls or stays away.
 * Each test sets the content address before loading the scene, steps the world until the download
 * has settled, then reads which card is up and what it says. Objects are looked up by name in the
 * loaded scene, so renaming one there breaks these tests.
 */
using System.Net;
using System.Net.Sockets;
using Overprint.Content.Bundles;
using Overprint.Platform.Scene;
using Overprint.Platform.Services;
using Overprint.Platform.Testing;
using Overprint.Platform.Tracking;
using Overprint.Platform.UI;
using Overprint.Viewer.Content;
using Overprint.Viewer.Recognition;
using Overprint.Viewer.Scenes;
using Overprint.Viewer.Tests.Fixtures;
using Xunit;

namespace Overprint.Viewer.Tests.Shell;

/// <summary>What the scanning screen says when the content server or recognition lets the user down.</summary>
[Collection(RecognitionStateCollection.Name)]
public sealed class ScanningNoticeTests : IDisposable
{
    private readonly TestWorld t = new();

    public ScanningNoticeTests()
    {
        ViewerScenes.Register(t.World);
        t.World.Services.Set<IInAppBrowser>(new RecordingBrowser());
        t.World.Services.Set<ISystemShell>(new RecordingShell());
        t.World.Services.Set<IPushService>(new RecordingPushService());
        BundleReader.Register(t.World);
    }

    /// <summary>
    /// GlobalHandler is reset through a static call, so what one test leaves in it would reach the
    /// next. Tests in the same xUnit collection do not run in parallel, which keeps them from
    /// disturbing each other through it.
    /// </summary>
    public void Dispose() => GlobalHandler.Reset();

    /// <summary>
    /// Each row gives the server's behaviour, the exact card title and a fragment that the body
    /// must contain, matched without regard to case.
    /// </summary>
    public static TheoryData<string, string, string> Answers => new()
    {
        { "refused", "Content server unreachable", "cannot connect" },
        { "404", "No content for this print", "Point the phone at another print" },
        { "500", "The content server failed", "HTTP 500" },
        { "silent", "The server did not answer", "The content server did not answer" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_error_card_tells_an_unreachable_or_failing_server_from_a_print_without_content(string answer, string title, string body)
    {
        // "silent" accepts the request but never replies, "500" answers 500, and the remaining
        // rows answer 404. For "refused" this server still runs but is not contacted, because the
        // base address below points to a closed port.
        using var server = new LoopbackHttpServer(_ => answer == "silent" ? LoopbackReply.Silence : new LoopbackReply(answer == "500" ? 500 : 404, []));
        var baseUrl = answer == "refused" ? $"http://127.0.0.1:{ClosedPort()}" : server.BaseUrl;
        // Long enough for a busy machine's loopback server to answer; the silent one then takes this long to fail.
        t.World.Web.BodyStallLimit = TimeSpan.FromSeconds(3);
        t.World.Services.Set(new ContentAddressSettings { BaseAddress = baseUrl });
        t.LoadScene(ViewerScenes.Scanning);
        t.Step();

        // Recognition comes first and tracking a step later, as with a real print. The two steps
        // after that let the instantiator start its request; until then www may be null and there
        // is nothing to wait for.
        t.Tracking.Recognize("poster1");
        t.Step();
        t.Tracking.SetStatus("poster1", TrackableStatus.Tracked);
        t.Step(2);
        var instantiator = Named("ImageTarget").GetComponent<PrefabInstantiator>()!;
        t.StepUntilDone(instantiator.www!);
        // The finished request still has to be noticed by the scene's components, which takes
        // further steps before the card is up.
        t.Step(3);

        var card = Named("AssetErrorPrompt");
        Assert.True(card.ActiveSelf);
        Assert.Equal(title, Text(card, "Title"));
        Assert.Contains(body, Text(card, "Body"), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Over_a_print_without_content_the_card_holds_and_once_the_print_leaves_the_view_another_one_loads()
    {
        // Only paths ending in "/harbour" get a bundle, so "flyer" receives a 404 while the same
        // server can still satisfy the later print.
        using var server = new LoopbackHttpServer(r => r.Path.EndsWith("/harbour", StringComparison.Ordinal) ? new LoopbackReply(200, PlacedContentBundles.Scene("harbour")) : new LoopbackReply(404, []));
        t.World.Services.Set(new ContentAddressSettings { BaseAddress = server.BaseUrl });
        t.LoadScene(ViewerScenes.Scanning);
        t.Step();
        var instantiator = Named("ImageTarget").GetComponent<PrefabInstantiator>()!;
        var card = Named("AssetErrorPrompt");

        t.Tracking.Recognize("flyer");
        t.Step();
        t.Tracking.SetStatus("flyer", TrackableStatus.Tracked);
        t.Step(2);
        t.StepUntilDone(instantiator.www!);
        // Thirty steps with the flyer still tracked: the card must stay up and no scanning reset
        // may start, or the same failing print would be looked up over and over.
        t.Step(30);
        Assert.True(card.ActiveSelf);
        Assert.DoesNotContain("Scanning reset", t.LogTexts);

        // The phone moves on: the flyer leaves the view, the card clears and searching resumes.
        t.Tracking.SetStatus("flyer", TrackableStatus.NoPose);
        t.Step(3);
        Assert.False(card.ActiveSelf);
        Assert.True(Named("CloudRecognition").GetComponent<CloudHandler>()!.mIsScanning);

        t.Tracking.Recognize("harbour");
        t.Step();
        t.Tracking.SetStatus("harbour", TrackableStatus.Tracked);
        t.Step(2);
        // www is read again here because it now has to be the request for "harbour", not the
        // finished one for the flyer.
        t.StepUntilDone(instantiator.www!);
        t.Step(3);
        Assert.Equal("harbour", Assert.Single(Named("ImageTarget").Children).Name);
        Assert.False(card.ActiveSelf);
        // The failed flyer must not have counted as a success, so exactly one such event remains.
        Assert.Single(t.Events, e => e.Name == "LOAD_IMAGE_CONTENT_SUCCESS");
    }

    [Fact]
    public void A_phone_lifted_during_a_hanging_load_gets_the_reset_card_and_starting_over_drops_the_download()
    {
        // The length is a multiple of 4, so body.Length / 4 below is an exact quarter of the
        // download.
        var body = PlacedContentBundles.SceneOfLengthMultiple("poster1", 4);
        using var server = new TricklingServer(body);
        t.World.Services.Set(new ContentAddressSettings { BaseAddress = server.BaseUrl });
        t.LoadScene(ViewerScenes.Scanning);
        // The trickling server answers one request only: the bundle's, not the start-up checks'.
        Named("VersionCheck").SetActive(false);
        Named("NetworkCheck").SetActive(false);
        t.Step();
        var instantiator = Named("ImageTarget").GetComponent<PrefabInstantiator>()!;

        t.Tracking.Recognize("poster1");
        t.Step();
        t.Tracking.SetStatus("poster1", TrackableStatus.Tracked);
        t.Step(2);
        // Kept in a local so that the cancellation is checked on this very request, whatever www
        // holds after the reset.
        var request = instantiator.www!;
        // Releasing a quarter leaves the load hanging halfway. The bytes arrive independently of
        // the world's steps, so the test waits in real time, for up to ten seconds, before
        // stepping on.
        server.ReleaseTo(body.Length / 4);
        Assert.True(SpinWait.SpinUntil(() => request.BytesReceived >= body.Length / 4, TimeSpan.FromSeconds(10)));
        t.Step();
        Assert.True(Named("LoadingObject").ActiveSelf);

        t.Tracking.SetStatus("poster1", TrackableStatus.NoPose);
        t.Step(2);
        var card = Named("ResetPrompt");
        Assert.True(card.ActiveSelf);

        card.GetComponentInChildren<Button>()!.Click();
        t.Step(3);
        Assert.True(request.IsCancelled);
        // The rest of the body is released only after the cancellation, to show that late data
        // places no content and raises no card.
        server.ReleaseTo(body.Length);
        t.Step(5);
        Assert.Empty(Named("ImageTarget").Children);
        Assert.False(Named("LoadingObject").ActiveSelf);
        Assert.False(card.ActiveSelf);
        Assert.False(Named("AssetErrorPrompt").ActiveSelf);
        // Starting over is the user's choice, not the content's failure.
        Assert.DoesNotContain(t.Events, e => e.Name.StartsWith("LOAD_IMAGE_CONTENT", StringComparison.Ordinal));
        Assert.DoesNotContain(t.LogTexts, l => l.Contains("could not be loaded", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_server_unreachable_at_start_is_said_on_screen_with_its_address(bool unreachable)
    {
        // No server is needed at this address: the prompt is driven by the ContentServerState set
        // next, where a null Problem means the server was reached and the prompt stays down.
        t.World.Services.Set(new ContentAddressSettings { BaseAddress = "http://127.0.0.1:9" });
        t.World.Services.Set(new ContentServerState { Address = "http://127.0.0.1:9", Problem = unreachable ? "Connection refused" : null });
        t.LoadScene(ViewerScenes.Scanning);
        t.Step(2);

        var prompt = Named("ContentServerPrompt");
        Assert.Equal(unreachable, prompt.ActiveSelf);
        if (unreachable)
        {
            Assert.EndsWith("(http://127.0.0.1:9)", Text(prompt, "Body"), StringComparison.Ordinal);
            prompt.GetComponentInChildren<Button>()!.Click();
            t.Step();
            Assert.False(prompt.ActiveSelf);
        }
    }

    [Fact]
    public void Recognition_that_cannot_start_is_said_on_screen()
    {
        t.World.Services.Set(new ContentAddressSettings { BaseAddress = "http://127.0.0.1:9" });
        // Set before the scene loads, because recognition starts up with the scene and would
        // otherwise have started without the error.
        t.Tracking.CloudInitError = CloudInitError.NoNetworkConnection;
        t.LoadScene(ViewerScenes.Scanning);
        t.Step(3);

        Assert.Contains("Cloud Reco init error NoNetworkConnection", t.LogTexts);
        var prompt = Named("RecognitionInitErrorPrompt");
        Assert.True(prompt.ActiveSelf);
        Assert.Equal("Recognition could not start", Text(prompt, "Title"));
    }

    [Fact]
    public void A_foreign_vumark_brings_a_prompt_that_offers_the_vumark_reset_and_the_loaded_one_takes_it_away()
    {
        // A path ending in "/lamp" gets the lamp scene and anything else the chair, so the zone's
        // child name tells which content was loaded.
        using var server = new LoopbackHttpServer(r => new LoopbackReply(200, PlacedContentBundles.Scene(r.Path.EndsWith("/lamp", StringComparison.Ordinal) ? "lamp" : "chair")));
        t.World.Services.Set(new ContentAddressSettings { BaseAddress = server.BaseUrl });
        t.LoadScene(ViewerScenes.Scanning);
        t.Step();
        var zone = Named("VuMarkContentZone");
        var prompt = Named("VuMarkMismatchPrompt");

        t.Tracking.DetectVuMark("VuMark", VuMarkInstanceId.FromString("lamp"));
        t.Tracking.SetStatus("VuMark", TrackableStatus.Tracked);
        t.Step(2);
        t.StepUntilDone(Named("VuMarkTarget").GetComponent<VuMarkInstantiator>()!.wwwReq!);
        t.Step(3);
        Assert.Equal("lamp", Assert.Single(zone.Children).Name);
        Assert.False(prompt.ActiveSelf);

        // With the lamp's content still in the zone, seeing the chair's mark is a mismatch and
        // raises the prompt; seeing the lamp's mark again takes it down without a button press.
        t.Tracking.DetectVuMark("VuMark", VuMarkInstanceId.FromString("chair"));
        t.Step(2);
        Assert.True(prompt.ActiveSelf);
        Assert.Equal("Not this VuMark's content", Text(prompt, "Title"));

        t.Tracking.DetectVuMark("VuMark", VuMarkInstanceId.FromString("lamp"));
        t.Step(2);
        Assert.False(prompt.ActiveSelf);

        t.Tracking.DetectVuMark("VuMark", VuMarkInstanceId.FromString("chair"));
        t.Step(2);
        // The mismatch is brought back first so that its button can be tried. Pressing it has to
        // remove the lamp's content as well as the prompt.
        prompt.GetComponentInChildren<Button>()!.Click();
        t.Step(2);
        Assert.False(prompt.ActiveSelf);
        Assert.DoesNotContain(zone.Children, c => c.Name == "lamp");
    }

    /// <summary>
    /// Inactive objects are included because the cards are hidden until needed. A missing name
    /// throws with that name in the message, which is clearer than a null reference later on.
    /// </summary>
    private SceneObject Named(string name) =>
        t.World.AllObjects(includeInactive: true).FirstOrDefault(o => o.Name == name)
        ?? throw new Xunit.Sdk.XunitException($"the scene has no object named \"{name}\"");

    /// <summary>
    /// Looks at direct children only, and Single throws unless exactly one bears the name.
    /// </summary>
    private static string Text(SceneObject card, string child) =>
        card.Children.Single(c => c.Name == child).GetComponent<Text>()!.text;

    /// <summary>
    /// Port 0 makes the system choose a free port. Once the listener is stopped nothing accepts
    /// connections there, so a request to it is refused.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
