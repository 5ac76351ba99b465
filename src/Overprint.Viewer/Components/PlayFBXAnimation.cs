using Overprint.Platform.Media;
using Overprint.Platform.Scene;
using Overprint.Viewer.Input;

namespace Overprint.Viewer.Components;

/// <summary>A single tap plays one named clip on the model (its own or its parent's), with its sound.</summary>
public sealed class PlayFBXAnimation : Component
{
    public string animationName = "";
    public bool isAChildModel;
    public bool hasAudio;
    public AudioSource? animationAudio;
    public Transform? animationAudioTransform;

    private Animation? fbxAnimate;
    private TappableBehaviour? tappableScript;

    protected override void OnCreated() => tappableScript = SceneObject.AddComponent<TappableBehaviour>();

    protected override void OnStart()
    {
        // Looked up before the first frame rather than on creation, so code that configures the component after
        // adding it gets the same model as a template does.
        fbxAnimate = isAChildModel ? SceneObject.Parent?.GetComponent<Animation>() : SceneObject.GetComponent<Animation>();
        if (fbxAnimate is null)
        {
            World.Log.Info($"PlayFBXAnimation on {SceneObject.Name} finds no animation component on its {(isAChildModel ? "parent" : "object")}.");
        }

        if (hasAudio)
        {
            CheckForAudio();
        }
    }

    protected override void OnUpdate() => TapListener();

    private void CheckForAudio()
    {
        if (animationAudioTransform is null)
        {
            // One search only: a model without the child plays its clip without sound.
            foreach (var child in SceneObject.Children)
            {
                if (child.Name == "ModelAudioObject")
                {
                    animationAudioTransform = child.Transform;
                }
            }
        }

        animationAudio = animationAudioTransform?.SceneObject.GetComponent<AudioSource>();
        if (animationAudio is null)
        {
            World.Log.Info($"PlayFBXAnimation on {SceneObject.Name} finds no sound: no \"ModelAudioObject\" child with an audio source.");
        }
    }

    private void TapListener()
    {
        if (tappableScript is { hasBeenTapped: true })
        {
            tappableScript.hasBeenTapped = false;
            OnTapped();
        }
    }

    private void OnTapped()
    {
        if (fbxAnimate is null || fbxAnimate.IsPlayingClip(animationName))
        {
            return;
        }

        animationAudio?.Play();
        fbxAnimate.Play(animationName);
    }
}
