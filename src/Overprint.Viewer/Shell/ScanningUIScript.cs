using System.Numerics;
using Overprint.Platform.Scene;
using Overprint.Platform.Tracking;
using Overprint.Viewer.Components;
using Overprint.Viewer.Content;
using Overprint.Viewer.Recognition;

namespace Overprint.Viewer.Shell;

/// <summary>
/// Keeps the scanning overlay in step with recognition and loading: the reset prompts, the asset-error prompts and
/// the loading object are re-derived every frame from the instantiators' and handlers' public fields, so a prompt
/// that something else toggled is corrected on the next frame. Also the go-between for full-screen video and
/// inspect mode, which raise the instantiators' full-screen flags and hide or restore the placed scene through it.
/// </summary>
public sealed class ScanningUIScript : Component
{
    public SceneObject? uiBackPlate;
    public SceneObject? uiMenuBurger;
    public SceneObject? uiResetPrompt;
    public SceneObject? uiAssetLoadErrorPrompt;
    public SceneObject? uiLoadingObject;
    public SceneObject? imageTargetObject;
    public SceneObject? sandboxObject;
    public SceneObject? cloudRecognition;
    public SceneObject? loadingValue;
    public SceneObject? uiResetPromptVumark;
    public SceneObject? vumarkObject;
    public SceneObject? vumarkContentObject;
    public SceneObject? uiVumarkAssetLoadErrorPrompt;
    public SceneObject? vumarkManagerObject;
    public bool targetOffScreen;
    public bool vumarkOffScreen;
    public SceneObject? imageRecognitionSetup;
    public SceneObject? vuMarkRecognitionSetup;

    private const string ResetPromptHidden = "Reset Prompt hidden";

    private PrefabInstantiator? ImageInstantiator => imageTargetObject?.GetComponent<PrefabInstantiator>();

    private VuMarkInstantiator? VumarkInstantiator => vumarkObject?.GetComponent<VuMarkInstantiator>();

    private LoadingTracker? Loading => loadingValue?.GetComponent<LoadingTracker>();

    private float DownloadPercent => Loading?.downloadProgress ?? 0f;

    /// <summary>The instantiator of the setup in use; the image one wins when both are.</summary>
    private ContentInstantiator? ActiveInstantiator =>
        imageRecognitionSetup is { ActiveInHierarchy: true } ? ImageInstantiator
        : vuMarkRecognitionSetup is { ActiveInHierarchy: true } ? VumarkInstantiator
        : null;

    /// <inheritdoc />
    protected override void OnCreated() => CheckForSandboxMode();

    /// <inheritdoc />
    protected override void OnStart()
    {
        // The deployment's sandbox setting reaches the instantiator only when it prepares, after this was created.
        CheckForSandboxMode();
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var imageInUse = imageRecognitionSetup is { ActiveInHierarchy: true };
        var vumarkInUse = vuMarkRecognitionSetup is { ActiveInHierarchy: true };
        if (imageInUse)
        {
            ManageImageRecognitionUI();
        }

        if (vumarkInUse)
        {
            ManageVuMarkRecognitionUI();
        }

        // A reset followed at once by the other kind of target switches this setup off before its own rules could
        // take the prompt down; left up, it would ask about a print that is no longer in play.
        if (vumarkInUse && !imageInUse && uiResetPrompt is { ActiveSelf: true })
        {
            HideResetPrompt();
            World.Log.Info(ResetPromptHidden);
        }

        if (imageInUse && !vumarkInUse && uiResetPromptVumark is { ActiveSelf: true })
        {
            HideVumarkResetPrompt();
            World.Log.Info(ResetPromptHidden);
        }
    }

    /// <summary>Shows the image reset prompt, unless a model is inspected or a video fills the screen.</summary>
    public void ShowResetPrompt()
    {
        if (ResetPromptSuppressed(ImageInstantiator))
        {
            return;
        }

        uiResetPrompt?.SetActive(true);
        World.Log.Info("Reset Prompt shown");
    }

    /// <summary>Hides the image reset prompt.</summary>
    public void HideResetPrompt() => uiResetPrompt?.SetActive(false);

    /// <summary>Shows the VuMark reset prompt, unless a model is inspected or a video fills the screen.</summary>
    public void ShowVumarkResetPrompt()
    {
        if (ResetPromptSuppressed(VumarkInstantiator))
        {
            return;
        }

        uiResetPromptVumark?.SetActive(true);
        World.Log.Info("VuMark Reset Prompt shown");
    }

    /// <summary>Hides the VuMark reset prompt.</summary>
    public void HideVumarkResetPrompt() => uiResetPromptVumark?.SetActive(false);

    /// <summary>Shows the image asset-error prompt.</summary>
    public void ShowAssetErrorPrompt() => uiAssetLoadErrorPrompt?.SetActive(true);

