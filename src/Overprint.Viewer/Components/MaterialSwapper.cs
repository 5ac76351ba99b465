/*
 * Turns tap flags into material changes on objectToManipulate. OnStart adds the TappableBehaviour
 * and finds the renderers, OnUpdate consumes the flags, and Swap does the checks and the change
 * for both kinds of tap. Swap keeps no state itself: the caller stores the index it returns and
 * passes it in next time.
 */
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Viewer.Input;

namespace Overprint.Viewer.Components;

/// <summary>
/// Single and double taps each put the next material of their own list into one slot of a mesh renderer's
/// materials; the two lists advance independently.
/// </summary>
public sealed class MaterialSwapper : Component
{
    public Material?[] singleSwapMats = [];
    public Material?[] doubleSwapMats = [];
    public MeshRenderer? singleSwapRenderer;
    public MeshRenderer? doubleSwapRenderer;
    public bool swapOnSingle;
    public bool swapOnDouble;
    public int singleMatValue;
    public int doubleMatValue;
    public SceneObject? objectToManipulate;
    /// <summary>
    /// Index of the entry the next tap will apply, not of the one on show; at 0, the first tap puts
    /// in the first entry.
    /// </summary>
    public int currentSingleMatRef;
    public int currentDoubleMatRef;

    private TappableBehaviour? myTappableBehaviour;

    protected override void OnStart()
    {
        myTappableBehaviour = SceneObject.AddComponent<TappableBehaviour>();
        if (swapOnSingle)
        {
            singleSwapRenderer = objectToManipulate?.GetComponent<MeshRenderer>();
        }

        if (swapOnDouble)
        {
            doubleSwapRenderer = objectToManipulate?.GetComponent<MeshRenderer>();
        }
    }

    protected override void OnUpdate()
    {
        if (myTappableBehaviour is null)
        {
            return;
        }

        // The flag is cleared even when swapOnSingle is off, so an old tap can't cause a swap if
        // the option is turned on later.
        if (myTappableBehaviour.hasBeenTapped)
        {
            myTappableBehaviour.hasBeenTapped = false;
            if (swapOnSingle)
            {
                currentSingleMatRef = Swap(singleSwapRenderer, singleSwapMats, singleMatValue, currentSingleMatRef);
            }
        }

        if (myTappableBehaviour.hasBeenDoubleTapped)
        {
            myTappableBehaviour.hasBeenDoubleTapped = false;
            if (swapOnDouble)
            {
                currentDoubleMatRef = Swap(doubleSwapRenderer, doubleSwapMats, doubleMatValue, currentDoubleMatRef);
            }
        }
    }

    // Puts mats[next] into the slot and returns the index the next swap applies.
    private int Swap(MeshRenderer? renderer, Material?[] mats, int slot, int next)
    {
        var materials = renderer?.GetMaterials();
        // The casts to uint catch negative indices in the same test as those past the end, since
        // -1 becomes a value far above any array length.
        if (renderer is null || materials is null || mats.Length == 0 || (uint)slot >= (uint)materials.Length || (uint)next >= (uint)mats.Length || mats[next] is null)
        {
            World.Log.Info($"MaterialSwapper on {SceneObject.Name}: no material {next} of {mats.Length} for slot {slot} of {(renderer is null ? "no renderer" : renderer.SceneObject.Name)}; nothing swapped.");
            // A valid index is kept, so the next tap tries the same entry again; one outside the
            // list goes back to 0.
            return (uint)next < (uint)mats.Length ? next : 0;
        }

        materials[slot] = mats[next]!;
        renderer.SetMaterials(materials);
        // Wraps at the end of the list: with three materials the index runs 0, 1, 2, 0.
        return next + 1 == mats.Length ? 0 : next + 1;
    }
}
