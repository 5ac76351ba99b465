/*
 * Plays the clips ClipFixture makes through VideoPlayer and FFmpeg, and compares the number
 * carried in the picture with the frame the player reports. Rig builds a world with one player,
 * and the tests then step it by 0.04 s, one frame at 25 fps, so step counts and frame numbers line
 * up. Streamed clips come from ServeClips, where the path prefix picks how the server behaves.
 * Failures are read from the world's log through VideoLines: a clip that cannot be played must
 * leave exactly one line.
 */
using Overprint.Platform.Media;
using Overprint.Platform.Testing;
using Overprint.TestSupport.Loopback;
using Xunit;

namespace Overprint.Media.Ffmpeg.Tests;

/// <summary>The player over real clips decoded by FFmpeg, from files and from a loopback server.</summary>
public class FfmpegDecodingTests(ClipFixture clips) : IClassFixture<ClipFixture>
{
    private static (TestWorld World, VideoPlayer Player) Rig(string? clip = null, string? url = null)
    {
        var tw = new TestWorld(0.04f);
        tw.World.Services.Set<IVideoFrameSourceFactory>(FfmpegVideoSourceFactory.Shared);
        // Short limits keep the failing cases quick, and the expected messages quote them: "within
        // 2 s" for opening, "no data for 1 s" for reading.
        tw.World.Services.Set(new VideoDecodeOptions { OpenTimeout = TimeSpan.FromSeconds(2), ReadTimeout = TimeSpan.FromSeconds(1) });
        var player = tw.CreateObject("Video").AddComponent<VideoPlayer>();
        player.clip = clip ?? "";
        player.url = url ?? "";
        tw.Step();
        return (tw, player);
    }

    /// <summary>
    /// The clips of <paramref name="root"/> over loopback HTTP: "/files/NAME" with byte ranges, "/half/NAME" that sends
    /// the first half and then holds the connection silent, "/whole/NAME" that ignores byte ranges and always sends the
    /// whole file, "/silent/..." that never answers, and 404 for the rest.
    /// </summary>
    private static LoopbackHttpServer ServeClips(string root) => new((request, exchange) =>
    {
        // Players read on over one connection.
        exchange.KeepAlive = true;
        var path = request.Path;
        if (path.StartsWith("/silent/", StringComparison.Ordinal))
        {
            return exchange.ReplyAsync(LoopbackReply.Silence);
        }

        var half = path.StartsWith("/half/", StringComparison.Ordinal);
        var whole = path.StartsWith("/whole/", StringComparison.Ordinal);
        // An unknown prefix leaves the name null; the "-" below only gives Combine something to
        // work with, and the null check then answers 404.
        var name = half ? path["/half/".Length..] : whole ? path["/whole/".Length..] : path.StartsWith("/files/", StringComparison.Ordinal) ? path["/files/".Length..] : null;
        var file = Path.Combine(root, name ?? "-");
        // A name with a further slash is refused, so only files directly in the root are served.
        if (name is null || name.Contains('/', StringComparison.Ordinal) || !File.Exists(file))
        {
            return exchange.ReplyAsync(new LoopbackReply(404, []));
        }

        var bytes = File.ReadAllBytes(file);
        if (whole)
        {
            return exchange.ReplyAsync(new LoopbackReply(200, bytes) { Headers = [new("Content-Type", "video/mp4")] });
        }

        // For "/half/" the reply goes silent from the middle byte on; for "/files/" silentFrom is
        // null and the requested bytes are sent in full.
        return exchange.ReplyAsync(LoopbackReply.Ranged(request, bytes, "video/mp4", silentFrom: half ? bytes.Length / 2 : null));
    });

    /// <summary>
    /// Waits for an error as well as for readiness, so a clip that fails to open ends the wait
    /// early and its own error becomes the assertion message.
    /// </summary>
    private static void Prepared(TestWorld tw, VideoPlayer p)
    {
        p.Prepare();
        tw.StepUntil(() => p.IsPrepared || p.Error is not null, 50);
        Assert.True(p.IsPrepared, p.Error);
    }

    /// <summary>
    /// Decoded from the grey level of the texture, so it checks p.Frame independently. The player
    /// must already have a picture.
    /// </summary>
    private static long Shown(VideoPlayer p) => ClipFixture.IndexOf(p.Texture!);

