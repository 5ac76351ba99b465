/*
 * OnUpdate decides when to start the StartScaling routine, which adds the increments step by step
 * and then sets resizingDone. That flag and scalingRoutineRunning together keep a second routine
 * from starting, and ResetSettings clears both for the next loop of the clip. scaleOnStart takes
 * precedence over the clip trigger.
 */
using System.Numerics;
using Overprint.Platform.Media;
using Overprint.Platform.Routines;
using Overprint.Platform.Scene;

namespace Overprint.Viewer.Components;

/// <summary>
/// Grows its object in <see cref="resizeXTimes"/> steps, once at start or when a named clip reaches
/// <see cref="animationTriggerSecond"/> (optionally again in every loop, snapping back at each loop's end).
/// </summary>
public sealed class ScaleObject : Component
{
    public float resizeXTimes;
    public float xScaleIncrement;
    public float yScaleIncrement;
    public float zScaleIncrement;
    public float waitValue;
    public string nameOfAnimationHolder = "";
    public string nameOfSyncedAnimation = "";
    public float animationTriggerSecond;
    public bool resetAfterAnimation;
    public bool scaleOnStart;
    public bool scaleOnAnimationFrame;
    public float secondCounter;
    public bool resizingDone;
    public bool scalingRoutineRunning;
    public float adjustedAnimationTime;
    public int timesLooped;
    public float animationLength;

    private Animation? animationComponent;
    private float x;
    private float y;
    private float z;
    private Vector3 startingScaleVector;

    /// <summary>
    /// Taken on creation, before any step has run, because ResetSettings returns the object to this
    /// scale.
    /// </summary>
    protected override void OnCreated() => startingScaleVector = Transform.LocalScale;

    protected override void OnStart()
    {
        resizingDone = false;
        scalingRoutineRunning = false;
        if (scaleOnAnimationFrame)
        {
            animationComponent = World.Find(nameOfAnimationHolder)?.GetComponent<Animation>();
            if (animationComponent?.State(nameOfSyncedAnimation) is { } state)
            {
                animationLength = state.Length;
            }
            else if (!scaleOnStart)
            {
                World.Log.Info($"ScaleObject on {SceneObject.Name} finds no clip \"{nameOfSyncedAnimation}\" on \"{nameOfAnimationHolder}\".");
            }
        }
    }

    protected override void OnUpdate()
    {
        if (scaleOnStart)
        {
            if (!resizingDone && !scalingRoutineRunning)
            {
                World.Log.Info($"ScaleObject on {SceneObject.Name}: scaling on start-up");
                scalingRoutineRunning = true;
                StartRoutine(StartScaling());
            }

            // Returning here keeps the clip logic out of start-up scaling, so this mode never
            // resets and grows the object once.
            return;
        }

        if (!scaleOnAnimationFrame || animationComponent is null)
        {
            return;
        }

        // Takes the loops already counted off the clip time to get the time within the current
        // loop: with a length of 4, two loops counted and a clip time of 9.5, the result is 1.5.
        // timesLooped rises only in ResetSettings, so without resetAfterAnimation nothing is
        // subtracted.
        adjustedAnimationTime = animationComponent.GetClipTime(nameOfSyncedAnimation) - (animationLength * timesLooped);
        // The time stays past the trigger for many frames; the two flags make the first of them
        // the one that starts scaling.
        if (!resizingDone && !scalingRoutineRunning && adjustedAnimationTime >= animationTriggerSecond)
        {
            World.Log.Info($"ScaleObject on {SceneObject.Name}: scaling on the clip's frame");
            scalingRoutineRunning = true;
            StartRoutine(StartScaling());
        }

        if (resetAfterAnimation && adjustedAnimationTime >= animationLength)
        {
            ResetSettings();
        }
    }

    private IEnumerator<Wait> StartScaling()
    {
        while (true)
        {
            // Each step builds on the current scale, so the growth is linear: from 1 with an
            // increment of 0.5, three steps give 1.5, 2 and 2.5.
            var scale = Transform.LocalScale;
            x = scale.X + xScaleIncrement;
            y = scale.Y + yScaleIncrement;
            z = scale.Z + zScaleIncrement;
            Transform.LocalScale = new Vector3(x, y, z);
            yield return Wait.Seconds(waitValue);
            secondCounter += 1;
            // Counted after the wait, so resizingDone follows the last step by waitValue: three
            // steps 0.5 seconds apart finish about 1.5 seconds after the first.
            if (secondCounter == resizeXTimes)
            {
                resizingDone = true;
                yield break;
            }
        }
    }

    private void ResetSettings()
    {
        secondCounter = 0;
        timesLooped++;
        Transform.LocalScale = startingScaleVector;
        resizingDone = false;
        scalingRoutineRunning = false;
    }
}
