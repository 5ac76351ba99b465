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
    private readonly VideoRig _rig = new(decodeForReal: true);

    private SceneObject Load(string name)
    {
        BundleReader.Register(_rig.T.World);
        var request = _rig.T.World.Web.GetBundle(site.Url(BundleAddress.ImageSegment, name));
        _rig.T.StepUntilDone(request);
        Assert.True(request.Bundle is not null, request.Error);
        var root = _rig.T.World.Instantiate(request.Bundle!.LoadTemplate(name)!, _rig.Image.SceneObject, request.Bundle.Assets);
        request.Bundle.Unload(false);
        return root;
    }

    private static long Shown(VideoPlayer player) => player.Frame;

    [Fact]
    public void The_film_plays_its_h264_clip_on_the_print_with_pictures_that_change()
    {
        Load("FilmPoster");
        var video = _rig.Get<VideoPlayerBehaviour>("VideoPlayer");
        var player = _rig.Get<VideoPlayer>("VideoPlayer");
        _rig.StepUntil(() => video.checksDone);
        var texture = player.Texture!;
        var first = texture.Version;
        _rig.StepSeconds(1f);

        Assert.Equal("h264", player.Codec);
        Assert.Equal(500, video.videoLength);
        Assert.True(player.HasAudio);
        Assert.True(player.IsPlaying);
        Assert.InRange(video.currentSecond, 0.8f, 1.2f);
        Assert.True(texture.Version > first);
        Assert.Same(texture, _rig.Get<MeshRenderer>("VideoPlayer").Material!.Texture);
        Assert.DoesNotContain(_rig.T.LogLines, l => l.Text.StartsWith("Video ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_trailer_wall_switches_from_its_mp4_to_its_webm_clips()
    {
        Load("TrailerWall");
        var player = _rig.Get<VideoPlayer>("VideoPlayer");
        _rig.StepUntil(() => player.IsPlaying);
        Assert.Equal("h264", player.Codec);

        foreach (var (thumbnail, codec) in new[] { ("Thumbnail2", "vp8"), ("Thumbnail3", "vp9") })
        {
            _rig.Get<TappableBehaviour>(thumbnail).hasBeenTapped = true;
            _rig.Step();
            _rig.StepUntil(() => player.IsPlaying);
            _rig.StepSeconds(0.5f);
            Assert.Equal(codec, player.Codec);
            Assert.InRange(Shown(player), 8, 16);
        }

        Assert.Equal(3, _rig.T.Events.Count(e => e.Name == "MULTIVIDEO_PREPARED"));
    }

    [Fact]
    public void The_movie_night_reveals_its_star_on_the_teaser_clock_and_its_ticket_plays_the_feature()
    {
        Load("MovieNightFlyer");
        var video = _rig.Get<VideoPlayerBehaviour>("VideoPlayer");
        _rig.StepUntil(() => video.checksDone);
        var star = _rig.Named("Star");
        _rig.StepSeconds(2.5f);
        Assert.False(star.ActiveSelf);
        _rig.StepSeconds(1f);
        Assert.True(star.ActiveSelf);
        Assert.True(star.GetComponent<MeshRenderer>()!.Enabled);
        _rig.StepSeconds(5f);
        Assert.False(star.ActiveSelf);

        // The teaser plays, so the paint chip takes no taps.
        Assert.All(_rig.Named("PaintChip").GetComponents<TappableBehaviour>(), t => Assert.False(t.isActive));

        _rig.Get<TappableBehaviour>("Ticket").hasBeenTapped = true;
        _rig.Step();
        var movie = Assert.Single(_rig.Movies.Played);
        Assert.EndsWith(".webm", movie, StringComparison.Ordinal);
        // The bundle's own clip, read from memory.
        Assert.True(InMemoryClips.TryGet(movie, out var clip) && clip.Length > 0, movie);
        Assert.Equal(0.06f, _rig.Named("VideoPlayer").Transform.LocalScale.X, 4);
    }
}
