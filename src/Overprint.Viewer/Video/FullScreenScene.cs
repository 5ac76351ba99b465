using Overprint.Platform.Media;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Viewer.Components;
using Overprint.Viewer.Content;
using Overprint.Viewer.Recognition;
using Overprint.Viewer.Shell;

namespace Overprint.Viewer.Video;

/// <summary>The scanning-scene look-ups and switches that the standard and the multi-clip video share around full screen.</summary>
internal static class FullScreenScene
{
    /// <summary>The inspect marker's object, or null in a scene without inspect mode.</summary>
    public static SceneObject? InspectMarkerObject(World world) => world.Find("InspectMarker");

    /// <summary>Whether a model is being inspected now.</summary>
    public static bool Inspecting(SceneObject? marker) => marker?.GetComponent<InspectMarker>() is { inspecting: true };

    /// <summary>The scanning UI controller on <paramref name="manager"/>, or null.</summary>
    public static ScanningUIScript? ScanningUI(SceneObject? manager) => manager?.GetComponent<ScanningUIScript>();

    /// <summary>
    /// The instantiator whose tracking a paused video waits for: the image one when a print is tracked, else the
    /// VuMark one; a missing one writes why and stays null.
    /// </summary>
    public static (PrefabInstantiator? Image, VuMarkInstantiator? VuMark) Instantiators(World world)
    {
        var tracked = world.Find("TrackedType")?.GetComponent<TrackedTypeLogic>();
        if (tracked is { currentlyTracked: TrackedTypeLogic.TargetTypeTracked.ImageTarget })
        {
            var image = world.FindWithTag("ImageTarget")?.GetComponent<PrefabInstantiator>();
            if (image is null)
            {
                world.Log.Info("Something went wrong when finding the PrefabInstantiator");
            }

            return (image, null);
        }

        var vumark = world.FindWithTag("VuMark")?.GetComponent<VuMarkInstantiator>();
        if (vumark is null)
        {
            world.Log.Info("Something went wrong when finding the VuMarkInstantiator");
        }

        return (null, vumark);
    }

    /// <summary>Whether <paramref name="instantiator"/> sees its target and no video holds both full-screen flags.</summary>
    public static bool Retracked(ContentInstantiator instantiator) =>
        instantiator.currentTrackingStatus is Platform.Tracking.TrackableStatus.Tracked or Platform.Tracking.TrackableStatus.ExtendedTracked
        && !(instantiator.isSetToFullscreen && instantiator.isSetToMultiFullscreen);

    /// <summary>
    /// Switches every renderer of the inspected content (hanging under the AR camera) on or off, except
    /// <paramref name="own"/>: the video's own renderer stays as full screen needs it.
    /// </summary>
    public static void SetInspectedRenderers(World world, Renderer? own, bool enabled, bool activeOnly)
    {
        var camera = world.Find("ARCamera");
        if (camera is null || camera.ChildCount == 0)
        {
            return;
        }

        var pivot = camera.ChildCount > 1 && camera.GetChild(1).Name == "InspectRotatable" ? camera.GetChild(1) : camera.GetChild(0);
        foreach (var renderer in pivot.GetComponentsInChildren<Renderer>(includeInactive: !activeOnly))
        {
            if (!ReferenceEquals(renderer, own))
            {
                renderer.Enabled = enabled;
            }
        }
    }

    /// <summary>The picture over the whole window, on the main camera's near plane, all of it visible.</summary>
    public static void ToNearPlane(VideoPlayer player, World world)
    {
        player.renderMode = VideoRenderMode.CameraNearPlane;
        player.targetCamera = world.MainCamera;
        player.aspectRatio = VideoAspectRatio.FitInside;
    }

    /// <summary>The picture back on the video's own surface.</summary>
    public static void ToMaterial(VideoPlayer player, Renderer? own)
    {
        player.renderMode = VideoRenderMode.MaterialOverride;
        player.targetMaterialRenderer = own;
    }
}
