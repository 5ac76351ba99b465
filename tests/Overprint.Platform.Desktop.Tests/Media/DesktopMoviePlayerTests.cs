/*
 * Checks DesktopMoviePlayer by feeding it synthetic clips, scripted mouse input and a fixed
 * 0.04-second frame. Rig builds the player, starts a clip and gathers log lines and end reasons.
 * Its Step advances the player and then polls it, since an end reaches Finished through Poll and
 * not through the player's own Step. The tests then compare the frame number read from the
 * picture, or the list of ends, with the steps taken.
 */
using System.Numerics;
using Overprint.Platform.Desktop.Media;
using Overprint.Platform.Diagnostics;
using Overprint.Platform.Services;
using Overprint.Platform.Testing;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Media;

/// <summary>The movie player's own work, frame by frame, over made-up clips and a scripted mouse; no window.</summary>
public class DesktopMoviePlayerTests
{
    private const int W = 1280;
    private const int H = 800;
    private const string Clip = "/movies/count.mp4";

    /// <summary>
    /// Must use the same W and H that Rig passes to the player, or clicks aimed from this layout
    /// would miss the controls.
    /// </summary>
    private static readonly MovieControlsLayout Layout = MovieControlsLayout.For(W, H);

    private sealed class Rig
    {
        public Rig(MoviePlayerOptions? options = null)
        {
            var factory = new SyntheticVideoSourceFactory();
            factory.Clips[Clip] = new SyntheticClip { FrameCount = 50 };
            Log.AddSink(Lines);
            Movie = new DesktopMoviePlayer(Log, null, factory);
            // Subscribed before Play, so no end can be raised unrecorded.
            Movie.Finished += r => Ends.Add(r);
            Movie.Play(Clip, options ?? MoviePlayerOptions.Default);
        }

        public Log Log { get; } = new();

        public MemoryLogSink Lines { get; } = new();

        public DesktopMoviePlayer Movie { get; }

        public List<MovieEndReason> Ends { get; } = [];

        /// <summary>
        /// Needs a current picture, so callers step at least once before reading it.
        /// </summary>
        public long Shown => SyntheticVideoSource.IndexOf(Movie.Picture!);

        /// <summary>
        /// The same input is held for all the frames; without a position the mouse rests at the top
        /// left corner.
        /// </summary>
        public void Step(int frames = 1, Vector2? at = null, bool down = false, bool escape = false)
        {
            for (int i = 0; i < frames; i++)
            {
                Movie.Step(0.04f, at ?? Vector2.Zero, down, escape, false, W, H);
                Movie.Poll();
            }
        }

        /// <summary>
        /// A press on one frame and a release on the next, so a click also costs two frames of
        /// movie time.
        /// </summary>
        public void Click(Vector2 at)
        {
            Step(at: at, down: true);
            Step(at: at);
        }
    }

    private static Vector2 Centre((float X, float Y, float Width, float Height) r) => new(r.X + (r.Width / 2), r.Y + (r.Height / 2));

    [Fact]
    public void The_movie_plays_in_step_with_time_and_Escape_ends_it_at_the_next_poll()
    {
        var rig = new Rig();
        rig.Step();
        Assert.Equal(0, rig.Shown);
        rig.Step(10);
        Assert.Equal(10, rig.Shown);
        Assert.True(rig.Movie.IsShowing);

        // Calls the player directly because Rig.Step would also poll, hiding the moment when the
        // movie is gone from view but its end is not yet reported.
        rig.Movie.Step(0.04f, Vector2.Zero, false, true, false, W, H);
        Assert.False(rig.Movie.IsShowing);
        Assert.Empty(rig.Ends);
        rig.Movie.Poll();
        Assert.Equal([MovieEndReason.Closed], rig.Ends);
    }

