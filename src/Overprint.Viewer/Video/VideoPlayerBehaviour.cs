/*
 * Runs one video on a print from states polled in OnUpdate. ConfigureVideo, started by OnStart or,
 * with playOnEnable, through WaitForPreparation on activation, prepares the player and sets
 * checksDone last; until then an update does nothing. After that an update reads the current frame
 * first, then handles looping, pausing, resuming and leaving full screen, which share
 * currentFrame, videoLength, pauseIsOn and inFullScreen. Single taps lead to the print controls,
 * double taps to full screen. SyncVideoControls hands the player and the button symbol to the
 * overlay on entry and takes them back on exit.
 */
using Overprint.Platform.Media;
using Overprint.Platform.Rendering;
using Overprint.Platform.Routines;
using Overprint.Platform.Scene;
using Overprint.Viewer.Content;
using Overprint.Viewer.Input;

namespace Overprint.Viewer.Video;

/// <summary>
/// A video on the print: prepares its clip, shows and plays it, follows its frame and second for content tied to
/// it, pauses while its print is out of view (and resumes when it is back, if asked), and takes the whole window on a
/// double tap. The video is the first child of its set; the set's "VideoControlGroup_Object" holds its print controls.
/// </summary>
public sealed class VideoPlayerBehaviour : Component, IVideoPlayer
{
    public long currentFrame;
    /// <summary>
    /// Counted in frames, not seconds: ConfigureVideo replaces the initial 2 with the player's
    /// FrameCount, so it compares directly with currentFrame.
    /// </summary>
    public double videoLength = 2;
    public float currentSecond;
    private TappableBehaviour? tappableScript;
    private VideoControl_Object? videoControlComponent;
    private SceneObject? parent;
    public bool checksDone;
    public bool autoPlay;
    public bool loopVideo;
    public bool allowFullscreen;
    private VideoPlayer? videoPlayerComponent;
    private SceneObject? backgroundPlane;
    private SceneObject? scanningUIManager;
    public bool inFullScreen;
    public bool resumeWhenRetracked;
    /// <summary>
    /// Set when PauseOnLookAway has paused the video, so a pause made by the user does not lead to
    /// an automatic resume. ResumeInARBehaviour clears it.
    /// </summary>
    private bool pauseIsOn;
    private PrefabInstantiator? imageInstantiator;
    private VuMarkInstantiator? vumarkInstantiator;
    public bool playOnEnable;
    /// <summary>
    /// With playOnEnable, makes the first activation do nothing but clear this flag; the next one
    /// starts the preparation.
    /// </summary>
    public bool delayedInitialisation;

    /// <inheritdoc />
    public bool InFullScreen => inFullScreen;

    private Renderer? OwnRenderer => SceneObject.GetComponent<Renderer>();

    /// <summary>Shows the print controls with the symbol of the video's state; nothing in full screen.</summary>
    public void OnTapped()
    {
        if (!inFullScreen)
        {
            videoControlComponent?.VideoControlReveal(videoPlayerComponent is { IsPlaying: true });
        }
    }

    /// <summary>Takes the whole window, when allowed and not already there.</summary>
    public void OnDoubleTapped()
    {
        if (allowFullscreen && !inFullScreen)
        {
            EnterFullScreenMode();
        }
    }

    /// <summary>Draws the video over the whole window and hides the rest of the scene and the camera image.</summary>
    public void EnterFullScreenMode()
    {
        var marker = FullScreenScene.InspectMarkerObject(World);
        var ui = FullScreenScene.ScanningUI(scanningUIManager);
        var inspecting = FullScreenScene.Inspecting(marker);
        // While inspecting, the overlay gets no player, so its buttons leave this video alone.
        if (!inspecting)
        {
            SyncVideoControls(false);
        }

        World.Log.Info("Entering fullscreen mode");
        inFullScreen = true;
        // The signal depends on whether a marker object exists, whereas the control sync and the
        // renderer changes depend on whether it is being inspected; the two tests are not
        // interchangeable.
        if (marker is null)
        {
            ui?.SignalEnterFullscreenMode();
        }
        else
        {
            ui?.SignalEnterInspectMode();
        }

        backgroundPlane?.SetActive(false);
        ui?.HideBaseUI();
        ui?.AltHideARScene(SceneObject);
        if (inspecting)
        {
            FullScreenScene.SetInspectedRenderers(World, OwnRenderer, enabled: false, activeOnly: true);
        }

        if (videoPlayerComponent is not null)
        {
            FullScreenScene.ToNearPlane(videoPlayerComponent, World);
        }
    }

