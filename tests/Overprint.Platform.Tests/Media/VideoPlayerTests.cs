/*
 * Checks a VideoPlayer's state, timing and error lines against synthetic clips whose textures
 * carry their own frame index. Rig registers the clip factory in a TestWorld, adds a player and
 * passes one frame; a test then calls the player and advances it with tw.Step, because opening a
 * clip and changing the picture happen during a step. Two values that can differ are compared:
 * Frame, which the player reports, and Shown, which reads the index back from the texture.
 */
using Overprint.Platform.Media;
using Overprint.Platform.Rendering;
using Overprint.Platform.Testing;
using Xunit;

namespace Overprint.Platform.Tests.Media;

/// <summary>The player's own logic over made-up clips (no decoder); real decoding is tested in FfmpegDecodingTests.</summary>
public class VideoPlayerTests
{
    private const string Clip = "/clips/count.mp4";

    /// <summary>
    /// The default delta of 0.04 s is one frame at the synthetic clip's 25 frames a second, so a
    /// step while playing moves one frame and step counts can be read as frame counts. The factory
    /// is returned as well, for tests that add clips or look at the sources opened.
    /// </summary>
    private static (TestWorld World, VideoPlayer Player, SyntheticVideoSourceFactory Factory) Rig(SyntheticClip? clip = null, float delta = 0.04f)
    {
        var tw = new TestWorld(delta);
        var factory = new SyntheticVideoSourceFactory();
        factory.Clips[Clip] = clip ?? new SyntheticClip();
        tw.World.Services.Set<IVideoFrameSourceFactory>(factory);
        var player = tw.CreateObject("Video").AddComponent<VideoPlayer>();
        player.clip = Clip;
        tw.Step();
        return (tw, player, factory);
    }

    /// <summary>
    /// Needs a player that has been prepared; the null-forgiving mark silences the compiler and
    /// checks nothing at run time.
    /// </summary>
    private static long Shown(VideoPlayer p) => SyntheticVideoSource.IndexOf(p.Texture!);

    [Fact]
    public void Prepare_raises_prepared_then_play_shows_frames_in_step_with_time()
    {
        var (tw, p, _) = Rig();
        int prepared = 0;
        p.Prepared += _ => prepared++;
        p.Prepare();
        Assert.False(p.IsPrepared);
        tw.Step();
        Assert.True(p.IsPrepared);
        Assert.Equal(1, prepared);
        Assert.Equal((50L, 25.0, 2.0), (p.FrameCount, p.FrameRate, p.Length));
        Assert.Equal(0, Shown(p));
        Assert.False(p.IsPlaying);

        p.Play();
        // Ten steps of 0.04 s make 0.4 s, and 0.4 times 25 is frame 10. The clip was prepared
        // earlier, so the first of these steps already counts.
        tw.Step(10);
        Assert.True(p.IsPlaying);
        Assert.Equal(0.4, p.Time, 6);
        Assert.Equal(10, p.Frame);
        Assert.Equal(10, Shown(p));

        p.Pause();
        // Time that passes while paused is not caught up: one step after resuming gives frame 11,
        // not 16.
        tw.Step(5);
        Assert.True(p.IsPaused);
        Assert.Equal(10, p.Frame);
        p.Play();
        tw.Step();
        Assert.Equal(11, p.Frame);
    }

    /// <summary>
    /// The clip has frames 0 to 49, so -5 is clamped to 0 and 500 to 49.
    /// </summary>
    [Theory]
    [InlineData(37, 37)]
    [InlineData(-5, 0)]
    [InlineData(500, 49)]
    public void Seek_to_frame_lands_on_that_frame_even_while_paused(long target, long expected)
    {
        var (tw, p, _) = Rig();
        p.Prepare();
        tw.Step();
        p.SeekToFrame(target);
        // Frame takes the target at once, while the picture is checked only after the next step.
        Assert.Equal(expected, p.Frame);
        tw.Step();
        Assert.Equal(expected, Shown(p));
        Assert.Equal(expected / 25.0, p.Time, 6);
    }

