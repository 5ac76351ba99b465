/*
 * Checks content that is fetched when a user taps an object already placed on a print, through
 * LoadAdditionalAssetTrigger and SceneExpander. A local server offers small bundles; Placed
 * instantiates a JSON scene under the image target, and Tap raises the tap flag and steps the
 * world until the download has been handled. The tests then read the holder's children, the log
 * texts and the server's request counts. Tests about slow downloads use a TricklingServer instead,
 * which holds the content back until it is released, so the waiting can be timed in simulated
 * seconds.
 */
using System.Text;
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Overprint.Platform.Data;
using Overprint.Platform.Scene;
using Overprint.Viewer.Components;
using Overprint.Viewer.Content;
using Overprint.Viewer.Input;
using Overprint.Viewer.Recognition;
using Overprint.Viewer.Tests.Fixtures;
using Xunit;

namespace Overprint.Viewer.Tests.Content;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// recognition state such as GlobalHandler.targetName is static. The site is shared by the tests of
/// this class.
/// </summary>
[Collection(RecognitionStateCollection.Name)]
public sealed class AdditionalContentTests : IClassFixture<ContentSiteServer>
{
    private const string ItPath = "/Assets/Demo/ARScenes_3/Android/it_arscenes";
    private readonly ContentSiteServer site;

    public AdditionalContentTests(ContentSiteServer site)
    {
        this.site = site;
        site.Put($"{ItPath}/arscene_roomB/roomB", PlacedContentBundles.Scene("roomB"));
        // The cycler starts at 2 so that a restart, which leaves currentObject at 1, can be told
        // apart from freshly loaded content.
        site.Put($"{ItPath}/arscene_roomA/roomA", Bundle("roomA", """
            { "name": "roomA",
              "components": [ { "type": "ObjectCycleBehaviour", "fields": { "cycleObject": [ { "ref": "One" }, { "ref": "Two" }, { "ref": "Three" } ], "currentObject": 2 } } ],
              "children": [ { "name": "One" }, { "name": "Two" }, { "name": "Three" } ] }
            """));
        // This file downloads normally and fails when it is read as a bundle, unlike an asset that
        // the site lacks, which fails with 404.
        site.Put($"{ItPath}/arscene_broken/broken", Encoding.UTF8.GetBytes("not a bundle at all"));
    }

    private static byte[] Bundle(string name, string template) =>
        BundleArchiveWriter.Write(new BundleManifest(name, []), new Dictionary<string, byte[]> { [name] = Encoding.UTF8.GetBytes(template) }, new Dictionary<string, byte[]>());

    /// <summary>
    /// Yields two sibling objects without enclosing brackets, so several triggers can be joined
    /// with commas as children of one scene. The name also builds the holder's name and the
    /// references, so it must differ between triggers in a scene.
    /// </summary>
    private static string Trigger(string name, string asset) => $$"""
        { "name": "{{name}}", "components": [ { "type": "BoxCollider" },
            { "type": "LoadAdditionalAssetTrigger", "fields": { "assetToLoad": "{{asset}}", "targetObject": { "ref": "Holder{{name}}" }, "mySceneObject": { "ref": "{{name}}/Label" } } } ],
          "children": [ { "name": "Label" } ] },
        { "name": "Holder{{name}}" }
        """;

    /// <summary>Places a scene of triggers on the print, as its downloaded content would be.</summary>
    private static ContentRig Placed(string baseUrl, string children, TrackedTypeLogic.TargetTypeTracked tracked = TrackedTypeLogic.TargetTypeTracked.ImageTarget)
    {
        var rig = new ContentRig(baseUrl);
        rig.World.Templates.RegisterAssembly(typeof(SceneExpander).Assembly);
        // The tracked type has to be set before Instantiate: an expander made while it is None
        // refuses to load for good. The step afterwards lets the new components start.
        rig.TrackedType.currentlyTracked = tracked;
        var template = TemplateReader.Parse($$"""{ "name": "Growing", "children": [ {{children}} ] }""", "Growing");
        rig.World.Instantiate(template, rig.ImageTarget);
        rig.Test.Step();
        return rig;
    }

    private static SceneObject Find(ContentRig rig, string path) => rig.ImageTarget.FindChild("Growing/" + path)!;

    /// <summary>
    /// Raises the flag directly, gives the component one step to consume it, waits for the download
    /// and allows two more steps for placing. It watches the image target's request alone, so a
    /// first load through the VuMark side must be driven by hand. When no download starts, www may
    /// still be null here.
    /// </summary>
    private static void Tap(ContentRig rig, string path, bool twice = false)
    {
        var flags = Find(rig, path).GetComponent<TappableBehaviour>()!;
        if (twice)
        {
            flags.hasBeenDoubleTapped = true;
        }
        else
        {
            flags.hasBeenTapped = true;
        }

        rig.Test.Step();
        rig.FinishDownload(() => rig.Image.www);
        rig.Test.Step(2);
    }

