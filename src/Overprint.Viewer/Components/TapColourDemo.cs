using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Viewer.Input;

namespace Overprint.Viewer.Components;

/// <summary>
/// Demo content: a single tap paints the renderer in one colour, a double tap in another; tapping again
/// with the same gesture brings the original colour back, so every tap shows.
/// </summary>
public sealed class TapColourDemo : Component
{
    public Renderer? targetRenderer;
    public Color singleTapColour = new(1f, 0.78f, 0.1f);
    public Color doubleTapColour = new(0.2f, 0.55f, 1f);

    private TappableBehaviour? myTappableBehaviour;
    private Material? ownMaterial;
    private Color originalColour;

    protected override void OnStart()
    {
        myTappableBehaviour = SceneObject.AddComponent<TappableBehaviour>();
        targetRenderer ??= SceneObject.GetComponent<Renderer>();
        if (targetRenderer?.Material is { } shared)
        {
            // Materials of a bundle may be shared by several objects; paint a copy of our own.
            ownMaterial = shared.Clone();
            var materials = targetRenderer.GetMaterials();
            materials[0] = ownMaterial;
            targetRenderer.SetMaterials(materials);
            originalColour = ownMaterial.Color;
        }
    }

    protected override void OnUpdate()
    {
        if (myTappableBehaviour is null)
        {
            return;
        }

        switch (myTappableBehaviour.TakeTap())
        {
            case TappableBehaviour.TapKind.Single:
                Paint(singleTapColour);
                break;
            case TappableBehaviour.TapKind.Double:
                Paint(doubleTapColour);
                break;
        }
    }

    private void Paint(Color colour)
    {
        if (ownMaterial is null)
        {
            return;
        }

        ownMaterial.Color = ownMaterial.Color == colour ? originalColour : colour;
        World.Log.Info($"TapColourDemo: {SceneObject.Name} painted");
    }
}