    /// <summary>
    /// The frame is found by rounding down: 1.039 s times 25 is 25.975 and stays on frame 25, while
    /// 1.04 s is where frame 26 begins.
    /// </summary>
    [Theory]
    [InlineData(1.0, 25)]
    [InlineData(1.039, 25)]
    [InlineData(1.04, 26)]
    [InlineData(0.0, 0)]
    public void Seek_to_a_second_shows_the_frame_playing_at_that_second(double seconds, long expected)
    {
        var (tw, p, _) = Rig();
        p.Play();
        tw.Step();
        p.Pause();
        p.Time = seconds;
        tw.Step();
        Assert.Equal(expected, p.Frame);
        Assert.Equal(expected, Shown(p));
    }

    [Fact]
    public void A_seek_before_preparation_applies_once_prepared()
    {
        var (tw, p, _) = Rig();
        // Set while no clip is open, the time is held until the source is ready: 1.2 times 25 is
        // frame 30. The step that prepares the clip shows that frame without advancing past it.
        p.Time = 1.2;
        p.Play();
        tw.Step();
        Assert.Equal(30, Shown(p));
    }

    [Fact]
    public void End_of_clip_stops_at_frame_count_and_play_starts_over_while_looping_wraps()
    {
        var (tw, p, _) = Rig(new SyntheticClip { FrameCount = 10 });
        int ends = 0;
        p.LoopPointReached += _ => ends++;
        p.Play();
        // The first step prepares the clip and shows frame 0, the next ten run through its 0.4 s,
        // and the twelfth finds it over, so the event must not be raised again.
        tw.Step(12);
        Assert.Equal(1, ends);
        Assert.False(p.IsPlaying);
        // Frame ends on the count, one past the last index, while picture 9 stays on show.
        Assert.Equal(10, p.Frame);
        Assert.Equal(9, Shown(p));

        p.Play();
        tw.Step();
        Assert.True(p.IsPlaying);
        Assert.Equal(0, p.Frame);

        p.isLooping = true;
        // From frame 0, twenty steps pass the end of the ten frames twice, and the event is raised
        // at both wraps: 1 + 2 = 3.
        tw.Step(20);
        Assert.Equal(3, ends);
        Assert.True(p.IsPlaying);
        Assert.InRange(p.Frame, 0, 9);
    }

    [Fact]
    public void Changing_the_address_unprepares_and_the_next_prepare_opens_the_new_clip()
    {
        var (tw, p, factory) = Rig();
        factory.Clips["https://example.test/b.webm"] = new SyntheticClip { FrameCount = 75, Width = 32 };
        p.Play();
        tw.Step(5);
        p.url = "https://example.test/b.webm";
        Assert.False(p.IsPrepared);
        Assert.False(p.IsPlaying);
        tw.Step();
        Assert.True(factory.Opened[0].Disposed);
        p.Prepare();
        tw.Step();
        Assert.Equal((75L, 32), (p.FrameCount, p.Width));
        Assert.Equal(-1 + 1, p.Frame);

        // With the address emptied the player goes back to the clip that Rig set; a count of 50
        // instead of 75 shows which of the two was opened.
        p.url = "";
        p.Play();
        tw.Step(2);
        Assert.Equal(50, p.FrameCount);
        Assert.True(p.IsPlaying);
    }

