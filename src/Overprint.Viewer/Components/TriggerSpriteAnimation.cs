using Overprint.Platform.Media;
using Overprint.Platform.Scene;

namespace Overprint.Viewer.Components;

/// <summary>Each time its object becomes active, starts a clip on each listed animation component that is not already playing.</summary>
public sealed class TriggerSpriteAnimation : Component
{
    public Animation?[] animationComponent = [];
    public string[] animationName = [];

    protected override void OnActivated()
    {
        for (var i = 0; i < animationComponent.Length; i++)
        {
            if (i >= animationName.Length)
            {
                World.Log.Info($"TriggerSpriteAnimation on {SceneObject.Name} has no clip name for component {i}.");
                return;
            }

            if (animationComponent[i] is { IsPlaying: false } component)
            {
                component.Play(animationName[i]);
            }
        }
    }
}
