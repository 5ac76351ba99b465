using Overprint.Content.Bundles;
using Overprint.Platform.Physics;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Platform.Tracking;
using Overprint.Platform.UI;
using Overprint.Viewer.Content;
using Overprint.Viewer.Recognition;

namespace Overprint.Viewer.Tests.Content;

/// <summary>
/// The part of the scanning scene the instantiators work in: the image target with its trackable, the VuMark
/// setup with its target and content zone, "TrackedType", and the loading object with its label.
/// </summary>
public sealed class ContentRig
{
    public const string PrintName = "poster1";
    public const string VuMarkName = "VuMarkTarget";

    public ContentRig(string? baseAddress, string nameOfApp = "Demo", string version = "3", bool sandbox = false, ContentAddressSettings? settings = null)
    {
        GlobalHandler.Reset();
        BundleReader.Register(World);
        settings ??= new ContentAddressSettings();
        settings.BaseAddress = baseAddress;
        World.Services.Set(settings);

        TrackedType = Test.CreateObject("TrackedType").AddComponent<TrackedTypeLogic>();
        TrackedType.currentlyTracked = TrackedTypeLogic.TargetTypeTracked.None;

        LoadingObject = Test.CreateObject("LoadingObject");
        Label = LoadingObject.AddComponent<Text>();
        Tracker = LoadingObject.AddComponent<LoadingTracker>();
        LoadingObject.SetActive(false);

        ImageTarget = Test.CreateObject("ImageTarget");
        ImageTarget.Tag = "ImageTarget";
        ImageTrackable = ImageTarget.AddComponent<ImageTrackable>();
        ImageTrackable.trackableName = PrintName;
        Image = ImageTarget.AddComponent<PrefabInstantiator>();
        Image.nameOfApp = nameOfApp;
        Image.coreVersionValue = version;
        Image.sandboxMode = sandbox;
        Image.loadingObject = LoadingObject;

        VuMarkSetup = Test.CreateObject("VuMarkSetup");
        Test.CreateObject("VuMarkHandlerStandIn", VuMarkSetup);
        VuMarkTarget = Test.CreateObject("VuMark", VuMarkSetup);
        VuMarkTarget.Tag = "VuMark";
        VuMarkTarget.AddComponent<VuMarkTrackable>().trackableName = VuMarkName;
        OwnVuMarkRenderer = VuMarkTarget.AddComponent<MeshRenderer>();
        VuMark = VuMarkTarget.AddComponent<VuMarkInstantiator>();
        VuMark.imageTarget = ImageTarget;
        VuMark.loadingObject = LoadingObject;
        VuMark.nameOfApp = "NotUsed";
        VuMarkContentZone = Test.CreateObject("VuMarkContentZone");

        Tracker.instantiatorObject = ImageTarget;
        Tracker.vumarkInstantiatorObject = VuMarkTarget;
        Tracker.trackedTypeObject = TrackedType.SceneObject;
        Test.Step();
    }

    public TestWorld Test { get; } = new();

    public World World => Test.World;

    public TrackedTypeLogic TrackedType { get; }

    public SceneObject LoadingObject { get; }

    public Text Label { get; }

    public LoadingTracker Tracker { get; }

    public SceneObject ImageTarget { get; }

    public ImageTrackable ImageTrackable { get; }

    public PrefabInstantiator Image { get; }

    public SceneObject VuMarkSetup { get; }

    public SceneObject VuMarkTarget { get; }

    public MeshRenderer OwnVuMarkRenderer { get; }

    public VuMarkInstantiator VuMark { get; }

    public SceneObject VuMarkContentZone { get; }

    /// <summary>Posts a status for the print and runs the frame that delivers it.</summary>
    public void PrintStatus(TrackableStatus status)
    {
        Test.Tracking.SetStatus(PrintName, status);
        Test.Step();
    }

    /// <summary>Posts a status for the VuMark and runs the frame that delivers it.</summary>
    public void VuMarkStatus(TrackableStatus status)
    {
        Test.Tracking.SetStatus(VuMarkName, status);
        Test.Step();
    }

    /// <summary>The print is recognised as <paramref name="targetName"/> and found; runs until its download is over.</summary>
    public void ScanPrint(string targetName = PrintName, TrackableStatus status = TrackableStatus.Tracked)
    {
        GlobalHandler.targetName = targetName;
        PrintStatus(status);
        FinishDownload(() => Image.www);
    }

    /// <summary>The VuMark <paramref name="id"/> is found; runs until its download is over.</summary>
    public void ScanVuMark(string id, TrackableStatus status = TrackableStatus.Tracked)
    {
        GlobalHandler.vumarkID = id;
        GlobalHandler.loadedVuMarkID = id;
        VuMarkStatus(status);
        FinishDownload(() => VuMark.wwwReq);
    }

    /// <summary>Waits for the running request to finish and runs the frames until its loader is done.</summary>
    public void FinishDownload(Func<Platform.Web.BundleRequest?> request)
    {
        if (request() is { IsDone: false } running)
        {
            Test.StepUntilDone(running);
        }

        Test.StepUntil(() => !Image.loadingAsset && !VuMark.loadingAsset, maxFrames: 10);
    }

    /// <summary>What a reset does to placed content: every child of <paramref name="zone"/> destroyed.</summary>
    public void DestroyPlaced(SceneObject zone)
    {
        foreach (var child in zone.Children)
        {
            World.Destroy(child);
        }

        Test.Step();
    }

    public static bool AllShown(SceneObject root) =>
        root.GetComponentsInChildren<Renderer>(true).All(r => r.Enabled) && root.GetComponentsInChildren<Collider>(true).All(c => c.Enabled);

    public static bool AllHidden(SceneObject root) =>
        root.GetComponentsInChildren<Renderer>(true).All(r => !r.Enabled) && root.GetComponentsInChildren<Collider>(true).All(c => !c.Enabled);

    public int Count(string line) => Test.LogTexts.Count(t => t == line);
}
