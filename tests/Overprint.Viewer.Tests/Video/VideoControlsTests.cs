/*
 * Checks the two control sets of a video, the sprites beside it on the print and the overlay used
 * in full screen, which drive one shared player. Tests that need a clip call PlaceVideo, which
 * places an autoplaying video and steps frames until its set up is done. They then call the
 * controls directly, or raise a tap flag and step a frame for it to be polled, and read the player
 * and the sprites. Frames are stepped at 60 a second, while clips run at 25.
 */
using Overprint.Platform.Media;
using Overprint.Platform.Physics;
using Overprint.Platform.Rendering;
using Overprint.Platform.Tracking;
using Overprint.Viewer.Input;
using Overprint.Viewer.Video;
using Xunit;

namespace Overprint.Viewer.Tests.Video;

public sealed class VideoControlsTests
{
    private readonly VideoRig rig = new();

    private VideoControl_Object Controls => rig.Get<VideoControl_Object>("VideoControlGroup_Object");

    private VideoPlayer Player => rig.Get<VideoPlayer>("VideoPlayer");

    private SpriteRenderer Toggle => rig.Get<SpriteRenderer>("PlayToggle");

    private void PlaceVideo(long frames = 250, bool controlsEnabled = true)
    {
        var json = VideoRig.StandardVideo(rig.Clip("/clips/film.mp4", frames), "\"autoPlay\": true, \"allowFullscreen\": true");
        if (!controlsEnabled)
        {
            // The replacement has to match the template's text exactly, down to the space after
            // the colon; with no match the controls would silently stay on.
            json = json.Replace("\"enableControlSystem\": true", "\"enableControlSystem\": false", StringComparison.Ordinal);
        }

        rig.Place(json);
        rig.StepUntil(() => rig.Get<VideoPlayerBehaviour>("VideoPlayer").checksDone);
    }

    /// <summary>
    /// Callers compare times to three decimals, so they rely on the sought time still standing
    /// after this one step.
    /// </summary>
    private void SeekTo(double seconds)
    {
        Player.Time = seconds;
        rig.Step();
    }

    [Fact]
    public void The_print_controls_start_hidden_show_opaque_for_three_to_four_seconds_then_fade_in_ten_steps()
    {
        PlaceVideo();
        Assert.False(Toggle.SceneObject.ActiveSelf);
        Assert.Equal(0f, Toggle.color.A);

        Controls.VideoControlReveal(true);
        Assert.True(Toggle.SceneObject.ActiveSelf);
        Assert.Same(VideoRig.PauseSprite(rig.T), Toggle.sprite);
        // StepUntil gives the number of frames stepped, so 210 would be 3.5 seconds. The upper
        // bound leaves three frames beyond four seconds.
        var opaque = rig.StepUntil(() => Toggle.color.A < 1f) / 60f;
        Assert.InRange(opaque, 3f, 4.05f);

        // Alpha has already dropped below 1 here, so this counts what is left of the fade: 24 to
        // 36 frames until the object is switched off.
        var fading = rig.StepUntil(() => !Toggle.SceneObject.ActiveSelf) / 60f;
        Assert.InRange(fading, 0.4f, 0.6f);
        Assert.False(Controls.showingControls);
        Assert.False(rig.Named("Forward").ActiveSelf);
    }

    /// <summary>
    /// Two seconds are spent before the action. Had the count gone on instead of restarting, one to
    /// two seconds would be left, under the lower bound of three.
    /// </summary>
    [Fact]
    public void An_action_restarts_the_idle_count_and_during_the_fade_restores_full_opacity()
    {
        PlaceVideo();
        Controls.VideoControlReveal(true);
        rig.StepSeconds(2f);
        Controls.SignalPlayToggle();
        var opaque = rig.StepUntil(() => Toggle.color.A < 1f) / 60f;
        Assert.InRange(opaque, 3f, 4.05f);

        // 0.2 seconds is shorter than the shortest fade accepted above, so the reveal lands in the
        // middle of it.
        rig.StepSeconds(0.2f);
        Controls.VideoControlReveal(Player.IsPlaying);
        Assert.Equal(1f, Toggle.color.A);
        Assert.InRange(rig.StepUntil(() => Toggle.color.A < 1f) / 60f, 3f, 4.05f);
    }

    [Fact]
    public void The_toggle_pauses_and_plays_with_the_symbol_of_what_a_press_does_next()
    {
        PlaceVideo();
        Controls.SignalPlayToggle();
        Assert.False(Player.IsPlaying);
        Assert.Same(VideoRig.PlaySprite(rig.T), Toggle.sprite);

        Controls.SignalPlayToggle();
        Assert.True(Player.IsPlaying);
        Assert.Same(VideoRig.PauseSprite(rig.T), Toggle.sprite);
    }

    [Fact]
    public void A_tap_on_a_control_sprite_acts_and_a_double_tap_is_left_alone()
    {
        PlaceVideo();
        Controls.VideoControlReveal(true);
        var button = rig.Get<TappableBehaviour>("PlayToggle");
        button.hasBeenDoubleTapped = true;
        rig.Step();
        Assert.True(Player.IsPlaying);
        Assert.True(button.hasBeenDoubleTapped);

        // The double tap flag is still raised at this point, so a pending one must not block the
        // single tap.
        button.hasBeenTapped = true;
        rig.Step();
        Assert.False(button.hasBeenTapped);
        Assert.False(Player.IsPlaying);
    }

