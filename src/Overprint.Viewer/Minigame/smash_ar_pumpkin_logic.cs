using Overprint.Platform.Media;
using Overprint.Platform.Randomness;
using Overprint.Platform.Routines;
using Overprint.Platform.Scene;
using Overprint.Viewer.Input;

namespace Overprint.Viewer.Minigame;

/// <summary>
/// One pumpkin: when the controller raises it, it rolls a crown (one raise in four) and rises to its
/// height; a tap smashes it for a point (two with the crown) and plays its smash; then it asks the
/// controller to reset it, as it does when it stood up its reset delay unsmashed.
/// </summary>
public sealed class smash_ar_pumpkin_logic : Component
{
    public const string SmashClip = "Pumpkin Smashed";

    /// <summary>Local height at which a pumpkin stops rising.</summary>
    private const float RisenHeight = 0.14f;

    private const float RiseStep = 0.02f;

    public bool isActive;
    public bool readyForActivation;
    public bool debugTriggerMotion;
    public bool deactivateMe;
    public bool pointScored;
    public int objectIndex;
    public SceneObject? myInteractableObject;
    public bool allowTouch;
    public float givenSpeedModifier;
    public float resetDelay;
    public SceneObject? crownSceneObject;

    private float yPos;
    private TappableBehaviour? tappableScript;
    private smash_ar_main_controller_logic? gameController;
    private AudioSource? objectAudio;
    private Routine? rise;
    private Routine? timer;

    /// <summary>The rise: one step every <paramref name="step"/> seconds until risen or smashed, then the reset timer.</summary>
    public IEnumerator<Wait> TriggerMotion(float step, float delay)
    {
        do
        {
            var position = Transform.LocalPosition;
            Transform.LocalPosition = position with { Y = position.Y + RiseStep };
            yield return Wait.Seconds(step);
        }
        while (yPos < RisenHeight && allowTouch);

        if (!pointScored)
        {
            timer = StartRoutine(TriggerDelayTimer(delay));
        }
    }

    /// <summary>Plays the smash (and, crowned, the sound) and asks for the reset when it has played.</summary>
    public IEnumerator<Wait> AnimateSmashEffect()
    {
        var animation = Model;
        animation?.Play(SmashClip);
        if (Crowned)
        {
            objectAudio?.Play();
        }

        while (animation is not null && animation.IsPlayingClip(SmashClip))
        {
            yield return Wait.NextFrame;
        }

        deactivateMe = true;
    }

    /// <summary>Ends the rise and the reset timer.</summary>
    public void StopRoutines()
    {
        StopRoutine(rise);
        StopRoutine(timer);
        rise = timer = null;
    }

    public void OnTapped()
    {
        if (!allowTouch)
        {
            return;
        }

        allowTouch = false;
        pointScored = true;
        gameController?.PointManager(Crowned ? 2 : 1);
        StartRoutine(AnimateSmashEffect());
    }

    public int RandomRoll() => RandomSources.Of(World).Next(4);

    protected override void OnStart()
    {
        tappableScript = SceneObject.GetComponent<TappableBehaviour>();
        foreach (var child in SceneObject.Children)
        {
            if (child.Name == "PumpKING")
            {
                myInteractableObject = child;
            }
        }

        foreach (var child in myInteractableObject?.Children ?? [])
        {
            if (child.Name == "Crown")
            {
                crownSceneObject = child;
                child.SetActive(false);
            }
        }

        gameController = World.FindObjectOfType<smash_ar_main_controller_logic>();
        allowTouch = true;
        objectAudio = SceneObject.GetComponent<AudioSource>();
    }

    protected override void OnUpdate()
    {
        if (tappableScript is { hasBeenTapped: true } && allowTouch)
        {
            tappableScript.hasBeenTapped = false;
            OnTapped();
        }

        if (isActive && readyForActivation)
        {
            isActive = false;
            readyForActivation = false;
            var crowned = RandomRoll() == 3;
            if (crownSceneObject is { } crown && crown.ActiveSelf != crowned)
            {
                crown.SetActive(crowned);
            }

            rise = StartRoutine(TriggerMotion(givenSpeedModifier, resetDelay));
        }

        if (readyForActivation && !isActive)
        {
            SceneObject.SetActive(false);
        }

        yPos = Transform.LocalPosition.Y;
        if (debugTriggerMotion)
        {
            debugTriggerMotion = false;
            rise = StartRoutine(TriggerMotion(0.05f, 1f));
        }

        if (deactivateMe)
        {
            pointScored = false;
            deactivateMe = false;
            gameController?.ManageReset(objectIndex);
        }
    }

    private Animation? Model => myInteractableObject?.GetComponent<Animation>();

    private bool Crowned => crownSceneObject is { ActiveInHierarchy: true };

    private IEnumerator<Wait> TriggerDelayTimer(float delay)
    {
        yield return Wait.Seconds(delay);
        if (!pointScored && Model?.IsPlayingClip(SmashClip) != true)
        {
            deactivateMe = true;
        }
    }
}