    private static string[] VideoLines(TestWorld tw) => tw.LogTexts.Where(t => t.StartsWith("Video ", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// The frame counts are seconds times 25: the 4 s clips have 100 frames, the 1 s clip 25.
    /// </summary>
    [Theory]
    [InlineData("count.mp4", "h264", 100)]
    [InlineData("count.webm", "vp9", 100)]
    [InlineData("short.webm", "vp8", 25)]
    public void Clips_open_with_their_size_rate_and_sound_and_play_frame_by_frame(string name, string codec, long frames)
    {
        var (tw, p) = Rig(clips.Path(name));
        Prepared(tw, p);
        Assert.Equal((64, 32, 25.0, frames), (p.Width, p.Height, p.FrameRate, p.FrameCount));
        Assert.True(p.HasAudio);
        Assert.Equal(0, Shown(p));
        p.Play();
        for (int i = 1; i <= 20; i++)
        {
            tw.Step();
            Assert.Equal(i, p.Frame);
            Assert.Equal(i, Shown(p));
        }
        Assert.Empty(VideoLines(tw));
        Assert.Equal(codec, p.Codec);
    }

    /// <summary>
    /// The targets jump both ways and touch both ends: 0 is the first frame and 99 the last of 100.
    /// </summary>
    [Theory]
    [InlineData("count.mp4", new long[] { 37, 0, 99, 12, 64 })]
    [InlineData("count.webm", new long[] { 37, 0, 99, 12, 64 })]
    public void Seeking_to_a_frame_or_second_lands_on_that_frame_forwards_and_back(string name, long[] targets)
    {
        var (tw, p) = Rig(clips.Path(name));
        Prepared(tw, p);
        p.Play();
        tw.Step(5);
        foreach (long target in targets)
        {
            p.SeekToFrame(target);
            // Although the clip is playing, the step after a seek shows the target itself, not the
            // frame after it.
            tw.Step();
            Assert.Equal(target, Shown(p));
        }
        p.Pause();
        // 2.5 s times 25 is 62.5, which falls within frame 62 (2.48 s to 2.52 s). The clip is
        // paused, so three steps must not move it on.
        p.Time = 2.5;
        tw.Step(3);
        Assert.Equal((62L, 62L), (p.Frame, Shown(p)));
    }

    [Theory]
    [InlineData("count.mp4")]
    [InlineData("count.webm")]
    public void A_clip_held_in_memory_plays_and_seeks_as_its_file_does(string name)
    {
        // Add returns a location that is given to the player as its clip, just like a file path.
        string location = InMemoryClips.Add("Bundle/video/" + name, File.ReadAllBytes(clips.Path(name)));
        var (tw, p) = Rig(location);
        Prepared(tw, p);
        Assert.Equal((64, 32, 100L), (p.Width, p.Height, p.FrameCount));
        p.Play();
        tw.Step(5);
        Assert.Equal(5, Shown(p));
        foreach (long target in new long[] { 80, 3, 99 })
        {
            p.SeekToFrame(target);
            tw.Step();
            Assert.Equal(target, Shown(p));
        }
        Assert.Empty(VideoLines(tw));
    }

    [Fact]
    public void A_clip_in_memory_opens_nothing_else_and_broken_bytes_name_the_clip()
    {
        // A playlist would have the decoder open the file it names; from memory nothing may be opened.
        string playlist = $"#EXTM3U\n#EXT-X-TARGETDURATION:4\n#EXTINF:4,\n{clips.Path("count.mp4")}\n#EXT-X-ENDLIST\n";
        foreach (var (name, bytes) in new[] { ("list.m3u8", System.Text.Encoding.UTF8.GetBytes(playlist)), ("noise.mp4", File.ReadAllBytes(clips.Path("noise.mp4"))), ("empty.mp4", Array.Empty<byte>()) })
        {
            var (tw, p) = Rig(InMemoryClips.Add("Bundle/video/" + name, bytes));
            p.Play();
            tw.Step(10);
            Assert.False(p.IsPrepared, name);
            // The message names the clip by the last part of its location, without
            // "Bundle/video/", and ten steps must not repeat it.
            Assert.StartsWith($"Video \"{name}\" cannot be played: ", Assert.Single(VideoLines(tw)));
        }
    }

    /// <summary>
    /// A quarter turn swaps the sides, so 64x32 becomes 32x64; a half turn keeps them.
    /// </summary>
    [Theory]
    [InlineData("turn90.mp4", 32, 64)]
    [InlineData("turn180.mp4", 64, 32)]
    [InlineData("turn270.mp4", 32, 64)]
    public void A_turned_clip_comes_out_upright_as_ffmpeg_itself_shows_it(string name, int width, int height)
    {
        var (tw, p) = Rig(clips.Path(name));
        Prepared(tw, p);
        byte[] expected = clips.AsFfmpegShowsIt(name);
        var (w, h) = (width, height);
        // Four bytes per RGBA pixel: 32 * 64 * 4 = 8192. This confirms that ffmpeg's picture has
        // the expected size before its corners are read with that width.
        Assert.Equal(w * h * 4, expected.Length);
        Assert.Equal((width, height), (p.Width, p.Height));
        Assert.Equal((width, height), (p.Texture!.Width, p.Texture.Height));
        // Which corners are white: one, and the same one ffmpeg shows.
        bool[] corners = Corners(p.Texture.Pixels!, w, h);
        Assert.Equal(Corners(expected, w, h), corners);
        // Two pictures without any white corner would also compare equal, so exactly one is
        // required.
        Assert.Single(corners, c => c);
    }

    /// <summary>
    /// Takes the red byte two pixels in from each corner, in the order top left, top right, bottom
    /// left, bottom right. At 64x32 the top right sample is (61, 2), at byte ((2 * 64) + 61) * 4 =
    /// 756.
    /// </summary>
    private static bool[] Corners(byte[] rgba, int w, int h) =>
        new[] { (2, 2), (w - 3, 2), (2, h - 3), (w - 3, h - 3) }.Select(c => rgba[((c.Item2 * w) + c.Item1) * 4] > 128).ToArray();

    [Fact]
    public void A_clip_played_to_its_end_stops_at_the_frame_count_or_loops()
    {
        var (tw, p) = Rig(clips.Path("short.webm"));
        int ends = 0;
        p.LoopPointReached += _ => ends++;
        p.Play();
        tw.Step(40);
        Assert.Equal(1, ends);
        Assert.False(p.IsPlaying);
        // At the end Frame equals the frame count, one past the last picture; that picture, number
        // 24, stays on show.
        Assert.Equal(25, p.Frame);
        Assert.Equal(24, Shown(p));

        p.isLooping = true;
        p.Play();
        // Playing again starts from the beginning: 30 steps over 25 frames pass the end once and
        // come out near frame 5. The range below leaves some slack.
        tw.Step(30);
        Assert.Equal(2, ends);
        Assert.True(p.IsPlaying);
        Assert.Equal(p.Frame, Shown(p));
        Assert.InRange(p.Frame, 1, 10);
    }

    [Fact]
    public void Switching_between_a_file_and_a_streamed_address_plays_each()
    {
        using var server = ServeClips(clips.Directory);
        var (tw, p) = Rig(clips.Path("short.webm"));
        Prepared(tw, p);
        Assert.Equal(25, p.FrameCount);

        // The address takes over although clip is still set, and the prepared file is dropped at
        // once, before any step.
        p.url = server.Url("/files/count.mp4");
        Assert.False(p.IsPrepared);
        p.Play();
        tw.StepUntil(() => p.IsPlaying, 50);
        Assert.Equal(100, p.FrameCount);
        tw.Step(10);
        Assert.Equal(p.Frame, Shown(p));
        p.SeekToFrame(80);
        tw.Step();
        Assert.Equal(80, Shown(p));

        p.url = server.Url("/files/count.webm");
        p.Play();
        tw.StepUntil(() => p.IsPlaying, 50);
        tw.Step(3);
        Assert.Equal(3, Shown(p));
        Assert.Empty(VideoLines(tw));
    }

    /// <summary>
    /// "/whole/" ignores the requested range and answers 200 with the full file, so a seek cannot
    /// rely on the server to start elsewhere. The seek back from 60 to 20 and the loop to the start
    /// are the telling cases.
    /// </summary>
    [Theory]
    [InlineData("count.mp4")]
    [InlineData("noisy.webm")]
    public void An_address_on_a_server_without_byte_ranges_plays_through_seeks_and_loops(string name)
    {
        using var server = ServeClips(clips.Directory);
        var (tw, p) = Rig(url: server.Url("/whole/" + name));
        Prepared(tw, p);
        p.Play();
        for (int i = 1; i <= 10; i++)
        {
            tw.Step();
            Assert.Equal(i, Shown(p));
        }
        foreach (long target in new long[] { 60, 20, 90 })
        {
            p.SeekToFrame(target);
            tw.Step();
            Assert.Equal(target, Shown(p));
        }
        p.isLooping = true;
        int ends = 0;
        p.LoopPointReached += _ => ends++;
        // From frame 90, 15 steps run past the end at 100 and come out near frame 5, so the loop
        // point is met once.
        tw.Step(15);
        Assert.Equal(1, ends);
        Assert.True(p.IsPlaying);
        Assert.InRange(Shown(p), 1, 10);
        Assert.Equal(p.Frame, Shown(p));
        Assert.Empty(VideoLines(tw));
    }

    /// <summary>
    /// The lines are compared whole, including the "Invalid data found" text that comes from
    /// FFmpeg, so a change in its wording would fail them.
    /// </summary>
    [Theory]
    [InlineData("missing.mp4", "Video \"missing.mp4\" cannot be played: the file does not exist")]
    [InlineData("noise.mp4", "Video \"noise.mp4\" cannot be played: cannot open it: Invalid data found when processing input")]
    [InlineData("odd.mp4", "Video \"odd.mp4\" cannot be played: unsupported codec none")]
    [InlineData("cut-tail.mp4", "Video \"cut-tail.mp4\" cannot be played: cannot open it: Invalid data found when processing input")]
    public void Files_that_cannot_be_played_leave_one_line_and_the_player_unprepared(string name, string line)
    {
        var (tw, p) = Rig(clips.Path(name));
        p.Play();
        tw.Step(10);
        Assert.False(p.IsPrepared);
        Assert.False(p.IsPlaying);
        Assert.Equal([line], VideoLines(tw));
    }

    /// <summary>
    /// "/missing.mp4" has none of the prefixes ServeClips knows, which is what makes it a 404.
    /// Unlike a file, an address is named in full in the message.
    /// </summary>
    [Theory]
    [InlineData("/missing.mp4", "cannot open it: Server returned 404 Not Found")]
    [InlineData("/silent/count.mp4", "the address did not answer within 2 s")]
    public void Addresses_that_answer_404_or_nothing_leave_one_line_and_the_player_unprepared(string path, string cause)
    {
        using var server = ServeClips(clips.Directory);
        var (tw, p) = Rig(url: server.Url(path));
        p.Play();
        tw.Step(10);
        Assert.False(p.IsPrepared);
        Assert.Equal([$"Video \"{server.Url(path)}\" cannot be played: {cause}"], VideoLines(tw));
    }

    [Fact]
    public void A_file_cut_off_halfway_plays_its_first_part_and_stops_on_its_last_good_frame()
    {
        // This clip has its index at the front, so half of it still opens. The 120 steps outlast
        // its 100 frames, and the range below is wide because half the bytes need not hold half
        // the frames.
        var (tw, p) = Rig(clips.Path("cut.mp4"));
        p.Play();
        tw.Step(120);
        Assert.True(p.IsPrepared);
        Assert.False(p.IsPlaying);
        long last = p.Frame;
        Assert.InRange(last, 10, 90);
        Assert.Equal(last, Shown(p));
        string line = Assert.Single(VideoLines(tw));
        Assert.StartsWith("Video \"cut.mp4\" cannot be played: the clip ends early", line);
    }

    [Fact]
    public void An_address_that_stalls_midway_stops_on_its_last_good_frame()
    {
        using var server = ServeClips(clips.Directory);
        var (tw, p) = Rig(url: server.Url("/half/count.mp4"));
        p.Play();
        tw.Step(120);
        Assert.False(p.IsPlaying);
        // How much picture data lies before the middle byte is not fixed, so the stop is bounded
        // loosely; what must hold exactly is that the picture shown matches Frame.
        Assert.InRange(p.Frame, 1, 95);
        Assert.Equal(p.Frame, Shown(p));
        Assert.Equal($"Video \"{server.Url("/half/count.mp4")}\" cannot be played: the address stalled: no data for 1 s", Assert.Single(VideoLines(tw)));
    }

    [Fact]
    public void Sound_is_decoded_as_the_clips_tone_and_the_picture_follows_the_sound_clock()
    {
        var (tw, p) = Rig(clips.Path("count.webm"));
        var sound = new ScriptedSoundOutput();
        // The output has to be in place before Play, as the first step already expects a channel
        // on it.
        tw.World.Services.Set<IVideoAudioOutput>(sound);
        p.Play();
        tw.Step();
        Assert.True(p.IsPlaying);
        var channel = sound.Last!;
        Assert.Equal(["Flush", "Play"], channel.Calls);

        // A second of stereo sound at 48 kHz: a 440 Hz tone crosses zero about 880 times.
        var pcm = new float[48000 * 2];
        int got = 0;
        for (int i = 0; i < 200 && got < pcm.Length; i++)
        {
            tw.Step();
            // A read may return less than asked, so each one fills the rest of the buffer; the
            // limit of 200 steps ends the loop if sound stops coming.
            got += sound.Source!.ReadAudio(pcm.AsSpan(got));
        }
        Assert.Equal(pcm.Length, got);
        int crossings = 0;
        // Samples alternate between left and right, so a stride of 2 follows the left channel
        // alone.
        for (int i = 2; i < pcm.Length; i += 2)
        {
            crossings += Math.Sign(pcm[i]) != Math.Sign(pcm[i - 2]) ? 1 : 0;
        }
        Assert.InRange(crossings, 850, 910);

        // The picture goes where the sound is, not where the frames' own clock would be.
        channel.Clock = 3.0;
        // 3.0 s times 25 is frame 75, wherever the steps so far had brought the picture.
        tw.Step();
        Assert.Equal((75L, 75L), (p.Frame, Shown(p)));
        p.muted = true;
        // Muting reaches the channel with the next step, whereas Pause below reaches it at once.
        tw.Step();
        Assert.Equal(0f, channel.Volume);
        p.Pause();
        Assert.Equal("Pause", channel.Calls[^1]);
    }
}
