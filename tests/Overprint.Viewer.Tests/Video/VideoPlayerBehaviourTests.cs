/*
 * Follows a video component through its life: preparation, autoplay, taps, loss and return of the
 * print, full screen and the end of the clip. PlaceVideo returns while the clip is still
 * preparing, so a test that needs a ready video first steps until checksDone. Tap flags are picked
 * up by a later frame, whereas EnterFullScreenMode and ExitFullScreenMode act within the call, and
 * the assertions are placed accordingly. Besides the player, tests read the surface renderer, both
 * control sets, the rest of the scene and the log.
 */
using Overprint.Platform.Diagnostics;
using Overprint.Platform.Media;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Tracking;
using Overprint.Viewer.Components;
using Overprint.Viewer.Input;
using Overprint.Viewer.Video;
using Xunit;

namespace Overprint.Viewer.Tests.Video;

public sealed class VideoPlayerBehaviourTests
{
    private readonly VideoRig rig = new();

    private VideoPlayerBehaviour Video => rig.Get<VideoPlayerBehaviour>("VideoPlayer");

    private VideoPlayer Player => rig.Get<VideoPlayer>("VideoPlayer");

    private Renderer Surface => rig.Get<MeshRenderer>("VideoPlayer");

    private TappableBehaviour Taps => rig.Get<TappableBehaviour>("VideoPlayer");

    /// <summary>
    /// The first string goes into the video component's JSON and playerFields into the player's
    /// own, where it needs a leading comma. Not waiting here lets tests look at the preparing
    /// state.
    /// </summary>
    private VideoPlayerBehaviour PlaceVideo(string fields, long frames = 250, string playerFields = "")
    {
        rig.Place(VideoRig.StandardVideo(rig.Clip("/clips/film.mp4", frames), fields, playerFields));
        return Video;
    }

    /// <summary>
    /// While preparing, videoLength reads 2 and takes the clip's 250 frames once set up ends. Two
    /// seconds at 25 frames each come to frame 50, give or take two, which currentSecond turns back
    /// into 50 / 25 = 2.
    /// </summary>
    [Fact]
    public void Set_up_hides_the_surface_until_prepared_then_autoplay_shows_and_plays_and_the_second_follows_the_frame()
    {
        PlaceVideo("\"autoPlay\": true");
        rig.Step();

        Assert.Equal(2, Video.videoLength);
        Assert.False(Surface.Enabled);
        Assert.Contains(rig.T.LogLines, l => l.Level == LogLevel.Warning && l.Text == "ConfigureVideo was initialised");
        Assert.Contains(rig.T.LogLines, l => l.Level == LogLevel.Warning && l.Text == "Start event");

        rig.StepUntil(() => Video.checksDone);
        Assert.Equal(250, Video.videoLength);
        Assert.True(Surface.Enabled);
        Assert.True(Player.IsPlaying);

        rig.StepSeconds(2f);
        Assert.InRange(Video.currentFrame, 48, 52);
        Assert.Equal(Video.currentFrame / 25f, Video.currentSecond, 4);
        Assert.Same(Player.Texture, Surface.Material?.Texture);
    }

    [Fact]
    public void Without_autoplay_the_surface_stays_off_and_a_start_from_the_controls_is_paused_again_next_frame()
    {
        PlaceVideo("\"autoPlay\": false");
        rig.StepUntil(() => Video.checksDone);
        Assert.False(Surface.Enabled);
        Assert.False(Player.IsPlaying);

        // The toggle starts the player at once and the pause comes with the next frame, so both
        // states have to be asserted around the step.
        rig.Get<VideoControl_Object>("VideoControlGroup_Object").SignalPlayToggle();
        Assert.True(Player.IsPlaying);
        rig.Step();
        Assert.False(Player.IsPlaying);
    }

    [Fact]
    public void A_double_tap_during_preparation_is_acted_on_when_the_set_up_ends()
    {
        PlaceVideo("\"autoPlay\": true, \"allowFullscreen\": true");
        rig.Step();
        Taps.hasBeenDoubleTapped = true;
        // Guards the test itself: the tap must fall before set up ends, or the flag would be
        // handled in the ordinary way.
        Assert.False(Video.checksDone);

        rig.StepUntil(() => Video.checksDone);
        rig.Step();

        Assert.False(Taps.hasBeenDoubleTapped);
        Assert.True(Video.inFullScreen);
    }

