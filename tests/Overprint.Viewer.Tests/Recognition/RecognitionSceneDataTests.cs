/*
 * Loads a complete scene from JSON and drives it with simulated tracking events, to show that
 * references, fields and button bindings written as data end up on live components. The
 * constructor clears the static recognition state, registers the component types, loads the scene
 * and runs two frames, so both tests start from a bound scene. Each test then raises tracking
 * events, steps the world so the handlers can react, checks the outcome, and clicks a prompt
 * button to travel back through the bound reset. An image and a VuMark exclude one another, so
 * each test also checks that the other setup vanishes and returns.
 */
using Overprint.Platform.Testing;
using Overprint.Platform.Tracking;
using Overprint.Platform.UI;
using Overprint.Viewer.Content;
using Overprint.Viewer.Recognition;
using Overprint.Viewer.Tests.Fixtures;
using Xunit;
using Kind = Overprint.Viewer.Recognition.TrackedTypeLogic.TargetTypeTracked;

namespace Overprint.Viewer.Tests.Recognition;

/// <summary>Both setups written as scene data, as the scanning scene holds them, with the prompts' buttons bound to the resets.</summary>
[Collection(RecognitionStateCollection.Name)]
public sealed class RecognitionSceneDataTests : IDisposable
{
    /// <summary>
    /// A reference names an object by its path, and adds a component type where the field holds a
    /// component. Several references point forward, such as TrackedType to VuMarkSetup further
    /// down, so they can only be resolved once the objects exist. Renaming an object here means
    /// changing the references to it as well as the paths and tags used by the tests.
    /// </summary>
    private const string Scene = """
        [ { "name": "TrackedType", "components": [ { "type": "TrackedTypeLogic", "fields": {
              "currentlyTracked": 2, "vuMarkSetup": { "ref": "VuMarkSetup" }, "imageRecognitionSetup": { "ref": "CloudRecognition" },
              "mainCamera": { "ref": "ARCamera", "component": "Camera" } } } ] },
          { "name": "ARCamera", "tag": "MainCamera", "components": [ { "type": "Camera" } ] },
          { "name": "CloudRecognition", "components": [
              { "type": "CloudRecognition" },
              { "type": "CloudHandler", "fields": {
                "ImageTarget": { "ref": "CloudRecognition/ImageTarget", "component": "ImageTrackable" },
                "ImageTargetSceneObject": { "ref": "CloudRecognition/ImageTarget" },
                "recognitionErrorPrompt": { "ref": "Prompts/RecognitionError" },
                "trackedTypeObject": { "ref": "TrackedType" } } } ],
            "children": [ { "name": "ImageTarget", "tag": "ImageTarget", "components": [
              { "type": "ImageTrackable" }, { "type": "PrefabInstantiator", "fields": { "nameOfApp": "Demo", "coreVersionValue": "3" } } ] } ] },
          { "name": "VuMarkSetup", "components": [ { "type": "VuMarkHandler", "fields": {
              "trackedTypeObject": { "ref": "TrackedType" }, "vumarkObject": { "ref": "VuMarkSetup/VuMarkTarget" },
              "vumarkContentObject": { "ref": "VuMarkContentZone" } } } ],
            "children": [ { "name": "VuMarkCamera" },
              { "name": "VuMarkTarget", "tag": "VuMark", "components": [
                { "type": "VuMarkTrackable", "fields": { "trackableName": "VuMarkTemplate" } },
                { "type": "VuMarkInstantiator", "fields": { "imageTarget": { "ref": "CloudRecognition/ImageTarget" } } } ] } ] },
          { "name": "VuMarkContentZone" },
          { "name": "Prompts", "children": [
            { "name": "RecognitionError", "active": false, "children": [ { "name": "Dismiss", "components": [ { "type": "Button", "fields": {
                "onClick": [ { "target": { "ref": "CloudRecognition", "component": "CloudHandler" }, "method": "HideRecognitionError" } ] } } ] } ] },
            { "name": "ResetImage", "components": [ { "type": "Button", "fields": {
                "onClick": [ { "target": { "ref": "CloudRecognition", "component": "CloudHandler" }, "method": "ResetScanning" } ] } } ] },
            { "name": "ResetVuMark", "components": [ { "type": "Button", "fields": {
                "onClick": [ { "target": { "ref": "VuMarkSetup", "component": "VuMarkHandler" }, "method": "ResetVumarkScanning" } ] } } ] } ] } ]
        """;

    private readonly TestWorld test = new();

    /// <summary>
    /// The order matters. The static state is cleared first because an earlier test may have left
    /// identifiers in it, and the component types are registered before loading because the JSON
    /// names them only as text. The two frames let the components start before a test raises
    /// tracking events.
    /// </summary>
    public RecognitionSceneDataTests()
    {
        GlobalHandler.Reset();
        test.World.Templates.RegisterAssembly(typeof(CloudHandler).Assembly);
        test.World.Services.Set(new ContentAddressSettings { BaseAddress = "http://127.0.0.1:1" });
        test.LoadSceneJson(Scene);
        test.Step(2);
    }

