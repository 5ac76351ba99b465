/*
 * Runs a video surface from a per-frame update that reacts to flags and to the player's state.
 * MultiVideoManager writes a clip's location to the player and then raises
 * clipChangedSuccessfully, which the update turns into a routine that prepares the clip, reads its
 * length and starts it. The update goes on to pause or resume with the print's visibility, leave
 * full screen at the end of the clip, handle a tap and lastly copy the player's frame. Entering
 * and leaving full screen mirror each other: the picture moves between surface and near plane, the
 * control state between the print's sprites and the VideoControl_UI overlay.
 */
using Overprint.Platform.Media;
using Overprint.Platform.Rendering;
using Overprint.Platform.Routines;
using Overprint.Platform.Scene;
using Overprint.Viewer.Content;
using Overprint.Viewer.Input;

namespace Overprint.Viewer.Video;

/// <summary>
/// The screen of a multi-clip video: it plays whichever clip its manager sets, pauses while the print is out of
/// view (resuming when it is back, if asked), reveals its print controls on a tap and takes the whole window on a
/// double tap when the clip's trigger allows it. The screen's parent is "MultiVideoScreen"; its controls are the
/// parent's second child.
/// </summary>
public sealed class MultiVideoPlayerBehaviour : Component, IMultiVideoPlayer
{
    public bool clipChangedSuccessfully;
    public bool allowFullscreen;
    public long currentFrame;
    /// <summary>
    /// In frames, not seconds; VideoControl_Object divides it by 25 to judge a forward step, so 250
    /// frames count as 10 seconds. The initial 2 differs from currentFrame's initial 0, so the end
    /// test does not hold on the starting values.
    /// </summary>
    public double videoLength = 2;
    private VideoControl_Object? videoControlComponent;
    private TappableBehaviour? tappableScript;
    public bool inFullScreen;
    /// <summary>
    /// Has to be set before OnCreated, which looks the instantiators up only when this is true;
    /// without one, tracking cannot restart the clip.
    /// </summary>
    public bool resumeWhenRetracked;
    /// <summary>
    /// True from a look-away pause until ResumeInARBehaviour sees the player playing again.
    /// </summary>
    private bool pauseIsOn;
    private PrefabInstantiator? imageInstantiator;
    private VuMarkInstantiator? vumarkInstantiator;
    private VideoPlayer? videoPlayerComponent;
    private SceneObject? backgroundPlane;
    private SceneObject? scanningUIManager;
    public bool playOnEnable;
    public bool checksDone;

    /// <inheritdoc />
    public bool InFullScreen => inFullScreen;

    private MeshRenderer? ScreenRenderer => SceneObject.GetComponent<MeshRenderer>();

    /// <summary>Takes the whole window, when the current clip allows it and it is not already there.</summary>
    public void OnDoubleTapped()
    {
        if (allowFullscreen && !inFullScreen)
        {
            EnterFullScreenMode();
        }
    }

    /// <summary>Draws the screen over the whole window and hides the rest of the scene and the camera image.</summary>
    public void EnterFullScreenMode()
    {
        var marker = FullScreenScene.InspectMarkerObject(World);
        var ui = FullScreenScene.ScanningUI(scanningUIManager);
        var inspecting = FullScreenScene.Inspecting(marker);
        if (!inspecting)
        {
            SyncVideoControls(false);
        }

        World.Log.Info("Entering fullscreen mode");
        // While this is set, PauseOnLookAway ignores a switched-off screen renderer and a single
        // tap no longer reveals the print controls.
        inFullScreen = true;
        ui?.SignalEnterMultiFullscreenMode();
        backgroundPlane?.SetActive(false);
        ui?.HideBaseUI();
        ui?.AltHideARScene(SceneObject);
        if (inspecting)
        {
            FullScreenScene.SetInspectedRenderers(World, ScreenRenderer, enabled: false, activeOnly: true);
        }

        if (videoPlayerComponent is not null)
        {
            FullScreenScene.ToNearPlane(videoPlayerComponent, World);
        }
    }

