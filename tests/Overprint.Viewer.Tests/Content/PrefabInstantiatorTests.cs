/*
 * Runs PrefabInstantiator through whole scans of a print: building the bundle address,
 * downloading, placing the content under the image target, then hiding or showing it as tracking
 * changes. Most tests build a ContentRig against the shared content server, set the target name,
 * post tracking statuses and step frames until the download ends. They then check the placed
 * children, the instantiator's flags, the log lines and the success or failure event. The server
 * outlives a single test, so request counts are compared with a value taken beforehand.
 */
using System.Numerics;
using Overprint.Platform.Tracking;
using Overprint.Viewer.Components;
using Overprint.Viewer.Content;
using Overprint.Viewer.Recognition;
using Overprint.Viewer.Tests.Fixtures;
using Xunit;

namespace Overprint.Viewer.Tests.Content;

[Collection(RecognitionStateCollection.Name)]
public sealed class PrefabInstantiatorTests : IClassFixture<ContentSiteServer>
{
    /// <summary>
    /// Built as /Assets/{app}/ARScenes_{version}/Android/it_arscenes/arscene_{target}/{target},
    /// here with the rig's defaults Demo and 3 and the target poster1.
    /// </summary>
    private const string PosterPath = "/Assets/Demo/ARScenes_3/Android/it_arscenes/arscene_poster1/poster1";
    private readonly ContentSiteServer site;

    /// <summary>
    /// The server is one fixture for the whole class, while this constructor runs before each test
    /// case, so the poster bundle is put in place again each time.
    /// </summary>
    public PrefabInstantiatorTests(ContentSiteServer site)
    {
        this.site = site;
        site.Put(PosterPath, PlacedContentBundles.Scene("poster1"));
    }

    [Fact]
    public void Status_sequence_0_2_3_4_3_downloads_once_and_places_the_content_aligned_on_the_print()
    {
        var rig = new ContentRig(site.BaseUrl, nameOfApp: "Demo");
        GlobalHandler.targetName = "poster1";
        var before = site.Requests(PosterPath);

        rig.PrintStatus(TrackableStatus.NoPose);
        foreach (var status in new[] { TrackableStatus.Detected, TrackableStatus.Tracked, TrackableStatus.ExtendedTracked, TrackableStatus.Tracked })
        {
            rig.PrintStatus(status);
            Assert.Equal(status, rig.Image.currentTrackingStatus);
            Assert.False(rig.Image.mLostTracking);
        }

        rig.FinishDownload(() => rig.Image.www);

        // All four found statuses reach the load method and update the augmentation, but only one
        // goes on to name the asset and request it. Repeated statuses must not cause a second
        // download or a second copy.
        Assert.Equal(4, rig.Count("LoadAsset Method was activated"));
        Assert.Equal(4, rig.Count("Update augmentation called."));
        Assert.Equal(1, rig.Count("Asset name: poster1"));
        Assert.Equal(1, rig.Count("Scene constructed"));
        Assert.Equal(1, site.Requests(PosterPath) - before);
        Assert.Equal(site.BaseUrl + PosterPath, rig.Image.bundleURL);
        Assert.Equal("poster1", rig.Image.assetName);

        var placed = Assert.Single(rig.ImageTarget.Children);
        Assert.Same(placed, rig.Image.augmentableSceneObject);
        Assert.Equal("poster1", placed.Name);
        Assert.Equal(Vector3.Zero, placed.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, placed.Transform.LocalRotation);
        Assert.Equal(Vector3.One, placed.Transform.LocalScale);
        Assert.True(ContentRig.AllShown(placed));
        // The bundle is unloaded once its content is placed, and the placed object stays usable
        // without it.
        Assert.True(rig.Image.www!.Bundle!.IsUnloaded);
        Assert.False(rig.Image.loadingAsset);
        Assert.True(rig.Image.loadingAssetSuccessful);

        var e = Assert.Single(rig.Test.Events);
        Assert.Equal("LOAD_IMAGE_CONTENT_SUCCESS", e.Name);
        Assert.Equal(new Dictionary<string, string> { ["ITSceneLoad"] = "poster1" }, e.Parameters);
    }

