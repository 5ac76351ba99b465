/*
 * Plays a print switch in a windowless test world, with a simulated desk and phone and a local
 * content server. InitializeAsync publishes one bundle for each of the two prints; Solar's alone
 * is written by hand, because it needs the component that asks for extended tracking. The theory
 * lets Solar's content load, moves the phone off it, expects the reset prompt, then taps the
 * button and waits for Harbour's content. GlobalHandler is reset before and after each case
 * because its state outlives the test instance.
 */
using System.Numerics;
using System.Text;
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Overprint.Platform.Desktop.Simulation;
using Overprint.Platform.Testing;
using Overprint.Platform.Tracking;
using Overprint.Platform.UI;
using Overprint.TestSupport.Rigs;
using Overprint.TestSupport.Sites;
using Overprint.Viewer.Content;
using Overprint.Viewer.Recognition;
using Xunit;

namespace Overprint.App.Tests;

/// <summary>
/// A print whose content asks for extended tracking stays placed while the phone is elsewhere: the reset card
/// must still come, or another print in view could never be scanned.
/// </summary>
public sealed class ExtendedTrackingSwitchTests : IAsyncLifetime
{
    private const string App = "Demo";
    private const string Version = "3";

    /// <summary>
    /// The names tie three things together: the desk's prints, the bundle paths on the site and the
    /// strings passed to Find and Await.
    /// </summary>
    private static readonly TargetDatabase Database = new(
        [new ImageTargetEntry("Harbour", "pictures/harbour.png", 10), new ImageTargetEntry("Solar", "pictures/solar.png", 10)], []);

    private readonly ContentSiteServer site = new();

    public ExtendedTrackingSwitchTests() => GlobalHandler.Reset();

    public Task InitializeAsync()
    {
        site.Put(PlacedContentBundles.TargetPath(App, Version, "it_arscenes", "Harbour"), PlacedContentBundles.Model("Harbour"));
        // The second child is what makes this print an extended-tracked one; without it the
        // content would give no reason to stay placed once the phone leaves.
        var solar = """
            { "name": "Solar", "children": [
              { "name": "Model", "components": [ { "type": "MeshRenderer" } ] },
              { "name": "ExtendedTracking", "components": [ { "type": "ExtendedTrackingTetherLogic", "fields": { "trackingMode": "imageTarget" } } ] } ] }
            """;
        site.Put(
            PlacedContentBundles.TargetPath(App, Version, "it_arscenes", "Solar"),
            BundleArchiveWriter.Write(new BundleManifest("Solar", []), new Dictionary<string, byte[]> { ["Solar"] = Encoding.UTF8.GetBytes(solar) }, new Dictionary<string, byte[]>()));
        return site.InitializeAsync();
    }

    public Task DisposeAsync()
    {
        GlobalHandler.Reset();
        return site.DisposeAsync();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Moving_from_an_extended_tracked_print_to_another_or_lifting_the_phone_offers_the_reset_and_one_tap_scans_anew(bool lift)
    {
        var test = new TestWorld();
        var world = test.World;
        world.Services.Set(new ContentAddressSettings { BaseAddress = site.BaseUrl, NameOfApp = App, CoreVersionValue = Version });
        BundleReader.Register(world);
        var source = new DeskTrackingSource(world, new DeskSimulation(DeskLayout.Place(Database)));
        world.Tracking.Source = source;
        // Lifted before the scene starts, so that no print is in view during the first two steps.
        source.Desk.Phone.LiftAway();
        new AppScenes().Start(world, AppScenes.Scanning);
        test.Step(2);
        var imageTarget = world.FindWithTag("ImageTarget")!;
        var instantiator = imageTarget.GetComponent<PrefabInstantiator>()!;
        var prompt = world.FindIncludingInactive("ResetPrompt")!;

        // Straight over it, as a script's "phone print" holds it; then over the next print as the keys hold it.
        source.Desk.Phone.Frame(source.Desk.Find(DeskItemKind.Print, "Solar")!.Item, 1280 / 800f);
        // The lambda has www read whenever the helper asks, not once before the download has
        // begun.
        var solar = PlacedContent.Await(test, imageTarget, "Solar", () => instantiator.www);
        test.StepSeconds(0.5f);
        // The baseline: with Solar in view the prompt is hidden, so its later appearance comes
        // from the phone's move.
        Assert.False(prompt.ActiveSelf);

        if (lift)
        {
            source.Desk.Phone.LiftAway();
        }
        else
        {
            source.Desk.Phone.Hold(source.Desk.Find(DeskItemKind.Print, "Harbour")!.Item, 1280 / 800f);
        }

        test.StepSeconds(0.5f);
        // Checked before the tap, to show that the content outlasts the view of its print.
        Assert.True(solar.IsAlive);
        Assert.True(prompt.ActiveSelf, "no reset card while the print is held only by the device tracker");

        var button = world.Find("ResetButton")!.GetComponent<LayoutRect>()!;
        var rect = button.ScreenRect();
        // The tap goes to the button's centre: a rectangle at X 100 with width 200 is tapped at X
        // 200.
        test.Tap(new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2)));
        // In the lifted case this first brings Harbour into view; in the other it repeats the pose
        // already held.
        source.Desk.Phone.Hold(source.Desk.Find(DeskItemKind.Print, "Harbour")!.Item, 1280 / 800f);
        PlacedContent.Await(test, imageTarget, "Harbour", () => instantiator.www);
        Assert.False(solar.IsAlive);
        test.Step();
        Assert.False(prompt.ActiveSelf);
    }
}