    [Fact]
    public void Triggers_load_once_then_show_again_and_showing_one_hides_the_others()
    {
        var rig = Placed(site.BaseUrl, Trigger("A", "roomA") + "," + Trigger("B", "roomB"));
        // The site keeps counting across the tests of this class, so the request check compares
        // with this starting value and not with zero.
        var before = site.Requests($"{ItPath}/arscene_roomA/roomA");

        Tap(rig, "A");
        var roomA = Assert.Single(Find(rig, "HolderA").Children);
        Assert.False(Find(rig, "A/Label").ActiveSelf);
        Assert.Equal(2, roomA.GetComponent<ObjectCycleBehaviour>()!.currentObject);

        Tap(rig, "B");
        var roomB = Assert.Single(Find(rig, "HolderB").Children);
        Assert.False(roomA.ActiveSelf);
        Assert.True(roomB.ActiveSelf);

        Tap(rig, "A");
        Assert.True(roomA.ActiveSelf);
        Assert.False(roomB.ActiveSelf);
        Assert.Single(Find(rig, "HolderA").Children);
        // Showing the content again restarts its cycler, taking currentObject from 2 to 1, while
        // the request count below proves that nothing was downloaded again.
        Assert.Equal(1, roomA.GetComponent<ObjectCycleBehaviour>()!.currentObject);
        Assert.Equal(before + 1, site.Requests($"{ItPath}/arscene_roomA/roomA"));
    }

    [Fact]
    public void A_trigger_whose_target_holds_content_shows_it_and_a_double_tap_does_nothing()
    {
        var rig = Placed(site.BaseUrl, Trigger("A", "roomA"));
        var there = rig.Test.CreateObject("AlreadyThere", Find(rig, "HolderA"));
        there.SetActive(false);

        Tap(rig, "A", twice: true);
        Assert.False(there.ActiveSelf);
        Assert.True(Find(rig, "A/Label").ActiveSelf);

        // A child that the trigger did not load itself counts as its content: the tap activates
        // it, and www stays null because no request is made.
        Tap(rig, "A");
        Assert.True(there.ActiveSelf);
        Assert.Single(Find(rig, "HolderA").Children);
        Assert.Null(rig.Image.www);
    }

    [Theory]
    [InlineData("missing", "404")]
    [InlineData("broken", "Invalid bundle: Content bundle \"broken\" could not be loaded")]
    public void A_missing_or_corrupt_bundle_is_reported_and_the_trigger_and_the_rest_keep_working(string asset, string reason)
    {
        var rig = Placed(site.BaseUrl, Trigger("A", asset) + "," + Trigger("B", "roomB"));

        Tap(rig, "A");
        Assert.True(rig.Test.LogTexts.Any(l => l.Contains(reason, StringComparison.Ordinal)), string.Join("\n", rig.Test.LogTexts));
        Assert.Single(rig.Test.LogTexts, l => l == $"Additional content {asset} could not be loaded; a tap tries again.");
        Assert.False(rig.Image.loadingAssetSuccessful);
        Assert.Empty(Find(rig, "HolderA").Children);

        Tap(rig, "B");
        Assert.Single(Find(rig, "HolderB").Children);

        // The second request line in the log shows that a failed load leaves the trigger
        // listening, so the user can try again.
        Tap(rig, "A");
        Assert.Equal(2, rig.Test.LogTexts.Count(l => l == "Additional asset requested, loading: " + asset));
    }

    [Theory]
    [InlineData(LoadAdditionalAssetTrigger.ContentMode.ImageTarget, "it_arscenes")]
    [InlineData(LoadAdditionalAssetTrigger.ContentMode.VuMark, "vm_arscenes")]
    public void New_content_starts_the_on_load_cycler_once_through_the_instantiator_of_its_mode(LoadAdditionalAssetTrigger.ContentMode mode, string segment)
    {
        site.Put($"/Assets/Demo/ARScenes_3/Android/{segment}/arscene_roomD/roomD", PlacedContentBundles.Scene("roomD"));
        var rig = Placed(site.BaseUrl, $$"""
            { "name": "A", "components": [ { "type": "BoxCollider" },
                { "type": "LoadAdditionalAssetTrigger", "fields": { "myContentMode": {{(int)mode}}, "assetToLoad": "roomD", "targetObject": { "ref": "HolderA" },
                  "enableOnLoadCycler": true, "onLoadCycler": { "ref": "Pages", "component": "ObjectCycleBehaviour" } } } ] },
            { "name": "HolderA" },
            { "name": "Pages", "components": [ { "type": "ObjectCycleBehaviour", "fields": { "cycleObject": [ { "ref": "Pages/P0" }, { "ref": "Pages/P1" } ] } } ],
              "children": [ { "name": "P0", "active": false }, { "name": "P1" } ] }
            """);
        var pages = Find(rig, "Pages").GetComponent<ObjectCycleBehaviour>()!;
        // Switched off after Placed has stepped the scene, so that finding it enabled later can be
        // put down to the trigger.
        pages.Enabled = false;
        ContentInstantiator instantiator = mode == LoadAdditionalAssetTrigger.ContentMode.VuMark ? rig.VuMark : rig.Image;

        Find(rig, "A").GetComponent<TappableBehaviour>()!.hasBeenTapped = true;
        rig.Test.Step();
        rig.FinishDownload(() => mode == LoadAdditionalAssetTrigger.ContentMode.VuMark ? rig.VuMark.wwwReq : rig.Image.www);
        rig.Test.Step(2);

        Assert.EndsWith($"/{segment}/arscene_roomD/roomD", instantiator.bundleURL, StringComparison.Ordinal);
        Assert.Single(Find(rig, "HolderA").Children);
        Assert.True(pages.Enabled);
        // One start shows P0, hides P1 and leaves currentObject at 1. A further start would move
        // the cycler on, which is why the same triple is checked again after the second tap.
        Assert.Equal((true, false, 1), (Find(rig, "Pages/P0").ActiveSelf, Find(rig, "Pages/P1").ActiveSelf, pages.currentObject));

        // Showing the content again does not start the cycler a second time.
        Tap(rig, "A");
        Assert.Equal((true, false, 1), (Find(rig, "Pages/P0").ActiveSelf, Find(rig, "Pages/P1").ActiveSelf, pages.currentObject));
    }