    /// <summary>Gives the window back: the clip returns to the screen and the scene shows as tracking allows.</summary>
    public void ExitFullScreenMode()
    {
        var marker = FullScreenScene.InspectMarkerObject(World);
        var ui = FullScreenScene.ScanningUI(scanningUIManager);
        var inspecting = FullScreenScene.Inspecting(marker);
        SyncVideoControls(true);
        CheckARComponentsOnRetracked();
        if (inspecting)
        {
            World.Log.Info("Leaving fullscreen mode");
        }

        inFullScreen = false;
        if (videoPlayerComponent is not null)
        {
            FullScreenScene.ToMaterial(videoPlayerComponent, ScreenRenderer);
        }

        ui?.SignalExitMultiFullscreenMode();
        backgroundPlane?.SetActive(true);
        ui?.ShowBaseUI();
        if (inspecting)
        {
            // Unlike the hiding on entry, this includes inactive objects, so a renderer whose
            // object was deactivated in the meantime is switched back on too.
            FullScreenScene.SetInspectedRenderers(World, ScreenRenderer, enabled: true, activeOnly: false);
        }

        ui?.CheckToShowARScene();
    }

    protected override void OnCreated()
    {
        videoPlayerComponent = SceneObject.GetComponent<VideoPlayer>();
        var parent = SceneObject.Parent;
        // VideoControl_Object in turn takes its player from the parent's first child, so the order
        // of the children matters. With fewer than two children this stays null and the control
        // calls are skipped.
        videoControlComponent = parent is { ChildCount: > 1 } ? parent.GetChild(1).GetComponent<VideoControl_Object>() : null;
        tappableScript = SceneObject.AddComponent<TappableBehaviour>();
        backgroundPlane = World.Find("BackgroundPlane");
        scanningUIManager = World.Find("ScanningUIManager");
        if (resumeWhenRetracked)
        {
            (imageInstantiator, vumarkInstantiator) = FullScreenScene.Instantiators(World);
        }

        // A player that already has a location starts without waiting for the manager.
        if (videoPlayerComponent is { Location.Length: > 0 })
        {
            StartRoutine(PrepareVideo());
        }

        checksDone = true;
    }

    protected override void OnActivated()
    {
        if (playOnEnable)
        {
            StartRoutine(ManagePlayOnEnable());
        }
    }

    protected override void OnUpdate()
    {
        if (clipChangedSuccessfully)
        {
            // Cleared before the routine starts, so one clip change prepares the clip once.
            clipChangedSuccessfully = false;
            StartRoutine(PrepareVideo());
        }

        if (!pauseIsOn)
        {
            PauseOnLookAway();
        }
        else if (resumeWhenRetracked)
        {
            ResumeInARBehaviour();
        }

        // Compares the frame copied by an earlier update, since TrackFrames runs last. For a
        // 250-frame clip, one update stores frame 250 and the next finds 250 == 250 and leaves
        // full screen.
        if (allowFullscreen && inFullScreen && videoLength == currentFrame)
        {
            ExitFullScreenMode();
        }

        TapListener();

        // The player stops playing in the frame it reaches the end, so the end frame is copied too: without it
        // the end of the clip would never be seen and full screen never left.
        if (videoPlayerComponent is { IsPlaying: true } || (videoPlayerComponent is { IsPrepared: true } player && player.Frame == player.FrameCount))
        {
            TrackFrames();
        }
    }

    private IEnumerator<Wait> PrepareVideo()
    {
        if (videoPlayerComponent is not { } player)
        {
            yield break;
        }

        player.Prepare();
        while (!player.IsPrepared)
        {
            yield return Wait.NextFrame;
        }

        // The frame count is read only once the player reports itself prepared, and before
        // playback starts, so the end test has this clip's length.
        videoLength = player.FrameCount;
        player.Play();
        World.Analytics.LogEvent(player.IsPlaying ? "MULTIVIDEO_PREPARED" : "MULTIVIDEO_PREPARE_FAIL", new Dictionary<string, string> { ["VideoURL"] = player.Location });
    }