    /// <summary>Hides the image asset-error prompt; the caller resets the instantiator's flag.</summary>
    public void HideAssetErrorPrompt() => uiAssetLoadErrorPrompt?.SetActive(false);

    /// <summary>Shows the VuMark asset-error prompt.</summary>
    public void ShowVumarkAssetErrorPrompt() => uiVumarkAssetLoadErrorPrompt?.SetActive(true);

    /// <summary>Dismisses the VuMark asset-error prompt for good: it has no automatic hide.</summary>
    public void HideVumarkAssetErrorPrompt()
    {
        if (VumarkInstantiator is { } vumark)
        {
            vumark.loadingAssetSuccessful = true;
        }

        uiVumarkAssetLoadErrorPrompt?.SetActive(false);
    }

    /// <summary>Shows the loading object.</summary>
    public void ShowLoadingObject() => uiLoadingObject?.SetActive(true);

    /// <summary>Hides the loading object, undoes its spin and sets the percentage back to 0 for the next download.</summary>
    public void HideLoadingObject()
    {
        if (uiLoadingObject is null)
        {
            return;
        }

        uiLoadingObject.SetActive(false);
        uiLoadingObject.Transform.EulerAngles = Vector3.Zero;
        if (Loading is { } tracker)
        {
            tracker.downloadProgress = 0f;
        }
    }

    /// <summary>Hides the menu button, the back plate and, in sandbox mode, the sandbox marker (a video takes the screen).</summary>
    public void HideBaseUI() => SetBaseUI(false);

    /// <summary>Shows the menu button, the back plate and, in sandbox mode, the sandbox marker again.</summary>
    public void ShowBaseUI() => SetBaseUI(true);

    /// <summary>Shows the sandbox marker when the image instantiator is in sandbox mode; never hides it.</summary>
    public void CheckForSandboxMode()
    {
        if (ImageInstantiator is { sandboxMode: true })
        {
            sandboxObject?.SetActive(true);
        }
    }

    /// <summary>A single video takes the screen (no inspect mode in the scene), or inspect mode lifts a model off the print.</summary>
    public void SignalEnterFullscreenMode() => SetFullscreen(true);

    /// <summary>The single video or the inspected model gives the screen back.</summary>
    public void SignalExitFullscreenMode() => SetFullscreen(false);

    /// <summary>A single video takes the screen in a scene with inspect mode; the same flag as full screen.</summary>
    public void SignalEnterInspectMode() => SetFullscreen(true);

    /// <summary>The single video gives the screen back in a scene with inspect mode.</summary>
    public void SignalExitInspectMode() => SetFullscreen(false);

    /// <summary>A multi-clip video takes the screen.</summary>
    public void SignalEnterMultiFullscreenMode()
    {
        if (ActiveInstantiator is { } active)
        {
            active.isSetToMultiFullscreen = true;
        }
    }

    /// <summary>The multi-clip video gives the screen back.</summary>
    public void SignalExitMultiFullscreenMode()
    {
        if (ActiveInstantiator is { } active)
        {
            active.isSetToMultiFullscreen = false;
        }
    }

    /// <summary>Hides the placed scene unless its target is tracked.</summary>
    public void HideARScene() => ActiveInstantiator?.ManuallyHideARScene();

    /// <summary>Hides the placed scene except <paramref name="objectToPass"/> and what hangs under it.</summary>
    public void AltHideARScene(SceneObject objectToPass) => ActiveInstantiator?.AltManuallyHideARScene(objectToPass);

    /// <summary>Shows the placed scene again if its target is in view, else keeps it hidden.</summary>
    public void CheckToShowARScene() => ActiveInstantiator?.ManageExit();

    // Made once: a method group passed each frame would be a new delegate each frame.
    private Action? showResetPrompt;
    private Action? hideResetPrompt;
    private Action? showVumarkResetPrompt;
    private Action? hideVumarkResetPrompt;

    private void ManageImageRecognitionUI()
    {
        var instantiator = ImageInstantiator;
        if (instantiator is null)
        {
            return;
        }

        var cloud = cloudRecognition?.GetComponent<CloudHandler>();
        var scanning = cloud?.mIsScanning ?? false;
        targetOffScreen = FollowLostTracking(instantiator, targetOffScreen);
        // A download under way counts as content here, so a phone lifted during a load that hangs can still start over.
        ManageResetPrompt(targetOffScreen || OnlyHeldByTheDevice(instantiator), imageTargetObject, uiResetPrompt, uiResetPrompt is { ActiveSelf: true }, showResetPrompt ??= ShowResetPrompt, hideResetPrompt ??= HideResetPrompt, instantiator.loadingAsset);
        ResumeAfterPrintWithoutContent(instantiator, cloud, scanning);

        if (!instantiator.loadingAssetSuccessful)
        {
            if (!scanning)
            {
                ShowAssetErrorPrompt();
            }
            else
            {
                HideAssetErrorPrompt();
                instantiator.loadingAssetSuccessful = true;
            }
        }

        if (instantiator.loadingAsset && !scanning)
        {
            ShowLoadingObject();
        }
        else if (!instantiator.loadingAsset && scanning)
        {
            HideLoadingObject();
        }
        else if (!instantiator.loadingAsset && !scanning && instantiator.www is not null && DownloadPercent == 100f)
        {
            HideLoadingObject();
        }
    }