    [Fact]
    public void A_double_tap_without_full_screen_allowed_is_consumed_and_does_nothing()
    {
        PlaceVideo("\"autoPlay\": true, \"allowFullscreen\": false");
        rig.StepUntil(() => Video.checksDone);
        Taps.hasBeenDoubleTapped = true;
        rig.Step();

        Assert.False(Taps.hasBeenDoubleTapped);
        Assert.False(Video.inFullScreen);
        Assert.True(rig.Background.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_lost_print_pauses_the_video_and_only_resume_when_retracked_plays_it_again(bool resume)
    {
        PlaceVideo($"\"autoPlay\": true, \"resumeWhenRetracked\": {(resume ? "true" : "false")}");
        rig.StepUntil(() => Video.checksDone);
        rig.StepSeconds(1f);
        var controls = rig.Named("PlayToggle");
        var before = Player.Frame;

        rig.SetStatus(TrackableStatus.NoPose);
        rig.Step();
        Assert.False(Player.IsPlaying);
        rig.StepSeconds(1f);
        // Playing on for a second would add 25 frames; one is allowed for the step in which the
        // loss is noticed.
        Assert.InRange(Player.Frame, before, before + 1);

        rig.SetStatus(TrackableStatus.ExtendedTracked);
        rig.Step();
        Assert.Equal(resume, Player.IsPlaying);
        Assert.Equal(resume, controls.ActiveSelf);
    }

    /// <summary>
    /// With resumeWhenRetracked unset, the pause is spent on the first loss. The video started by
    /// hand after it then plays through the second loss, checked over three frames.
    /// </summary>
    [Fact]
    public void Without_resume_only_the_first_loss_pauses_a_video_the_user_started_again()
    {
        PlaceVideo("\"autoPlay\": true");
        rig.StepUntil(() => Video.checksDone);
        rig.SetStatus(TrackableStatus.NoPose);
        rig.Step();
        Assert.False(Player.IsPlaying);

        rig.SetStatus(TrackableStatus.Tracked);
        Player.Play();
        rig.Step();
        rig.SetStatus(TrackableStatus.NoPose);
        rig.Step(3);
        Assert.True(Player.IsPlaying);
    }

    [Fact]
    public void Full_screen_takes_the_window_with_the_overlay_controls_and_gives_it_back_as_it_was()
    {
        PlaceVideo("\"autoPlay\": true, \"allowFullscreen\": true, \"resumeWhenRetracked\": true");
        rig.StepUntil(() => Video.checksDone);
        var controls = rig.Get<VideoControl_Object>("VideoControlGroup_Object");
        // The print controls are brought up first so that the exit can be seen to restore them.
        Taps.hasBeenTapped = true;
        rig.Step();
        Assert.True(controls.showingControls);

        Taps.hasBeenDoubleTapped = true;
        rig.Step();

        Assert.True(Video.inFullScreen);
        Assert.True(rig.Image.isSetToFullscreen);
        Assert.False(rig.Background.ActiveSelf);
        Assert.False(rig.Named("MenuButton").ActiveSelf);
        Assert.False(rig.Get<MeshRenderer>("Decor").Enabled);
        Assert.True(Surface.Enabled);
        // In full screen the picture is drawn at the camera's near plane, so the player needs a
        // target camera; on exit it goes back to the material of the surface and needs that
        // renderer again.
        Assert.Equal(VideoRenderMode.CameraNearPlane, Player.renderMode);
        Assert.Equal(VideoAspectRatio.FitInside, Player.aspectRatio);
        Assert.Same(rig.T.World.MainCamera, Player.targetCamera);
        Assert.Same(Player, rig.Overlay.linkedVideoPlayer);
        Assert.True(rig.Overlay.isStandardVideo);
        Assert.True(rig.Overlay.showingControls);
        Assert.Same(VideoRig.PauseSprite(rig.T), rig.Overlay.vidControl[0]!.sprite);
        Assert.Equal(1, rig.Lines("Sync control entities: Enter Fullscreen"));

        // Paused from the overlay, the print controls take the play symbol back with them.
        rig.Overlay.TogglePlay();
        // No frame is stepped from the toggle to the last assertion, so leaving must unlink the
        // overlay, restore the scene and carry the paused state to the print controls all within
        // the call.
        Video.ExitFullScreenMode();

        Assert.False(Video.inFullScreen);
        Assert.False(rig.Image.isSetToFullscreen);
        Assert.True(rig.Background.ActiveSelf);
        Assert.True(rig.Named("MenuButton").ActiveSelf);
        Assert.True(rig.Get<MeshRenderer>("Decor").Enabled);
        Assert.Equal(VideoRenderMode.MaterialOverride, Player.renderMode);
        Assert.Same(Surface, Player.targetMaterialRenderer);
        Assert.Null(rig.Overlay.linkedVideoPlayer);
        Assert.False(rig.Overlay.showingControls);
        Assert.False(rig.Named("VideoPlayPause").ActiveSelf);
        Assert.True(controls.showingControls);
        Assert.Same(VideoRig.PlaySprite(rig.T), rig.Get<SpriteRenderer>("PlayToggle").sprite);
    }

    /// <summary>
    /// Losing the print is put off rather than dropped while full screen lasts: leaving applies it
    /// at once, with no frame stepped between.
    /// </summary>
    [Fact]
    public void While_full_screen_a_lost_print_neither_pauses_the_video_nor_hides_it()
    {
        PlaceVideo("\"autoPlay\": true, \"allowFullscreen\": true");
        rig.StepUntil(() => Video.checksDone);
        Video.EnterFullScreenMode();
        rig.SetStatus(TrackableStatus.NoPose);
        rig.Step(5);

        Assert.True(Player.IsPlaying);
        Assert.True(Surface.Enabled);

        // Back from full screen with the print still away, the scene hides as lost.
        Video.ExitFullScreenMode();
        Assert.False(Surface.Enabled);
        Assert.True(rig.Image.mLostTracking);
    }

    /// <summary>
    /// The model hangs below the camera object, not the print, and has a child of its own, so
    /// hiding has to reach the whole branch. The print controls are not synced in this mode, hence
    /// the count of zero lines.
    /// </summary>
    [Fact]
    public void Full_screen_while_inspecting_hides_the_inspected_model_and_brings_it_back()
    {
        PlaceVideo("\"autoPlay\": true, \"allowFullscreen\": true");
        var marker = rig.T.CreateObject("InspectMarker").AddComponent<InspectMarker>();
        var pivot = rig.T.CreateObject("InspectRotatable", rig.T.World.Find("ARCamera"));
        var model = rig.T.CreateObject("Model", pivot).AddComponent<MeshRenderer>();
        var part = rig.T.CreateObject("Part", model.SceneObject).AddComponent<MeshRenderer>();
        rig.StepUntil(() => Video.checksDone);
        marker.inspecting = true;

        Video.EnterFullScreenMode();
        Assert.False(model.Enabled);
        Assert.False(part.Enabled);
        Assert.True(rig.Image.isSetToFullscreen);
        Assert.Equal(0, rig.Lines("Sync control entities: Enter Fullscreen"));

        Video.ExitFullScreenMode();
        Assert.True(model.Enabled);
        Assert.True(part.Enabled);
        Assert.False(rig.Image.isSetToFullscreen);
    }

    /// <summary>
    /// The clip lasts 25 frames, one second, so 1.5 seconds run past its end. Looping by the
    /// component still leaves full screen; looping by the player keeps it.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    public void The_end_of_the_clip_leaves_full_screen_unless_the_player_itself_loops(bool loopVideo, bool playerLoops, bool staysFullScreen)
    {
        PlaceVideo($"\"autoPlay\": true, \"allowFullscreen\": true, \"loopVideo\": {(loopVideo ? "true" : "false")}", frames: 25, playerFields: $", \"isLooping\": {(playerLoops ? "true" : "false")}");
        rig.StepUntil(() => Video.checksDone);
        Video.EnterFullScreenMode();
        rig.StepSeconds(1.5f);

        Assert.Equal(staysFullScreen, Video.inFullScreen);
        Assert.Equal(staysFullScreen, rig.Image.isSetToFullscreen);
    }

    [Fact]
    public void Loop_video_plays_again_from_the_start_when_the_clip_ends()
    {
        PlaceVideo("\"autoPlay\": true, \"loopVideo\": true", frames: 25);
        rig.StepUntil(() => Video.checksDone);
        rig.StepSeconds(1.5f);

        Assert.True(Player.IsPlaying);
        // Half a second into the second round is about frame 12, well inside the range; a video
        // stopped at its end would sit near 25.
        Assert.InRange(Video.currentFrame, 5, 20);
    }

    /// <summary>
    /// The first activation merely clears delayedInitialisation and configures nothing. The second
    /// configures the video, which takes some frames before playback, and a third finds it
    /// configured, so the log line count stays at 1.
    /// </summary>
    [Fact]
    public void Play_on_enable_with_delayed_initialisation_sets_up_only_at_the_second_activation()
    {
        PlaceVideo("\"playOnEnable\": true, \"delayedInitialisation\": true");
        var video = rig.Named("VideoPlayer");
        rig.Step(3);
        Assert.Equal(0, rig.Lines("ConfigureVideo was initialised"));
        Assert.False(Video.delayedInitialisation);

        video.SetActive(false);
        video.SetActive(true);
        rig.StepUntil(() => Player.IsPlaying);
        Assert.Equal(1, rig.Lines("ConfigureVideo was initialised"));
        Assert.True(Surface.Enabled);
        Assert.Same(VideoRig.PauseSprite(rig.T), rig.Get<SpriteRenderer>("PlayToggle").sprite);

        // Once set up, a later activation only plays.
        video.SetActive(false);
        video.SetActive(true);
        rig.Step();
        Assert.True(Player.IsPlaying);
        Assert.Equal(1, rig.Lines("ConfigureVideo was initialised"));
    }

    /// <summary>
    /// Set up does not end here, so a fixed count of frames is stepped in place of waiting for
    /// checksDone. The tap stays raised because flags are not consumed before that point.
    /// </summary>
    [Fact]
    public void A_clip_that_never_opens_leaves_the_video_preparing_with_its_taps_raised()
    {
        rig.Place(VideoRig.StandardVideo(rig.Clip("/clips/stuck.mp4", neverOpens: true), "\"autoPlay\": true"));
        rig.Step(2);
        Taps.hasBeenTapped = true;
        rig.Step(30);

        Assert.False(Video.checksDone);
        Assert.True(Taps.hasBeenTapped);
        Assert.False(Surface.Enabled);
    }

    [Fact]
    public void A_missing_instantiator_writes_its_line_and_leaves_the_video_paused_after_a_loss()
    {
        // Both changes precede PlaceVideo because set up does the search and logs its failure.
        // Without the instantiator the video does not resume after the loss, although
        // resumeWhenRetracked is true.
        rig.Tracked.currentlyTracked = Overprint.Viewer.Recognition.TrackedTypeLogic.TargetTypeTracked.None;
        rig.T.World.FindWithTag("VuMark")!.Tag = "Untagged";
        PlaceVideo("\"autoPlay\": true, \"resumeWhenRetracked\": true");
        rig.StepUntil(() => Video.checksDone);
        Assert.Equal(1, rig.Lines("Something went wrong when finding the VuMarkInstantiator"));

        rig.SetStatus(TrackableStatus.NoPose);
        rig.Step();
        rig.SetStatus(TrackableStatus.Tracked);
        rig.Step(3);
        Assert.False(Player.IsPlaying);
    }

    [Fact]
    public void The_touch_listener_finds_the_video_in_full_screen()
    {
        PlaceVideo("\"autoPlay\": true, \"allowFullscreen\": true");
        rig.StepUntil(() => Video.checksDone);
        Video.EnterFullScreenMode();
        var listener = rig.Get<TouchListener>("TouchListener");

        // The tap goes in through the platform rather than as a raised flag, and half a second is
        // left for the listener to handle it.
        rig.T.Tap(new System.Numerics.Vector2(10, 10));
        rig.StepSeconds(0.5f);

        Assert.True(rig.Overlay.showingControls);
        Assert.Same(Video, listener.fullscreenedVid);
        Assert.Same(rig.Overlay, listener.videoControl_UI);
    }

}
