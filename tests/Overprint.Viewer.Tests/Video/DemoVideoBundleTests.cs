/*
 * Plays the demo bundles end to end: each test downloads one, instantiates it under the tracked
 * image and follows its clips through real decoding. The site fixture is shared by the tests of
 * the class, while every test gets its own VideoRig. Load must come first, because the rig finds
 * objects by name in what it created. Tests then wait on a condition, advance the rig's clock by a
 * set time and compare pictures, codecs and objects with that clock.
 */
using Overprint.Content.Bundles;
using Overprint.Platform.Media;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Viewer.Content;
using Overprint.Viewer.Input;
using Overprint.Viewer.Video;
using Xunit;

namespace Overprint.Viewer.Tests.Video;

/// <summary>The video demos' bundles, downloaded from the loopback server and played with the real decoder on the scanning scene.</summary>
public sealed class DemoVideoBundleTests(DemoContentTests.DemoSite site) : IClassFixture<DemoContentTests.DemoSite>
{
    private readonly VideoRig rig = new(decodeForReal: true);

    private SceneObject Load(string name)
    {
        // The world needs the bundle reader before the request, or the download could not be
        // turned into a bundle.
        BundleReader.Register(rig.T.World);
        var request = rig.T.World.Web.GetBundle(site.Url(BundleAddress.ImageSegment, name));
        rig.T.StepUntilDone(request);
        Assert.True(request.Bundle is not null, request.Error);
        var root = rig.T.World.Instantiate(request.Bundle!.LoadTemplate(name)!, rig.Image.SceneObject, request.Bundle.Assets);
        // Unloading with false leaves the created objects usable; the movie night test still finds
        // its clip in memory after this.
        request.Bundle.Unload(false);
        return root;
    }

    private static long Shown(VideoPlayer player) => player.Frame;

    [Fact]
    public void The_film_plays_its_h264_clip_on_the_print_with_pictures_that_change()
    {
        Load("FilmPoster");
        var video = rig.Get<VideoPlayerBehaviour>("VideoPlayer");
        var player = rig.Get<VideoPlayer>("VideoPlayer");
        rig.StepUntil(() => video.checksDone);
        var texture = player.Texture!;
        // The version rises as pictures are written into the texture, so a later, higher value
        // proves that the image moved on while the texture object stayed the same.
        var first = texture.Version;
        rig.StepSeconds(1f);

        Assert.Equal("h264", player.Codec);
        Assert.Equal(500, video.videoLength);
        Assert.True(player.HasAudio);
        Assert.True(player.IsPlaying);
        Assert.InRange(video.currentSecond, 0.8f, 1.2f);
        Assert.True(texture.Version > first);
        Assert.Same(texture, rig.Get<MeshRenderer>("VideoPlayer").Material!.Texture);
        Assert.DoesNotContain(rig.T.LogLines, l => l.Text.StartsWith("Video ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_trailer_wall_switches_from_its_mp4_to_its_webm_clips()
    {
        Load("TrailerWall");
        var player = rig.Get<VideoPlayer>("VideoPlayer");
        rig.StepUntil(() => player.IsPlaying);
        Assert.Equal("h264", player.Codec);

        foreach (var (thumbnail, codec) in new[] { ("Thumbnail2", "vp8"), ("Thumbnail3", "vp9") })
        {
            rig.Get<TappableBehaviour>(thumbnail).hasBeenTapped = true;
            // The previous clip may still be playing, so one frame must handle the tap first;
            // otherwise the wait below could end at once on the old clip.
            rig.Step();
            rig.StepUntil(() => player.IsPlaying);
            rig.StepSeconds(0.5f);
            Assert.Equal(codec, player.Codec);
            // Half a second must yield 8 to 16 frames, roughly 16 to 32 a second, which leaves
            // room for start-up and differing clip rates.
            Assert.InRange(Shown(player), 8, 16);
        }

        // One event for the opening clip and one for each of the two switches.
        Assert.Equal(3, rig.T.Events.Count(e => e.Name == "MULTIVIDEO_PREPARED"));
    }

    [Fact]
    public void The_movie_night_reveals_its_star_on_the_teaser_clock_and_its_ticket_plays_the_feature()
    {
        Load("MovieNightFlyer");
        var video = rig.Get<VideoPlayerBehaviour>("VideoPlayer");
        rig.StepUntil(() => video.checksDone);
        var star = rig.Named("Star");
        // The star is checked against the time since the checks finished: hidden at 2.5 s, shown
        // at 3.5 s and hidden again at 8.5 s.
        rig.StepSeconds(2.5f);
        Assert.False(star.ActiveSelf);
        rig.StepSeconds(1f);
        Assert.True(star.ActiveSelf);
        Assert.True(star.GetComponent<MeshRenderer>()!.Enabled);
        rig.StepSeconds(5f);
        Assert.False(star.ActiveSelf);

        // The teaser plays, so the paint chip takes no taps.
        Assert.All(rig.Named("PaintChip").GetComponents<TappableBehaviour>(), t => Assert.False(t.isActive));

        rig.Get<TappableBehaviour>("Ticket").hasBeenTapped = true;
        rig.Step();
        var movie = Assert.Single(rig.Movies.Played);
        Assert.EndsWith(".webm", movie, StringComparison.Ordinal);
        // The bundle's own clip, read from memory.
        Assert.True(InMemoryClips.TryGet(movie, out var clip) && clip.Length > 0, movie);
        Assert.Equal(0.06f, rig.Named("VideoPlayer").Transform.LocalScale.X, 4);
    }
}
