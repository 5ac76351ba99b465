/*
 * Compares a clip's running time with two marks each frame and starts or stops the AudioSource on
 * its own object. OnStart looks up the animation holder by name and stores the clip's length,
 * which OnUpdate needs to turn clip time into time within the current loop. Each frame re-arms
 * canPlay if it may, lets Sync act on the loop time, and only then computes the time the next
 * frame will use.
 */
using Overprint.Platform.Media;
using Overprint.Platform.Scene;

namespace Overprint.Viewer.Components;

/// <summary>
/// Plays the object's sound once per loop of a named clip, from <see cref="playAudioAt"/> to
/// <see cref="forceStopAudioAt"/> seconds into the loop.
/// </summary>
public sealed class AudioAnimationSync : Component
{
    public string animationHolderName = "";
    public string syncedAnimationName = "";
    public float playAudioAt;
    public float forceStopAudioAt;
    public bool canPlay;
    public float adjustedAnimationTime;
    public int timesLooped;
    public float animationLength;

    private SceneObject? animationHolder;
    private AudioSource? myAudioSource;
    private Animation? animationComponent;

    protected override void OnCreated() => myAudioSource = SceneObject.GetComponent<AudioSource>();

    protected override void OnStart()
    {
        canPlay = true;
        animationHolder = World.Find(animationHolderName);
        animationComponent = animationHolder?.GetComponent<Animation>();
        if (animationComponent?.State(syncedAnimationName) is not { } state)
        {
            World.Log.Info($"AudioAnimationSync on {SceneObject.Name} finds no clip \"{syncedAnimationName}\" on \"{animationHolderName}\".");
            return;
        }

        animationLength = state.Length;
        if (myAudioSource?.clip is null)
        {
            World.Log.Info($"AudioAnimationSync on {SceneObject.Name} has no sound to play.");
        }
    }

    protected override void OnUpdate()
    {
        if (animationComponent is null || myAudioSource is null)
        {
            return;
        }

        var t = adjustedAnimationTime;
        // The clip time is taken to run on across loops, so each finished loop adds one length to
        // subtract. With a length of 4, a time of 4.1 raises timesLooped to 1, and a clip time of
        // 4.2 then gives 0.2.
        if (t > animationLength)
        {
            timesLooped++;
        }

        if (t >= 0 && t < forceStopAudioAt && !canPlay && !myAudioSource.IsPlaying)
        {
            canPlay = true;
            World.Log.Info("canPlay true");
        }

        Sync(t);
        adjustedAnimationTime = animationComponent.GetClipTime(syncedAnimationName) - (animationLength * timesLooped);
    }

    private void Sync(float t)
    {
        // Starting is cut off one second before the stop mark: with marks 2 and 5, the sound may
        // start from 2 to 4 and is stopped from 5 on.
        if (canPlay && t >= playAudioAt && t <= forceStopAudioAt - 1.0f)
        {
            canPlay = false;
            myAudioSource!.Play();
            World.Log.Info("Played!");
        }

        if (myAudioSource!.IsPlaying && t >= forceStopAudioAt)
        {
            myAudioSource.Stop();
            World.Log.Info("Stopped");
        }
    }
}