    private void ManageVuMarkRecognitionUI()
    {
        var instantiator = VumarkInstantiator;
        if (instantiator is null)
        {
            return;
        }

        var found = vumarkManagerObject?.GetComponent<VuMarkHandler>()?.markerWasFound ?? false;
        vumarkOffScreen = FollowLostTracking(instantiator, vumarkOffScreen);
        ManageResetPrompt(vumarkOffScreen || OnlyHeldByTheDevice(instantiator), vumarkContentObject, uiResetPromptVumark, uiResetPromptVumark is { ActiveInHierarchy: true }, showVumarkResetPrompt ??= ShowVumarkResetPrompt, hideVumarkResetPrompt ??= HideVumarkResetPrompt, loading: false);

        if (!instantiator.loadingAssetSuccessful)
        {
            ShowVumarkAssetErrorPrompt();
        }

        if (instantiator.loadingAsset && found && uiLoadingObject is { ActiveInHierarchy: false })
        {
            ShowLoadingObject();
            World.Log.Info("Vumark Loading Object Enabled.");
        }
        else if (!instantiator.loadingAsset && found && (instantiator.wwwReq is null || DownloadPercent == 100f))
        {
            HideLoadingObject();
        }
    }

    // Searching is off while the error card is up, so another print in view would never be recognised: once the
    // print without content has left the view, searching resumes (which takes the card down) and the next one loads.
    private void ResumeAfterPrintWithoutContent(PrefabInstantiator instantiator, CloudHandler? cloud, bool scanning)
    {
        if (cloud is null || scanning || instantiator.loadingAssetSuccessful || instantiator.loadingAsset || !targetOffScreen
            || (imageTargetObject?.ChildCount ?? 0) > 0)
        {
            return;
        }

        World.Log.Info("The print whose content did not load left the view; searching again");
        cloud.ResetScanning();
    }

    // Extended tracking keeps the content shown while its print is out of view, and searching stays off while
    // content is placed: without the card the user could neither scan the print now in view nor start over.
    private static bool OnlyHeldByTheDevice(ContentInstantiator instantiator) =>
        instantiator.currentTrackingStatus == TrackableStatus.ExtendedTracked;

    private bool FollowLostTracking(ContentInstantiator instantiator, bool offScreen)
    {
        if (instantiator.mLostTracking == offScreen)
        {
            return offScreen;
        }

        World.Log.Info("Updating trackable status.");
        return instantiator.mLostTracking;
    }

    // The first rule that matches applies. Hiding with nothing placed looks at the prompt's own flag on both sides;
    // the other two rules use the side's own reading of "shown".
    private void ManageResetPrompt(bool offScreen, SceneObject? contentHolder, SceneObject? prompt, bool shown, Action show, Action hide, bool loading)
    {
        var placed = (contentHolder?.ChildCount ?? 0) + (loading ? 1 : 0);
        if (offScreen && placed == 0)
        {
            if (prompt is { ActiveSelf: true })
            {
                hide();
                World.Log.Info(ResetPromptHidden);
            }
        }
        else if (offScreen && placed > 0)
        {
            if (!shown)
            {
                show();
            }
        }
        else if (!offScreen && placed > 0 && shown)
        {
            hide();
            World.Log.Info(ResetPromptHidden);
        }
    }

    private bool ResetPromptSuppressed(ContentInstantiator? instantiator)
    {
        var marker = World.Find("InspectMarker");
        if (marker is null)
        {
            return false;
        }

        return marker.GetComponent<InspectMarker>() is { inspecting: true }
            || instantiator is { isSetToFullscreen: true }
            || instantiator is { isSetToMultiFullscreen: true };
    }

    private void SetFullscreen(bool value)
    {
        if (ActiveInstantiator is { } active)
        {
            active.isSetToFullscreen = value;
        }
    }

    private void SetBaseUI(bool shown)
    {
        uiMenuBurger?.SetActive(shown);
        uiBackPlate?.SetActive(shown);
        if (ImageInstantiator is { sandboxMode: true })
        {
            sandboxObject?.SetActive(shown);
        }
    }
}
