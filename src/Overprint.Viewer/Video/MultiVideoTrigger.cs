/*
 * Turns a tap into a request to MultiVideoManager and keeps the object's materials in step with
 * the manager's lastClipNumberChanged. The tap is handled before the materials in OnUpdate, so the
 * tapped trigger can change its look in the same update, while other triggers notice the new
 * number in their own. Without a manager in the scene neither taps nor swaps do anything.
 */
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Viewer.Input;

namespace Overprint.Viewer.Video;

/// <summary>A clip trigger (such as a thumbnail): a tap puts its clip on the multi-clip screen; its materials can show whether that clip is current.</summary>
public sealed class MultiVideoTrigger : Component
{
    public SceneObject? videoManager;
    private TappableBehaviour? tappableScript;
    public int videoNumberToPlay;
    public bool allowFullScreen;
    public bool enableMaterialSwap;
    public Material[] origMaterial = [];
    /// <summary>
    /// Needs at least as many entries as the renderer has materials. With two entries for three
    /// materials the comparison fails each time, and the swap is repeated in every update.
    /// </summary>
    public Material[] swapMaterial = [];
    public bool overloadInhib;

    private Renderer? OwnRenderer => SceneObject.GetComponent<Renderer>();

    protected override void OnCreated()
    {
        if (enableMaterialSwap)
        {
            // Keeps the materials the object starts with, replacing any list entered beforehand,
            // so they can be put back when another clip becomes current.
            origMaterial = OwnRenderer?.GetMaterials() ?? [];
            overloadInhib = false;
        }
    }

    protected override void OnStart()
    {
        videoManager = World.FindObjectOfType<MultiVideoManager>()?.SceneObject;
        tappableScript = SceneObject.AddComponent<TappableBehaviour>();
    }

    protected override void OnUpdate()
    {
        if (tappableScript is { hasBeenTapped: true })
        {
            tappableScript.hasBeenTapped = false;
            OnTapped();
        }

        if (enableMaterialSwap)
        {
            MaterialManage();
        }
    }

    private void OnTapped() => videoManager?.GetComponent<MultiVideoManager>()?.PrepareVideoPlayerWithClipNumber(videoNumberToPlay, allowFullScreen);

    private void MaterialManage()
    {
        if (overloadInhib || videoManager?.GetComponent<MultiVideoManager>() is not { } manager || OwnRenderer is not { } renderer)
        {
            return;
        }

        overloadInhib = true;
        // The manager changes this number only after a switch has succeeded, so a failed tap
        // leaves the materials alone. It starts at 0 unless set otherwise, which makes the trigger
        // for clip 0 current before any tap.
        var current = manager.lastClipNumberChanged == videoNumberToPlay;
        if (current ? CompareMaterials(renderer) : CompareMaterialsAlt(renderer))
        {
            return;
        }

        World.Log.Info(current ? "Attempting mat swap to Active" : "Attempting mat swap to InActive");
        var list = current ? swapMaterial : origMaterial;
        var materials = renderer.GetMaterials();
        // Slots beyond the end of the list keep their present material.
        for (var i = 0; i < materials.Length && i < list.Length; i++)
        {
            materials[i] = list[i];
        }

        renderer.SetMaterials(materials);
    }

    private bool CompareMaterials(Renderer renderer) => Matches(renderer, swapMaterial);

    private bool CompareMaterialsAlt(Renderer renderer) => Matches(renderer, origMaterial);

    private bool Matches(Renderer renderer, Material[] list)
    {
        // Releases the hold MaterialManage has just taken, so the next update compares again.
        overloadInhib = false;
        var materials = renderer.materials;
        for (var i = 0; i < materials.Length; i++)
        {
            if (i >= list.Length || !ReferenceEquals(materials[i], list[i]))
            {
                return false;
            }
        }

        return true;
    }
}