    /// <summary>
    /// GlobalHandler is static and outlives the test world, so it is cleared again for whichever
    /// test runs next.
    /// </summary>
    public void Dispose() => GlobalHandler.Reset();

    /// <summary>
    /// The path is relative to Prompts, for example "RecognitionError/Dismiss". The click runs the
    /// onClick entries from the scene data, so a wrong target or method name there shows up as a
    /// failed assertion after the click. A missing object or Button fails at once with a null
    /// reference.
    /// </summary>
    private void Click(string path) => test.World.Find("Prompts")!.FindChild(path)!.GetComponent<Button>()!.Click();

    [Fact]
    public void The_image_setup_binds_from_scene_data_and_its_prompt_buttons_reach_the_handler()
    {
        var handler = test.World.FindObjectOfType<CloudHandler>()!;
        var target = test.World.FindWithTag("ImageTarget")!;
        Assert.True(handler.mIsScanning);

        // The recognition and the service failure are raised before the same step. The assertions
        // below show that the failure does not undo the recognition: the target keeps the name
        // "poster1" and scanning stays off.
        test.Tracking.Recognize("poster1");
        test.Tracking.FailUpdate(CloudUpdateError.ServiceNotAvailable);
        test.Step(2);

        Assert.Same(target, handler.ImageTarget!.SceneObject);
        Assert.Equal("poster1", handler.ImageTarget.TrackableName);
        Assert.False(handler.mIsScanning);
        // Find does not return a switched-off object, so null here means the VuMark setup was
        // deactivated, not destroyed. The same lookup succeeds again after the reset.
        Assert.Null(test.World.Find("VuMarkSetup"));
        Assert.Equal(7500f, test.World.MainCamera!.farClipPlane);

        // The prompt is activated by hand, so this part checks only the Dismiss binding and not
        // what makes the prompt appear. It is reached through its active parent.
        test.World.Find("Prompts")!.FindChild("RecognitionError")!.SetActive(true);
        Click("RecognitionError/Dismiss");
        Assert.False(test.World.Find("Prompts")!.FindChild("RecognitionError")!.ActiveSelf);

        // An object placed under the image target plays the part of loaded content. ResetScanning
        // has to remove it, and the step gives the removal and the switch back to both setups a
        // frame to take effect.
        var placed = test.CreateObject("poster1", target);
        Click("ResetImage");
        test.Step();

        Assert.False(placed.IsAlive);
        Assert.True(handler.mIsScanning);
        Assert.Contains("Scanning reset", test.LogTexts);
        Assert.NotNull(test.World.Find("VuMarkSetup"));
    }

    [Fact]
    public void The_VuMark_setup_binds_from_scene_data_and_its_reset_button_clears_it()
    {
        var handler = test.World.FindObjectOfType<VuMarkHandler>()!;
        // The instantiator is fetched up front and kept, since its contentShowable flag is what
        // tells whether the marker in view matches the loaded one.
        var instantiator = test.World.FindWithTag("VuMark")!.GetComponent<VuMarkInstantiator>()!;
        var zone = test.World.Find("VuMarkContentZone")!;

        test.Tracking.DetectVuMark("VuMarkTemplate", VuMarkInstanceId.FromNumber(42));
        test.Step();
        // With a child in the content zone, marker 42 counts as loaded. Marker 7 is then a
        // mismatch: the loaded identifier stays "42" and contentShowable turns false.
        var placed = test.CreateObject("42", zone);
        test.Tracking.DetectVuMark("VuMarkTemplate", VuMarkInstanceId.FromNumber(7));
        test.Step();

        Assert.Equal("42", GlobalHandler.loadedVuMarkID);
        Assert.False(instantiator.contentShowable);
        Assert.Null(test.World.Find("CloudRecognition"));
        Assert.Equal(8300f, test.World.MainCamera!.farClipPlane);

        // One click has to undo everything the detection did: the placed content, the found flag,
        // the loaded identifier, the tracked kind and the deactivated image setup. The last of
        // these follows from the kind going back to None, which is applied in the next frame.
        Click("ResetVuMark");
        test.Step();

        Assert.False(placed.IsAlive);
        Assert.False(handler.markerWasFound);
        Assert.Equal(string.Empty, GlobalHandler.loadedVuMarkID);
        Assert.Equal(Kind.None, test.World.Find("TrackedType")!.GetComponent<TrackedTypeLogic>()!.currentlyTracked);
        Assert.NotNull(test.World.Find("CloudRecognition"));
    }
}
