/*
 * Checks the ways in which an instantiator loads an asset besides the one that was scanned, on
 * both the image target and the VuMark side. StartExternalAssetLoad runs by itself and reports its
 * outcome in two flags on a padlock component, whereas the LoadAdditionalAsset methods return a
 * routine that the caller's own component must run. Each test builds a fresh ContentRig against
 * the shared site, starts a load, lets the download finish or cuts it short, and then reads flags,
 * children and log texts.
 */
using Overprint.Platform.Scene;
using Overprint.Platform.Tracking;
using Overprint.Viewer.Content;
using Overprint.Viewer.Recognition;
using Overprint.Viewer.Tests.Fixtures;
using Xunit;

namespace Overprint.Viewer.Tests.Content;

[Collection(RecognitionStateCollection.Name)]
public sealed class AdditionalLoadTests : IClassFixture<ContentSiteServer>
{
    private readonly ContentSiteServer site;

    /// <summary>
    /// "extra" exists for both sides and "locked" for the image target alone; "absent" and
    /// "nothere" are left out on purpose, so that they fail.
    /// </summary>
    public AdditionalLoadTests(ContentSiteServer site)
    {
        this.site = site;
        site.Put("/Assets/Demo/ARScenes_3/Android/it_arscenes/arscene_extra/extra", PlacedContentBundles.Scene("extra"));
        site.Put("/Assets/Demo/ARScenes_3/Android/vm_arscenes/arscene_extra/extra", PlacedContentBundles.Scene("extra"));
        site.Put("/Assets/Demo/ARScenes_3/Android/it_arscenes/arscene_locked/locked", PlacedContentBundles.Scene("locked"));
    }

    [Theory]
    [InlineData(false, "extra", true)]
    [InlineData(false, "absent", false)]
    [InlineData(true, "extra", true)]
    [InlineData(true, "absent", false)]
    public void An_external_load_places_under_the_given_object_and_always_answers_the_padlock(bool vumark, string asset, bool placed)
    {
        var rig = new ContentRig(site.BaseUrl);
        var padlock = rig.Test.CreateObject("ScenePadlock").AddComponent<ScenePadlocker>();
        var holder = rig.Test.CreateObject("Holder");
        ContentInstantiator instantiator = vumark ? rig.VuMark : rig.Image;
        // The external load must leave the name of the main content as it was, although bundleURL
        // does change to the additional asset.
        var mainName = rig.Image.assetName;

        instantiator.StartExternalAssetLoad(asset, holder);
        rig.FinishDownload(() => vumark ? rig.VuMark.wwwReq : rig.Image.www);

        var segment = vumark ? "vm_arscenes" : "it_arscenes";
        Assert.Equal($"{site.BaseUrl}/Assets/Demo/ARScenes_3/Android/{segment}/arscene_{asset}/{asset}", instantiator.bundleURL);
        Assert.Contains("ExternalLoadAsset Method was activated for asset: " + asset, rig.Test.LogTexts);
        Assert.Equal(placed ? 1 : 0, holder.ChildCount);
        Assert.Equal(placed, rig.Test.LogTexts.Contains("Asset loaded"));
        Assert.Equal(placed, instantiator.loadingAssetSuccessful);
        // The attempt flag is set on success and on failure alike, and the failure flag tells the
        // two apart: "extra" gives (false, true) and "absent" gives (true, true).
        Assert.Equal((!placed, true), (padlock.extLoadFailed, padlock.extLoadAttempted));
        Assert.Equal(mainName, instantiator.assetName);
        Assert.Empty(rig.Test.Events);
    }

    [Fact]
    public void A_refused_external_load_leaves_the_padlock_flags_unset()
    {
        var rig = new ContentRig(site.BaseUrl);
        var padlock = rig.Test.CreateObject("ScenePadlock").AddComponent<ScenePadlocker>();
        // A loading object that is already showing makes the instantiator refuse. The site does
        // have "locked", so the missing request cannot be blamed on the asset.
        rig.LoadingObject.SetActive(true);

        rig.Image.StartExternalAssetLoad("locked", rig.Test.CreateObject("Holder"));
        rig.Test.Step(3);

        Assert.Null(rig.Image.www);
        Assert.Equal((false, false), (padlock.extLoadFailed, padlock.extLoadAttempted));
    }

    [Fact]
    public void An_external_load_cut_short_still_answers_the_padlock_and_ends_the_loading_state()
    {
        var rig = new ContentRig(site.BaseUrl);
        var padlock = rig.Test.CreateObject("ScenePadlock").AddComponent<ScenePadlocker>();

        rig.Image.StartExternalAssetLoad("locked", rig.Test.CreateObject("Holder"));
        Assert.True(rig.Image.loadingAsset);
        // Deactivating the target interrupts the load. The request must be cancelled and the
        // padlock told of a failure, or whoever waits for its flags would wait on.
        rig.ImageTarget.SetActive(false);
        rig.Test.Step();

        Assert.False(rig.Image.loadingAsset);
        Assert.True(rig.Image.www!.IsCancelled);
        Assert.Equal((true, true), (padlock.extLoadFailed, padlock.extLoadAttempted));
    }

