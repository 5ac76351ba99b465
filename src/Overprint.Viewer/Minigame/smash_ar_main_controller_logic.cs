/*
 * Drives a timed pumpkin-hitting game through frame updates and one routine per wave. Setting
 * waveIsActive makes OnUpdate start ManageWave, which raises pumpkins through SpawnAttempt until
 * waveCountdown, lowered by OnUpdate while managing is true, runs out. The routine then resets the
 * pumpkins and sets waveEnded, on which OnUpdate calls JudgeWave to compare the score and choose
 * the message and next wave number. Pumpkins are addressed by their index in smashObject, with
 * home positions at the same index, and readyForActivation marks those that may be raised.
 */
using System.Numerics;
using Overprint.Platform.Media;
using Overprint.Platform.Randomness;
using Overprint.Platform.Rendering;
using Overprint.Platform.Routines;
using Overprint.Platform.Scene;

namespace Overprint.Viewer.Minigame;

/// <summary>
/// The pumpkin game's controller: three timed waves in which it raises random pumpkins of
/// "smash_object_master", the running score on "running_score", and the message that follows each wave.
/// </summary>
public sealed class smash_ar_main_controller_logic : Component
{
    public const int PumpkinCount = 9;

    /// <summary>
    /// Indexed by waveNumber - 1. Bands must run from the highest From down to 0, because the first
    /// one that fits is taken: in wave 1 a countdown of 15 fails 20, matches 10 and so waits 0.8 s
    /// before each attempt.
    /// </summary>
    private static readonly Wave[] Waves =
    [
        new(0.15f, 2.5f, [new(20, 1.0f, false), new(10, 0.8f, true), new(0, 0.6f, true)]),
        new(0.1f, 2.0f, [new(20, 0.9f, true), new(10, 0.7f, true), new(0, 0.5f, true)]),
        new(0.1f, 2.0f, [new(30, 0.8f, true), new(20, 0.5f, true), new(0, 0.3f, true, (0.06f, 1.0f))]),
    ];

    /// <summary>
    /// Compared with the running total, which this class does not clear between waves: wave 2 needs
    /// 60 points in all, not 60 more.
    /// </summary>
    private static readonly int[] PassMarks = [30, 60, 90];

    public SceneObject? smashObjectMaster;
    public SceneObject? totalScoreBoard;
    public SceneObject? userMsgBeginGame;
    public SceneObject? userMsgBeginWave;
    public SceneObject? userMsgTryAgain;
    public SceneObject? userMsgYouWin;
    public SceneObject?[] smashObject = new SceneObject?[PumpkinCount];
    public bool waveIsActive;
    public bool managing;
    public int controllerPointTotal;
    public int waveNumber;
    public float waveCountdown;
    public float givenSpeedModifierController;
    public float resetDelayController;
    public int objectNumber;
    public int activeCounter;

    private Vector3[] smashObjectOrigVector = new Vector3[PumpkinCount];
    private bool waveEnded;

    /// <summary>Puts pumpkin <paramref name="smashObjectIndex"/> back, hidden and ready.</summary>
    public void ManageReset(int smashObjectIndex) => Reset(smashObjectIndex, force: false);

    /// <summary>As <see cref="ManageReset"/>, after ending the pumpkin's own routines.</summary>
    public void ForceReset(int smashObjectIndex)
    {
        // Stopped first, so that a routine of the pumpkin cannot go on changing it after the
        // reset.
        Pumpkin(smashObjectIndex)?.StopRoutines();
        Reset(smashObjectIndex, force: true);
    }

    public void PointManager(int awardedPoints) => controllerPointTotal += awardedPoints;

    /// <summary><paramref name="counter"/> plus the pumpkins in play.</summary>
    public int TrackObjectCount(int counter)
    {
        // With the master missing or hidden, counter comes back unchanged.
        if (smashObjectMaster is { ActiveInHierarchy: true } master)
        {
            foreach (var child in master.Children)
            {
                if (child.ActiveInHierarchy)
                {
                    counter++;
                }
            }
        }

        return counter;
    }

    public int RandomRoll() => RandomSources.Of(World).Next(PumpkinCount);