    [Theory]
    [InlineData(TrackableStatus.Limited)]
    [InlineData(TrackableStatus.NoPose)]
    public void Losing_the_print_hides_the_content_and_finding_it_again_shows_it_without_a_download(TrackableStatus lost)
    {
        var rig = new ContentRig(site.BaseUrl);
        rig.ScanPrint();
        var placed = rig.ImageTarget.GetChild(0);
        var downloads = site.Requests(PosterPath);

        rig.PrintStatus(TrackableStatus.Detected);
        rig.PrintStatus(lost);

        Assert.True(ContentRig.AllHidden(placed));
        Assert.True(rig.Image.mLostTracking);
        Assert.Equal(1, rig.Count("Trackable poster1 lost"));

        rig.PrintStatus(TrackableStatus.Tracked);
        rig.Test.Step();

        Assert.True(ContentRig.AllShown(placed));
        Assert.False(rig.Image.mLostTracking);
        // Content that is still placed is shown again rather than fetched, so the count stays
        // where it was after the first scan.
        Assert.Equal(downloads, site.Requests(PosterPath));
        Assert.Single(rig.ImageTarget.Children);
    }

    [Fact]
    public void A_second_scan_after_a_reset_downloads_the_bundle_again()
    {
        var rig = new ContentRig(site.BaseUrl);
        var before = site.Requests(PosterPath);
        rig.ScanPrint();
        rig.PrintStatus(TrackableStatus.NoPose);
        // Destroying the placed child is what makes the next scan download again; losing the print
        // alone keeps the content for reuse.
        rig.DestroyPlaced(rig.ImageTarget);

        rig.ScanPrint();

        Assert.Equal(2, site.Requests(PosterPath) - before);
        Assert.Single(rig.ImageTarget.Children);
        Assert.Equal(["LOAD_IMAGE_CONTENT_SUCCESS", "LOAD_IMAGE_CONTENT_SUCCESS"], rig.Test.Events.Select(e => e.Name));
    }

    [Theory]
    [InlineData(false, "/Assets/Demo/ARScenes_3/Android/it_arscenes/arscene_poster1/poster1")]
    [InlineData(true, "/Assets/Demo/Sandbox/ARScenes_3/Android/it_arscenes/arscene_poster1/poster1")]
    public void The_bundle_address_follows_app_version_and_sandbox(bool sandbox, string path)
    {
        // The constructor serves only the address without the Sandbox segment, so the sandbox row
        // needs its bundle put at its own path.
        site.Put(path, PlacedContentBundles.Scene("poster1"));
        var rig = new ContentRig(site.BaseUrl, nameOfApp: "Demo", version: "3", sandbox: sandbox);

        rig.ScanPrint();

        Assert.Equal(site.BaseUrl + path, rig.Image.bundleURL);
        Assert.Single(rig.ImageTarget.Children);
    }

    [Fact]
    public void Host_settings_override_the_scene_values_of_the_address()
    {
        const string path = "/Assets/Other/Sandbox/ARScenes_9/Android/it_arscenes/arscene_poster1/poster1";
        site.Put(path, PlacedContentBundles.Scene("poster1"));
        // The rig fills in only BaseAddress on these settings, so the three values here compete
        // directly with the Demo, 3 and false given to the scene component.
        var settings = new ContentAddressSettings { NameOfApp = "Other", CoreVersionValue = "9", SandboxMode = true };
        var rig = new ContentRig(site.BaseUrl, nameOfApp: "Demo", version: "3", sandbox: false, settings: settings);

        rig.ScanPrint();

        Assert.Equal(site.BaseUrl + path, rig.Image.bundleURL);
        Assert.Single(rig.ImageTarget.Children);
    }