    /// <summary>Gives the window back: the video returns to its surface and the scene shows as tracking allows.</summary>
    public void ExitFullScreenMode()
    {
        var marker = FullScreenScene.InspectMarkerObject(World);
        var ui = FullScreenScene.ScanningUI(scanningUIManager);
        var inspecting = FullScreenScene.Inspecting(marker);
        SyncVideoControls(true);
        CheckARComponentsOnRetracked();
        inFullScreen = false;
        if (videoPlayerComponent is not null)
        {
            FullScreenScene.ToMaterial(videoPlayerComponent, OwnRenderer);
        }

        if (marker is null)
        {
            ui?.SignalExitFullscreenMode();
        }
        else
        {
            ui?.SignalExitInspectMode();
        }

        backgroundPlane?.SetActive(true);
        ui?.ShowBaseUI();
        if (marker is not null && inspecting)
        {
            FullScreenScene.SetInspectedRenderers(World, OwnRenderer, enabled: true, activeOnly: false);
        }

        ui?.CheckToShowARScene();
    }

    protected override void OnActivated()
    {
        if (!playOnEnable)
        {
            return;
        }

        if (delayedInitialisation)
        {
            delayedInitialisation = false;
        }
        else if (checksDone)
        {
            // Preparation is done once; a later activation just plays the player that is already
            // configured.
            videoPlayerComponent?.Play();
        }
        else
        {
            StartRoutine(WaitForPreparation());
        }
    }

    protected override void OnStart()
    {
        // With playOnEnable, OnActivated owns the preparation; starting it here too would run
        // ConfigureVideo twice and add a second TappableBehaviour.
        if (!playOnEnable)
        {
            World.Log.Warning("Start event");
            StartRoutine(ConfigureVideo());
        }
    }

    protected override void OnUpdate()
    {
        TapListener();
        if (!checksDone)
        {
            return;
        }

        // Must come before LoopListener and CheckForFullScreenReset, which compare the frame
        // stored here with videoLength.
        TrackFrames();
        LoopListener();
        if (!pauseIsOn)
        {
            PauseOnLookAway();
        }
        else if (resumeWhenRetracked)
        {
            ResumeInARBehaviour();
        }

        if (allowFullscreen && inFullScreen)
        {
            CheckForFullScreenReset();
        }
    }

    /// <summary>
    /// Finds the print controls among the siblings, prepares the player and waits for it over as
    /// many frames as it takes. The renderer is disabled at the start and enabled again here just
    /// for autoPlay; WaitForPreparation enables it on the playOnEnable path.
    /// </summary>
    private IEnumerator<Wait> ConfigureVideo()
    {
        World.Log.Warning("ConfigureVideo was initialised");
        if (OwnRenderer is { } hidden)
        {
            hidden.Enabled = false;
        }

        parent = SceneObject.Parent;
        if (parent is not null)
        {
            foreach (var child in parent.Children)
            {
                if (child.Name == "VideoControlGroup_Object")
                {
                    videoControlComponent = child.GetComponent<VideoControl_Object>();
                }
            }
        }

        videoPlayerComponent ??= SceneObject.GetComponent<VideoPlayer>();
        videoPlayerComponent?.Prepare();
        tappableScript = SceneObject.AddComponent<TappableBehaviour>();
        // A missing player also fails this pattern, so without one the wait never ends, checksDone
        // stays false and updates keep doing nothing.
        while (videoPlayerComponent is not { IsPrepared: true })
        {
            yield return Wait.NextFrame;
        }

        // Read after the wait, once the player reports that it is prepared.
        videoLength = videoPlayerComponent.FrameCount;
        if (allowFullscreen)
        {
            backgroundPlane = World.Find("BackgroundPlane");
            scanningUIManager = World.Find("ScanningUIManager");
        }

        // Without this flag both instantiators stay null, and CheckARComponentsOnRetracked then
        // has nothing to check and does nothing.
        if (resumeWhenRetracked)
        {
            (imageInstantiator, vumarkInstantiator) = FullScreenScene.Instantiators(World);
        }

        if (autoPlay)
        {
            if (OwnRenderer is { } shown)
            {
                shown.Enabled = true;
            }

            videoPlayerComponent.Play();
        }

        // Set last because it opens the update loop: by now videoLength holds the real frame count
        // and the scene objects have been looked up.
        checksDone = true;
    }

