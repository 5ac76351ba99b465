/*
 * Drives the help button and its scrollable text panel from a per-frame check and from routines
 * started by presses. Once textPool is filled and newHelperInfoFound is raised, OnUpdate writes
 * the lines into the panel and shows the button; it also hides both when the active target has no
 * children. DetectTap starts one ToggleHelperContent routine per press, and DoubleTapTimer holds
 * the window in which a second press counts as a double. The routines meet only through
 * tapTimerRunning and doubleTapDetected, so a single press takes effect after that window closes.
 */
using System.Text;
using Overprint.Platform.Rendering;
using Overprint.Platform.Routines;
using Overprint.Platform.Scene;
using Overprint.Platform.UI;

namespace Overprint.Viewer.Shell;

/// <summary>
/// The scanning screen's help: a button that appears when placed content brings help lines, a single press that
/// opens or closes the scrollable panel of lines, a double press that puts both away, and both gone with the content.
/// </summary>
public sealed class SceneHelperBehaviour : Component
{
    public const string HelpIcon = "UserInterface/SceneHelperButton";
    public const string CloseIcon = "UserInterface/SceneHelperButtonClose";

    /// <summary>Two presses closer together than this are a double press.</summary>
    public const float DoublePressSeconds = 0.3f;

    public SceneObject? helperButton;
    public SceneObject? helperScrollViewContent;
    public SceneObject? helperScrollView;
    public SceneObject? helperScrollBar;
    public SceneObject? imageTarget;
    public SceneObject? vumarkContentObject;
    public SceneObject? vumarkRecoSet;
    public SceneObject? imageRecoSet;
    /// <summary>
    /// Raise this only when textPool is complete: the next OnUpdate clears it and reads the list
    /// once, so lines added later stay unseen until it is raised again.
    /// </summary>
    public bool newHelperInfoFound;
    public List<string> textPool = [];

    private int textPoolCounter;
    private string formattedText = "";
    private bool tapTimerRunning;
    /// <summary>
    /// Set by the second press and cleared by the first press's waiting routine, which then ends
    /// without toggling the panel.
    /// </summary>
    private bool doubleTapDetected;

    public void DetectTap() => StartRoutine(ToggleHelperContent());

    public void ShowHelperButton() => Show(helperButton, true);

    public void HideHelperButton() => Show(helperButton, false);

    public void ShowHelperContent() => Show(helperScrollView, true);

    public void HideHelperContent() => Show(helperScrollView, false);

    public void ShowHelperButtonAndContent()
    {
        ShowHelperButton();
        ShowHelperContent();
    }

    public void HideHelperButtonAndContent()
    {
        HideHelperButton();
        HideHelperContent();
    }

    protected override void OnUpdate()
    {
        if (newHelperInfoFound)
        {
            newHelperInfoFound = false;
            var text = new StringBuilder(formattedText);
            // The newline goes between lines and not after the last, so "A" and "B" become "A\nB".
            // The pool is not emptied here; lines left in it are written again next time.
            for (textPoolCounter = 0; textPoolCounter < textPool.Count; textPoolCounter++)
            {
                text.Append(textPool[textPoolCounter]);
                if (textPoolCounter < textPool.Count - 1)
                {
                    text.Append('\n');
                }
            }
            if (helperScrollViewContent?.GetComponent<Text>() is { } label)
            {
                label.text = text.ToString();
            }
            textPoolCounter = 0;
            formattedText = "";
            helperButton?.SetActive(true);
            World.Log.Info("Helper Asset Configured");
        }

        // The image setup wins if both are active. With neither active the holder is null and
        // nothing is hidden.
        SceneObject? holder = imageRecoSet is { ActiveInHierarchy: true } ? imageTarget
            : vumarkRecoSet is { ActiveInHierarchy: true } ? vumarkContentObject
            : null;
        // This runs in the same update that may just have shown the button, so content must
        // already hang under the holder when the flag is read, or the button goes away at once.
        if (holder is not null && holder.ChildCount == 0 && (helperButton is { ActiveInHierarchy: true } || helperScrollView is { ActiveInHierarchy: true }))
        {
            helperButton?.SetActive(false);
            helperScrollView?.SetActive(false);
        }
    }

    private IEnumerator<Wait> ToggleHelperContent()
    {
        // The timer of an earlier press is still running, so this is the second press. With
        // presses at 0 and 0.2 seconds, both objects vanish at 0.2 and the first routine ends once
        // the timer stops at about 0.3.
        if (tapTimerRunning)
        {
            doubleTapDetected = true;
            helperButton?.SetActive(false);
            helperScrollView?.SetActive(false);
            SetIcon(HelpIcon);
            LogPress("HelperDismissed");
            yield break;
        }
        if (!doubleTapDetected)
        {
            // The loop below waits only if the timer routine has set tapTimerRunning by the time
            // it is tested.
            StartRoutine(DoubleTapTimer());
        }
        while (tapTimerRunning)
        {
            yield return Wait.NextFrame;
        }
        if (doubleTapDetected)
        {
            doubleTapDetected = false;
            yield break;
        }
        if (helperScrollView is { ActiveInHierarchy: true })
        {
            helperScrollView.SetActive(false);
            SetIcon(HelpIcon);
            LogPress("HelperClosed");
        }
        else
        {
            helperScrollView?.SetActive(true);
            SetIcon(CloseIcon);
            if (helperScrollBar?.GetComponent<ScrollBar>() is { } bar)
            {
                // Puts the bar at the same position on each opening, so the panel does not keep
                // the last scroll position.
                bar.Value = 1f;
            }
            LogPress("HelperTextShown");
        }
    }

    private IEnumerator<Wait> DoubleTapTimer()
    {
        tapTimerRunning = true;
        yield return Wait.Seconds(DoublePressSeconds);
        tapTimerRunning = false;
        // A double press has hidden the button, so its flag survives for the waiting routine to
        // find; with the button still showing, the flag is cleared and the press counts as single.
        if (helperButton is { ActiveInHierarchy: true })
        {
            doubleTapDetected = false;
        }
        yield return Wait.NextFrame;
    }

    private void SetIcon(string path)
    {
        if (helperButton?.GetComponent<Image>() is { } image && World.Resources.Load<Sprite>(path) is { } sprite)
        {
            image.sprite = sprite;
        }
    }

    private void LogPress(string outcome) =>
        World.Analytics.LogEvent("UI_BUTTON_PRESSED", new Dictionary<string, string> { ["UIButton"] = outcome });

    private static void Show(SceneObject? obj, bool shown)
    {
        if (obj is not null && obj.ActiveInHierarchy != shown)
        {
            obj.SetActive(shown);
        }
    }
}
