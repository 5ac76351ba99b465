/*
 * Covers what depends on a video without being its controls: an object shown between two seconds
 * of playback, taps switched off during play, a movie opened by a tap and a surface scaled from
 * entered sizes. PlaceMovie sets a test's own JSON objects beside an autoplaying video and waits
 * for its set up; tests then move the player or raise a tap and step frames. The outcome is read
 * from active and tap flags and from the log lines, events and movies the rig records.
 */
using System.Numerics;
using Overprint.Platform.Media;
using Overprint.Platform.Rendering;
using Overprint.Platform.Services;
using Overprint.Platform.Tracking;
using Overprint.Viewer.Input;
using Overprint.Viewer.Recognition;
using Overprint.Viewer.Video;
using Xunit;

namespace Overprint.Viewer.Tests.Video;

public sealed class VideoLinkedContentTests
{
    private readonly VideoRig rig = new();

    private VideoPlayer Player => rig.Get<VideoPlayer>("VideoPlayer");

    private VideoPlayerBehaviour Video => rig.Get<VideoPlayerBehaviour>("VideoPlayer");

    /// <summary>
    /// The text passed in lands in a children array after a comma, so it must hold at least one
    /// object; several are joined with commas.
    /// </summary>
    private static string Movie(string extra) => $$"""
        {
          "name": "Content",
          "children": [
            {
              "name": "StandardVideoSet",
              "children": [
                {
                  "name": "VideoPlayer",
                  "components": [
                    { "type": "MeshRenderer" },
                    { "type": "VideoPlayer", "fields": { "clip": "/clips/film.mp4" } },
                    { "type": "VideoPlayerBehaviour", "fields": { "autoPlay": true } }
                  ]
                }
              ]
            },
            {{extra}}
          ]
        }
        """;

    private static string Slave(string components = "") => $$"""
        { "name": "Star", "components": [ { "type": "MeshRenderer" }, { "type": "HideOnLoadBehaviour" } {{components}} ] }
        """;

    /// <summary>
    /// A disappear second of 0 stands for none, as the tests below use it. Extra fields need a
    /// leading comma, like the extra components of Slave, because they follow existing entries.
    /// </summary>
    private static string Sync(float appear, float disappear, string fields = "") => $$"""
        { "name": "StarSync", "components": [ { "type": "SyncWithVideoBehaviour", "fields": { "slaveName": "Star", "secondToAppear": {{appear}}, "secondToDisappear": {{disappear}} {{fields}} } } ] }
        """;

    private void PlaceMovie(string extra)
    {
        rig.Clip("/clips/film.mp4", 500);
        rig.Place(Movie(extra));
        rig.StepUntil(() => Video.checksDone);
    }

    private bool StarShown => rig.Named("Star").ActiveSelf;

    /// <summary>
    /// Two frames run before returning, so the objects that watch the player have seen the new time
    /// when the caller asserts.
    /// </summary>
    private void PlayFrom(double seconds)
    {
        Player.Time = seconds;
        Player.Play();
        rig.Step(2);
    }

    /// <summary>
    /// The seconds are 5 and 8. Playback reaches 4.5 (hidden) and 5.5 (shown); the jump back to 3
    /// changes nothing while the object is still shown. From 7.9 it runs to 8.2 and hides, and a
    /// second later it is still hidden.
    /// </summary>
    [Fact]
    public void The_dependent_object_shows_between_its_seconds_and_a_rewind_before_the_first_re_arms_it()
    {
        PlaceMovie(string.Join(",", Slave(", { \"type\": \"Animation\" }"), Sync(5, 8, ", \"animateOnShow\": true, \"animationToPlay\": \"Spin\"")));
        var star = rig.Named("Star");
        var animation = star.GetComponent<Animation>()!;
        animation.clips = [new AnimationClip { Name = "Spin", Length = 10f }];
        Assert.False(StarShown);
        Assert.True(star.GetComponent<MeshRenderer>()!.Enabled);

        rig.StepSeconds(4.5f);
        Assert.False(StarShown);
        rig.StepSeconds(1f);
        Assert.True(StarShown);
        Assert.True(animation.IsPlayingClip("Spin"));

        // Back from 6 to 3 seconds the object stays until it is hidden at 8.
        PlayFrom(3);
        Assert.True(StarShown);
        PlayFrom(7.9);
        rig.StepSeconds(0.3f);
        Assert.False(StarShown);
        rig.StepSeconds(1f);
        Assert.False(StarShown);

        // Rewound to 3 seconds, the object is shown again at 5, with its animation again.
        animation.Stop();
        PlayFrom(3);
        Assert.False(StarShown);
        rig.StepSeconds(2.2f);
        Assert.True(StarShown);
        // Stopping the animation above makes this prove a fresh start, since the ten-second clip
        // begun at the first showing could otherwise still be running.
        Assert.True(animation.IsPlayingClip("Spin"));
    }

