/*
 * OnUpdate polls the tap flag of a TappableBehaviour added in OnCreated, and a tap that arrives
 * while nothing plays starts the clip at phaseNumber. Without an animation component or clip
 * names, taps do nothing.
 */
using Overprint.Platform.Media;
using Overprint.Platform.Scene;
using Overprint.Viewer.Input;

namespace Overprint.Viewer.Components;

/// <summary>Each accepted single tap plays the next clip of a list, cycling, on a named object's animation component.</summary>
public sealed class PhasedAnimation : Component
{
    public string[] animationName = [];
    public string animationHolder = "";

    private Animation? animationComponent;
    private int phaseNumber;
    private TappableBehaviour? tappableScript;

    protected override void OnCreated()
    {
        tappableScript = SceneObject.AddComponent<TappableBehaviour>();
        phaseNumber = 0;
    }

    protected override void OnStart()
    {
        animationComponent = World.Find(animationHolder)?.GetComponent<Animation>();
        if (animationComponent is null)
        {
            World.Log.Info($"PhasedAnimation on {SceneObject.Name} finds no animation component on \"{animationHolder}\".");
        }
        else if (animationName.Length == 0)
        {
            World.Log.Info($"PhasedAnimation on {SceneObject.Name} has no clip names.");
        }
    }

    protected override void OnUpdate() => TapListener();

    private void TapListener()
    {
        if (tappableScript is { hasBeenTapped: true })
        {
            // Cleared before the tap is handled, so one tap acts once, and a tap made during a
            // running clip is dropped, not queued.
            tappableScript.hasBeenTapped = false;
            OnTapped();
        }
    }

    private void OnTapped()
    {
        if (animationComponent is null || animationName.Length == 0 || animationComponent.IsPlaying)
        {
            return;
        }

        animationComponent.Play(animationName[phaseNumber]);
        // Wraps after the last clip: three names give 0, 1, 2, 0. Ignored taps return earlier, so
        // they skip no clip.
        phaseNumber = phaseNumber + 1 == animationName.Length ? 0 : phaseNumber + 1;
    }
}