    protected override void OnCreated()
    {
        // The public array may have been set to null or to a shorter one, while the code below
        // indexes it up to PumpkinCount.
        smashObject ??= new SceneObject?[PumpkinCount];
        if (smashObject.Length < PumpkinCount)
        {
            Array.Resize(ref smashObject, PumpkinCount);
        }

        smashObjectOrigVector = new Vector3[smashObject.Length];
    }

    protected override void OnStart()
    {
        userMsgBeginWave = World.Find("BeginWave");
        userMsgTryAgain = World.Find("TryAgain");
        userMsgYouWin = World.Find("YouWin");
        userMsgBeginWave?.SetActive(false);
        userMsgTryAgain?.SetActive(false);
        userMsgYouWin?.SetActive(false);

        for (var i = 0; i < PumpkinCount; i++)
        {
            // Index 0 holds "pumpkin_prefab (1)" and index 8 "pumpkin_prefab (9)".
            smashObject[i] = World.Find($"pumpkin_prefab ({i + 1})");
            if (smashObject[i] is { } pumpkin)
            {
                smashObjectOrigVector[i] = pumpkin.Transform.LocalPosition;
                if (pumpkin.GetComponent<smash_ar_pumpkin_logic>() is { } logic)
                {
                    logic.readyForActivation = true;
                }
            }
        }

        waveCountdown = 30;
        smashObjectMaster = World.Find("smash_object_master");
        totalScoreBoard = World.Find("running_score");
        userMsgBeginGame = World.Find("BeginGame");
        waveEnded = false;
    }

