using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;

namespace Overprint.Viewer.Content;

/// <summary>
/// Makes its object and everything under it invisible as soon as it is created, so a reveal component can
/// show it later through <see cref="EnableRenderers"/>. Colliders, sounds and scripts stay as they are.
/// </summary>
public sealed class HideOnLoadBehaviour : Component
{
    /// <summary>Enables the first renderer of <paramref name="t"/>'s object and of each descendant, inactive ones included.</summary>
    public void EnableRenderers(Transform t) => Walk(t, true);

    protected override void OnCreated() => Walk(Transform, false);

    // Depth first, children before their parent; the transform tree includes inactive children.
    private static void Walk(Transform? t, bool enabled)
    {
        if (t is null)
        {
            return;
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            Walk(t.GetChild(i), enabled);
        }

        if (t.SceneObject.GetComponent<Renderer>() is { } renderer)
        {
            renderer.Enabled = enabled;
        }
    }
}
