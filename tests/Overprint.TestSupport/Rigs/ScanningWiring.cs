using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Viewer.Content;
using Overprint.Viewer.Recognition;

namespace Overprint.TestSupport.Rigs;

/// <summary>
/// The references the scanning scene sets between its recognition setups, set once for every rig: each rig makes
/// its objects in its own layout and order, and this joins them as the scene joins them.
/// </summary>
public static class ScanningWiring
{
    public static void Join(
        TrackedTypeLogic trackedType,
        Camera camera,
        SceneObject imageSetup,
        SceneObject imageTarget,
        CloudHandler cloudHandler,
        SceneObject vuMarkSetup,
        SceneObject vuMarkTarget,
        VuMarkInstantiator vuMarkInstantiator,
        VuMarkHandler vuMarkHandler,
        SceneObject contentZone)
    {
        cloudHandler.ImageTargetSceneObject = imageTarget;
        cloudHandler.trackedTypeObject = trackedType.SceneObject;
        vuMarkInstantiator.imageTarget = imageTarget;
        vuMarkHandler.trackedTypeObject = trackedType.SceneObject;
        vuMarkHandler.vumarkObject = vuMarkTarget;
        vuMarkHandler.vumarkContentObject = contentZone;
        trackedType.currentlyTracked = TrackedTypeLogic.TargetTypeTracked.None;
        trackedType.vuMarkSetup = vuMarkSetup;
        trackedType.imageRecognitionSetup = imageSetup;
        trackedType.mainCamera = camera;
    }
}