    private IEnumerator<Wait> WaitForPreparation()
    {
        StartRoutine(ConfigureVideo());
        while (!checksDone)
        {
            yield return Wait.NextFrame;
        }

        if (OwnRenderer is { } shown)
        {
            shown.Enabled = true;
        }

        // Starts playback through the print controls rather than on the player directly.
        videoControlComponent?.SignalPlayToggle();
    }

    private void TapListener()
    {
        if (tappableScript is null || !checksDone)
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

    private void TrackFrames()
    {
        if (videoPlayerComponent is null)
        {
            return;
        }

        currentFrame = videoPlayerComponent.Frame;
        // Frame 75 at 25 frames per second gives 3 seconds.
        currentSecond = currentFrame / (float)videoPlayerComponent.FrameRate;
    }

    private void LoopListener()
    {
        if (videoLength == currentFrame && loopVideo)
        {
            videoPlayerComponent?.Play();
        }
    }

    /// <summary>
    /// Takes a disabled renderer as the sign that the print is out of view. Full screen is excluded
    /// because the video is then drawn at the near plane, so its renderer's state says nothing
    /// about whether it can be seen.
    /// </summary>
    private void PauseOnLookAway()
    {
        if (videoPlayerComponent is { IsPlaying: true } && OwnRenderer is { Enabled: false } && !inFullScreen)
        {
            pauseIsOn = true;
            videoPlayerComponent.Pause();
        }
    }

    private void ResumeInARBehaviour()
    {
        ContentInstantiator? instantiator = imageInstantiator is not null ? imageInstantiator : vumarkInstantiator;
        if (instantiator is not null && FullScreenScene.Retracked(instantiator))
        {
            videoControlComponent?.EnableRenderCollider();
            videoPlayerComponent?.Play();
        }

        // The flag falls when the player reports that it is playing, not when Play is called, so a
        // start that takes several frames is tried again on each update. Playback started by other
        // means ends the look-away pause as well.
        if (videoPlayerComponent is { IsPlaying: true })
        {
            pauseIsOn = false;
        }
    }

    private void CheckForFullScreenReset()
    {
        // Tests the player's own isLooping, not this component's loopVideo, which LoopListener
        // uses.
        if (inFullScreen && videoLength == currentFrame && videoPlayerComponent is { isLooping: false })
        {
            CheckARComponentsOnRetracked();
            ExitFullScreenMode();
        }
    }

    private void SyncVideoControls(bool isExit)
    {
        var overlay = World.FindObjectOfType<VideoControl_UI>();
        if (overlay is null)
        {
            return;
        }

        if (!isExit)
        {
            World.Log.Info("Sync control entities: Enter Fullscreen");
            // Must be set before VideoControlReveal below, which picks the play or pause symbol
            // from the linked player.
            overlay.linkedVideoPlayer = videoPlayerComponent;
            if (overlay.vidControl.Length > 0 && overlay.vidControl[0] is { } image && videoControlComponent?.controlSprite[0] is { } sprite)
            {
                image.sprite = sprite.sprite;
            }

            overlay.isStandardVideo = true;
            // Carries visibility over: the overlay's buttons appear at once if the print's were
            // showing, otherwise they wait for a reveal.
            if (videoControlComponent is { showingControls: true })
            {
                overlay.VideoControlReveal();
            }

            return;
        }

        World.Log.Info("Sync control entities: Exit Fullscreen");
        overlay.linkedVideoPlayer = null;
        if (overlay.vidControl.Length > 0 && overlay.vidControl[0] is { } shown && videoControlComponent?.controlSprite[0] is { } print)
        {
            print.sprite = shown.sprite;
        }

        if (overlay.showingControls)
        {
            // QuickHideControls_UI stops the fade routine that would otherwise clear this flag.
            // Left true, it would make the overlay's next VideoControlReveal return early, with
            // its buttons still inactive.
            overlay.showingControls = false;
            overlay.QuickHideControls_UI();
            videoControlComponent?.VideoControlReveal(videoPlayerComponent is { IsPlaying: true });
        }
    }

    private void CheckARComponentsOnRetracked()
    {
        // The image instantiator wins when both exist, the same choice as in ResumeInARBehaviour.
        ContentInstantiator? instantiator = imageInstantiator is not null ? imageInstantiator : vumarkInstantiator;
        if (instantiator is not null && FullScreenScene.Retracked(instantiator))
        {
            videoControlComponent?.EnableRenderCollider();
        }
    }
}
