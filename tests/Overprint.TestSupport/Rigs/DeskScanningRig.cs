using Overprint.Content.Bundles;
using Overprint.Platform.Desktop.Simulation;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Platform.Tracking;
using Overprint.Platform.Web;
using Overprint.Viewer.Content;
using Overprint.Viewer.Recognition;

using Overprint.TestSupport.Sites;

namespace Overprint.TestSupport.Rigs;

/// <summary>
/// The scanning scene's recognition setups with the viewer's own handlers and instantiators, laid out as the
/// scene lays them out ("TrackedType", "ImageRecognitionSetup", "VuMarkSetup" with the VuMark target as child 1 and
/// "VuMarkContentZone" under it), tracked by the simulated desk and loading from a loopback content server.
/// </summary>
public sealed class DeskScanningRig
{
    public const string VuMarkTargetName = "VuMark";

    /// <param name="baseAddress">The content server the instantiators load from.</param>
    /// <param name="deviceTracker">Whether the device tracker is started, as the scanning scene does on a phone.</param>
    /// <param name="makeSource">Builds the tracking source over the world and the desk; null for the plain desk.</param>
    public DeskScanningRig(string baseAddress, bool deviceTracker, Func<World, DeskSimulation, DeskTrackingSource>? makeSource = null)
    {
        Test = new TestWorld();
        var world = Test.World;
        world.Services.Set(new ContentAddressSettings { BaseAddress = baseAddress, NameOfApp = DeskContentSite.App, CoreVersionValue = DeskContentSite.Version });
        BundleReader.Register(world);
        var desk = new DeskSimulation(DeskLayout.Place(DeskContentSite.Database));
        Source = makeSource?.Invoke(world, desk) ?? new DeskTrackingSource(world, desk);
        world.Tracking.Source = Source;
        Source.Desk.Phone.LiftAway();

        var camera = Test.CreateObject("ARCamera");
        camera.Tag = "MainCamera";
        var cameraComponent = camera.AddComponent<Camera>();
        TrackedType = Test.CreateObject("TrackedType").AddComponent<TrackedTypeLogic>();
        TrackedType.currentlyTracked = TrackedTypeLogic.TargetTypeTracked.None;

        ImageSetup = Test.CreateObject("ImageRecognitionSetup");
        var cloud = Test.CreateObject("CloudRecognition", ImageSetup);
        cloud.AddComponent<CloudRecognition>();
        ImageTarget = Test.CreateObject("ImageTarget", ImageSetup);
        ImageTarget.Tag = "ImageTarget";
        ImageTarget.AddComponent<ImageTrackable>();
        ImageInstantiator = ImageTarget.AddComponent<PrefabInstantiator>();
        CloudHandler = cloud.AddComponent<CloudHandler>();

        VuMarkSetup = Test.CreateObject("VuMarkSetup");
        var manager = Test.CreateObject("VuMarkManager", VuMarkSetup);
        VuMarkTarget = Test.CreateObject("VuMarkTarget", VuMarkSetup);
        VuMarkTarget.Tag = "VuMark";
        VuMarkTarget.AddComponent<VuMarkTrackable>().TrackableName = VuMarkTargetName;
        VuMarkInstantiator = VuMarkTarget.AddComponent<VuMarkInstantiator>();
        ContentZone = Test.CreateObject("VuMarkContentZone", VuMarkTarget);
        VuMarkHandler = manager.AddComponent<VuMarkHandler>();
        ScanningWiring.Join(TrackedType, cameraComponent, ImageSetup, ImageTarget, CloudHandler, VuMarkSetup, VuMarkTarget, VuMarkInstantiator, VuMarkHandler, ContentZone);

        Test.Step(2);
        if (deviceTracker)
        {
            world.Tracking.DeviceTracker!.Start();
        }
    }

    public TestWorld Test { get; }

    public DeskTrackingSource Source { get; }

    public TrackedTypeLogic TrackedType { get; }

    public SceneObject ImageSetup { get; }

    public SceneObject ImageTarget { get; }

    public PrefabInstantiator ImageInstantiator { get; }

    public CloudHandler CloudHandler { get; }

    public SceneObject VuMarkSetup { get; }

    public SceneObject VuMarkTarget { get; }

    public VuMarkInstantiator VuMarkInstantiator { get; }

    public SceneObject ContentZone { get; }

    public VuMarkHandler VuMarkHandler { get; }

    public DeskItem Item(DeskItemKind kind, string name) => Source.Desk.Find(kind, name)!.Item;

    /// <summary>Points the phone at <paramref name="item"/>, filling the view as the script's "phone" step does.</summary>
    public void Look(DeskItem item) => Source.Desk.Phone.Frame(item, 1280 / 800f);

    /// <summary>Moves the phone off every item.</summary>
    public void LookAway() => Source.Desk.Phone.LiftAway();

    public int Count(string logLine) => Test.LogTexts.Count(t => t == logLine);

    public int Successes(string eventName) => Test.Events.Count(e => e.Name == eventName);

    public SceneObject AwaitPlaced(SceneObject zone, string name, Func<WebOperation?> request) => PlacedContent.Await(Test, zone, name, request);
}