    /// <summary>
    /// The name is escaped as one path segment: the slash in "../x" becomes %2F, so it cannot climb
    /// a folder, and "?" and "#" become %3F and %23, so they cannot begin a query or fragment.
    /// </summary>
    [Theory]
    [InlineData("../x", "/Assets/Demo/ARScenes_3/Android/it_arscenes/arscene_..%2Fx/..%2Fx")]
    [InlineData("a b?c#d", "/Assets/Demo/ARScenes_3/Android/it_arscenes/arscene_a%20b%3Fc%23d/a%20b%3Fc%23d")]
    public void A_target_name_cannot_change_the_path_it_is_requested_at(string targetName, string escapedPath)
    {
        var rig = new ContentRig(site.BaseUrl);
        var before = site.RequestedPaths.Count;

        rig.ScanPrint(targetName);

        Assert.Equal(site.BaseUrl + escapedPath, rig.Image.bundleURL);
        var requested = Assert.Single(site.RequestedPaths.Skip(before));
        Assert.StartsWith("/Assets/Demo/ARScenes_3/Android/it_arscenes/arscene_", requested, StringComparison.Ordinal);
        // Unescaped, "../x" would give "arscene_../x/../x", which contains "/x/". This looks at
        // the path the server received, not just the address the instantiator built.
        Assert.DoesNotContain("/x/", requested, StringComparison.Ordinal);
        Assert.Equal("LOAD_IMAGE_CONTENT_FAILED", Assert.Single(rig.Test.Events).Name);
    }

    /// <summary>
    /// Escaping leaves dots unchanged, and a segment of one or two dots is removed when an address
    /// is normalised. Such names therefore have to be turned down before any request is made.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData(".")]
    public void A_dot_name_is_not_requested_at_all(string targetName)
    {
        var rig = new ContentRig(site.BaseUrl);
        var before = site.RequestedPaths.Count;

        rig.ScanPrint(targetName);

        Assert.Equal("", rig.Image.bundleURL);
        Assert.Equal(before, site.RequestedPaths.Count);
        Assert.Contains($"\"{targetName}\" cannot name a content bundle.", rig.Test.LogTexts);
        Assert.False(rig.Image.loadingAssetSuccessful);
        Assert.Equal("LOAD_IMAGE_CONTENT_FAILED", Assert.Single(rig.Test.Events).Name);
    }

    /// <summary>
    /// Each row gives the target name, the bytes to serve and the log text to expect. In the last
    /// row the bundle is readable but its template has another name, so the failure comes after the
    /// download.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenBundles => new()
    {
        { "missing", [], "" },
        { "corrupt", "this is not a zip"u8.ToArray(), "Invalid bundle" },
        { "othername", PlacedContentBundles.Scene("somethingelse"), "Bundle othername has no template named othername." },
    };

