/*
 * Decides once, when the component starts, whether the introduction opens, then keeps its layout
 * matched to the device. The decision combines a saved preference with the session flag in
 * ValueSaver, and waits while the pickMeUp object is active. A positive decision sets manageIntro,
 * which lets OnUpdate pick the portrait or landscape version each frame; otherwise the fade panels
 * are simply taken away. SyncCheckbox and SyncContent mirror state between the two versions, and
 * CloseAndManagePreference stores the opt-out and uncovers the menu.
 */
using System.Numerics;
using Overprint.Platform.Input;
using Overprint.Platform.Routines;
using Overprint.Platform.Scene;
using Overprint.Platform.UI;
using Overprint.Viewer.Persistence;

namespace Overprint.Viewer.Shell;

/// <summary>
/// The introduction at the start of a run: opened once per process run until the user opts out, in the portrait
/// or the landscape version as the device is held, with the two versions' opt-out boxes and scroll positions kept
/// in step. The fade panels cover the menu until it is known whether the introduction shows.
/// </summary>
public sealed class FirstLaunchHandler : Component
{
    public bool showIntroUI;
    public SceneObject? pickMeUp;
    public SceneObject? introCanvas;
    public SceneObject? introLandscape;
    public SceneObject? introPortrait;
    public SceneObject? fadePanelLandscape;
    public SceneObject? fadePanelPortrait;
    public Toggle? portraitCheckbox;
    public Toggle? landscapeCheckbox;
    public ScrollBar? portraitScroll;
    public ScrollBar? landscapeScroll;
    public LayoutRect? portraitContentRT;
    public LayoutRect? landscapeContentRT;
    public bool forceDataReset;

    /// <summary>
    /// Set only by CheckForFirstLaunch and not cleared on closing, so Manage keeps running for the
    /// rest of this component's life.
    /// </summary>
    private bool manageIntro;
    /// <summary>
    /// Both stay 0 until Manage first runs, so AppliedResolution reads (0, 0) before that.
    /// </summary>
    private float x;
    private float y;

    /// <summary>The reference resolution last applied to the introduction's overlay.</summary>
    public Vector2 AppliedResolution => new(x, y);

    public void SyncCheckbox(bool currentIsLandscape)
    {
        Toggle? from = currentIsLandscape ? landscapeCheckbox : portraitCheckbox;
        Toggle? to = currentIsLandscape ? portraitCheckbox : landscapeCheckbox;
        if (from is not null && to is not null)
        {
            to.IsOn = from.isOn;
        }
    }

    /// <summary>
    /// The version on screen is the source and the other follows; differing scroll values are the
    /// sign that a copy is needed. If both were active, landscape would win.
    /// </summary>
    public void SyncContent()
    {
        if (portraitScroll is null || landscapeScroll is null || portraitContentRT is null || landscapeContentRT is null)
        {
            return;
        }
        if (introLandscape is { ActiveInHierarchy: true } && portraitScroll.value != landscapeScroll.value)
        {
            portraitContentRT.anchoredPosition = landscapeContentRT.anchoredPosition;
            return;
        }
        if (introPortrait is { ActiveInHierarchy: true } && portraitScroll.value != landscapeScroll.value)
        {
            landscapeContentRT.anchoredPosition = portraitContentRT.anchoredPosition;
        }
    }

    public void CloseAndManagePreference()
    {
        // Only the landscape box is read, so a tick in the portrait one counts once
        // SyncCheckbox(false) has copied it across. Unticked, the stored preference is left as it
        // was.
        if (landscapeCheckbox is { isOn: true })
        {
            ValueSaver.SaveInPreferencesInt(World, UIResponder.ShowIntroKey, 0);
        }
        fadePanelLandscape?.SetActive(false);
        fadePanelPortrait?.SetActive(false);
        introCanvas?.SetActive(false);
        // The introduction's own step told the safety note; the menu need not ask for it again.
        World.FindObjectOfType<ARSafety>()?.HideARWarning();
    }

    protected override void OnCreated()
    {
        if (forceDataReset)
        {
            // Written at creation so that the read in CheckForFirstLaunch, reached from OnStart at
            // the earliest, already finds 1.
            ValueSaver.SaveInPreferencesInt(World, UIResponder.ShowIntroKey, 1);
        }
    }

    protected override void OnStart()
    {
        if (!showIntroUI)
        {
            fadePanelLandscape?.SetActive(false);
            fadePanelPortrait?.SetActive(false);
        }
        else if (pickMeUp is { ActiveInHierarchy: true })
        {
            StartRoutine(SuspendUntilOrientation());
        }
        else
        {
            CheckForFirstLaunch();
        }
    }

    protected override void OnUpdate()
    {
        if (!manageIntro)
        {
            return;
        }
        // Any other orientation matches no case and leaves the current version in place.
        switch (World.Input.DeviceOrientation)
        {
            case DeviceOrientation.Portrait:
            case DeviceOrientation.PortraitUpsideDown:
                Manage(landscape: false);
                break;
            case DeviceOrientation.LandscapeLeft:
            case DeviceOrientation.LandscapeRight:
                Manage(landscape: true);
                break;
        }
    }

    private IEnumerator<Wait> SuspendUntilOrientation()
    {
        while (pickMeUp is { ActiveInHierarchy: true })
        {
            yield return Wait.NextFrame;
        }
        CheckForFirstLaunch();
    }

    private void CheckForFirstLaunch()
    {
        // A missing preference counts as 1. On a first run the flag is still true, so the
        // introduction opens; starting again later in that run finds 1 with the flag false and
        // only clears the panels; after an opt-out, 0 does the same without touching the flag.
        switch (ValueSaver.LoadFromPreferencesInt(World, UIResponder.ShowIntroKey, 1))
        {
            case 1 when ValueSaver.isSessionStart:
                World.Log.Info("StartOfSession is True");
                // Cleared as the introduction opens, not as it closes, so leaving midway also uses
                // up this run's showing.
                ValueSaver.isSessionStart = false;
                manageIntro = true;
                introCanvas?.SetActive(true);
                break;
            case 1:
                World.Log.Info("StartOfSession is False");
                fadePanelPortrait?.SetActive(false);
                fadePanelLandscape?.SetActive(false);
                break;
            case 0:
                fadePanelPortrait?.SetActive(false);
                fadePanelLandscape?.SetActive(false);
                break;
        }
    }

    private void Manage(bool landscape)
    {
        (x, y) = landscape ? (2048f, 1536f) : (1536f, 2048f);
        if (introCanvas?.GetComponent<CanvasScaler>() is { } scaler)
        {
            scaler.referenceResolution = new Vector2(x, y);
            scaler.matchWidthOrHeight = landscape ? 1f : 0f;
        }
        (landscape ? introPortrait : introLandscape)?.SetActive(false);
        (landscape ? introLandscape : introPortrait)?.SetActive(true);
    }
}