    /// <summary>
    /// The clip never opens, so checksDone would not come and PlaceMovie cannot be used. Playback
    /// stays at second zero, where with both limits at 0 the object flips between shown and hidden
    /// from one frame to the next.
    /// </summary>
    [Fact]
    public void At_second_zero_with_both_seconds_zero_the_object_blinks_until_the_video_runs_past_it()
    {
        rig.Clip("/clips/film.mp4", 500, neverOpens: true);
        rig.Place(Movie(string.Join(",", Slave(), Sync(0, 0))));
        rig.Step(3);
        var seen = new List<bool>();
        for (var i = 0; i < 4; i++)
        {
            rig.Step();
            seen.Add(StarShown);
        }

        Assert.Contains(true, seen);
        Assert.Contains(false, seen);
        Assert.NotEqual(seen[0], seen[1]);
    }

    [Fact]
    public void With_no_second_to_disappear_a_video_stopped_at_frame_zero_hides_the_shown_object()
    {
        PlaceMovie(string.Join(",", Slave(), Sync(1, 0)));
        rig.StepSeconds(1.5f);
        Assert.True(StarShown);

        // Paused first, so that playback cannot carry the player off frame zero in the two frames
        // that follow.
        Player.Pause();
        Player.SeekToFrame(0);
        rig.Step(2);
        Assert.False(StarShown);
    }

    /// <summary>
    /// The object has the named clip but no audio source, so the missing sound is what holds the
    /// animation back; showing the object does not depend on it.
    /// </summary>
    [Fact]
    public void An_animated_reveal_with_sound_but_no_audio_source_shows_the_object_without_animating()
    {
        PlaceMovie(string.Join(",", Slave(", { \"type\": \"Animation\" }"), Sync(0.5f, 0, ", \"animateOnShow\": true, \"animationToPlay\": \"Spin\", \"playAudioWithAnimation\": true")));
        var animation = rig.Named("Star").GetComponent<Animation>()!;
        animation.clips = [new AnimationClip { Name = "Spin", Length = 10f }];
        rig.StepSeconds(1f);

        Assert.True(StarShown);
        Assert.False(animation.IsPlaying);
    }

    [Fact]
    public void Until_the_dependent_object_exists_the_search_goes_on_writing_its_two_lines()
    {
        PlaceMovie(Sync(1, 0));
        rig.Step(5);
        Assert.True(rig.Lines("Still Searching For Object") >= 5);

        // Beside the sync object: the scanning scene has other objects named "Content".
        rig.T.CreateObject("Star", rig.Named("StarSync").Parent).AddComponent<MeshRenderer>();
        // After two frames to find the new object the count of lines must stand still. This star
        // has no HideOnLoadBehaviour, so its hiding comes from the sync object, with second 1 not
        // yet reached.
        rig.Step(2);
        var lines = rig.Lines("Still Searching For Object");
        rig.Step(5);
        Assert.Equal(lines, rig.Lines("Still Searching For Object"));
        Assert.False(StarShown);
    }