    [Theory]
    [MemberData(nameof(BrokenBundles))]
    public void A_missing_or_broken_bundle_fails_the_load_and_leaves_nothing_placed(string targetName, byte[] served, string expectedLine)
    {
        var path = $"/Assets/Demo/ARScenes_3/Android/it_arscenes/arscene_{targetName}/{targetName}";
        // A row without bytes leaves its path unserved. The server then answers 404, which is
        // checked below through ResponseCode because that row has no log text to look for.
        if (served.Length > 0)
        {
            site.Put(path, served);
        }

        var rig = new ContentRig(site.BaseUrl);
        rig.ScanPrint(targetName);

        Assert.Empty(rig.ImageTarget.Children);
        Assert.False(rig.Image.loadingAsset);
        Assert.False(rig.Image.loadingAssetSuccessful);
        var e = Assert.Single(rig.Test.Events);
        Assert.Equal("LOAD_IMAGE_CONTENT_FAILED", e.Name);
        // A failure reports the target under ITSceneFail, where a success uses ITSceneLoad.
        Assert.Equal(new Dictionary<string, string> { ["ITSceneFail"] = targetName }, e.Parameters);
        if (expectedLine.Length > 0)
        {
            Assert.Contains(rig.Test.LogTexts, t => t.Contains(expectedLine, StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(404, rig.Image.www!.ResponseCode);
        }

        // The viewer keeps going: the right print still loads afterwards.
        rig.PrintStatus(TrackableStatus.NoPose);
        rig.ScanPrint();
        Assert.Single(rig.ImageTarget.Children);
    }

    [Fact]
    public void A_model_that_needs_a_missing_extension_fails_the_load_naming_it()
    {
        const string path = "/Assets/Demo/ARScenes_3/Android/it_arscenes/arscene_draco/draco";
        // The bundle and its template name match the request, so the required extension declared
        // in the model's JSON is what stops this load.
        site.Put(path, PlacedContentBundles.PlacedModel("draco", PlacedContentBundles.JsonOnlyGlb(
            """{"asset": {"version": "2.0"}, "extensionsUsed": ["KHR_draco_mesh_compression"], "extensionsRequired": ["KHR_draco_mesh_compression"]}""")));
        var rig = new ContentRig(site.BaseUrl);

        rig.ScanPrint("draco");

        Assert.Empty(rig.ImageTarget.Children);
        Assert.Equal("LOAD_IMAGE_CONTENT_FAILED", Assert.Single(rig.Test.Events).Name);
        Assert.Contains(rig.Test.LogTexts, t => t.Contains("needs the glTF extension KHR_draco_mesh_compression", StringComparison.Ordinal));
        Assert.Equal("KHR_draco_mesh_compression", rig.Image.MissingFeature);
        // MissingFeature is also what the error card is built from, so the extension's name has to
        // reach the card's body text.
        Assert.Contains("KHR_draco_mesh_compression", Overprint.Viewer.Shell.ContentErrorCard.Unsupported(rig.Image.MissingFeature!).Body, StringComparison.Ordinal);

        // The next load starts clean: a print with content is not blamed on the extension.
        rig.PrintStatus(TrackableStatus.NoPose);
        rig.ScanPrint();
        Assert.Null(rig.Image.MissingFeature);
    }

    [Fact]
    public void An_unreachable_server_logs_the_network_error_and_fails()
    {
        // Nothing is expected to listen on loopback port 1, so the connection itself fails. That
        // sets IsNetworkError, unlike the missing bundle above, where the server does answer with
        // a status code.
        var rig = new ContentRig("http://127.0.0.1:1");
        rig.ScanPrint();

        Assert.True(rig.Image.www!.IsNetworkError);
        Assert.Contains(rig.Image.www.Error!, rig.Test.LogTexts);
        Assert.False(rig.Image.loadingAssetSuccessful);
        Assert.Equal("LOAD_IMAGE_CONTENT_FAILED", Assert.Single(rig.Test.Events).Name);
    }

    [Fact]
    public void Content_that_arrives_after_the_print_was_lost_stays_hidden()
    {
        var rig = new ContentRig(site.BaseUrl);
        GlobalHandler.targetName = "poster1";
        rig.PrintStatus(TrackableStatus.Tracked);
        // Posted without a step, so the loss is delivered in the frames that FinishDownload runs,
        // after the request has started.
        rig.Test.Tracking.SetStatus(ContentRig.PrintName, TrackableStatus.NoPose);

        rig.FinishDownload(() => rig.Image.www);

        var placed = Assert.Single(rig.ImageTarget.Children);
        Assert.True(ContentRig.AllHidden(placed));
        Assert.True(rig.Image.mLostTracking);
    }

    [Fact]
    public void A_load_is_refused_while_the_loading_indicator_is_shown()
    {
        var rig = new ContentRig(site.BaseUrl);
        // An active loading object blocks a new load. No request is created, so www stays null and
        // FinishDownload has nothing to wait for.
        rig.LoadingObject.SetActive(true);

        rig.ScanPrint();

        Assert.Null(rig.Image.www);
        Assert.Empty(rig.ImageTarget.Children);
        Assert.Empty(rig.Test.Events);
        // A load turned down this way does not count as failed: the success flag is true and no
        // event is sent.
        Assert.True(rig.Image.loadingAssetSuccessful);
    }

    [Fact]
    public void Found_events_change_nothing_while_a_full_screen_flag_is_set()
    {
        var rig = new ContentRig(site.BaseUrl);
        rig.ScanPrint();
        var placed = rig.ImageTarget.GetChild(0);
        rig.PrintStatus(TrackableStatus.NoPose);
        // Set after the print was lost, so the content is already hidden when the next found
        // status arrives. That status must neither show it, clear the lost flag nor reach the load
        // method.
        rig.Image.isSetToMultiFullscreen = true;
        var loads = rig.Count("LoadAsset Method was activated");

        rig.PrintStatus(TrackableStatus.Tracked);
        rig.Test.Step();

        Assert.True(ContentRig.AllHidden(placed));
        Assert.True(rig.Image.mLostTracking);
        Assert.Equal(loads, rig.Count("LoadAsset Method was activated"));
    }

    /// <summary>
    /// The columns are marker present, full screen, inspecting and expected lost flag. In these
    /// rows the print counts as lost only when neither full screen nor inspecting is on. Row three,
    /// with marker and inspecting but no full screen, hides the content yet leaves the flag false.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true)]
    [InlineData(false, true, false, false)]
    [InlineData(true, false, true, false)]
    [InlineData(true, false, false, true)]
    [InlineData(true, true, true, false)]
    public void Losing_the_print_follows_the_full_screen_flag_and_the_inspect_marker(bool withMarker, bool fullscreen, bool inspecting, bool expectLost)
    {
        var rig = new ContentRig(site.BaseUrl);
        if (withMarker)
        {
            rig.Test.CreateObject("InspectMarker").AddComponent<InspectMarker>();
        }

        rig.ScanPrint();
        var placed = rig.ImageTarget.GetChild(0);
        rig.Image.isSetToFullscreen = fullscreen;
        if (withMarker)
        {
            rig.World.Find("InspectMarker")!.GetComponent<InspectMarker>()!.inspecting = inspecting;
        }

        rig.PrintStatus(TrackableStatus.NoPose);

        // Full screen without inspect mode keeps the scene as it is; with the marker the content always hides.
        var hidden = withMarker || !fullscreen;
        // Both checks are needed because AllHidden and AllShown are not opposites: with one
        // renderer on and another off, both are false.
        Assert.Equal(hidden, ContentRig.AllHidden(placed));
        Assert.Equal(!hidden, ContentRig.AllShown(placed));
        Assert.Equal(expectLost, rig.Image.mLostTracking);
    }

    /// <summary>
    /// ExtendedTracked counts as not tracked here and hides the content, whereas ManageExit shows
    /// it for the same status.
    /// </summary>
    [Theory]
    [InlineData(TrackableStatus.Tracked, true, false)]
    [InlineData(TrackableStatus.Detected, false, true)]
    [InlineData(TrackableStatus.ExtendedTracked, false, true)]
    public void ManuallyHideARScene_hides_unless_tracked(TrackableStatus status, bool shown, bool lost)
    {
        var rig = new ContentRig(site.BaseUrl);
        rig.ScanPrint(status: status);
        var placed = rig.ImageTarget.GetChild(0);
        // Starts the flag at the opposite of the expected value, so the check below passes only if
        // the call sets it.
        rig.Image.mLostTracking = !lost;

        rig.Image.ManuallyHideARScene();

        Assert.Equal(shown, ContentRig.AllShown(placed));
        Assert.Equal(lost, rig.Image.mLostTracking);
    }

    [Theory]
    [InlineData(TrackableStatus.Tracked, true)]
    [InlineData(TrackableStatus.ExtendedTracked, true)]
    [InlineData(TrackableStatus.Detected, false)]
    [InlineData(TrackableStatus.Limited, false)]
    public void ManageExit_shows_the_content_while_tracked_or_extended_tracked(TrackableStatus status, bool shown)
    {
        var rig = new ContentRig(site.BaseUrl);
        rig.ScanPrint();
        var placed = rig.ImageTarget.GetChild(0);
        rig.Image.isSetToFullscreen = true;
        // Hides the content first, so anything visible afterwards was shown by ManageExit.
        rig.Image.ManuallyHideARScene_WInactive();
        // Written straight to the field instead of being posted, so no tracking event runs and
        // ManageExit alone decides from the stored status.
        rig.Image.currentTrackingStatus = status;

        rig.Image.ManageExit();

        Assert.Equal(shown, ContentRig.AllShown(placed));
        Assert.Equal(!shown, ContentRig.AllHidden(placed));
        Assert.Equal(!shown, rig.Image.mLostTracking);
    }

    [Fact]
    public void AltManuallyHideARScene_keeps_only_the_exception_object_visible()
    {
        var rig = new ContentRig(site.BaseUrl);
        rig.ScanPrint();
        var placed = rig.ImageTarget.GetChild(0);
        var face = placed.FindChild("Face")!;
        // Starts as lost: the call without an exception object must leave it so, and the call with
        // one must clear it.
        rig.Image.mLostTracking = true;

        rig.Image.AltManuallyHideARScene(null);
        Assert.True(ContentRig.AllHidden(placed));
        Assert.True(rig.Image.mLostTracking);

        rig.Image.AltManuallyHideARScene(face);
        Assert.True(ContentRig.AllShown(face));
        // The root's own collider is off while its child Face is shown, so the exception covers
        // that object and not the parent holding it.
        Assert.False(placed.GetComponent<Platform.Physics.Collider>()!.Enabled);
        Assert.False(rig.Image.mLostTracking);
    }

    [Fact]
    public void A_missing_base_address_is_reported_and_the_load_fails_cleanly()
    {
        // Without a base address a request object still exists and reports a network error, so the
        // load ends through the usual failure event and loadingAsset is cleared.
        var rig = new ContentRig(null);
        rig.ScanPrint();

        Assert.Contains("No content server address is set; content downloads will fail.", rig.Test.LogTexts);
        Assert.True(rig.Image.www!.IsNetworkError);
        Assert.False(rig.Image.loadingAsset);
        Assert.Equal("LOAD_IMAGE_CONTENT_FAILED", Assert.Single(rig.Test.Events).Name);
    }

    [Fact]
    public void The_instantiator_and_its_label_bind_from_scene_data_and_load()
    {
        // Builds the world without ContentRig, so the component's values and its link to the
        // loading object come from the JSON by name. Renaming one of those fields, or moving an
        // object named in a "ref" path, would break this binding.
        var test = new Platform.Testing.TestWorld();
        GlobalHandler.Reset();
        test.World.Templates.RegisterAssembly(typeof(PrefabInstantiator).Assembly);
        Overprint.Content.Bundles.BundleReader.Register(test.World);
        test.World.Services.Set(new ContentAddressSettings { BaseAddress = site.BaseUrl });
        test.LoadSceneJson("""
            [ { "name": "ImageSetup", "children": [
                { "name": "ImageTarget", "tag": "ImageTarget", "components": [
                  { "type": "ImageTrackable", "fields": { "trackableName": "poster1" } },
                  { "type": "PrefabInstantiator", "fields": {
                    "nameOfApp": "Demo", "coreVersionValue": "3", "sandboxMode": false, "loadingAssetSuccessful": true,
                    "loadingObject": { "ref": "ImageSetup/LoadingObject" } } } ] },
                { "name": "LoadingObject", "active": false, "components": [
                  { "type": "Text" }, { "type": "LoadingTracker", "fields": { "instantiatorObject": { "ref": "ImageSetup/ImageTarget" } } } ] } ] } ]
            """);
        test.Step();
        var target = test.World.FindWithTag("ImageTarget")!;
        var instantiator = target.GetComponent<PrefabInstantiator>()!;
        Assert.Equal("LoadingObject", instantiator.loadingObject!.Name);

        // The target name has to be set before the status is delivered, because the load started
        // in that frame takes its asset name from it.
        GlobalHandler.targetName = "poster1";
        test.Tracking.SetStatus("poster1", TrackableStatus.Tracked);
        test.Step();
        // The step above has already started the request, so www is set here. A few more frames
        // then let the loader place the content.
        test.StepUntilDone(instantiator.www!);
        test.StepUntil(() => !instantiator.loadingAsset, maxFrames: 10);

        Assert.Equal("poster1", Assert.Single(target.Children).Name);
        Assert.Equal("LOAD_IMAGE_CONTENT_SUCCESS", Assert.Single(test.Events).Name);
    }
}