    [Fact]
    public void A_main_load_cut_short_by_deactivation_ends_the_loading_state_so_the_next_scan_loads()
    {
        var rig = new ContentRig(site.BaseUrl);
        GlobalHandler.targetName = "extra";
        rig.PrintStatus(TrackableStatus.Tracked);
        Assert.True(rig.Image.loadingAsset);

        rig.ImageTarget.SetActive(false);
        rig.Test.Step();
        Assert.False(rig.Image.loadingAsset);
        Assert.Empty(rig.Test.Events);

        rig.ImageTarget.SetActive(true);
        // Losing the pose ends the earlier tracking, so the following scan counts as a new one. A
        // loading state left over from the interrupted load would block it.
        rig.PrintStatus(TrackableStatus.NoPose);
        rig.ScanPrint("extra");
        Assert.Single(rig.ImageTarget.Children);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Additional_loads_place_their_asset_and_log_as_their_side_does(bool vumark, bool unsafeVariant)
    {
        var rig = new ContentRig(site.BaseUrl);
        var holder = rig.Test.CreateObject("Holder");
        ContentInstantiator instantiator = vumark ? rig.VuMark : rig.Image;
        var routine = unsafeVariant ? instantiator.LoadAdditionalAsset_Unsafe("extra", holder) : instantiator.LoadAdditionalAsset("extra", holder);

        // Creating the routine loads nothing by itself; it advances while a component on an active
        // object runs it, here one on the holder.
        holder.AddComponent<RoutineHost>().StartRoutine(routine);
        rig.FinishDownload(() => vumark ? rig.VuMark.wwwReq : rig.Image.www);

        var placed = Assert.Single(holder.Children);
        Assert.Same(placed, instantiator.augmentableSceneObject);
        Assert.True(instantiator.loadingAssetSuccessful);
        Assert.Contains("extra was loaded.", rig.Test.LogTexts);
        // Of the four combinations, the plain load on the VuMark side is the quiet one: it places
        // the asset and omits these two messages.
        var verbose = unsafeVariant || !vumark;
        Assert.Equal(verbose, rig.Test.LogTexts.Contains("Additional asset requested, loading: extra"));
        Assert.Equal(verbose, rig.Test.LogTexts.Contains("Bundle was NOT null"));
        Assert.Empty(rig.Test.Events);
    }

    [Fact]
    public void An_additional_load_logs_the_response_code_of_an_http_error()
    {
        var rig = new ContentRig(site.BaseUrl);
        var holder = rig.Test.CreateObject("Holder");

        holder.AddComponent<RoutineHost>().StartRoutine(rig.Image.LoadAdditionalAsset("nothere", holder));
        rig.FinishDownload(() => rig.Image.www);

        // LogTexts holds whole messages, so this expects the response code as an entry of its own
        // and not within a longer text.
        Assert.Contains("404", rig.Test.LogTexts);
        Assert.Empty(holder.Children);
        Assert.False(rig.Image.loadingAssetSuccessful);
    }

    [Fact]
    public void Only_the_unsafe_additional_load_runs_while_the_loading_indicator_is_shown()
    {
        var rig = new ContentRig(site.BaseUrl);
        var holder = rig.Test.CreateObject("Holder");
        var host = holder.AddComponent<RoutineHost>();
        rig.LoadingObject.SetActive(true);

        // The plain load gives up instead of waiting for the indicator to go, so the single child
        // at the end comes from the unsafe load.
        host.StartRoutine(rig.Image.LoadAdditionalAsset("extra", holder));
        rig.Test.Step();
        Assert.Null(rig.Image.www);

        host.StartRoutine(rig.Image.LoadAdditionalAsset_Unsafe("extra", holder));
        rig.FinishDownload(() => rig.Image.www);
        Assert.Single(holder.Children);
    }

    /// <summary>Matched by name, as the real padlock is.</summary>
    private sealed class ScenePadlocker : Component
    {
        /// <summary>
        /// Both flags start false and nothing in this class writes them, so (false, false) means
        /// that the load never answered. The tests rely on the loader finding these exact names.
        /// </summary>
        public bool extLoadFailed = false;
        public bool extLoadAttempted = false;
    }

    /// <summary>The caller's own component that runs an additional load as its routine.</summary>
    private sealed class RoutineHost : Component
    {
    }
}