    [Fact]
    public async Task A_movie_closed_with_nobody_listening_for_its_end_is_polled_away()
    {
        // Built without Rig, which would add a listener to Finished.
        var factory = new SyntheticVideoSourceFactory();
        factory.Clips[Clip] = new SyntheticClip { FrameCount = 50 };
        var movie = new DesktopMoviePlayer(new Log(), null, factory);
        movie.Play(Clip, MoviePlayerOptions.Default);
        movie.Step(0.04f, Vector2.Zero, false, true, false, W, H);

        // Before the mend the poll spun for ever on the end nobody took.
        var poll = Task.Run(movie.Poll);
        // Racing the poll against a delay turns an endless loop into a failed assertion instead of
        // a hung test run.
        Assert.Same(poll, await Task.WhenAny(poll, Task.Delay(TimeSpan.FromSeconds(10))));
        Assert.False(movie.IsShowing);
    }

    [Fact]
    public void Play_pause_and_the_seek_bar_work_by_mouse_and_close_ends_the_movie()
    {
        var rig = new Rig();
        rig.Step(5);
        rig.Click(Centre(Layout.PlayPause));
        Assert.False(rig.Movie.IsPlaying);
        long paused = rig.Shown;
        rig.Step(10);
        Assert.Equal(paused, rig.Shown);

        // Drag along the bar to its middle: the movie jumps there on release.
        var track = Layout.Seek;
        rig.Step(at: new Vector2(track.X + 5, track.Y), down: true);
        rig.Step(at: new Vector2(track.X + (track.Width / 2), track.Y + 10), down: true);
        rig.Step(at: new Vector2(track.X + (track.Width / 2), track.Y + 10));
        rig.Step();
        Assert.Equal(25, rig.Shown);

        rig.Click(Centre(Layout.PlayPause));
        rig.Step(3);
        Assert.True(rig.Movie.IsPlaying);
        // The click's two steps and these three make five, of which four advance the picture: 25 +
        // 4 = 29.
        Assert.Equal(29, rig.Shown);

        rig.Click(Centre(Layout.Close));
        Assert.Equal([MovieEndReason.Closed], rig.Ends);
        Assert.False(rig.Movie.IsShowing);
    }

    [Fact]
    public void A_movie_played_to_its_end_returns_once_with_ended()
    {
        var rig = new Rig();
        // Ten steps more than the clip has frames, so a repeated end would show up as a second
        // entry.
        rig.Step(60);
        Assert.Equal([MovieEndReason.Ended], rig.Ends);
    }

    [Fact]
    public void A_movie_that_cannot_be_opened_writes_one_line_and_returns_failed()
    {
        var rig = new Rig();
        // Replaces the clip Rig already started; that one adds no end of its own, so Failed stands
        // alone in the list.
        rig.Movie.Play("/movies/missing.mp4", MoviePlayerOptions.Default);
        rig.Step(3);
        Assert.Equal([MovieEndReason.Failed], rig.Ends);
        Assert.Single(rig.Lines.Lines, l => l.Text == "Movie \"missing.mp4\" cannot be played: the file does not exist");

        rig.Movie.Play("ftp://example.test/m.mp4", MoviePlayerOptions.Default);
        rig.Step();
        Assert.Equal([MovieEndReason.Failed, MovieEndReason.Failed], rig.Ends);
    }

    [Theory]
    [InlineData(MovieControlMode.CancelOnInput, 640f, 400f, true)]
    [InlineData(MovieControlMode.Hidden, 1200f, 40f, false)]
    [InlineData(MovieControlMode.Minimal, 1200f, 40f, true)]
    [InlineData(MovieControlMode.Full, 640f, 400f, false)]
    public void Control_modes_decide_what_a_click_closes(MovieControlMode mode, float x, float y, bool closes)
    {
        var rig = new Rig(MoviePlayerOptions.Default with { Controls = mode });
        rig.Step();
        // The window's centre closes CancelOnInput but not Full, and a point near the top right
        // corner closes Minimal but not Hidden.
        rig.Click(new Vector2(x, y));
        Assert.Equal(!closes, rig.Movie.IsShowing);
    }
}