    [Theory]
    [InlineData("", "/clips/missing.mp4", "Video \"missing.mp4\" cannot be played: the file does not exist")]
    [InlineData("ftp://example.test/a.mp4", "", "Video \"ftp://example.test/a.mp4\" cannot be played: an address must be an http or https URL")]
    [InlineData("/etc/passwd", "", "Video \"passwd\" cannot be played: an address must be an http or https URL")]
    [InlineData("", "relative/clip.mp4", "Video \"clip.mp4\" cannot be played: the clip is not a bundle asset")]
    [InlineData("", "", "Video \"\" cannot be played: no clip or address is set")]
    public void Bad_locations_write_one_line_and_stay_unprepared(string url, string clip, string line)
    {
        var (tw, p, _) = Rig();
        p.clip = clip;
        p.url = url;
        string? error = null;
        p.ErrorReceived += (_, e) => error = e;
        p.Play();
        // Several steps follow the failure, so a player that tried again and logged in each frame
        // would break the single-line check.
        tw.Step(5);
        Assert.False(p.IsPrepared);
        Assert.False(p.IsPlaying);
        Assert.Null(p.Texture);
        Assert.Equal([line], tw.LogTexts.Where(t => t.StartsWith("Video ", StringComparison.Ordinal)));
        Assert.NotNull(error);
    }

    [Fact]
    public void Without_a_decoder_registered_by_the_host_a_clip_fails_with_one_line()
    {
        // Rig is not used here because it registers a factory.
        var tw = new TestWorld(0.04f);
        var p = tw.CreateObject("Video").AddComponent<VideoPlayer>();
        p.clip = Clip;
        p.Play();
        tw.Step(3);
        Assert.False(p.IsPrepared);
        Assert.Equal(["Video \"count.mp4\" cannot be played: no video decoder is registered"], tw.LogTexts.Where(t => t.StartsWith("Video ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_clip_cut_off_midway_stops_on_its_last_good_frame_with_one_line()
    {
        // Only frames 0 to 19 can be read, yet forty steps ask for pictures well beyond them.
        // Frame has to stay at 19 with the picture instead of running on with time.
        var (tw, p, _) = Rig(new SyntheticClip { CutOffAfter = 20 });
        p.Play();
        tw.Step(40);
        Assert.False(p.IsPlaying);
        Assert.True(p.IsPrepared);
        Assert.Equal(19, Shown(p));
        Assert.Equal(19, p.Frame);
        Assert.Single(tw.LogTexts, t => t == "Video \"count.mp4\" cannot be played: the file ends early");

        p.Play();
        tw.Step(5);
        Assert.False(p.IsPlaying);
        Assert.Equal(19, Shown(p));
    }

    [Fact]
    public void Material_override_puts_the_picture_on_a_material_of_the_renderers_own()
    {
        var (tw, p, _) = Rig();
        var shared = new Material("ink", Color.White);
        var renderer = p.SceneObject.AddComponent<MeshRenderer>();
        // Both renderers share one material, so a texture written into it would also show on the
        // other object; the player has to give its own renderer a separate material.
        renderer.materials = [shared];
        var other = tw.CreateObject("Other").AddComponent<MeshRenderer>();
        other.materials = [shared];
        p.Play();
        tw.Step(3);
        Assert.Same(p.Texture, renderer.Material!.Texture);
        Assert.NotSame(shared, renderer.Material);
        Assert.Null(shared.Texture);
        int version = p.Texture!.Version;
        tw.Step();
        Assert.True(p.Texture.Version > version);
    }

    [Fact]
    public void Deactivation_pauses_and_play_on_awake_starts_on_activation()
    {
        var (tw, p, _) = Rig();
        p.Play();
        tw.Step(3);
        p.SceneObject.SetActive(false);
        Assert.False(p.IsPlaying);
        Assert.True(p.IsPaused);
        // Set while the object is inactive, so the activation below is the event that has to start
        // playback.
        p.playOnAwake = true;
        p.SceneObject.SetActive(true);
        tw.Step();
        Assert.True(p.IsPlaying);
    }

    [Fact]
    public void Stop_closes_the_clip_and_play_opens_it_again_from_the_start()
    {
        var (tw, p, factory) = Rig();
        p.Play();
        tw.Step(10);
        p.Stop();
        Assert.False(p.IsPrepared);
        // Frame is -1 while no clip is open, which sets this state apart from a prepared clip
        // standing at frame 0.
        Assert.Equal(-1, p.Frame);
        p.Play();
        tw.Step();
        Assert.Equal(2, factory.Opened.Count);
        Assert.Equal(0, Shown(p));
    }
}
