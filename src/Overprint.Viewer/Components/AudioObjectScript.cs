/*
 * Polls the tap flag of a TappableBehaviour it adds to its own object, and turns each raised flag
 * into one Play or Pause call on the AudioSource found at creation.
 */
using Overprint.Platform.Media;
using Overprint.Platform.Scene;
using Overprint.Viewer.Input;

namespace Overprint.Viewer.Components;

/// <summary>A single tap toggles the object's sound between playing and paused.</summary>
public sealed class AudioObjectScript : Component
{
    public AudioSource? objectAudioSouce;

    private TappableBehaviour? tappableScript;

    protected override void OnCreated()
    {
        objectAudioSouce = SceneObject.GetComponent<AudioSource>();
        tappableScript = SceneObject.AddComponent<TappableBehaviour>();
        if (objectAudioSouce?.clip is null)
        {
            World.Log.Info($"AudioObjectScript on {SceneObject.Name} has no sound to play.");
        }
    }

    protected override void OnUpdate() => TapListener();

    private void TapListener()
    {
        if (tappableScript is { hasBeenTapped: true })
        {
            // Cleared before acting, since a flag left up would toggle the sound again on the next
            // frame.
            tappableScript.hasBeenTapped = false;
            OnTapped();
        }
    }

    private void OnTapped()
    {
        if (objectAudioSouce is null)
        {
            return;
        }

        // The source's own state decides, so a sound that ran to its end is started again by the
        // next tap.
        if (!objectAudioSouce.IsPlaying)
        {
            objectAudioSouce.Play();
        }
        else
        {
            objectAudioSouce.Pause();
        }
    }
}
