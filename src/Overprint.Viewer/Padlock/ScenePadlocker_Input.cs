using Overprint.Platform.Rendering;
using Overprint.Platform.Routines;
using Overprint.Platform.Scene;
using Overprint.Viewer.Input;

namespace Overprint.Viewer.Padlock;

/// <summary>
/// One key of the padlock: a single tap applies <see cref="objectValue"/> (a character, or CLEAR,
/// BACKSPACE, SUBMIT, SHIFT), a double tap <see cref="doubleTapValue"/> (a character or TOGGLECAPS) when
/// <see cref="hasDoubleTapInput"/> is set. The entered code is the display's text.
/// </summary>
public sealed class ScenePadlocker_Input : Component
{
    public string objectValue = "";
    public string doubleTapValue = "";
    public bool hasDoubleTapInput;

    private SceneObject? scenePadlock;
    private SceneObject? padlockScreenValueObject;
    private TextMesh? padlockScreenValueText;
    private TappableBehaviour? tappableScript;

    /// <summary>Handles this frame's tap flags: a single tap first, a double tap only in a frame without one.</summary>
    public void TapListener()
    {
        if (tappableScript is null)
        {
            return;
        }

        switch (tappableScript.TakeTap())
        {
            case TappableBehaviour.TapKind.Single:
                OnTapped();
                break;
            case TappableBehaviour.TapKind.Double:
                if (hasDoubleTapInput)
                {
                    OnDoubleTapped();
                }
                break;
        }
    }

    public void OnTapped()
    {
        // Keys wait while a code is checked, so the display keeps the checking state.
        if (padlockScreenValueText is not { } display || Padlocker is not { } padlock || padlock.IsChecking)
        {
            return;
        }

        switch (objectValue)
        {
            case "CLEAR":
                display.text = "";
                break;
            case "BACKSPACE":
                if (display.text.Length > 0)
                {
                    display.text = display.text[..^1];
                }

                break;
            case "SUBMIT":
                StartRoutine(Submit(padlock, display));
                break;
            case "SHIFT":
                padlock.ManageShift(false);
                break;
            default:
                if (PadlockDisplay.Width(display) < padlock.maxBoundSize)
                {
                    display.text += objectValue;
                    if (padlock.shiftCap)
                    {
                        padlock.ManageShift(true);
                    }
                }

                break;
        }
    }

    public void OnDoubleTapped()
    {
        // Keys wait while a code is checked, so the display keeps the checking state.
        if (padlockScreenValueText is not { } display || Padlocker is not { } padlock || padlock.IsChecking)
        {
            return;
        }

        if (doubleTapValue == "TOGGLECAPS")
        {
            padlock.ToggleCaps();
        }
        else if (PadlockDisplay.Width(display) < padlock.maxBoundSize)
        {
            display.text += doubleTapValue;
        }
    }

    protected override void OnCreated()
    {
        tappableScript = SceneObject.AddComponent<TappableBehaviour>();
        scenePadlock = World.Find("ScenePadlock");
        padlockScreenValueObject = World.Find("PadlockScreenValue");
        padlockScreenValueText = padlockScreenValueObject?.GetComponent<TextMesh>();
    }

    protected override void OnUpdate() => TapListener();

    /// <summary>
    /// Looked up afresh on each use and null once the padlock object is gone, so a tap or a waiting
    /// routine then does nothing instead of reaching a destroyed object.
    /// </summary>
    private ScenePadlocker? Padlocker => scenePadlock is { IsAlive: true } holder ? holder.GetComponent<ScenePadlocker>() : null;

    private IEnumerator<Wait> Submit(ScenePadlocker padlock, TextMesh display)
    {
        var check = padlock.BeginPasswordEntry(display.text);
        if (!check.IsCompleted)
        {
            PadlockDisplay.Show(display, "Checking Code...", PadlockDisplay.Black);
            yield return Wait.Until(() => check.IsCompleted);
        }

        if (padlock.EndPasswordEntry(check))
        {
            StartRoutine(ManageEntrySuccess());
        }
        else
        {
            World.Log.Info("Invalid Password");
            StartRoutine(ManageEntryFail());
        }
    }

    private IEnumerator<Wait> ManageEntrySuccess()
    {
        // Not null here: OnTapped starts this routine only after it has checked the display.
        var display = padlockScreenValueText!;
        PadlockDisplay.Show(display, "Valid Code", PadlockDisplay.Green);
        yield return Wait.Seconds(1.2f);
        // Written first: a load that fails at once writes its own message, which this must not cover.
        display.text = "Loading Content...";
        Padlocker?.UnlockScene();
    }

    private IEnumerator<Wait> ManageEntryFail()
    {
        var display = padlockScreenValueText!;
        PadlockDisplay.Show(display, "Invalid Code", PadlockDisplay.Red);
        yield return Wait.Seconds(1.2f);
        // Emptying the text also discards the rejected code, so the next key starts a new entry in
        // black.
        PadlockDisplay.Show(display, "", PadlockDisplay.Black);
    }
}
