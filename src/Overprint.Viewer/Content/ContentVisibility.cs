/*
 * Switches the renderers and colliders under a scene object without touching the objects' own
 * active state. HideAllExcept turns the whole root off through SetAll, then turns the exception
 * object's components back on through Enable. The class keeps no state: the caller holds the two
 * exception lists, which a completed lookup refills and a failed one falls back on.
 */
using Overprint.Platform.Physics;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;

namespace Overprint.Viewer.Content;

/// <summary>Shows and hides placed content by switching its renderers and colliders.</summary>
internal static class ContentVisibility
{
    /// <summary>Enables or disables every renderer and collider of <paramref name="root"/> and its descendants.</summary>
    public static void SetAll(SceneObject? root, bool enabled, bool includeInactive)
    {
        if (root is null || !root.IsAlive)
        {
            return;
        }

        foreach (var renderer in root.GetComponentsInChildren<Renderer>(includeInactive))
        {
            renderer.Enabled = enabled;
        }

        foreach (var collider in root.GetComponentsInChildren<Collider>(includeInactive))
        {
            collider.Enabled = enabled;
        }
    }

    /// <summary>
    /// Hides everything under <paramref name="root"/> but keeps <paramref name="exceptionObject"/> visible.
    /// Returns false when there is no exception object, so nothing was shown again.
    /// </summary>
    public static bool HideAllExcept(
        World world,
        SceneObject? root,
        SceneObject? exceptionObject,
        bool includeInactive,
        List<Renderer> exceptionRenderers,
        List<Collider> exceptionColliders)
    {
        // Must come before the re-enabling, since an exception object under root would otherwise
        // be switched off again. It also runs when false is returned, leaving root hidden.
        SetAll(root, false, includeInactive);
        if (exceptionObject is null || !exceptionObject.IsAlive)
        {
            return false;
        }

        Renderer[] renderers;
        Collider[] colliders;
        // Both lookups finish before either list changes, so a throw in the second cannot leave
        // new renderers beside old colliders.
        try
        {
            renderers = [.. exceptionObject.GetComponentsInChildren<Renderer>(includeInactive)];
            colliders = [.. exceptionObject.GetComponentsInChildren<Collider>(includeInactive)];
        }
        catch (InvalidOperationException)
        {
            world.Log.Info("Exception object could not be found");
            renderers = [.. exceptionRenderers];
            colliders = [.. exceptionColliders];
            Enable(renderers, colliders);
            // True even if the remembered lists are empty and nothing was enabled.
            return true;
        }

        exceptionRenderers.Clear();
        exceptionRenderers.AddRange(renderers);
        exceptionColliders.Clear();
        exceptionColliders.AddRange(colliders);
        Enable(renderers, colliders);
        return true;
    }

    /// <summary>
    /// Remembered components may have been destroyed since they were stored, so dead ones are
    /// skipped.
    /// </summary>
    private static void Enable(Renderer[] renderers, Collider[] colliders)
    {
        foreach (var renderer in renderers)
        {
            if (renderer.IsAlive)
            {
                renderer.Enabled = true;
            }
        }

        foreach (var collider in colliders)
        {
            if (collider.IsAlive)
            {
                collider.Enabled = true;
            }
        }
    }
}
