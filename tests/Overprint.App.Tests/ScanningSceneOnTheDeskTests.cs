/*
 * Runs the scanning scene in the test process, stepping a TestWorld by hand, with a simulated desk
 * as tracking source and bundles fetched from the fixture's local server. The one test frames a
 * print with the phone, waits for its content, resets scanning, then does the same with a marker
 * and checks that the marker's content has replaced the print's. The fixture's site is shared by
 * the class, while GlobalHandler is reset around each test.
 */
using Overprint.App.Tests.Fixtures;
using Overprint.Content.Bundles;
using Overprint.Platform.Desktop.Simulation;
using Overprint.Platform.Rendering;
using Overprint.Platform.Testing;
using Overprint.Viewer.Content;
using Overprint.Viewer.Recognition;
using Xunit;

namespace Overprint.App.Tests;

/// <summary>The viewer's own scanning scene, as the app registers it, tracked by the desk and loading over loopback HTTP.</summary>
public sealed class ScanningSceneOnTheDeskTests : IClassFixture<DeskContentSite>, IDisposable
{
    private readonly DeskContentSite site;

    public ScanningSceneOnTheDeskTests(DeskContentSite site)
    {
        // GlobalHandler is reached statically, so its state outlives a test; resetting here as
        // well as in Dispose covers what other classes left behind.
        GlobalHandler.Reset();
        this.site = site;
    }

    public void Dispose() => GlobalHandler.Reset();

    [Fact]
    public void ItsArCamera_IsTheMainCamera_FollowingThePhone_AndAPrintThenAMarkerArePlaced()
    {
        var test = new TestWorld();
        var world = test.World;
        // The content address, bundle reader and tracking source are in place before the scene
        // starts, so its first frames already find them.
        world.Services.Set(new ContentAddressSettings { BaseAddress = site.BaseUrl, NameOfApp = DeskContentSite.App, CoreVersionValue = DeskContentSite.Version });
        BundleReader.Register(world);
        var source = new DeskTrackingSource(world, new DeskSimulation(DeskLayout.Place(DeskContentSite.Database)));
        world.Tracking.Source = source;
        source.Desk.Phone.LiftAway();
        new AppScenes().Start(world, AppScenes.Scanning);

        test.Step(2);
        Assert.Equal("ARCamera", world.MainCamera?.SceneObject.Name);
        Assert.Equal(source.Desk.Phone.Position, world.MainCamera!.Transform.Position);

        var imageTarget = world.FindWithTag("ImageTarget")!;
        var zone = world.Find("VuMarkContentZone")!;
        var vumarkInstantiator = world.FindWithTag("VuMark")!.GetComponent<VuMarkInstantiator>()!;
        var instantiator = imageTarget.GetComponent<PrefabInstantiator>()!;
        var harbour = source.Desk.Find(DeskItemKind.Print, "Harbour")!.Item;
        // The f suffix matters: 1280 / 800f is 1.6, while integer division would give 1.
        source.Desk.Phone.Frame(harbour, 1280 / 800f);
        // Passed as a lambda so that the download is looked up when needed, not captured before
        // the print is recognised.
        var print = PlacedContent.Await(test, imageTarget, "Harbour", () => instantiator.www);
        Assert.Equal(harbour.Center, imageTarget.Transform.Position);
        Assert.True(print.GetComponentsInChildren<Renderer>().All(r => r.Enabled));
        Assert.Equal(1.2f, world.MainCamera.nearClipPlane);

        // The reset prompt's button, then a marker: its content under the marker's content zone.
        world.FindObjectOfType<CloudHandler>()!.ResetScanning();
        var lamp = source.Desk.Find(DeskItemKind.VuMark, "lamp")!.Item;
        source.Desk.Phone.Frame(lamp, 1280 / 800f);
        PlacedContent.Await(test, zone, "lamp", () => vumarkInstantiator.wwwReq);
        Assert.Equal(lamp.Center, zone.Transform.Position);
        // The earlier print's object must be destroyed, not merely hidden.
        Assert.False(print.IsAlive);
        // The near plane follows the kind of content: 1.2 with the print placed, 0.3 with the
        // marker.
        Assert.Equal(0.3f, world.MainCamera.nearClipPlane);
    }
}
