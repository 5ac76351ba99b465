using Overprint.Content.Bundles;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Platform.Tracking;
using Overprint.Viewer.Content;
using Overprint.Viewer.Recognition;

using Overprint.TestSupport.Sites;

namespace Overprint.TestSupport.Rigs;

/// <summary>
/// The two recognition setups of the scanning scene, wired as the scene wires them, in a headless world:
/// "TrackedType", the image setup (cloud recognition, its handler and the image target) and "VuMarkSetup"
/// (its handler, the VuMark target as child 1) with "VuMarkContentZone".
/// </summary>
public sealed class RecognitionRig
{
    /// <summary>The trackable name the VuMark target answers to.</summary>
    public const string VuMarkTargetName = "VuMarkTemplate";

    /// <summary>A rig whose instantiators download from <paramref name="baseAddress"/> (by default a port nothing listens on).</summary>
    public RecognitionRig(string baseAddress = "http://127.0.0.1:1")
    {
        World = new TestWorld();
        World.World.Services.Set(new ContentAddressSettings { BaseAddress = baseAddress });
        BundleReader.Register(World.World);
        TrackedType = World.CreateObject("TrackedType").AddComponent<TrackedTypeLogic>();
        Camera = World.CreateObject("ARCamera").AddComponent<Camera>();
        Camera.SceneObject.Tag = "MainCamera";

        ImageSetup = World.CreateObject("CloudRecognition");
        Cloud = ImageSetup.AddComponent<CloudRecognition>();
        ImageTarget = World.CreateObject("ImageTarget", ImageSetup);
        ImageTarget.Tag = "ImageTarget";
        var trackable = ImageTarget.AddComponent<ImageTrackable>();
        ImageInstantiator = ImageTarget.AddComponent<PrefabInstantiator>();
        ImageInstantiator.nameOfApp = RecognitionSite.App;
        ImageInstantiator.coreVersionValue = RecognitionSite.Version;
        ErrorPrompt = World.CreateObject("RecognitionErrorPrompt");
        ErrorPrompt.SetActive(false);
        CloudHandler = ImageSetup.AddComponent<CloudHandler>();
        CloudHandler.ImageTarget = trackable;
        CloudHandler.recognitionErrorPrompt = ErrorPrompt;

        VuMarkSetup = World.CreateObject("VuMarkSetup");
        World.CreateObject("VuMarkCamera", VuMarkSetup);
        VuMarkTarget = World.CreateObject("VuMarkTarget", VuMarkSetup);
        VuMarkTarget.Tag = "VuMark";
        VuMarkTarget.AddComponent<VuMarkTrackable>().TrackableName = VuMarkTargetName;
        VuMarkInstantiator = VuMarkTarget.AddComponent<VuMarkInstantiator>();
        ContentZone = World.CreateObject("VuMarkContentZone");
        VuMarkHandler = VuMarkSetup.AddComponent<VuMarkHandler>();
        ScanningWiring.Join(TrackedType, Camera, ImageSetup, ImageTarget, CloudHandler, VuMarkSetup, VuMarkTarget, VuMarkInstantiator, VuMarkHandler, ContentZone);
    }

    public TestWorld World { get; }

    public TrackedTypeLogic TrackedType { get; }

    public Camera Camera { get; }

    public SceneObject ImageSetup { get; }

    public CloudRecognition Cloud { get; }

    public CloudHandler CloudHandler { get; }

    public SceneObject ImageTarget { get; }

    public PrefabInstantiator ImageInstantiator { get; }

    public SceneObject ErrorPrompt { get; }

    public SceneObject VuMarkSetup { get; }

    public SceneObject VuMarkTarget { get; }

    public VuMarkInstantiator VuMarkInstantiator { get; }

    public SceneObject ContentZone { get; }

    public VuMarkHandler VuMarkHandler { get; }

    /// <summary>Runs the frames in which cloud recognition initialises and starts searching.</summary>
    public RecognitionRig Started()
    {
        World.Step(2);
        return this;
    }

    /// <summary>Places a piece of content under <paramref name="zone"/>, as a loader would.</summary>
    public SceneObject Place(SceneObject zone, string name = "PlacedContent")
    {
        var content = World.CreateObject(name, zone);
        World.CreateObject("Model", content);
        return content;
    }
}
