/*
 * Drives VuMark content through ContentRig: a scan downloads a bundle, places its scene in
 * VuMarkContentZone and reports through logs and events. The first tests cover the address, the
 * success event and the kinds of failure; the later ones cover visibility, where contentShowable
 * says whether the marker in view matches the loaded content. The site fixture is shared by the
 * tests of the class, so request counts are compared with a value read beforehand. GlobalHandler
 * holds static IDs, and the xUnit collection keeps classes that belong to it from running in
 * parallel with each other.
 */
using Overprint.Platform.Tracking;
using Overprint.Viewer.Recognition;
using Overprint.Viewer.Tests.Fixtures;
using Xunit;

namespace Overprint.Viewer.Tests.Content;

[Collection(RecognitionStateCollection.Name)]
public sealed class VuMarkInstantiatorTests : IClassFixture<ContentSiteServer>
{
    /// <summary>
    /// The two addresses differ only in the Sandbox segment, which the rig's sandbox argument
    /// selects. The 3 in ARScenes_3 is the version, and the marker value appears twice, as folder
    /// suffix and as file name.
    /// </summary>
    private const string SandboxPath = "/Assets/Demo/Sandbox/ARScenes_3/Android/vm_arscenes/arscene_42/42";
    private const string PlainPath = "/Assets/Demo/ARScenes_3/Android/vm_arscenes/arscene_42/42";
    private readonly ContentSiteServer site;

    /// <summary>
    /// xUnit runs this before each test while the site lives on, so both bundles are in place
    /// whatever ran earlier.
    /// </summary>
    public VuMarkInstantiatorTests(ContentSiteServer site)
    {
        this.site = site;
        site.Put(SandboxPath, PlacedContentBundles.Scene("42"));
        site.Put(PlainPath, PlacedContentBundles.Scene("42"));
    }

    [Fact]
    public void Marker_42_loads_from_the_vm_arscenes_path_with_the_image_side_settings_under_the_content_zone()
    {
        var rig = new ContentRig(site.BaseUrl, nameOfApp: "Demo", version: "3", sandbox: true);
        // The counter belongs to the shared site and may already be above zero, hence the
        // subtraction further down.
        var before = site.Requests(SandboxPath);

        rig.ScanVuMark("42");

        Assert.Equal(("Demo", "3", true), (rig.VuMark.nameOfApp, rig.VuMark.coreVersionValue, rig.VuMark.sandboxMode));
        Assert.Equal(site.BaseUrl + SandboxPath, rig.VuMark.bundleURL);
        Assert.Equal(1, site.Requests(SandboxPath) - before);
        var placed = Assert.Single(rig.VuMarkContentZone.Children);
        Assert.Equal("42", placed.Name);
        Assert.Same(placed, rig.VuMark.augmentableSceneObject);
        // The placed scene must hang under the content zone alone; the reset and the visibility
        // switching work on that zone.
        Assert.Empty(rig.VuMarkTarget.Children);
        Assert.True(rig.VuMark.loadingAssetSuccessful);
        Assert.Equal("42", rig.VuMark.assetName);
        Assert.DoesNotContain(rig.Test.LogTexts, t => t.StartsWith("Asset name: ", StringComparison.Ordinal));

        var e = Assert.Single(rig.Test.Events);
        Assert.Equal("LOAD_VUMARK_CONTENT_SUCCESS", e.Name);
        Assert.Equal(new Dictionary<string, string> { ["VMSceneLoad"] = "42" }, e.Parameters);
    }

    [Fact]
    public void A_404_logs_the_error_and_response_code_then_the_warning_and_the_failure_event()
    {
        var rig = new ContentRig(site.BaseUrl);

        // No bundle was put for marker 7, so the site itself answers 404.
        rig.ScanVuMark("7");

        var lines = rig.Test.LogLines;
        // Single throws on none and on more than one, so each of these lookups also proves that
        // the line was logged exactly once.
        var error = lines.Single(l => l.Text.StartsWith("www failed with error: ", StringComparison.Ordinal));
        Assert.Contains("404", error.Text, StringComparison.Ordinal);
        var code = lines.Single(l => l.Text == "Response Code: 404");
        var warning = lines.Single(l => l.Text == "Warning: Content could not be loaded for this VuMark.");
        Assert.Equal(Platform.Diagnostics.LogLevel.Warning, warning.Level);
        Assert.True(IndexOf(lines, error) < IndexOf(lines, code) && IndexOf(lines, code) < IndexOf(lines, warning));
        // This prefix belongs to requests that got no HTTP answer; an answered request that fails
        // uses the "www failed" prefix instead.
        Assert.DoesNotContain(lines, l => l.Text.StartsWith("Loading failed with error: ", StringComparison.Ordinal));

        var e = Assert.Single(rig.Test.Events);
        Assert.Equal("LOAD_VUMARK_CONTENT_FAILED", e.Name);
        Assert.Equal(new Dictionary<string, string> { ["VMSceneFail"] = "7" }, e.Parameters);
        Assert.False(rig.VuMark.loadingAssetSuccessful);
        Assert.Empty(rig.VuMarkContentZone.Children);
    }