    private static string Expander(string asset) => $$"""
        { "name": "Expander", "components": [ { "type": "BoxCollider" },
            { "type": "SceneExpander", "fields": { "assetName": "{{asset}}", "loadInObject": { "ref": "Room" }, "hasSiblingCycler": true } },
            { "type": "ObjectCycleBehaviour", "fields": { "cycleObject": [ { "ref": "Room" } ] } } ] },
        { "name": "Room" }
        """;

    [Fact]
    public void Content_that_arrives_after_five_seconds_enables_the_sibling_cycler_and_ends_the_listening()
    {
        using var server = new TricklingServer(PlacedContentBundles.Scene("roomC"));
        var rig = Placed(server.BaseUrl, Expander("roomC"));
        var cycler = Find(rig, "Expander").GetComponent<ObjectCycleBehaviour>()!;
        Assert.False(cycler.Enabled);

        Find(rig, "Expander").GetComponent<TappableBehaviour>()!.hasBeenTapped = true;
        rig.Test.Step();
        rig.Test.StepSeconds(5f);
        server.ReleaseTo(int.MaxValue);
        rig.FinishDownload(() => rig.Image.www);
        // The expander looks for its content about once a second, so 1.1 s is enough for one more
        // check after the download has ended.
        rig.Test.StepSeconds(1.1f);

        Assert.True(cycler.Enabled);
        // Nobody resets this flag during the next two seconds, which shows that the expander has
        // stopped listening. If it still listened, the flag would be cleared and a second request
        // logged.
        Find(rig, "Expander").GetComponent<TappableBehaviour>()!.hasBeenTapped = true;
        rig.Test.StepSeconds(2f);
        Assert.Single(rig.Test.LogTexts, l => l == "Additional asset requested, loading: roomC");
        Assert.True(Find(rig, "Expander").GetComponent<TappableBehaviour>()!.hasBeenTapped);
        Assert.DoesNotContain("Something went wrong loading asset: roomC", rig.Test.LogTexts);
    }

    [Fact]
    public void After_twenty_checks_without_content_the_expander_reports_and_listens_again()
    {
        using var server = new TricklingServer(PlacedContentBundles.Scene("roomC"));
        var rig = Placed(server.BaseUrl, Expander("roomC"));
        var flags = Find(rig, "Expander").GetComponent<TappableBehaviour>()!;

        flags.hasBeenTapped = true;
        rig.Test.Step();
        rig.Test.StepSeconds(19.5f);
        Assert.DoesNotContain("Something went wrong loading asset: roomC", rig.Test.LogTexts);
        // Twenty checks at one a second end at about 20 s: nothing is reported at 19.5 s, and the
        // message is there at 20.1 s.
        rig.Test.StepSeconds(0.6f);
        Assert.Single(rig.Test.LogTexts, l => l == "Something went wrong loading asset: roomC");
        Assert.False(Find(rig, "Expander").GetComponent<ObjectCycleBehaviour>()!.Enabled);

        // The server still holds back the first download. A loading object that is showing makes
        // LoadAdditionalAsset refuse, so the reference is dropped before the second tap.
        rig.Image.loadingObject = null;
        flags.hasBeenTapped = true;
        rig.Test.Step();
        Assert.Equal(2, rig.Test.LogTexts.Count(l => l == "Additional asset requested, loading: roomC"));
    }

    [Fact]
    public void An_expander_made_while_nothing_is_tracked_never_loads_and_ignores_later_taps()
    {
        var rig = Placed(site.BaseUrl, Expander("roomB"), TrackedTypeLogic.TargetTypeTracked.None);

        Tap(rig, "Expander");
        Tap(rig, "Expander");
        rig.Test.StepSeconds(2f);

        // Exactly one such line after two taps shows that the refusal belongs to the expander's
        // creation and is not repeated for a tap.
        Assert.Single(rig.Test.LogTexts, l => l.StartsWith("SceneExpander on Expander cannot load roomB", StringComparison.Ordinal));
        Assert.Empty(Find(rig, "Room").Children);
        Assert.Null(rig.Image.www);
    }
}