    private IEnumerator<Wait> ManagePlayOnEnable()
    {
        // Activation may come before OnCreated has found the controls, so this waits for its last
        // step.
        while (!checksDone)
        {
            yield return Wait.NextFrame;
        }

        if (ScreenRenderer is { } screen)
        {
            screen.Enabled = true;
        }

        // This is a toggle: it starts a paused player but pauses one that is already playing.
        videoControlComponent?.SignalPlayToggle();
    }

    private void TapListener()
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
                OnDoubleTapped();
                break;
        }
    }

    private void OnTapped()
    {
        if (!inFullScreen)
        {
            // The playing state picks the symbol: pause while the clip plays, play while it does
            // not.
            videoControlComponent?.VideoControlReveal(videoPlayerComponent is { IsPlaying: true });
        }
    }

    /// <summary>
    /// The player cannot be null here, because both halves of the test in OnUpdate match only an
    /// existing one.
    /// </summary>
    private void TrackFrames() => currentFrame = videoPlayerComponent!.Frame;

    private void PauseOnLookAway()
    {
        // The screen's own renderer being off is taken as the print being out of view. A clip that
        // is not playing is left alone, so a pause made by the user does not set pauseIsOn.
        if (videoPlayerComponent is { IsPlaying: true } && ScreenRenderer is { Enabled: false } && !inFullScreen)
        {
            pauseIsOn = true;
            videoPlayerComponent.Pause();
        }
    }

    private void ResumeInARBehaviour()
    {
        // The look-up fills at most one of the two, so this picks whichever was found, or null.
        ContentInstantiator? instantiator = imageInstantiator is not null ? imageInstantiator : vumarkInstantiator;
        if (instantiator is not null && FullScreenScene.Retracked(instantiator))
        {
            videoControlComponent?.EnableRenderCollider();
            videoPlayerComponent?.Play();
        }

        // The pause ends only when the player reports playing, so Play is tried again on later
        // updates while the target stays tracked. A start through the print controls ends it as
        // well.
        if (videoPlayerComponent is { IsPlaying: true })
        {
            pauseIsOn = false;
        }
    }

    /// <summary>
    /// Hands the play or pause symbol and the visibility of the controls to the overlay on entry
    /// and back to the print on exit, so both show the same state. Without an overlay in the scene
    /// it does nothing.
    /// </summary>
    private void SyncVideoControls(bool isExit)
    {
        var overlay = World.FindObjectOfType<VideoControl_UI>();
        if (overlay is null)
        {
            return;
        }

        if (!isExit)
        {
            overlay.linkedVideoPlayer = videoPlayerComponent;
            if (overlay.vidControl.Length > 0 && overlay.vidControl[0] is { } image && videoControlComponent?.controlSprite[0] is { } sprite)
            {
                image.sprite = sprite.sprite;
            }

            overlay.isStandardVideo = false;
            if (videoControlComponent is { showingControls: true })
            {
                overlay.VideoControlReveal();
            }

            return;
        }

        // Unlinks the player, so the overlay no longer refers to this video once the window is
        // given back.
        overlay.linkedVideoPlayer = null;
        if (overlay.vidControl.Length > 0 && overlay.vidControl[0] is { } shown && videoControlComponent?.controlSprite[0] is { } print)
        {
            print.sprite = shown.sprite;
        }

        if (overlay.showingControls)
        {
            overlay.showingControls = false;
            overlay.QuickHideControls_UI();
            // Revealing also restarts the idle count, so the print controls get their full showing
            // time after full screen.
            videoControlComponent?.VideoControlReveal(videoPlayerComponent is { IsPlaying: true });
        }
    }

    /// <summary>
    /// Only makes the controls visible and hittable again; unlike ResumeInARBehaviour it does not
    /// start the clip.
    /// </summary>
    private void CheckARComponentsOnRetracked()
    {
        ContentInstantiator? instantiator = imageInstantiator is not null ? imageInstantiator : vumarkInstantiator;
        if (instantiator is not null && FullScreenScene.Retracked(instantiator))
        {
            videoControlComponent?.EnableRenderCollider();
        }
    }
}