    /// <summary>
    /// Five seconds cover the longest count and fade, 4.05 plus 0.6, so switching the set off in
    /// between must not leave the controls stranded in view.
    /// </summary>
    [Fact]
    public void Controls_showing_when_their_video_set_is_switched_off_and_on_again_still_fade()
    {
        PlaceVideo();
        Controls.VideoControlReveal(true);
        rig.Step();
        var set = rig.Named("StandardVideoSet");
        set.SetActive(false);
        rig.Step();
        set.SetActive(true);

        rig.StepSeconds(5f);
        Assert.False(Controls.showingControls);
        Assert.False(Toggle.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The fade ends while the scene is hidden, by full screen or by a lost print. The next reveal
    /// must switch on renderer and collider alike, since a sprite without its collider would be
    /// seen but not tappable. At 5000 frames the clip lasts 200 seconds and cannot end meanwhile.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Print_controls_that_faded_while_the_scene_was_hidden_show_and_take_taps_at_the_next_reveal(bool throughFullScreen)
    {
        PlaceVideo(frames: 5000);
        Controls.VideoControlReveal(true);
        var video = rig.Get<VideoPlayerBehaviour>("VideoPlayer");
        if (throughFullScreen)
        {
            video.EnterFullScreenMode();
            rig.StepSeconds(5f);
            video.ExitFullScreenMode();
        }
        else
        {
            rig.SetStatus(TrackableStatus.NoPose);
            rig.StepSeconds(5f);
            rig.SetStatus(TrackableStatus.Tracked);
        }

        rig.Step();
        Assert.False(Controls.showingControls);

        Controls.VideoControlReveal(true);
        Assert.All(Controls.controlSprite, sprite =>
        {
            Assert.True(sprite!.Enabled);
            Assert.True(sprite.SceneObject.GetComponent<Collider>()!.Enabled);
        });
    }

    /// <summary>
    /// 4 - 10 and 10 - 10 both come out below 0.1 and are held there; 14 - 10 gives 4. The player
    /// is sought again before the overlay's turn because the first rewind moved it.
    /// </summary>
    [Theory]
    [InlineData(4.0, 0.1)]
    [InlineData(10.0, 0.1)]
    [InlineData(14.0, 4.0)]
    public void Rewind_goes_ten_seconds_back_or_to_a_tenth_of_a_second_and_plays_on_both_sets(double at, double expected)
    {
        PlaceVideo(frames: 500);
        SeekTo(at);
        Controls.SignalRewind();
        Assert.Equal(expected, Player.Time, 3);
        Assert.True(Player.IsPlaying);

        var video = rig.Get<VideoPlayerBehaviour>("VideoPlayer");
        video.EnterFullScreenMode();
        SeekTo(at);
        rig.Overlay.RewindByTen();
        Assert.Equal(expected, Player.Time, 3);
        Assert.True(Player.IsPlaying);
        Assert.Same(VideoRig.PauseSprite(rig.T), rig.Overlay.vidControl[0]!.sprite);
    }

    /// <summary>
    /// 5 + 10 = 15 lies past the 10-second end, so the player is put 0.2 seconds, or five frames,
    /// before it.
    /// </summary>
    [Fact]
    public void Overlay_forward_past_the_end_stops_just_before_it_paused_and_says_where()
    {
        PlaceVideo(frames: 250);
        var video = rig.Get<VideoPlayerBehaviour>("VideoPlayer");
        video.EnterFullScreenMode();
        SeekTo(5);

        rig.Overlay.ForwardByTen();

        Assert.Equal(9.8, Player.Time, 3);
        Assert.False(Player.IsPlaying);
        Assert.Equal(1, rig.Lines("New Time = 9.8"));
        Assert.Same(VideoRig.PlaySprite(rig.T), rig.Overlay.vidControl[0]!.sprite);
    }

    [Fact]
    public void Overlay_forward_within_the_clip_plays_on_from_ten_seconds_later()
    {
        PlaceVideo(frames: 500);
        rig.Get<VideoPlayerBehaviour>("VideoPlayer").EnterFullScreenMode();
        SeekTo(1);

        rig.Overlay.ForwardByTen();

        Assert.Equal(11, Player.Time, 3);
        Assert.True(Player.IsPlaying);
        Assert.Same(VideoRig.PauseSprite(rig.T), rig.Overlay.vidControl[0]!.sprite);
    }

    /// <summary>
    /// 5 + 10 = 15 fits in the 20-second clip, while the next press would reach 25.
    /// </summary>
    [Fact]
    public void Print_forward_past_the_end_leaves_the_video_paused_and_within_it_plays_on()
    {
        PlaceVideo(frames: 500);
        SeekTo(5);
        Controls.SignalForward();
        Assert.Equal(15, Player.Time, 3);
        Assert.True(Player.IsPlaying);

        Controls.SignalForward();
        Assert.False(Player.IsPlaying);
    }

    [Fact]
    public void With_the_control_system_off_the_print_controls_stay_hidden_and_inert()
    {
        PlaceVideo(controlsEnabled: false);
        Controls.VideoControlReveal(true);
        Controls.SignalPlayToggle();
        Controls.EnableRenderCollider();

        Assert.False(Controls.showingControls);
        Assert.True(Player.IsPlaying);
    }

    [Fact]
    public void The_overlay_without_a_linked_video_shows_play_and_its_buttons_do_nothing()
    {
        var overlay = rig.Overlay;
        overlay.VideoControlReveal();
        overlay.TogglePlay();
        overlay.ForwardByTen();
        overlay.RewindByTen();

        Assert.True(overlay.showingControls);
        Assert.Same(VideoRig.PlaySprite(rig.T), overlay.vidControl[0]!.sprite);

        // Hiding quickly switches the object off and clears the alpha but leaves showingControls
        // true, so after it the flag does not tell what is visible.
        overlay.QuickHideControls_UI();
        Assert.False(rig.Named("VideoPlayPause").ActiveSelf);
        Assert.Equal(0f, overlay.vidControl[2]!.color.A);
        Assert.True(overlay.showingControls);
    }
}