    [Fact]
    public void A_corrupt_bundle_is_reported_with_the_reader_error()
    {
        // These five bytes arrive with status 200, so the failure can only come from reading the
        // bundle, not from the transfer.
        site.Put("/Assets/Demo/ARScenes_3/Android/vm_arscenes/arscene_9/9", [0x50, 0x4B, 1, 2, 3]);
        var rig = new ContentRig(site.BaseUrl);

        rig.ScanVuMark("9");

        Assert.Contains(rig.Test.LogTexts, t => t.StartsWith("www failed with error: Invalid bundle", StringComparison.Ordinal));
        Assert.Contains("Response Code: 200", rig.Test.LogTexts);
        Assert.Equal("LOAD_VUMARK_CONTENT_FAILED", Assert.Single(rig.Test.Events).Name);
    }

    [Fact]
    public void An_unreachable_server_logs_the_loading_failure_line()
    {
        // Nothing is expected to listen on this port, so no HTTP reply exists and the response
        // code stays 0.
        var rig = new ContentRig("http://127.0.0.1:1");

        rig.ScanVuMark("42");

        Assert.Contains(rig.Test.LogTexts, t => t.StartsWith("Loading failed with error: ", StringComparison.Ordinal));
        Assert.Contains("Response Code: 0", rig.Test.LogTexts);
        Assert.Equal("LOAD_VUMARK_CONTENT_FAILED", Assert.Single(rig.Test.Events).Name);
    }

    [Fact]
    public void A_foreign_marker_keeps_the_content_hidden_until_the_loaded_marker_is_seen_again()
    {
        var rig = new ContentRig(site.BaseUrl);
        rig.ScanVuMark("42");
        var placed = rig.VuMarkContentZone.GetChild(0);
        rig.VuMarkStatus(TrackableStatus.NoPose);
        Assert.True(ContentRig.AllHidden(placed));
        // Taken after the first load, so the later comparison shows that the foreign marker
        // started no new one.
        var loads = rig.Count("LoadAsset Method was activated");

        // The flag is cleared before the tracked status arrives, so the status change finds a
        // marker that does not match. Content must stay hidden and mLostTracking must stay true,
        // as if tracking had not come back.
        rig.VuMark.contentShowable = false;
        rig.VuMarkStatus(TrackableStatus.Tracked);
        rig.Test.Step();

        Assert.Equal(1, rig.Count("Marker does not match content. Content will not be displayed."));
        Assert.True(ContentRig.AllHidden(placed));
        Assert.True(rig.VuMark.mLostTracking);
        Assert.False(rig.VuMark.contentShowable);
        Assert.Equal(loads, rig.Count("LoadAsset Method was activated"));

        // A move from one tracked status to another must not reveal the content either.
        rig.VuMarkStatus(TrackableStatus.ExtendedTracked);
        rig.Test.Step();
        Assert.True(ContentRig.AllHidden(placed));
        Assert.True(rig.VuMark.RefusingForeignMarker);

        // The handler saw the loaded marker again.
        rig.VuMark.contentShowable = true;
        // No status event is sent here: the flag, read in the next frame, is enough to show the
        // content and end the refusal.
        rig.Test.Step();

        Assert.True(ContentRig.AllShown(placed));
        Assert.False(rig.VuMark.mLostTracking);
        Assert.False(rig.VuMark.RefusingForeignMarker);
    }

    [Fact]
    public void Content_shown_on_its_marker_is_hidden_at_once_when_a_foreign_marker_takes_over_without_a_status_change()
    {
        var rig = new ContentRig(site.BaseUrl);
        rig.ScanVuMark("42");
        var placed = rig.VuMarkContentZone.GetChild(0);
        Assert.True(ContentRig.AllShown(placed));

        rig.VuMark.contentShowable = false;
        // With no status event, only the per-frame work can notice the cleared flag, and it has
        // one frame to do so.
        rig.Test.Step();

        Assert.True(ContentRig.AllHidden(placed));
        Assert.Equal(1, rig.Count("Marker does not match content. Content will not be displayed."));
    }