    /// <summary>
    /// Two tappables sit on the chip to show that both are switched, not just the first one found.
    /// Calling WasTapped while they are inactive must leave no flag behind that would act after the
    /// pause.
    /// </summary>
    [Fact]
    public void Taps_of_an_object_are_off_while_its_linked_video_plays_and_on_again_when_it_pauses()
    {
        PlaceMovie("""
            {
              "name": "Chip",
              "components": [
                { "type": "BoxCollider" },
                { "type": "TapColourDemo" },
                { "type": "TapColourDemo" },
                { "type": "InactiveWhilePlaying", "fields": { "linkedVideo": { "ref": "StandardVideoSet/VideoPlayer", "component": "VideoPlayer" } } }
              ]
            }
            """);
        var chip = rig.Named("Chip");
        rig.Step(2);
        Player.Pause();
        rig.Step();
        Player.Play();
        rig.Step();
        var taps = chip.GetComponents<TappableBehaviour>();
        Assert.Equal(2, taps.Length);
        Assert.All(taps, t => Assert.False(t.isActive));
        foreach (var t in taps)
        {
            t.WasTapped();
        }

        Assert.All(taps, t => Assert.False(t.hasBeenTapped));

        Player.Pause();
        rig.Step();
        Assert.All(taps, t => Assert.True(t.isActive));
    }

    /// <summary>
    /// Extended tracking counts as not tracked here: the scene is hidden as with no pose. The JSON
    /// lists no TappableBehaviour, so the movie component itself has to provide one.
    /// </summary>
    [Theory]
    [InlineData(TrackableStatus.Tracked, true)]
    [InlineData(TrackableStatus.ExtendedTracked, false)]
    [InlineData(TrackableStatus.NoPose, false)]
    public void A_tap_plays_the_movie_full_screen_and_hides_the_scene_unless_the_print_is_tracked(TrackableStatus status, bool sceneStays)
    {
        PlaceMovie("""{ "name": "Ticket", "components": [ { "type": "MeshRenderer" }, { "type": "BoxCollider" }, { "type": "PlayFullscreenVideoBehaviour", "fields": { "videoURL": "https://example.org/feature.webm" } } ] }""");
        rig.SetStatus(status);
        rig.Get<TappableBehaviour>("Ticket").hasBeenTapped = true;
        rig.Step();

        Assert.Equal(["https://example.org/feature.webm"], rig.Movies.Played);
        Assert.Equal(MoviePlayerOptions.Default, rig.Movies.LastOptions);
        Assert.Equal(sceneStays, rig.Get<MeshRenderer>("Ticket").Enabled);
        Assert.Contains(rig.T.Events, e => e.Name == "SCENE_ELEMENT" && e.Parameters["FullscreenVideo"] == "https://example.org/feature.webm");
    }

    /// <summary>
    /// The flag is still consumed when nothing is tracked; left raised, it could start the movie
    /// once something was.
    /// </summary>
    [Fact]
    public void With_nothing_tracked_the_movie_tap_does_nothing()
    {
        PlaceMovie("""{ "name": "Ticket", "components": [ { "type": "PlayFullscreenVideoBehaviour", "fields": { "videoURL": "https://example.org/feature.webm" } } ] }""");
        rig.Tracked.currentlyTracked = TrackedTypeLogic.TargetTypeTracked.None;
        var taps = rig.Get<TappableBehaviour>("Ticket");
        taps.hasBeenTapped = true;
        rig.Step();

        Assert.False(taps.hasBeenTapped);
        Assert.Empty(rig.Movies.Played);
        Assert.DoesNotContain(rig.T.Events, e => e.Name == "SCENE_ELEMENT");
    }

    /// <summary>
    /// Pixels are divided by 10000: 1920 gives 0.192 for x and 1080 gives 0.108 for z, while the
    /// height of 0.5 is kept. A later width of 100 would give 0.01 if the scale were worked out
    /// again.
    /// </summary>
    [Fact]
    public void The_entered_video_size_sets_the_surface_scale_once()
    {
        var surface = rig.Place("""{ "name": "Surface", "scale": [3, 0.5, 7], "components": [ { "type": "ScaleVideoConfiguration", "fields": { "enteredVideoWidth": 1920, "enteredVideoHeight": 1080 } } ] }""");
        Assert.Equal(new Vector3(0.192f, 0.5f, 0.108f), surface.Transform.LocalScale);

        surface.GetComponent<ScaleVideoConfiguration>()!.enteredVideoWidth = 100;
        rig.Step();
        Assert.Equal(new Vector3(0.192f, 0.5f, 0.108f), surface.Transform.LocalScale);
    }
}
