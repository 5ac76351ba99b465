using Overprint.Platform.Physics;
using Overprint.Platform.Rendering;
using Overprint.Platform.Routines;
using Overprint.Platform.Scene;

namespace Overprint.Viewer.Content;

/// <summary>
/// Keeps the mesh collider of a skinned model in its current pose, so taps hit the model where it is drawn:
/// re-bakes the skinned mesh into the collider every <see cref="updateDelay"/> seconds of game time.
/// </summary>
public sealed class MeshColliderUpdater : Component
{
    public float updateDelay;

    private const float WeightThreshold = 0.00001f;

    protected override void OnStart() => StartRoutine(UpdateCollider());

    private IEnumerator<Wait> UpdateCollider()
    {
        var meshCollider = SceneObject.GetComponent<MeshCollider>();
        var skinnedRenderer = SceneObject.GetComponent<SkinnedMeshRenderer>();
        if (meshCollider is null || skinnedRenderer is null)
        {
            World.Log.Info($"MeshColliderUpdater on {SceneObject.Name} needs a MeshCollider and a SkinnedMeshRenderer on its object.");
            yield break;
        }

        var reportedBadBones = false;
        while (true)
        {
            var baked = skinnedRenderer.BakeLinear(WeightThreshold, out var badInfluences);
            if (badInfluences > 0 && !reportedBadBones)
            {
                // Once: the model is broken the same way at every bake.
                World.Log.Info($"MeshColliderUpdater on {SceneObject.Name}: {badInfluences} bone influences name no bone of the renderer.");
                reportedBadBones = true;
            }

            // Clearing first makes the collider drop what it built from the old mesh.
            meshCollider.mesh = null;
            meshCollider.mesh = baked;
            yield return Wait.Seconds(updateDelay);
        }
    }
}