    [Fact]
    public void Content_that_arrives_while_a_foreign_marker_is_tracked_is_never_drawn_on_it()
    {
        var rig = new ContentRig(site.BaseUrl);
        // ScanVuMark would carry the download through to placement. Setting the IDs and status by
        // hand lets the test stop while the request is still running.
        GlobalHandler.vumarkID = GlobalHandler.loadedVuMarkID = "42";
        rig.VuMarkStatus(TrackableStatus.Tracked);
        rig.Test.StepUntil(() => rig.VuMark.wwwReq is not null, maxFrames: 5);

        // The phone moved on to another marker during the download.
        rig.VuMark.contentShowable = false;
        rig.FinishDownload(() => rig.VuMark.wwwReq);

        var placed = Assert.Single(rig.VuMarkContentZone.Children);
        // The content is placed although the marker no longer matches, and it must already be
        // hidden before another frame is stepped.
        Assert.True(ContentRig.AllHidden(placed));
        rig.Test.Step();
        Assert.True(rig.VuMark.RefusingForeignMarker);
    }

    [Fact]
    public void Leaving_full_screen_over_a_foreign_marker_keeps_the_content_hidden_until_the_loaded_marker_returns()
    {
        var rig = new ContentRig(site.BaseUrl);
        rig.ScanVuMark("42");
        var placed = rig.VuMarkContentZone.GetChild(0);
        rig.VuMark.isSetToFullscreen = true;

        // In full screen the phone turns to another marker; the tracked status never changes.
        rig.VuMark.contentShowable = false;
        rig.Test.Step();
        rig.VuMark.isSetToFullscreen = false;
        // Leaving full screen is the risky moment, since the status still says tracked and would
        // normally allow the content to show.
        rig.VuMark.ManageExit();
        rig.Test.Step();

        Assert.True(ContentRig.AllHidden(placed));
        // Tracking was never lost here, so RefusingForeignMarker alone has to keep the content
        // hidden.
        Assert.False(rig.VuMark.mLostTracking);
        Assert.True(rig.VuMark.RefusingForeignMarker);

        rig.VuMark.contentShowable = true;
        rig.Test.Step();

        Assert.True(ContentRig.AllShown(placed));
    }

    [Fact]
    public void Status_events_switch_the_content_zone_not_the_marker_object()
    {
        var rig = new ContentRig(site.BaseUrl);
        rig.ScanVuMark("42");
        var placed = rig.VuMarkContentZone.GetChild(0);

        // Limited counts as lost, just as NoPose does, so the zone's content is hidden.
        rig.VuMarkStatus(TrackableStatus.Limited);

        Assert.True(ContentRig.AllHidden(placed));
        Assert.True(rig.OwnVuMarkRenderer.Enabled);
        Assert.Contains("Trackable VuMarkTarget lost", rig.Test.LogTexts);

        // Switched off by hand so that the next event can prove it leaves this renderer alone; had
        // it stayed on, a wrongful enable would go unseen.
        rig.OwnVuMarkRenderer.Enabled = false;
        rig.VuMarkStatus(TrackableStatus.Tracked);

        Assert.True(ContentRig.AllShown(placed));
        Assert.False(rig.OwnVuMarkRenderer.Enabled);
    }

    [Fact]
    public void After_the_reset_empties_the_zone_the_next_marker_downloads_again()
    {
        var rig = new ContentRig(site.BaseUrl);
        var before = site.Requests(PlainPath);
        rig.ScanVuMark("42");
        rig.VuMarkStatus(TrackableStatus.NoPose);
        // Emptying the zone is what allows a second load of the same marker: two scans must give
        // two requests and still leave one placed scene.
        rig.DestroyPlaced(rig.VuMarkContentZone);

        rig.ScanVuMark("42");

        Assert.Equal(2, site.Requests(PlainPath) - before);
        Assert.Single(rig.VuMarkContentZone.Children);
    }

    /// <summary>
    /// Compares by default equality and gives -1 when absent; the callers pass items taken from the
    /// same list.
    /// </summary>
    private static int IndexOf<T>(IReadOnlyList<T> list, T item) => list.ToList().IndexOf(item);
}
