using Overprint.Platform.Scene;

namespace Overprint.Viewer.Components;

/// <summary>
/// The scene's one record of inspect mode: whether a model is being inspected and which. Readers find it
/// by the object name "InspectMarker"; a scene without it simply has no inspect mode.
/// </summary>
public sealed class InspectMarker : Component
{
    public bool inspecting;
    public SceneObject? currentInspectObj;

    protected override void OnStart() => inspecting = false;

    protected override void OnDestroyed()
    {
        // The pivot and any model hanging under it must not outlive the inspection that made them.
        var pivot = World.Find("InspectRotatable");
        if (pivot is not null)
        {
            World.Destroy(pivot);
        }
    }
}