    protected override void OnUpdate()
    {
        if (managing)
        {
            waveCountdown -= World.Time.DeltaTime;
        }

        // Refreshed every frame because SpawnAttempt relies on it to tell when all nine are up.
        activeCounter = TrackObjectCount(0);
        if (waveEnded)
        {
            waveEnded = false;
            JudgeWave();
        }

        if (totalScoreBoard?.GetComponent<TextMesh>() is { } board)
        {
            board.text = "Total Score: " + controllerPointTotal.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        // A request made during a wave stays pending, since managing admits one wave at a time.
        if (waveIsActive && !managing)
        {
            waveIsActive = false;
            managing = true;
            StartRoutine(ManageWave());
        }
    }

    private void JudgeWave()
    {
        if (waveNumber is < 1 or > 3)
        {
            return;
        }

        // A total of 59 after wave 2 goes back to wave 1, while 60 leads on to wave 3. Either way
        // the next wave waits for waveIsActive.
        if (controllerPointTotal < PassMarks[waveNumber - 1])
        {
            userMsgTryAgain?.SetActive(true);
            waveNumber = 1;
        }
        else if (waveNumber == 3)
        {
            userMsgYouWin?.SetActive(true);
        }
        else
        {
            userMsgBeginWave?.SetActive(true);
            waveNumber++;
            if (waveNumber == 3)
            {
                // Replaces the 30 that ManageWave set in the same step as waveEnded; judging
                // before that step would lose the longer time.
                waveCountdown = 45;
            }
        }
    }

    private IEnumerator<Wait> ManageWave()
    {
        // The end of a wave hides the master, and under a hidden master no pumpkin would show or
        // be counted.
        if (smashObjectMaster is { ActiveInHierarchy: false } master)
        {
            master.SetActive(true);
        }

        if (waveNumber is < 1 or > 3)
        {
            yield break;
        }

        var wave = Waves[waveNumber - 1];
        (givenSpeedModifierController, resetDelayController) = (wave.StepInterval, wave.ResetDelay);
        while (waveCountdown > 0)
        {
            // The loop condition keeps the countdown above 0, so the final band, with From 0, fits
            // at the latest and First always finds one.
            var band = wave.Bands.First(b => waveCountdown >= b.From);
            // Only the last band of wave 3 carries a pair, which replaces the wave's own step
            // interval and reset delay for the final 20 seconds.
            if (band.Pair is { } pair)
            {
                (givenSpeedModifierController, resetDelayController) = pair;
            }

            yield return Wait.Seconds(band.Interval);
            // Stepped by hand so that its waits become waits of this routine. The countdown runs
            // on meanwhile, and the band is chosen afresh afterwards.
            var attempt = SpawnAttempt(band.DelayInDraws);
            while (attempt.MoveNext())
            {
                yield return attempt.Current;
            }
        }

        // Stops the countdown in OnUpdate, so the 30 set below is still whole when the next wave
        // starts.
        managing = false;
        for (var i = 0; i < smashObject.Length; i++)
        {
            smashObjectMaster?.SetActive(false);
            ForceReset(i);
        }

        yield return Wait.Seconds(2f);
        waveEnded = true;
        waveCountdown = 30;
    }

    private IEnumerator<Wait> SpawnAttempt(bool delayInDraws)
    {
        // Tick-seeded draws repeat one index for thousands of calls, so no count of draws may end the search;
        // only content in which no draw can end it (no pumpkin ready, yet fewer than nine up) ends it early.
        var drawable = AnyDrawable();
        // Redraws while the drawn pumpkin is not ready. An index without a pumpkin or its logic
        // also ends the search, and then nothing is raised.
        do
        {
            objectNumber = RandomRoll();
            if (delayInDraws && activeCounter == PumpkinCount)
            {
                World.Log.Info("Spawning delayed, count too high");
                yield return Wait.Seconds(1f);
                // A pumpkin may have become ready during the wait, so the earlier answer no longer
                // holds.
                drawable = AnyDrawable();
            }
        }
        while (Pumpkin(objectNumber) is { readyForActivation: false } && managing && activeCounter != PumpkinCount && drawable);

        if (activeCounter == PumpkinCount || !drawable)
        {
            World.Log.Info("Spawning delayed, count too high");
            yield return Wait.Seconds(1f);
            yield break;
        }

        if (Pumpkin(objectNumber) is { } pumpkin)
        {
            // The values are handed over before activation, so they are in place once the pumpkin
            // starts to run.
            pumpkin.isActive = true;
            pumpkin.givenSpeedModifier = givenSpeedModifierController;
            pumpkin.resetDelay = resetDelayController;
            pumpkin.SceneObject.SetActive(true);
        }
    }

    private void Reset(int index, bool force)
    {
        if (index < 0 || index >= smashObject.Length || smashObject[index] is not { IsAlive: true } pumpkin)
        {
            return;
        }

        var logic = pumpkin.GetComponent<smash_ar_pumpkin_logic>();
        // Hidden before it is moved, so the jump back to its home position is not seen.
        pumpkin.SetActive(false);
        if (logic is null)
        {
            return;
        }

        logic.allowTouch = true;
        pumpkin.Transform.LocalPosition = smashObjectOrigVector[index];
        var animation = logic.myInteractableObject?.GetComponent<Animation>();
        animation?.Stop();
        if (force || logic.pointScored)
        {
            logic.pointScored = false;
        }

        animation?.Play("DefaultState");
        // Comes last, once position, flags and animation are restored, because it lets
        // SpawnAttempt raise the pumpkin again.
        logic.readyForActivation = true;
        World.Log.Info("Reset on object: " + pumpkin.Name + " was executed.");
    }

    private bool AnyDrawable()
    {
        for (var i = 0; i < PumpkinCount; i++)
        {
            // An empty slot counts as drawable too, matching the draw loop, which such a slot
            // ends. The result is false only when all nine have logic and none is ready.
            if (Pumpkin(i) is not { readyForActivation: false })
            {
                return true;
            }
        }

        return false;
    }

    private smash_ar_pumpkin_logic? Pumpkin(int index) =>
        index >= 0 && index < smashObject.Length ? smashObject[index]?.GetComponent<smash_ar_pumpkin_logic>() : null;

    /// <summary>
    /// From is the lowest countdown at which the band applies, and Interval the wait before each
    /// attempt. DelayInDraws makes a full board pause the search for a second and look again.
    /// </summary>
    private sealed record Band(float From, float Interval, bool DelayInDraws, (float Step, float Delay)? Pair = null);

    private sealed record Wave(float StepInterval, float ResetDelay, Band[] Bands);
}
